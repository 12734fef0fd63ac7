using System.Globalization;

namespace Duovel;

/// <summary>
/// How the coupon screens count days and read the validity a giver types: whole days between now
/// and a date (halves to even), and the entry that only takes 1 to the longest validity.
/// </summary>
public static class CouponDays
{
    /// <summary>The device's clock as the coupon screens read it (tests hold it still).</summary>
    public static Func<DateTime> Now = static () => DateTime.Now;

    /// <summary>Days from <paramref name="now"/> to <paramref name="date"/> (either way), rounded half to even.</summary>
    public static int Between(DateTime date, DateTime now) =>
        (int)Math.Abs(Math.Round((date - now).TotalDays, MidpointRounding.ToEven));

    /// <summary>Whether an entry reads as a whole number of days from 1 to <paramref name="max"/>.</summary>
    public static bool TryRead(string? text, int max, out int days)
    {
        days = 0;
        if (string.IsNullOrEmpty(text)) return false;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > max) return false;
        days = n;
        return true;
    }

    /// <summary>What an entry holds once editing ends: its number when it reads as one, else the default.</summary>
    public static string Settle(string? text, int max, int fallback) =>
        TryRead(text, max, out var n) ? n.ToString(CultureInfo.InvariantCulture) : fallback.ToString(CultureInfo.InvariantCulture);

    /// <summary>The term of a count: the "Zero" or "One" variant of <paramref name="term"/> when it has one, else the term.</summary>
    public static string Term(string term, int count)
    {
        var variant = count switch { 0 => term + "Zero", 1 => term + "One", _ => null };
        return variant != null && LocalizationManager.TryGetTranslation(variant, out _, false) ? variant : term;
    }

    /// <summary>The localised text of <paramref name="term"/> with "EXPIRY" set to <paramref name="days"/>.</summary>
    public static string Text(string term, int days)
    {
        LocalizationManager.SetParameter("EXPIRY", days.ToString(CultureInfo.CurrentCulture));
        return GameText.Term(Term(term, days));
    }
}
