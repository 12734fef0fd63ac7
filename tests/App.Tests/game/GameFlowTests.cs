/*
 * Checks how the game controller turns a game's state into events and how it ends a turn. Routing
 * and scoring run on a bare controller whose events are recorded by name, so a test can compare
 * the whole list and catch an extra event as well as a missing one. Ending a turn needs the
 * backend's verdict, so those tests build a game there, load it into GameController.game and
 * complete it through the full harness. Both set-ups reset the same static state and must not be
 * alive at the same time.
 */
using Core;
using Duovel.Managers;
using Duovel.Model;
using Duovel.Tests.Backend;
using Duovel.Types;
using Toolkit;
using Toolkit.Hosting;

namespace Duovel.Tests.Turns;

[Collection("game")]
public class GameFlowTests
{
    private readonly BackendFixture _backend;

    public GameFlowTests(BackendFixture backend) => _backend = backend;

    /// <summary>A game controller alone, with every outgoing event recorded by name.</summary>
    private sealed class Bare : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly List<string> Raised = new();
        public readonly GameController Controller;

        public Bare()
        {
            // Statics are cleared before the controllers exist, so they start without a game or
            // session left by an earlier test.
            DataController.ResetStatics();
            GameController.ResetStatics();
            AppPaths.UseProfileFolder(Path.Combine(Path.GetTempPath(), "duovel-bare-" + Guid.NewGuid().ToString("N")));
            Host.Scene.MakeCurrent();
            var root = new SceneObject("App", Host.Root);
            // The root stays inactive until the components and listeners are in place, so nothing
            // starts half configured and no early event escapes the recording.
            root.SetActive(false);
            root.Add<WebController>(w => w.URL = "http://127.0.0.1:9");
            root.Add<DataController>();
            Controller = root.Add<GameController>();
            // Each pass of the loop has its own name variable, so each listener records the name
            // of its own event and not the last one.
            foreach (var (name, e) in new (string, Toolkit.Widgets.UiEvent)[]
                     {
                         ("OnYouAnswer", Controller.OnYouAnswer), ("OnYouGuess", Controller.OnYouGuess), ("OnSeeGuesses", Controller.OnSeeGuesses),
                         ("OnPlayerChallenge", Controller.OnPlayerChallenge), ("OnPartnerChallenge", Controller.OnPartnerChallenge),
                         ("OnCompleted", Controller.OnCompleted), ("OnWin", Controller.OnWin), ("OnLoss", Controller.OnLoss), ("OnTie", Controller.OnTie),
                     })
                e.AddListener(() => Raised.Add(name));
            root.SetActive(true);
            Host.Frame();
        }

