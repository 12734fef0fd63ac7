using System.Collections.Concurrent;
using StbTrueTypeSharp;

namespace Toolkit.Text;

/// <summary>Weights the toolkit's families carry. The numbers follow the usual 100..900 scale.</summary>
public enum FontWeight
{
    Regular = 400,
    Medium = 500,
    SemiBold = 600,
    Bold = 700,
}

/// <summary>The pixel box of a glyph bitmap relative to the pen position on the baseline; y grows downwards.</summary>
public readonly record struct GlyphBox(int X0, int Y0, int X1, int Y1)
{
    public int Width => X1 - X0;
    public int Height => Y1 - Y0;
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
}

/// <summary>
/// One TrueType/OpenType face (TrueType or CFF outlines) loaded from bytes. Metrics are in font units;
/// multiply by <see cref="ScaleForSize"/> to get the caller's units. A font size here is the em size,
/// so the same size gives the same text width on every face of a family.
/// Safe to use from several threads (test runs lay out on many at once): the caches are concurrent, locked or fill
/// idempotently, and the outline reader only reads the font data.
/// </summary>
public sealed class FontFace
{
    private static int _nextId;

    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly ConcurrentDictionary<int, int> _glyphByCodepoint = new();
    private readonly int[] _asciiGlyphs = new int[128];
    private readonly int[] _advances;
    // Kerning of the glyph pairs met so far. A plain table under a lock rather than a concurrent
    // dictionary: that one allocates a node for every pair it learns, and new pairs turn up while
    // the user moves through new text (a card counter reaching "107" meets "0","7" for the first
    // time), so a frame would allocate. Sized for the pairs of ordinary text, it grows only past that.
    private const int KerningCapacity = 512;
    private readonly Dictionary<long, int> _kerning = new(KerningCapacity);
    private readonly Lock _kerningLock = new();

    /// <summary>A small number unique to this face in the process, used as a cache key.</summary>
    public int Id { get; }
    public string Name { get; }
    public FontWeight Weight { get; }
    public bool Italic { get; }
    public int UnitsPerEm { get; }
    /// <summary>Height above the baseline in font units (positive).</summary>
    public int Ascent { get; }
    /// <summary>Depth below the baseline in font units (negative, as fonts store it).</summary>
    public int Descent { get; }
    public int LineGap { get; }
    public int GlyphCount => _info.numGlyphs;

    private FontFace(StbTrueType.stbtt_fontinfo info, string name, FontWeight weight, bool italic)
    {
        _info = info;
        Id = Interlocked.Increment(ref _nextId);
        Name = name;
        Weight = weight;
        Italic = italic;
        unsafe
        {
            int asc, desc, gap;
            StbTrueType.stbtt_GetFontVMetrics(info, &asc, &desc, &gap);
            Ascent = asc;
            Descent = desc;
            LineGap = gap;
        }
        float emScale = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
        UnitsPerEm = emScale > 0 ? (int)MathF.Round(1f / emScale) : 1000;
        _advances = new int[Math.Max(1, info.numGlyphs)];
        Array.Fill(_advances, int.MinValue);
        Array.Fill(_asciiGlyphs, -1);
    }

