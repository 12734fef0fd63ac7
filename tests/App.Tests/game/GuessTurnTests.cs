/*
 * Plays the guessing half of a turn through the real screens: choosing an option, comparing it
 * with the partner's answer, watching the score and moving on. A game is first brought to the
 * guessing state at the backend, then the app signs in and the test taps its way through, checking
 * the screens against GuessController's static index, count and scores. Some tests guess or see
 * answers behind the app's back, as a second phone would, to check that the app catches up. Others
 * need no played game and check the score bar's arithmetic and movement directly.
 */
using Duovel.Model;
using Duovel.Tests.Backend;
using Toolkit;

namespace Duovel.Tests.Turns;

[Collection("game")]
public class GuessTurnTests
{
    private readonly BackendFixture _backend;

    public GuessTurnTests(BackendFixture backend) => _backend = backend;

    /// <summary>Ann started the pack and both answered (Ann option 0 everywhere): Ben guesses.</summary>
    private (BackendFixture.Account ann, BackendFixture.Account ben, string game) BenGuesses(int pack)
    {
        var (ann, ben) = _backend.Couple();
        var id = _backend.CreateGame(ann, ben, _backend.Pack(pack));
        // Each side must answer everything before its Complete, because the backend refuses a turn
        // with open questions; the asserted states prove that the game really has moved on.
        _backend.Answer(ann, id);
        Assert.Equal("opponent_answering", _backend.Complete(ann, id));
        // Ben takes option 1 where Ann took option 0, so a screen that compared a guess with Ben's
        // own answer would give the wrong verdict.
        _backend.Answer(ben, id, option: 1);
        Assert.Equal("you_guess", _backend.Complete(ben, id));
        return (ann, ben, id);
    }

    /// <summary>
    /// Makes one guess on the guess screen and returns once the backend has replied. A popup lying
    /// over the screen is hidden first, since it would take the tap, and the frames let the page
    /// settle before an item is pressed. Submit must be usable once an option is chosen.
    /// </summary>
    internal static void Guess(GameHarness app, int option)
    {
        if (PopupController.shown != null) PopupController.Hide();
        app.UntilView(app.Screens.YouGuess);
        app.Host.Frame(40);
        var page = app.Screens.YouGuess.Page!;
        app.Tap(page.items[option].SceneObject);
        Assert.True(app.Screens.YouGuess.Submit!.Interactable);
        app.Tap(app.Screens.YouGuess.Submit);
        app.Requests();
    }

    /// <summary>
    /// Leaves the given view by its button, with the same care as Guess: popup away, view active,
    /// movement over, then tap and wait for the requests.
    /// </summary>
    internal static void Continue(GameHarness app, View view, Toolkit.Widgets.Button button)
    {
        if (PopupController.shown != null) PopupController.Hide();
        app.UntilView(view);
        app.Host.Frame(40);
        app.Tap(button);
        app.Requests();
    }

    /// <summary>
    /// The bar shows minimum + (1 - minimum) * score / total. With 2 of 5 that is 0.25 + 0.75 * 0.4
    /// = 0.55. A score above the total is capped at 1, and a total of zero gives the minimum
    /// instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 0.55f)]
    [InlineData(3, 5, 0.70f)]
    [InlineData(0, 5, 0.25f)]
    [InlineData(7, 5, 1f)]
    [InlineData(0, 0, 0.25f)]
    public void A_score_sits_on_its_bar_between_the_minimum_and_full(int score, int total, float expected) =>
        Assert.Equal(expected, GuessController.SliderValue(score, total, 0.25f), 3);

