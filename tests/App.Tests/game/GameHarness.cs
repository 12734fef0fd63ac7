/*
 * Provides the headless test bed for turn tests and shortcuts that bring games into a wanted state
 * directly at the backend. The harness resets static state, builds an inactive scene, wires
 * controllers, screens and popups, and activates it as the last step; disposing undoes this in a
 * matching order. Tests sign in, act by tapping, and use the waiting methods to step frames until
 * a condition holds or requests are answered. The backend shortcuts send plain HTTP requests with
 * the account's token, so they can act as the other player or as a second device without touching
 * the app's state.
 */
using System.Text.Json.Nodes;
using Duovel.Model;
using Duovel.Tests.Backend;
using Toolkit;
using Toolkit.Hosting;

namespace Duovel.Tests.Turns;

/// <summary>
/// xUnit creates one BackendFixture for the classes marked with this collection and runs them one
/// after another. The static controllers depend on that, since two harnesses at once would
/// overwrite each other's session and game.
/// </summary>
[CollectionDefinition("game")]
public sealed class GameCollection : ICollectionFixture<BackendFixture>
{
}

/// <summary>
/// The game's screens with the controllers they need (request layer, session, game controller,
/// views and popups) in a headless scene, on a profile folder of its own, against the real backend.
/// </summary>
public sealed class GameHarness : IDisposable
{
    /// <summary>
    /// The random suffix gives each harness its own folder, so stored values cannot carry over from
    /// another test.
    /// </summary>
    public readonly string ProfileFolder = Path.Combine(Path.GetTempPath(), "duovel-game-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; private set; } = null!;
    public GameController Controller { get; private set; } = null!;
    public GameScreens.Set Screens { get; private set; } = null!;
    public SceneObject Root { get; private set; } = null!;
    public readonly List<Exception> Errors = new();
    public readonly List<string> Events = new();
    /// <summary>
    /// Remembers the thread that builds the harness, which OnError uses to tell its own errors from
    /// those of others.
    /// </summary>
    private readonly int _thread = Environment.CurrentManagedThreadId;

    public GameHarness(string url)
    {
        // Subscribed before anything is built, so that errors raised during set-up are recorded
        // too.
        UiScene.Error += OnError;
        ResetStatics();
        // Fixes the reachability answer, so the tests do not depend on the machine's own network
        // state; Dispose sets it back to null.
        Reachability.Override = true;
        AppPaths.UseProfileFolder(ProfileFolder);
        Host = new HeadlessHost();
        Host.Scene.MakeCurrent();

        Root = new SceneObject("App", Host.Root);
        // Inactive while components are added, because they refer to each other: the screens need
        // the controller, and the view and popup controllers need their roots.
        Root.SetActive(false);
        Root.Transform.Stretch();
        var views = new SceneObject("Views", Root);
        views.Transform.Stretch();
        var overlay = new SceneObject("Overlay", Root);
        overlay.Transform.Stretch();
        var layerObj = new SceneObject("Popups", Root);
        layerObj.Transform.Stretch();
        layerObj.Add<Image>(i => i.Color = Theme.Scrim);
        var layer = layerObj.Add<Fade>();
        var spinner = new SceneObject("Spinner", Root);
        spinner.SetActive(false);

        var web = Root.Add<WebController>(w => { w.URL = url; w.Spinner = spinner; });
        // Connection failures are recorded by name instead of opening a screen, so a test can look
        // for them in Events.
        web.OnNoInternet.AddListener(() => Events.Add("no-internet"));
        web.OnServerError.AddListener(() => Events.Add("server-error"));
        Root.Add<DataController>(d => { d.Player = "Player"; d.Partner = "Partner"; d.YourPartner = "your partner"; });
        Controller = Root.Add<GameController>();
        Screens = GameScreens.Install(views, layerObj, overlay, Controller);
        // A partner found at launch leads to the launchpad, which is one of the ways the wait in
        // SignIn can end.
        Controller.OnPartner.AddListener(() => ViewController.Show(Screens.Launchpad));
        Controller.OnStartFail.AddListener(() => Events.Add("start-fail"));
        Root.Add<ViewController>(v => v.Root = views);
        Root.Add<PopupController>(p => p.Root = layer);
        Root.SetActive(true);
        Host.Frame();
    }

    private void OnError(Exception e, Component? where)
    {
        // The error event is shared by the whole process; an error raised on another thread, for
        // instance by a test running in parallel, must not fail this one.
        if (Environment.CurrentManagedThreadId == _thread) Errors.Add(e);
    }

    private static void ResetStatics()
    {
        DataController.ResetStatics();
        GameController.ResetStatics();
        GuessController.ResetStatics();
        GameLaunchpad.ResetStatics();
        // Cached sprites would otherwise let a later test skip a download that it expects.
        WebSprite._cache.Clear();
    }

    /// <summary>
    /// Steps frames until the condition holds. It is tested before the first frame, so one that is
    /// already true costs none. The limit is real time and not scene time, because the backend's
    /// replies take real time however quickly frames run; Thread.Yield gives the threads handling
    /// them a chance to run.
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
        Until(() => WebController.count <= 0, "requests answered");
        Host.Frame(3);
    }

    /// <summary>
    /// A view that is fading out is still active in the scene, so it is skipped; during a change of
    /// screens this gives the incoming view, or null when there is none.
    /// </summary>
    public View? ActiveView => ViewController.views.FirstOrDefault(v => v.SceneObject.ActiveInHierarchy && !v.isFadingOut);

    public void UntilView(View view) => Until(() => ActiveView == view, "view " + view.SceneObject.Name + " (now " + ActiveView?.SceneObject.Name + ")");

    public Popup? ShownPopup => PopupController.shown;

