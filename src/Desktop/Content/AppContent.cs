using Duovel.Desktop.Backend;
using Duovel.Desktop.Rendering;
using Toolkit;

namespace Duovel.Desktop.Content;

/// <summary>The app itself: its screens against the backend at <see cref="ServerUrl"/>, its values in the profile folder.</summary>
public sealed class AppContent : IAppContent
{
    private readonly EmbeddedBackend? _backend;
    private RaylibRenderer? _pictures;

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
        LanguageKeeper.Requested = options.Language;
        App = AppRoot.Build(scene, ServerUrl, ProfileFolder);
        // Shared pictures are drawn off screen by a renderer of their own, made on the first share
        // (the window, and with it the graphics device, is open by then).
        ShareCamera.Renderer = (list, size, scale) => (_pictures ??= new RaylibRenderer()).RenderToPicture(list, size, scale, Theme.Surface);
        if (_backend != null) BackendNotice.Build(scene, _backend);
    }

    public Color Background => Theme.Background;

    public void FocusChanged(bool focused) => App?.Game.OnApplicationFocus(focused);
}
