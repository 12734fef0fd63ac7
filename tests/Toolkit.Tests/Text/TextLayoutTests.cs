/*
 * Checks text layout from line breaking to caret lookup: wrapping, overflow, alignment,
 * justification, auto-sizing, hit testing and buffer reuse. Expected widths and heights are
 * measured with the same font instead of being written as numbers, so the cases hold whatever the
 * font's metrics are. Most tests lay out one string with a variation of the shared Plain settings
 * and read the resulting lines and glyphs. The last test drives a single layout object through
 * repeated updates, where the order of the calls decides what counts as a change.
 */
using Toolkit.Text;

namespace Toolkit.Tests.Text;

public class TextLayoutTests
{
    private static readonly TextSettings Plain = new() { Size = 36, Color = new Color(10, 20, 30) };

    /// <summary>
    /// The infinite box prevents wrapping, so PreferredWidth is the natural width of the text.
    /// Tests build their boxes from it.
    /// </summary>
    private static float Measure(string text, TextSettings? settings = null) =>
        TextLayout.Create(text, settings ?? Plain, float.PositiveInfinity, float.PositiveInfinity).PreferredWidth;

    /// <summary>
    /// Slices the source string by each line's index range. EndIndex lies past the break, so the
    /// space or newline that ended a line shows up at the end of its text.
    /// </summary>
    private static string[] LineTexts(TextLayout layout)
    {
        var lines = layout.Lines;
        var result = new string[lines.Length];
        for (int i = 0; i < lines.Length; i++) result[i] = layout.Text[lines[i].StartIndex..lines[i].EndIndex];
        return result;
    }