    /// <summary>
    /// Reads a face from font file bytes (the reader keeps its own native copy). Only for fonts we ship or trust:
    /// the outline reader does not bounds-check every table of a hostile file.
    /// Throws <see cref="InvalidDataException"/> when the bytes are not a usable font.
    /// </summary>
    public static FontFace FromBytes(byte[] data, string name, FontWeight weight = FontWeight.Regular, bool italic = false)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12) throw new InvalidDataException($"Font '{name}' is too short to be a font file.");
        StbTrueType.stbtt_fontinfo? info;
        try
        {
            info = StbTrueType.CreateFont(data, 0);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or NullReferenceException)
        {
            throw new InvalidDataException($"Font '{name}' could not be read.", e);
        }
        if (info == null || info.numGlyphs <= 0) throw new InvalidDataException($"Font '{name}' could not be read.");
        return new FontFace(info, name, weight, italic);
    }

    public static FontFace FromFile(string path, FontWeight weight = FontWeight.Regular, bool italic = false) =>
        FromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), weight, italic);

    /// <summary>Factor from font units to the caller's units for a font (em) size.</summary>
    public float ScaleForSize(float size) => size / UnitsPerEm;

    /// <summary>Distance between baselines of consecutive lines at a size, before any line spacing factor.</summary>
    public float LineHeight(float size) => (Ascent - Descent + LineGap) * ScaleForSize(size);

    /// <summary>The glyph for a Unicode codepoint, or 0 (the missing-glyph box) when the face has none.</summary>
    public int GetGlyphIndex(int codepoint)
    {
        if ((uint)codepoint < 128)
        {
            int g = _asciiGlyphs[codepoint];
            if (g < 0) _asciiGlyphs[codepoint] = g = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
            return g;
        }
        if (!_glyphByCodepoint.TryGetValue(codepoint, out int glyph))
        {
            glyph = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
            _glyphByCodepoint.TryAdd(codepoint, glyph);
        }
        return glyph;
    }

    public bool HasGlyph(int codepoint) => GetGlyphIndex(codepoint) != 0;

    /// <summary>Horizontal advance of a glyph in font units.</summary>
    public int GetAdvance(int glyph)
    {
        if ((uint)glyph >= (uint)_advances.Length) return 0;
        int a = _advances[glyph];
        if (a == int.MinValue)
        {
            unsafe
            {
                int adv, lsb;
                StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &adv, &lsb);
                a = adv;
            }
            _advances[glyph] = a;
        }
        return a;
    }

    /// <summary>Kerning adjustment between two glyphs in font units (from the kern table or GPOS pair positioning).</summary>
    public int GetKerning(int left, int right)
    {
        if (left <= 0 || right <= 0) return 0;
        long key = ((long)left << 32) | (uint)right;
        lock (_kerningLock)
            if (_kerning.TryGetValue(key, out int known)) return known;
        int k = StbTrueType.stbtt_GetGlyphKernAdvance(_info, left, right);
        lock (_kerningLock) _kerning.TryAdd(key, k);
        return k;
    }

    /// <summary>The bitmap box of a glyph rasterised at a pixel (em) size, relative to the pen on the baseline.</summary>
    public GlyphBox GetGlyphBox(int glyph, float pixelSize)
    {
        float scale = ScaleForSize(pixelSize);
        unsafe
        {
            int x0, y0, x1, y1;
            StbTrueType.stbtt_GetGlyphBitmapBoxSubpixel(_info, glyph, scale, scale, 0, 0, &x0, &y0, &x1, &y1);
            return new GlyphBox(x0, y0, x1, y1);
        }
    }

    /// <summary>
    /// Rasterises a glyph's coverage (0..255, antialiased by exact area coverage) into <paramref name="destination"/>,
    /// a buffer of <paramref name="box"/>'s size with the given row stride. The box must come from <see cref="GetGlyphBox"/>
    /// for the same glyph and size.
    /// </summary>
    public void RasterizeGlyph(int glyph, float pixelSize, GlyphBox box, Span<byte> destination, int stride)
    {
        if (box.IsEmpty) return;
        if (stride < box.Width || destination.Length < stride * (box.Height - 1) + box.Width)
            throw new ArgumentException("Destination is smaller than the glyph box.", nameof(destination));
        float scale = ScaleForSize(pixelSize);
        unsafe
        {
            fixed (byte* p = destination)
                StbTrueType.stbtt_MakeGlyphBitmapSubpixel(_info, p, box.Width, box.Height, stride, scale, scale, 0, 0, glyph);
        }
    }

    public override string ToString() => Name;
}
