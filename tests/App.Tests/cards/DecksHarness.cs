/*
 * Builds a headless copy of the launchpad, decks and chat screens for a test and tears it down
 * again. The constructor and Restart both go through Start, which resets the static controllers,
 * makes a new host current and wires the screens before the first frame. Tests then sign in, act
 * through Host, and wait with Until or Requests, which keep running frames. The controllers'
 * state, reachability and profile folder are static, so one harness at a time can be in use.
 */
using Duovel.Model;
using Toolkit;
using Toolkit.Hosting;

namespace Duovel.Tests.Cards;

/// <summary>
/// The game's and the decks' and chat's screens with the controllers they need, in a headless
/// scene on a profile folder of its own, against a backend at a given address.
/// </summary>
public sealed class DecksHarness : IDisposable
{
    public readonly string ProfileFolder;
    public HeadlessHost Host { get; private set; } = null!;
    public DecksAndChat Features { get; private set; } = null!;
    public GameScreens.Set Game { get; private set; } = null!;
    /// <summary>
    /// Filled from the static UiScene.Error event until Dispose, and kept across Restart, so a test
    /// can assert at its end that nothing was raised.
    /// </summary>
    public readonly List<Exception> Errors = new();
    private readonly string _url;
    private readonly bool _ownsFolder;

    public DecksHarness(string url, string? profileFolder = null, Action? before = null)
    {
        _url = url;
        // Only a folder the harness named itself is deleted in Dispose; one passed in is left to
        // the caller.
        _ownsFolder = profileFolder == null;
        ProfileFolder = profileFolder ?? Path.Combine(Path.GetTempPath(), "duovel-decks-" + Guid.NewGuid().ToString("N"));
        // Subscribed before Start, so errors raised while the screens are built are collected too.
        UiScene.Error += OnError;
        Start(before);
    }

    private void OnError(Exception e, Component? where) => Errors.Add(e);

    private void Start(Action? before)
    {
        DataController.ResetStatics();
        GameController.ResetStatics();
        WebSprite._cache.Clear();
        Reachability.Override = true;
        AppPaths.UseProfileFolder(ProfileFolder);
        Host = new HeadlessHost();
        Host.Scene.MakeCurrent();
        // Runs with the profile folder chosen but no controller created, so what it stores is in
        // place when they start.
        before?.Invoke();

        var root = new SceneObject("App", Host.Root);
        // Stays inactive until the components are wired to each other, then is activated as a
        // whole.
        root.SetActive(false);
        root.Transform.Stretch();
        var views = new SceneObject("Views", root);
        views.Transform.Stretch();
        var overlay = new SceneObject("Overlay", root);
        overlay.Transform.Stretch();
        var layerObj = new SceneObject("Popups", root);
        layerObj.Transform.Stretch();
        var layer = layerObj.Add<Fade>();
        var spinner = new SceneObject("Spinner", root);
        spinner.SetActive(false);
        root.Add<WebController>(w => { w.URL = _url; w.Spinner = spinner; });
        root.Add<DataController>();
        var controller = root.Add<GameController>();
        Game = GameScreens.Install(views, layerObj, overlay, controller);
        Features = DecksAndChat.Install(root, views, layerObj, Game);
        root.Add<ViewController>(v => v.Root = views);
        root.Add<PopupController>(p => p.Root = layer);
        // The frames of a test run far faster than a clock's: no poll unless a test asks for one.
        Features.Chat.PollInterval = 1e9f;
        root.SetActive(true);
        Host.Frame();
    }

    /// <summary>A new run of the app on the same profile folder.</summary>
    public void Restart(Action? before = null)
    {
        Host.Root.Destroy();
        Start(before);
    }

    public DecksView Decks => Features.Decks.Decks;
    public CardsView Cards => Features.Decks.Cards;
    public Chats.Chat Chat => Features.Chat;

    /// <summary>A session as a log-in leaves it: a token and a complete profile (a valid session).</summary>
    public void SignIn(string id = "me", string? partnerId = null)
    {
        DataController.accessToken = "token-" + id;
        DataController.playerProfile.value = new UserProfile { id = id, name = "Mia", gender = "female", email = id + "@example.test", secret_id = "AB-CD-EF-GH" };
        if (partnerId != null) DataController.partnerProfile.value = new UserProfile { id = partnerId, name = "Noah", gender = "male" };
    }

    /// <summary>
    /// The condition is checked before the first frame, so one that already holds runs none. The
    /// limit is in real seconds, not frames.
    /// </summary>
    public void Until(Func<bool> condition, string what, double seconds = 20)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"Condition not met: {what} (requests in flight {WebController.count}, queued {Host.Scene.MainThread.Pending})");
            Host.Frame();
            Thread.Yield();
        }
    }

    /// <summary>
    /// Waits for the main thread's queue as well as the requests, so that callbacks queued there
    /// have run.
    /// </summary>
    public void Requests() => Until(() => WebController.count <= 0 && Host.Scene.MainThread.Pending == 0, "requests answered");

    public void Dispose()
    {
        UiScene.Error -= OnError;
        Host.Root.Destroy();
        Reachability.Override = null;
        DataController.ResetStatics();
        GameController.ResetStatics();
        if (!_ownsFolder) return;
        try
        {
            // A folder that can't be deleted, such as one with a file still open, doesn't fail the
            // test.
            Directory.Delete(ProfileFolder, true);
        }
        catch (IOException)
        {
        }
    }
}
