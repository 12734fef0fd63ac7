using System.Collections.Concurrent;

namespace Duovel.Server.Services;

/// <summary>
/// Remembers which user a token hash belongs to and until when, so a request with a known token
/// costs no database look-up. The expiry is checked on every use. Whatever ends sessions (a PIN
/// change, a deleted account) evicts the user's entries after its commit, here and, through
/// <see cref="SessionEvents"/>, on the other nodes. A look-up that raced an eviction is not kept:
/// it read the database before the commit, so its answer may be stale.
/// Where evictions from other nodes cannot be heard (the notification connection is down), the
/// cache is off and every request asks the database.
/// </summary>
internal sealed class TokenCache
{
    private const int MaxEntries = 200_000;
    private readonly ConcurrentDictionary<string, Entry> _byHash = new(StringComparer.Ordinal);
    private long _generation;
    private volatile bool _enabled;

    public TokenCache(bool enabled) => _enabled = enabled;

    /// <summary>Taken before a database look-up and handed to <see cref="Remember"/> after it.</summary>
    public long Generation => Interlocked.Read(ref _generation);

    public bool TryGet(string hash, DateTime now, out string userId)
    {
        if (_enabled && _byHash.TryGetValue(hash, out var e) && e.ExpiresAt > now)
        {
            userId = e.UserId;
            return true;
        }
        userId = "";
        return false;
    }

    public void Remember(string hash, string userId, DateTime expiresAt, long generation)
    {
        if (!_enabled)
            return;
        if (_byHash.Count >= MaxEntries)
            _byHash.Clear();
        _byHash[hash] = new Entry(userId, expiresAt);
        // An eviction since the look-up began may have missed this entry: drop it.
        if (Generation != generation || !_enabled)
            _byHash.TryRemove(hash, out _);
    }

    public void EvictUser(string userId)
    {
        Interlocked.Increment(ref _generation);
        foreach (var (hash, e) in _byHash)
            if (e.UserId == userId)
                _byHash.TryRemove(hash, out _);
    }

    /// <summary>Turns the cache off (and empties it) while evictions from elsewhere could be missed; on again once they are heard.</summary>
    public void SetEnabled(bool enabled)
    {
        Interlocked.Increment(ref _generation);
        _enabled = enabled;
        _byHash.Clear();
    }

    private readonly record struct Entry(string UserId, DateTime ExpiresAt);
}
