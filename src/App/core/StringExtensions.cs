using System.Globalization;

namespace Duovel;

/// <summary>Forgiving parsing and a few text helpers.</summary>
public static class StringExtensions
{
    private const string RandomAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    /// <summary>
    /// Reads a single from <paramref name="value"/>, trimmed and with "," read as "." (so both
    /// "1,5" and "1.5" give 1.5), in <paramref name="cultureInfo"/> or the invariant culture.
    /// </summary>
    public static float ToFloat(this string? value, float defaultValue, CultureInfo? cultureInfo = null)
    {
        if (value == null) return defaultValue;
        var text = value.Trim().Replace(",", ".");
        return float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, cultureInfo ?? CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    }

    public static double ToDouble(this string? value, double defaultValue, CultureInfo? cultureInfo = null)
    {
        if (value == null) return defaultValue;
        var text = value.Trim().Replace(",", ".");
        return double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, cultureInfo ?? CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    }

    /// <summary>A 32-bit integer in the current culture, or <paramref name="defaultValue"/>.</summary>
    public static int ToInt(this string? value, int defaultValue)
        => int.TryParse(value, NumberStyles.Integer, CultureInfo.CurrentCulture, out var v) ? v : defaultValue;

    /// <summary>
    /// At most <paramref name="length"/> characters from <paramref name="startIndex"/> of a text
    /// longer than <paramref name="length"/>; a shorter or missing text is returned unchanged.
    /// The piece is cut where the text ends, so a start near the end gives fewer characters
    /// instead of an error.
    /// </summary>
    public static string? SubstringSafe(this string? value, int startIndex, int length)
    {
        if (value == null || value.Length <= length) return value;
        int start = Math.Clamp(startIndex, 0, value.Length);
        int count = Math.Clamp(length, 0, value.Length - start);
        return value.Substring(start, count);
    }

    /// <summary><paramref name="length"/> characters drawn from A-Z and 0-9, with a fresh generator.</summary>
    public static string GetRandomString(int length)
    {
        var random = new Random();
        return string.Create(Math.Max(0, length), random, static (span, r) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = RandomAlphabet[r.Next(RandomAlphabet.Length)];
        });
    }
}
