namespace Duovel.Server.Services;

/// <summary>
/// SQLite takes one writer at a time, and a connection that waits for the write lock blocks its
/// thread; under load that starves the thread pool. So on SQLite the requests that change data
/// queue here, asynchronously, one at a time, while reads run in parallel (WAL lets them).
/// Endpoints marked <see cref="UngatedAttribute"/> skip the queue: their slow part is hashing or
/// reading the network, and their writes are short. A request that does not get its turn within
/// the bounded wait (the lock is held elsewhere, e.g. by another process) answers 503 with
/// Retry-After instead of piling up.
/// </summary>
internal sealed class SqliteWriteGate(TimeSpan wait)
{
    private readonly SemaphoreSlim _gate = new(1, 1);

    public static bool Applies(HttpContext context) =>
        !HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method)
        && context.GetEndpoint()?.Metadata.GetMetadata<UngatedAttribute>() is null;

    public async Task RunAsync(HttpContext context, RequestDelegate next)
    {
        if (!await _gate.WaitAsync(wait, context.RequestAborted))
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
        try
        {
            await next(context);
        }
        finally
        {
            _gate.Release();
        }
    }
}

[AttributeUsage(AttributeTargets.Method | AttributeTargets.Class)]
internal sealed class UngatedAttribute : Attribute;
