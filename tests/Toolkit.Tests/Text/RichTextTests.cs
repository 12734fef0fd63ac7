/*
 * Checks rich text from markup to glyphs: which tags are consumed, which stay visible as typed,
 * and how nested styles reach the laid-out glyphs. The stripping function and the full layout are
 * run on the same input and must agree on the plain text. Boxes of 10,000 units keep wrapping out
 * of the results.
 */
using Toolkit.Text;

namespace Toolkit.Tests.Text;

public class RichTextTests
{
    private static readonly TextSettings Rich = new() { Size = 36, Color = new Color(1, 2, 3), RichText = true };

    [Theory]
    [InlineData("<b>bold</b> and <i>it</i>", "bold and it")]
    [InlineData("<color=#FF0000>r</color><color=red>r</color><size=20>s</size><size=50%>s</size>", "rrss")]
    [InlineData("<B>upper</B>", "upper")]
    [InlineData("<foo>x</foo>", "<foo>x</foo>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<b unclosed", "<b unclosed")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x")]
    [InlineData("<color=nope>x", "<color=nope>x")]
    [InlineData("<size=-3>x", "<size=-3>x")]
    [InlineData("</b></i>x", "x")]
    [InlineData("&lt;b&gt; &amp; &unknown;", "<b> & &unknown;")]
    [InlineData("é ü ß ♥ æøå", "é ü ß ♥ æøå")]
    public void Tags_are_removed_and_unknown_ones_shown(string input, string shown)
    {
        // A rejected opening tag stays as text, yet its closing tag is still consumed, so
        // "<color=#GG0000>x</color>" leaves "<color=#GG0000>x".
        Assert.Equal(shown, RichText.Strip(input));
        Assert.Equal(shown, TextLayout.Create(input, Rich, 10_000, 10_000).PlainText);
    }

    [Theory]
    [InlineData("<b>x</b>")]
    [InlineData("a &lt; <i>b</i> & c > d")]
    [InlineData("</color><size=3>")]
    public void Escaped_text_shows_literally(string typed)
    {
        // There are two ways to show typed markup unchanged: escape it and parse it, or lay it out
        // with RichText off.
        Assert.Equal(typed, TextLayout.Create(RichText.Escape(typed), Rich, 10_000, 10_000).PlainText);
        Assert.Equal(typed, TextLayout.Create(typed, Rich with { RichText = false }, 10_000, 10_000).PlainText);
    }

    [Fact]
    public void Styles_apply_to_the_glyphs_they_enclose()
    {
        var layout = TextLayout.Create("<b>B<i>I</i></b>n<color=#10203040>c<color=blue>d</color>e</color><size=72>S</size>s", Rich, 10_000, 10_000);
        // Glyphs follow the plain text, tags taking no slot: B 0, I 1, n 2, c 3, d 4, e 5, S 6, s
        // 7.
        var g = layout.Glyphs;
        Assert.Equal("BIncdeSs", layout.PlainText);
        Assert.Equal((FontWeight.Bold, false), (g[0].Face.Weight, g[0].Face.Italic));
        Assert.Equal((FontWeight.Bold, true), (g[1].Face.Weight, g[1].Face.Italic));
        Assert.Equal((FontWeight.Regular, false), (g[2].Face.Weight, g[2].Face.Italic));
        Assert.Equal(new Color(1, 2, 3), g[2].Color);
        Assert.Equal(new Color(0x10, 0x20, 0x30, 0x40), g[3].Color);
        Assert.Equal(new Color(0, 0, 255), g[4].Color);
        // Closing the inner blue returns to the enclosing colour, not to the base colour, so
        // colours must nest.
        Assert.Equal(new Color(0x10, 0x20, 0x30, 0x40), g[5].Color);
        Assert.Equal(72, g[6].Size);
        Assert.Equal(36, g[7].Size);
        // The taller run makes its line taller.
        Assert.True(layout.Lines[0].Ascent > Fonts.Default.Regular.Ascent * 36f / Fonts.Default.Regular.UnitsPerEm * 1.9f);
    }
}
