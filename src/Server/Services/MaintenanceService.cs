using Duovel.Server.Data;
using Microsoft.EntityFrameworkCore;

namespace Duovel.Server.Services;

/// <summary>
/// Hourly clean-up of what nobody collects: push messages past their age, devices that no account
/// registered within a day of opening their channel (anyone can open one) and devices an account
/// let go of that have not connected for a month, expired sessions, uploads and recovery links,
/// and PIN attempt counts nobody added to for a day.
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
        var anonymousHorizon = now.AddDays(-1);
        await db.PushMessages.Where(m => m.CreatedAt < messageHorizon).ExecuteDeleteAsync(ct);
        await db.PushDevices.Where(d => d.UserId == null && d.RegisteredAt == null && d.CreatedAt < anonymousHorizon).ExecuteDeleteAsync(ct);
        await db.PushDevices.Where(d => d.UserId == null && d.LastSeenAt < deviceHorizon).ExecuteDeleteAsync(ct);
        // Locks run out long before (at most an hour); a day keeps the count of a slow, steady guesser.
        await db.PinAttempts.Where(p => p.UpdatedAt < anonymousHorizon && (p.LockedUntil == null || p.LockedUntil < now)
                                        && (p.TrustedUntil == null || p.TrustedUntil < now)).ExecuteDeleteAsync(ct);
        await db.AccessTokens.Where(t => t.ExpiresAt < now).ExecuteDeleteAsync(ct);
        await db.Uploads.Where(u => u.ExpiresAt < now && !u.Completed).ExecuteDeleteAsync(ct);
        await db.Recoveries.Where(r => r.ExpiresAt < now).ExecuteDeleteAsync(ct);
    }
}
