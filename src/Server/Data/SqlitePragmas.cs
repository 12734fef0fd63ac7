using System.Data.Common;
using Microsoft.EntityFrameworkCore.Diagnostics;

namespace Duovel.Server.Data;

/// <summary>
/// Per-connection SQLite settings. WAL with synchronous=NORMAL stays consistent after a crash and
/// only risks the last commits on power loss, at a fraction of the fsyncs. The busy timeout lets
/// SQLite itself wait, within the service's bound, for a write lock held elsewhere instead of
/// failing at once; past it the request answers 503.
/// </summary>
internal sealed class SqlitePragmas(int busyTimeoutMilliseconds = 5000) : DbConnectionInterceptor
{
    private readonly string _sql = $"PRAGMA synchronous=NORMAL; PRAGMA busy_timeout={Math.Max(0, busyTimeoutMilliseconds)};";

    public override void ConnectionOpened(DbConnection connection, ConnectionEndEventData eventData)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = _sql;
        cmd.ExecuteNonQuery();
    }

    public override async Task ConnectionOpenedAsync(DbConnection connection, ConnectionEndEventData eventData, CancellationToken ct = default)
    {
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = _sql;
        await cmd.ExecuteNonQueryAsync(ct);
    }
}
