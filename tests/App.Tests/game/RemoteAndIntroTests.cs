/*
 * Runs parts of the app on a headless host without a backend: the paging of the intro, the step
 * from a game's state or scores to a screen event, and a few small popups. Each class builds its
 * own scene and destroys it at the end. The dispatch and popup classes also reset the static
 * controllers before and after each test, since a profile, game or instance left behind would
 * reach the next one. Frames are run by hand, so anything animated or loaded at start needs enough
 * of them before it is checked.
 */
using Core;
using Duovel.Managers;
using Duovel.Model;
using Duovel.Types;
using Toolkit;
using Toolkit.Hosting;

namespace Duovel.Tests.GameStart;

public class IntroTests
{
    [Fact]
    public void Next_turns_the_pages_never_past_the_last_and_the_dots_follow()
    {
        var host = new HeadlessHost();
        // The scene is made current before any objects are created in it.
        host.Scene.MakeCurrent();
        var views = new SceneObject("Views", host.Root);
        views.Transform.Stretch();
        var intro = GameScreens.Intro(views, out var getStarted, out _);
        intro.SceneObject.SetActive(true);
        host.Frame(2);
        Assert.True(intro.sneakPeek!.SceneObject.ActiveSelf); // on by default
        Assert.False(getStarted.SceneObject.ActiveInHierarchy);

        // More presses than there are pages to turn: the surplus ones must leave the index on the
        // last page. With more than six pages, five presses would no longer get there.
        for (int i = 0; i < 5; i++) intro.Next();
        Assert.Equal(GameScreens.Pages.Length - 1, intro.index.value);
        // Gives the slide time to finish, since the position is compared to one decimal below.
        host.Frame(60);
        Assert.True(getStarted.SceneObject.ActiveInHierarchy);
        Assert.Equal(intro.Position(GameScreens.Pages.Length - 1), intro.Content!.AnchoredPosition.X, 1);
        // The last dot is the wide, coloured one.
        Assert.Equal(intro.DotOn, intro.Dots[^1].Color);
        Assert.Equal(intro.DotOff, intro.Dots[0].Color);
        Assert.True(intro.Dots[^1].Transform.SizeDelta.X > intro.Dots[0].Transform.SizeDelta.X);
        host.Root.Destroy();
    }
}

public class GameDispatchTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GameController _game;
    /// <summary>
    /// The short names of the raised events in order. Tests compare the whole list, so an extra
    /// event fails as surely as a missing one.
    /// </summary>
    private readonly List<string> _events = new();

    public GameDispatchTests()
    {
        GameController.ResetStatics();
        _host.Scene.MakeCurrent();
        // Woken but not started: the dispatch needs the instance and its events, not the start-up.
        _game = new SceneObject("Game", _host.Root).Add<GameController>();
        // Each event gets a listener that adds its own name; the loop variables are new in every
        // round, so the names do not mix.
        foreach (var (name, e) in new[]
                 {
                     ("answer", _game.OnYouAnswer), ("guess", _game.OnYouGuess), ("see", _game.OnSeeGuesses), ("completed", _game.OnCompleted),
                     ("win", _game.OnWin), ("loss", _game.OnLoss), ("tie", _game.OnTie), ("player", _game.OnPlayerChallenge), ("partner", _game.OnPartnerChallenge),
                 })
            e.AddListener(() => _events.Add(name));
    }

    public void Dispose()
    {
        _host.Root.Destroy();
        GameController.ResetStatics();
    }

    /// <summary>
    /// The you_ states and completed each have their own event. For the opponent_ states the
    /// challenger flag decides: true raises player, false raises partner. An unknown state raises
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("you_answer", false, "answer")]
    [InlineData("you_guess", false, "guess")]
    [InlineData("you_see_guesses", false, "see")]
    [InlineData("completed", false, "completed")]
    [InlineData("you_pick_prize", false, "win")]
    [InlineData("opponent_guessing", false, "partner")] // the partner started it
    [InlineData("opponent_answering", true, "player")]
    [InlineData("opponent_sees_guesses", true, "player")]
    [InlineData("opponent_picking_prize", false, "partner")]
    [InlineData("no_such_state", false, null)]
    public void GamePlay_raises_the_screen_of_the_state(string state, bool challenger, string? expected)
    {
        GameController.GamePlay(new Game { id = "g", state = state, challenger = challenger });
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, _events);
        // The game becomes the current one even when its state raises no event.
        Assert.Equal("g", GameController.game.value!.id);
    }

    [Theory]
    [InlineData(3, 3, "tie")]
    [InlineData(4, 2, "win")]
    [InlineData(1, 5, "loss")]
    public void GameOver_compares_the_scores_and_counts_the_game(int self, int opponent, string expected)
    {
        // A fresh folder for every case, set before the counter is read, keeps the test away from
        // any real profile.
        var folder = Path.Combine(Path.GetTempPath(), "duovel-over-" + Guid.NewGuid().ToString("N"));
        AppPaths.UseProfileFolder(folder);
        int before = DataController.gamesCompleted;
        // GameOver takes no argument and works on the current game, so that has to be set first.
        GameController.game.value = new Game { id = "g", state = "completed", score_self = self, score_opponent = opponent };
        GameController.GameOver();
        Assert.Equal(new[] { expected }, _events);
        // Compared with the value read before, because the counter need not start at zero.
        Assert.Equal(before + 1, DataController.gamesCompleted);
    }
}

