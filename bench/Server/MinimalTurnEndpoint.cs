/*
 * Serves one POST route that does a turn's database work in hand-written SQL. Map registers
 * HandleAsync, which reads the request and chooses the connection: PostgreSQL requests each open
 * one from the data source, while SQLite requests queue on _writer and share what lies in _idle.
 * Both then go through RunAsync, which checks the token and the game, inserts the answer, and
 * commits or rolls back. Nothing here creates tables, so the service must have set up the database
 * first. Dispose only after requests have ended, since that closes the connections.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using System.Data.Common;
using System.Text.Json;
using Duovel.Server.Services;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Duovel.Server.Bench;

/// <summary>
/// The least work a turn request needs, as the yardstick for the real endpoints: raw ADO.NET, one
/// transaction that checks the token, reads the game row and writes one answer row, on the
/// service's own database with its settings, in the service's own host. The token comes in a
/// header of its own so the service's authentication does not look it up a second time.
/// </summary>
internal sealed class MinimalTurnEndpoint : IAsyncDisposable
{
    /// <summary>
    /// The placeholder name matters twice: it binds to HandleAsync's gameId parameter, and
    /// LoadDriver replaces that exact text to build its URL.
    /// </summary>
    public const string Path = "/bench/minimal/{gameId}/answer";
    public const string TokenHeader = "X-Bench-Token";

    private readonly bool _postgres;
    private readonly NpgsqlDataSource? _pg;
    private readonly string _sqlite = "";
    private readonly int _busyTimeout;
    // SQLite takes one writer at a time; waiting for it asynchronously is what the service does too.
    private readonly SemaphoreSlim _writer = new(1, 1);
    /// <summary>
    /// Connections are taken and put back while _writer is held, so one open connection ends up
    /// serving all SQLite requests.
    /// </summary>
    private readonly ConcurrentBag<SqliteConnection> _idle = [];
    private long _sequence;

    public MinimalTurnEndpoint(DuovelServerOptions options)
    {
        _postgres = options.IsPostgres;
        if (_postgres)
            _pg = NpgsqlDataSource.Create(DuovelServer.PostgresConnectionString(options));
        else
        {
            _sqlite = DuovelServer.SqliteConnectionString(options);
            _busyTimeout = options.SqliteWriteWaitMilliseconds;
        }
    }

    public void Map(WebApplication app) =>
        app.MapPost(Path, HandleAsync).AllowAnonymous().WithMetadata(new UngatedAttribute()).ExcludeFromDescription();

    private async Task<IResult> HandleAsync(string gameId, HttpContext context, CancellationToken ct)
    {
        var token = context.Request.Headers[TokenHeader].ToString();
        using var body = await JsonDocument.ParseAsync(context.Request.Body, cancellationToken: ct);
        // The number keeps question ids distinct when a player repeats a request for the same
        // game: "q" is stored as "q#1", then "q#2".
        var question = body.RootElement.GetProperty("question_id").GetString() + "#" + Interlocked.Increment(ref _sequence);
        var answer = body.RootElement.GetProperty("answer_id").GetString()!;
        var hash = Secrets.Sha256(token);
        var now = DateTime.UtcNow;
        if (_postgres)
        {
            await using var connection = await _pg!.OpenConnectionAsync(ct);
            return await RunAsync(connection, "BEGIN", hash, now, gameId, question, answer, ct);
        }
        // Waits outside the try, so a cancelled wait does not release a slot it never got.
        await _writer.WaitAsync(ct);
        var sqlite = Rent();
        try
        {
            // IMMEDIATE takes SQLite's write lock at the start, so the transaction does not have
            // to upgrade from reader to writer at the INSERT.
            return await RunAsync(sqlite, "BEGIN IMMEDIATE", hash, now, gameId, question, answer, ct);
        }
        finally
        {
            // Put back before the release, so the next request finds this connection instead of
            // opening another.
            _idle.Add(sqlite);
            _writer.Release();
        }
    }

    private SqliteConnection Rent()
    {
        if (_idle.TryTake(out var c))
            return c;
        c = new SqliteConnection(_sqlite);
        c.Open();
        using var pragmas = c.CreateCommand();
        // Both settings last only as long as the connection, so each new one needs them; reused
        // ones keep them.
        pragmas.CommandText = $"PRAGMA synchronous=NORMAL; PRAGMA busy_timeout={_busyTimeout};";
        pragmas.ExecuteNonQuery();
        return c;
    }

    private static async Task<IResult> RunAsync(DbConnection c, string begin, string hash, DateTime now, string gameId,
        string question, string answer, CancellationToken ct)
    {
        await Exec(c, begin, ct);
        try
        {
            // An unknown and an expired token both yield no row, and so the same 401.
            var user = await Scalar(c, """SELECT "UserId" FROM access_tokens WHERE "Hash" = @p0 AND "ExpiresAt" > @p1""", ct, hash, now) as string;
            if (user is null)
            {
                await Exec(c, "ROLLBACK", ct);
                return Results.Unauthorized();
            }
            // Only a missing row gives null here, as a NULL column would come back as DBNull; the
            // phase itself is not examined.
            if (await Scalar(c, """SELECT "Phase" FROM games WHERE "Id" = @p0""", ct, gameId) is null)
            {
                await Exec(c, "ROLLBACK", ct);
                return Results.NotFound();
            }
            await Exec(c, """
                INSERT INTO game_answers ("GameId", "UserId", "QuestionId", "AnswerId", "Comment", "AnsweredAt", "Correct",
                    "GuessOrder", "ScoreBeforeGuess", "Seen")
                VALUES (@p0, @p1, @p2, @p3, NULL, @p4, FALSE, 0, 0, FALSE)
                """, ct, gameId, user, question, answer, now);
            await Exec(c, "COMMIT", ct);
            return Results.NoContent();
        }
        catch
        {
            // Cancellation may be what led here, so the rollback runs without the request's token.
            // It must be tried because the connection will be reused, and a database error from it
            // must not hide the first exception.
            try { await Exec(c, "ROLLBACK", CancellationToken.None); } catch (DbException) { }
            throw;
        }
    }

    private static async Task Exec(DbConnection c, string sql, CancellationToken ct, params object[] args)
    {
        await using var cmd = Command(c, sql, args);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    private static async Task<object?> Scalar(DbConnection c, string sql, CancellationToken ct, params object[] args)
    {
        await using var cmd = Command(c, sql, args);
        return await cmd.ExecuteScalarAsync(ct);
    }

    private static DbCommand Command(DbConnection c, string sql, object[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        for (var i = 0; i < args.Length; i++)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "p" + i;
            p.Value = args[i];
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public async ValueTask DisposeAsync()
    {
        while (_idle.TryTake(out var c))
            await c.DisposeAsync();
        if (_pg is not null)
            await _pg.DisposeAsync();
    }
}
