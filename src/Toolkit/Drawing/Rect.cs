/*
 * Immutable rectangle arithmetic: corner and size are stored, far edges are computed on demand,
 * and the operations return new values.
 */
using System.Numerics;

namespace Toolkit;

/// <summary>An axis-aligned rectangle; y grows downwards, as on the screen.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>
    /// Half-open, so a point on an edge shared by two neighbours belongs to only one.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    public bool Overlaps(Rect o) => o.X < XMax && o.XMax > X && o.Y < YMax && o.YMax > Y;

    public Rect Intersect(Rect o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float xm = MathF.Min(XMax, o.XMax), ym = MathF.Min(YMax, o.YMax);
        // Disjoint inputs clamp to zero size: spans 0..10 and 20..30 give x 20, width 0.
        return new Rect(x, y, MathF.Max(0, xm - x), MathF.Max(0, ym - y));
    }

    /// <summary>
    /// Negative d grows the rectangle; width 10 with d 6 gives width 0.
    /// </summary>
    public Rect Inset(float d) => new(X + d, Y + d, MathF.Max(0, Width - 2 * d), MathF.Max(0, Height - 2 * d));

    public static Rect FromMinMax(float x, float y, float xMax, float yMax) => new(x, y, xMax - x, yMax - y);

    /// <summary>A rectangle large enough that nothing is clipped.</summary>
    public static readonly Rect Infinite = new(-1e9f, -1e9f, 2e9f, 2e9f);
}
