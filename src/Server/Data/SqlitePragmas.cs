using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore.Diagnostics;

namespace Duovel.Server.Data;

/// <summary>
/// Per-connection SQLite settings. WAL with synchronous=NORMAL stays consistent after a crash and
/// only risks the last commits on power loss, at a fraction of the fsyncs. The busy timeout lets
/// SQLite itself wait, within the service's bound, for a write lock held elsewhere instead of
/// failing at once; past it the request answers 503.
/// The settings belong to the native connection, which the provider's pool keeps open across many
/// opens of a <see cref="SqliteConnection"/>: they are set once per native connection, not per open.
/// </summary>
internal sealed class SqlitePragmas(int busyTimeoutMilliseconds = 5000) : DbConnectionInterceptor
{
    private static readonly ConditionalWeakTable<object, object> Applied = new();
    private readonly string _sql = $"PRAGMA synchronous=NORMAL; PRAGMA busy_timeout={Math.Max(0, busyTimeoutMilliseconds)};";

    public override void ConnectionOpened(DbConnection connection, ConnectionEndEventData eventData)
    {
        if (!Needs(connection))
            return;
        using var cmd = connection.CreateCommand();
        cmd.CommandText = _sql;
        cmd.ExecuteNonQuery();
        Mark(connection);
    }

    public override async Task ConnectionOpenedAsync(DbConnection connection, ConnectionEndEventData eventData, CancellationToken ct = default)
    {
        if (!Needs(connection))
            return;
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = _sql;
        await cmd.ExecuteNonQueryAsync(ct);
        Mark(connection);
    }

    /// <summary>Applies the settings to a connection opened outside EF (the group-commit writer's).</summary>
    public void Apply(SqliteConnection connection) => ConnectionOpened(connection, null!);

    private static bool Needs(DbConnection connection) =>
        connection is not SqliteConnection { Handle: { } handle } || !Applied.TryGetValue(handle, out _);

    private static void Mark(DbConnection connection)
    {
        if (connection is SqliteConnection { Handle: { } handle })
            Applied.AddOrUpdate(handle, handle);
    }
}