    [Fact]
    public void A_whole_guess_half_shows_each_comparison_and_score_then_completes_the_turn()
    {
        var (ann, ben, id) = BenGuesses(0);
        using var app = new GameHarness(_backend.Url);
        app.SignIn(ben);
        AnswerTurnTests.Play(app, _backend, ben, id);
        app.UntilView(app.Screens.YouGuess);
        Assert.Same(app.Screens.YouGuess.Preturn, app.ShownPopup);
        Assert.Contains("Ann", app.Screens.YouGuess.Header!.Text);
        int n = GuessController.count;
        // Three rounds are the least that cover a right guess, a wrong one with a comment, and a
        // round after it in which the comment must have been reset.
        Assert.True(n >= 3);

        for (int i = 0; i < n; i++)
        {
            // Ann chose option 0 everywhere, so option 0 is right and option 1 wrong; the rounds
            // alternate, starting with a right one.
            bool right = i % 2 == 0;
            Guess(app, right ? 0 : 1);
            var compare = app.Screens.Compare;
            app.UntilView(compare);
            Assert.Equal(right, compare.Correct!.ActiveSelf);
            Assert.Equal(!right, compare.Incorrect!.ActiveSelf);
            // Only the colour itself is compared; the alpha is set to full because the element may
            // be drawn partly transparent.
            Assert.Equal(right ? compare.CorrectColor : compare.IncorrectColor, compare.Guess!.Color.WithAlpha((byte)255));
            Assert.Equal(i + 1, compare.ProgressBar!.value);
            Assert.Equal("Ann", compare.AnswerName!.Text);
            Assert.True(compare.CommentButton!.SceneObject.ActiveSelf);
            // The caption starts afresh in each round, including the one after a comment has been
            // typed.
            Assert.Equal("\u270E Add a comment", CommentCaption(compare));
            if (i == 1)
            {
                // Typing alone changes the caption; the text itself is looked for at the backend
                // once the half is over.
                compare.Input!.Text = "Really? I thought so!";
                Assert.Equal("\u270E Edit your comment", CommentCaption(compare));
            }
            Continue(app, compare, app.Screens.Compare.SceneObject.Find("BottomBar/Continue")!.GetComponent<Toolkit.Widgets.Button>()!);

            var score = app.Screens.Score;
            app.UntilView(score);
            // Right guesses so far, with integer division: rounds 0, 1, 2 and 3 give 1, 1, 2 and
            // 2.
            int expected = (i + 2) / 2;
            Assert.Equal(expected.ToString(), score.ScorePlayer!.Text);
            // The bar climbs gradually, so it is given time to arrive before its value is
            // compared.
            app.Host.Frame(120);
            Assert.Equal(score.Slider(expected), score.BarPlayer!.Value, 3);
            // Ann started the game and has not guessed yet.
            Assert.True(score.PartnerIncomplete!.ActiveSelf);
            Continue(app, score, score.Continue!);
        }

        // Ben guessed Ann's answers; Ann sees them next: Ben waits.
        app.UntilView(app.Screens.PartnerProgress);
        var game = _backend.Game(ben, id);
        Assert.Equal("opponent_sees_guesses", (string)game["state"]!);
        // Half of the rounds, rounded up because the first was right: five questions give a score
        // of 3.
        Assert.Equal((n + 1) / 2, (int)game["score_self"]!);
        // Read with Ann's token, because Ben's remark must arrive on her side as the opponent's
        // comment.
        var answers = System.Text.Json.Nodes.JsonNode.Parse(_backend.Send(HttpMethod.Get, "/games/" + id + "/answers", ann.Token))!.AsArray();
        Assert.Contains(answers, a => (string?)a!["comment_opponent"] == "Really? I thought so!");
        Assert.Empty(app.Errors);
    }

    private static string CommentCaption(Compare compare) => compare.CommentButton!.SceneObject.Find("Label")!.GetComponent<Label>()!.Text;

