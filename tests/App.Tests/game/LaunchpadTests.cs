/*
 * Tests the launchpad, which lists packs under the filters play, waiting, completed and prizes,
 * from single rules up to whole runs against a test backend. The rule tests call static functions
 * of GameLaunchpad and Quiz.Pack with made-up models. The others start the app on the backend's
 * address, let its requests and frames run, and read the list back, often through Listed. Games
 * are prepared by direct backend calls before the app signs in, so its first read already holds
 * them. Much of the app's state is static: a test that swaps the game lookup or the language puts
 * the old value back in a finally block.
 */
using Duovel.Model;
using Duovel.Tests.Backend;
using Toolkit;

namespace Duovel.Tests.Turns;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because they share
/// static values such as GameController.games and PackCatalog.packs.
/// </summary>
[Collection("game")]
public class LaunchpadTests
{
    /// <summary>
    /// xUnit builds this class anew for every test, while the fixture is handed in from outside.
    /// Tests that sign in therefore make their own couple with Couple() instead of relying on
    /// accounts left by another test.
    /// </summary>
    private readonly BackendFixture _backend;

    public LaunchpadTests(BackendFixture backend) => _backend = backend;

    [Theory]
    // state (none = no game), redeemed prize, prize filter's redeemed flag, and what each filter lists
    [InlineData(null, false, false, "play")]
    [InlineData("you_answer", false, false, "play")]
    [InlineData("you_guess", false, false, "play")]
    [InlineData("you_see_guesses", false, false, "play")]
    [InlineData("you_pick_prize", false, false, "play")]
    [InlineData("opponent_answering", false, false, "waiting")]
    [InlineData("opponent_guessing", false, false, "waiting")]
    [InlineData("opponent_sees_guesses", false, false, "waiting")]
    [InlineData("opponent_picking_prize", false, false, "waiting")]
    [InlineData("completed", false, false, "completed prizes")]
    [InlineData("completed", true, false, "completed")]
    [InlineData("completed", true, true, "completed prizes")]
    [InlineData("completed", false, true, "completed")]
    [InlineData("you_rate_the_pack", false, false, "")] // a state from a newer backend: nowhere
    public void Each_filter_lists_the_packs_of_its_game_states(string? state, bool prizeRedeemed, bool showRedeemed, string listedBy)
    {
        // No state means no game at all, which must count as ready to play. The scores stay unset,
        // and an unredeemed completed game still lists under prizes, so leaving ties out is not
        // the job of Lists. The couple test below covers that.
        var game = state == null ? null : new Model.Game { id = "g", pack_id = "p", state = state, winner_prize_redeemed = prizeRedeemed };
        // The lookup from pack to game is a static delegate. It is kept here and put back in the
        // finally block, or later tests would go on seeing this one's game.
        var before = ModelLinks.GameOfPack;
        ModelLinks.GameOfPack = id => id == "p" ? game : null;
        try
        {
            var pack = new Model.Pack { id = "p", active = true };
            // Every filter is asked in turn and the names of those that accept are joined in enum
            // order, so "completed prizes" means both and "" means none. Example: completed and
            // redeemed, with showRedeemed false, passes completed but not prizes, because the two
            // redeemed flags differ.
            var listed = Enum.GetValues<FilterState>().Where(f => GameLaunchpad.Lists(f, pack, showRedeemed)).Select(f => f.ToString());
            Assert.Equal(listedBy, string.Join(" ", listed));
        }
        finally
        {
            ModelLinks.GameOfPack = before;
        }
    }

    /// <summary>
    /// The digits run days, hours, minutes, seconds, two each, so 1, 2, 3, 4 gives 01 02 03 04. The
    /// buffer never takes more than two digits for the days: 123 days come out as 12. A span below
    /// zero, when the moment has passed, gives all zeros.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 4, "01020304")]
    [InlineData(0, 0, 0, 9, "00000009")]
    [InlineData(123, 23, 59, 59, "12235959")]
    [InlineData(-1, 0, 0, 0, "00000000")]
    public void The_coming_soon_countdown_writes_two_digits_per_unit(int days, int hours, int minutes, int seconds, string expected)
    {
        // The caller owns the buffer and WriteCountdown fills it in place, so it must hold all
        // eight digits.
        var digits = new char[8];
        Quiz.Pack.WriteCountdown(new TimeSpan(days, hours, minutes, seconds), digits);
        Assert.Equal(expected, new string(digits));
    }

