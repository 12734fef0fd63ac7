using Core;

namespace Duovel.Tests.Framework;

/// <summary>Collects the framework log lines written on the calling thread while it lives.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    public readonly List<(EngineLog.Level Level, string Text)> Lines = new();

    public LogCapture() => EngineLog.Written += OnWritten;

    private void OnWritten(EngineLog.Level level, string text)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (Lines) Lines.Add((level, text));
    }

    public void Dispose() => EngineLog.Written -= OnWritten;
}
