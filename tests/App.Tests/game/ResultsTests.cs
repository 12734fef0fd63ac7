/*
 * Follows games past the last guess: the winner names a prize, the loser sees it, and the winner
 * marks it redeemed. AnnWins plays a game at the backend up to the choice of the prize, and the
 * app then signs in as one of the two. Where a test opens a screen directly, it first sets
 * GameController.game, because the screens read the current game from there. Checks look at both
 * the screens and the backend's own record, so a refusal on the device can be told from one that
 * was sent. The last tests need no played game and work on made-up models.
 */
using Duovel.Model;
using Duovel.Tests.Backend;
using Toolkit;

namespace Duovel.Tests.Turns;

/// <summary>
/// This is the same collection as the launchpad tests, so the two classes do not run side by side
/// on the shared static state.
/// </summary>
[Collection("game")]
public class ResultsTests
{
    private readonly BackendFixture _backend;

    public ResultsTests(BackendFixture backend) => _backend = backend;

    /// <summary>A finished game won by Ann (Ben guessed everything wrong), before the prize.</summary>
    private (BackendFixture.Account ann, BackendFixture.Account ben, string game) AnnWins(int pack)
    {
        // A new couple for each call keeps games from other tests out of the lists. The steps must
        // stay in the order of turns, as each Complete hands the game to the other side.
        var (ann, ben) = _backend.Couple();
        var id = _backend.CreateGame(ann, ben, _backend.Pack(pack));
        _backend.Answer(ann, id);
        _backend.Complete(ann, id);
        _backend.Answer(ben, id);
        _backend.Complete(ben, id);
        // Ann answered option 0, so option 1 is wrong; further down Ann guesses 0, which is right.
        // That is what makes her the winner.
        _backend.Guess(ben, id, option: 1);
        _backend.Complete(ben, id);
        _backend.SeeAll(ann, id);
        _backend.Complete(ann, id);
        _backend.Guess(ann, id, option: 0);
        _backend.Complete(ann, id);
        _backend.SeeAll(ben, id);
        // The state depends on who asks: Ben reads opponent_picking_prize where Ann reads
        // you_pick_prize. Checking it here stops a broken set-up before the test proper.
        Assert.Equal("opponent_picking_prize", _backend.Complete(ben, id));
        return (ann, ben, id);
    }

