/*
 * Checks the bundled fonts: which face is picked for a character, weight and style, what metrics
 * and bitmaps a face gives, and how loading fails on bad input. Most tests read the shared
 * Fonts.Default family and its fallbacks. Glyph index 0 means throughout that a face has no glyph
 * for the character.
 */
using Toolkit.Text;

namespace Toolkit.Tests.Text;

public class FontTests
{
    [Fact]
    public void Bundled_family_covers_accents_and_falls_back_for_missing_symbols()
    {
        var family = Fonts.Default;
        Assert.Equal("Inter", family.Name);
        foreach (var rune in "é ü ß ♥ æøå ÆØÅ …".EnumerateRunes())
        {
            var face = family.Resolve(rune.Value, FontWeight.Regular, false, out int glyph);
            Assert.True(glyph != 0, $"no glyph for {rune}");
            Assert.Same(family.Regular, face);
        }
        // Inter has no snowman or umbrella; DejaVu Sans draws them.
        foreach (int cp in new[] { 0x2603, 0x2602 })
        {
            var face = family.Resolve(cp, FontWeight.Bold, false, out int glyph);
            Assert.NotEqual(0, glyph);
            Assert.StartsWith("DejaVuSans", face.Name);
            // The requested weight must carry over to the fallback face, so that a symbol in bold
            // text stays bold.
            Assert.Equal(FontWeight.Bold, face.Weight);
        }
        // Nobody has an unassigned codepoint: the main face's missing-glyph box is drawn.
        Assert.Same(family.Regular, family.Resolve(0x0378, FontWeight.Regular, false, out int none));
        Assert.Equal(0, none);
        var layout = TextLayout.Create("a☃b", new TextSettings(), 1000, 1000);
        // The layout has one glyph per character here, so index 1 is the snowman between the two
        // letters.
        Assert.StartsWith("DejaVuSans", layout.Glyphs[1].Face.Name);
    }

    /// <summary>
    /// Italic is kept even when the weight has to give way: medium italic becomes regular italic
    /// and semibold italic becomes bold italic.
    /// </summary>
    [Theory]
    [InlineData(FontWeight.Regular, false, FontWeight.Regular, false)]
    [InlineData(FontWeight.SemiBold, false, FontWeight.SemiBold, false)]
    [InlineData(FontWeight.Medium, true, FontWeight.Regular, true)]
    [InlineData(FontWeight.SemiBold, true, FontWeight.Bold, true)]
    public void Picks_the_nearest_face(FontWeight weight, bool italic, FontWeight expectedWeight, bool expectedItalic)
    {
        var face = Fonts.Default.GetFace(weight, italic);
        Assert.Equal((expectedWeight, expectedItalic), (face.Weight, face.Italic));
    }

    [Fact]
    public void Two_weight_family_rounds_medium_down_and_semibold_up()
    {
        var fallback = Fonts.Default.Fallbacks[0];
        Assert.Equal(FontWeight.Regular, fallback.GetFace(FontWeight.Medium, false).Weight);
        Assert.Equal(FontWeight.Bold, fallback.GetFace(FontWeight.SemiBold, false).Weight);
        // Asking for italic here must still give a regular-weight face; whether that face is
        // italic is not checked.
        Assert.Equal(FontWeight.Regular, fallback.GetFace(FontWeight.Regular, true).Weight);
    }

    [Fact]
    public void Face_metrics_and_kerning_are_read()
    {
        var face = Fonts.Default.Regular;
        Assert.Equal(2816, face.UnitsPerEm);
        Assert.True(face.Ascent > 0 && face.Descent < 0);
        int a = face.GetGlyphIndex('A'), v = face.GetGlyphIndex('V');
        Assert.True(face.GetKerning(a, v) < 0, "A-V should kern tighter");
        var box = face.GetGlyphBox(a, 40);
        Assert.False(box.IsEmpty);
        // Box coordinates are relative to the baseline with y growing downwards, so the top of the
        // letter is negative. The bottom may reach 1 to allow for rounding out to whole pixels.
        Assert.True(box.Y0 < 0 && box.Y1 <= 1, "capital sits on the baseline");
        var bitmap = new byte[box.Width * box.Height];
        // The last argument is the row stride; the buffer is exactly the size of the box, so it
        // equals the width.
        face.RasterizeGlyph(a, 40, box, bitmap, box.Width);
        Assert.Contains(bitmap, b => b == 255);
        Assert.Contains(bitmap, b => b is > 0 and < 255); // antialiased edges
    }

    [Fact]
    public void Bad_font_data_and_missing_folder_fail_clearly()
    {
        Assert.Throws<InvalidDataException>(() => FontFace.FromBytes(new byte[8], "tiny"));
        // Data that is long enough but holds only zeros must be rejected with the same exception
        // as data that is too short.
        Assert.Throws<InvalidDataException>(() => FontFace.FromBytes(new byte[4096], "zeros"));
        var e = Assert.Throws<FileNotFoundException>(() => Fonts.LoadBundled("/nonexistent/fonts"));
        // The message has to name the folder, so that a wrong path can be seen from the error
        // alone.
        Assert.Contains("/nonexistent/fonts", e.Message);
    }
}
