/*
 * Pins down the results of the extension helpers for text, dates, numbers, arrays and sequences,
 * and of the debug points while they are switched off. The cases concentrate on edges: null or
 * unreadable text, ranges past the end, rounding ties and negative numbers, empty sequences. Each
 * test stands alone; those concerned with logging open a LogCapture and inspect the lines it
 * collected.
 */
using System.Globalization;
using Core;

namespace Duovel.Tests.Framework;

public class HelperExtensionsTests
{
    /// <summary>
    /// Surrounding spaces are ignored and a comma counts as a decimal point, so " 1,5 " gives 1.5.
    /// Null can be passed because an extension method is a static call, and it yields the fallback
    /// 9 like any unreadable text.
    /// </summary>
    [Theory]
    [InlineData(" 1,5 ", 1.5f)]
    [InlineData("1.5", 1.5f)]
    [InlineData("-2", -2f)]
    [InlineData("abc", 9f)]
    [InlineData("", 9f)]
    [InlineData(null, 9f)]
    public void ToFloat_and_ToDouble_read_comma_or_point_and_fall_back(string? text, float expected)
    {
        Assert.Equal(expected, text.ToFloat(9f));
        Assert.Equal(expected, text.ToDouble(9.0), 6);
    }

    [Fact]
    public void ToFloat_uses_the_given_culture()
    {
        // In a culture whose decimal mark is ",", the "," turned into "." no longer reads as decimals.
        Assert.Equal(4f, "1,5".ToFloat(4f, CultureInfo.GetCultureInfo("fr-FR")));
        Assert.Equal(2.25f, "2.25".ToFloat(0f, CultureInfo.GetCultureInfo("en-US")));
    }

    /// <summary>
    /// The fallback also covers numbers that are not valid ints: "1.5" has a fraction, and
    /// 99999999999 exceeds the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData(" 42 ", 42)]
    [InlineData("letters", 7)]
    [InlineData("1.5", 7)]
    [InlineData("99999999999", 7)]
    [InlineData(null, 7)]
    public void ToInt_falls_back_on_any_failure(string? text, int expected) => Assert.Equal(expected, text.ToInt(7));

    /// <summary>
    /// Text no longer than the requested length comes back whole and the start is ignored, so "ab"
    /// from 1 for 5 stays "ab" and does not become "b". In longer text the range is cut at the end:
    /// from 4 only "ef" is left of "abcdef", and from 9 nothing.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 0, 3, "abc")]
    [InlineData("abcdef", 2, 3, "cde")]
    [InlineData("abcdef", 4, 3, "ef")]   // runs past the end: cut there instead of failing
    [InlineData("abcdef", 9, 3, "")]
    [InlineData("abc", 0, 3, "abc")]     // not longer than length: unchanged
    [InlineData("ab", 1, 5, "ab")]
    [InlineData(null, 0, 3, null)]
    public void SubstringSafe(string? text, int start, int length, string? expected)
        => Assert.Equal(expected, text.SubstringSafe(start, length));

    [Fact]
    public void Random_string_has_the_length_and_alphabet()
    {
        var text = StringExtensions.GetRandomString(8);
        Assert.Matches("^[A-Z0-9]{8}$", text);
        Assert.Equal("", StringExtensions.GetRandomString(0));
        var many = string.Concat(Enumerable.Range(0, 50).Select(_ => StringExtensions.GetRandomString(40)));
        // The alphabet has 36 characters and 2000 are drawn, so practically all of them turn up;
        // asking for at least 31 leaves room for chance.
        Assert.True(many.Distinct().Count() > 30); // draws the whole alphabet, not a fixed text
    }

    [Fact]
    public void Server_dates_are_rewritten_and_other_texts_come_back_unchanged_after_a_log()
    {
        using var log = new LogCapture();
        Assert.Equal("09.03.2024", DateTimeExtensions.ParseDataFromServerToClient("2024-03-09"));
        Assert.Empty(log.Lines);
        // Text already in the client format does not parse as a server date, so it is logged and
        // handed back instead of throwing.
        Assert.Equal("09.03.2024", DateTimeExtensions.ParseDataFromServerToClient("09.03.2024"));
        Assert.Contains(log.Lines, l => l.Text.StartsWith("Exception: "));
    }

