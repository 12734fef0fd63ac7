/*
 * Builds the coupon list and card with their controllers in a headless scene and drives them
 * against a real backend. A test creates a CouponHarness with the backend's URL, calls SignIn,
 * acts on Screen or Card, and uses Until or Requests to run frames until the replies have been
 * handled. Much of the controllers' state is static, so the harness resets it on building and on
 * disposal, and harnesses must be used one at a time. CouponBackend.Give puts coupons into the
 * backend directly, past the screens.
 */
using System.Text.Json.Nodes;
using Duovel.Model;
using Duovel.Tests.Backend;
using Toolkit;
using Toolkit.Hosting;

namespace Duovel.Tests.CouponScreens;

/// <summary>
/// Classes in this collection share one backend fixture and do not run in parallel with each other,
/// which the static state needs.
/// </summary>
[CollectionDefinition("coupons")]
public sealed class CouponCollection : ICollectionFixture<BackendFixture>
{
}

/// <summary>
/// The coupons screen and the coupon card with the controllers they need, in a headless scene on
/// a profile folder of its own, against the real backend (through the recording relay).
/// </summary>
public sealed class CouponHarness : IDisposable
{
    public readonly string ProfileFolder = Path.Combine(Path.GetTempPath(), "duovel-coupons-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; }
    public Duovel.Coupons Screen { get; }
    public CouponView Card { get; }
    public WebController Web { get; }
    public readonly List<Exception> Errors = new();
    public readonly List<string> Failed = new();
    public readonly List<string> Log = new();
    /// <summary>
    /// UiScene.Error is class-wide, so OnError keeps only errors raised on the thread that built
    /// this harness.
    /// </summary>
    private readonly int _thread = Environment.CurrentManagedThreadId;

    public CouponHarness(string url)
    {
        UiScene.Error += OnError;
        ResetStatics();
        Reachability.Override = true;
        AppPaths.UseProfileFolder(ProfileFolder);
        DataController.DebugSink = (line, _) => { lock (Log) Log.Add(line); };
        Host = new HeadlessHost();
        Host.Scene.MakeCurrent();

        // The root stays inactive until all controllers and screens are added and linked;
        // activating it earlier could start them with links still missing.
        var root = new SceneObject("App", Host.Root);
        root.SetActive(false);
        root.Transform.Stretch();
        var views = new SceneObject("Views", root);
        views.Transform.Stretch();
        var layerObj = new SceneObject("Popups", root);
        layerObj.Transform.Stretch();
        var layer = layerObj.Add<Fade>();
        var spinner = new SceneObject("Spinner", root);
        spinner.SetActive(false);
        Web = root.Add<WebController>(w => { w.URL = url; w.Spinner = spinner; });
        root.Add<DataController>(d => { d.Player = "Player"; d.Partner = "Partner"; d.YourPartner = "your partner"; });
        root.Add<GameController>();
        Card = CouponCardBuilder.Build(views, root);
        Screen = CouponsBuilder.Build(views, Card);
        Card.OnFailed.AddListener(Failed.Add);
        root.Add<ViewController>(v => v.Root = views);
        root.Add<PopupController>(p => p.Root = layer);
        root.SetActive(true);
        Host.Frame();
        Duovel.Coupons.instructions = true;
    }

    private void OnError(Exception e, Component? where)
    {
        if (Environment.CurrentManagedThreadId == _thread) Errors.Add(e);
    }

    private static void ResetStatics()
    {
        DataController.ResetStatics();
        GameController.ResetStatics();
        Duovel.Coupons.ResetStatics();
        CouponView.ResetStatics();
        WebSprite._cache.Clear();
        CouponDays.Now = static () => DateTime.Now;
    }

    /// <summary>
    /// Checks before running a frame, so a condition already met costs none. The limit is real
    /// time, not scene time, because the replies come over a real connection.
    /// </summary>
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

    /// <summary>Runs frames until no request is in flight (and a few more for the screens to settle).</summary>
    public void Requests()
    {
        // The request count alone is not enough: work may still wait in the main thread's queue.
        Until(() => WebController.count <= 0 && Host.Scene.MainThread.Pending == 0, "requests answered");
        Host.Frame(3);
    }

    /// <summary>Signs in as the account with its partner, the way a PIN log-in leaves the session.</summary>
    public void SignIn(BackendFixture.Account account)
    {
        // Token, login type and profile must stand before Launch, since the partner and the
        // categories awaited next are loaded for that session.
        DataController.accessToken = account.Token;
        DataController.loginType = DataController.LoginType.email;
        DataController.playerProfile.value = new UserProfile { id = account.Id, email = account.Email, name = account.Name, gender = "female", pin = account.Pin };
        GameController.Launch(false);
        Until(() => DataController.partnerProfile.value != null && GameController.categories.value != null, "signed in with a partner");
        Requests();
    }

    /// <summary>
    /// The scene is destroyed before the statics are reset, and a folder that cannot be deleted
    /// because of an I/O error is left behind rather than failing the test.
    /// </summary>
    public void Dispose()
    {
        UiScene.Error -= OnError;
        DataController.DebugSink = null;
        Host.Root.Destroy();
        Reachability.Override = null;
        ResetStatics();
        try
        {
            Directory.Delete(ProfileFolder, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Coupons given straight at the backend (not the code under test).</summary>
public static class CouponBackend
{
    /// <summary>
    /// Posts with the giver's token and names the recipient by id; the result is the new coupon's
    /// id, which a test needs to redeem it.
    /// </summary>
    public static string Give(this BackendFixture f, BackendFixture.Account from, BackendFixture.Account to, string template = "date-night.1", int days = 30) =>
        (string)JsonNode.Parse(f.Send(HttpMethod.Post, "/coupons", from.Token, new { coupon_template_id = template, recipient = to.Id, reason = "", valid_for = days }))!["id"]!;
}
