using System.Diagnostics;

namespace Toolkit;

/// <summary>The source of real time for a scene: the wall clock in the window, a manual one in tests.</summary>
public interface IClock
{
    /// <summary>Seconds since some fixed start, monotonic.</summary>
    double Now { get; }
}

public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told to; headless tests drive frames with it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds) => Now += Math.Max(0, seconds);
}

/// <summary>The times of the frame being run.</summary>
public readonly record struct FrameTime(double AppTime, double RealTime, float DeltaTime, float UnscaledDeltaTime, int FrameCount);
