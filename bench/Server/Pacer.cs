using System.Diagnostics;

namespace Duovel.Server.Bench;

/// <summary>One couple's schedule in a paced pass: evenly spaced slots, the couples' slots spread over the interval.</summary>
internal sealed class Pacer(double interval, double offset)
{
    private readonly long _start = Stopwatch.GetTimestamp();
    private long _slot;

    public static Pacer? For(double? rate, int couples, int index) =>
        rate is > 0 ? new Pacer(couples / rate.Value, couples / rate.Value * index / couples) : null;

    public async Task WaitAsync()
    {
        var due = offset + interval * _slot++;
        var wait = due - Stopwatch.GetElapsedTime(_start).TotalSeconds;
        if (wait > 0.001)
            await Task.Delay(TimeSpan.FromSeconds(wait));
    }
}
