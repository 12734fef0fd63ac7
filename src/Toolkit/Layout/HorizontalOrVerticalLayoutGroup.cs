/*
 * Shares out a group's length among children in a line, and fits them to its breadth on the other
 * axis. CalculateAxis collects each child's minimum, preferred and flexible size into _sizes and
 * reports the totals; SetAxis turns those numbers and the group's actual size into child sizes and
 * positions. Both axes use the same _sizes buffer, so SetAxis must run after CalculateAxis for its
 * axis and before the other axis is calculated, with the same children in the same order. The two
 * sealed subclasses only choose the direction.
 */
namespace Toolkit.Layout;

/// <summary>
/// Lines children up along one axis with spacing. Along that axis each child gets its size
/// between its minimum and preferred size (as far as the group's size allows), and the room
/// left over goes to flexible children in proportion. Across it, a controlled child fills the
/// group (up to its preferred size unless it is flexible). Children whose size the group does
/// not control keep their own size and are only placed.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childControlWidth = true, _childControlHeight = true;
    private bool _childForceExpandWidth = true, _childForceExpandHeight = true;
    private bool _reverseArrangement;
    // Child sizes from the calculate pass, reused by the set pass of the same axis.
    private float[] _sizes = new float[3 * 16];

    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }
    public bool ChildControlWidth { get => _childControlWidth; set => Set(ref _childControlWidth, value); }
    public bool ChildControlHeight { get => _childControlHeight; set => Set(ref _childControlHeight, value); }
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => Set(ref _childForceExpandWidth, value); }
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => Set(ref _childForceExpandHeight, value); }
    /// <summary>Places the last child first.</summary>
    public bool ReverseArrangement { get => _reverseArrangement; set => Set(ref _reverseArrangement, value); }

    protected abstract bool IsVertical { get; }

    protected override void CalculateAxis(int axis)
    {
        float padding = PaddingOnAxis(axis);
        bool control = axis == 0 ? _childControlWidth : _childControlHeight;
        bool expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True when this axis runs across the line: axis 0 of a vertical group or axis 1 of a
        // horizontal one.
        bool alongOtherAxis = IsVertical ^ (axis == 1);
        int count = Children.Count;
        // The old contents need no copying, since the loop below refills every entry in use.
        // Growing to at least double keeps reallocations rare: a 17th child needs 51 floats and
        // the buffer goes from 48 to 96.
        if (_sizes.Length < count * 3) _sizes = new float[Math.Max(count * 3, _sizes.Length * 2)];
        for (int i = 0; i < count; i++)
        {
            GetChildSizes(Children[i], axis, control, expand, out float min, out float preferred, out float flexible);
            _sizes[3 * i] = min;
            _sizes[3 * i + 1] = preferred;
            _sizes[3 * i + 2] = flexible;
            if (alongOtherAxis)
            {
                // Across the line children do not add up, so the largest one decides.
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a spacing for every child, but there is one gap fewer. An empty group has
        // nothing to take back and reports just its padding.
        if (!alongOtherAxis && count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Preferred never falls below minimum, which SetAxis relies on when it interpolates
        // between the two.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected override void SetAxis(int axis)
    {
        float size = OwnSize(axis);
        bool control = axis == 0 ? _childControlWidth : _childControlHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = IsVertical ^ (axis == 1);
        int count = Children.Count;

        if (alongOtherAxis)
        {
            float inner = size - PaddingOnAxis(axis);
            for (int i = 0; i < count; i++)
            {
                var child = Children[i];
                float min = _sizes[3 * i], preferred = _sizes[3 * i + 1], flexible = _sizes[3 * i + 2];
                // The slot fills the inner room, but a child that is not flexible stops at its
                // preferred size: with 300 inside and 120 preferred it gets 120, a flexible one
                // 300.
                float required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required);
                // A child whose size is not controlled is only aligned in its slot: 80 wide in a
                // slot of 120 at alignment 0.5, it moves in by 20.
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - CurrentSize(child, axis)) * alignment);
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        float totalMin = GetTotalMinSize(axis), totalPreferred = GetTotalPreferredSize(axis), totalFlexible = GetTotalFlexibleSize(axis);
        float surplus = size - totalPreferred;
        if (surplus > 0)
        {
            // With nothing flexible the surplus stays empty and the line is aligned as a block;
            // padding is taken off because the total includes it. Otherwise the surplus is split
            // by weight: 90 over weights 1 and 2 gives 30 and 60.
            if (totalFlexible == 0) pos = GetStartOffset(axis, totalPreferred - PaddingOnAxis(axis));
            else if (totalFlexible > 0) flexMultiplier = surplus / totalFlexible;
        }
        float lerp = 0;
        // How far the children grow from minimum to preferred: a size of 150 between totals 100
        // and 200 gives 0.5, so a child of 20 to 60 gets 40. Below the total minimum it stays 0
        // and the children run past the group's end. The test avoids dividing by zero.
        if (totalMin != totalPreferred) lerp = Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0, 1);

        for (int n = 0; n < count; n++)
        {
            // Reversing changes which child comes next, while the position still runs forward;
            // sizes are looked up by the child's own index.
            int i = _reverseArrangement ? count - 1 - n : n;
            var child = Children[i];
            float min = _sizes[3 * i], preferred = _sizes[3 * i + 1], flexible = _sizes[3 * i + 2];
            float childSize = min + (preferred - min) * lerp + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - CurrentSize(child, axis)) * alignment);
            // Advances by the slot, not by the child's own size, so an uncontrolled child still
            // takes up its whole share.
            pos += childSize + _spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        // Equal minimum and preferred sizes keep an uncontrolled child's slot from shrinking below
        // its current size.
        if (!control)
        {
            min = CurrentSize(child, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            (min, preferred, flexible) = LayoutSystem.GetSizes(child.SceneObject, axis);
        }
        // Expanding raises the weight to at least 1, so such children share the surplus; a larger
        // weight of their own is kept.
        if (expand) flexible = MathF.Max(flexible, 1);
    }
}

/// <summary>Places children left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Places children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}
