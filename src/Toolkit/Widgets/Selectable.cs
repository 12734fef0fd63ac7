using Toolkit.Layout;

namespace Toolkit.Widgets;

/// <summary>The look a widget shows for each state.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum Transition { None, ColorTint }

/// <summary>The colours of a widget's states and how long it takes to fade between them.</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float FadeDuration = 0.1f)
{
    public static readonly ColorBlock Default = new(
        Color.White, new Color(245, 245, 245), new Color(200, 200, 200), new Color(245, 245, 245), new Color(200, 200, 200, 128));

    /// <summary>A block derived from one base colour: a touch lighter on hover, darker when pressed, faded when disabled.</summary>
    public static ColorBlock From(Color normal, float fade = 0.1f) => new(
        normal,
        Color.Lerp(normal, Color.White.WithAlpha(normal.A), 0.12f),
        Color.Lerp(normal, Color.Black.WithAlpha(normal.A), 0.18f),
        Color.Lerp(normal, Color.White.WithAlpha(normal.A), 0.12f),
        normal.Fade(0.45f),
        fade);

    public Color this[SelectionState s] => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// The base of every interactive widget: the interactable switch, keyboard focus, and the colour
/// of a target graphic following the state (normal, hovered, pressed, focused, disabled) with a
/// short fade. A widget is disabled when <see cref="Interactable"/> is off or when a
/// <see cref="CanvasGroup"/> above it is not interactable.
/// <para>With <see cref="Transition.ColorTint"/> the target graphic's colour <em>is</em> the
/// state's colour: style a widget through <see cref="Colors"/>, not through the graphic.</para>
/// </summary>
public class Selectable : Component, ISelectable, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private ColorBlock _colors = ColorBlock.Default;
    private SelectionState _state = SelectionState.Normal;
    private bool _hasState;
    private Color _fadeFrom, _fadeTo;
    private Color _applied;
    private bool _hasApplied;
    private float _fadeTime, _fadeLength;
    private bool _fading;
    private readonly List<CanvasGroup> _groups = new();
    private int _groupsVersion = int.MinValue;

    private Graphic? _targetGraphic;
    private bool _colorsSet;

    /// <summary>
    /// The graphic whose colour shows the state (the widget's background, usually; the first
    /// graphic on the object when none is set). Until <see cref="Colors"/> is set, the state
    /// colours are derived from this graphic's own colour.
    /// </summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            _targetGraphic = value;
            _hasApplied = false;
            if (!_colorsSet && value != null) _colors = ColorBlock.From(GraphicColor(value));
            if (IsShown) ApplyState(instant: true);
        }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;

    public ColorBlock Colors
    {
        get => _colors;
        set { _colors = value; _colorsSet = true; if (IsShown) ApplyState(instant: true); }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && Scene?.Events.Selected == SceneObject) Scene.Events.SetSelected(null);
            if (IsShown) UpdateState();
            OnInteractableChanged();
        }
    }

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool HasSelection { get; private set; }

    public SelectionState CurrentState => _state;

    /// <summary>Whether the widget takes input now: interactable itself and under interactable groups.</summary>
    public bool IsInteractable() => _interactable && GroupsAllowInteraction();

    protected virtual void OnInteractableChanged() { }

    protected override void Awake()
    {
        if (_targetGraphic == null && GetComponent<Graphic>() is { } g) TargetGraphic = g;
    }

    protected override void OnShow()
    {
        _groupsVersion = int.MinValue;
        _hasState = false;
        UpdateState();
    }

    protected override void OnHide()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        HasSelection = false;
        _fading = false;
    }

    protected override void Update()
    {
        UpdateState();
        if (!_fading) return;
        _fadeTime += Scene?.FrameTime.UnscaledDeltaTime ?? 0;
        float t = _fadeLength <= 0 ? 1 : Math.Clamp(_fadeTime / _fadeLength, 0, 1);
        Apply(Color.Lerp(_fadeFrom, _fadeTo, t));
        if (t >= 1) _fading = false;
    }

    protected override void OnCloned(Component source)
    {
        _groupsVersion = int.MinValue;
        _groups.Clear();
    }

    /// <summary>The state to show now; widgets that flash on keys extend it.</summary>
    protected virtual SelectionState ComputeState()
    {
        if (!IsInteractable()) return SelectionState.Disabled;
        if (IsPointerDown && IsPointerInside) return SelectionState.Pressed;
        if (IsPointerInside) return SelectionState.Highlighted;
        if (HasSelection) return SelectionState.Selected;
        return SelectionState.Normal;
    }

    protected void UpdateState()
    {
        var s = ComputeState();
        if (_hasState && s == _state) return;
        bool instant = !_hasState;
        _state = s;
        _hasState = true;
        ApplyState(instant);
        OnStateChanged(s);
    }

    protected virtual void OnStateChanged(SelectionState state) { }

    private void ApplyState(bool instant)
    {
        if (Transition != Transition.ColorTint || _targetGraphic == null) return;
        var current = GraphicColor(_targetGraphic);
        // Someone recoloured the graphic (a screen's tint): derived colours follow the new one.
        if (!_colorsSet && _hasApplied && current != _applied) _colors = ColorBlock.From(current);
        var to = _colors[_state];
        if (instant || _colors.FadeDuration <= 0)
        {
            _fading = false;
            Apply(to);
            return;
        }
        _fadeFrom = current;
        _fadeTo = to;
        _fadeTime = 0;
        _fadeLength = _colors.FadeDuration;
        _fading = true;
    }

    private void Apply(Color c)
    {
        SetGraphicColor(_targetGraphic, c);
        _applied = c;
        _hasApplied = true;
    }

    internal static void SetGraphicColor(Graphic? g, Color c) => GraphicColors.Set(g, c);

    internal static Color GraphicColor(Graphic g) => GraphicColors.Get(g);

    // The groups above change only when the hierarchy changes, and every hierarchy change marks
    // layout dirty, so the list is refreshed on a layout version change only.
    private bool GroupsAllowInteraction()
    {
        int version = LayoutSystem.Version;
        if (version != _groupsVersion)
        {
            _groupsVersion = version;
            _groups.Clear();
            for (var o = SceneObject; o != null; o = o.Parent)
            {
                var list = o.ComponentList();
                for (int i = 0; i < list.Count; i++) if (list[i] is CanvasGroup g) _groups.Add(g);
            }
        }
        for (int i = 0; i < _groups.Count; i++)
            if (_groups[i].IsShown && !_groups[i].Interactable) return false;
        return true;
    }

    // ---------------------------------------------------------------- events

    public virtual bool CanSelect => IsShown && IsInteractable();

    public virtual void OnSelect() { HasSelection = true; if (IsShown) UpdateState(); }
    public virtual void OnDeselect() { HasSelection = false; if (IsShown) UpdateState(); }

    public virtual void OnPointerEnter(PointerEvent e) { IsPointerInside = true; UpdateState(); }
    public virtual void OnPointerExit(PointerEvent e) { IsPointerInside = false; UpdateState(); }
    public virtual void OnPointerDown(PointerEvent e) { IsPointerDown = true; UpdateState(); }
    public virtual void OnPointerUp(PointerEvent e) { IsPointerDown = false; UpdateState(); }

    /// <summary>Gives this widget the keyboard focus.</summary>
    public void Select() { if (CanSelect) Scene?.Events.SetSelected(SceneObject); }
}
