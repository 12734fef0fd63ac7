/*
 * Drives the complete app in a headless host against a real backend and checks what the game
 * controller shows, sends and raises at start-up, sign-in, polling, resuming and game end. Backend
 * accounts are prepared first, then the app signs in and the test steps frames or waits until the
 * expected state appears. Network claims rest on the fixture's shared request log, so a test
 * clears it just before the stretch it measures and waits for pending requests before counting.
 * DataController and GameController keep static state, so starting values are set or reset
 * explicitly where a result depends on them.
 */
using Duovel.Model;
using Duovel.Tests.Backend;

namespace Duovel.Tests.GameStart;

[Collection("app")]
public class GameControllerTests
{
    private readonly BackendFixture _backend;

    public GameControllerTests(BackendFixture backend) => _backend = backend;

    /// <summary>
    /// Counts the connection reads logged since the last Tap.Clear. The path must match exactly, so
    /// a DELETE on "/connections/" plus an id is not taken for a poll.
    /// </summary>
    private int ConnectionPolls() => _backend.Tap.Heads.Count(h => h.Method == "GET" && h.Path == "/connections");

    /// <summary>
    /// PinLogin needs both a non-empty id and one of the known login types; with either of them
    /// missing or unrecognised the app falls back to Intro.
    /// </summary>
    [Theory]
    [InlineData("", null, "Intro")]
    [InlineData("4f2a", null, "Intro")] // a stored id whose login type was never stored
    [InlineData("4f2a", "unknown", "Intro")]
    [InlineData("", "email", "Intro")]
    [InlineData("4f2a", "email", "PinLogin")]
    [InlineData("4f2a", "apple", "PinLogin")]
    public void The_first_screen_follows_the_stored_id_and_login_type(string id, string? loginType, string first)
    {
        using var app = new AppUnderTest(_backend.Url, () =>
        {
            PlayerPrefs.SetString("id", id);
            // A null login type leaves the key unwritten, which is a different case from storing
            // the text "unknown".
            if (loginType != null) PlayerPrefs.SetString("loginType", loginType);
        });
        app.Host.Frame(40);
        Assert.Equal(first, app.ActiveView?.SceneObject.Name);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void With_a_partner_the_poll_sends_nothing_and_after_clearing_it_polls_again()
    {
        var a = _backend.Register("Ivy");
        var b = _backend.Register("Jon", "male");
        _backend.Connect(a, b);
        using var app = new AppUnderTest(_backend.Url);
        // Set before sign-in so that the advances below can be measured against it: 16 seconds
        // pass the marks at 5, 10 and 15, and 5.5 seconds pass just one.
        app.App.Game.PollInterval = 5;
        app.SignIn(a);
        app.Until(() => DataController.partnerProfile.value?.name == "Jon", "the partner loaded");
        // Sign-in traffic has to finish before the log is cleared, or a late connection read would
        // be counted as a poll.
        app.Requests();
        app.Host.Frame(40);
        Assert.Equal("Game Launchpad", app.ActiveView?.SceneObject.Name);

        _backend.Tap.Clear();
        app.Host.Advance(16); // three poll intervals
        app.Requests();
        Assert.Equal(0, ConnectionPolls());

        GameController.ClearConnections();
        // The local connection is gone as soon as the call returns, while the DELETE reaches the
        // backend later; hence the direct assert here and the wait on the next line.
        Assert.Null(GameController.connection.value);
        app.Until(() => _backend.Tap.Heads.Any(h => h.Method == "DELETE" && h.Path == "/connections/" + b.Id), "the partner removed");
        app.Requests();
        app.Host.Frame(2);
        // Cleared only after the removal has been answered, so that a read counted below comes
        // from the resumed timer and not from the removal itself.
        _backend.Tap.Clear();
        app.Host.Advance(5.5);
        app.Requests();
        Assert.True(ConnectionPolls() >= 1, "the poll runs again within one interval");
        Assert.Equal(DataController.ConnectionState.unconnected, DataController.connectionState);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void An_incoming_request_shows_the_requester_and_accepting_navigates_to_the_partner()
    {
        var a = _backend.Register("Kim");
        var b = _backend.Register("Lou", "male");
        // Kim asks with Lou's secret id before Lou's app signs in, so the request is already
        // waiting when Lou's connections are first read.
        _backend.Send(HttpMethod.Post, "/connections", a.Token, new { secret_id = b.SecretId });
        using var app = new AppUnderTest(_backend.Url);
        var partnerEvents = 0;
        app.App.Game.OnPartner.AddListener(() => partnerEvents++);
        app.SignIn(b);
        app.Until(() => PopupController.shown == app.App.PartnerRequest, "the request popup");
        Assert.Equal("Kim wants to be your partner", app.App.PartnerRequest.Header!.Text);
        // A pending request is not yet a partner: the event must stay silent until Lou accepts.
        Assert.Equal(0, partnerEvents);

        app.App.PartnerRequest.Accept!.Press();
        app.Until(() => partnerEvents > 0, "OnPartner after the consent");
        Assert.NotNull(GameController.connection.value);
        app.Until(() => DataController.partnerProfile.value?.id == a.Id, "the partner profile");
        app.Requests();
        app.Host.Frame(40);
        Assert.Equal("Game Launchpad", app.ActiveView?.SceneObject.Name);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void Launch_without_a_partner_leads_to_the_partner_connection_and_ends_the_first_launch()
    {
        var a = _backend.Register("Max", "male");
        using var app = new AppUnderTest(_backend.Url);
        // The flag is static, so its starting value is checked first; otherwise the False below
        // could pass without the launch having changed anything.
        Assert.True(GameController.firstLaunch);
        int noPartner = 0;
        // The listener is attached before sign-in because the event is raised during the launch
        // and would be missed afterwards.
        app.App.Game.OnNoPartner.AddListener(() => noPartner++);
        _backend.Tap.Clear();
        app.SignIn(a);
        app.Until(() => noPartner > 0, "OnNoPartner");
        app.Requests();
        app.Host.Frame(40);
        Assert.Equal("PartnerConnect", app.ActiveView?.SceneObject.Name);
        Assert.False(GameController.firstLaunch);
        app.Until(() => _backend.Tap.Heads.Any(h => h.Path == "/games/packs"), "the pack catalogue loaded half a second later");
    }

    [Fact]
    public void Returning_to_the_foreground_reads_the_connections_again_only_with_a_session()
    {
        var a = _backend.Register("Nia");
        using var app = new AppUnderTest(_backend.Url);
        int resumes = 0;
        app.App.Game.OnResume.AddListener(() => resumes++);
        app.Host.Frame(2);
        _backend.Tap.Clear();
        // Nobody is signed in yet, so gaining focus must neither raise OnResume nor count later.
        app.App.Game.OnApplicationFocus(true);
        Assert.Equal(0, resumes);

        app.SignIn(a);
        app.Requests();
        _backend.Tap.Clear();
        app.App.Game.OnApplicationFocus(false);
        // Losing and regaining focus together make one resume and one connection read; the loss
        // alone adds nothing to either count.
        app.App.Game.OnApplicationFocus(true);
        app.Requests();
        Assert.Equal(1, resumes);
        Assert.Equal(1, ConnectionPolls());
    }

    [Theory]
    // completed games before the game that ends now, the prompt's numbers, whether it comes
    [InlineData(2, new[] { 3, 10, 25 }, true)]
    [InlineData(3, new[] { 3, 10, 25 }, false)]
    [InlineData(9, new[] { 3, 10, 25 }, true)]
    [InlineData(0, new[] { 2 }, false)]
    public void The_share_prompt_follows_a_game_over_at_the_chosen_numbers_of_completed_games(int before, int[] rounds, bool prompts)
    {
        using var app = new AppUnderTest(_backend.Url);
        app.App.SharePrompt.promptRounds = rounds.ToList();
        // GameOver adds one before the number is looked up: 2 becomes 3 and 9 becomes 10, which
        // are listed, while 3 becomes 4 and 0 becomes 1, which are not.
        DataController.gamesCompleted = before;
        // A score of 3 to 1 makes this a win, so the win screen is the result expected below.
        GameController.game.value = new Game { id = "g", pack_id = "p", state = "completed", score_self = 3, score_opponent = 1 };
        GameController.GameOver();
        Assert.Same(app.App.GameSet.Win, app.ActiveView);
        Assert.Null(PopupController.shown); // the result first
        // The prompt comes only after the result has been on screen for a while, so frames must
        // pass before its presence or absence means anything.
        app.Host.Frame(90);
        Assert.Equal(prompts ? app.App.SharePrompt : null, PopupController.shown);
        if (!prompts) return;

        // The same count never prompts twice, also when the win screen opens again.
        PopupController.Hide();
        app.Host.Frame(40);
        // The state you_pick_prize also routes to the win screen, but through GamePlay, which
        // completes no further game. The count therefore stays at a listed number and only the
        // memory of the earlier prompt can hold it back.
        GameController.game.value = new Game { id = "g", pack_id = "p", state = "you_pick_prize", score_self = 3, score_opponent = 1 };
        GameController.GamePlay(null);
        app.Host.Frame(90);
        Assert.Null(PopupController.shown);
    }

    [Fact]
    public void TryGetGame_finds_by_id_and_by_pack_but_never_by_an_empty_id()
    {
        GameController.ResetStatics();
        Assert.False(GameController.TryGetGame("g1", out _)); // no list yet
        // The first game has an empty pack id on purpose: a plain comparison would match it to the
        // pack with the empty id looked up below.
        GameController.games.value = new Games
        {
            new Game { id = "g1", pack_id = "" },
            new Game { id = "g2", pack_id = "p2" },
        };
        Assert.True(GameController.TryGetGame("g2", out var byId));
        Assert.Equal("p2", byId!.pack_id);
        Assert.True(GameController.TryGetGame(new Pack { id = "p2" }, out var byPack));
        // Both lookups must hand out the same instance from the list, so that a change made
        // through one is seen through the other.
        Assert.Same(byId, byPack);
        Assert.False(GameController.TryGetGame(new Pack { id = "" }, out var none));
        Assert.Null(none);
        Assert.False(GameController.TryGetGame("", out _));
        // Empties the static list again, so these made-up games do not reach the next test in the
        // process.
        GameController.ResetStatics();
    }
}
