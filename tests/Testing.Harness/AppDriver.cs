/*
 * Runs the app or the gallery on a headless host and lets a test drive it with input, frames and
 * named queries. Start must come first, since the Host property throws until it has run. The
 * waiting methods alternate a check with a frame until the check holds or a limit is reached, and
 * return false on a timeout. Much of the state they read is static on the app's controllers. The
 * log is filled by hooks that Start sets for app content and Dispose removes.
 */
using System.Diagnostics;
using Toolkit;
using Toolkit.Hosting;
using Toolkit.Widgets;

namespace Duovel.Testing;

/// <summary>An app instance on a headless host, driven by a test through <see cref="IAppDriver"/>.</summary>
public sealed partial class AppDriver : IAppDriver
{
    private HeadlessHost? _host;
    private AppRoot? _app;
    /// <summary>
    /// Every access locks this list, so a line may be added on one thread while a test reads on
    /// another.
    /// </summary>
    private readonly List<string> _log = new();

    private HeadlessHost Host => _host ?? throw new InvalidOperationException("Start the app first.");

    public void Start(string profileFolder, string? serverUrl, string content)
    {
        // Set before the host and the app are built, so the folder is already in effect while they
        // start up.
        AppPaths.UseProfileFolder(profileFolder);
        _host = new HeadlessHost();
        switch (content)
        {
            case "gallery":
                Gallery.Build(_host.Scene);
                break;
            case "app":
                // Both hooks are in place before Build, so lines and errors raised during building
                // are logged too.
                DataController.DebugSink = (line, _) => { lock (_log) _log.Add(line); };
                UiScene.Error += OnError;
                _app = AppRoot.Build(_host.Scene, serverUrl, profileFolder);
                break;
            default:
                throw new ArgumentException($"Unknown content '{content}'.", nameof(content));
        }
        _host.Frame();
    }

    public void Frame(int count = 1) => Host.Frame(count);

    public bool RunUntilVisible(string text, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (Host.IsVisible(text)) return true;
            Host.Frame();
        }
        // Catches text that only the last frame brought up; with maxFrames at 0 this is a plain
        // check.
        return Host.IsVisible(text);
    }

    public void Settle(int maxFrames = 600)
    {
        // Ends early once nothing is queued for the main thread. The extra frame below runs in
        // either case, so what the last queued work changed gets a frame of its own.
        for (int i = 0; i < maxFrames && Host.Scene.MainThread.Pending > 0; i++) Host.Frame();
        Host.Frame();
    }

    public void Tap(string path) => Host.Tap(path);
    public void Type(string text) => Host.Type(text);

    public void Press(string key, bool control = false, bool shift = false) =>
        Host.Press(Enum.Parse<Key>(key, ignoreCase: true), (control ? Modifiers.Control : 0) | (shift ? Modifiers.Shift : 0));

    public void Drag(string path, float dx, float dy)
    {
        var from = Host.CenterOf(Host.Get(path));
        Host.Drag(from, from + new System.Numerics.Vector2(dx, dy));
    }

    public bool Exists(string path) => Host.Find(path) != null;
    /// <summary>
    /// A missing object gives null here, which is not true, so it reads as inactive.
    /// </summary>
    public bool IsActive(string path) => Host.Find(path)?.ActiveInHierarchy == true;
    public string[] VisibleTexts() => Host.VisibleTexts().ToArray();
    public bool Screenshot(string file) => false;

    // ---------------------------------------------------------------- the app against a real backend

    private bool Wait(Func<bool> condition, double seconds)
    {
        // The limit is real time because a backend answers at its own pace, however many frames
        // run. The condition is tested before the clock, so one that already holds succeeds even
        // with zero seconds.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Host.Frame();
            Thread.Yield();
        }
        return true;
    }

    public bool WaitUntilVisible(string text, double seconds = 20) => Wait(() => Host.IsVisible(text), seconds);

    // A view that is shown and not on its way out, with the requests it started answered.
    public bool WaitForView(string view, double seconds = 20) =>
        Wait(() => ActiveView() == view && WebController.count <= 0 && !ViewController.views.Any(v => !v.IsDestroyed && v.isFadingOut), seconds);

    public bool WaitForActive(string path, double seconds = 20) => Wait(() => IsActive(path), seconds);

    /// <summary>
    /// Having no open request is not enough: work still queued for the main thread keeps the wait
    /// going.
    /// </summary>
    public bool WaitForRequests(double seconds = 20) => Wait(() => WebController.count <= 0 && Host.Scene.MainThread.Pending == 0, seconds);

    public void Advance(double seconds) => Host.Advance(seconds);

    public string? ActiveView()
    {
        // While one view fades into another, the outgoing one is passed over and the incoming one
        // reported.
        foreach (var v in ViewController.views)
            if (!v.IsDestroyed && v.SceneObject.ActiveInHierarchy && !v.isFadingOut) return v.SceneObject.Name;
        return null;
    }

    public string? ShownPopup()
    {
        var p = PopupController.shown;
        // && binds tighter than ||, so the last test reads as "has a parent, and that parent is
        // fading out". A popup on its way out therefore already counts as gone.
        return p == null || !PopupController.isActive || p.SceneObject.Parent is { } layer && layer.GetComponent<Fade>() is { isFadingOut: true }
            ? null
            : p.SceneObject.Name;
    }

    public string? TextOf(string path)
    {
        var o = Host.Find(path);
        if (o == null) return null;
        // On an object with both components the input's text wins over the label's.
        return o.GetComponent<TextInput>()?.Text ?? o.GetComponent<Label>()?.Text;
    }

    public void Focus(bool focused) => _app?.Game?.OnApplicationFocus(focused);

    public void SetClipboard(string text) => Host.Scene.Events.Clipboard.SetText(text);

    public void Drop(params string[] files) => Host.Drop(files);

    public string? Session(string name) => name switch
    {
        "connectionState" => DataController.connectionState.ToString(),
        "partnerName" => DataController.partnerProfile.value?.name,
        "playerName" => DataController.playerProfile.value?.name,
        "secret" => DataController.playerProfile.value?.secret_id,
        "loginType" => DataController.loginType.ToString(),
        "requests" => WebController.count.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => throw new ArgumentException($"Unknown session value '{name}'.", nameof(name)),
    };

    public string[] Log()
    {
        // A copy, so the caller can walk it while new lines arrive.
        lock (_log) return _log.ToArray();
    }

    private void OnError(Exception e, Component? where)
    {
        lock (_log) _log.Add("ERROR " + (where?.SceneObject.Path ?? "") + ": " + e);
    }

    public void Dispose()
    {
        if (_host == null) return;
        // Both hooks are static and would go on feeding this driver's log if left in place. They
        // go before the root is destroyed, so errors raised during teardown are not logged here. A
        // second Dispose returns above.
        DataController.DebugSink = null;
        UiScene.Error -= OnError;
        _host.Root.Destroy();
        _host = null;
        _app = null;
    }
}
