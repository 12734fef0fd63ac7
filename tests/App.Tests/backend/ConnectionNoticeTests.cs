using Duovel.Tests.GameStart;
using Duovel.Tests.Turns;
using Toolkit;

namespace Duovel.Tests.Backend;

/// <summary>The connection message of the whole app through an outage: shown once, quiet for the polls, gone when the backend answers.</summary>
[Collection("app")]
public sealed class ConnectionNoticeTests
{
    private readonly BackendFixture _backend;

    public ConnectionNoticeTests(BackendFixture backend) => _backend = backend;

    [Fact]
    public void An_outage_shows_one_message_that_the_polls_leave_closed_and_the_backend_takes_down()
    {
        var (ann, _) = _backend.Couple();
        using var app = new AppUnderTest(_backend.Url);
        app.SignIn(ann);
        app.Until(() => app.ActiveView == app.App.Launchpad, "the launchpad");
        app.Requests();
        var message = app.App.Message;
        bool Shown() => PopupController.shown == message;
        void Poll()
        {
            GameController.games.Refresh();
            app.Requests();
            app.Host.Frame(5);
        }

        // Down: the first failing poll tells; when the backend answers the message goes by itself.
        app.App.Web.URL = "http://127.0.0.1:1";
        Poll();
        Assert.True(Shown());
        Assert.Equal("NetworkErrorTitle", message.TitleTerm);
        app.App.Web.URL = _backend.Url;
        Poll();
        app.Host.Advance(1);
        Assert.Null(PopupController.shown);

        // Down again: a new outage tells again; closed, it stays closed through the polls.
        app.App.Web.URL = "http://127.0.0.1:1";
        Poll();
        Assert.True(Shown());
        app.Host.Advance(1);
        app.Host.Tap(message.Secondary!.SceneObject); // Close
        app.Host.Advance(1);
        Assert.Null(PopupController.shown);
        Poll();
        Poll();
        Assert.Null(PopupController.shown);

        // A background refresh of the screen stays quiet too; the backend back, nothing pops up.
        app.App.Launchpad.Refresh(true);
        app.Requests();
        app.Host.Frame(5);
        Assert.Null(PopupController.shown);
        app.App.Web.URL = _backend.Url;
        Poll();
        Assert.Null(PopupController.shown);
    }
}
