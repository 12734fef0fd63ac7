using System.Collections.Concurrent;
using System.Linq.Expressions;
using Microsoft.EntityFrameworkCore;

namespace Duovel.Server.Data;

/// <summary>
/// A compiled query, compiled once per database engine: a compiled query binds to the first
/// context's model and provider, and one process may hold both engines (tests, or an app hosting
/// a SQLite node next to tools on PostgreSQL).
/// </summary>
internal sealed class EngineQuery<TArg1, TResult>(Expression<Func<DuovelDb, TArg1, TResult>> query)
{
    private readonly ConcurrentDictionary<Type, Func<DuovelDb, TArg1, CancellationToken, Task<TResult>>> _byEngine = new();

    public Task<TResult> RunAsync(DuovelDb db, TArg1 arg, CancellationToken ct) =>
        _byEngine.GetOrAdd(db.GetType(), _ => Compile())(db, arg, ct);

    private Func<DuovelDb, TArg1, CancellationToken, Task<TResult>> Compile()
    {
        var withToken = Expression.Lambda<Func<DuovelDb, TArg1, CancellationToken, TResult>>(
            query.Body, query.Parameters[0], query.Parameters[1], Expression.Parameter(typeof(CancellationToken), "ct"));
        return EF.CompileAsyncQuery(withToken);
    }
}

internal sealed class EngineQuery<TArg1, TArg2, TResult>(Expression<Func<DuovelDb, TArg1, TArg2, TResult>> query)
{
    private readonly ConcurrentDictionary<Type, Func<DuovelDb, TArg1, TArg2, CancellationToken, Task<TResult>>> _byEngine = new();

    public Task<TResult> RunAsync(DuovelDb db, TArg1 arg1, TArg2 arg2, CancellationToken ct) =>
        _byEngine.GetOrAdd(db.GetType(), _ => Compile())(db, arg1, arg2, ct);

    private Func<DuovelDb, TArg1, TArg2, CancellationToken, Task<TResult>> Compile()
    {
        var withToken = Expression.Lambda<Func<DuovelDb, TArg1, TArg2, CancellationToken, TResult>>(
            query.Body, query.Parameters[0], query.Parameters[1], query.Parameters[2], Expression.Parameter(typeof(CancellationToken), "ct"));
        return EF.CompileAsyncQuery(withToken);
    }
}
