using Duovel.Model;
using Toolkit;
using Toolkit.Hosting;

namespace Duovel.Tests.Backend;

/// <summary>
/// One run of the app's backend side in a headless scene: the request layer with a spinner, the
/// session, a profile folder of its own. <see cref="Restart"/> starts a new run on the same folder.
/// </summary>
public sealed class AppHarness : IDisposable
{
    public readonly string ProfileFolder;
    private readonly bool _ownsFolder;

    public HeadlessHost Host { get; private set; } = null!;
    public WebController Web { get; private set; } = null!;
    public DataController Data { get; private set; } = null!;
    public SceneObject Spinner { get; private set; } = null!;
    public CanvasGroup SpinnerGroup => Spinner.GetComponent<CanvasGroup>()!;
    public readonly List<string> Log = new();
    public readonly List<Exception> Errors = new();
    public readonly List<string> Events = new();

    public AppHarness(string url, string? profileFolder = null)
    {
        _ownsFolder = profileFolder == null;
        ProfileFolder = profileFolder ?? Path.Combine(Path.GetTempPath(), "duovel-profile-" + Guid.NewGuid().ToString("N"));
        UiScene.Error += OnError;
        Start(url);
    }

    private readonly int _thread = Environment.CurrentManagedThreadId;

    // Other test classes run scenes on other threads; only this run's failures count.
    private void OnError(Exception e, Component? where)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (Errors) Errors.Add(e);
    }

    private void Start(string url)
    {
        DataController.ResetStatics();
        WebSprite._cache.Clear();
        Reachability.Override = true;
        DataController.DebugSink = (line, _) => Log.Add(line);
        AppPaths.UseProfileFolder(ProfileFolder);

        Host = new HeadlessHost();
        var app = new SceneObject("App", Host.Root);
        Spinner = new SceneObject("Spinner", app);
        Spinner.Add<Image>(i => i.Color = Color.Black);
        Spinner.SetActive(false);
        Web = app.Add<WebController>(w =>
        {
            w.URL = url;
            w.Spinner = Spinner;
        });
        Web.OnComplete.AddListener(() => Events.Add("complete"));
        Web.OnNoInternet.AddListener(() => Events.Add("no-internet"));
        Web.OnNetworkError.AddListener(() => Events.Add("network-error"));
        Web.OnServerError.AddListener(() => Events.Add("server-error"));
        Web.OnUnauthorised.AddListener(() => Events.Add("unauthorised"));
        Web.OnRecovered.AddListener(() => Events.Add("recovered"));
        Data = app.Add<DataController>(d =>
        {
            d.MaleColor = new Color(0, 0, 255);
            d.FemaleColor = new Color(255, 0, 0);
            d.Male = new Sprite(new Toolkit.Imaging.Picture(2, 2));
            d.Female = new Sprite(new Toolkit.Imaging.Picture(3, 3));
            d.Unknown = new Sprite(new Toolkit.Imaging.Picture(4, 4));
        });
        Host.Frame();
    }

    /// <summary>Ends this run and starts a fresh process-like run on the same profile folder.</summary>
    public void Restart(string url)
    {
        Host.Root.Destroy();
        Start(url);
    }

    /// <summary>
    /// Runs frames until the condition holds. A real HTTP round trip ends when the socket says so,
    /// not after a number of frames, so the bound is wall-clock time.
    /// </summary>
    public void RunUntil(Func<bool> condition, string? what = null, float dt = HeadlessHost.FrameSeconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("Condition not met in 30 s" + (what == null ? "" : ": " + what));
            Host.Frame(1, dt);
            Thread.Yield();
        }
    }

    /// <summary>Signs in as the account the way a PIN log-in does.</summary>
    public void SignIn(BackendFixture.Account account, DataController.LoginType type = DataController.LoginType.email)
    {
        DataController.accessToken = account.Token;
        DataController.loginType = type;
        DataController.playerProfile.value = new UserProfile { id = account.Id, email = account.Email, name = account.Name, gender = "female", pin = account.Pin };
    }

    public void Dispose()
    {
        UiScene.Error -= OnError;
        DataController.DebugSink = null;
        Reachability.Override = null;
        DataController.ResetStatics();
        WebSprite._cache.Clear();
        if (_ownsFolder)
        {
            try
            {
                Directory.Delete(ProfileFolder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
