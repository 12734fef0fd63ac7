namespace Toolkit.Layout;

/// <summary>
/// Overrides the sizes an object reports to layout groups and fitters. A negative value (the
/// default, -1) has no opinion, so the object's other layout elements (a label's text size, a
/// nested group's content) stand. <see cref="IgnoreLayout"/> takes the object out of its parent's
/// group altogether, so it can be placed by hand.
/// </summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    private bool _ignoreLayout;
    private int _priority = 1;

    public bool IgnoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }
    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }
    public int LayoutPriority { get => _priority; set => Set(ref _priority, value); }

    public void CalculateLayoutInput(int axis) { }

    protected override void OnShow() => LayoutSystem.MarkDirty(SceneObject);
    protected override void OnHide() => LayoutSystem.MarkDirty(SceneObject);

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        LayoutSystem.MarkDirty(SceneObject);
    }

    /// <summary>Whether a group leaves this object out.</summary>
    internal static bool Ignores(SceneObject o)
    {
        var list = o.ComponentList();
        for (int i = 0; i < list.Count; i++)
            if (list[i] is LayoutElement { IsShown: true, IgnoreLayout: true }) return true;
        return false;
    }
}
