using System.Text.Json.Nodes;
using Core;
using Duovel.Model;
using Duovel.Tests.Backend;
using Duovel.Tests.GameStart;
using Duovel.Tests.Turns;

namespace Duovel.Tests.Push;

/// <summary>Push notifications in the whole app against the real backend and its push channel.</summary>
[Collection("app")]
public sealed class FirebaseControllerTests : IDisposable
{
    private readonly BackendFixture _backend;
    private readonly List<AppUnderTest> _apps = new();
    private readonly List<Firebase> _received = new();

    public FirebaseControllerTests(BackendFixture backend)
    {
        _backend = backend;
        ResetPush();
    }

    public void Dispose()
    {
        foreach (var app in _apps) app.Dispose();
        ResetPush();
    }

    private static void ResetPush()
    {
        MessagingClient.Shutdown();
        FirebaseController.ResetStatics();
        PushNotices.ResetStatics();
        GameController._osType = Kavrin_Helper.GetOsType;
    }

    /// <summary>The app signed in as <paramref name="account"/>, with the push client running and its listeners installed.</summary>
    private AppUnderTest SignedIn(BackendFixture.Account account)
    {
        var app = new AppUnderTest(_backend.Url);
        _apps.Add(app);
        FirebaseController.OnMessage += _received.Add;
        app.SignIn(account);
        app.Until(() => FirebaseController._token != null, "the push token");
        // The games list as the launchpad asks for it when it shows.
        GameController.games.Refresh();
        app.Requests();
        return app;
    }

    private List<LoopbackTap.Head> Posts(string path) =>
        _backend.Tap.Heads.Where(h => h.Method == "POST" && h.Path == path).ToList();

    private static string TokenIn(LoopbackTap.Head h) => (string)JsonNode.Parse(h.Body)!["registration_token"]!;

    private string NewGame(BackendFixture.Account by, BackendFixture.Account with)
    {
        var packs = JsonNode.Parse(_backend.Send(HttpMethod.Get, "/games/packs", null))!.AsArray();
        var pack = (string)packs.First(p => (bool)p!["active"]!)!["id"]!;
        var game = JsonNode.Parse(_backend.Send(HttpMethod.Post, "/games", by.Token, new { user_id = with.Id, pack_id = pack }))!;
        return (string)game["id"]!;
    }

    private static string PackTitleOf(string gameId) =>
        PackCatalog.packs.value!.First(p => p.id == GameController.games.value!.First(g => g.id == gameId).pack_id).title!;

    private static PushNotice Notice => PushNotices.notice!;

