namespace Duovel.Tests.Services;

/// <summary>Stands in for the desktop opener's process start: records each start instead of running it.</summary>
internal sealed class RecordingLauncher : IProcessLauncher, IDisposable
{
    private readonly IProcessLauncher _previous = DesktopOpener.Launcher;

    public readonly List<(string File, string[] Arguments)> Started = new();

    /// <summary>When set, every start fails with it (an opener that is not installed).</summary>
    public Exception? Fail;

    public RecordingLauncher() => DesktopOpener.Launcher = this;

    public void Start(string fileName, IReadOnlyList<string> arguments)
    {
        if (Fail != null) throw Fail;
        Started.Add((fileName, arguments.ToArray()));
    }

    public void Dispose() => DesktopOpener.Launcher = _previous;
}