public class SmallPopupTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly AppRoot _app;
    /// <summary>
    /// The unique name lets every test have its own profile folder, which Dispose removes.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "duovel-popups-" + Guid.NewGuid().ToString("N"));

    public SmallPopupTests()
    {
        DataController.ResetStatics();
        GameController.ResetStatics();
        // Clears the static instance so that one from an earlier test's app does not stay in use.
        ControllerQrCode._instance = null;
        // No backend behind this address: these popups send nothing.
        _app = AppRoot.Build(_host.Scene, "http://127.0.0.1:9", _folder);
        _host.Frame();
        // Screens that load their lists at start (conversation categories) fail against it at
        // some frame of their own; let that happen and clear its popup before the popups under test.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Waits for five quiet frames in a row, with no request open and no popup shown. Any other
        // frame sets the count back to 0, so a failure at frame four starts the wait again. After
        // ten seconds the loop ends anyway, without failing.
        for (int quiet = 0; quiet < 5 && watch.Elapsed.TotalSeconds < 10;)
        {
            _host.Frame();
            if (PopupController.shown != null) PopupController.Hide();
            quiet = WebController.count <= 0 && PopupController.shown == null ? quiet + 1 : 0;
        }
    }

    public void Dispose()
    {
        _host.Root.Destroy();
        DataController.ResetStatics();
        GameController.ResetStatics();
        // A missing folder or a file still in use raises an IOException, which must not fail a
        // test that has passed.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void NoEmail_runs_the_callback_at_once_for_a_profile_with_an_address_and_warns_otherwise()
    {
        int calls = 0;
        DataController.playerProfile.value = new UserProfile { email = "a@example.com" };
        _app.NoEmail.Show(() => calls++);
        Assert.Equal(1, calls);
        // Show without a callback must also work and, with an address present, open nothing.
        _app.NoEmail.Show();
        Assert.Null(PopupController.shown);

        DataController.playerProfile.value = new UserProfile { email = "" };
        _app.NoEmail.Show(() => calls++);
        Assert.Equal(1, calls);
        Assert.Same(_app.NoEmail, PopupController.shown);
        // The callback given to Show was kept while the warning was up; only now does it run,
        // taking the count from 1 to 2.
        _app.NoEmail.OnCallback();
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// The prompt depends on the exact number of completed games: 3 and 10 show it, while 4 does
    /// not, so it is no "at least" rule.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(10, true)]
    [InlineData(0, false)]
    public void SharePrompt_shows_only_after_the_chosen_numbers_of_games(int completed, bool shown)
    {
        DataController.gamesCompleted = completed;
        _app.SharePrompt.Show();
        // Compares with this very popup, so another one being shown would not count.
        Assert.Equal(shown, PopupController.shown == _app.SharePrompt);
    }

    [Fact]
    public void The_request_header_names_the_requester()
    {
        _app.PartnerRequest.FormatHeader("Åsa");
        Assert.Equal("Åsa wants to be your partner", _app.PartnerRequest.Header!.Text);
    }
}
