using Toolkit.Imaging;

namespace Toolkit.Text;

/// <summary>
/// A rasterised glyph in an atlas page: the source rectangle in the page, and where the bitmap's top-left sits
/// relative to the pen on the baseline, all in pixels of <see cref="PixelSize"/>.
/// </summary>
public readonly record struct GlyphSlot(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY, int PixelSize)
{
    /// <summary>
    /// The quad to draw for a positioned glyph, in the layout's units: the slot's pixels are scaled from the
    /// bucketed pixel size back to the glyph's size.
    /// </summary>
    public Rect QuadFor(in PositionedGlyph glyph, float originX = 0, float originY = 0)
    {
        float k = glyph.Size / PixelSize;
        return new Rect(originX + glyph.X + OffsetX * k, originY + glyph.Y + OffsetY * k, Width * k, Height * k);
    }
}

/// <summary>
/// Glyph bitmaps rasterised on demand into shared pages (white RGB, coverage in alpha), packed on shelves.
/// Sizes are bucketed (whole pixels while small, coarser steps when large) so a zoom does not fill the atlas.
/// Once a glyph is in, looking it up allocates nothing. Lookups are serialised by a lock, so an atlas shared by
/// scenes on different threads (parallel tests) stays consistent; pages are read by the renderer thread.
/// </summary>
public sealed class GlyphAtlas
{
    private readonly struct Key(int face, int glyph, int size) : IEquatable<Key>
    {
        public readonly int Face = face, Glyph = glyph, Size = size;
        public bool Equals(Key o) => Face == o.Face && Glyph == o.Glyph && Size == o.Size;
        public override bool Equals(object? obj) => obj is Key k && Equals(k);
        public override int GetHashCode() => (Face * 397 ^ Glyph) * 397 ^ Size;
    }

    private sealed class Shelf
    {
        public int Y, Height, X;
    }

    private sealed class Page
    {
        public required Picture Picture;
        public readonly List<Shelf> Shelves = new();
        public int Bottom;
    }

    /// <summary>Largest pixel size rasterised; bigger glyphs are drawn from this size scaled up.</summary>
    public const int MaxPixelSize = 256;

    private readonly Dictionary<Key, GlyphSlot> _slots = new();
    private readonly HashSet<Key> _empty = new();
    private readonly List<Page> _pages = new();
    private readonly List<Picture> _pictures = new();
    private byte[] _scratch = new byte[64 * 64];
    private readonly int _padding;
    private readonly Lock _gate = new();

    public GlyphAtlas(int pageSize = 1024, int padding = 1)
    {
        if (pageSize < 64 || pageSize > 8192) throw new ArgumentOutOfRangeException(nameof(pageSize), "Page size must be 64..8192.");
        PageSize = pageSize;
        _padding = Math.Clamp(padding, 0, 8);
    }

    public int PageSize { get; }
    public IReadOnlyList<Picture> Pages => _pictures;
    public int GlyphCount { get { lock (_gate) return _slots.Count; } }

    /// <summary>The pixel size actually rasterised for a requested one.</summary>
    public static int BucketSize(float pixelSize)
    {
        if (!(pixelSize > 1f)) return 1;
        if (pixelSize <= 48f) return (int)MathF.Round(pixelSize);
        if (pixelSize <= 128f) return (int)MathF.Round(pixelSize / 4f) * 4;
        return Math.Min(MaxPixelSize, (int)MathF.Round(pixelSize / 16f) * 16);
    }

    /// <summary>
    /// Finds or rasterises a glyph at a pixel size. False for glyphs with no pixels (spaces) or that cannot fit a page.
    /// </summary>
    public bool TryGetGlyph(FontFace face, int glyphIndex, float pixelSize, out GlyphSlot slot)
    {
        var key = new Key(face.Id, glyphIndex, BucketSize(pixelSize));
        lock (_gate)
        {
            if (_slots.TryGetValue(key, out slot)) return true;
            if (_empty.Contains(key)) return false;
            return Rasterize(face, key, out slot);
        }
    }

    /// <summary>Drops every page and glyph (for example when memory is short); pages are re-created on demand.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _slots.Clear();
            _empty.Clear();
            _pages.Clear();
            _pictures.Clear();
        }
    }

    private bool Rasterize(FontFace face, Key key, out GlyphSlot slot)
    {
        slot = default;
        var box = face.GetGlyphBox(key.Glyph, key.Size);
        int w = box.Width, h = box.Height;
        if (box.IsEmpty || w + 2 * _padding > PageSize || h + 2 * _padding > PageSize)
        {
            _empty.Add(key);
            return false;
        }
        if (_scratch.Length < w * h) _scratch = new byte[Math.Max(w * h, _scratch.Length * 2)];
        var coverage = _scratch.AsSpan(0, w * h);
        coverage.Clear();
        face.RasterizeGlyph(key.Glyph, key.Size, box, coverage, w);

        var (pageIndex, x, y) = Allocate(w + 2 * _padding, h + 2 * _padding);
        var page = _pages[pageIndex].Picture;
        x += _padding;
        y += _padding;
        var pixels = page.Pixels;
        int stride = page.Width * 4;
        for (int row = 0; row < h; row++)
        {
            int o = (y + row) * stride + x * 4;
            for (int col = 0; col < w; col++) pixels[o + col * 4 + 3] = coverage[row * w + col];
        }
        page.Touch();
        slot = new GlyphSlot(pageIndex, x, y, w, h, box.X0, box.Y0, key.Size);
        _slots[key] = slot;
        return true;
    }

    private (int Page, int X, int Y) Allocate(int w, int h)
    {
        for (int p = 0; p < _pages.Count; p++)
            if (TryPlace(_pages[p], w, h, out int x, out int y)) return (p, x, y);
        var page = NewPage();
        if (!TryPlace(page, w, h, out int nx, out int ny)) throw new InvalidOperationException("A glyph larger than a page slipped through.");
        return (_pages.Count - 1, nx, ny);
    }

    private bool TryPlace(Page page, int w, int h, out int x, out int y)
    {
        // Best shelf: tall enough, not wastefully tall, with room left on the row.
        Shelf? best = null;
        foreach (var s in page.Shelves)
        {
            if (s.Height >= h && s.Height <= h + h / 3 + 2 && s.X + w <= PageSize && (best == null || s.Height < best.Height)) best = s;
        }
        if (best == null && page.Bottom + h <= PageSize)
        {
            best = new Shelf { Y = page.Bottom, Height = h, X = 0 };
            page.Shelves.Add(best);
            page.Bottom += h;
        }
        if (best == null)
        {
            // The page is full of shelves: take any tall-enough shelf with room.
            foreach (var s in page.Shelves)
                if (s.Height >= h && s.X + w <= PageSize) { best = s; break; }
        }
        if (best == null)
        {
            x = y = 0;
            return false;
        }
        x = best.X;
        y = best.Y;
        best.X += w;
        return true;
    }

    private Page NewPage()
    {
        var picture = new Picture(PageSize, PageSize);
        // White everywhere so filtering at glyph edges never pulls in a dark fringe.
        var px = picture.Pixels;
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = 255;
            px[i + 1] = 255;
            px[i + 2] = 255;
        }
        var page = new Page { Picture = picture };
        _pages.Add(page);
        _pictures.Add(picture);
        return page;
    }
}