    [Fact]
    public void Unix_time_and_local_date_texts()
    {
        double ms = DateTimeExtensions.GetCurrentTimeInMs();
        long s = DateTimeExtensions.GetCurrentTimeInS();
        Assert.InRange(ms / 1000 - s, 0, 2);
        Assert.InRange(DateTimeExtensions.GetDayOfYear(), 1, 366);
        // The hour may have a single digit, while the pattern requires two for day, month, minutes
        // and seconds.
        Assert.Matches(@"^\d{2}\.\d{2}\.\d{4} \d{1,2}:\d{2}:\d{2}$", DateTimeExtensions.GetDateTime());
        Assert.Equal(DateTimeKind.Utc, DateTimeExtensions.dateFrom.Kind);
    }

    /// <summary>
    /// Floors toward negative infinity instead of cutting digits off: -1.231 at two places is
    /// -123.1 hundredths, which goes down to -124 and gives -1.24.
    /// </summary>
    [Theory]
    [InlineData(1.239f, 2, 1.23f)]
    [InlineData(-1.231f, 2, -1.24f)]
    [InlineData(5.5f, 0, 5f)]
    public void Floor_to_places(float value, int places, float expected) => Assert.Equal(expected, value.Floor(places), 5);

    /// <summary>
    /// 2.5 and 0.125 are exact in binary, so they are true ties and the mode alone decides. The
    /// float nearest 1.005 lies slightly below it, and rounding that binary value directly would
    /// give 1.00.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0, MidpointRounding.AwayFromZero, 3f)]
    [InlineData(-2.5f, 0, MidpointRounding.AwayFromZero, -3f)]
    [InlineData(2.5f, 0, MidpointRounding.ToEven, 2f)]
    [InlineData(0.125f, 2, MidpointRounding.AwayFromZero, 0.13f)]
    [InlineData(0.125f, 2, MidpointRounding.ToEven, 0.12f)]
    [InlineData(1.005f, 2, MidpointRounding.AwayFromZero, 1.01f)] // decimal arithmetic sees the half as written
    public void Round_to_places(float value, int places, MidpointRounding mode, float expected)
        => Assert.Equal(expected, value.Round(places, mode), 5);

    [Fact]
    public void Ceiling_is_the_next_whole_number()
    {
        Assert.Equal(2f, 1.01f.Ceiling());
        // Goes up toward positive infinity, so a negative number moves closer to zero.
        Assert.Equal(-1f, (-1.5f).Ceiling());
    }

    [Fact]
    public void Array_helpers()
    {
        int[] a = [1, 2, 3];
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, a.Add([4, 5]));
        // A null array counts as empty, so the result holds just the added elements.
        Assert.Equal(new[] { 4 }, ((int[]?)null).Add([4]));
        Assert.Equal(new[] { 1, 2, 3, 9 }, a.AddElement(9));
        Assert.Equal(new[] { 1, 3 }, a.RemoveAt(1));
        Assert.Equal(new[] { 1, 2, 3 }, a); // the original is left alone
        Assert.Throws<ArgumentOutOfRangeException>(() => a.RemoveAt(3));
        Assert.Equal("1, 2, 3", a.Join(", "));

        // The array does hold a null at index 1, which LINQ's own Contains would find; this helper
        // differs on purpose of the check below.
        string?[] names = ["x", null];
        Assert.True(names.Contains("x"));
        Assert.False(names.Contains(null)); // missing elements never match

        // Unlike the calls above, these change the array in place, so each step starts from the
        // result of the previous one.
        a.Reverse();
        Assert.Equal(new[] { 3, 2, 1 }, a);
        a.Flip();
        Assert.Equal(new[] { 1, 2, 3 }, a);
        a.Fill(0);
        Assert.Equal(new[] { 0, 0, 0 }, a);
    }

    [Fact]
    public void ForEach_with_and_without_positions_and_Random_picks_an_element()
    {
        var seen = new List<string>();
        new[] { "a", "b" }.ForEach(s => seen.Add(s));
        // Positions count from 0 within each call, hence "c0" and "d1".
        new[] { "c", "d" }.ForEach((s, i) => seen.Add($"{s}{i}"));
        Assert.Equal(new[] { "a", "b", "c0", "d1" }, seen);
        Assert.Contains(Enumerable.Range(5, 3).Random(), new[] { 5, 6, 7 });
        // With no element to pick, the call throws instead of returning a default such as 0, which
        // could pass for a real element.
        Assert.Throws<InvalidOperationException>(() => Array.Empty<int>().Random());
    }

    [Fact]
    public void Debug_points_do_nothing_while_disabled()
    {
        using var log = new LogCapture();
        HelperDebug.StartDebugPoint(DebugPoint.GameController_Launch);
        HelperDebug.Log(DebugPoint.GameController_Launch, "x");
        Assert.Empty(log.Lines);
        // The dictionary is static, so this also requires that no earlier call in the process left
        // a timer behind.
        Assert.Empty(HelperDebug.timersDict);
    }
}
