using System.Numerics;

namespace Toolkit;

/// <summary>
/// Builds the frame's draw list by walking the active tree in painter's order (parents before
/// children, siblings in order) and records which graphics can be hit by the pointer.
/// <para>Inside a <see cref="RectMask"/>, an object whose rectangle lies wholly outside the
/// mask is skipped together with its children: list rows are laid out inside their own
/// rectangles, and this keeps long lists cheap.</para>
/// </summary>
public sealed class DrawBuilder
{
    private readonly UiScene _scene;
    private HitEntry[] _hits = new HitEntry[256];
    private int _hitCount;
    private Graphic[] _drawn = new Graphic[256];
    private int _drawnCount;

    internal DrawBuilder(UiScene scene) => _scene = scene;

    public DrawList List { get; } = new();

    /// <summary>Graphics that can take the pointer, topmost last.</summary>
    public ReadOnlySpan<HitEntry> Hits => _hits.AsSpan(0, _hitCount);

    /// <summary>Every graphic that drew something in the last frame, in painter's order (tests read texts from it).</summary>
    public ReadOnlySpan<Graphic> Drawn => _drawn.AsSpan(0, _drawnCount);

    public readonly record struct HitEntry(Graphic Graphic, Rect Clip, bool Interactable);

    internal void Build(SceneObject root)
    {
        List.Clear();
        Array.Clear(_hits, 0, _hitCount);
        _hitCount = 0;
        Array.Clear(_drawn, 0, _drawnCount);
        _drawnCount = 0;
        Walk(root, Rect.Infinite, false, 1f, true, true, false);
    }

    private void Walk(SceneObject node, Rect clip, bool masked, float alpha, bool raycasts, bool interactable, bool parentBleeds)
    {
        var components = node.ComponentList();
        var t = node.Transform;
        if (masked && !t.WorldRect.Overlaps(clip)) return;

        // Inside a content column, what spans the column's whole width is drawn out to the canvas
        // edges (see ContentColumn); the chain ends at the first object that is narrower.
        bool bleeds = parentBleeds && SpansParent(t);
        for (int i = 0; i < components.Count && !bleeds; i++)
            if (components[i] is Layout.ContentColumn && components[i].IsShown) bleeds = true;

        // Group settings and masks of this object apply to itself and everything below.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsShown) continue;
            if (c is CanvasGroup g)
            {
                alpha *= g.Alpha;
                raycasts &= g.BlocksRaycasts;
                interactable &= g.Interactable;
            }
        }
        if (alpha <= 0.001f) return;

        Rect childClip = clip;
        bool childMasked = masked;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsShown) continue;
            if (c is Graphic graphic)
            {
                int before = List.Count;
                graphic.Populate(new DrawContext(List, clip, alpha));
                if (bleeds) Bleed(before);
                // Only what put something on screen counts as drawn (a faded-out label does not).
                if (List.Count > before)
                {
                    if (_drawnCount == _drawn.Length) Array.Resize(ref _drawn, _drawn.Length * 2);
                    _drawn[_drawnCount++] = graphic;
                }
                if (raycasts && graphic.RaycastTarget) AddHit(graphic, clip, interactable);
            }
            else if (c is RectMask mask)
            {
                childClip = clip.Intersect(t.WorldRect.Inset(-mask.Padding));
                childMasked = true;
            }
        }
        if (childMasked && (childClip.Width <= 0 || childClip.Height <= 0)) return;

        var children = node.ChildList();
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveInHierarchy) Walk(child, childClip, childMasked, alpha, raycasts, interactable, bleeds);
        }
    }

    private static bool SpansParent(RectTransform t)
    {
        var parent = t.Parent;
        if (parent == null) return false;
        var r = t.WorldRect;
        var p = parent.WorldRect;
        return MathF.Abs(r.X - p.X) < 0.5f && MathF.Abs(r.XMax - p.XMax) < 0.5f;
    }

    /// <summary>Widens the plain shapes added since <paramref name="from"/> to the canvas's left and right edges.</summary>
    private void Bleed(int from)
    {
        float right = _scene.CanvasSize.X;
        for (int i = from; i < List.Count; i++)
        {
            ref var c = ref List[i];
            // Pictures would stretch and texts are not backgrounds; rotated shapes keep their size.
            if (c.Kind != DrawKind.Rect || c.Picture != null) continue;
            var m = c.Transform;
            if (m.M12 != 0 || m.M21 != 0 || m.M11 <= 0) continue;
            float left = (0 - m.M31) / m.M11, end = (right - m.M31) / m.M11;
            float x0 = MathF.Min(c.Rect.X, left), x1 = MathF.Max(c.Rect.XMax, end);
            c.Rect = new Rect(x0, c.Rect.Y, x1 - x0, c.Rect.Height);
        }
    }

    private void AddHit(Graphic g, Rect clip, bool interactable)
    {
        if (_hitCount == _hits.Length) Array.Resize(ref _hits, _hits.Length * 2);
        _hits[_hitCount++] = new HitEntry(g, clip, interactable);
    }

    /// <summary>The topmost graphic under a canvas point, or none.</summary>
    public Graphic? HitTest(Vector2 canvasPoint) => HitTest(canvasPoint, out _);

    public Graphic? HitTest(Vector2 canvasPoint, out bool interactable)
    {
        for (int i = _hitCount - 1; i >= 0; i--)
        {
            ref readonly var h = ref _hits[i];
            if (!h.Clip.Contains(canvasPoint)) continue;
            var g = h.Graphic;
            if (g.IsDestroyed || !g.IsShown) continue;
            if (g.HitTest(canvasPoint))
            {
                interactable = h.Interactable;
                return g;
            }
        }
        interactable = false;
        return null;
    }
}
