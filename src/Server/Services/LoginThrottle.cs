using System.Collections.Concurrent;

namespace Duovel.Server.Services;

/// <summary>
/// Wrong PINs per client address, in a sliding window. The per-account counts live in the
/// database (they must hold across nodes); this one is per node, which is enough to slow a
/// single address that cycles through many accounts. An attempt takes its place in the window
/// before its PIN is hashed, under one lock with the check, so a burst of simultaneous guesses
/// cannot all pass the check first; a right PIN gives its place back.
/// </summary>
internal sealed class LoginThrottle(DuovelServerOptions options, TimeProvider time)
{
    private readonly ConcurrentDictionary<string, LinkedList<DateTimeOffset>> _attempts = new();

    /// <summary>Takes a place for one attempt, or says how long the address must wait.</summary>
    public bool TryReserve(string address, out TimeSpan retryAfter)
    {
        var window = _attempts.GetOrAdd(address, _ => new LinkedList<DateTimeOffset>());
        retryAfter = TimeSpan.Zero;
        lock (window)
        {
            Prune(window);
            if (window.Count >= options.MaxFailedPinsPerAddress)
            {
                retryAfter = window.First!.Value + TimeSpan.FromMinutes(options.AddressWindowMinutes) - time.GetUtcNow();
                return false;
            }
            window.AddLast(time.GetUtcNow());
        }
        if (_attempts.Count > 100_000)
            Sweep();
        return true;
    }

    /// <summary>Gives back the place of an attempt whose PIN was right.</summary>
    public void Release(string address)
    {
        if (!_attempts.TryGetValue(address, out var window))
            return;
        lock (window)
            if (window.Count > 0)
                window.RemoveLast();
    }

    private void Sweep()
    {
        foreach (var (key, window) in _attempts)
            lock (window)
            {
                Prune(window);
                if (window.Count == 0)
                    _attempts.TryRemove(key, out _);
            }
    }

    private void Prune(LinkedList<DateTimeOffset> window)
    {
        var horizon = time.GetUtcNow() - TimeSpan.FromMinutes(options.AddressWindowMinutes);
        while (window.First is { } first && first.Value < horizon)
            window.RemoveFirst();
    }
}
