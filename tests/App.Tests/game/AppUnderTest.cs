using Duovel.Model;
using Duovel.Tests.Backend;
using Toolkit;
using Toolkit.Hosting;

namespace Duovel.Tests.GameStart;

[CollectionDefinition("app")]
public sealed class AppCollection : ICollectionFixture<BackendFixture>
{
}

/// <summary>
/// The whole app (every screen and controller) in a headless scene, on a profile folder of its
/// own, talking to the real backend through the recording tap.
/// </summary>
public sealed class AppUnderTest : IDisposable
{
    public readonly string ProfileFolder = Path.Combine(Path.GetTempPath(), "duovel-app-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; private set; } = null!;
    public AppRoot App { get; private set; } = null!;
    public readonly List<Exception> Errors = new();
    private readonly string _url;
    private readonly int _thread = Environment.CurrentManagedThreadId;

    /// <summary>Builds the app; <paramref name="before"/> runs on the fresh profile first (stored values of an earlier run).</summary>
    public AppUnderTest(string url, Action? before = null)
    {
        _url = url;
        UiScene.Error += OnError;
        Start(before);
    }

    private void OnError(Exception e, Component? where)
    {
        if (Environment.CurrentManagedThreadId == _thread) Errors.Add(e);
    }

    private void Start(Action? before)
    {
        DataController.ResetStatics();
        GameController.ResetStatics();
        WebSprite._cache.Clear();
        ControllerQrCode._instance = null;
        AppPaths.UseProfileFolder(ProfileFolder);
        Host = new HeadlessHost();
        Host.Scene.MakeCurrent();
        before?.Invoke();
        App = AppRoot.Build(Host.Scene, _url, ProfileFolder);
        Host.Frame();
    }

    /// <summary>A new run of the app on the same profile folder.</summary>
    public void Restart(Action? before = null)
    {
        Host.Root.Destroy();
        Start(before);
    }

    public void Until(Func<bool> condition, string what, double seconds = 30)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("Condition not met: " + what);
            Host.Frame();
            Thread.Yield();
        }
    }

    /// <summary>Runs frames until no request is in flight.</summary>
    public void Requests() => Until(() => WebController.count <= 0, "requests answered");

    public View? ActiveView => ViewController.views.FirstOrDefault(v => v.SceneObject.ActiveInHierarchy && !v.isFadingOut);

    /// <summary>Signs in as the account the way a PIN log-in does, and starts the signed-in part.</summary>
    public void SignIn(BackendFixture.Account account)
    {
        DataController.accessToken = account.Token;
        DataController.loginType = DataController.LoginType.email;
        DataController.playerProfile.value = new UserProfile
        {
            id = account.Id, email = account.Email, name = account.Name, gender = "female", pin = account.Pin, secret_id = account.SecretId,
        };
        GameController.Launch(false);
    }

    public void Dispose()
    {
        UiScene.Error -= OnError;
        Host.Root.Destroy();
        DataController.ResetStatics();
        GameController.ResetStatics();
        try
        {
            Directory.Delete(ProfileFolder, true);
        }
        catch (IOException)
        {
        }
    }
}
