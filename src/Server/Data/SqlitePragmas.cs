using System.Data.Common;
using Microsoft.EntityFrameworkCore.Diagnostics;

namespace Duovel.Server.Data;

/// <summary>
/// Per-connection SQLite settings. WAL with synchronous=NORMAL stays consistent after a crash and
/// only risks the last commits on power loss, at a fraction of the fsyncs. The busy timeout lets
/// SQLite itself wait briefly for the write lock instead of failing at once.
/// </summary>
internal sealed class SqlitePragmas : DbConnectionInterceptor
{
    private const string Sql = "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=10000;";

    public override void ConnectionOpened(DbConnection connection, ConnectionEndEventData eventData)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = Sql;
        cmd.ExecuteNonQuery();
    }

    public override async Task ConnectionOpenedAsync(DbConnection connection, ConnectionEndEventData eventData, CancellationToken ct = default)
    {
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = Sql;
        await cmd.ExecuteNonQueryAsync(ct);
    }
}
