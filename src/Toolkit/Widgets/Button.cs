namespace Toolkit.Widgets;

/// <summary>
/// A button: a click (or Enter or Space while it has the focus) raises <see cref="OnClick"/>
/// when it is interactable. A press that turns into a drag (a scroll) does not click.
/// </summary>
public class Button : Selectable, IPointerClickHandler, IKeyboardHandler
{
    public readonly UiEvent OnClick = new();

    private float _flash;

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (!IsShown || !IsInteractable()) return;
        Press();
    }

    /// <summary>Clicks the button from code, as a user would (nothing happens when it is not interactable).</summary>
    public void Press()
    {
        if (!IsShown || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual bool OnKey(Key key, Modifiers modifiers)
    {
        if (key is not (Key.Enter or Key.Space) || !IsInteractable()) return false;
        // A key press shows the pressed colour for a moment, as a tap would.
        _flash = Colors.FadeDuration;
        UpdateState();
        Press();
        return true;
    }

    public void OnText(int codepoint) { }

    protected override SelectionState ComputeState()
    {
        var s = base.ComputeState();
        return _flash > 0 && s != SelectionState.Disabled ? SelectionState.Pressed : s;
    }

    protected override void Update()
    {
        if (_flash > 0) _flash -= Scene?.FrameTime.UnscaledDeltaTime ?? 0;
        base.Update();
    }
}
