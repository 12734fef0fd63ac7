/*
 * Drives the answer and the guess screen of a turn through one failed submit and a second, good
 * one. Each test brings a game to the wanted state over the backend, signs in and opens the game
 * with Play. FailThenClose then lets the next POST end in a 500, closes the popup and checks the
 * button, and the test itself makes the second tap and looks at what came of it.
 */
using Duovel.Model;
using Duovel.Tests.Backend;
using Duovel.Tests.GameStart;
using Duovel.Tests.Turns;
using Toolkit;

namespace Duovel.Tests.Turns;

/// <summary>
/// A server error (500) reaches only the app's error popup, never the turn's own callbacks: once
/// the popup is closed, the page must be as it was before the tap, Submit included.
/// </summary>
[Collection("app")]
public sealed class TurnServerErrorTests
{
    private readonly BackendFixture _backend;

    public TurnServerErrorTests(BackendFixture backend) => _backend = backend;

    /// <summary>
    /// Hands the backend's JSON for the game, as this account sees it, straight to GamePlay, so no
    /// tapping through menus is needed. A popup that is up after the first frames is hidden, so
    /// that the turn's own screen is free for the taps that follow.
    /// </summary>
    private static void Play(AppUnderTest app, BackendFixture backend, BackendFixture.Account who, string game)
    {
        GameController.GamePlay(JsonMapper.FromJson<Game>(backend.Game(who, game).ToJsonString()));
        app.Requests();
        app.Host.Frame(40);
        if (PopupController.shown != null) PopupController.Hide(); // the pre-turn note
        app.Host.Frame(40);
    }

    // Submit, a 500, then the popup's Close: Submit is usable again, and a second tap goes through.
    private static void FailThenClose(AppUnderTest app, BackendFixture backend, string path, Toolkit.Widgets.Button submit)
    {
        // Armed before the tap and used up by one request, so the second submit gets a real
        // answer.
        backend.Tap.AnswerNext("POST", path, 500);
        app.Host.Tap(submit.SceneObject);
        // The button must lock at the tap, before the answer is in; without this check the last
        // one could pass on a button that was never disabled.
        Assert.False(submit.Interactable);
        app.Until(() => PopupController.shown == app.App.Message, "the server-error popup");
        app.Requests();
        app.Host.Frame(40);
        app.Host.Tap(app.App.Message.Secondary!.SceneObject); // Close
        app.Host.Frame(40);
        Assert.Null(PopupController.shown);
        Assert.True(submit.Interactable);
        // Only the server error itself may have been recorded; an exception of another type, say
        // from the turn's own code, fails here.
        Assert.All(app.Errors, e => Assert.IsType<WebController.ServerErrorException>(e));
    }

    [Fact]
    public void After_a_server_error_and_close_the_answer_can_be_submitted_again()
    {
        var (ann, ben) = _backend.Couple();
        var id = _backend.CreateGame(ann, ben, _backend.Pack(0));
        using var app = new AppUnderTest(_backend.Url);
        app.SignIn(ann);
        app.Requests();
        Play(app, _backend, ann, id);
        var view = app.App.GameSet.YouAnswer;
        Assert.Same(view, app.ActiveView);
        app.Host.Tap(view.question!.items[0].SceneObject);

        FailThenClose(app, _backend, "/games/" + id + "/answer", view.Submit!);
        // Still at the first question after the failure, so the step to 1 below comes from the
        // second tap alone.
        Assert.Equal(0, view.index);
        app.Host.Tap(view.Submit!.SceneObject);
        app.Requests();
        Assert.Equal(1, view.index);
        Assert.Single(_backend.Questions(ann, id), q => (string)q!["state"]! == "answered");
    }

    [Fact]
    public void After_a_server_error_and_close_the_guess_can_be_submitted_again()
    {
        var (ann, ben) = _backend.Couple();
        var id = _backend.CreateGame(ann, ben, _backend.Pack(1));
        // Ann can guess only after both have answered, Ben has guessed and Ann has seen his guess;
        // Complete closes each step before the next one starts, and the state is checked at the
        // end.
        _backend.Answer(ann, id);
        _backend.Complete(ann, id);
        _backend.Answer(ben, id);
        _backend.Complete(ben, id);
        _backend.Guess(ben, id);
        _backend.Complete(ben, id);
        _backend.SeeAll(ann, id);
        _backend.Complete(ann, id);
        Assert.Equal("you_guess", (string)_backend.Game(ann, id)["state"]!);

        using var app = new AppUnderTest(_backend.Url);
        app.SignIn(ann);
        app.Requests();
        Play(app, _backend, ann, id);
        var view = app.App.GameSet.YouGuess;
        Assert.Same(view, app.ActiveView);
        app.Host.Tap(view.Page!.items[0].SceneObject);

        FailThenClose(app, _backend, "/games/" + id + "/guess", view.Submit!);
        app.Host.Tap(view.Submit!.SceneObject);
        app.Requests();
        Assert.Same(app.App.GameSet.Compare, app.ActiveView);
    }
}