    [Fact]
    public void A_long_comment_is_cut_on_the_comparison_and_opens_whole_when_tapped()
    {
        var (ann, ben) = _backend.Couple();
        var id = _backend.CreateGame(ann, ben, _backend.Pack(1));
        var long_ = string.Join(" ", Enumerable.Repeat("We laughed about it for weeks, and still do whenever it rains.", 3));
        // Posted by hand because the Answer shortcut sends an empty comment, and this test needs a
        // long one on whichever question comes up first.
        foreach (var q in _backend.Questions(ann, id))
            _backend.Send(HttpMethod.Post, "/games/" + id + "/answer", ann.Token,
                new { id, question_id = (string)q!["id"]!, answer_id = (string)q["answers"]![0]!["id"]!, comment = long_ });
        _backend.Complete(ann, id);
        _backend.Answer(ben, id);
        _backend.Complete(ben, id);
        using var app = new GameHarness(_backend.Url);
        app.SignIn(ben);
        AnswerTurnTests.Play(app, _backend, ben, id);
        Guess(app, 0);
        var compare = app.Screens.Compare;
        app.UntilView(compare);
        if (PopupController.shown != null) PopupController.Hide();
        app.Host.Frame(40);
        Assert.True(compare.AnswerComment!.ActiveSelf);
        // The answer stays above the comment line, however many lines it takes.
        var answer = compare.AnswerComment.Parent!.Find("Text")!.GetComponent<Label>()!;
        // World y grows downwards, so the lower edge of the answer must not pass the upper edge of
        // the comment.
        Assert.True(answer.Transform.WorldRect.YMax <= compare.AnswerComment.Transform.WorldRect.Y,
            $"the answer reaches {answer.Transform.WorldRect.YMax}, the comment starts at {compare.AnswerComment.Transform.WorldRect.Y}");
        // The half unit of tolerance absorbs rounding in the text layout.
        Assert.True(answer.CurrentLayout.PreferredHeight <= answer.Transform.LocalRect.Height + 0.5f, "the answer does not fit its box");

        app.Tap(compare.AnswerComment);
        app.Host.Frame(40);
        var viewer = CommentViewer._instance!;
        Assert.Same(viewer, app.ShownPopup);
        // The comparison shows a shortened line, so the viewer must be given the full comment and
        // not the text of the label that was tapped.
        Assert.Equal(long_, viewer.Text!.Text);
        Assert.Equal("Ann's comment", viewer.Title!.Text);
        // The popup grows with its text: every line of it lies inside the card.
        Assert.True(viewer.Text.SceneObject.Transform.WorldRect.YMax <= viewer.SceneObject.Transform.WorldRect.YMax);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void Guesses_already_held_count_as_guessed_and_the_last_one_ends_the_half()
    {
        var (_, ben, id) = BenGuesses(1);
        using var app = new GameHarness(_backend.Url);
        app.SignIn(ben);
        AnswerTurnTests.Play(app, _backend, ben, id);
        app.UntilView(app.Screens.YouGuess);
        int n = GuessController.count;

        // Every question is guessed on another phone meanwhile: each guess the app sends is
        // refused with 409, counts as guessed and moves on without a comparison; after the last
        // one the half is over.
        _backend.Guess(ben, id);
        for (int i = 0; i < n; i++)
        {
            Guess(app, 0);
            // The refused guess must not open a comparison, yet the index still advances, so the
            // next pass finds the following question.
            Assert.NotSame(app.Screens.Compare, app.ActiveView);
            Assert.Equal(i + 1, GuessController.index);
        }
        app.UntilView(app.Screens.PartnerProgress);
        Assert.Equal(n, GuessController.index);
        // The test never completes the turn itself; this state shows that the app did so after the
        // last refused guess.
        Assert.Equal("opponent_sees_guesses", (string)_backend.Game(ben, id)["state"]!);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void With_everything_guessed_or_seen_the_half_completes_without_a_screen()
    {
        var (ann, ben, id) = BenGuesses(2);
        _backend.Guess(ben, id);
        // The first app is closed before the second is built, because both use the same static
        // controllers and sign in as different players.
        using (var app = new GameHarness(_backend.Url))
        {
            app.SignIn(ben);
            AnswerTurnTests.Play(app, _backend, ben, id);
            // Ben's guesses were sent without completing his turn, so reaching this screen means
            // that the app found nothing left to guess and ended the half by itself.
            app.UntilView(app.Screens.PartnerProgress);
            Assert.Equal("opponent_sees_guesses", (string)_backend.Game(ben, id)["state"]!);
        }

        // Ann has seen every guess on another phone: her seeing half ends at once and she guesses.
        _backend.SeeAll(ann, id);
        using (var app = new GameHarness(_backend.Url))
        {
            app.SignIn(ann);
            AnswerTurnTests.Play(app, _backend, ann, id);
            app.UntilView(app.Screens.YouGuess);
            Assert.Equal(GameState.you_guess, GameController.game.value!.gameState);
            // Index 0 means that Ann begins her own guesses at the first question, with nothing
            // carried over from the seeing half.
            Assert.Equal(0, GuessController.index);
            Assert.Empty(app.Errors);
        }
    }

    [Fact]
    public void The_score_bars_climb_to_the_new_score_and_drop_at_once()
    {
        using var app = new GameHarness(_backend.Url);
        var score = app.Screens.Score;
        GameController.game.value = new Model.Game { id = "g", state = "you_guess", score_opponent = 1 };
        // The number of questions is the total for the bars, so with five of them a score of 2
        // stands at 0.55 and a score of 3 at 0.70.
        for (int i = 0; i < 5; i++) GuessController.questions.Add(new Model.Question { id = "q" + i, state = "guessed" });
        GuessController.player_pre_score = 2;
        GuessController.player_post_score = 3;
        // The partner's score does not change, so that bar belongs at 0.25 + 0.75 * 1 / 5 = 0.40.
        GuessController.partner_pre_score = GuessController.partner_post_score = 1;
        ViewController.Show(score);
        score.animate = true;
        app.Host.Frame(1);
        // After one frame the bar may have risen by at most a sixtieth above its old place, which
        // shows that it climbs and does not jump.
        Assert.InRange(score.BarPlayer!.Value, 0.55f, 0.55f + 1f / 60f + 0.001f);
        app.Host.Frame(60);
        Assert.Equal(0.70f, score.BarPlayer.Value, 3);
        Assert.Equal(0.40f, score.BarPartner!.Value, 3);

        // A lower score is not animated: one frame takes the bar from 0.70 down to the minimum of
        // 0.25.
        GuessController.player_post_score = 0;
        app.Host.Frame(1);
        Assert.Equal(0.25f, score.BarPlayer.Value, 3);
    }
}