    /// <summary>
    /// The adjustment puts the box just above or just below a known width. With +0.5 "aaa bbb" fits
    /// on one line; with -0.5 "aaa aaa" is slightly too wide and its second word moves down.
    /// </summary>
    public static TheoryData<string, string, float, string[]> WrapCases => new()
    {
        // text, the text whose width sets the box, width adjustment, expected lines (each with the break it ends at)
        { "aaa bbb ccc", "aaa bbb", +0.5f, new[] { "aaa bbb ", "ccc" } },
        { "aaa aaa aaa", "aaa aaa", -0.5f, new[] { "aaa ", "aaa ", "aaa" } },
        { "aaa   aaa", "aaa", +0.5f, new[] { "aaa   ", "aaa" } },
        { "aaaaaaaaaa", "aaaaa", +0.1f, new[] { "aaaaa", "aaaaa" } },
        { "x aaaaaaaaaa", "aaaaa", +0.1f, new[] { "x ", "aaaaa", "aaaaa" } },
        { "a\nb", "aaaaa", 0, new[] { "a\n", "b" } },
        { "a\n", "aaaaa", 0, new[] { "a\n", "" } },
        { "", "a", 0, new[] { "" } },
        { "æøå ÆØÅ ß", "æøå ÆØÅ", +0.5f, new[] { "æøå ÆØÅ ", "ß" } },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void Wraps_at_spaces_and_breaks_long_words(string text, string widthOf, float adjust, string[] expected)
    {
        var layout = TextLayout.Create(text, Plain, Measure(widthOf) + adjust, float.PositiveInfinity);
        Assert.Equal(expected, LineTexts(layout));
        // Trailing spaces must not count towards the width: the line "aaa   " sits in a box only
        // 0.5 wider than "aaa".
        foreach (var line in layout.Lines) Assert.True(line.Width <= layout.BoxWidth + 0.01f, $"line wider than the box: {line.Width}");
        // The preferred width ignores wrapping and is that of the widest paragraph, so the text is
        // split at newlines and the longest piece is measured.
        Assert.Equal(Measure(text.Split('\n').MaxBy(t => Measure(t))!), layout.PreferredWidth, 2);
    }

    [Fact]
    public void No_wrap_keeps_one_line_and_lines_stack_by_line_height()
    {
        // With wrapping off the 50-unit box has no say, and the newline alone makes the second
        // line.
        var layout = TextLayout.Create("one two three\nfour", Plain with { Wrap = false }, 50, float.PositiveInfinity);
        Assert.Equal(2, layout.Lines.Length);
        var face = Fonts.Default.Regular;
        float lineHeight = face.LineHeight(36);
        Assert.Equal(lineHeight, layout.Lines[0].Height, 3);
        Assert.Equal(lineHeight, layout.Lines[1].Top, 3);
        Assert.Equal(2 * lineHeight, layout.Height, 3);
        // Line spacing multiplies the step between lines, so the second line starts at 1.5 line
        // heights.
        var spaced = TextLayout.Create("a\nb", Plain with { LineSpacing = 1.5f }, 500, float.PositiveInfinity);
        Assert.Equal(1.5f * lineHeight, spaced.Lines[1].Top, 3);
        // Metrics are linear in the size: twice the size, twice the width.
        Assert.Equal(2 * Measure("Hello"), Measure("Hello", Plain with { Size = 72 }), 2);
    }

    public enum Expect { NoCut, EllipsisOnLastLine, DroppedLines }

    /// <summary>
    /// Widths are multiples of "Hello world" and heights are multiples of a line, so each row
    /// states what fits. The 0.3 case shows that one line stays visible even when the box is lower
    /// than a line.
    /// </summary>
    public static TheoryData<string, TextOverflow, bool, float, float, int, Expect> OverflowCases => new()
    {
        // text, overflow, wrap, width (x "Hello world"), height (lines), visible lines, outcome
        { "Hello world", TextOverflow.Ellipsis, false, 1.5f, 1, 1, Expect.NoCut },
        { "Hello world and more words", TextOverflow.Ellipsis, false, 1f, 1, 1, Expect.EllipsisOnLastLine },
        { "Hello world again and again and again", TextOverflow.Ellipsis, true, 1f, 2, 2, Expect.EllipsisOnLastLine },
        { "Hello world again and again and again", TextOverflow.Truncate, true, 1f, 2, 2, Expect.DroppedLines },
        { "Hello world again and again and again", TextOverflow.Ellipsis, true, 1f, 0.3f, 1, Expect.EllipsisOnLastLine },
        { "Hello world again and again and again", TextOverflow.Overflow, true, 1f, 1, 4, Expect.NoCut },
    };

    [Theory]
    [MemberData(nameof(OverflowCases))]
    public void Overflow_modes_cut_and_add_an_ellipsis(string text, TextOverflow overflow, bool wrap, float widthFactor, float heightLines, int visible, Expect expect)
    {
        // The small additions here and in the height keep rounding from turning an exact fit into
        // an overflow.
        float width = Measure("Hello world") * widthFactor + 0.5f;
        float height = Fonts.Default.Regular.LineHeight(36) * heightLines + 0.01f;
        var layout = TextLayout.Create(text, Plain with { Overflow = overflow, Wrap = wrap }, width, height);
        Assert.Equal(visible, layout.VisibleLineCount);
        var glyphs = layout.Glyphs;
        // A CharIndex of -1 marks a glyph that comes from no character in the source, which here
        // means the added ellipsis.
        bool endsWithEllipsis = glyphs[^1].CharIndex == -1;
        Assert.Equal(expect == Expect.EllipsisOnLastLine, endsWithEllipsis);
        // Truncation is reported for an ellipsis and for dropped lines alike. Overflow mode shows
        // all 4 lines in a box one line high and still counts as uncut.
        Assert.Equal(expect != Expect.NoCut, layout.IsTruncated);
        if (endsWithEllipsis)
        {
            Assert.Equal(Fonts.Default.Regular.GetGlyphIndex(0x2026), glyphs[^1].GlyphIndex);
            for (int i = 0; i < layout.VisibleLineCount; i++) Assert.True(layout.Lines[i].Width <= width + 0.01f);
            // Glyphs of the dropped tail are gone, and nothing is drawn past the ellipsis.
            Assert.True(glyphs[^2].CharIndex < text.Length - 1);
        }
        if (expect == Expect.DroppedLines)
        {
            int lastDrawn = glyphs[^1].CharIndex;
            // Since lines count from 0, Lines[visible] is the first dropped line, and the last
            // drawn glyph must belong to text before it.
            Assert.True(lastDrawn < layout.Lines[visible].StartIndex);
        }
    }

    [Theory]
    [InlineData(TextAlign.Left, TextVerticalAlign.Top, 0f, 0f)]
    [InlineData(TextAlign.Center, TextVerticalAlign.Middle, 0.5f, 0.5f)]
    [InlineData(TextAlign.Right, TextVerticalAlign.Bottom, 1f, 1f)]
    public void Aligns_lines_inside_the_box(TextAlign align, TextVerticalAlign vertical, float hx, float vy)
    {
        const float boxW = 500, boxH = 300;
        var layout = TextLayout.Create("Hello\nwide world", Plain with { Align = align, VerticalAlign = vertical }, boxW, boxH);
        // The free space beside a line is multiplied by 0, 0.5 or 1, so a 200-unit line in this
        // 500-unit box would start at 0, 150 or 300.
        foreach (var line in layout.Lines) Assert.Equal((boxW - line.Width) * hx, line.X, 2);
        // Vertical alignment moves the block as a whole, so the free space is taken from the total
        // height and checked on the first line.
        Assert.Equal((boxH - layout.Height) * vy, layout.Lines[0].Top, 2);
        Assert.Equal(layout.Lines[0].X, layout.Glyphs[0].X, 3);
    }

    [Fact]
    public void Justified_lines_fill_the_width_except_paragraph_ends()
    {
        // The extra 20 units are the slack that justification has to spread over the first line.
        float width = Measure("The quick brown fox") + 20;
        var layout = TextLayout.Create("The quick brown fox jumps over the lazy dog\nEnd", Plain with { Align = TextAlign.Justified }, width, float.PositiveInfinity);
        Assert.True(layout.Lines.Length >= 3);
        var first = layout.Lines[0];
        Assert.False(first.EndsParagraph);
        Assert.Equal(width, first.Width, 2);
        var glyphs = layout.Glyphs;
        var lastOfFirst = glyphs[first.GlyphStart + first.GlyphCount - 1];
        // Glyph X is where the glyph starts, so its advance, scaled from font units to size 36, is
        // added to find where the line really ends. This checks the drawn glyphs and not just the
        // stored line width.
        float right = lastOfFirst.X + lastOfFirst.Face.GetAdvance(lastOfFirst.GlyphIndex) * lastOfFirst.Face.ScaleForSize(36);
        Assert.Equal(width, right, 1);
        Assert.True(layout.Lines[^1].EndsParagraph);
        // "End" closes its paragraph and keeps its natural width instead of being stretched.
        Assert.True(layout.Lines[^1].Width < width - 20);
    }

    [Fact]
    public void Max_visible_characters_hides_glyphs_without_moving_the_rest()
    {
        var all = TextLayout.Create("Hello world", Plain, 1000, 100);
        var three = TextLayout.Create("Hello world", Plain with { MaxVisibleCharacters = 3 }, 1000, 100);
        Assert.Equal(3, three.Glyphs.Length);
        // Whole glyph values are compared, positions included, so hiding the tail must not shift
        // what remains. The width below also stays that of the full text.
        for (int i = 0; i < 3; i++) Assert.Equal(all.Glyphs[i], three.Glyphs[i]);
        Assert.Equal(all.Width, three.Width);
    }

    [Fact]
    public void Auto_size_picks_the_largest_size_that_fits()
    {
        const string text = "one two three four five six seven";
        var settings = Plain with { AutoSize = true, MinSize = 10, MaxSize = 200 };
        var layout = TextLayout.Create(text, settings, 400, 120);
        // A result strictly between the limits shows that the box decided the size, not MinSize or
        // MaxSize.
        Assert.InRange(layout.FontSize, 10.01f, 199.99f);
        Assert.True(layout.Height <= 120.01f);
        Assert.Equal(layout.FontSize, layout.Glyphs[0].Size);
        // One unit more must overflow the height, which pins the chosen size to within one unit of
        // the largest that fits.
        var bigger = TextLayout.Create(text, Plain with { Size = layout.FontSize + 1 }, 400, 120);
        Assert.True(bigger.Height > 120, $"size {layout.FontSize + 1} would still fit");

        // With ample room the result stops at MaxSize. With almost none it stops at MinSize, even
        // though the text still does not fit a box of 20 by 5.
        Assert.Equal(200, TextLayout.Create("Hi", settings, 10_000, 10_000).FontSize);
        Assert.Equal(10, TextLayout.Create(text, settings, 20, 5).FontSize);
        // Words are not split while a smaller size avoids it.
        var word = TextLayout.Create("Supercalifragilistic", settings with { MaxSize = 100 }, 300, 300);
        // A split word could fit the 300-unit height at a larger size, so the single line shows
        // that shrinking was preferred to splitting.
        Assert.Single(word.Lines.ToArray());
    }

    [Fact]
    public void Auto_size_scales_rich_text_sizes_with_the_base_size()
    {
        // The tag's 72 is taken relative to the base size of 36, a factor of 2. Auto-size ends at
        // its maximum of 18, so the tagged glyph becomes 36.
        var layout = TextLayout.Create("a<size=72>b</size>", Plain with { RichText = true, AutoSize = true, MinSize = 4, MaxSize = 18 }, 10_000, 10_000);
        Assert.Equal(18, layout.FontSize);
        Assert.Equal(18, layout.Glyphs[0].Size, 3);
        Assert.Equal(36, layout.Glyphs[1].Size, 3);
    }

    [Theory]
    [InlineData("Hello wide world\nsecond line é\n", TextAlign.Left)]
    [InlineData("Hello wide world\nsecond line é\n", TextAlign.Center)]
    [InlineData("The quick brown fox jumps over the lazy dog", TextAlign.Justified)]
    [InlineData("", TextAlign.Right)]
    public void Caret_and_hit_test_round_trip(string text, TextAlign align)
    {
        var layout = TextLayout.Create(text, Plain with { Align = align }, Measure("Hello wide") + 5, float.PositiveInfinity);
        float previousX = float.NegativeInfinity;
        int previousLine = 0;
        // The loop includes text.Length, because the caret can also stand after the last
        // character. The empty string therefore still gets one pass.
        for (int i = 0; i <= text.Length; i++)
        {
            var caret = layout.GetCaret(i);
            Assert.True(caret.Height > 30);
            // X has to grow only within a line; when the caret wraps, it jumps back to the left
            // and the comparison is skipped.
            if (caret.Line == previousLine) Assert.True(caret.X >= previousX, $"caret went back at {i}");
            Assert.True(caret.Line >= previousLine);
            (previousX, previousLine) = (caret.X, caret.Line);
            // The probe is nudged 0.01 to the right and placed at half the caret's height, so it
            // falls inside the caret's own line and must return the same index.
            Assert.Equal(i, layout.GetIndexAt(caret.X + 0.01f, caret.Y + caret.Height / 2));
        }
        // A newline at the end opens an empty last line, and the final caret belongs there.
        if (text.EndsWith('\n')) Assert.Equal(layout.Lines.Length - 1, layout.GetCaret(text.Length).Line);
        // Points far outside the text clamp to its end or its start instead of failing.
        Assert.Equal(text.Length, layout.GetIndexAt(1e6f, 1e6f));
        Assert.Equal(0, layout.GetIndexAt(-1e6f, -1e6f));
    }

    [Fact]
    public void Caret_skips_tags_and_line_ranges_cover_the_text()
    {
        const string text = "<b>Hi</b> there friend";
        var layout = TextLayout.Create(text, Plain with { RichText = true }, Measure("Hi there") + 2, float.PositiveInfinity);
        // Indices count the tags: "<b>" fills 0 to 2 and H is at 3, so carets 0 and 3 coincide.
        // "</b>" fills 5 to 8, so carets 5 and 9 coincide too.
        Assert.Equal(layout.GetCaret(3).X, layout.GetCaret(0).X);
        Assert.Equal(layout.GetCaret(5).X, layout.GetCaret(9).X);
        int expectedStart = 0;
        foreach (var line in layout.Lines)
        {
            // A first line that starts at 3, after the opening tag, is accepted as starting at 0.
            // Later lines must begin exactly where the previous one ended, leaving no gap.
            Assert.Equal(expectedStart, line.StartIndex == 3 ? 0 : line.StartIndex);
            expectedStart = line.EndIndex;
        }
        Assert.Equal(text.Length, expectedStart);
        Span<Rect> rects = stackalloc Rect[4];
        int n = layout.GetSelectionRects(3, text.Length, rects);
        // The selection runs from the first visible character to the end, so it yields one
        // rectangle per line.
        Assert.Equal(layout.Lines.Length, n);
        Assert.Equal(layout.GetCaret(3).X, rects[0].X, 3);
    }

    [Fact]
    public void Update_with_unchanged_inputs_does_nothing_and_relayout_reuses_buffers()
    {
        var layout = new TextLayout();
        var settings = Plain with { RichText = true, Overflow = TextOverflow.Ellipsis };
        string a = "Hello <b>wörld</b> ♥ and a longer tail of words", b = "Other <i>text</i> æøå of a similar length here";
        Assert.True(layout.Update(a, settings, 300, 200));
        int version = layout.Version;
        Assert.False(layout.Update(a, settings, 300, 200));
        // A new string object with the same characters is no change, so inputs are compared by
        // content and not by reference.
        Assert.False(layout.Update(new string(a.AsSpan()), settings, 300, 200));
        Assert.Equal(version, layout.Version);
        Assert.True(layout.IsSame(a, settings, 300, 200));
        Assert.False(layout.IsSame(a, settings with { Size = 37 }, 300, 200));

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Repeating the inputs that are already laid out must cost no allocation, which lets a
        // caller update on each frame.
        for (int i = 0; i < 1000; i++) layout.Update(a, settings, 300, 200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        layout.Update(b, settings, 300, 200); // warm the caches for the second text
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            layout.Update(a, settings, 300, 200);
            layout.Update(b, settings, 300, 200);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The version rises once per real change: 1 for the warm-up with b, then 2 in each of 100
        // rounds, giving 201. The 1000 repeated updates add nothing.
        Assert.Equal(version + 201, layout.Version);
    }
}
