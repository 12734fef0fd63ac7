namespace Duovel;

/// <summary>
/// A multicast event of one argument: listeners are added, removed and called in the order they
/// were added.
/// <para>Each broadcast walks the set of listeners as it was when the broadcast began: a listener
/// added meanwhile waits for the next broadcast, and one removed meanwhile is still called by
/// this one. A listener that throws ends the broadcast; the listeners after it are not called
/// and the failure reaches the caller.</para>
/// </summary>
public class ListenerEvent<T>
{
    private readonly List<Action<T>> _calls = new();

    // The list as an array, rebuilt only after a change, so a broadcast allocates nothing and
    // is not disturbed by listeners that add or remove others.
    private Action<T>[]? _snapshot;

    /// <summary>The number of listeners currently registered.</summary>
    public int ListenerCount => _calls.Count;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _calls.Add(call);
        _snapshot = null;
    }

    /// <summary>
    /// Removes one registration of <paramref name="call"/> (same target, same method): the one
    /// added last, as removing a handler from a C# event does. A call added twice stays once.
    /// </summary>
    public void RemoveListener(Action<T> call)
    {
        if (call == null) return;
        int i = _calls.FindLastIndex(c => c.Equals(call));
        if (i < 0) return;
        _calls.RemoveAt(i);
        _snapshot = null;
    }

    public void RemoveAllListeners()
    {
        if (_calls.Count == 0) return;
        _calls.Clear();
        _snapshot = null;
    }

    public void Invoke(T value)
    {
        var calls = _snapshot ??= _calls.ToArray();
        for (int i = 0; i < calls.Length; i++) calls[i](value);
    }
}
