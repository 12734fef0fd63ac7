using System.Data.Common;
using Duovel.Server.Data;
using Duovel.Server.Data.Entities;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;

namespace Duovel.Server.Services;

/// <summary>
/// Where a turn reads and writes. PostgreSQL: a guess takes the game's row lock with its read and
/// writes in the same transaction; an answer reads and then writes in one auto-committed statement
/// that re-checks the phase (the unique index refuses a second answer). SQLite: the read runs on the request's own
/// connection beside the other requests, the write goes to the group-commit writer
/// (<see cref="SqliteTurnWriter"/>). complete_turn reads without a lock on both and writes only if
/// the game's version is still the one it read.
/// </summary>
internal sealed class TurnStore(DuovelDb db, IServiceProvider services) : IAsyncDisposable
{
    private readonly SqliteTurnWriter? _writer = services.GetService<SqliteTurnWriter>();
    private IDbContextTransaction? _tx;
    private bool _opened;

    private DbConnection Connection => db.Database.GetDbConnection();
    private DbTransaction? Transaction => _tx?.GetDbTransaction();

    /// <summary>
    /// The caller's game, for a move that changes answer rows. <paramref name="serialise"/>: the
    /// move's write depends on the other moves' rows (a guess counts the earlier guesses), so on
    /// PostgreSQL it holds the game's row lock from this read to its commit. A move whose write
    /// re-checks all it needs in its one statement (an answer) reads without it and auto-commits.
    /// </summary>
    public async Task<GameEntity?> BeginMoveAsync(string gameId, string caller, bool serialise, CancellationToken ct)
    {
        await OpenAsync(ct);
        var lockRow = _writer is null && serialise;
        if (lockRow && _tx is null)
            _tx = await db.Database.BeginTransactionAsync(ct);
        return await TurnSql.ReadGameAsync(Connection, Transaction, gameId, caller, lockRow, ct);
    }

    /// <summary>The caller's game with every answer row, in one read without a lock.</summary>
    public async Task<(GameEntity?, List<GameAnswerEntity>)> ReadWithAnswersAsync(string gameId, string caller, CancellationToken ct)
    {
        await OpenAsync(ct);
        return await TurnSql.ReadGameWithAnswersAsync(Connection, Transaction, gameId, caller, ct);
    }

    /// <summary>Applies a write (in the move's transaction, or in the writer's next batch) and commits it.</summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction?, CancellationToken, Task<T>> work, CancellationToken ct)
    {
        if (_writer is not null)
            return await _writer.WriteAsync<T>((c, tx, t) => work(c, tx, t));
        await OpenAsync(ct);
        var result = await work(Connection, Transaction, ct);
        if (_tx is not null)
        {
            await _tx.CommitAsync(ct);
            await _tx.DisposeAsync();
            _tx = null;
        }
        return result;
    }

    private async Task OpenAsync(CancellationToken ct)
    {
        if (_opened)
            return;
        await db.Database.OpenConnectionAsync(ct);
        _opened = true;
    }

    /// <summary>Ends the move's transaction (a refusal rolls back) before the answer is written; safe to call twice.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_tx is not null)
        {
            await _tx.DisposeAsync();
            _tx = null;
        }
        if (_opened)
        {
            _opened = false;
            await db.Database.CloseConnectionAsync();
        }
    }
}
