using System.Numerics;
using Toolkit;
using Toolkit.Imaging;

namespace Duovel;

/// <summary>
/// Renders one part of the scene into a picture for sharing: <see cref="Target"/> (its own object
/// when none) and everything active under it, at the target's size times <see cref="Scale"/>
/// pixels. The target may lie anywhere, also outside the visible canvas (a card laid out off
/// screen only for sharing); it must be active and laid out, as anything drawn is.
/// <para>The drawing itself is the host's: a window installs <see cref="Renderer"/> (an off-screen
/// render target). Without one, as in headless runs, <see cref="Render"/> gives no picture and a
/// share goes on with its text alone.</para>
/// </summary>
public class ShareCamera : Component
{
    /// <summary>
    /// Draws a list into a picture of the given canvas size at the given pixels per reference unit;
    /// installed by the host that owns the graphics device.
    /// </summary>
    public delegate Picture? PictureRenderer(DrawList list, Vector2 canvasSize, float scale);

    public static PictureRenderer? Renderer { get; set; }

    /// <summary>What to render; this object when none.</summary>
    public SceneObject? Target;

    /// <summary>Pixels per reference unit of the picture.</summary>
    public float Scale = 1f;

    /// <summary>The target as a picture, or none (no renderer, nothing to draw, or the renderer failed).</summary>
    public virtual Picture? Render()
    {
        var target = Target ?? SceneObject;
        var renderer = Renderer;
        if (renderer == null || target.IsDestroyed || !target.ActiveInHierarchy) return null;
        // A text or a child set just before the share is laid out now rather than next frame.
        Toolkit.Layout.LayoutSystem.Run(target);
        var rect = target.Transform.WorldRect;
        if (rect.Width < 1 || rect.Height < 1) return null;
        var list = Capture(target);
        try
        {
            return renderer(list, new Vector2(rect.Width, rect.Height), Scale);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or OutOfMemoryException)
        {
            DataController.Log("Share picture: " + e.Message, true);
            return null;
        }
    }

    /// <summary>
    /// The draw commands of <paramref name="target"/> and its active subtree, moved so that the
    /// target's top-left corner is the origin. Fades, group alphas and masks apply as on screen.
    /// </summary>
    public static DrawList Capture(SceneObject target)
    {
        var list = new DrawList();
        var origin = target.Transform.WorldRect;
        Walk(list, target, Rect.Infinite, 1f);
        var shift = Matrix3x2.CreateTranslation(-origin.X, -origin.Y);
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            c.Transform *= shift;
            c.Clip = new Rect(c.Clip.X - origin.X, c.Clip.Y - origin.Y, c.Clip.Width, c.Clip.Height);
        }
        return list;
    }

    // The same walk as the frame's (parents before children, siblings in order).
    private static void Walk(DrawList list, SceneObject node, Rect clip, float alpha)
    {
        var components = node.Components;
        foreach (var c in components)
            if (c.IsShown && c is CanvasGroup g) alpha *= g.Alpha;
        if (alpha <= 0.001f) return;
        var childClip = clip;
        foreach (var c in components)
        {
            if (!c.IsShown) continue;
            if (c is Graphic graphic) graphic.Populate(new DrawContext(list, clip, alpha));
            else if (c is RectMask mask) childClip = clip.Intersect(node.Transform.WorldRect.Inset(-mask.Padding));
        }
        if (childClip.Width <= 0 || childClip.Height <= 0) return;
        foreach (var child in node.Children)
            if (child.ActiveInHierarchy) Walk(list, child, childClip, alpha);
    }
}
