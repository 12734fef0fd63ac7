using System.Text.Json;
using System.Text.RegularExpressions;
using Duovel.Server.Apis.Wire;
using Duovel.Server.Data;
using Duovel.Server.Data.Entities;
using Duovel.Server.Services;
using Microsoft.EntityFrameworkCore;

namespace Duovel.Server.Apis;

/// <summary>
/// The push channel devices hold open: a server-sent-event stream.
///
/// GET /push/channel opens it (the device's token in the X-Registration-Token header, or ?token=). The first event, "registration", carries the device's
/// registration token (a new one when none or an unknown one was given); the device keeps it and
/// passes it on every reconnect. Then each "message" event carries a <see cref="PushEnvelope"/>
/// with the event id = message id. Reconnecting with the standard Last-Event-ID header (or
/// ?after=) acknowledges everything up to that id; unacknowledged messages are sent again, and
/// messages sent while the device was away are waiting for it (the newest 50, for 7 days).
/// </summary>
internal static partial class PushApi
{
    [GeneratedRegex("^[a-zA-Z0-9-_.~%]{1,100}$")]
    private static partial Regex TopicName();

    public static void MapPushApi(this IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("/push").WithTags("Push channel");
        g.MapGet("/channel", Channel);
        g.MapPost("/subscribe", Subscribe);
        g.MapPost("/unsubscribe", Unsubscribe);
    }

    internal static async Task<PushDeviceEntity?> FindDeviceAsync(DuovelDb db, string? token, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200)
            return null;
        var hash = Secrets.Sha256(token);
        return await db.PushDevices.FirstOrDefaultAsync(d => d.TokenHash == hash, ct);
    }

    private static async Task Channel(HttpContext context, string? token, long? after, DuovelDb db, PushHub hub,
        DuovelServerOptions options, TimeProvider time, PushService push, NewChannelLimiter limiter, IHostApplicationLifetime lifetime)
    {
        // The stream ends when the device goes away or the service stops (which would otherwise
        // wait for every open stream until its shutdown timeout).
        using var ending = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
        var ct = ending.Token;
        // The header keeps the token out of URL logs; the query form is for clients that cannot set headers.
        if (context.Request.Headers["X-Registration-Token"].ToString() is { Length: > 0 } header)
            token = header;
        var device = await FindDeviceAsync(db, token, ct);
        if (device is null)
        {
            // Anyone may open a channel, and each new one is a stored device: a few per address.
            if (!limiter.TryTake(PinGuard.Address(context), out var wait))
            {
                context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                context.Response.Headers.RetryAfter = ((int)Math.Ceiling(Math.Max(1, wait.TotalSeconds))).ToString();
                return;
            }
            token = Secrets.NewToken();
            device = new PushDeviceEntity { TokenHash = Secrets.Sha256(token), CreatedAt = time.UtcNow() };
            db.PushDevices.Add(device);
        }
        device.LastSeenAt = time.UtcNow();
        await db.SaveChangesAsync(ct);

        var acknowledged = after ?? (long.TryParse(context.Request.Headers["Last-Event-ID"], out var last) ? last : 0);
        if (acknowledged > 0)
            await db.PushMessages.Where(m => m.DeviceId == device.Id && m.Id <= acknowledged).ExecuteDeleteAsync(ct);
        await push.TrimAsync(device.Id, ct);

        context.Response.ContentType = "text/event-stream";
        context.Response.Headers.CacheControl = "no-cache";
        context.Response.Headers["X-Accel-Buffering"] = "no";
        var writer = context.Response.BodyWriter;
        await WriteAsync(context, $"event: registration\ndata: {JsonSerializer.Serialize(new { registration_token = token })}\n\n", ct);

        using var signal = new SemaphoreSlim(0);
        using var listening = hub.Listen(device.Id, signal);
        var sent = acknowledged;
        try
        {
            while (!ct.IsCancellationRequested)
            {
                var messages = await db.PushMessages.AsNoTracking().Where(m => m.DeviceId == device.Id && m.Id > sent)
                    .OrderBy(m => m.Id).Take(100).ToListAsync(ct);
                foreach (var m in messages)
                {
                    var envelope = new PushEnvelope(m.Id.ToString(), m.Topic, Clock.Iso(m.CreatedAt),
                        new Dictionary<string, string> { ["extra"] = m.Extra });
                    await WriteAsync(context, $"id: {m.Id}\nevent: message\ndata: {JsonSerializer.Serialize(envelope, PushService.Json)}\n\n", ct);
                    sent = m.Id;
                }
                if (messages.Count == 100)
                    continue;
                // Wall-clock keep-alive: it only keeps proxies from closing an idle stream.
                if (!await signal.WaitAsync(TimeSpan.FromSeconds(options.PushKeepAliveSeconds), ct))
                    await WriteAsync(context, ": keep-alive\n\n", ct);
            }
        }
        catch (OperationCanceledException)
        {
            // The device went away.
        }
    }

    private static async Task WriteAsync(HttpContext context, string text, CancellationToken ct)
    {
        await context.Response.WriteAsync(text, ct);
        await context.Response.Body.FlushAsync(ct);
    }

    private static async Task<IResult> Subscribe(TopicBody body, DuovelDb db, CancellationToken ct)
    {
        if (body.Topic is null || !TopicName().IsMatch(body.Topic))
            return ApiResults.Bad("topic must be 1 to 100 of [a-zA-Z0-9-_.~%]");
        var device = await FindDeviceAsync(db, body.RegistrationToken, ct);
        if (device is null)
            return ApiResults.NotFound();
        if (!await db.PushTopics.AnyAsync(t => t.DeviceId == device.Id && t.Topic == body.Topic, ct))
        {
            if (await db.PushTopics.CountAsync(t => t.DeviceId == device.Id, ct) >= 50)
                return ApiResults.Conflict("too many topics");
            db.PushTopics.Add(new PushTopicEntity { DeviceId = device.Id, Topic = body.Topic });
            try
            {
                await db.SaveChangesAsync(ct);
            }
            catch (DbUpdateException e) when (DatabaseFaults.IsUniqueViolation(e))
            {
                // Subscribed twice at once: once is what was asked.
            }
        }
        return ApiResults.Empty();
    }

    private static async Task<IResult> Unsubscribe(TopicBody body, DuovelDb db, CancellationToken ct)
    {
        var device = await FindDeviceAsync(db, body.RegistrationToken, ct);
        if (device is null)
            return ApiResults.NotFound();
        await db.PushTopics.Where(t => t.DeviceId == device.Id && t.Topic == body.Topic).ExecuteDeleteAsync(ct);
        return ApiResults.Empty();
    }
}