    /// <summary>
    /// StateOf must accept null, since a pack without a game is the ordinary case and gives
    /// pregame. The you_ states shown here map to play and the opponent_ ones to wait.
    /// </summary>
    [Theory]
    [InlineData(null, "pregame")]
    [InlineData("you_pick_prize", "play")]
    [InlineData("opponent_guessing", "wait")]
    public void A_pack_item_takes_the_state_of_its_game(string? state, string expected) =>
        Assert.Equal(expected, Quiz.Pack.StateOf(state == null ? null : new Model.Game { state = state }).ToString());

    /// <summary>
    /// For a completed game the two scores decide, the player's own first: 4 against 2 is a win, 2
    /// against 2 a tie, 1 against 2 a loss.
    /// </summary>
    [Theory]
    [InlineData(4, 2, "win")]
    [InlineData(2, 2, "tie")]
    [InlineData(1, 2, "loss")]
    public void A_completed_game_shows_win_tie_or_loss(int mine, int theirs, string expected) =>
        Assert.Equal(expected, Quiz.Pack.StateOf(new Model.Game { state = "completed", score_self = mine, score_opponent = theirs }).ToString());

    /// <summary>The packs in list order, items and placeholders alike.</summary>
    internal static List<string?> Listed(GameLaunchpad launchpad)
    {
        // Walks the children of the pool's content in their sibling order, so the result also
        // shows the sorting and not just which packs are present.
        var ids = new List<string?>();
        foreach (var child in launchpad.ObjectPool!.Content!.SceneObject.Children)
        {
            // Inactive children are not on show, so they must not count as listed.
            if (!child.ActiveSelf) continue;
            // A child is either a built item or a container that only holds the pack. The item is
            // looked for first, so a child with both would count once. A container without a pack
            // adds null.
            if (child.GetComponent<Quiz.Pack>() is { } p) ids.Add(p.id);
            else if (child.GetComponent<PackContainer>() is { } c) ids.Add(c.GetPack()?.id);
        }
        return ids;
    }

    /// <summary>
    /// Builds a catalogue entry with just the fields these tests need. A pack that is coming soon
    /// has active false and an active_at in the future; one with active false and no date must not
    /// be listed.
    /// </summary>
    private static Model.Pack Entry(string id, int order, bool active = true, string? activeAt = null) =>
        new() { id = id, title = "Pack " + id, order = order, active = active, active_at = activeAt, number_of_questions = 10, color = "#FF8800" };

    // A pack card comes to life (its picture, its texts) once any part of it reaches the band: the
    // screen from its bottom edge (-5) up to a little above its top. The 1500-high screen is a
    // short window's canvas, whose second card shows only its top.
    [Theory]
    [InlineData(1500f, 1300f, 1700f, true)]   // the top shows, the centre is below the edge
    [InlineData(1500f, 1510f, 1900f, false)]  // wholly below the screen
    [InlineData(1920f, 400f, 800f, true)]     // on screen
    [InlineData(1920f, -700f, -300f, true)]   // just above: within the band's extra
    [InlineData(1920f, -2000f, -1600f, false)] // far above
    public void A_pack_card_is_live_while_any_part_of_it_is_in_the_band(float screen, float top, float bottom, bool live) =>
        Assert.Equal(live, GameLaunchpad.InBand(new Rect(0, top, 1000, bottom - top), screen, -5f, 6.6f));