        public void Dispose()
        {
            // The scene goes first, so no living component works on statics that have just been
            // emptied.
            Host.Root.Destroy();
            DataController.ResetStatics();
            GameController.ResetStatics();
        }
    }

    /// <summary>
    /// The challenger flag matters while the opponent acts: opponent_guessing gives
    /// OnPlayerChallenge when it is true and OnPartnerChallenge when it is false.
    /// </summary>
    [Theory]
    [InlineData("you_answer", true, "OnYouAnswer")]
    [InlineData("opponent_answering", true, "OnPlayerChallenge")]
    [InlineData("opponent_guessing", false, "OnPartnerChallenge")]
    [InlineData("opponent_guessing", true, "OnPlayerChallenge")]
    [InlineData("you_guess", false, "OnYouGuess")]
    [InlineData("you_see_guesses", true, "OnSeeGuesses")]
    [InlineData("completed", false, "OnCompleted")]
    [InlineData("opponent_sees_guesses", false, "OnPartnerChallenge")]
    [InlineData("you_pick_prize", true, "OnWin")]
    [InlineData("opponent_picking_prize", false, "OnPartnerChallenge")]
    public void GamePlay_raises_the_event_of_the_state(string state, bool challenger, string expected)
    {
        using var app = new Bare();
        GameController.GamePlay(new Model.Game { id = "g", pack_id = "p", state = state, challenger = challenger });
        // Comparing the complete list also proves that the event was raised once and that no other
        // recorded event came with it.
        Assert.Equal([expected], app.Raised);
        Assert.Equal("g", GameController.game.value?.id);
    }

    [Fact]
    public void GamePlay_with_none_keeps_the_current_game_and_routes_it()
    {
        using var app = new Bare();
        // Assigned directly and not through GamePlay, so the one event recorded below comes from
        // the call with null.
        GameController.game.value = new Model.Game { id = "g", state = "you_guess" };
        GameController.GamePlay(null);
        Assert.Equal(["OnYouGuess"], app.Raised);
        Assert.Equal("g", GameController.game.value?.id);
    }

    [Theory]
    [InlineData(4, 3, "OnWin")]
    [InlineData(2, 3, "OnLoss")]
    [InlineData(3, 3, "OnTie")]
    public void GameOver_decides_by_the_scores_and_counts_a_completed_game(int mine, int theirs, string expected)
    {
        using var app = new Bare();
        // The count is compared with its value before the call, so the test does not depend on
        // where counting starts.
        var before = DataController.gamesCompleted;
        GameController.game.value = new Model.Game { id = "g", state = "completed", score_self = mine, score_opponent = theirs };
        GameController.GameOver();
        Assert.Equal([expected], app.Raised);
        Assert.Equal(before + 1, DataController.gamesCompleted);
    }

    [Fact]
    public void Completing_the_answer_turn_moves_the_game_on_and_asks_for_the_ad_of_that_place_only()
    {
        var (ann, ben) = _backend.Couple();
        var id = _backend.CreateGame(ann, ben, _backend.Pack(0));
        // Ann's questions must all be answered first, because the backend refuses to end a turn
        // with open ones, as the next test shows.
        _backend.Answer(ann, id);
        using var app = new GameHarness(_backend.Url);
        app.SignIn(ann);
        GameController.game.value = JsonMapper.FromJson<Model.Game>(_backend.Game(ann, id).ToJsonString());
        var ads = GameEngineBase.GetManager<ManagerAds>();
        // Sign-in may have asked for ads of its own; clearing the list leaves only those of the
        // completed turns.
        ads.requested.Clear();

        Model.Game? answered = null;
        GameController.CompleteTurn(g => answered = g);
        app.Until(() => answered != null, "turn completed");
        Assert.Equal(GameState.opponent_answering, answered!.gameState);
        Assert.Same(answered, GameController.game.value);
        // The ad belongs to the state the turn was completed from, you_answer, and not to
        // opponent_answering, which the game has by now.
        Assert.Equal([TAdsPlace.you_answer], ads.requested);

        // Nothing of the player's turn is open now: the backend answers the state as it is, and
        // a turn completed from a waiting state asks for no ad.
        answered = null;
        GameController.CompleteTurn(g => answered = g);
        app.Until(() => answered != null, "second completion");
        Assert.Equal(GameState.opponent_answering, answered!.gameState);
        // The list was not cleared in between, so a single entry shows that the second completion
        // added none.
        Assert.Equal([TAdsPlace.you_answer], ads.requested);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void A_refused_end_of_turn_shows_the_inconsistency_popup_and_reports_the_state_and_pack()
    {
        var (ann, ben) = _backend.Couple();
        var pack = _backend.Pack(1);
        var id = _backend.CreateGame(ann, ben, pack);
        using var app = new GameHarness(_backend.Url);
        app.SignIn(ann);
        GameController.game.value = JsonMapper.FromJson<Model.Game>(_backend.Game(ann, id).ToJsonString());

        bool called = false;
        GameController.CompleteTurn(_ => called = true); // every question is still open: 409
        app.Until(() => app.Errors.Count > 0, "the error");
        // The callback reports success only; a refusal goes to the popup and the error report
        // instead.
        Assert.False(called);
        Assert.Same(app.Screens.Inconsistency, app.ShownPopup);
        var e = Assert.Single(app.Errors);
        // The value after "in game" is the pack's id, not the id of the game.
        Assert.Equal("Inconsistency at state \"you_answer\" in game " + pack, e.Message);
    }
}
