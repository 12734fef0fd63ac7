using Duovel.Model;
using Duovel.Tests.Backend;
using Duovel.Tests.Turns;
using Toolkit;

namespace Duovel.Tests.GameStart;

/// <summary>
/// Escape does what the shown screen's own back or close control does, on every screen and
/// popup of the app; a popup or an overlay on top takes the key before the screen beneath.
/// </summary>
[Collection("app")]
public sealed class BackKeyTests
{
    private readonly BackendFixture _backend;

    public BackKeyTests(BackendFixture backend) => _backend = backend;

    private static void Show(AppUnderTest app, View view)
    {
        ViewController.Show(view);
        app.Host.Frame(40);
        if (PopupController.shown != null) PopupController.Hide(); // a pre-turn note or a tip
        app.Host.Frame(40);
    }

    private static void Escape(AppUnderTest app)
    {
        app.Host.Press(Key.Escape);
        app.Host.Frame(40);
    }

    private static void EscapeLeads(AppUnderTest app, View from, View to)
    {
        Show(app, from);
        Assert.True(from == app.ActiveView, "showing " + from.Name + " shows " + app.ActiveView?.Name);
        Escape(app);
        Assert.True(to == app.ActiveView, from.Name + ": Escape led to " + app.ActiveView?.Name + ", not " + to.Name);
    }

    private static void EscapeHides(AppUnderTest app, Popup popup)
    {
        var under = app.ActiveView;
        popup.Show();
        app.Host.Frame(40);
        Assert.Same(popup, PopupController.shown);
        Escape(app);
        Assert.True(PopupController.shown == null, popup.Name + " still shown");
        Assert.Same(under, app.ActiveView);
    }

    [Fact]
    public void Escape_leaves_each_screen_the_way_its_back_or_close_control_does()
    {
        var (ann, ben) = _backend.Couple();
        var id = _backend.CreateGame(ann, ben, _backend.Pack(0));
        _backend.Answer(ann, id, count: 1);
        using var app = new AppUnderTest(_backend.Url);
        var a = app.App;
        var s = a.GameSet;

        // The new user's screens.
        Show(app, a.Intro);
        a.Intro.Next();
        app.Host.Frame(40);
        Escape(app);
        Assert.Equal(0, a.Intro.index.value); // page 2 back to page 1
        Escape(app);
        Assert.Same(a.Intro, app.ActiveView); // the first page has nothing behind it
        EscapeLeads(app, a.Registration, a.Intro); // the sign-up form's x
        EscapeLeads(app, a.Login, a.Intro);
        // A visitor's sneak peek: the tip over it closes first, then back to the intro.
        Show(app, s.Launchpad);
        Assert.True(s.Launchpad.Instructions!.ActiveSelf);
        Escape(app);
        Assert.False(s.Launchpad.Instructions.ActiveSelf);
        Assert.Same(s.Launchpad, app.ActiveView);
        Escape(app);
        Assert.Same(a.Intro, app.ActiveView);
        Show(app, a.Intro);
        EscapeHides(app, a.ForgotPin);
        EscapeHides(app, a.Message);

        // A couple's game screens: every one leads back to the packs.
        app.SignIn(ann);
        app.Until(() => app.ActiveView == s.Launchpad, "the launchpad");
        app.Requests();
        GameController.game.value = JsonMapper.FromJson<Game>(_backend.Game(ann, id).ToJsonString());
        app.Host.Frame(40);
        if (PopupController.shown != null) PopupController.Hide();
        app.Host.Frame(40);

        // The tip over the packs: Escape closes it, the packs stay.
        s.Launchpad.Instructions!.SetActive(true);
        Escape(app);
        Assert.False(s.Launchpad.Instructions.ActiveSelf);
        Assert.Same(s.Launchpad, app.ActiveView);
        Escape(app); // nothing behind the packs of a couple
        Assert.Same(s.Launchpad, app.ActiveView);

        // The answer turn opens on its second page: back a page, then out.
        Show(app, s.YouAnswer);
        app.Requests();
        app.Host.Frame(40);
        Assert.Equal(1, s.YouAnswer.index);
        Escape(app);
        Assert.Equal(0, s.YouAnswer.index);
        Assert.Same(s.YouAnswer, app.ActiveView);
        Escape(app);
        Assert.Same(s.Launchpad, app.ActiveView);

        foreach (View v in new View[] { s.YouGuess, s.Compare, s.Score, s.PlayerProgress, s.PartnerProgress, s.Win, s.Loss, s.Tie, s.Review })
            EscapeLeads(app, v, s.Launchpad);

        // Popups close on Escape and leave the screen beneath as it was.
        Show(app, s.Review);
        DataController.gamesCompleted = a.SharePrompt.promptRounds[0]; // the share prompt shows only then
        foreach (var p in new[] { s.HowToPlay, s.RedeemConfirm, s.RedeemFail, s.Inconsistency, s.StartFail, a.SharePrompt, a.Inconsistency })
            EscapeHides(app, p);
        Assert.Same(s.Review, app.ActiveView);

        // The incoming request asks a question: Escape leaves it, and the screen beneath too.
        a.PartnerRequest.Show();
        app.Host.Frame(40);
        Escape(app);
        Assert.Same(a.PartnerRequest, PopupController.shown);
        Assert.Same(s.Review, app.ActiveView);
        PopupController.Hide();
        app.Host.Frame(40);
        Assert.All(app.Errors, e => Assert.IsNotType<NullReferenceException>(e));
    }

    [Fact]
    public void Escape_closes_the_overlays_of_the_partner_connection_before_the_screen()
    {
        var ann = _backend.Register("Ann");
        using var app = new AppUnderTest(_backend.Url);
        var a = app.App;
        app.SignIn(ann);
        app.Until(() => app.ActiveView == a.PartnerConnect, "the partner connection");
        app.Requests();
        app.Host.Frame(40);
        var connect = a.PartnerConnect;

        // The enlarged code shrinks back; the screen stays.
        connect.qrCodeExpandContainer!.SetActive(false);
        connect.ActionExpandQrCode();
        app.Host.Frame(40);
        Assert.True(connect.isQrExpanded);
        Escape(app);
        app.Host.Frame(40);
        Assert.False(connect.isQrExpanded);
        Assert.Same(connect, app.ActiveView);

        // The scanner closes without a code.
        connect.Scan();
        app.Host.Frame(5);
        Assert.True(a.Camera.SceneObject.ActiveInHierarchy);
        Escape(app);
        Assert.False(a.Camera.SceneObject.ActiveInHierarchy);
        Assert.Same(connect, app.ActiveView);
        Assert.False(connect.Submit!.SceneObject.ActiveSelf); // nothing was read, nothing is sent

        // The picture chooser goes away without a picture.
        string? picked = "none yet";
        a.Picker.Show("Pick", "out", 64, p => picked = p);
        app.Host.Frame(5);
        Assert.True(a.Picker.isOpen);
        Escape(app);
        Assert.False(a.Picker.isOpen);
        Assert.Null(picked);
        Assert.Same(connect, app.ActiveView);
        Assert.Empty(app.Errors);
    }
}
