namespace Toolkit.Layout;

/// <summary>
/// Sizes its own rectangle to what its content asks for: the minimum or preferred size its
/// layout elements report (a group's children, a label's text), per axis. The rectangle grows
/// away from its pivot, so a list whose pivot is at its top grows downwards.
/// </summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    private FitMode _horizontal, _vertical;

    public FitMode HorizontalFit { get => _horizontal; set { if (_horizontal != value) { _horizontal = value; LayoutSystem.MarkDirty(SceneObject); } } }
    public FitMode VerticalFit { get => _vertical; set { if (_vertical != value) { _vertical = value; LayoutSystem.MarkDirty(SceneObject); } } }

    protected override void OnShow() => LayoutSystem.MarkDirty(SceneObject);

    public void SetLayout(int axis)
    {
        var mode = axis == 0 ? _horizontal : _vertical;
        if (mode == FitMode.Unconstrained) return;
        var (min, preferred, _) = LayoutSystem.GetSizes(SceneObject, axis);
        Transform.SetSizeWithCurrentAnchors(axis, mode == FitMode.MinSize ? min : preferred);
    }
}
