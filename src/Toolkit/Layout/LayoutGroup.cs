using System.Numerics;

namespace Toolkit.Layout;

/// <summary>
/// The base of the layout groups: it collects the active children that take part, reports the
/// size the group would like (so groups nest and fitters can size them) and places the
/// children. Children are placed from the group's top-left corner; their anchors are set to
/// the top-left along the axes the group controls. Canvas space is y-down, so "upper" is the
/// start of the vertical axis.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    protected readonly List<RectTransform> Children = new();
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    public RectOffset Padding { get => _padding; set => Set(ref _padding, value); }
    public TextAnchor ChildAlignment { get => _childAlignment; set => Set(ref _childAlignment, value); }

    /// <summary>The number of children the last layout placed.</summary>
    public int LaidOutChildCount => Children.Count;

    public float MinWidth => _totalMin.X;
    public float PreferredWidth => _totalPreferred.X;
    public float FlexibleWidth => _totalFlexible.X;
    public float MinHeight => _totalMin.Y;
    public float PreferredHeight => _totalPreferred.Y;
    public float FlexibleHeight => _totalFlexible.Y;
    public virtual int LayoutPriority => 0;

    protected override void OnShow() => LayoutSystem.MarkDirty(SceneObject);
    protected override void OnHide() => LayoutSystem.MarkDirty(SceneObject);

    protected override void OnCloned(Component source) => Children.Clear();

    public void CalculateLayoutInput(int axis)
    {
        if (axis == 0) CollectChildren();
        CalculateAxis(axis);
    }

    public void SetLayout(int axis) => SetAxis(axis);

    protected abstract void CalculateAxis(int axis);
    protected abstract void SetAxis(int axis);

    private void CollectChildren()
    {
        Children.Clear();
        var list = SceneObject.ChildList();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.ActiveInHierarchy || LayoutElement.Ignores(c)) continue;
            Children.Add(c.Transform);
        }
    }

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { _totalMin.X = min; _totalPreferred.X = preferred; _totalFlexible.X = flexible; }
        else { _totalMin.Y = min; _totalPreferred.Y = preferred; _totalFlexible.Y = flexible; }
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    /// <summary>0 at the start of the axis (left or top), 0.5 in the middle, 1 at the end.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    protected float PaddingOnAxis(int axis) => axis == 0 ? _padding.Horizontal : _padding.Vertical;

    protected float OwnSize(int axis)
    {
        var r = Transform.LocalRect;
        return axis == 0 ? r.Width : r.Height;
    }

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts so that it sits as aligned.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + PaddingOnAxis(axis);
        float surplus = OwnSize(axis) - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    protected static float CurrentSize(RectTransform child, int axis)
    {
        var r = child.LocalRect;
        return axis == 0 ? r.Width : r.Height;
    }

    /// <summary>Places a child at <paramref name="pos"/> from the group's top-left along the axis, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        float size = CurrentSize(child, axis);
        AnchorToStart(child, axis);
        var p = child.AnchoredPosition;
        float value = pos + size * (axis == 0 ? child.Pivot.X : child.Pivot.Y);
        child.AnchoredPosition = axis == 0 ? new Vector2(value, p.Y) : new Vector2(p.X, value);
    }

    /// <summary>Places a child and sets its size along the axis.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        AnchorToStart(child, axis);
        var sd = child.SizeDelta;
        child.SizeDelta = axis == 0 ? new Vector2(size, sd.Y) : new Vector2(sd.X, size);
        var p = child.AnchoredPosition;
        float value = pos + size * (axis == 0 ? child.Pivot.X : child.Pivot.Y);
        child.AnchoredPosition = axis == 0 ? new Vector2(value, p.Y) : new Vector2(p.X, value);
    }

    private static void AnchorToStart(RectTransform child, int axis)
    {
        var min = child.AnchorMin;
        var max = child.AnchorMax;
        if (axis == 0)
        {
            if (min.X != 0 || max.X != 0)
            {
                // Keep the size the child has while its anchors move together.
                float size = CurrentSize(child, 0);
                child.AnchorMin = new Vector2(0, min.Y);
                child.AnchorMax = new Vector2(0, max.Y);
                child.SizeDelta = new Vector2(size, child.SizeDelta.Y);
            }
        }
        else if (min.Y != 0 || max.Y != 0)
        {
            float size = CurrentSize(child, 1);
            child.AnchorMin = new Vector2(min.X, 0);
            child.AnchorMax = new Vector2(max.X, 0);
            child.SizeDelta = new Vector2(child.SizeDelta.X, size);
        }
    }

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        LayoutSystem.MarkDirty(SceneObject);
    }
}
