using System.Diagnostics;
using Core;

namespace Duovel;

/// <summary>
/// Timing hooks for development: a point is started, and later logs report the milliseconds since
/// its start. Off in the app (<see cref="isEnabled"/> false), where the hooks do nothing.
/// </summary>
public static class HelperDebug
{
    public static bool isEnabled;

    /// <summary>The start of each running point, as a <see cref="Stopwatch"/> timestamp.</summary>
    public static readonly Dictionary<DebugPoint, long> timersDict = new();

    public static void StartDebugPoint(DebugPoint point)
    {
        if (!isEnabled) return;
        timersDict[point] = Stopwatch.GetTimestamp();
    }

    public static void Log(DebugPoint point, object? obj = null, string? extraString = null)
    {
        if (!isEnabled) return;
        string elapsed = timersDict.TryGetValue(point, out var start)
            ? $"{Stopwatch.GetElapsedTime(start).TotalMilliseconds:0.0} ms"
            : "not started";
        EngineLog.Log($"[debug] {point}: {elapsed}{(obj != null ? " " + obj : "")}{(extraString != null ? " " + extraString : "")}");
    }
}
