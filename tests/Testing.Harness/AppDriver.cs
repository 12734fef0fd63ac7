using Toolkit;
using Toolkit.Hosting;

namespace Duovel.Testing;

/// <summary>An app instance on a headless host, driven by a test through <see cref="IAppDriver"/>.</summary>
public sealed class AppDriver : IAppDriver
{
    private HeadlessHost? _host;

    private HeadlessHost Host => _host ?? throw new InvalidOperationException("Start the app first.");

    public void Start(string profileFolder, string? serverUrl, string content)
    {
        AppPaths.UseProfileFolder(profileFolder);
        _host = new HeadlessHost();
        switch (content)
        {
            case "gallery":
                Gallery.Build(_host.Scene);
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
        return Host.IsVisible(text);
    }

    public void Settle(int maxFrames = 600)
    {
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
    public bool IsActive(string path) => Host.Find(path)?.ActiveInHierarchy == true;
    public string[] VisibleTexts() => Host.VisibleTexts().ToArray();
    public bool Screenshot(string file) => false;

    public void Dispose()
    {
        if (_host == null) return;
        _host.Root.Destroy();
        _host = null;
    }
}
