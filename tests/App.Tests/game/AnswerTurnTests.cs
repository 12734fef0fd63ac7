/*
 * Tests the turn in which a player answers a game's questions, and separately the texts of the
 * progress bar. The turn tests prepare a couple, a game and any held answers directly on the
 * backend, then start the app, sign in and feed the game's JSON to GameController.GamePlay, as
 * Play does. From there they drive the pages by taps and check both sides: the view's page, bar
 * and buttons, and the state the backend holds afterwards.
 */
using Duovel.Model;
using Duovel.Tests.Backend;
using Toolkit;
using Toolkit.Hosting;

namespace Duovel.Tests.Turns;

/// <summary>
/// xUnit runs the tests of one collection one after another, which they need: the controllers and
/// the shown popup are static, so parallel tests would overwrite each other's state.
/// </summary>
[Collection("game")]
public class AnswerTurnTests
{
    private readonly BackendFixture _backend;

    public AnswerTurnTests(BackendFixture backend) => _backend = backend;

    /// <summary>
    /// Starts the turn from the game as the backend reports it for this player, passed through JSON
    /// into the app's own model. Sign in first; the call waits for requests, so the questions have
    /// been handled on return.
    /// </summary>
    internal static void Play(GameHarness app, BackendFixture backend, BackendFixture.Account who, string game)
    {
        GameController.GamePlay(JsonMapper.FromJson<Model.Game>(backend.Game(who, game).ToJsonString()));
        app.Requests();
    }

    /// <summary>Picks an option on the current page (after it slid into place) and submits it.</summary>
    internal static void AnswerPage(GameHarness app, YouAnswer view, int option, string? comment = null)
    {
        // On a player's first turn the pre-turn popup still covers the page.
        if (PopupController.shown != null) PopupController.Hide();
        app.Host.Frame(40);
        var page = view.question!;
        app.Tap(page.items[option].SceneObject);
        Assert.True(view.Submit!.Interactable);
        // A null comment leaves the comment editor closed. Otherwise the text is typed and
        // confirmed with Done, and the frames let the editor go before Submit is tapped.
        if (comment != null)
        {
            app.Tap(view.Comments!);
            app.Host.Frame(2);
            view.Input!.Text = comment;
            app.Tap(view.Comment!.SceneObject.Find("Done")!);
            app.Host.Frame(40);
        }
        app.Tap(view.Submit);
        // Callers check the page index right after this, so the answer's reply has to be in.
        app.Requests();
    }