    /// <summary>
    /// The expected order follows the order field: a (1), soon (3), b (64), c (65). The pack "off"
    /// has order 2 and would stand second, but it is neither active nor dated.
    /// </summary>
    [Fact]
    public void The_catalogue_lists_active_and_coming_packs_and_hides_high_orders_outside_English()
    {
        using var app = new GameHarness(_backend.Url);
        // The "o" format is the round-trip ISO form and keeps the UTC mark, so the moment survives
        // being carried as a string.
        var soon = DateTime.UtcNow.AddDays(3).ToString("o");
        // The catalogue is set by hand, so the lists below hold these five entries instead of the
        // backend's packs.
        PackCatalog.packs.value = new Packs([Entry("a", 1), Entry("b", 64), Entry("c", 65), Entry("off", 2, active: false), Entry("soon", 3, active: false, activeAt: soon)]);
        var launchpad = app.Screens.Launchpad;
        launchpad.isUseInstantiatePackViewOptimizedMethod = false;
        ViewController.Show(launchpad);
        app.Requests();
        Assert.Equal(["a", "soon", "b", "c"], Listed(launchpad));
        var coming = launchpad.packList.Single(p => p.id == "soon");
        Assert.True(coming.ComingSoon!.ActiveSelf);
        Assert.False(coming.Proceed!.Interactable);
        // The date lay exactly three days ahead when it was made. By now a little time has passed,
        // so the span is 2 days, 23 hours and some minutes, and the day digits read 0 and 2.
        Assert.Equal("0", coming.Digits[0].Text);
        Assert.Equal("2", coming.Digits[1].Text);

        // The language is static, so it is remembered here and restored in the finally block even
        // when an assertion fails.
        var language = LocalizationManager.CurrentLanguageCode;
        try
        {
            LocalizationManager.CurrentLanguageCode = "da";
            // Changing the language alone is not relied on to rebuild the list; the refresh
            // applies the order limit anew.
            launchpad.Refresh(true);
            app.Requests();
            // Outside English the limit lies between 64 and 65: b with order 64 stays, c with 65
            // goes.
            Assert.Equal(["a", "soon", "b"], Listed(launchpad));
        }
        finally
        {
            LocalizationManager.CurrentLanguageCode = language;
        }
    }

    /// <summary>
    /// Nobody signs in here, so there is no player profile. The list must still fill from the
    /// backend, and only the Play button of the popup asks for a sign-up.
    /// </summary>
    [Fact]
    public void A_visitor_looks_around_the_real_catalogue_and_is_asked_to_sign_up_to_play()
    {
        using var app = new GameHarness(_backend.Url);
        var launchpad = app.Screens.Launchpad;
        int asked = 0;
        launchpad.OnNoPlayer.AddListener(() => asked++);
        ViewController.Show(launchpad); // the intro's sneak peek
        app.Requests();
        app.Host.Frame(5);
        Assert.NotEmpty(Listed(launchpad));
        Assert.True(launchpad.PacksPanel!.SneakPeek!.ActiveSelf);
        Assert.True(launchpad.NoPartnerObjects!.ActiveSelf && launchpad.Instructions!.ActiveSelf);
        launchpad.Instructions.SetActive(false);

        // Packs that are still to come are skipped, since their Proceed button is not
        // interactable.
        var item = launchpad.packList.First(p => p.pack!.active);
        Assert.Equal(Quiz.Pack.State.pregame, item.state);
        // The item's button only opens the information popup. Nothing is asked of the visitor
        // until Play is pressed there.
        item.Proceed!.OnClick.Invoke();
        Assert.Same(app.Screens.PackInfo, app.ShownPopup);
        app.Screens.PackInfo.Play();
        // Exactly one request to sign up: the count would show both a missing event and one raised
        // twice.
        Assert.Equal(1, asked);
        Assert.Empty(app.Errors);
    }

