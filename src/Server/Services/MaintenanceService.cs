using Duovel.Server.Data;
using Microsoft.EntityFrameworkCore;

namespace Duovel.Server.Services;

/// <summary>
/// Hourly clean-up of what nobody collects: push messages past their age, devices that never
/// belonged to an account and have not connected for a month (anyone can open a channel), expired
/// sessions, uploads and recovery links.
/// </summary>
internal sealed class MaintenanceService(IServiceScopeFactory scopes, DuovelServerOptions options, TimeProvider time,
    ILogger<MaintenanceService> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromHours(1), time);
        while (await timer.WaitForNextTickAsync(ct))
        {
            try
            {
                await PruneAsync(ct);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning(e, "clean-up failed; trying again later");
            }
        }
    }

    internal async Task PruneAsync(CancellationToken ct)
    {
        using var scope = scopes.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<DuovelDb>();
        var now = time.UtcNow();
        var messageHorizon = now.AddDays(-options.PushKeepDays);
        var deviceHorizon = now.AddDays(-30);
        await db.PushMessages.Where(m => m.CreatedAt < messageHorizon).ExecuteDeleteAsync(ct);
        await db.PushDevices.Where(d => d.UserId == null && d.LastSeenAt < deviceHorizon).ExecuteDeleteAsync(ct);
        await db.AccessTokens.Where(t => t.ExpiresAt < now).ExecuteDeleteAsync(ct);
        await db.Uploads.Where(u => u.ExpiresAt < now && !u.Completed).ExecuteDeleteAsync(ct);
        await db.Recoveries.Where(r => r.ExpiresAt < now).ExecuteDeleteAsync(ct);
    }
}
