using System.Collections.Concurrent;

namespace Duovel.Server.Services;

/// <summary>
/// Keeps the stored messages of the devices that just got one within the count and age limits,
/// after the request that sent them: a trim costs three statements per device, and a turn that
/// pushes should not wait for them. Delivery never depends on it (a connecting device is trimmed
/// before it reads, and the daily clean-up drops old messages); it only bounds what an offline
/// device piles up. On SQLite the trims take the writers' turn like any write.
/// </summary>
internal sealed class PushTrimmer(IServiceScopeFactory scopes, ILogger<PushTrimmer> log) : BackgroundService
{
    private readonly ConcurrentDictionary<long, byte> _pending = new();
    private readonly SemaphoreSlim _wake = new(0);

    public void Enqueue(IEnumerable<long> deviceIds)
    {
        var added = false;
        foreach (var id in deviceIds)
            added |= _pending.TryAdd(id, 0);
        if (added && _wake.CurrentCount == 0)
            _wake.Release();
    }

    protected override async Task ExecuteAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await _wake.WaitAsync(ct);
                await TrimPendingAsync(ct);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e)
            {
                log.LogWarning(e, "trimming stored push messages failed; the next push or connect trims again");
            }
        }
    }

    internal async Task TrimPendingAsync(CancellationToken ct)
    {
        var ids = _pending.Keys.ToList();
        if (ids.Count == 0)
            return;
        foreach (var id in ids)
            _pending.TryRemove(id, out _);
        using var scope = scopes.CreateScope();
        var push = scope.ServiceProvider.GetRequiredService<PushService>();
        var gate = scope.ServiceProvider.GetService<SqliteWriteGate>();
        foreach (var id in ids)
        {
            if (gate is null)
                await push.TrimAsync(id, ct);
            else
                await gate.RunAsync(async () => { await push.TrimAsync(id, ct); return true; }, ct);
        }
    }
}
