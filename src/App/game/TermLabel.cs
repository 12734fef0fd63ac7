using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// Keeps a label that was filled from a term in the current language: at every showing and on a
/// change of language while shown it looks the term up again. A text the screen's code has put
/// there since is the code's to keep, so only the text this component set last is replaced.
/// </summary>
public sealed class TermLabel : Component
{
    public string Term = "";
    public string Fallback = "";
    public Label? Target;

    /// <summary>The text the label had from the term when this was attached, then the one set here last.</summary>
    public string? Shown;

    protected override void Awake() => Target ??= GetComponent<Label>();

    protected override void OnShow()
    {
        LocalizationManager.OnLocalizeEvent += Refresh;
        Refresh();
    }

    protected override void OnHide() => LocalizationManager.OnLocalizeEvent -= Refresh;

    protected override void OnDestroy() => LocalizationManager.OnLocalizeEvent -= Refresh;

    private void Refresh()
    {
        if (Target == null) return;
        var text = GameText.T(Term, Fallback);
        // The scene's language follower may have been here first with the same word.
        if (Target.Text != Shown && Target.Text != text) return;
        Target.Text = text;
        Shown = text;
    }
}
