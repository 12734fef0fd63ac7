/*
 * Checks the glyph atlas with a real font face: glyphs are rasterised once per size bucket into
 * four-byte pixel pages, packed side by side, and scaled back to layout units when drawn. Tests
 * that need a filled atlas run one pass of TryGetGlyph first, then inspect the slots, the page
 * pixels or the counters. Each test builds its own atlas, so page counts and versions do not
 * depend on test order; the face is the one shared object.
 */
using Toolkit.Text;

namespace Toolkit.Tests.Text;

public class GlyphAtlasTests
{
    private static readonly FontFace Face = Fonts.Default.Regular;

    [Fact]
    public void Rasterises_once_into_white_coverage_and_reuses_without_allocating()
    {
        var atlas = new GlyphAtlas(512);
        var glyphs = "The quick brown fox jumps over the lazy dog ÆØÅ é ♥".EnumerateRunes().Select(r => Face.GetGlyphIndex(r.Value)).ToArray();
        // This pass fills the cache, so the measured loop further down meets glyphs that are
        // already rasterised.
        foreach (var g in glyphs) atlas.TryGetGlyph(Face, g, 24, out _);
        Assert.True(atlas.TryGetGlyph(Face, Face.GetGlyphIndex('W'), 24, out var w));
        int count = atlas.GlyphCount;
        int version = atlas.Pages[0].Version;

        var page = atlas.Pages[w.Page];
        int inked = 0;
        for (int y = w.Y; y < w.Y + w.Height; y++)
            for (int x = w.X; x < w.X + w.Width; x++)
            {
                // Rows are page.Width pixels long at four bytes a pixel. The colour bytes must be
                // white even where nothing is inked, because coverage lives in the fourth byte
                // alone.
                int o = (y * page.Width + x) * 4;
                Assert.Equal((255, 255, 255), (page.Pixels[o], page.Pixels[o + 1], page.Pixels[o + 2]));
                if (page.Pixels[o + 3] > 0) inked++;
            }
        Assert.True(inked > w.Width * w.Height / 4);
        Assert.True(w.OffsetY < 0 && w.PixelSize == 24);

        long before = GC.GetAllocatedBytesForCurrentThread();
        int found = 0;
        // 24.3 falls in bucket 24, so these lookups must hit the slots made above. The spaces in
        // the sentence return false on each pass, which is why found is only required to be
        // positive.
        for (int i = 0; i < 100; i++)
            foreach (var g in glyphs)
                if (atlas.TryGetGlyph(Face, g, 24.3f, out _)) found++;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(found > 0);
        Assert.Equal(count, atlas.GlyphCount);
        Assert.Equal(version, atlas.Pages[0].Version);
        // A space has no pixels.
        Assert.False(atlas.TryGetGlyph(Face, Face.GetGlyphIndex(' '), 24, out _));
    }

    /// <summary>
    /// 61 gives 60, so large sizes share coarser buckets than one pixel, while 0.2 is raised to 1
    /// and 1000 is capped.
    /// </summary>
    [Theory]
    [InlineData(24.4f, 24)]
    [InlineData(23.6f, 24)]
    [InlineData(0.2f, 1)]
    [InlineData(61f, 60)]
    [InlineData(1000f, GlyphAtlas.MaxPixelSize)]
    public void Buckets_pixel_sizes(float requested, int bucket) => Assert.Equal(bucket, GlyphAtlas.BucketSize(requested));

    [Fact]
    public void Packs_without_overlap_and_opens_pages_when_full()
    {
        var atlas = new GlyphAtlas(128);
        var slots = new List<GlyphSlot>();
        foreach (var r in "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789".EnumerateRunes())
            if (atlas.TryGetGlyph(Face, Face.GetGlyphIndex(r.Value), 40, out var s)) slots.Add(s);
        Assert.True(atlas.Pages.Count > 1);
        for (int i = 0; i < slots.Count; i++)
        {
            var a = slots[i];
            // The far edge is exclusive, so a slot may end at exactly 128.
            Assert.InRange(a.X + a.Width, 1, 128);
            Assert.InRange(a.Y + a.Height, 1, 128);
            for (int j = i + 1; j < slots.Count; j++)
            {
                var b = slots[j];
                // Slots that merely touch do not overlap: one at X 0 with width 10 and one at X 10
                // fail the strict comparison.
                bool overlap = a.Page == b.Page && a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"slots {i} and {j} overlap");
            }
        }
        // Too big for a page: refused rather than thrown.
        Assert.False(new GlyphAtlas(64).TryGetGlyph(Face, Face.GetGlyphIndex('W'), 200, out _));
    }

    [Fact]
    public void Quad_scales_the_bucket_back_to_layout_units()
    {
        var atlas = new GlyphAtlas();
        var layout = TextLayout.Create("H", new TextSettings { Size = 48 }, 1000, 1000);
        var g = layout.Glyphs[0];
        // Bucket 24 is half the layout size of 48, so the quad has to double the slot's pixel
        // dimensions.
        Assert.True(atlas.TryGetGlyph(g.Face, g.GlyphIndex, 24, out var half));
        var quad = half.QuadFor(g);
        var box = g.Face.GetGlyphBox(g.GlyphIndex, 48);
        // Within one bucket pixel (two layout units here) of the glyph rasterised at full size.
        Assert.InRange(quad.Width, box.Width - 2, box.Width + 2);
        Assert.InRange(quad.Y, g.Y + box.Y0 - 2, g.Y + box.Y0 + 2);
        Assert.InRange(quad.X, g.X + box.X0 - 2, g.X + box.X0 + 2);
    }
}
