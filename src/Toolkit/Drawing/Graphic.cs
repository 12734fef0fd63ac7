namespace Toolkit;

/// <summary>What a graphic needs to know while it adds its draw commands.</summary>
public readonly struct DrawContext
{
    public DrawContext(DrawList list, Rect clip, float alpha)
    {
        List = list;
        Clip = clip;
        Alpha = alpha;
    }

    public DrawList List { get; }
    public Rect Clip { get; }
    /// <summary>The product of every fader above the graphic.</summary>
    public float Alpha { get; }

    /// <summary>Starts a command with the graphic's transform and clip filled in.</summary>
    public ref DrawCommand Add(RectTransform t, DrawKind kind)
    {
        ref var c = ref List.Add();
        c.Kind = kind;
        c.Rect = t.LocalRect;
        c.Transform = t.WorldMatrix;
        c.Clip = Clip;
        return ref c;
    }
}

/// <summary>A component that draws something and can receive pointer events.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    public Color Color { get => _color; set => _color = value; }

    /// <summary>Whether pointer events can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Alpha multiplier of this graphic alone (a tween or a fade can drive it).</summary>
    public float Alpha { get => _color.A / 255f; set => _color = _color.WithAlpha(value); }

    /// <summary>Adds this graphic's commands. <paramref name="ctx"/> carries the clip and the faded alpha.</summary>
    public abstract void Populate(in DrawContext ctx);

    /// <summary>Whether a canvas point hits the graphic; rounded corners count as inside.</summary>
    public virtual bool HitTest(System.Numerics.Vector2 canvasPoint) => Transform.ContainsWorldPoint(canvasPoint);
}

/// <summary>
/// Fades and gates a whole subtree: its alpha multiplies every graphic below, and it can make
/// the subtree ignore pointer input.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips everything below to this object's rectangle (scroll viewports use it).</summary>
public sealed class RectMask : Component
{
    /// <summary>Extra room around the rectangle, in reference units.</summary>
    public float Padding { get; set; }
}
