namespace Duovel.Server.Apis;

/// <summary>Where a page of a list starts.</summary>
internal static class Paging
{
    /// <summary>
    /// The number of items before <paramref name="page"/> (1 and up). Worked out in 64 bits: a page
    /// number near the top of int would wrap round to a negative offset and answer the first page,
    /// or fail in the database, instead of the empty page past the end it is.
    /// </summary>
    public static int Offset(int page, int perPage) => (int)Math.Min(int.MaxValue, Math.Max(0L, ((long)page - 1) * perPage));
}
