using Duovel.Server.Apis.Wire;
using Duovel.Server.Content;
using Duovel.Server.Data;
using Duovel.Server.Data.Entities;
using Microsoft.EntityFrameworkCore;

namespace Duovel.Server.Services;

/// <summary>
/// Announces a coming-soon pack once its activation time passes: `pack_activated` to the topic of
/// every language ("en-all", "da-all", ...). The announcement row makes it happen once, whichever
/// node sees the moment first; a pack that was never coming soon is never announced.
/// </summary>
internal sealed class PackActivationService(IServiceScopeFactory scopes, ContentCatalog catalog, TimeProvider time,
    ILogger<PackActivationService> log) : BackgroundService
{
    /// <summary>The language topics the app subscribes to ("{code}-all").</summary>
    internal static readonly string[] TopicLanguages = ["en", "da", "de", "fr", "sv", "nl", "es", "pt", "ja", "ko", "zh"];

    protected override async Task ExecuteAsync(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(30), time);
        do
        {
            try
            {
                await AnnounceDueAsync(ct);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning(e, "pack announcement failed; trying again later");
            }
        } while (await timer.WaitForNextTickAsync(ct));
    }

    internal async Task AnnounceDueAsync(CancellationToken ct)
    {
        var now = time.UtcNow();
        using var scope = scopes.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<DuovelDb>();
        var push = scope.ServiceProvider.GetRequiredService<PushService>();
        foreach (var pack in catalog.Packs.Where(p => p.ActiveAt is { } at && at <= now))
        {
            if (await db.PackAnnouncements.AnyAsync(a => a.PackId == pack.Id, ct))
                continue;
            db.PackAnnouncements.Add(new PackAnnouncementEntity { PackId = pack.Id, AnnouncedAt = now });
            try
            {
                await db.SaveChangesAsync(ct);
            }
            catch (DbUpdateException e) when (DatabaseFaults.IsUniqueViolation(e))
            {
                db.ChangeTracker.Clear();
                continue; // another node announced it
            }
            foreach (var language in TopicLanguages)
                await push.SendToTopicAsync($"{language}-all", new FirebaseDto("pack_activated"), ct);
        }
    }
}
