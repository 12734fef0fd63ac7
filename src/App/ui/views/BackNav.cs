using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The back action of a screen: the back key (Escape on the desktop) or a back button raises
/// <see cref="OnBack"/>, whose target the screen configuration sets. A back navigation under a
/// hidden screen does nothing, so the key always belongs to the screen that is shown. A press
/// that the focused widget used (leaving a text field, closing a dropdown list) is not a back press.
/// </summary>
public class BackNav : Component
{
    public readonly UiEvent OnBack = new();

    public void Back() => OnBack.Invoke();

    protected override void OnShow() => BackKey.Watch(Scene);

    protected override void Update()
    {
        if (BackKey.WentDown(Scene)) Back();
    }
}