    /// <summary>Signs in as the account with the partner as the connected partner, and starts the signed-in part.</summary>
    public void SignIn(BackendFixture.Account account)
    {
        // Fills in the session directly instead of going through the login screens. This must
        // precede Launch, which reads the session to decide where to go.
        DataController.accessToken = account.Token;
        DataController.loginType = DataController.LoginType.email;
        DataController.playerProfile.value = new UserProfile
        {
            id = account.Id, email = account.Email, name = account.Name, gender = "female", pin = account.Pin, secret_id = account.SecretId,
        };
        GameController.Launch(false);
        // Either outcome ends the wait: a loaded partner profile, or a first view, which also
        // covers accounts that have no partner.
        Until(() => DataController.partnerProfile.value != null || ActiveView != null, "signed in");
        Requests();
    }

    public void Tap(SceneObject o) => Host.Tap(o);

    public void Tap(Toolkit.Widgets.Button b) => Host.Tap(b.SceneObject);

    public void Dispose()
    {
        // Unsubscribed before the scene is destroyed, so errors raised by the tear-down are not
        // added to the list.
        UiScene.Error -= OnError;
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

/// <summary>Set-up of games straight at the backend (not the code under test).</summary>
public static class Backend
{
    /// <summary>
    /// Registers two accounts and connects them, which CreateGame relies on; the first uses the
    /// fixture's default gender, the second is male.
    /// </summary>
    public static (BackendFixture.Account a, BackendFixture.Account b) Couple(this BackendFixture f, string a = "Ann", string b = "Ben")
    {
        var x = f.Register(a);
        var y = f.Register(b, "male");
        f.Connect(x, y);
        return (x, y);
    }

    public static JsonArray Packs(this BackendFixture f) => JsonNode.Parse(f.Send(HttpMethod.Get, "/games/packs", null))!.AsArray();

    /// <summary>The id of an active pack: the n-th of the catalogue that can be played.</summary>
    public static string Pack(this BackendFixture f, int n = 0) =>
        (string)f.Packs().Where(p => (bool)p!["active"]!).ElementAt(n)!["id"]!;

    /// <summary>
    /// The account in by starts the game and so has the first answering turn; the partner is named
    /// only in the request body.
    /// </summary>
    public static string CreateGame(this BackendFixture f, BackendFixture.Account by, BackendFixture.Account partner, string pack) =>
        (string)JsonNode.Parse(f.Send(HttpMethod.Post, "/games", by.Token, new { user_id = partner.Id, pack_id = pack }))!["id"]!;

    public static JsonArray Questions(this BackendFixture f, BackendFixture.Account who, string game) =>
        JsonNode.Parse(f.Send(HttpMethod.Get, "/games/" + game + "/questions", who.Token))!.AsArray();

    public static JsonArray Guesses(this BackendFixture f, BackendFixture.Account who, string game) =>
        JsonNode.Parse(f.Send(HttpMethod.Get, "/games/" + game + "/guesses", who.Token))!.AsArray();

    public static JsonNode Game(this BackendFixture f, BackendFixture.Account who, string game) =>
        JsonNode.Parse(f.Send(HttpMethod.Get, "/games/" + game, who.Token))!;

    /// <summary>Answers the first <paramref name="count"/> open questions with option <paramref name="option"/> (all when -1).</summary>
    public static void Answer(this BackendFixture f, BackendFixture.Account who, string game, int count = -1, int option = 0)
    {
        // The questions are read once before the loop, so answering does not disturb the
        // iteration. Those already answered are skipped: a call with count 2 followed by one with
        // -1 answers the first two and then the rest.
        foreach (var q in f.Questions(who, game).Where(q => (string)q!["state"]! == "needs_answer").Take(count < 0 ? int.MaxValue : count))
            f.Send(HttpMethod.Post, "/games/" + game + "/answer", who.Token,
                new { id = game, question_id = (string)q!["id"]!, answer_id = (string)q["answers"]![option]!["id"]!, comment = "" });
    }

    public static void Guess(this BackendFixture f, BackendFixture.Account who, string game, int count = -1, int option = 0)
    {
        // Works like Answer but on the guesses list and its needs_guess entries, and sends a null
        // comment. It leaves the turn open until Complete is called.
        foreach (var q in f.Guesses(who, game).Where(q => (string)q!["state"]! == "needs_guess").Take(count < 0 ? int.MaxValue : count))
            f.Send(HttpMethod.Post, "/games/" + game + "/guess", who.Token,
                new { id = game, question_id = (string)q!["id"]!, answer_id = (string)q["answers"]![option]!["id"]!, comment = (string?)null });
    }

    /// <summary>
    /// Marks the account's own answers as seen, since those are the ones the partner has guessed;
    /// the list also holds the partner's answers, which the user_id filter drops.
    /// </summary>
    public static void SeeAll(this BackendFixture f, BackendFixture.Account who, string game)
    {
        var me = who.Id;
        foreach (var a in JsonNode.Parse(f.Send(HttpMethod.Get, "/games/" + game + "/answers", who.Token))!.AsArray().Where(a => (string)a!["user_id"]! == me))
            f.Send(HttpMethod.Post, "/games/" + game + "/answers/seen", who.Token, new { question_id = (string)a!["question_id"]! });
    }

    /// <summary>
    /// Ends the account's turn and returns the state as that account sees it, so the same game can
    /// read you_guess for one player and differently for the other.
    /// </summary>
    public static string Complete(this BackendFixture f, BackendFixture.Account who, string game) =>
        (string)JsonNode.Parse(f.Send(HttpMethod.Post, "/games/" + game + "/complete_turn", who.Token, new { }))!["state"]!;
}
