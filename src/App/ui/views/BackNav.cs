using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The back action of a screen, a popup or a part of one: the back key (Escape on the desktop)
/// and the back or close control wired to it raise <see cref="OnBack"/>, whose target the screen
/// sets. Only the topmost shown back action takes a press (see <see cref="BackKey"/>), so the key
/// always belongs to what the user sees on top. On a control's own object it follows the
/// control: hidden or disabled, the key does not reach it.
/// </summary>
public class BackNav : Component
{
    public readonly UiEvent OnBack = new();

    public void Back() => OnBack.Invoke();

    /// <summary>Shown, and its control (when it sits on one) can be used.</summary>
    internal bool isReady => IsShown && (GetComponent<Button>() is not { } b || b.IsInteractable());

    protected override void OnShow() => BackKey.Watch(Scene);

    /// <summary>
    /// Puts <paramref name="target"/> behind a back navigation on <paramref name="control"/>: a
    /// tap on the control and the back key both raise it.
    /// </summary>
    public static BackNav Wire(Button control, Action target)
    {
        var nav = control.SceneObject.GetComponent<BackNav>() ?? control.SceneObject.AddComponent<BackNav>();
        nav.OnBack.AddListener(target);
        control.OnClick.AddListener(nav.Back);
        return nav;
    }

    /// <summary>
    /// A back navigation that presses <paramref name="control"/>: for a close control whose
    /// action is bound elsewhere, the back key does exactly what a tap does.
    /// </summary>
    public static BackNav Press(Button control)
    {
        var nav = control.SceneObject.GetComponent<BackNav>() ?? control.SceneObject.AddComponent<BackNav>();
        nav.OnBack.AddListener(control.OnClick.Invoke);
        return nav;
    }

    /// <summary>A back navigation of a whole screen (one without a back control, such as paged intros).</summary>
    public static BackNav On(SceneObject screen, Action target)
    {
        var nav = screen.GetComponent<BackNav>() ?? screen.AddComponent<BackNav>();
        nav.OnBack.AddListener(target);
        return nav;
    }
}