    /// <summary>
    /// Two clicks on the same pack, with a profile set in between. The player is checked before the
    /// partner, and each click raises one event only, which the exact list of names proves.
    /// </summary>
    [Fact]
    public void A_visitor_or_a_user_without_partner_is_sent_elsewhere_when_tapping_a_pack()
    {
        using var app = new GameHarness(_backend.Url);
        var raised = new List<string>();
        var launchpad = app.Screens.Launchpad;
        launchpad.OnNoPlayer.AddListener(() => raised.Add("no-player"));
        launchpad.OnNoPartner.AddListener(() => raised.Add("no-partner"));
        var pack = Entry("a", 1);
        launchpad.OnPackClick(pack);
        // A profile without a partner moves the second click past the player check and on to the
        // partner check.
        DataController.playerProfile.value = new UserProfile { id = "me", name = "Ann" };
        launchpad.OnPackClick(pack);
        Assert.Equal(["no-player", "no-partner"], raised);
    }

    /// <summary>
    /// Four games in different states give every filter something to show. The test then goes
    /// through the filters in turn and ends by starting a pack that has no game yet.
    /// </summary>
    [Fact]
    public void The_launchpad_sorts_the_couples_games_into_filters_counts_the_waiting_ones_and_starts_a_new_pack()
    {
        var (ann, ben) = _backend.Couple();
        // Pack 0: Ann answers (her turn); pack 1: Ann answered, Ben's turn; pack 2 and 3: finished, won and tied.
        var own = _backend.CreateGame(ann, ben, _backend.Pack(0));
        var waiting = _backend.CreateGame(ann, ben, _backend.Pack(1));
        _backend.Answer(ann, waiting);
        _backend.Complete(ann, waiting);
        var won = PlayOut(ann, ben, _backend.Pack(2), benRight: false);
        var tied = PlayOut(ann, ben, _backend.Pack(3), benRight: true);
        // A won game is finished only when its winner has named a prize. The tied one needs none
        // and is complete when PlayOut returns.
        _backend.Send(HttpMethod.Post, "/games/" + won + "/select_prize", ann.Token, new { prize = "A picnic" });

        using var app = new GameHarness(_backend.Url);
        // Signing in comes after the games are made, so the first read of /games brings all four.
        app.SignIn(ann);
        var launchpad = app.Screens.Launchpad;
        app.UntilView(launchpad);
        app.Requests();
        app.Host.Frame(5);

        // To play: Ann's own game under "your turn", every new pack after it.
        var ids = Listed(launchpad);
        Assert.Equal(_backend.Pack(0), ids.First());
        Assert.DoesNotContain(_backend.Pack(1), ids);
        // Of the four games only one counts here; the two finished ones add nothing.
        Assert.Equal(1, GameController.waitingCount.value);
        // The won game counts for Ann and the tie for neither, so the score is 1 to 0. The
        // captions follow the number: "win" for 1, "wins" for 0.
        Assert.Equal("1", launchpad.PacksPanel!.playerStat);
        Assert.Equal("0", launchpad.PacksPanel.partnerStat);
        Assert.Equal("win", launchpad.PacksPanel.PlayerCaption!.Text);
        Assert.Equal("wins", launchpad.PacksPanel.PartnerCaption!.Text);
        Assert.True(app.Screens.Menu.WaitingCounter!.ActiveSelf);

        launchpad.Waiting(true);
        app.Requests();
        Assert.Equal([_backend.Pack(1)], Listed(launchpad));
        Assert.True(launchpad.packList[0].Waiting!.ActiveSelf);

        launchpad.Completed(true);
        app.Requests();
        // Both sides are sorted by id, so this checks which packs are listed but not their order.
        Assert.Equal(new[] { _backend.Pack(2), _backend.Pack(3) }.OrderBy(x => x), launchpad.packList.Select(p => p.id!).OrderBy(x => x));
        Assert.True(launchpad.packList.Single(p => p.id == _backend.Pack(2)).Win!.ActiveSelf);
        Assert.True(launchpad.packList.Single(p => p.id == _backend.Pack(3)).Tie!.ActiveSelf);

        // Prizes: the won game only; a tie is never a prize.
        launchpad.Prizes(false);
        app.Requests();
        var prizes = launchpad.ObjectPool!.Content!.SceneObject.GetComponentsInChildren<Quiz.Prize>();
        // Assert.Single fails on none or several and returns the one item, which shows that the
        // tie was left out.
        var prize = Assert.Single(prizes);
        Assert.Equal("A picnic", prize.Description!.Text);
        Assert.Contains("Ann", prize.Title!.Text);
        // The game was created moments ago in this test, hence no day count.
        Assert.Equal("today", prize.DaysAgo!.Text);
        Assert.Equal("open prize", launchpad.PrizesPanel!.PlayerCaption!.Text);
        Assert.Equal("", launchpad.NoPacks!.Text);
        // The argument selects redeemed prizes here. Ann's prize is still unredeemed, so the list
        // empties and the notice text takes its place.
        launchpad.Prizes(true);
        app.Requests();
        Assert.Empty(launchpad.ObjectPool.Content.SceneObject.GetComponentsInChildren<Quiz.Prize>());
        Assert.Equal(GameText.Term(launchpad.NoPacksPrize), launchpad.NoPacks.Text);

        // A new pack: the information popup, then its Play button starts the game.
        launchpad.Play(true);
        app.Requests();
        app.Host.Frame(30);
        // Whether a popup is up at this point can vary, so it is hidden only if there is one.
        if (PopupController.shown != null) PopupController.Hide(); // the first-use instructions
        launchpad.Instructions!.SetActive(false);
        app.Host.Frame(40);
        // A coming pack has no game either and is also pregame, so the active flag is needed to
        // find one that can be started.
        var fresh = launchpad.packList.First(p => p.state == Quiz.Pack.State.pregame && p.pack!.active);
        launchpad.LastPack();
        app.Host.Frame(2);
        fresh.Proceed!.OnClick.Invoke();
        Assert.Same(app.Screens.PackInfo, app.ShownPopup);
        Assert.Equal(fresh.pack!.title, app.Screens.PackInfo.Title!.Text);
        app.Screens.PackInfo.Play();
        app.Requests();
        app.UntilView(app.Screens.YouAnswer);
        Assert.Equal(fresh.id, GameController.game.value!.pack_id);
        Assert.Empty(app.Errors);
    }

