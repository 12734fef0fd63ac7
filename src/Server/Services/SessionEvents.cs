using Duovel.Server.Data;
using Microsoft.EntityFrameworkCore;

namespace Duovel.Server.Services;

/// <summary>
/// "This user's sessions ended", for the <see cref="TokenCache"/> of every node. On PostgreSQL the
/// notification goes out in the transaction that deletes the sessions, so the other nodes hear
/// of it exactly when the deletion commits (their LISTEN connection, <see cref="PostgresPushFanout"/>,
/// evicts the user); this node evicts right after its commit.
/// </summary>
internal sealed class SessionEvents(TokenCache cache)
{
    public const string ChannelName = "duovel_sessions";

    /// <summary>Call inside the transaction that deletes the sessions.</summary>
    public static async Task NotifyAsync(DuovelDb db, string userId, CancellationToken ct)
    {
        if (db.Database.IsNpgsql())
            await db.Database.ExecuteSqlRawAsync("SELECT pg_notify('" + ChannelName + "', {0})", [userId], ct);
    }

    /// <summary>Call after that transaction committed.</summary>
    public void Ended(string userId) => cache.EvictUser(userId);

    /// <summary>A notification from another node.</summary>
    public void Heard(string payload)
    {
        if (payload.Length > 0)
            cache.EvictUser(payload);
    }
}
