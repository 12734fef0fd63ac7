using System.Data.Common;
using System.Threading.Channels;
using Duovel.Server.Data;
using Microsoft.Data.Sqlite;

namespace Duovel.Server.Services;

/// <summary>
/// Group commit for the turns of a game on SQLite. A turn request reads and validates on its own
/// connection, in parallel with the others, and hands only its write here. One writer takes the
/// writers' turn (<see cref="SqliteWriteGate"/>) and applies the queued writes of many requests in
/// one transaction, each under a savepoint of its own so one refused write (a unique index) undoes
/// only itself, then commits once and completes them all together. A write is acknowledged only
/// after the commit that holds it. Each write re-checks in SQL what its request validated (the
/// game's phase or version), since the game may have moved between the read and the write.
/// </summary>
internal sealed class SqliteTurnWriter : IAsyncDisposable
{
    private readonly Channel<Job> _queue = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SqliteWriteGate _gate;
    private readonly string _connectionString;
    private readonly SqlitePragmas _pragmas;
    private readonly int _maxBatch;
    private readonly ILogger<SqliteTurnWriter> _log;
    private readonly Task _loop;
    private SqliteConnection? _connection;

    public SqliteTurnWriter(SqliteWriteGate gate, string connectionString, SqlitePragmas pragmas, int maxBatch,
        ILogger<SqliteTurnWriter> log)
    {
        _gate = gate;
        _connectionString = connectionString;
        _pragmas = pragmas;
        _maxBatch = Math.Max(1, maxBatch);
        _log = log;
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Queues a write; completes after the commit that holds it, or fails with its own error or the batch's.</summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work)
    {
        var job = new Job<T>(work);
        if (!_queue.Writer.TryWrite(job))
            throw new ObjectDisposedException(nameof(SqliteTurnWriter));
        return job.Task;
    }

    private async Task RunAsync()
    {
        var batch = new List<Job>(_maxBatch);
        while (await _queue.Reader.WaitToReadAsync())
        {
            // The first queued write waits for the writers' turn within the service's bound.
            if (!await _gate.EnterAsync(CancellationToken.None))
            {
                var busy = new TimeoutException("the database is busy");
                while (_queue.Reader.TryRead(out var waiting))
                    waiting.Fail(busy);
                continue;
            }
            try
            {
                while (batch.Count < _maxBatch && _queue.Reader.TryRead(out var job))
                    batch.Add(job);
                await ApplyAsync(batch);
            }
            finally
            {
                _gate.Leave();
                batch.Clear();
            }
        }
    }

    private async Task ApplyAsync(List<Job> batch)
    {
        SqliteTransaction? tx = null;
        try
        {
            var connection = Connection();
            tx = connection.BeginTransaction(deferred: false);
            for (var i = 0; i < batch.Count; i++)
            {
                var name = "w" + i;
                tx.Save(name);
                try
                {
                    await batch[i].RunAsync(connection, tx);
                    tx.Release(name);
                }
                catch (Exception e) when (!DatabaseFaults.IsTransient(e))
                {
                    // A refusal of this write alone (a unique index): undo it, keep the others.
                    tx.Rollback(name);
                    tx.Release(name);
                    batch[i].Refused(e);
                }
            }
            tx.Commit();
        }
        catch (Exception e)
        {
            try { tx?.Rollback(); } catch (SqliteException) { }
            // The connection may be broken (I/O, disk full): the next batch opens a fresh one.
            if (e is SqliteException)
                DropConnection();
            _log.LogWarning("a batch of {Count} turn writes failed: {Error}", batch.Count, e.Message);
            foreach (var job in batch)
                job.Fail(e);
            return;
        }
        finally
        {
            tx?.Dispose();
        }
        foreach (var job in batch)
            job.Complete();
    }

    private SqliteConnection Connection()
    {
        if (_connection is not null)
            return _connection;
        var c = new SqliteConnection(_connectionString);
        c.Open();
        _pragmas.Apply(c);
        return _connection = c;
    }

    private void DropConnection()
    {
        _connection?.Dispose();
        _connection = null;
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop;
        DropConnection();
    }

    private abstract class Job
    {
        public abstract Task RunAsync(SqliteConnection connection, SqliteTransaction tx);
        public abstract void Refused(Exception e);
        public abstract void Complete();
        public abstract void Fail(Exception e);
    }

    private sealed class Job<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work) : Job
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;
        private Exception? _refusal;

        public Task<T> Task => _done.Task;

        public override async Task RunAsync(SqliteConnection connection, SqliteTransaction tx) =>
            _result = await work(connection, tx, CancellationToken.None);

        public override void Refused(Exception e) => _refusal = e;

        public override void Complete()
        {
            if (_refusal is not null)
                _done.TrySetException(_refusal);
            else
                _done.TrySetResult(_result);
        }

        public override void Fail(Exception e) => _done.TrySetException(e);
    }
}