    /// <summary>
    /// The couple has no games yet. Play must hold the start back behind the how-to-play popup, and
    /// closing that popup must carry on with the same pack.
    /// </summary>
    [Fact]
    public void The_first_game_shows_how_to_play_first_and_starts_once_it_is_closed()
    {
        var (ann, _) = _backend.Couple();
        using var app = new GameHarness(_backend.Url);
        app.SignIn(ann);
        var launchpad = app.Screens.Launchpad;
        app.UntilView(launchpad);
        app.Requests();
        launchpad.Instructions!.SetActive(false);
        app.Host.Frame(40);
        var fresh = launchpad.packList.First(p => p.state == Quiz.Pack.State.pregame && p.pack!.active);
        fresh.Proceed!.OnClick.Invoke();
        app.Screens.PackInfo.Play();
        app.Requests();
        app.Host.Frame(40);
        Assert.Same(app.Screens.HowToPlay, app.ShownPopup);
        // Still no current game: the popup comes before the start, not on top of a game that is
        // already running.
        Assert.Null(GameController.game.value);

        app.Tap(app.Screens.HowToPlay.SceneObject.Find("Ok")!);
        app.Requests();
        app.UntilView(app.Screens.YouAnswer);
        // The pack chosen before the popup is the one that starts, so the choice was kept while
        // the popup was open.
        Assert.Equal(fresh.id, GameController.game.value!.pack_id);

        // Only the first time.
        launchpad.Show();
        app.UntilView(launchpad);
        app.Requests();
        app.Host.Frame(40);
        // This is a different pack from the first one, which now has a game and so is no longer
        // pregame.
        var next = launchpad.packList.First(p => p.state == Quiz.Pack.State.pregame && p.pack!.active);
        next.Proceed!.OnClick.Invoke();
        app.Screens.PackInfo.Play();
        app.Requests();
        app.UntilView(app.Screens.YouAnswer);
        Assert.Equal(next.id, GameController.game.value!.pack_id);
        Assert.Empty(app.Errors);
    }

