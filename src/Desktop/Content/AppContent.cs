using Duovel.Desktop.Backend;
using Toolkit;

namespace Duovel.Desktop.Content;

/// <summary>The app itself: its screens against the backend at <see cref="ServerUrl"/>, its values in the profile folder.</summary>
public sealed class AppContent : IAppContent
{
    private readonly EmbeddedBackend? _backend;

    public AppContent(string serverUrl, string profileFolder, EmbeddedBackend? backend = null)
    {
        ServerUrl = serverUrl;
        ProfileFolder = profileFolder;
        _backend = backend;
    }

    public string ServerUrl { get; }
    public string ProfileFolder { get; }

    /// <summary>The app built into the window, once <see cref="Build"/> ran.</summary>
    public AppRoot? App { get; private set; }

    public void Build(UiScene scene, DesktopOptions options)
    {
        App = AppRoot.Build(scene, ServerUrl, ProfileFolder);
        if (_backend != null) BackendNotice.Build(scene, _backend);
    }

    public Color Background => Theme.Background;

    public void FocusChanged(bool focused) => App?.Game.OnApplicationFocus(focused);

    public int TargetFrameRate => GameController.targetFrameRate;
}
