namespace Core;

/// <summary>
/// The framework's log: warnings and errors of the core helpers go here. Lines are written to the
/// standard error stream unless a listener of <see cref="Written"/> takes them.
/// </summary>
public static class EngineLog
{
    public enum Level
    {
        Info = 0,
        Warning = 1,
        Error = 2,
    }

    /// <summary>Receives every line; while it has listeners nothing is written to the console.</summary>
    public static event Action<Level, string>? Written;

    public static void Log(string message) => Write(Level.Info, message);

    public static void Warning(string message) => Write(Level.Warning, message);

    public static void Error(string message) => Write(Level.Error, message);

    private static void Write(Level level, string message)
    {
        var handlers = Written;
        if (handlers != null)
        {
            handlers(level, message);
            return;
        }
        if (level == Level.Info) Console.Out.WriteLine(message);
        else Console.Error.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
    }
}
