using System.Collections.Concurrent;

namespace Duovel.Server.Services;

/// <summary>
/// Wrong PINs per client address, in a sliding window. The per-account count lives in the
/// database (it must hold across nodes); this one is per node, which is enough to slow a
/// single address that cycles through many accounts.
/// </summary>
internal sealed class LoginThrottle(DuovelServerOptions options, TimeProvider time)
{
    private readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> _failures = new();

    public bool IsBlocked(string address)
    {
        if (!_failures.TryGetValue(address, out var queue))
            return false;
        lock (queue)
        {
            Prune(queue);
            return queue.Count >= options.MaxFailedPinsPerAddress;
        }
    }

    public void RecordFailure(string address)
    {
        var queue = _failures.GetOrAdd(address, _ => new Queue<DateTimeOffset>());
        lock (queue)
        {
            Prune(queue);
            queue.Enqueue(time.GetUtcNow());
        }
        if (_failures.Count > 100_000)
            foreach (var (key, q) in _failures)
                lock (q)
                {
                    Prune(q);
                    if (q.Count == 0)
                        _failures.TryRemove(key, out _);
                }
    }

    /// <summary>Lock time after the n-th failure in a row: none below the limit, then doubling up to the cap.</summary>
    public TimeSpan LockFor(int failuresInARow)
    {
        if (failuresInARow < options.MaxFailedPins)
            return TimeSpan.Zero;
        var doublings = Math.Min(failuresInARow - options.MaxFailedPins, 20);
        var seconds = Math.Min((double)options.FirstLockSeconds * Math.Pow(2, doublings), options.MaxLockSeconds);
        return TimeSpan.FromSeconds(seconds);
    }

    private void Prune(Queue<DateTimeOffset> queue)
    {
        var horizon = time.GetUtcNow() - TimeSpan.FromMinutes(options.AddressWindowMinutes);
        while (queue.Count > 0 && queue.Peek() < horizon)
            queue.Dequeue();
    }
}
