using System.Numerics;

namespace Toolkit.Widgets;

public enum ScrollbarDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

/// <summary>
/// A bar with a handle whose length shows how much of the content is in view
/// (<see cref="Size"/>) and whose place shows where (<see cref="Value"/>, 0..1). Dragging the
/// handle or pressing the track moves it. A <see cref="ScrollRect"/> drives and follows it;
/// for a vertical one use <see cref="ScrollbarDirection.BottomToTop"/> so that 1 is the top.
/// </summary>
public class Scrollbar : Selectable, IDragHandler
{
    private float _value, _size = 0.2f;
    private ScrollbarDirection _direction = ScrollbarDirection.LeftToRight;
    private RectTransform? _handleRect;
    private float _grab;

    public readonly UiEvent<float> OnValueChanged = new();

    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public ScrollbarDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public float Value
    {
        get => _value;
        set
        {
            value = Math.Clamp(value, 0, 1);
            if (_value == value) return;
            _value = value;
            UpdateVisuals();
            OnValueChanged.Invoke(value);
        }
    }

    public float Size { get => _size; set { _size = Math.Clamp(value, 0, 1); UpdateVisuals(); } }

    private bool Vertical => _direction is ScrollbarDirection.TopToBottom or ScrollbarDirection.BottomToTop;
    private bool Reversed => _direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.BottomToTop;

    protected override void OnShow()
    {
        base.OnShow();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (_handleRect == null) return;
        float v = Reversed ? 1 - _value : _value;
        float start = v * (1 - _size);
        if (Vertical)
        {
            _handleRect.AnchorMin = new Vector2(0, start);
            _handleRect.AnchorMax = new Vector2(1, start + _size);
        }
        else
        {
            _handleRect.AnchorMin = new Vector2(start, 0);
            _handleRect.AnchorMax = new Vector2(start + _size, 1);
        }
    }

    private RectTransform Track => _handleRect?.Parent ?? Transform;

    private float Along(Vector2 canvas)
    {
        var track = Track;
        var r = track.LocalRect;
        var local = track.WorldToLocal(canvas);
        float len = Vertical ? r.Height : r.Width;
        return len <= 0 ? 0 : (Vertical ? local.Y - r.Y : local.X - r.X) / len;
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        float at = Along(e.Position);
        float v = Reversed ? 1 - _value : _value;
        float start = v * (1 - _size);
        // Grabbing the handle keeps the grab point under the finger; the track centres the handle there.
        _grab = at >= start && at <= start + _size ? at - start : _size / 2;
        MoveTo(at);
    }

    public void OnDrag(PointerEvent e)
    {
        if (!IsInteractable()) return;
        MoveTo(Along(e.Position));
    }

    private void MoveTo(float at)
    {
        float free = 1 - _size;
        float v = free <= 0 ? 0 : Math.Clamp((at - _grab) / free, 0, 1);
        Value = Reversed ? 1 - v : v;
    }
}