    /// <summary>
    /// Regaining focus must read the games again and cope with a state this app does not know. The
    /// unknown game stays in the data but appears in no list and opens no screen.
    /// </summary>
    [Fact]
    public void Back_in_the_foreground_the_games_are_read_again_an_unknown_state_is_skipped_and_ties_leave_the_prizes_empty()
    {
        var (ann, ben) = _backend.Couple();
        using var app = new GameHarness(_backend.Url);
        app.SignIn(ann);
        var launchpad = app.Screens.Launchpad;
        app.UntilView(launchpad);
        app.Requests();
        Assert.Contains(_backend.Pack(0), Listed(launchpad));

        // Meanwhile the games moved on: one in a state from a newer backend, one a finished tie.
        var games = $$"""
            [{"id":"g1","pack_id":"{{_backend.Pack(0)}}","state":"you_rate_the_pack","challenger":true},
             {"id":"g2","pack_id":"{{_backend.Pack(1)}}","state":"completed","score_self":2,"score_opponent":2,"winner_prize":""}]
            """;
        // The record of requests is emptied first, so Heads then holds only what the focus event
        // causes. The next GET /games gets the answer written above instead of the backend's own.
        _backend.Tap.Clear();
        _backend.Tap.AnswerNext("GET", "/games", 200, games);
        app.Controller.OnApplicationFocus(true);
        app.Requests();
        var asked = _backend.Tap.Heads.Select(h => h.Method + " " + h.Path).ToList();
        // Focus reads the connections as well as the games, so a change of partner is noticed too.
        Assert.Contains("GET /games", asked);
        Assert.Contains("GET /connections", asked);

        // A state string that has no enum member becomes GameState.unknown instead of failing the
        // whole read.
        Assert.Equal(GameState.unknown, GameController.games.value!.Single(g => g.id == "g1").gameState);
        // Pack 0 was listed before as new. It now has a game, so it is no longer new, and the
        // game's state belongs to no filter.
        Assert.DoesNotContain(_backend.Pack(0), Listed(launchpad));
        Assert.Equal(0, GameController.waitingCount.value);
        // Opening such a game must leave the launchpad in place: no screen event fits the state.
        GameController.GamePlay(GameController.games.value!.Single(g => g.id == "g1"));
        app.Host.Frame(3);
        Assert.Same(launchpad, app.ActiveView);

        // The only completed game is a 2 to 2 tie. It passes the state test for prizes but has no
        // winner, so the notice must show instead of an empty panel.
        launchpad.Prizes(false);
        app.Requests();
        Assert.Empty(launchpad.ObjectPool!.Content!.SceneObject.GetComponentsInChildren<Quiz.Prize>());
        Assert.Equal(GameText.Term(launchpad.NoPacksPrize), launchpad.NoPacks!.Text);
        Assert.True(launchpad.NoPacks.SceneObject.ActiveSelf);
        Assert.Empty(app.Errors);
    }

