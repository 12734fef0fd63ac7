using System.Numerics;
using Toolkit.Imaging;

namespace Toolkit;

public enum DrawKind : byte
{
    /// <summary>A rectangle, optionally rounded, filled or outlined, optionally with a picture.</summary>
    Rect,
    /// <summary>One glyph: a part of an atlas page tinted with the colour.</summary>
    Glyph,
}

public enum FillMethod : byte { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// One thing to draw. <see cref="Rect"/> is in the object's own space and <see cref="Transform"/>
/// maps it to canvas space; <see cref="Clip"/> is an axis-aligned canvas rectangle outside of
/// which nothing is drawn. Renderers scale canvas units to pixels themselves.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Rect Rect;
    public Matrix3x2 Transform;
    public Rect Clip;
    public Color Color;
    /// <summary>Second colour for a vertical gradient (top = Color, bottom = Color2); equal to Color for none.</summary>
    public Color Color2;
    /// <summary>Corner radius in reference units (clamped to half the short side).</summary>
    public float Radius;
    /// <summary>0 fills the shape; above 0 draws only an outline of that width.</summary>
    public float Outline;
    public Picture? Picture;
    /// <summary>The part of the picture to draw, in its pixels; empty means all of it.</summary>
    public Rect Source;
    /// <summary>Nine-slice borders of the picture in its pixels (left, top, right, bottom); zero for none.</summary>
    public Vector4 Slice;
    public FillMethod Fill;
    public float FillAmount;
    /// <summary>Keeps the picture's aspect, fitted inside the rectangle.</summary>
    public bool PreserveAspect;
    /// <summary>Soft shadow under the shape, in reference units (0 for none).</summary>
    public float Shadow;
}

/// <summary>The commands of one frame, in painter's order. Reused frame after frame.</summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }

    public ref DrawCommand this[int index] => ref _items[index];

    public ReadOnlySpan<DrawCommand> Items => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public ref DrawCommand Add()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        c = default;
        return ref c;
    }
}

/// <summary>Draws a frame's commands somewhere: a window, an off-screen picture, or nowhere.</summary>
public interface IRenderer
{
    void Render(DrawList list, Vector2 canvasSize, float canvasScale, Color background);
}

/// <summary>The renderer of headless runs: draws nothing.</summary>
public sealed class NullRenderer : IRenderer
{
    public int Frames { get; private set; }
    public void Render(DrawList list, Vector2 canvasSize, float canvasScale, Color background) => Frames++;
}
