using System.Numerics;

namespace Toolkit.Widgets;

public enum SliderDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> shown by a fill rectangle and a
/// handle. Pressing the track jumps the value to the pointer, dragging follows it (grabbing the
/// handle keeps the offset of the grab), the arrow keys step it while focused. The fill is
/// stretched by its anchors from the start of the track to the value; the handle's anchors sit
/// at the value, so give both a size delta of zero along the slider (the handle its own width).
/// <para>Inside a scroller, a press on the track jumps only once it is clear that it is not a
/// scroll: on release, or when a drag along the slider begins; a drag across the slider goes to
/// the scroller.</para>
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IKeyboardHandler
{
    private float _min, _max = 1, _value;
    private bool _wholeNumbers;
    private SliderDirection _direction;
    private RectTransform? _fillRect, _handleRect;
    private Vector2 _grabOffset;
    private bool _pendingJump;
    private Vector2 _pressPosition;
    private SceneObject? _forward;

    public readonly UiEvent<float> OnValueChanged = new();

    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public float Min { get => _min; set { _min = value; Set(_value, true); UpdateVisuals(); } }
    public float Max { get => _max; set { _max = value; Set(_value, true); UpdateVisuals(); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }

    public float Value { get => Clamp(_value); set => Set(value, true); }

    public float NormalizedValue
    {
        get => _max == _min ? 0 : Math.Clamp((Value - _min) / (_max - _min), 0, 1);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private bool Vertical => _direction is SliderDirection.TopToBottom or SliderDirection.BottomToTop;
    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    private float Clamp(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float value, bool notify)
    {
        float v = Clamp(value);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected override void OnShow()
    {
        base.OnShow();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (Reversed) n = 1 - n;
        // y grows downwards: a bottom-to-top fill spans from the bottom edge (1) up to 1 - n.
        if (_fillRect != null)
        {
            if (!Vertical)
            {
                _fillRect.AnchorMin = new Vector2(Reversed ? n : 0, 0);
                _fillRect.AnchorMax = new Vector2(Reversed ? 1 : n, 1);
            }
            else
            {
                bool fromBottom = _direction == SliderDirection.BottomToTop;
                _fillRect.AnchorMin = new Vector2(0, fromBottom ? n : 0);
                _fillRect.AnchorMax = new Vector2(1, fromBottom ? 1 : n);
            }
        }
        if (_handleRect != null)
        {
            _handleRect.AnchorMin = Vertical ? new Vector2(0, n) : new Vector2(n, 0);
            _handleRect.AnchorMax = Vertical ? new Vector2(1, n) : new Vector2(n, 1);
        }
    }

    // The area the value maps onto: the handle's or the fill's parent, else the slider itself.
    private RectTransform Track => _handleRect?.Parent ?? _fillRect?.Parent ?? Transform;

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        _pendingJump = false;
        if (!IsInteractable()) return;
        _grabOffset = Vector2.Zero;
        if (_handleRect != null && _handleRect.ContainsWorldPoint(e.Position))
            _grabOffset = e.Position - _handleRect.WorldRect.Center;
        else if (DragForwarding.FindParentHandler(SceneObject) != null)
        {
            _pendingJump = true;
            _pressPosition = e.Position;
        }
        else
            FollowPointer(e.Position);
    }

    public override void OnPointerUp(PointerEvent e)
    {
        base.OnPointerUp(e);
        // A tap on the track inside a scroller: it was no scroll after all.
        if (_pendingJump && !e.Dragging && IsInteractable()) FollowPointer(_pressPosition);
        _pendingJump = false;
    }

    public void OnInitializePotentialDrag(PointerEvent e)
    {
        if (DragForwarding.FindParentHandler(SceneObject) is { } parent) DragForwarding.PotentialDrag(parent, e);
    }

    public void OnBeginDrag(PointerEvent e)
    {
        _forward = null;
        if (DragForwarding.IsAcross(e, Vertical ? 1 : 0) && DragForwarding.FindParentHandler(SceneObject) is { } parent)
        {
            _pendingJump = false;
            _forward = parent;
            DragForwarding.Begin(parent, e);
            return;
        }
        _pendingJump = false;
        if (IsInteractable()) FollowPointer(e.Position);
    }

    public void OnDrag(PointerEvent e)
    {
        if (_forward != null) { DragForwarding.Drag(_forward, e); return; }
        if (!IsInteractable()) return;
        FollowPointer(e.Position);
    }

    public void OnEndDrag(PointerEvent e)
    {
        var forward = _forward;
        _forward = null;
        if (forward != null) DragForwarding.End(forward, e);
    }

    protected override void OnHide()
    {
        base.OnHide();
        _forward = null;
        _pendingJump = false;
    }

    private void FollowPointer(Vector2 canvas)
    {
        var track = Track;
        var r = track.LocalRect;
        var local = track.WorldToLocal(canvas - _grabOffset);
        float n = Vertical ? (r.Height <= 0 ? 0 : (local.Y - r.Y) / r.Height) : (r.Width <= 0 ? 0 : (local.X - r.X) / r.Width);
        n = Math.Clamp(n, 0, 1);
        if (_direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop) n = 1 - n;
        NormalizedValue = n;
    }

    public virtual bool OnKey(Key key, Modifiers modifiers)
    {
        if (!IsInteractable()) return false;
        // Keys that point along the slider's way increase the value; on screen, up is "more" for a vertical one.
        int dir = key switch
        {
            Key.Right when !Vertical => 1,
            Key.Left when !Vertical => -1,
            Key.Up when Vertical => 1,
            Key.Down when Vertical => -1,
            Key.Home => -2,
            Key.End => 2,
            _ => 0,
        };
        if (dir == 0) return false;
        if (dir == 2 || dir == -2) { Value = dir > 0 ? MathF.Max(_min, _max) : MathF.Min(_min, _max); return true; }
        if (_direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) dir = -dir;
        float step = _wholeNumbers ? 1 : (_max - _min) * 0.1f;
        Value = Value + dir * step;
        return true;
    }

    public void OnText(int codepoint) { }
}
