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
        // On SQLite a request outside the writers' queue (a turn, a background job) hands the store
        // to the group-commit writer, so it shares a commit with the turns instead of queueing alone.
        var writer = SqliteWriteGate.IsHeld ? null : services.GetService<SqliteTurnWriter>();
        if (writer is not null)
            await writer.WriteAsync((c, tx, t) => InsertAsync(c, tx, devices, topic, extra, now, t));
        else
        {
            foreach (var id in devices)
                db.PushMessages.Add(new PushMessageEntity { DeviceId = id, Topic = topic, Extra = extra, CreatedAt = now });
            await db.SaveChangesAsync(ct);
            db.ChangeTracker.Clear();
        }
        services.GetRequiredService<PushTrimmer>().Enqueue(devices);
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

    private static async Task<bool> InsertAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx,
        List<long> devices, string? topic, string extra, DateTime now, CancellationToken ct)
    {
        foreach (var id in devices)
        {
            await using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = """INSERT INTO push_messages ("DeviceId", "Topic", "Extra", "CreatedAt") VALUES (@device, @topic, @extra, @at)""";
            foreach (var (name, value) in new (string, object?)[] { ("device", id), ("topic", topic), ("extra", extra), ("at", now) })
            {
                var p = cmd.CreateParameter();
                p.ParameterName = name;
                p.Value = value ?? DBNull.Value;
                cmd.Parameters.Add(p);
            }
            await cmd.ExecuteNonQueryAsync(ct);
        }
        return true;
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
