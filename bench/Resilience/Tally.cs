/*
 * Gathers results from concurrent workers: Done files each latency under its request kind, and
 * Latencies later sorts the samples into percentiles.
 */
using System.Collections.Concurrent;

namespace Duovel.Resilience.Bench;

/// <summary>What the load saw: latencies per request kind, retries and their causes, and the harness's own surprises.</summary>
internal sealed class Tally
{
    private readonly ConcurrentDictionary<string, ConcurrentBag<double>> _latency = new();
    /// <summary>
    /// The counters are fields because Interlocked needs a reference to them.
    /// </summary>
    public long Attempts;
    public long ConnectionErrors;
    public long Unavailable;
    public long ResolvedOnRetry;
    public long Acknowledged;
    public readonly ConcurrentQueue<string> Surprises = new();

    public void Done(string kind, double ms, bool write)
    {
        _latency.GetOrAdd(kind, _ => []).Add(ms);
        if (write)
            Interlocked.Increment(ref Acknowledged);
    }

    public void Surprise(string text)
    {
        // Later texts are dropped, so a run that fails throughout cannot fill memory.
        if (Surprises.Count < 50)
            Surprises.Enqueue(text);
    }

    public IEnumerable<(string Kind, int Count, double P50, double P99)> Latencies() =>
        _latency.OrderBy(k => k.Key).Select(k =>
        {
            var sorted = k.Value.Order().ToArray();
            return (k.Key, sorted.Length, Pct(sorted, 0.5), Pct(sorted, 0.99));
        });

    /// <summary>
    /// With 10 samples, q 0.5 reads index 5 and q 0.99 index 9; the Min keeps q = 1 inside the
    /// array.
    /// </summary>
    private static double Pct(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
}
