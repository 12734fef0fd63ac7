/*
 * Drives the rating prompt and the tracking consent through a UI fixture, with preferences in a
 * sandbox and process starts recorded. The rating test assigns new game lists to
 * GameController.games and counts how often OnRating fires; the tracking test taps the popup's
 * buttons and reads the resulting status. Both depend on static state, so Dispose puts back the
 * system request, the GameController statics, the launcher and the preferences.
 */
using Duovel.Model;
using Duovel.Tests.Framework;
using Duovel.Tests.Ui;

namespace Duovel.Tests.Services;

public class RatingAndTrackingTests : IDisposable
{
    private readonly PrefsSandbox _box = new();
    private readonly RecordingLauncher _launcher = new();
    /// <summary>
    /// Taken when the test object is made, before a test body replaces the static delegate, so
    /// Dispose has the earlier one to put back.
    /// </summary>
    private readonly Action<Action<AuthorizationTrackingStatus>> _request = AppTrackingController.SystemRequest;

    public void Dispose()
    {
        AppTrackingController.SystemRequest = _request;
        GameController.ResetStatics();
        _launcher.Dispose();
        _box.Dispose();
    }

    /// <summary>
    /// Builds a list with the completed games first and the running ones after them. Finished(1,
    /// running: 3) holds four games of which one is completed, so a check that counted the whole
    /// list would wrongly pass the limit.
    /// </summary>
    private static Games Finished(int over, int running = 1) =>
        new(Enumerable.Range(0, over).Select(_ => new Game { state = "completed" })
            .Concat(Enumerable.Range(0, running).Select(_ => new Game { state = "you_answer" })));

    [Fact]
    public void The_prompt_comes_once_per_install_after_enough_finished_games_on_a_screen_that_permits_it()
    {
        View game = null!, home = null!;
        RatingPopup popup = null!;
        RatingController rating = null!;
        using var ui = new UiFixture(f =>
        {
            game = UiFixture.MakeView(f.Views, "Game");
            home = UiFixture.MakeView(f.Views, "Home");
            home.PermitInterrupts = true;
            rating = f.Host.Root.Add<RatingController>(r => r.WebURL = "https://duovel.app/rate");
            popup = RatingPopup.Build(f.Layer.SceneObject, rating);
        });
        _box.Restart(); // the fixture's profile folder brought a store of its own
        int raised = 0;
        rating.OnRating.AddListener(() => raised++);
        rating.OnRating.AddListener(popup.Show);

        ViewController.Show(home);
        ui.Host.Frame(40);
        GameController.games.value = Finished(1, running: 3);
        Assert.Equal(0, raised); // one finished game is not enough

        ViewController.Show(game);
        ui.Host.Frame(40);
        // Two finished games are enough on the home screen further down, so here the screen is the
        // one thing that holds the prompt back.
        GameController.games.value = Finished(2);
        Assert.Equal(0, raised); // a game screen may not be interrupted

        ViewController.Show(home);
        ui.Host.Frame(40);
        GameController.games.value = Finished(2);
        Assert.Equal(1, raised);
        Assert.Equal(1, PlayerPrefs.GetInt(RatingController.HasDisplayedKey));
        ui.Host.Frame(40);
        Assert.True(ui.Host.IsVisible("Enjoying Duovel together?"));
        ui.Host.Tap(popup.Rate!.SceneObject);
        // Started.Single() also proves that nothing was opened before the tap on Rate.
        Assert.Equal("https://duovel.app/rate", _launcher.Started.Single().Arguments.Single());

        GameController.games.value = Finished(5);
        // The list is assigned once before and once after the restart, so both the running state
        // and the stored flag have to hold the prompt back.
        _box.Restart();
        GameController.games.value = Finished(5);
        Assert.Equal(1, raised); // never again
    }

    [Fact]
    public void Tracking_reads_authorised_on_the_desktop_and_declining_never_asks_the_system()
    {
        int asked = 0;
        // Answers within the call and with RESTRICTED, a status that differs from the AUTHORIZED
        // read at the start and the DENIED after declining. Reading it at the end therefore proves
        // that it came through this delegate.
        AppTrackingController.SystemRequest = answer => { asked++; answer(AuthorizationTrackingStatus.RESTRICTED); };
        AuthorizeTracking popup = null!;
        using var ui = new UiFixture(f =>
        {
            f.Host.Root.Add<AppTrackingController>();
            popup = AuthorizeTracking.Build(f.Layer.SceneObject);
        });
        Assert.True(AppTrackingController.hasRegistered);
        Assert.Equal(AuthorizationTrackingStatus.AUTHORIZED, AppTrackingController.authorizationStatus);
        PlayerPrefs.SetString(AppTrackingController.AuthorizationStatusKey, "authorized"); // not a name as stored
        Assert.Equal(AuthorizationTrackingStatus.AUTHORIZED, AppTrackingController.authorizationStatus);

        int closed = 0;
        popup.OnClose = () => closed++;
        popup.Show();
        ui.Host.Frame(40);
        ui.Host.Tap(popup.Decline!.SceneObject);
        ui.Host.Frame(40);
        Assert.Equal(AuthorizationTrackingStatus.DENIED, AppTrackingController.authorizationStatus);
        // Declining sets DENIED by itself; the counter shows that the system request was not used
        // for it.
        Assert.Equal(0, asked);
        Assert.Equal(1, closed);
        Assert.False(PopupController.isActive);

        popup.Show();
        ui.Host.Frame(40);
        ui.Host.Tap(popup.Authorize!.SceneObject);
        Assert.Equal(1, asked);
        Assert.Equal(AuthorizationTrackingStatus.RESTRICTED, AppTrackingController.authorizationStatus);
        Assert.Equal(2, closed);
    }
}