    [Fact]
    public void With_every_question_answered_no_page_is_built_and_the_turn_completes_at_once()
    {
        var (ann, ben) = _backend.Couple();
        var id = _backend.CreateGame(ann, ben, _backend.Pack(0));
        _backend.Answer(ann, id);
        using var app = new GameHarness(_backend.Url);
        app.SignIn(ann);

        Play(app, _backend, ann, id);
        app.UntilView(app.Screens.PlayerProgress);
        Assert.Empty(app.Screens.YouAnswer.questions);
        Assert.Equal("opponent_answering", (string)_backend.Game(ann, id)["state"]!);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void Questions_that_arrive_after_the_player_left_the_turn_do_nothing()
    {
        var (ann, ben) = _backend.Couple();
        var id = _backend.CreateGame(ann, ben, _backend.Pack(0));
        _backend.Answer(ann, id); // all answered: shown, the turn would complete at once and move on
        using var app = new GameHarness(_backend.Url);
        app.SignIn(ann);

        // Play is not used here because it would wait for the questions, leaving no moment to walk
        // away before they arrive.
        GameController.GamePlay(JsonMapper.FromJson<Model.Game>(_backend.Game(ann, id).ToJsonString()));
        Assert.Same(app.Screens.YouAnswer, app.ActiveView);
        ViewController.Show(app.Screens.Launchpad); // away before the questions arrive
        app.Requests();
        app.Host.Frame(40);
        Assert.Same(app.Screens.Launchpad, app.ActiveView);
        Assert.Empty(app.Screens.YouAnswer.questions);
        // Holding every answer does not advance the game; the app's completion step does, and it
        // must not run for a turn the player has left.
        Assert.Equal("you_answer", (string)_backend.Game(ann, id)["state"]!);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void The_pages_open_on_the_first_open_question_and_a_held_answer_counts_as_answered()
    {
        var (ann, ben) = _backend.Couple();
        var id = _backend.CreateGame(ann, ben, _backend.Pack(0));
        _backend.Answer(ann, id, count: 1);
        using var app = new GameHarness(_backend.Url);
        app.SignIn(ann);

        Play(app, _backend, ann, id);
        var view = app.Screens.YouAnswer;
        app.UntilView(view);
        int n = view.questions.Count;
        // Three pages are needed: the first is already answered, the second gets refused, and the
        // third is where the app must land.
        Assert.True(n >= 3);
        Assert.Equal(1, view.index);
        // The bar counts pages from one, so index 1 shows as 2.
        Assert.Equal(2, view.ProgressBar!.value);
        Assert.Equal(n, view.ProgressBar.maxValue);
        Assert.Equal(AnswerState.answered, view.questions[0].answerState);
        Assert.False(view.Submit!.Interactable);
        // The player has answered before: no pre-turn popup this time.
        Assert.Null(app.ShownPopup);

        view.Previous();
        Assert.Equal(0, view.index);
        Assert.Equal(1, view.ProgressBar.value);
        // An answered page shows its choice locked, says it is answered, and leads on to the
        // next open page instead of sending it again.
        app.Host.Frame(40);
        var first = view.questions[0];
        Assert.All(first.items, i => Assert.False(i.Toggle!.Interactable));
        Assert.True(view.AnsweredNote!.ActiveSelf);
        Assert.False(view.Comments!.SceneObject.ActiveSelf);
        Assert.True(view.Submit.Interactable);
        Assert.Equal("Next open question \u203A", view.Submit.SceneObject.Find("Label")!.GetComponent<Label>()!.Text);
        // Counted before the tap and compared after it, to show that moving on adds no answer.
        int sent = _backend.Questions(ann, id).Count(q => (string)q!["state"]! == "answered");
        app.Tap(view.Submit);
        app.Requests();
        Assert.Equal(1, view.index);
        Assert.Equal(sent, _backend.Questions(ann, id).Count(q => (string)q!["state"]! == "answered"));
        Assert.False(view.AnsweredNote.ActiveSelf);
        Assert.Equal("Submit answer", view.Submit.SceneObject.Find("Label")!.GetComponent<Label>()!.Text);
        Assert.True(view.questions[1].items[0].Toggle!.Interactable);

        // The second question gets answered on another phone: the app's answer is refused with
        // 409, which counts as answered and moves on.
        view.index = 1;
        view.Refresh(true);
        // With the first question already answered, a count of 1 reaches the second. The app
        // loaded its pages earlier and still takes that one for open.
        _backend.Answer(ann, id, count: 1, option: 2);
        AnswerPage(app, view, 0);
        Assert.Equal(2, view.index);
        Assert.Equal(3, view.ProgressBar.value);
        Assert.False(view.Submit.Interactable);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void Answering_every_page_sends_each_answer_then_completes_the_turn()
    {
        var (ann, ben) = _backend.Couple();
        var id = _backend.CreateGame(ann, ben, _backend.Pack(2));
        using var app = new GameHarness(_backend.Url);
        app.SignIn(ann);

        Play(app, _backend, ann, id);
        var view = app.Screens.YouAnswer;
        app.UntilView(view);
        // No answer is held yet, so the popup naming the partner appears; the first AnswerPage
        // call hides it.
        Assert.Same(view.Preturn, app.ShownPopup);
        Assert.Contains("Ben", view.Preturn!.Description!.Text);
        int n = view.questions.Count;
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(i, view.index);
            // Options cycle 0, 1, 2, 0 and so on, and just the second page carries a comment, so
            // both paths of AnswerPage run.
            AnswerPage(app, view, i % 3, i == 1 ? "I always do this" : null);
        }
        app.UntilView(app.Screens.PlayerProgress);
        Assert.Equal("opponent_answering", (string)_backend.Game(ann, id)["state"]!);
        var held = _backend.Questions(ann, id);
        Assert.All(held, q => Assert.Equal("answered", (string)q!["state"]!));
        Assert.Equal(1, app.Screens.PlayerProgress.Steps.Count(s => s.isComplete));
        Assert.Empty(app.Errors);
    }

    /// <summary>
    /// An open value of -1 leaves remaining unset, so the bar works it out: 3 - 1 gives "2 to go".
    /// A set value wins over that: 3 of 3 with 1 open still reads "1 to go", and 2 of 3 with 0 open
    /// reads "All Done". Once nothing is left, the completed text is blank.
    /// </summary>
    [Theory]
    [InlineData(1, 3, -1, "1 guessed", "2 to go")]
    [InlineData(3, 3, -1, "", "All Done")]
    [InlineData(0, 0, -1, "", "All Done")]
    [InlineData(3, 3, 1, "3 guessed", "1 to go")] // the last page, still to answer: not done yet
    [InlineData(2, 3, 0, "", "All Done")]
    public void The_progress_bar_writes_what_is_done_and_what_is_left(int value, int max, int open, string completed, string remaining)
    {
        var host = new HeadlessHost();
        host.Scene.MakeCurrent();
        var o = new SceneObject("Bar", host.Root);
        var done = new SceneObject("Completed", o).Add<Label>();
        var left = new SceneObject("Remaining", o).Add<Label>();
        var bar = o.Add<ProgressBar>(b => { b.Completed = done; b.Remaining = left; });
        bar.maxValue = max;
        bar.value = value;
        // Set last, over what max and value gave. No frame runs before the checks, so the labels
        // must follow each assignment at once.
        if (open >= 0) bar.remaining = open;
        Assert.Equal(completed, done.Text);
        Assert.Equal(remaining, left.Text);
        host.Root.Destroy();
    }
}
