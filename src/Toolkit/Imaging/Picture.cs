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
}
