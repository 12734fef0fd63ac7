using System.Numerics;

namespace Toolkit;

/// <summary>
/// A rectangle on screen: a flat or gradient colour, optionally rounded, outlined or shadowed,
/// optionally showing a sprite (simple, nine-sliced or filled).
/// </summary>
public class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Corner radius in reference units; half the short side makes a pill or a circle.</summary>
    public float Radius { get; set; }

    /// <summary>0 fills the shape; above 0 draws only its outline, that wide.</summary>
    public float Outline { get; set; }

    /// <summary>Bottom colour of a vertical gradient; none for a flat colour.</summary>
    public Color? GradientBottom { get; set; }

    /// <summary>Soft shadow size in reference units (cards use it).</summary>
    public float Shadow { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public float FillAmount { get; set; } = 1f;
    public bool PreserveAspect { get; set; }

    public override void Populate(in DrawContext ctx)
    {
        var color = Color.Fade(ctx.Alpha);
        if (color.A == 0 && Shadow <= 0) return;
        if (Type == ImageType.Filled && FillAmount <= 0) return;
        ref var c = ref ctx.Add(Transform, DrawKind.Rect);
        c.Color = color;
        c.Color2 = GradientBottom?.Fade(ctx.Alpha) ?? color;
        c.Radius = Radius;
        c.Outline = Outline;
        c.Shadow = Shadow;
        if (Sprite != null)
        {
            c.Picture = Sprite.Picture;
            c.Source = Sprite.Rect;
            if (Type == ImageType.Sliced) c.Slice = Sprite.Border;
            c.PreserveAspect = PreserveAspect;
        }
        if (Type == ImageType.Filled)
        {
            c.Fill = FillMethod;
            c.FillAmount = Math.Clamp(FillAmount, 0f, 1f);
        }
    }

    public override bool HitTest(Vector2 canvasPoint)
    {
        if (!Transform.ContainsWorldPoint(canvasPoint)) return false;
        if (Radius <= 0) return true;
        // Corners outside the rounding do not count, so round buttons feel round.
        var local = Transform.WorldToLocal(canvasPoint);
        var r = Transform.LocalRect;
        float rad = MathF.Min(Radius, MathF.Min(r.Width, r.Height) / 2f);
        float cx = Math.Clamp(local.X, r.X + rad, r.XMax - rad);
        float cy = Math.Clamp(local.Y, r.Y + rad, r.YMax - rad);
        return Vector2.DistanceSquared(local, new Vector2(cx, cy)) <= rad * rad + 0.5f;
    }
}

public enum ImageType { Simple, Sliced, Filled }
