namespace Toolkit.Widgets;

public enum ToggleTransition { None, Fade }

/// <summary>
/// An on/off switch. A click (or Enter or Space while focused) flips it; its
/// <see cref="Graphic"/> (the checkmark) shows while it is on, at once or with a short fade.
/// In a <see cref="ToggleGroup"/> turning one on turns the others off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, IKeyboardHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private ToggleGroup? _registeredWith;
    private float _markAlpha = -1;

    /// <summary>Raised with the new state whenever it changes (not by <see cref="SetIsOnWithoutNotify"/>).</summary>
    public readonly UiEvent<bool> OnValueChanged = new();

    /// <summary>The checkmark: visible while on.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleTransition ToggleTransition { get; set; } = ToggleTransition.Fade;

    /// <summary>How long the checkmark takes to fade in or out.</summary>
    public float FadeDuration { get; set; } = 0.1f;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group = value;
            if (IsShown) Register();
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        // In a group that needs one toggle on, the last one on cannot be switched off.
        if (_registeredWith != null && IsShown && (_isOn || !_registeredWith.AnyTogglesOn() && !_registeredWith.AllowSwitchOff))
        {
            _isOn = true;
            _registeredWith.NotifyToggleOn(this, notify);
        }
        ShowMark(instant: ToggleTransition == ToggleTransition.None || !IsShown);
        if (notify && _isOn == value) OnValueChanged.Invoke(_isOn);
    }

    protected override void OnShow()
    {
        base.OnShow();
        Register();
        ShowMark(instant: true);
    }

    protected override void OnHide()
    {
        base.OnHide();
        _registeredWith?.Unregister(this);
        _registeredWith = null;
    }

    private void Register()
    {
        if (_registeredWith == _group) return;
        _registeredWith?.Unregister(this);
        _registeredWith = _group;
        if (_group == null) return;
        _group.Register(this);
        if (_isOn) _group.NotifyToggleOn(this, true);
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _registeredWith = null;
    }

    public virtual void OnPointerClick(PointerEvent e) => Flip();

    public virtual bool OnKey(Key key, Modifiers modifiers)
    {
        if (key is not (Key.Enter or Key.Space)) return false;
        Flip();
        return true;
    }

    public void OnText(int codepoint) { }

    private void Flip()
    {
        if (!IsShown || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    protected override void Update()
    {
        base.Update();
        if (Graphic == null || _markAlpha < 0) return;
        float target = _isOn ? 1 : 0;
        if (_markAlpha == target) return;
        float step = FadeDuration <= 0 ? 1 : (Scene?.FrameTime.UnscaledDeltaTime ?? 0) / FadeDuration;
        _markAlpha = _markAlpha < target ? MathF.Min(target, _markAlpha + step) : MathF.Max(target, _markAlpha - step);
        SetMarkAlpha(_markAlpha);
    }

    private void ShowMark(bool instant)
    {
        if (Graphic == null) return;
        if (instant || _markAlpha < 0)
        {
            _markAlpha = _isOn ? 1 : 0;
            SetMarkAlpha(_markAlpha);
        }
        // Otherwise Update fades it towards the new state.
    }

    private void SetMarkAlpha(float a)
    {
        var g = Graphic!;
        SetGraphicColor(g, GraphicColor(g).WithAlpha(a));
    }
}