    [Fact]
    public void The_token_is_registered_once_and_follows_the_switch_and_no_pushes_arrive_while_it_is_off()
    {
        var ann = _backend.Register("Ann");
        var ben = _backend.Register("Ben", "male");
        _backend.Connect(ann, ben);
        _backend.Tap.Clear();
        var app = SignedIn(ben);
        Assert.False(GameController.firstLaunch);
        Assert.True(FirebaseController.initialized.value);
        var token = FirebaseController._token!.registration_token!;
        app.Until(() => Posts("/notifications/register").Count == 1, "the register post");
        Assert.Equal(token, TokenIn(Posts("/notifications/register")[0]));
        app.Until(() => FirebaseController.messaging!.Topics.Contains("en-all"), "the language topic");
        app.Until(() => app.ActiveView == app.App.Launchpad, "the launchpad, which permits interruptions");
        app.Until(() => DataController.partnerProfile.value?.name == "Ann", "the partner loaded");

        // A second start in the same run changes nothing: one set of handlers, no second post.
        FirebaseController.Initialize();
        GameController.FirebaseInitialize();
        // A profile change is acted on only while the shown screen permits interruptions.
        app.Until(() => ViewController.permitInterrupts, "a screen that permits interruptions");
        _backend.Send(HttpMethod.Patch, "/users/" + ann.Id, ann.Token, new { name = "Annie" });
        app.Until(() => _received.Count == 1, "profile_changed");
        app.Host.Frame(20);
        Assert.Single(_received);
        Assert.Equal(NotificationType.profile_changed, _received[0].Type);
        app.Until(() => DataController.partnerProfile.value?.name == "Annie",
            "the partner reloaded (view " + ViewController.active?.SceneObject.Name + ", permits " + ViewController.permitInterrupts + ")");
        Assert.Single(Posts("/notifications/register"));

        // Off: the token goes to unregister, and the partner's changes no longer reach this device.
        DataController.notifications.value = false;
        app.Until(() => Posts("/notifications/unregister").Count == 1, "the unregister post");
        Assert.Equal(token, TokenIn(Posts("/notifications/unregister")[0]));
        app.Requests();
        _backend.Send(HttpMethod.Patch, "/users/" + ann.Id, ann.Token, new { name = "Anja" });
        DataController.notifications.value = true;
        app.Until(() => Posts("/notifications/register").Count == 2, "registered again");
        app.Requests();
        _backend.Send(HttpMethod.Patch, "/users/" + ann.Id, ann.Token, new { name = "Anna" });
        app.Until(() => DataController.partnerProfile.value?.name == "Anna", "the later change");
        // The channel keeps order: the change made while off would have come first. It never came.
        Assert.Equal(2, _received.Count);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void A_message_waits_on_a_screen_without_interrupts_and_shows_after_the_next_games_refresh_with_partner_and_pack()
    {
        var ann = _backend.Register("Ann");
        var ben = _backend.Register("Ben", "male");
        _backend.Connect(ann, ben);
        var gameId = NewGame(ann, ben);
        var app = SignedIn(ben);
        app.Until(() => app.ActiveView == app.App.Launchpad && PackCatalog.packs.value != null, "the launchpad");
        app.Until(() => DataController.partnerProfile.value != null && GameController.games.value != null, "partner and games");

        ViewController.Show(app.App.PinLogin); // a screen that keeps interruptions out
        app.Host.Frame(40);
        _backend.Tap.Clear();
        _backend.Send(HttpMethod.Post, "/notifications/nudge", ann.Token, new { user_id = ben.Id, game_id = gameId });
        app.Until(() => _received.Count == 1, "the nudge");
        app.Host.Frame(10);
        Assert.Equal(NotificationType.nudge, FirebaseController._notification?.Type);
        Assert.False(Notice.IsNoticeShown);
        Assert.DoesNotContain(_backend.Tap.Heads, h => h.Path == "/games"); // no refresh either

        // The launchpad reads the games as it comes on; whichever read ends once it permits
        // interruptions is the arrival.
        ViewController.Show(app.App.Launchpad);
        app.Until(() => ViewController.permitInterrupts, "the launchpad permitting interruptions");
        GameController.games.Refresh();
        app.Until(() => Notice.IsNoticeShown, "the notice");
        Assert.Null(FirebaseController._notification);
        var title = PackTitleOf(gameId);
        Assert.Equal(title, FirebaseController.gameTitle);
        Assert.Contains(app.Host.VisibleTexts(), t => t.Contains("Ann nudged you"));
        Assert.Contains(app.Host.VisibleTexts(), t => t.Contains("Ann is waiting for you in " + title));

        // Its action opens the game.
        app.Host.Tap("PushNotice/Banner/Action");
        app.Host.Frame(5);
        Assert.False(Notice.IsNoticeShown);
        Assert.Equal(gameId, GameController.game.value?.id);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void Only_the_last_message_shows_an_unknown_type_only_replaces_it_and_an_unknown_pack_keeps_it_waiting()
    {
        var ann = _backend.Register("Ann");
        var ben = _backend.Register("Ben", "male");
        _backend.Connect(ann, ben);
        var gameId = NewGame(ann, ben);
        var app = SignedIn(ben);
        app.Until(() => app.ActiveView == app.App.Launchpad && GameController.games.value != null && PackCatalog.packs.value != null, "the launchpad");
        var raised = new List<NotificationType>();
        foreach (var e in FirebaseController._instance!.GetComponentsInChildren<NotificationEvent>())
        {
            var type = e.Type;
            e.Action.AddListener(() => raised.Add(type));
        }

        // Two in a row before either shows: the second only.
        ViewController.Show(app.App.PinLogin);
        app.Host.Frame(40);
        FirebaseController.Receive(new Firebase { type = "you_answer", game_id = gameId });
        FirebaseController.Receive(new Firebase { type = "pack_completed", game_id = gameId });
        ViewController.Show(app.App.Launchpad);
        app.Host.Frame(40);
        GameController.games.value = GameController.games.value;
        Assert.Equal([NotificationType.pack_completed], raised);
        app.Host.Frame(2);
        Assert.Contains(app.Host.VisibleTexts(), t => t.Contains("Game over"));

        // An unknown type runs nothing and only replaces what was pending: when the games list
        // asked for by the first message arrives, there is nothing of its type to show.
        raised.Clear();
        FirebaseController.Receive(new Firebase { type = "you_answer", game_id = gameId });
        FirebaseController.Receive(new Firebase { type = "something_new" });
        Assert.Equal(NotificationType.unknown, FirebaseController._notification!.Type);
        app.Requests();
        app.Host.Frame(5);
        Assert.Empty(raised);
        Assert.Null(FirebaseController._notification);

        // A game whose pack the catalogue does not know yet: the message waits.
        PackCatalog.packs.value = new Packs();
        FirebaseController.Receive(new Firebase { type = "nudge", game_id = gameId });
        FirebaseController.ExecuteNotifications();
        Assert.Empty(raised);
        Assert.NotNull(FirebaseController._notification);
        // A message about a game not in the list goes on without a title.
        FirebaseController.Receive(new Firebase { type = "nudge", game_id = "not-a-game-of-ours" });
        FirebaseController.ExecuteNotifications();
        Assert.Equal([NotificationType.nudge], raised);
        Assert.Equal("", FirebaseController.gameTitle);
        app.Host.Frame(2);
        Assert.Contains(app.Host.VisibleTexts(), t => t.Contains("Ann is waiting for you in your game"));
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void A_held_turn_message_is_dropped_once_the_game_moved_past_that_turn_and_shown_while_it_is_still_news()
    {
        // Ben has guessed Ann's answers: her turn to see them.
        var ann = _backend.Register("Ann");
        var ben = _backend.Register("Ben", "male");
        _backend.Connect(ann, ben);
        var gameId = NewGame(ann, ben);
        _backend.Answer(ann, gameId);
        _backend.Complete(ann, gameId);
        _backend.Answer(ben, gameId);
        _backend.Complete(ben, gameId);
        _backend.Guess(ben, gameId);
        Assert.Equal("opponent_sees_guesses", _backend.Complete(ben, gameId));
        var app = SignedIn(ann);
        app.Until(() => app.ActiveView == app.App.Launchpad && PackCatalog.packs.value != null && GameController.games.value != null, "the launchpad");

        // The message waits on a screen without interrupts while Ann looks at the guesses and ends that turn.
        ViewController.Show(app.App.PinLogin);
        app.Host.Frame(40);
        FirebaseController.Receive(new Firebase { type = "you_see_guesses", game_id = gameId });
        var older = _backend.Send(HttpMethod.Get, "/games", ann.Token);
        _backend.SeeAll(ann, gameId);
        Assert.Equal("you_guess", _backend.Complete(ann, gameId));
        ViewController.Show(app.App.Launchpad);
        app.Until(() => ViewController.permitInterrupts, "the launchpad permitting interruptions");
        GameController.games.Refresh();
        app.Requests();
        app.Host.Frame(5);
        Assert.Equal("you_guess", GameController.games.value!.Single(g => g.id == gameId).state);
        Assert.False(Notice.IsNoticeShown);
        Assert.Null(FirebaseController._notification);
        Assert.DoesNotContain(app.Host.VisibleTexts(), t => t.Contains("Your answers were guessed"));

        // The same when only the game just played knows it: its turn answer is newer than a list
        // that still has the turn to see the guesses.
        ViewController.Show(app.App.PinLogin);
        app.Host.Frame(40);
        FirebaseController.Receive(new Firebase { type = "you_see_guesses", game_id = gameId });
        GameController.game.value = JsonMapper.FromJson<Game>(_backend.Game(ann, gameId).ToJsonString());
        // Both reads (the launchpad's as it comes on, and the one after) bring the older list.
        _backend.Tap.AnswerNext("GET", "/games", 200, older);
        _backend.Tap.AnswerNext("GET", "/games", 200, older);
        ViewController.Show(app.App.Launchpad);
        app.Until(() => ViewController.permitInterrupts, "the launchpad permitting interruptions");
        GameController.games.Refresh();
        app.Requests();
        app.Host.Frame(5);
        Assert.Equal("you_see_guesses", GameController.games.value!.Single(g => g.id == gameId).state);
        Assert.False(Notice.IsNoticeShown);
        Assert.Null(FirebaseController._notification);

        // A message about the turn the game is in is still news once it may show.
        ViewController.Show(app.App.PinLogin);
        app.Host.Frame(40);
        FirebaseController.Receive(new Firebase { type = "you_guess", game_id = gameId });
        ViewController.Show(app.App.Launchpad);
        app.Until(() => ViewController.permitInterrupts, "the launchpad permitting interruptions");
        GameController.games.Refresh();
        app.Until(() => Notice.IsNoticeShown, "the notice");
        app.Host.Frame(2);
        Assert.Contains(app.Host.VisibleTexts(), t => t.Contains("Time to guess"));
        Assert.Empty(app.Errors);
    }

    [Theory]
    // who the player is in the game, the game's state now, the message, and whether the game is past it
    [InlineData(true, "you_guess", "you_see_guesses", true)]
    [InlineData(true, "you_see_guesses", "you_see_guesses", false)]
    [InlineData(true, "opponent_guessing", "you_see_guesses", false)] // a list older than the message
    [InlineData(false, "you_guess", "you_answer", true)]
    [InlineData(false, "you_answer", "you_answer", false)]
    [InlineData(false, "you_see_guesses", "you_guess", true)]
    [InlineData(false, "opponent_picking_prize", "you_see_guesses", true)]
    [InlineData(true, "completed", "you_guess", true)]
    [InlineData(true, "completed", "pack_completed", false)]
    [InlineData(false, "completed", "nudge", false)]
    [InlineData(true, "you_rate_the_pack", "you_answer", false)] // a state from a newer backend
    public void A_turn_message_is_old_news_once_the_game_is_past_the_turn_it_announced(bool challenger, string state, string type, bool past)
    {
        var game = new Game { id = "g", challenger = challenger, state = state };
        Assert.Equal(past, FirebaseController.MovedPast(game, new Firebase { type = type }.Type));
    }

    [Fact]
    public void A_blacklisted_token_is_never_sent_and_the_nudge_needs_a_partner_and_a_game()
    {
        var ann = _backend.Register("Ann");
        var ben = _backend.Register("Ben", "male");
        _backend.Connect(ann, ben);
        var gameId = NewGame(ann, ben);
        var app = SignedIn(ben);
        var known = FirebaseController._token;

        _backend.Tap.Clear();
        FirebaseController.OnTokenReceived("abc:BLACKLISTED:def");
        app.Host.Frame(5);
        app.Requests();
        Assert.Same(known, FirebaseController._token);
        Assert.Empty(Posts("/notifications/register"));

        var firebase = FirebaseController._instance!;
        GameController.game.value = null;
        firebase.Nudge();
        app.Requests();
        Assert.Empty(Posts("/notifications/nudge"));

        app.Until(() => DataController.partnerProfile.value != null && GameController.games.value != null, "partner and games");
        GameController.game.value = GameController.games.value!.First(g => g.id == gameId);
        firebase.Nudge();
        app.Requests();
        var nudge = JsonNode.Parse(Assert.Single(Posts("/notifications/nudge")).Body)!;
        Assert.Equal(ann.Id, (string)nudge["user_id"]!);
        Assert.Equal(gameId, (string)nudge["game_id"]!);
    }

    [Fact]
    public void On_iOS_the_first_start_asks_first_and_the_push_client_starts_once_answered()
    {
        GameController._osType = () => Kavrin_Helper.OsType.iOS;
        var app = new AppUnderTest(_backend.Url);
        _apps.Add(app);
        app.App.Game.NotificationPrompt = app.App.Message;
        Assert.True(GameController.firstLaunch);

        GameController.FirebaseInitialize();
        app.Host.Frame(5);
        Assert.Same(app.App.Message, PopupController.shown);
        Assert.False(GameController.firstLaunch);
        Assert.False(FirebaseController.initialized.value);

        PopupController.Hide();
        app.Until(() => FirebaseController.initialized.value, "the push client started");

        // The next start goes straight on (and, once initialised, does nothing more).
        PopupController.Hide();
        app.Host.Frame(30);
        GameController.FirebaseInitialize();
        app.Host.Frame(5);
        Assert.NotSame(app.App.Message, PopupController.shown);
    }
}
