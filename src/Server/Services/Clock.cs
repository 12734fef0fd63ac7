namespace Duovel.Server.Services;

internal static class Clock
{
    /// <summary>Now in UTC as a DateTime of kind Utc (what both database providers store).</summary>
    public static DateTime UtcNow(this TimeProvider time) => time.GetUtcNow().UtcDateTime;

    /// <summary>The wire form of a date: ISO-8601 UTC with a "Z".</summary>
    public static string Iso(DateTime value) =>
        DateTime.SpecifyKind(value, DateTimeKind.Utc).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);
}
