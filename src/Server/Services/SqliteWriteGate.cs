namespace Duovel.Server.Services;

/// <summary>
/// SQLite takes one writer at a time, and a connection that waits for the write lock blocks its
/// thread; under load that starves the thread pool. So on SQLite the requests that change data
/// queue here, asynchronously, one at a time, while reads run in parallel (WAL lets them).
/// Endpoints marked <see cref="UngatedAttribute"/> skip the queue: their slow part is hashing or
/// reading the network, and their writes are short. The turns of a game go through
/// <see cref="SqliteTurnWriter"/> instead, which takes this same turn for a whole batch of writes.
/// A request that does not get its turn within the bounded wait (the lock is held elsewhere, e.g.
/// by another process) answers 503 with Retry-After instead of piling up.
/// </summary>
internal sealed class SqliteWriteGate(TimeSpan wait)
{
    private readonly SemaphoreSlim _gate = new(1, 1);
    private static readonly AsyncLocal<bool> HeldHere = new();

    /// <summary>True inside a request that holds the writers' turn (so a write it makes must not queue again).</summary>
    public static bool IsHeld => HeldHere.Value;

    public TimeSpan Wait => wait;

    public static bool Applies(HttpContext context) =>
        !HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method)
        && context.GetEndpoint()?.Metadata.GetMetadata<UngatedAttribute>() is null;

    /// <summary>Takes the writer's turn within the bounded wait; false when it did not come.</summary>
    public Task<bool> EnterAsync(CancellationToken ct) => _gate.WaitAsync(wait, ct);

    public void Leave() => _gate.Release();

    /// <summary>Runs a write of an ungated request in the writers' turn (503 when it does not come in time).</summary>
    public async Task<T> RunAsync<T>(Func<Task<T>> write, CancellationToken ct)
    {
        if (IsHeld)
            return await write();
        if (!await EnterAsync(ct))
            throw new TimeoutException("the database is busy");
        HeldHere.Value = true;
        try
        {
            return await write();
        }
        finally
        {
            HeldHere.Value = false;
            Leave();
        }
    }

    public async Task RunAsync(HttpContext context, RequestDelegate next)
    {
        if (!await EnterAsync(context.RequestAborted))
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = "2";
            await context.Response.WriteAsJsonAsync(new
            {
                type = "https://tools.ietf.org/html/rfc9110#section-15.6.4", title = "Service Unavailable", status = 503,
                detail = "the database is busy; try again shortly",
            }, context.RequestAborted);
            return;
        }
        HeldHere.Value = true;
        try
        {
            await next(context);
        }
        finally
        {
            HeldHere.Value = false;
            Leave();
        }
    }
}

[AttributeUsage(AttributeTargets.Method | AttributeTargets.Class)]
internal sealed class UngatedAttribute : Attribute;
