using System.Numerics;

namespace Toolkit.Layout;

/// <summary>
/// Keeps an object that spans its parent at most <see cref="MaxWidth"/> wide and centred, so a
/// phone-shaped layout stays a comfortable column on a wide window. Graphics that span the whole
/// column (a page's background, a header's panel, a popup's scrim) are drawn out to the canvas
/// edges, so the window is filled while the content stays in the column.
/// <para>On a window too short for <see cref="MinHeight"/> the column keeps that height and the
/// wheel scrolls it (lists inside scroll first), instead of screens laid out for the full height
/// sliding over each other.</para>
/// Objects that do not stretch across their parent are left as they are.
/// </summary>
public sealed class ContentColumn : Component, ILayoutController, IScrollHandler
{
    /// <summary>Canvas units one notch of the wheel moves the column.</summary>
    public const float WheelStep = 120;

    private float _maxWidth = 1080;
    private float _minHeight;
    private float _scroll;

    public float MaxWidth { get => _maxWidth; set { if (_maxWidth != value) { _maxWidth = value; LayoutSystem.MarkDirty(SceneObject); } } }

    /// <summary>The least height the column is laid out at (0: the parent's height).</summary>
    public float MinHeight { get => _minHeight; set { if (_minHeight != value) { _minHeight = value; LayoutSystem.MarkDirty(SceneObject); } } }

    /// <summary>How far the column is scrolled up, in canvas units (0 when it fits).</summary>
    public float Scroll => _scroll;

    protected override void OnShow() => LayoutSystem.MarkDirty(SceneObject);

    protected override void OnHide() => LayoutSystem.MarkDirty(SceneObject);

    public void SetLayout(int axis)
    {
        var t = Transform;
        if (t.Parent == null) return;
        var room = t.Parent.LocalRect.Size;
        if (axis == 0)
        {
            if (t.AnchorMin.X != 0 || t.AnchorMax.X != 1) return;
            float inset = MathF.Max(0, room.X - _maxWidth);
            if (t.SizeDelta.X != -inset) t.SizeDelta = new Vector2(-inset, t.SizeDelta.Y);
            float x = inset * (0.5f - t.Pivot.X);
            if (t.AnchoredPosition.X != x) t.AnchoredPosition = new Vector2(x, t.AnchoredPosition.Y);
        }
        else
        {
            if (t.AnchorMin.Y != 0 || t.AnchorMax.Y != 1) return;
            float extra = MathF.Max(0, _minHeight - room.Y);
            _scroll = Math.Clamp(_scroll, 0, extra);
            if (t.SizeDelta.Y != extra) t.SizeDelta = new Vector2(t.SizeDelta.X, extra);
            Place(extra);
        }
    }

    public void OnScroll(PointerEvent e)
    {
        var t = Transform;
        if (t.Parent == null) return;
        float extra = MathF.Max(0, t.LocalRect.Height - t.Parent.LocalRect.Height);
        float next = Math.Clamp(_scroll - e.ScrollDelta.Y * WheelStep, 0, extra);
        if (next == _scroll) { e.Declined = true; return; }
        _scroll = next;
        Place(extra);
    }

    // The top edge sits the scroll above the parent's top.
    private void Place(float extra)
    {
        var t = Transform;
        float y = t.Pivot.Y * extra - _scroll;
        if (t.AnchoredPosition.Y != y) t.AnchoredPosition = new Vector2(t.AnchoredPosition.X, y);
    }
}
