namespace Toolkit.Layout;

/// <summary>Something that reports the size it would like; layout groups and fitters ask it.</summary>
public interface ILayoutElement
{
    /// <summary>Works out the sizes below; called children first, width before height.</summary>
    void CalculateLayoutInput(int axis);
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Elements with a higher priority win when one object has several.</summary>
    int LayoutPriority { get; }
}

/// <summary>Something that places or sizes rectangles: layout groups, content fitters.</summary>
public interface ILayoutController
{
    /// <summary>Sets sizes and places along one axis (0 horizontal, 1 vertical); called parents first.</summary>
    void SetLayout(int axis);
}

/// <summary>
/// Runs layout when something that layout depends on changed (sizes, anchors, activeness, the
/// children, texts). Order: widths bottom-up, widths top-down, heights bottom-up, heights
/// top-down, so a wrapped text knows its width before it reports its height.
/// <para>Only what changed is laid out again: a change marks its object and the objects above it,
/// and a pass walks into an object only when it is marked or its size differs from the one the
/// last pass left it with; everything else keeps what it worked out before. A change without an
/// object (<see cref="MarkDirty()"/>) lays the whole tree out.</para>
/// <para>A second round runs only when a pass changed something it had already gone past: an
/// object whose own controllers had run, or one outside what the pass still has to visit (a fitter
/// resizing its own object after its group placed the children, a child resizing its parent).
/// A group sizing the children it is about to visit needs none, so a new canvas width lays out
/// a long list once, not twice.</para>
/// Moving an object does not trigger layout: groups decide positions, nothing depends on them.
/// </summary>
public static class LayoutSystem
{
    private static int s_version = 1;
    private static int s_epoch = 1;

    // While a run goes on: the current apply pass, the object whose controllers are running, and
    // whether a change landed where the passes of this round had already been.
    private static bool s_running;
    private static int s_pass;
    private static SceneObject? s_applying;
    private static bool s_late;

    /// <summary>Something layout depends on changed, somewhere: the next frame lays out the whole tree again.</summary>
    public static void MarkDirty()
    {
        System.Threading.Interlocked.Increment(ref s_epoch);
        System.Threading.Interlocked.Increment(ref s_version);
    }

    /// <summary>Something of <paramref name="changed"/> that layout depends on changed: it and the objects above it are laid out again.</summary>
    public static void MarkDirty(SceneObject? changed)
    {
        if (changed == null)
        {
            MarkDirty();
            return;
        }
        System.Threading.Interlocked.Increment(ref s_version);
        if (s_running && !AheadOfThePass(changed)) s_late = true;
        // Everything above a marked object is marked, so the walk can stop at the first one that is.
        for (var o = changed; o != null && !o.LayoutDirty; o = o.Parent) o.LayoutDirty = true;
    }

    /// <summary>Whether the running apply pass is still to visit <paramref name="o"/>: it lies below the object being applied and was not applied yet.</summary>
    private static bool AheadOfThePass(SceneObject o)
    {
        if (s_applying == null || o.LayoutApplied == s_pass) return false;
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p == s_applying) return true;
        return false;
    }

    /// <summary>Moves whenever anything is marked.</summary>
    public static int Version => s_version;

    /// <summary>Lays out what changed under <paramref name="root"/> since the last run (everything with <paramref name="force"/>).</summary>
    public static void Run(SceneObject root, bool force = false)
    {
        if (force) MarkDirty();
        if (!NeedsLayout(root)) return;
        // A pass may change sizes that other passes read; a second round settles nested groups
        // and fitters when the first changed anything. The marks are cleared after them, so the
        // layout's own changes do not make the next frame lay out again.
        s_running = true;
        try
        {
            for (int round = 0; round < 2; round++)
            {
                s_late = false;
                Calculate(root, 0);
                Apply(root, 0);
                Calculate(root, 1);
                Apply(root, 1);
                if (!s_late) break; // every change came before the passes read it: settled
            }
        }
        finally
        {
            s_running = false;
            s_applying = null;
        }
        Commit(root);
    }

    private static bool NeedsLayout(SceneObject node) =>
        node.LayoutDirty || node.LayoutEpoch != s_epoch || node.Transform.LocalRect.Size != node.LaidOutSize;

    private static void Calculate(SceneObject node, int axis)
    {
        if (!NeedsLayout(node)) return;
        var children = node.ChildList();
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveInHierarchy) Calculate(children[i], axis);
        var comps = node.ComponentList();
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutElement e && comps[i].IsShown) e.CalculateLayoutInput(axis);
    }

    private static void Apply(SceneObject node, int axis)
    {
        s_pass++;
        ApplyNode(node, axis);
        s_applying = null;
    }

    private static void ApplyNode(SceneObject node, int axis)
    {
        if (!NeedsLayout(node)) return;
        node.LayoutApplied = s_pass;
        s_applying = node;
        var comps = node.ComponentList();
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController c && comps[i].IsShown) c.SetLayout(axis);
        var children = node.ChildList();
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveInHierarchy) ApplyNode(children[i], axis);
    }

    /// <summary>Clears the marks of what was laid out and notes the sizes it was laid out at.</summary>
    private static void Commit(SceneObject node)
    {
        if (!NeedsLayout(node)) return;
        node.LayoutDirty = false;
        node.LayoutEpoch = s_epoch;
        node.LaidOutSize = node.Transform.LocalRect.Size;
        var children = node.ChildList();
        for (int i = 0; i < children.Count; i++)
        {
            // Hidden objects were not laid out, but their marks go too: showing them marks them again,
            // and a mark left below a cleared object would stop later marks from reaching it.
            if (children[i].ActiveInHierarchy) Commit(children[i]);
            else ClearHidden(children[i]);
        }
    }

    private static void ClearHidden(SceneObject node)
    {
        if (!node.LayoutDirty) return;
        node.LayoutDirty = false;
        var children = node.ChildList();
        for (int i = 0; i < children.Count; i++) ClearHidden(children[i]);
    }

    /// <summary>The min, preferred and flexible size of an object along an axis, as its layout elements report it.</summary>
    public static (float Min, float Preferred, float Flexible) GetSizes(SceneObject o, int axis)
    {
        float min = 0, pref = 0, flex = 0;
        int minP = int.MinValue, prefP = int.MinValue, flexP = int.MinValue;
        var comps = o.ComponentList();
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].IsShown) continue;
            int p = e.LayoutPriority;
            float m = axis == 0 ? e.MinWidth : e.MinHeight;
            float pr = axis == 0 ? e.PreferredWidth : e.PreferredHeight;
            float fl = axis == 0 ? e.FlexibleWidth : e.FlexibleHeight;
            // Negative values mean "no opinion", so another element's value stands.
            if (m >= 0 && (p > minP || p == minP && m > min)) { min = m; minP = p; }
            if (pr >= 0 && (p > prefP || p == prefP && pr > pref)) { pref = pr; prefP = p; }
            if (fl >= 0 && (p > flexP || p == flexP && fl > flex)) { flex = fl; flexP = p; }
        }
        return (min, MathF.Max(min, pref), flex);
    }
}
