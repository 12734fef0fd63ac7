namespace Duovel.Testing;

/// <summary>
/// Drives one headless app instance from a test. Each instance lives in its own load context
/// (the app keeps its state in class-wide fields, as one app per process would), so only plain
/// types cross this interface.
/// </summary>
public interface IAppDriver : IDisposable
{
    /// <summary>Builds the app's screens. <paramref name="content"/> names what to show ("gallery", or the app).</summary>
    void Start(string profileFolder, string? serverUrl, string content);

    /// <summary>Runs frames of 1/60 s each.</summary>
    void Frame(int count = 1);

    /// <summary>Runs frames until the predicate over the visible texts holds; false after <paramref name="maxFrames"/>.</summary>
    bool RunUntilVisible(string text, int maxFrames = 600);

    /// <summary>Runs frames until no request is in flight and the UI-thread queue is empty.</summary>
    void Settle(int maxFrames = 600);

    void Tap(string path);
    void Type(string text);
    void Press(string key, bool control = false, bool shift = false);
    void Drag(string path, float dx, float dy);
    bool Exists(string path);
    bool IsActive(string path);
    string[] VisibleTexts();

    /// <summary>Saves what the instance shows now as a PNG (needs a renderer; false when headless without one).</summary>
    bool Screenshot(string file);
}
