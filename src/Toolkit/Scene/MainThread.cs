using System.Collections.Concurrent;

namespace Toolkit;

/// <summary>
/// The queue through which other threads hand work to the UI thread. Every frame drains it
/// before any component runs, so callbacks of HTTP requests, file loads and push clients run on
/// the UI thread like everything else.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    /// <summary>Runs what was posted before the call; work posted meanwhile waits for the next frame.</summary>
    internal void Drain(Action<Exception> onError)
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { onError(e); }
        }
    }
}
