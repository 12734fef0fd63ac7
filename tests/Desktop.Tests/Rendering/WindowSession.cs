using Duovel.Desktop.Platform;
using Duovel.Desktop.Rendering;
using Raylib_cs;

namespace Desktop.Tests.Rendering;

/// <summary>
/// Opens a small hidden Raylib window for one test, on the test's own thread (GL contexts belong
/// to one thread), and skips the test when there is no display or the window cannot be made.
/// </summary>
internal static class WindowSession
{
    public static void SkipWithoutDisplay()
    {
        Skip.IfNot(DisplayProbe.IsAvailable(out string why), why);
    }

    public static void Run(Action<RaylibRenderer> body)
    {
        using (var lease = DisplayProbe.TryOpen(out string why))
        {
            Skip.If(why.Length > 0, why);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(64, 64, "Duovel test");
        }
        if (!Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
            Skip.If(true, "The window could not be created on this display.");
        }
        try
        {
            using var renderer = new RaylibRenderer();
            body(renderer);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}

/// <summary>Window tests share one display connection and Raylib's global state: never in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
