namespace Toolkit.Imaging;

/// <summary>
/// A picture in memory: straight (non-premultiplied) RGBA pixels, row by row from the top.
/// Renderers upload it to the GPU lazily and upload again whenever <see cref="Version"/> moves,
/// so code that edits <see cref="Pixels"/> in place calls <see cref="Touch"/> afterwards.
/// </summary>
public sealed class Picture
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    /// <summary>Renderer-owned slot (a texture handle); the toolkit itself never reads it.</summary>
    public object? RendererData { get; set; }

    public Picture(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        if (pixels != null && pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
    }

    public void Touch() => Version++;

    /// <summary>A picture filled with one colour.</summary>
    public static Picture Solid(int width, int height, Color color)
    {
        var p = new Picture(width, height);
        p.Fill(color);
        return p;
    }

    public Color GetPixel(int x, int y)
    {
        int o = Offset(x, y);
        return new Color(Pixels[o], Pixels[o + 1], Pixels[o + 2], Pixels[o + 3]);
    }

    /// <summary>Sets one pixel; call <see cref="Touch"/> after a batch of edits.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        int o = Offset(x, y);
        Pixels[o] = color.R;
        Pixels[o + 1] = color.G;
        Pixels[o + 2] = color.B;
        Pixels[o + 3] = color.A;
    }

    /// <summary>Fills every pixel and touches the picture.</summary>
    public void Fill(Color color)
    {
        var px = Pixels;
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = color.R;
            px[i + 1] = color.G;
            px[i + 2] = color.B;
            px[i + 3] = color.A;
        }
        Touch();
    }

    /// <summary>An independent copy of the pixels (without the renderer's data).</summary>
    public Picture Clone() => new(Width, Height, (byte[])Pixels.Clone());

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel {x},{y} is outside the {Width}x{Height} picture.");
        return (y * Width + x) * 4;
    }
}
