using System.Globalization;
using Core;

namespace Duovel;

/// <summary>Unix time and the few date texts the app shows.</summary>
public static class DateTimeExtensions
{
    /// <summary>The start of Unix time, 1970-01-01 00:00:00 UTC.</summary>
    public static readonly DateTime dateFrom = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC, with the sub-millisecond fraction.</summary>
    public static double GetCurrentTimeInMs() => (DateTime.UtcNow - dateFrom).TotalMilliseconds;

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC, rounded down.</summary>
    public static long GetCurrentTimeInS() => (long)Math.Floor(GetCurrentTimeInMs() / 1000.0);

    /// <summary>The current local date and time in the general format of the culture "ru-RU".</summary>
    public static string GetDateTime() => DateTime.Now.ToString(CultureInfo.GetCultureInfo("ru-RU"));

    /// <summary>The day of the year (1 to 366) of the current local date.</summary>
    public static int GetDayOfYear() => DateTime.Now.DayOfYear;

    /// <summary>
    /// Rewrites a backend date "yyyy-MM-dd" as "dd.MM.yyyy". A text in any other shape is logged
    /// and handed back unchanged.
    /// </summary>
    public static string ParseDataFromServerToClient(string date)
    {
        try
        {
            var parsed = DateTime.ParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture);
            return parsed.ToString("dd.MM.yyyy", CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or ArgumentNullException)
        {
            EngineLog.Error("Exception: " + e.Message);
            return date;
        }
    }
}
