using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Duovel.Server.Services;

/// <summary>
/// Per-address limits of the open doors that cost the service something: each registration is a
/// PIN hash, each recovery a mail, each new push channel a stored device.
/// </summary>
internal static class RateLimits
{
    public const string Registration = "registration";
    public const string Recovery = "recovery";

    public static void Add(IServiceCollection services, DuovelServerOptions options)
    {
        services.AddSingleton(new NewChannelLimiter(options.NewPushChannelsPerAddressPerHour));
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.AddPolicy(Registration, context => PerAddress(context, options.RegistrationsPerAddressPerHour));
            o.AddPolicy(Recovery, context => PerAddress(context, options.RecoveriesPerAddressPerHour));
            o.OnRejected = async (rejected, ct) =>
            {
                var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry) ? retry : TimeSpan.FromMinutes(1);
                rejected.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(Math.Max(1, wait.TotalSeconds))).ToString();
                await rejected.HttpContext.Response.WriteAsJsonAsync(new
                {
                    type = "https://tools.ietf.org/html/rfc6585#section-4", title = "Too Many Requests", status = 429,
                    detail = "too many requests from this address; try again later",
                }, ct);
            };
        });
    }

    internal static SlidingWindowRateLimiterOptions Hourly(int permits) => new()
    {
        PermitLimit = Math.Max(1, permits), Window = TimeSpan.FromHours(1), SegmentsPerWindow = 6, QueueLimit = 0,
    };

    private static RateLimitPartition<string> PerAddress(HttpContext context, int permits) =>
        RateLimitPartition.GetSlidingWindowLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "?", _ => Hourly(permits));
}

/// <summary>New push channels per address: only a device without a known token costs a row, so only those are counted.</summary>
internal sealed class NewChannelLimiter(int permitsPerHour) : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter = PartitionedRateLimiter.Create<string, string>(
        address => RateLimitPartition.GetSlidingWindowLimiter(address, _ => RateLimits.Hourly(permitsPerHour)));

    /// <summary>True when the address may open one more; otherwise how long it waits.</summary>
    public bool TryTake(string address, out TimeSpan retryAfter)
    {
        using var lease = _limiter.AttemptAcquire(address);
        retryAfter = lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : TimeSpan.FromMinutes(10);
        return lease.IsAcquired;
    }

    public void Dispose() => _limiter.Dispose();
}
