using Duovel.Desktop.Backend;
using Duovel.Desktop.Rendering;
using Toolkit;

namespace Duovel.Desktop.Content;

/// <summary>
/// The app itself: its screens against the backend at <see cref="ServerUrl"/>, its values in the
/// profile folder. With a backend that starts beside the window, the screens are built at once
/// when its address is known beforehand (requests wait until it answers) and a returning user sees
/// a splash until then; when the address is not known yet, the splash shows until it is.
/// </summary>
public sealed class AppContent : IAppContent
{
    private readonly Task<EmbeddedBackend>? _starting;
    private UiScene? _scene;
    private StartSplash? _splash;
    private RaylibRenderer? _pictures;

    /// <param name="serverUrl">The backend's address; none while a starting backend has not told it yet.</param>
    /// <param name="starting">The embedded backend starting or joining beside the window, if any.</param>
    public AppContent(string? serverUrl, string profileFolder, Task<EmbeddedBackend>? starting = null)
    {
        ServerUrl = serverUrl;
        ProfileFolder = profileFolder;
        _starting = starting;
    }

    public string? ServerUrl { get; private set; }
    public string ProfileFolder { get; }

    /// <summary>The app built into the window, once its backend's address is known.</summary>
    public AppRoot? App { get; private set; }

    /// <summary>The embedded backend, once it answers.</summary>
    public EmbeddedBackend? Backend { get; private set; }

    /// <summary>The embedded backend could not start; the window closes and the process should fail.</summary>
    public bool StartFailed { get; private set; }

    public void Build(UiScene scene, DesktopOptions options)
    {
        _scene = scene;
        LanguageKeeper.Requested = options.Language;
        // Shared pictures are drawn off screen by a renderer of their own, made on the first share
        // (the window, and with it the graphics device, is open by then).
        ShareCamera.Renderer = (list, size, scale) => (_pictures ??= new RaylibRenderer()).RenderToPicture(list, size, scale, Theme.Surface);
        if (_starting != null) WebRequest.BackendReady = _starting;
        UseSocialSignIn(_starting != null ? ServerUrl : null);
        // The window is where the ads run; the hosts that drive the app for tests leave them off.
        AdsSetup.Enabled = true;
        AdsSetup.TestMode = options.AdsDebug;
        if (options.ConsentEea) AdsConsent.Geography = AdsConsent.DebugGeography.EEA;
        if (ServerUrl != null) App = AppRoot.Build(scene, ServerUrl, ProfileFolder);
        _splash = StartSplash.Build(scene.Root);
        _splash.Needed = () => App == null || !GameController.IsNewUser();
        _splash.Ready = () => App != null && (_starting == null || _starting.IsCompletedSuccessfully);
        _starting?.ContinueWith(t => scene.MainThread.Post(() => Started(t)), TaskScheduler.Default);
    }

    private void Started(Task<EmbeddedBackend> t)
    {
        if (!t.IsCompletedSuccessfully)
        {
            var e = t.Exception?.GetBaseException();
            Console.Error.WriteLine($"Duovel: could not start the backend in {EmbeddedBackend.DefaultFolder()}: {e?.Message}");
            Console.Error.WriteLine("Start it yourself (dotnet run --project src/Server) and pass --server URL.");
            StartFailed = true;
            DesktopApp.RequestClose();
            return;
        }
        var backend = Backend = t.Result;
        UseSocialSignIn(backend.Url);
        Console.WriteLine(backend.IsHost ? $"Backend started at {backend.Url}" : $"Joined the backend at {backend.Url}");
        if (App == null)
        {
            ServerUrl = backend.Url;
            App = AppRoot.Build(_scene!, backend.Url, ProfileFolder);
            _splash?.SceneObject.SetAsLastSibling();
        }
        else if (App.ServerUrl != backend.Url)
        {
            // Something else took the port this window meant to host on.
            App.MoveServer(backend.Url);
            ServerUrl = Reachability.BackendUrl = backend.Url;
        }
        BackendNotice.Build(_scene!, backend);
    }

    /// <summary>
    /// The sign-in providers of the buttons: a backend this machine runs has the stand-in of both;
    /// for another backend they come from the environment, and without them no button shows.
    /// </summary>
    private static void UseSocialSignIn(string? embeddedUrl)
    {
        if (embeddedUrl != null)
        {
            (FacebookController.Provider, AppleController.Provider) = SocialProvider.StandIn(embeddedUrl);
            return;
        }
        FacebookController.Provider = SocialProvider.FromEnvironment("facebook", "public_profile,email");
        AppleController.Provider = SocialProvider.FromEnvironment("apple", "name email");
    }

    public Color Background => Theme.Background;

    public void FocusChanged(bool focused) => App?.Game?.OnApplicationFocus(focused);

    public int TargetFrameRate => GameController.targetFrameRate;
}
