/*
 * Lays out sixteen texts on up to eight threads with one newly loaded font family and one shared
 * glyph atlas, and compares the glyphs with a result made beforehand on a single thread. Atlas
 * slots are recorded during the parallel part and looked up again afterwards, when they must be
 * unchanged.
 */
using Toolkit.Text;

namespace Toolkit.Tests.Text;

/// <summary>Test classes run in parallel and share the default fonts and atlases, so the caches must hold up.</summary>
public class ConcurrencyTests
{
    [Fact]
    public void Fresh_family_and_shared_atlas_give_the_same_results_on_many_threads()
    {
        // Each text has letters and digits of its own besides the common ones, so threads both
        // share glyphs and add new ones. The snowman also brings in a fallback face.
        var texts = Enumerable.Range(0, 16).Select(i => $"Line {i}: ÆØÅ æøå é ü ß ♥ ☃ {new string((char)('a' + i), 5)} AVAWAY {i * 7919}").ToArray();
        var settings = new TextSettings { Size = 30, Wrap = true };
        var expected = texts.Select(t => TextLayout.Create(t, settings, 400, float.PositiveInfinity).Glyphs.ToArray()).ToArray();

        var family = Fonts.LoadBundled(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
        var fresh = settings with { Family = family };
        var atlas = new GlyphAtlas(256);
        var results = new PositionedGlyph[texts.Length][];
        var slots = new GlyphSlot[texts.Length][];
        Parallel.For(0, texts.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var layout = TextLayout.Create(texts[i], fresh, 400, float.PositiveInfinity);
            // Each pass writes only to its own index, so the result arrays need no lock.
            results[i] = layout.Glyphs.ToArray();
            // A failed lookup still stores a default slot, which keeps slots in step with the
            // glyphs.
            slots[i] = results[i].Select(g => atlas.TryGetGlyph(g.Face, g.GlyphIndex, g.Size, out var s) ? s : default).ToArray();
        });

        for (int i = 0; i < texts.Length; i++)
        {
            Assert.Equal(expected[i].Length, results[i].Length);
            for (int j = 0; j < expected[i].Length; j++)
            {
                Assert.Equal(expected[i][j].GlyphIndex, results[i][j].GlyphIndex);
                Assert.Equal(expected[i][j].X, results[i][j].X, 3);
                // Compared by name, because the two families hold different face objects.
                Assert.Equal(expected[i][j].Face.Name, results[i][j].Face.Name);
                // The atlas agrees with itself: same glyph, same slot.
                Assert.True(atlas.TryGetGlyph(results[i][j].Face, results[i][j].GlyphIndex, results[i][j].Size, out var again));
                Assert.Equal(again, slots[i][j]);
            }
        }
    }
}