    /// <summary>
    /// Runs the app with its real spinner and message popup, and goes through four cases: catalogue
    /// already loaded, first load, another request, and a failed load with a retry.
    /// </summary>
    [Fact]
    public void While_the_catalogue_first_loads_the_busy_indicator_says_it_is_loading_the_packs()
    {
        var (ann, _) = _backend.Couple();
        using var app = new GameStart.AppUnderTest(_backend.Url);
        app.SignIn(ann);
        var launchpad = app.App.Launchpad;
        app.Until(() => app.ActiveView == launchpad, "the launchpad");
        app.Requests();
        var spinner = app.App.Web.Spinner!;
        var caption = spinner.Find("PacksCaption")!;
        Assert.False(spinner.ActiveSelf);

        // A loaded catalogue is used at once: no indicator.
        launchpad.Refresh(true);
        Assert.False(spinner.ActiveSelf);

        PackCatalog.ResetStatics(); // as before its first load
        launchpad.Refresh(true);
        // Checked straight after Refresh, before the requests are run to their end, because the
        // answer takes the indicator away again.
        Assert.True(spinner.ActiveSelf);
        Assert.True(caption.ActiveSelf);
        Assert.Equal("Loading the packs\u2026", caption.Find("Text")!.GetComponent<Label>()!.Text);
        app.Requests();
        app.Host.Frame(2);
        Assert.False(spinner.ActiveSelf);
        // The caption flag is static. If it stayed on, the next request's indicator would also
        // claim to load packs.
        Assert.False(Processing.showCaption);
        Assert.NotEmpty(Listed(launchpad));

        // Another request's indicator has no caption.
        WebController.ShowSpinner();
        Assert.False(caption.ActiveSelf);
        // The couple's own reads (the partner poll) may still be under way: they end first, then
        // the indicator shown by hand goes.
        app.Requests();
        // ShowSpinner was called without a request that would end it, so nothing else lowers the
        // count. Left as it was, it would add one to the range check further down.
        WebController.count = 0;

        // A catalogue that fails lets go of the indicator at once: the error notice shows, and
        // its retry brings the packs.
        PackCatalog.ResetStatics();
        // Only the next read of the catalogue fails with 500. The retry after it reaches the
        // backend's ordinary answer.
        _backend.Tap.AnswerNext("GET", "/games/packs", 500);
        launchpad.Refresh(true);
        app.Until(() => PopupController.shown == app.App.Message, "the server-error notice");
        // The failed read has let go (a partner poll of the couple may be under way meanwhile, and
        // it shows no indicator); an indicator still held by the failed read would show here.
        Assert.InRange(WebController.count, 0, 1);
        Assert.False(spinner.ActiveSelf);
        app.Host.Frame(40);
        app.Host.Tap(app.App.Message.Primary!.SceneObject); // Retry
        app.Until(() => PackCatalog.isLoaded, "the catalogue");
        app.Requests();
        Assert.NotEmpty(Listed(launchpad));
        // The forced 500 may be logged, so the list need not be empty here, but no other kind of
        // error is accepted.
        Assert.All(app.Errors, e => Assert.IsType<WebController.ServerErrorException>(e));
    }

    /// <summary>
    /// Two overlapping reads of /games are answered in reverse order. The app must keep the answer
    /// of the read that was started last, not of the one that arrived last.
    /// </summary>
    [Fact]
    public void An_older_games_answer_that_comes_back_after_a_newer_one_does_not_put_the_games_back()
    {
        // Ben lost and has seen Ann's guesses: he waits for her prize. The older read still had
        // his turn to see them.
        var (ann, ben) = _backend.Couple();
        var pack = _backend.Pack(0);
        var id = _backend.CreateGame(ann, ben, pack);
        _backend.Answer(ann, id);
        _backend.Complete(ann, id);
        _backend.Answer(ben, id);
        _backend.Complete(ben, id);
        _backend.Guess(ben, id, option: 1);
        _backend.Complete(ben, id);
        _backend.SeeAll(ann, id);
        _backend.Complete(ann, id);
        _backend.Guess(ann, id, option: 0);
        _backend.Complete(ann, id);
        _backend.SeeAll(ben, id);
        // The answer is captured before Ben's last Complete, so it is a genuine but outdated list.
        // The next lines check that it says you_see_guesses and that the backend has since moved
        // on.
        var older = _backend.Send(HttpMethod.Get, "/games", ben.Token);
        Assert.Contains("you_see_guesses", older);
        Assert.Equal("opponent_picking_prize", _backend.Complete(ben, id));

        using var app = new GameHarness(_backend.Url);
        app.SignIn(ben);
        var launchpad = app.Screens.Launchpad;
        launchpad.isUseInstantiatePackViewOptimizedMethod = false;
        app.UntilView(launchpad);
        app.Requests();
        Assert.DoesNotContain(pack, Listed(launchpad));

        // Two reads overlap, and the first one's answer is the last to arrive.
        int heard = 0;
        // Counts changes of the games value. The first change can only come from the second read,
        // because the first is held back.
        GameController.games.AddListener(_ => heard++, deferred: true);
        // With this option SetResult does not run the waiting code inside the call, so the held
        // answer goes on elsewhere and not on the test's own thread.
        var late = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _backend.Tap.Clear();
        // Queues the old list for the next GET /games and holds it until late is completed.
        _backend.Tap.AnswerNext("GET", "/games", 200, older, late.Task);
        GameController.games.Refresh();
        // The first read must have reached the backend before the second starts. Otherwise the
        // second could take the held answer and the order would be the wrong way round.
        app.Until(() => _backend.Tap.Heads.Any(h => h.Path == "/games"), "the first read at the backend");
        GameController.games.Refresh();
        app.Until(() => heard == 1, "the second read answered");
        Assert.Equal("opponent_picking_prize", GameController.games.value!.Single(g => g.id == id).state);
        late.SetResult();
        app.Requests();

        // Exactly two reads: the right state below comes from dropping the late answer and not
        // from a third read that repaired it.
        Assert.Equal(2, _backend.Tap.Heads.Count(h => h.Path == "/games"));
        Assert.Equal("opponent_picking_prize", GameController.games.value!.Single(g => g.id == id).state);
        Assert.DoesNotContain(pack, Listed(launchpad));
        launchpad.Waiting(true);
        app.Requests();
        Assert.True(launchpad.packList.Single(p => p.id == pack).Waiting!.ActiveSelf);
        Assert.Empty(app.Errors);
    }

