using Duovel.Testing;

namespace Duovel.EndToEnd.Tests;

/// <summary>
/// Two app instances against one real backend on loopback, driven through their screens the way
/// two people would: sign up, connect by code, answer the request.
/// </summary>
public sealed class PartnerJourneyTests : Journey, IClassFixture<BackendServer>
{
    public PartnerJourneyTests(BackendServer server) : base(server.Url, "partner")
    {
    }

    // Fades of views and of the popup layer take half a second.
    private static void Fades(IAppDriver d) => d.Frame(40);

    /// <summary>A new user: through the intro pages, the form and the PIN popup to the partner connection.</summary>
    private void SignUp(IAppDriver d, string name, string pin)
    {
        Register(d, name);
        Expect(d, d.ShownPopup() == "CreatePin", "the PIN popup after the form");
        EnterPin(d, pin);
        d.Tap(Popups + "CreatePin/Submit");
        Expect(d, d.WaitForView("PartnerConnect"), "the partner connection after the PIN");
        Assert.Equal(name, d.Session("playerName"));
        Assert.Equal("unconnected", d.Session("connectionState"));
    }

    private void SendCode(IAppDriver a, string code)
    {
        // The QR code arrives a few frames after the screen and moves the entry down: wait for it.
        Expect(a, a.WaitForActive(Entry + "QrCode"), "the own QR code");
        a.Frame(2);
        Field(a, Entry + "CodeRow/PartnerSecret", code);
        Assert.Equal(code, a.TextOf(Entry + "CodeRow/PartnerSecret"));
        a.Tap(Entry + "Submit");
        Expect(a, a.WaitUntilVisible("Request sent"), "the pending panel after sending the code");
        // The code entry fades out as the pending panel fades in (half a second each).
        a.Frame(40);
        Assert.False(a.IsActive(Entry));
    }

    /// <summary>B's next poll (one poll interval later) brings the request popup with A's name.</summary>
    private void AwaitRequest(IAppDriver b, string from)
    {
        b.Advance(61);
        Expect(b, b.WaitUntilVisible(from + " wants to be your partner"), "the request popup");
        Fades(b);
        Assert.Equal("PartnerRequest", b.ShownPopup());
    }

    [Fact]
    public void Two_new_users_connect_by_code_and_both_reach_the_launchpad()
    {
        var a = Launch("A", "a");
        var b = Launch("B", "b");
        SignUp(a, "Anna", "1234");
        SignUp(b, "Ben", "5678");

        var code = b.Session("secret")!;
        Assert.Equal(code, b.TextOf(Entry + "PlayerSecretContainer/PlayerSecret"));
        SendCode(a, code);

        AwaitRequest(b, "Anna");
        b.Tap(Popups + "PartnerRequest/Accept");
        Expect(b, b.WaitForView("Game Launchpad"), "B on the launchpad after accepting");
        Assert.Null(b.ShownPopup());
        Assert.Equal("connected", b.Session("connectionState"));
        Assert.Equal("Anna", b.Session("partnerName"));

        // A's poll finds the consent and navigates by itself.
        a.Advance(61);
        Expect(a, a.WaitForView("Game Launchpad"), "A on the launchpad after B accepted");
        Assert.Equal("Ben", a.Session("partnerName"));
        Expect(a, a.WaitUntilVisible("Ben"), "A's launchpad header names the partner");
        Assert.Contains("Anna", a.VisibleTexts());
    }

    [Fact]
    public void A_declined_request_leaves_both_unconnected()
    {
        var a = Launch("A", "a");
        var b = Launch("B", "b");
        SignUp(a, "Cleo", "1111");
        SignUp(b, "Dan", "2222");
        SendCode(a, b.Session("secret")!);

        AwaitRequest(b, "Cleo");
        b.Tap(Popups + "PartnerRequest/Decline");
        Fades(b);
        Expect(b, b.WaitForRequests(), "the rejection sent");
        Assert.Null(b.ShownPopup());
        Assert.Equal("PartnerConnect", b.ActiveView());

        // No request is offered again, and A's pending panel goes back to the code entry when
        // its connections are read again (a return to the app does that).
        b.Advance(61);
        b.WaitForRequests();
        b.Frame(5);
        Assert.Null(b.ShownPopup());
        a.Focus(true);
        Expect(a, a.WaitUntilVisible("or enter the code of your partner"), "A back at the code entry");
        a.Advance(61);
        a.WaitForRequests();
        Assert.Equal("PartnerConnect", a.ActiveView());
        Assert.Equal("unconnected", a.Session("connectionState"));
        Assert.Equal("unconnected", b.Session("connectionState"));
    }

    [Fact]
    public void A_restarted_app_shows_the_pin_screen_and_logs_in_with_the_pin_alone()
    {
        var a = Launch("A", "a");
        SignUp(a, "Eve", "4321");
        var secret = a.Session("secret");
        Quit(a);

        var again = Launch("A2", "a");
        Expect(again, again.WaitForView("PinLogin"), "the PIN screen after a restart");
        Assert.Equal("", again.TextOf(Views + "PinLogin/Card/Pin"));

        // A wrong PIN first: the invalid-PIN path, and still on the PIN screen.
        Field(again, Views + "PinLogin/Card/Pin", "9999");
        again.Tap(Views + "PinLogin/Card/Submit");
        Expect(again, again.WaitUntilVisible("Wrong PIN"), "the wrong-PIN message");
        Fades(again);
        again.Tap(Popups + "Message/Primary");
        Fades(again);

        again.Tap(Views + "PinLogin/Card/Pin");
        for (int i = 0; i < 4; i++) again.Press("Backspace");
        again.Type("4321");
        again.Tap(Views + "PinLogin/Card/Submit");
        Expect(again, again.WaitForView("PartnerConnect"), "signed in with the PIN alone");
        Assert.Equal("Eve", again.Session("playerName"));
        Assert.Equal(secret, again.Session("secret"));
        Assert.Equal("email", again.Session("loginType"));
    }
}
