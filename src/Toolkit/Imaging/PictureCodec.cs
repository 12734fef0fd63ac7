using StbImageSharp;
using StbImageWriteSharp;

namespace Toolkit.Imaging;

/// <summary>Raised when bytes are not a picture we can read, or a picture cannot be written.</summary>
public sealed class PictureFormatException : Exception
{
    public PictureFormatException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}

public enum PictureFormat
{
    Unknown,
    Png,
    Jpeg,
}

/// <summary>
/// Reading and writing pictures in managed code: PNG and JPEG in, PNG and JPEG out, plus resizing and cropping.
/// Safe for any thread (each call works on its own data).
/// </summary>
public static class PictureCodec
{
    /// <summary>Largest picture accepted when decoding, in pixels (guards against headers that claim huge sizes).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>Recognises the format from the first bytes.</summary>
    public static PictureFormat Detect(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 8 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G'
            && data[4] == 0x0D && data[5] == 0x0A && data[6] == 0x1A && data[7] == 0x0A)
            return PictureFormat.Png;
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return PictureFormat.Jpeg;
        return PictureFormat.Unknown;
    }

    /// <summary>
    /// Decodes PNG or JPEG bytes to RGBA. Camera JPEGs are turned upright by their EXIF orientation unless
    /// <paramref name="applyOrientation"/> is false. Throws <see cref="PictureFormatException"/> for anything else or
    /// for damaged data.
    /// </summary>
    public static Picture Decode(byte[] data, bool applyOrientation = true)
    {
        ArgumentNullException.ThrowIfNull(data);
        var format = Detect(data);
        if (format == PictureFormat.Unknown)
            throw new PictureFormatException(data.Length == 0 ? "The picture is empty." : "Not a PNG or JPEG picture.");
        string name = format == PictureFormat.Png ? "PNG" : "JPEG";
        // The decoder loops forever on some cut-off JPEG headers, so the header segments are checked first.
        int orientation = 1;
        if (format == PictureFormat.Jpeg && !JpegHeaderIsComplete(data, out orientation))
            throw new PictureFormatException("The JPEG picture is truncated or damaged.");
        ImageInfo? info;
        try
        {
            using var header = new MemoryStream(data, false);
            info = ImageInfo.FromStream(header);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new PictureFormatException($"The {name} picture header is damaged.", e);
        }
        if (info is not { } i || i.Width <= 0 || i.Height <= 0)
            throw new PictureFormatException($"The {name} picture header is damaged.");
        if ((long)i.Width * i.Height > MaxPixels)
            throw new PictureFormatException($"The {name} picture is too large ({i.Width} x {i.Height}).");
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new PictureFormatException($"The {name} picture is damaged or truncated: {e.Message}", e);
        }
        if (result?.Data == null || result.Width != i.Width || result.Height != i.Height || result.Data.Length != result.Width * result.Height * 4)
            throw new PictureFormatException($"The {name} picture could not be decoded.");
        var picture = new Picture(result.Width, result.Height, result.Data);
        return applyOrientation && orientation != 1 ? Orient(picture, orientation) : picture;
    }

    /// <summary>
    /// Applies an EXIF orientation (1 upright, 2 mirrored, 3 rotated 180, 4 flipped, 5 transposed, 6 needs 90
    /// clockwise, 7 transversed, 8 needs 90 anticlockwise) and returns the upright picture.
    /// </summary>
    public static Picture Orient(Picture picture, int orientation)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (orientation < 1 || orientation > 8) throw new ArgumentOutOfRangeException(nameof(orientation), "EXIF orientation is 1..8.");
        int w = picture.Width, h = picture.Height;
        bool swap = orientation >= 5;
        int ow = swap ? h : w, oh = swap ? w : h;
        var src = picture.Pixels;
        var dst = new byte[src.Length];
        for (int y = 0; y < oh; y++)
        {
            for (int x = 0; x < ow; x++)
            {
                var (sx, sy) = orientation switch
                {
                    2 => (w - 1 - x, y),
                    3 => (w - 1 - x, h - 1 - y),
                    4 => (x, h - 1 - y),
                    5 => (y, x),
                    6 => (y, h - 1 - x),
                    7 => (w - 1 - y, h - 1 - x),
                    8 => (w - 1 - y, x),
                    _ => (x, y),
                };
                Buffer.BlockCopy(src, (sy * w + sx) * 4, dst, (y * ow + x) * 4, 4);
            }
        }
        return new Picture(ow, oh, dst);
    }

    /// <summary>
    /// Walks the JPEG marker segments from the start of the file to the start of the scan: every segment must lie
    /// inside the data, and a frame header must come before the scan. Picks up the EXIF orientation on the way.
    /// </summary>
    private static bool JpegHeaderIsComplete(ReadOnlySpan<byte> data, out int orientation)
    {
        orientation = 1;
        int pos = 2;
        bool frame = false;
        while (true)
        {
            if (pos >= data.Length || data[pos] != 0xFF) return false;
            while (pos < data.Length && data[pos] == 0xFF) pos++;
            if (pos >= data.Length) return false;
            byte marker = data[pos++];
            if (marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7)) continue; // markers without a length
            if (marker == 0xD8 || marker == 0xD9) return false; // a second start, or the end before any scan
            if (pos + 2 > data.Length) return false;
            int length = (data[pos] << 8) | data[pos + 1];
            if (length < 2 || pos + length > data.Length) return false;
            if (marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC)
            {
                if (length < 8) return false;
                frame = true;
            }
            if (marker == 0xDA) return frame;
            if (marker == 0xE1 && orientation == 1) orientation = ExifOrientation(data.Slice(pos + 2, length - 2));
            pos += length;
        }
    }

    /// <summary>The orientation tag of an APP1 Exif segment, 1 when absent or unreadable.</summary>
    private static int ExifOrientation(ReadOnlySpan<byte> app1)
    {
        if (app1.Length < 14 || !app1[..6].SequenceEqual("Exif\0\0"u8)) return 1;
        var tiff = app1[6..];
        bool little;
        if (tiff[0] == (byte)'I' && tiff[1] == (byte)'I') little = true;
        else if (tiff[0] == (byte)'M' && tiff[1] == (byte)'M') little = false;
        else return 1;
        if (U16(tiff, 2, little) != 42) return 1;
        long ifd = U32(tiff, 4, little);
        if (ifd < 8 || ifd + 2 > tiff.Length) return 1;
        int count = U16(tiff, (int)ifd, little);
        for (int i = 0; i < count; i++)
        {
            int entry = (int)ifd + 2 + i * 12;
            if (entry + 12 > tiff.Length) return 1;
            if (U16(tiff, entry, little) != 0x0112) continue;
            if (U16(tiff, entry + 2, little) != 3) return 1; // SHORT
            int value = U16(tiff, entry + 8, little);
            return value is >= 1 and <= 8 ? value : 1;
        }
        return 1;
    }

    private static int U16(ReadOnlySpan<byte> b, int at, bool little) =>
        little ? b[at] | (b[at + 1] << 8) : (b[at] << 8) | b[at + 1];

    private static long U32(ReadOnlySpan<byte> b, int at, bool little) => little
        ? (uint)(b[at] | (b[at + 1] << 8) | (b[at + 2] << 16) | (b[at + 3] << 24))
        : (uint)((b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3]);

    /// <summary>Decodes, reporting failure instead of throwing.</summary>
    public static bool TryDecode(byte[] data, out Picture? picture, out string? error)
    {
        try
        {
            picture = Decode(data);
            error = null;
            return true;
        }
        catch (PictureFormatException e)
        {
            picture = null;
            error = e.Message;
            return false;
        }
    }

    public static Picture Load(string path) => Decode(File.ReadAllBytes(path));

    public static byte[] EncodePng(Picture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(picture.Pixels, picture.Width, picture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>JPEG has no alpha: transparent parts are laid over <paramref name="background"/> (white unless given).</summary>
    public static byte[] EncodeJpeg(Picture picture, int quality = 90, Color? background = null)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (quality < 1 || quality > 100) throw new ArgumentOutOfRangeException(nameof(quality), "JPEG quality is 1..100.");
        var bg = background ?? new Color(255, 255, 255);
        var src = picture.Pixels;
        var rgb = new byte[picture.Width * picture.Height * 3];
        for (int p = 0, q = 0; p < src.Length; p += 4, q += 3)
        {
            int a = src[p + 3];
            if (a == 255)
            {
                rgb[q] = src[p];
                rgb[q + 1] = src[p + 1];
                rgb[q + 2] = src[p + 2];
            }
            else
            {
                rgb[q] = (byte)((src[p] * a + bg.R * (255 - a) + 127) / 255);
                rgb[q + 1] = (byte)((src[p + 1] * a + bg.G * (255 - a) + 127) / 255);
                rgb[q + 2] = (byte)((src[p + 2] * a + bg.B * (255 - a) + 127) / 255);
            }
        }
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, picture.Width, picture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, quality);
        return ms.ToArray();
    }

    public static void SavePng(Picture picture, string path) => File.WriteAllBytes(path, EncodePng(picture));

    /// <summary>A copy of a rectangle of the picture; the rectangle must lie inside it.</summary>
    public static Picture Crop(Picture picture, int x, int y, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (width <= 0 || height <= 0 || x < 0 || y < 0 || x + width > picture.Width || y + height > picture.Height)
            throw new ArgumentOutOfRangeException(nameof(width), $"Crop {x},{y} {width}x{height} is outside the {picture.Width}x{picture.Height} picture.");
        var dst = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
            Buffer.BlockCopy(picture.Pixels, ((y + row) * picture.Width + x) * 4, dst, row * width * 4, width * 4);
        return new Picture(width, height, dst);
    }

    /// <summary>The largest centred crop with the given aspect ratio (width / height), e.g. 1 for a square avatar.</summary>
    public static Picture CropToAspect(Picture picture, float aspect)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (!(aspect > 0) || !float.IsFinite(aspect)) throw new ArgumentOutOfRangeException(nameof(aspect));
        int w = picture.Width, h = (int)MathF.Round(picture.Width / aspect);
        if (h > picture.Height)
        {
            h = picture.Height;
            w = Math.Clamp((int)MathF.Round(picture.Height * aspect), 1, picture.Width);
        }
        h = Math.Max(1, h);
        return Crop(picture, (picture.Width - w) / 2, (picture.Height - h) / 2, w, h);
    }

    /// <summary>Scales down (keeping the aspect ratio) so that neither side passes the limits; never scales up.</summary>
    public static Picture Fit(Picture picture, int maxWidth, int maxHeight)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (maxWidth <= 0 || maxHeight <= 0) throw new ArgumentOutOfRangeException(nameof(maxWidth));
        if (picture.Width <= maxWidth && picture.Height <= maxHeight) return picture;
        float k = Math.Min((float)maxWidth / picture.Width, (float)maxHeight / picture.Height);
        return Resize(picture, Math.Max(1, (int)MathF.Round(picture.Width * k)), Math.Max(1, (int)MathF.Round(picture.Height * k)));
    }

    /// <summary>
    /// Resamples to a new size: area averaging when shrinking (no aliasing, however large the factor), bilinear
    /// when enlarging. Colours are weighted by alpha so transparent pixels do not darken the edges.
    /// </summary>
    public static Picture Resize(Picture picture, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        if (width == picture.Width && height == picture.Height) return new Picture(width, height, (byte[])picture.Pixels.Clone());
        int sw = picture.Width, sh = picture.Height;
        var src = picture.Pixels;

        // Premultiplied floats, horizontal pass then vertical pass.
        var hx = Weights(sw, width);
        var tmp = new float[width * sh * 4];
        for (int y = 0; y < sh; y++)
        {
            int srow = y * sw * 4, trow = y * width * 4;
            for (int x = 0; x < width; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                var (start, count) = hx.Ranges[x];
                for (int t = 0; t < count; t++)
                {
                    int si = srow + hx.Index[start + t] * 4;
                    float w = hx.Weight[start + t];
                    float wa = w * src[si + 3];
                    r += src[si] * wa;
                    g += src[si + 1] * wa;
                    b += src[si + 2] * wa;
                    a += wa;
                }
                int ti = trow + x * 4;
                tmp[ti] = r;
                tmp[ti + 1] = g;
                tmp[ti + 2] = b;
                tmp[ti + 3] = a;
            }
        }
        var vy = Weights(sh, height);
        var dst = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            var (start, count) = vy.Ranges[y];
            for (int x = 0; x < width; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int t = 0; t < count; t++)
                {
                    int ti = (vy.Index[start + t] * width + x) * 4;
                    float w = vy.Weight[start + t];
                    r += tmp[ti] * w;
                    g += tmp[ti + 1] * w;
                    b += tmp[ti + 2] * w;
                    a += tmp[ti + 3] * w;
                }
                int di = (y * width + x) * 4;
                if (a > 0.5f / 255f)
                {
                    dst[di] = ToByte(r / a);
                    dst[di + 1] = ToByte(g / a);
                    dst[di + 2] = ToByte(b / a);
                }
                dst[di + 3] = ToByte(a);
            }
        }
        return new Picture(width, height, dst);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

    private sealed class WeightTable
    {
        public required (int Start, int Count)[] Ranges;
        public required int[] Index;
        public required float[] Weight;
    }

    /// <summary>For each output sample, the source samples it draws from and their weights (summing to 1).</summary>
    private static WeightTable Weights(int srcSize, int dstSize)
    {
        var ranges = new (int, int)[dstSize];
        var index = new List<int>(dstSize * 3);
        var weight = new List<float>(dstSize * 3);
        double scale = (double)srcSize / dstSize;
        for (int i = 0; i < dstSize; i++)
        {
            int start = index.Count;
            if (scale > 1)
            {
                // Box: the output pixel covers [i*scale, (i+1)*scale) of the source.
                double x0 = i * scale, x1 = (i + 1) * scale;
                int j0 = (int)Math.Floor(x0), j1 = Math.Min(srcSize - 1, (int)Math.Ceiling(x1) - 1);
                for (int j = j0; j <= j1; j++)
                {
                    double overlap = Math.Min(x1, j + 1) - Math.Max(x0, j);
                    if (overlap <= 0) continue;
                    index.Add(j);
                    weight.Add((float)(overlap / scale));
                }
            }
            else
            {
                // Triangle: linear interpolation between the two nearest source centres.
                double c = (i + 0.5) * scale - 0.5;
                int j0 = (int)Math.Floor(c);
                double f = c - j0;
                int a = Math.Clamp(j0, 0, srcSize - 1), b = Math.Clamp(j0 + 1, 0, srcSize - 1);
                index.Add(a);
                weight.Add((float)(1 - f));
                index.Add(b);
                weight.Add((float)f);
            }
            ranges[i] = (start, index.Count - start);
        }
        return new WeightTable { Ranges = ranges, Index = index.ToArray(), Weight = weight.ToArray() };
    }
}
