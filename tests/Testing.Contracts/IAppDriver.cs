namespace Duovel.Testing;

/// <summary>
/// Drives one headless app instance from a test. Each instance lives in its own load context
/// (the app keeps its state in class-wide fields, as one app per process would), so only plain
/// types cross this interface.
/// </summary>
public partial interface IAppDriver : IDisposable
{
    /// <summary>Builds the app's screens. <paramref name="content"/> names what to show ("gallery", or "app" for the app itself).</summary>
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

    // ---------------------------------------------------------------- the app against a real backend

    /// <summary>
    /// Runs frames until a text is visible. Requests end when their sockets say so, not after a
    /// number of frames, so the bound is wall-clock time; false when it runs out.
    /// </summary>
    bool WaitUntilVisible(string text, double seconds = 20);

    /// <summary>Runs frames until the named view is the shown one (and no request is in flight); false when the time runs out.</summary>
    bool WaitForView(string view, double seconds = 20);

    /// <summary>Runs frames until the object at <paramref name="path"/> is shown; false when the time runs out.</summary>
    bool WaitForActive(string path, double seconds = 20);

    /// <summary>Runs frames until no request is in flight; false when the time runs out.</summary>
    bool WaitForRequests(double seconds = 20);

    /// <summary>Runs frames that move the app's clock on by <paramref name="seconds"/>.</summary>
    void Advance(double seconds);

    /// <summary>The name of the view shown, or none.</summary>
    string? ActiveView();

    /// <summary>The name of the popup shown, or none.</summary>
    string? ShownPopup();

    /// <summary>The text of the label (or text field) at <paramref name="path"/>; none when there is none.</summary>
    string? TextOf(string path);

    /// <summary>The window gained (true) or lost (false) the focus.</summary>
    void Focus(bool focused);

    void SetClipboard(string text);

    /// <summary>Files dropped onto the window.</summary>
    void Drop(params string[] files);

    /// <summary>A value of the app's session, by name: "connectionState", "partnerName", "playerName", "secret", "loginType", "requests".</summary>
    string? Session(string name);

    /// <summary>The app's diagnostic log of this run (PINs and tokens masked).</summary>
    string[] Log();
}
