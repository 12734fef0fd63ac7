namespace Duovel.Server.Services;

/// <summary>
/// SQLite takes one writer at a time, and a connection that waits for the write lock blocks its
/// thread; under load that starves the thread pool. So on SQLite the requests that change data
/// queue here, asynchronously, one at a time, while reads run in parallel (WAL lets them).
/// Endpoints marked <see cref="UngatedAttribute"/> skip the queue: their slow part is hashing or
/// reading the network, and their writes are short.
/// </summary>
internal sealed class SqliteWriteGate
{
    private readonly SemaphoreSlim _gate = new(1, 1);

    public static bool Applies(HttpContext context) =>
        !HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method)
        && context.GetEndpoint()?.Metadata.GetMetadata<UngatedAttribute>() is null;

    public async Task RunAsync(HttpContext context, RequestDelegate next)
    {
        await _gate.WaitAsync(context.RequestAborted);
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
