namespace Duovel;

/// <summary>
/// A full-screen screen of the app. Exactly one is shown at a time (two while one fades out);
/// <see cref="ViewController.Show"/> switches between them.
/// </summary>
public class View : Fade
{
    /// <summary>Whether in-app notifications and prompts may interrupt this screen.</summary>
    public bool PermitInterrupts;

    /// <summary>Whether the bottom menu shows with this screen.</summary>
    public bool ShowMenu;

    /// <summary>Seconds the screen it replaces takes to fade out (the shorter of this and that one's <see cref="FadeOut"/>).</summary>
    public float FadeIn = 0.5f;

    /// <summary>Seconds this screen takes to fade out when another replaces it.</summary>
    public float FadeOut = 0.5f;

    public void Show() => ViewController.Show(this);
}
