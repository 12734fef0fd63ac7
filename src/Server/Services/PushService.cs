using System.Text.Json;
using Duovel.Server.Apis.Wire;
using Duovel.Server.Data;
using Duovel.Server.Data.Entities;
using Microsoft.EntityFrameworkCore;

namespace Duovel.Server.Services;

/// <summary>
/// Sends push messages: stores one row per target device (kept while the device is offline,
/// bounded by count and age) and wakes the devices' connections on whichever node holds them.
/// </summary>
internal sealed class PushService(DuovelDb db, IPushFanout fanout, DuovelServerOptions options, TimeProvider time,
    ILogger<PushService> log, IServiceProvider services)
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
    };

    public async Task SendToUserAsync(string userId, FirebaseDto message, CancellationToken ct = default)
    {
        var devices = await db.PushDevices.AsNoTracking().Where(d => d.UserId == userId).Select(d => d.Id).ToListAsync(ct);
        await StoreAsync(devices, null, message, ct);
    }

    public async Task SendToTopicAsync(string topic, FirebaseDto message, CancellationToken ct = default)
    {
        var devices = await db.PushTopics.AsNoTracking().Where(t => t.Topic == topic).Select(t => t.DeviceId).ToListAsync(ct);
        await StoreAsync(devices, topic, message, ct);
    }

    private async Task StoreAsync(List<long> devices, string? topic, FirebaseDto message, CancellationToken ct)
    {
        if (devices.Count == 0)
            return;
        var extra = JsonSerializer.Serialize(message, Json);
        var now = time.UtcNow();
        // On SQLite a turn request sends its push outside the writers' queue: the store takes its turn there.
        var gate = services.GetService<SqliteWriteGate>();
        await (gate is null ? WriteAsync() : gate.RunAsync(WriteAsync, ct));
        services.GetRequiredService<PushTrimmer>().Enqueue(devices);
        async Task<bool> WriteAsync()
        {
            foreach (var id in devices)
                db.PushMessages.Add(new PushMessageEntity { DeviceId = id, Topic = topic, Extra = extra, CreatedAt = now });
            await db.SaveChangesAsync(ct);
            db.ChangeTracker.Clear();
            return true;
        }
        try
        {
            await fanout.PublishAsync(devices, ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The messages are stored; a device that missed the wake-up gets them on its next connect.
            log.LogWarning(e, "push fan-out failed");
        }
    }

    /// <summary>Keeps the newest messages of a device within the count and age limits.</summary>
    public async Task TrimAsync(long deviceId, CancellationToken ct)
    {
        var horizon = time.UtcNow().AddDays(-options.PushKeepDays);
        await db.PushMessages.Where(m => m.DeviceId == deviceId && m.CreatedAt < horizon).ExecuteDeleteAsync(ct);
        var cutoff = await db.PushMessages.Where(m => m.DeviceId == deviceId).OrderByDescending(m => m.Id)
            .Skip(options.PushKeepCount - 1).Select(m => m.Id).FirstOrDefaultAsync(ct);
        if (cutoff > 0)
            await db.PushMessages.Where(m => m.DeviceId == deviceId && m.Id < cutoff).ExecuteDeleteAsync(ct);
    }
}
