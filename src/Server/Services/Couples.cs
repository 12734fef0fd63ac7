using Duovel.Server.Data;
using Microsoft.EntityFrameworkCore;

namespace Duovel.Server.Services;

internal static class Couples
{
    // Asked on nearly every request, so compiled once.
    private static readonly EngineQuery<string, string?> PartnerQuery =
        new((db, userId) => db.Connections.AsNoTracking()
            .Where(c => c.Consent && (c.FromUserId == userId || c.ToUserId == userId))
            .OrderBy(c => c.Id)
            .Select(c => c.FromUserId == userId ? c.ToUserId : c.FromUserId)
            .FirstOrDefault());

    /// <summary>The user's partner: the other side of their consented connection, if any.</summary>
    public static Task<string?> PartnerOfAsync(this DuovelDb db, string userId, CancellationToken ct = default) =>
        PartnerQuery.RunAsync(db, userId, ct);

    public static string Key(string a, string b) => string.CompareOrdinal(a, b) < 0 ? $"{a}:{b}" : $"{b}:{a}";
}