    /// <summary>
    /// The same held answer, but now the connection is cleared while the read is under way. An
    /// answer that belongs to the former partner must not fill the list again.
    /// </summary>
    [Fact]
    public void A_games_answer_that_comes_back_after_the_partner_was_removed_leaves_the_games_empty()
    {
        var (ann, ben) = _backend.Couple();
        _backend.CreateGame(ann, ben, _backend.Pack(0));
        using var app = new GameHarness(_backend.Url);
        app.SignIn(ben);
        app.UntilView(app.Screens.Launchpad);
        app.Requests();
        // Makes sure there is something to clear, or the null at the end would prove nothing.
        Assert.NotEmpty(GameController.games.value!);

        var before = _backend.Send(HttpMethod.Get, "/games", ben.Token);
        var late = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _backend.Tap.Clear();
        _backend.Tap.AnswerNext("GET", "/games", 200, before, late.Task);
        GameController.games.Refresh();
        app.Until(() => _backend.Tap.Heads.Any(h => h.Path == "/games"), "the read at the backend");
        GameController.ClearConnections();
        late.SetResult();
        app.Requests();

        // The value is null, as after clearing, and not an empty list or the late one.
        Assert.Null(GameController.games.value);
        Assert.Empty(app.Errors);
    }

    /// <summary>A whole game at the backend: both answer option 0, Ben guesses right or wrong.</summary>
    private string PlayOut(BackendFixture.Account ann, BackendFixture.Account ben, string pack, bool benRight)
    {
        // The calls keep the order of turns: Ann answers, Ben answers and guesses, Ann sees and
        // guesses, Ben sees. Each Complete hands the game on, so a step cannot be moved.
        var id = _backend.CreateGame(ann, ben, pack);
        _backend.Answer(ann, id);
        _backend.Complete(ann, id);
        _backend.Answer(ben, id);
        _backend.Complete(ben, id);
        // Ann answered option 0, so guessing 0 is right and 1 is wrong. This one choice decides
        // between a tie and a win for Ann.
        _backend.Guess(ben, id, option: benRight ? 0 : 1);
        _backend.Complete(ben, id);
        _backend.SeeAll(ann, id);
        _backend.Complete(ann, id);
        // Both answered option 0, so Ann's guesses are all right: a tie, or Ann ahead.
        _backend.Guess(ann, id, option: 0);
        _backend.Complete(ann, id);
        _backend.SeeAll(ben, id);
        _backend.Complete(ben, id);
        return id;
    }
}
