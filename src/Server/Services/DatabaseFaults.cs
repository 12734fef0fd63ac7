using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Npgsql;

namespace Duovel.Server.Services;

/// <summary>
/// Tells the database errors apart. Only a unique-index violation means "that exists already"
/// (409); busy, locked, full-disk, I/O and connection errors are the database not being able to
/// answer now, which the client hears as 503 with Retry-After and may retry.
/// </summary>
internal static class DatabaseFaults
{
    // SQLite primary result codes (the low byte of the extended code).
    private const int SqliteBusy = 5, SqliteLocked = 6, SqliteNoMem = 7, SqliteReadOnly = 8, SqliteIoErr = 10,
        SqliteFull = 13, SqliteCantOpen = 14, SqliteProtocol = 15, SqliteConstraint = 19;
    private const int SqliteConstraintPrimaryKey = 1555, SqliteConstraintUnique = 2067;

    public static bool IsUniqueViolation(Exception e) => Find(e) switch
    {
        SqliteException s => s.SqliteErrorCode == SqliteConstraint
                             && s.SqliteExtendedErrorCode is SqliteConstraintUnique or SqliteConstraintPrimaryKey,
        PostgresException p => p.SqlState == PostgresErrorCodes.UniqueViolation,
        _ => false,
    };

    /// <summary>True for the faults that pass: a retry a little later may well succeed.</summary>
    public static bool IsTransient(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            switch (x)
            {
                case SqliteException s when s.SqliteErrorCode is SqliteBusy or SqliteLocked or SqliteNoMem or SqliteReadOnly
                    or SqliteIoErr or SqliteFull or SqliteCantOpen or SqliteProtocol:
                    return true;
                case PostgresException p when IsTransientState(p.SqlState):
                    return true;
                case NpgsqlException { IsTransient: true }:
                    return true;
                case TimeoutException:
                    return true;
            }
        }
        return false;
    }

    private static bool IsTransientState(string state) =>
        state.StartsWith("08", StringComparison.Ordinal)      // connection exceptions
        || state.StartsWith("53", StringComparison.Ordinal)   // insufficient resources: disk full, out of memory, too many connections
        || state.StartsWith("57P", StringComparison.Ordinal)  // the server is shutting down or starting
        || state.StartsWith("58", StringComparison.Ordinal)   // system errors (I/O)
        || state is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected
            or PostgresErrorCodes.LockNotAvailable or PostgresErrorCodes.QueryCanceled;

    private static Exception? Find(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
            if (x is SqliteException or PostgresException)
                return x;
        return null;
    }
}

/// <summary>Answers a transient database fault with 503 and Retry-After instead of 500.</summary>
internal sealed class DatabaseFaultHandler(ILogger<DatabaseFaultHandler> log) : Microsoft.AspNetCore.Diagnostics.IExceptionHandler
{
    public async ValueTask<bool> TryHandleAsync(HttpContext context, Exception exception, CancellationToken ct)
    {
        if (!DatabaseFaults.IsTransient(exception) || context.Response.HasStarted)
            return false;
        log.LogWarning("{Method} {Path}: the database could not answer ({Error})", context.Request.Method, context.Request.Path,
            exception.GetBaseException().Message);
        context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        context.Response.Headers.RetryAfter = "2";
        await context.Response.WriteAsJsonAsync(new
        {
            type = "https://tools.ietf.org/html/rfc9110#section-15.6.4", title = "Service Unavailable", status = 503,
            detail = "the database is busy; try again shortly",
        }, ct);
        return true;
    }
}
