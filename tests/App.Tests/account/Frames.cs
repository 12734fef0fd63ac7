using Toolkit.Hosting;

namespace Duovel.Tests.Account;

internal static class Frames
{
    /// <summary>Runs frames until the condition holds. Work on worker threads and sockets ends on the wall clock, so the bound is time.</summary>
    public static void Until(this HeadlessHost host, Func<bool> condition, string what, double seconds = 30)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("Condition not met: " + what);
            host.Frame();
            Thread.Yield();
        }
    }
}
