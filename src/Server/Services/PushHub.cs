using System.Collections.Concurrent;

namespace Duovel.Server.Services;

/// <summary>
/// Wakes the push-channel connections of this node. A signal carries no message: the woken
/// connection reads what is new for its device from the database, so a lost or doubled signal
/// never loses or doubles a message.
/// </summary>
internal sealed class PushHub
{
    private readonly ConcurrentDictionary<long, ConcurrentDictionary<Guid, SemaphoreSlim>> _listeners = new();

    public IDisposable Listen(long deviceId, SemaphoreSlim signal)
    {
        var key = Guid.NewGuid();
        _listeners.GetOrAdd(deviceId, _ => new()).TryAdd(key, signal);
        return new Subscription(this, deviceId, key);
    }

    public bool IsOnline(long deviceId) => _listeners.TryGetValue(deviceId, out var set) && !set.IsEmpty;

    public void Signal(IEnumerable<long> deviceIds)
    {
        foreach (var id in deviceIds)
            if (_listeners.TryGetValue(id, out var set))
                foreach (var s in set.Values)
                    if (s.CurrentCount == 0)
                        s.Release();
    }

    private sealed class Subscription(PushHub hub, long deviceId, Guid key) : IDisposable
    {
        public void Dispose()
        {
            if (hub._listeners.TryGetValue(deviceId, out var set))
                set.TryRemove(key, out _);
        }
    }
}

/// <summary>Carries "new messages for these devices" to every node that may hold their connections.</summary>
internal interface IPushFanout
{
    Task PublishAsync(IReadOnlyCollection<long> deviceIds, CancellationToken ct);
}

/// <summary>One node: the signal stays in the process.</summary>
internal sealed class LocalPushFanout(PushHub hub) : IPushFanout
{
    public Task PublishAsync(IReadOnlyCollection<long> deviceIds, CancellationToken ct)
    {
        hub.Signal(deviceIds);
        return Task.CompletedTask;
    }
}