    [Fact]
    public void The_loser_waiting_for_the_prize_sees_it_as_soon_as_its_push_arrives()
    {
        var (ann, ben, id) = AnnWins(5);
        using var app = new GameHarness(_backend.Url);
        app.SignIn(ben);
        // Fetched with Ben's account, because the state and the two scores are told from the
        // reader's side.
        GameController.game.value = JsonMapper.FromJson<Model.Game>(_backend.Game(ben, id).ToJsonString());
        var loss = app.Screens.Loss;
        ViewController.Show(loss);
        app.UntilView(loss);
        // Without a prize the panel is hidden and the header only says who won; both change once
        // the prize is known.
        Assert.False(loss.Prize!.ActiveSelf);
        Assert.Equal("Ann won", loss.PrizeHeader!.Text);

        _backend.Send(HttpMethod.Post, "/games/" + id + "/select_prize", ann.Token, new { prize = "A picnic by the lake" });
        // The push carries only its type and the game's id. The prize text on the screen must
        // therefore come from a new read of the game, which Until waits for.
        FirebaseController.Receive(new Firebase { type = "pack_completed", game_id = id });
        app.Until(() => loss.Prize.ActiveSelf, "the prize on the loss screen");
        Assert.Equal("A picnic by the lake", loss.PrizeRequest!.Text);
        Assert.Equal("Ann won and asks for", loss.PrizeHeader.Text);
        // The notification has been used up, so it cannot be handled a second time later on.
        Assert.Null(FirebaseController._notification);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void The_winner_names_a_prize_only_with_text_and_the_loser_then_sees_it()
    {
        var (ann, ben, id) = AnnWins(4);
        // Two apps run one after the other, first as Ann and then as Ben. The first must be
        // disposed before the second starts, since both use the same static controllers.
        using (var app = new GameHarness(_backend.Url))
        {
            app.SignIn(ann);
            AnswerTurnTests.Play(app, _backend, ann, id);
            var win = app.Screens.Win;
            app.UntilView(win);
            Assert.True(win.Note!.ActiveSelf);

            win.OnSubmit(); // empty: nothing is sent
            win.PrizeInput!.Text = "  \t ";
            win.OnSubmit(); // blank is empty too
            app.Requests();
            Assert.Equal("you_pick_prize", (string)_backend.Game(ann, id)["state"]!);
            // The unchanged state alone could also mean that the backend refused; no recorded
            // request proves that the app sent nothing.
            Assert.DoesNotContain(_backend.Tap.Heads, h => h.Path == "/games/" + id + "/select_prize");

            win.PrizeInput!.Text = "Dinner, you cook";
            win.OnSubmit();
            app.UntilView(app.Screens.Review);
            Assert.Equal("completed", (string)_backend.Game(ann, id)["state"]!);
            Assert.Equal("Dinner, you cook", GameController.game.value!.winner_prize);
            app.Requests();
            // One row for each answer, with the number taken from the backend rather than written
            // down here.
            Assert.Equal(GuessControllerCount(_backend, ann, id), app.Screens.Review.rows.Count);
            // To the winner, the prize is theirs.
            Assert.Equal("You won the prize", app.Screens.Review.PrizeHeaders[0].Text);
            Assert.True(app.Screens.Review.PrizePanels[0].ActiveSelf);
            app.Host.Frame(2);
            Assert.True(app.Screens.Review.PrizePanels[0].Find("Redeem")!.ActiveSelf); // the winner's to press
            Assert.False(app.Screens.Review.RedeemFail!.SceneObject.ActiveSelf);
            Assert.Empty(app.Errors);
        }

        using (var app = new GameHarness(_backend.Url))
        {
            app.SignIn(ben);
            // Ben's own view of the finished game is loaded by hand, so the loss screen can open
            // with the prize already there.
            GameController.game.value = JsonMapper.FromJson<Model.Game>(_backend.Game(ben, id).ToJsonString());
            ViewController.Show(app.Screens.Loss);
            Assert.True(app.Screens.Loss.Prize!.ActiveSelf);
            Assert.False(app.Screens.Loss.NoPrize!.ActiveSelf);
            Assert.Equal("Dinner, you cook", app.Screens.Loss.PrizeRequest!.Text);
            Assert.Contains("Ann", app.Screens.Loss.PrizeHeader!.Text);
            // The card is as tall as what it holds: no hole above its button.
            app.Host.Frame(40);
            var card = app.Screens.Loss.SceneObject.Find("Card")!.Transform.WorldRect;
            var back = app.Screens.Loss.SceneObject.Find("Card/Back")!.Transform.WorldRect;
            // The distance between the YMax edges of the card and its button. Above 60 there would
            // be a gap, and below 0 the button would stick out of the card.
            Assert.InRange(card.YMax - back.YMax, 0f, 60f);

            // The loser's redeem is refused on the device and sends nothing.
            var review = app.Screens.Review;
            ViewController.Show(review);
            app.Requests();
            Assert.Equal("Ann won the prize", review.PrizeHeaders[0].Text);
            // No button that is not the loser's: the note says who marks it.
            app.Host.Frame(2);
            Assert.False(review.PrizePanels[0].Find("Redeem")!.ActiveSelf);
            Assert.True(review.RedeemFail!.SceneObject.ActiveSelf);
            Assert.Equal("Only Ann can mark the prize redeemed", review.RedeemFail.Text);
            var failed = 0;
            review.OnRedeemFail.AddListener(() => failed++);
            // The refusal happens on the device: the fail event is raised and its popup opens,
            // while the backend's flag, read last, is still false.
            review.OnReedem();
            Assert.Equal(1, failed);
            Assert.Same(app.Screens.RedeemFail, app.ShownPopup);
            Assert.False((bool)_backend.Game(ben, id)["winner_prize_redeemed"]!);
        }
    }

    /// <summary>
    /// Counts the answers the backend returns for this account and game. It fails if the reply is
    /// not a JSON array.
    /// </summary>
    private static int GuessControllerCount(BackendFixture backend, BackendFixture.Account who, string game) =>
        System.Text.Json.Nodes.JsonNode.Parse(backend.Send(HttpMethod.Get, "/games/" + game + "/answers", who.Token))!.AsArray().Count;

    [Fact]
    public void The_winner_redeems_from_the_prize_list_and_a_redeemed_review_refuses_another()
    {
        var (ann, _, id) = AnnWins(5);
        // Naming the prize completes the game; until then it would not be listed among the prizes.
        _backend.Send(HttpMethod.Post, "/games/" + id + "/select_prize", ann.Token, new { prize = "A long walk" });
        using var app = new GameHarness(_backend.Url);
        app.SignIn(ann);
        var launchpad = app.Screens.Launchpad;
        app.UntilView(launchpad);
        launchpad.Prizes(false);
        app.Requests();
        var prize = Assert.Single(launchpad.ObjectPool!.Content!.SceneObject.GetComponentsInChildren<Quiz.Prize>());
        Assert.True(prize.RedeemPrize!.SceneObject.ActiveSelf);
        // This only opens the question. Nothing is sent until Yes is tapped in the popup.
        prize.OnRedeem();
        Assert.Same(app.Screens.RedeemConfirm, app.ShownPopup);
        app.Host.Frame(40);
        app.Tap(app.Screens.RedeemConfirm.SceneObject.Find("Yes")!);
        // The item leaves the list of unredeemed prizes once the redeeming has gone through, so
        // its destruction serves as the signal to go on.
        app.Until(() => prize.IsDestroyed, "the prize item removed");
        app.Requests();
        Assert.True((bool)_backend.Game(ann, id)["winner_prize_redeemed"]!);
        // The app's own list must carry the flag as well, since the filters and the review below
        // work from it.
        Assert.True(GameController.games.value!.Single(g => g.id == id).winner_prize_redeemed);

        launchpad.Prizes(true);
        app.Requests();
        // The same prize has moved to the redeemed list and is not lost.
        Assert.Single(launchpad.ObjectPool.Content.SceneObject.GetComponentsInChildren<Quiz.Prize>());

        GameController.game.value = GameController.games.value!.Single(g => g.id == id);
        var review = app.Screens.Review;
        ViewController.Show(review);
        Assert.True(review.redeemed);
        Assert.True(review.PrizeReedemed[0].ActiveSelf);
        int asked = 0;
        review.OnRedeemConfirm.AddListener(() => asked++);
        // On a redeemed prize the button must do nothing, so the count of confirm events stays at
        // 0.
        review.OnReedem();
        Assert.Equal(0, asked);
        Assert.Empty(app.Errors);
    }

    /// <summary>
    /// Ages count whole days: 47 hours are 1 day and 23 hours, hence "1 day ago". Rounding to the
    /// nearest day would give 2.
    /// </summary>
    [Fact]
    public void A_prize_of_a_game_started_47_hours_ago_is_one_day_old()
    {
        using var app = new GameHarness(_backend.Url);
        DataController.playerProfile.value = new UserProfile { id = "me", name = "Ann" };
        DataController.partnerProfile.value = new UserProfile { id = "you", name = "Ben" };
        // Ben wins by 3 to 1, so the prize is his and the signed-in Ann may not mark it.
        var game = new Model.Game
        {
            id = "g", pack_id = "p", state = "completed", score_self = 1, score_opponent = 3, winner_prize = "Tea",
            created_at = DateTime.UtcNow.AddHours(-47).ToString("o"),
        };
        // The item finds its game through this static lookup, which is restored in the finally
        // block.
        var before = ModelLinks.GameOfPack;
        ModelLinks.GameOfPack = id => id == "p" ? game : null;
        try
        {
            var item = app.Screens.Launchpad.PrizeTemplate!;
            var confirm = 0;
            var fail = 0;
            // The two callbacks stand for the allowed and the refused redeem, counted apart.
            item.Refresh(new Model.Pack { id = "p", title = "Weekend" }, () => confirm++, () => fail++);
            Assert.Equal("1 day ago", item.DaysAgo!.Text);
            Assert.Equal("Ben won", item.Title!.Text);
            Assert.Equal("Weekend", item.Pack!.Text);
            Assert.False(item.RedeemPrize!.SceneObject.ActiveSelf); // Ben's prize: not Ann's to mark
            item.OnRedeem();
            // Ann is not the winner, so only the refusal runs: confirm stays 0 and fail becomes 1.
            Assert.Equal((0, 1), (confirm, fail));
        }
        finally
        {
            ModelLinks.GameOfPack = before;
        }
    }

    // The player's list: answered, partner answers, partner guesses, you see, you guess, partner
    // sees. The partner's list: partner picked and answers, you answered, you guessed, partner
    // sees and guesses, you see, the winner names a prize.
    [Theory]
    [InlineData(GameState.opponent_answering, GameProgress.ChallengerState.player, 1)]
    [InlineData(GameState.opponent_guessing, GameProgress.ChallengerState.player, 2)] // the partner answered, and guesses now
    [InlineData(GameState.opponent_sees_guesses, GameProgress.ChallengerState.player, 5)]
    [InlineData(GameState.opponent_picking_prize, GameProgress.ChallengerState.player, 6)]
    [InlineData(GameState.opponent_sees_guesses, GameProgress.ChallengerState.partner, 3)]
    [InlineData(GameState.opponent_guessing, GameProgress.ChallengerState.partner, 3)]
    [InlineData(GameState.opponent_picking_prize, GameProgress.ChallengerState.partner, 5)]
    [InlineData(GameState.completed, GameProgress.ChallengerState.partner, 6)]
    [InlineData(GameState.you_answer, GameProgress.ChallengerState.player, 0)]
    public void The_game_progress_marks_its_steps_by_state_and_side(GameState state, GameProgress.ChallengerState side, int done) =>
        Assert.Equal(done, GameProgress.CompletedSteps(state, side));
}
