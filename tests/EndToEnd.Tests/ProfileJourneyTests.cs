/*
 * Drives complete app instances through settings changes, account removal and sign-in with
 * Facebook or Apple, and checks the outcome in the app's state, on its screen and by direct HTTP
 * calls. The couple tests run SignUp, Couple and OpenSettings in that order, since each starts on
 * the screen the one before it leaves; Save then submits the profile form. Call and AnswerTurn go
 * past the screens to the backend, with a token read from a running app or with none. An install
 * is its folder: Quit followed by Launch with the same name is a restart, while a new name acts as
 * another device. Apps advance only while they are framed, so taps are followed by frames or by a
 * wait that runs them.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Duovel.Testing;

namespace Duovel.EndToEnd.Tests;

/// <summary>
/// Two app instances and the real backend, through the settings screen: what one partner
/// changes the other sees after the push, the push switch, the export, the language kept across
/// a restart, removing the partner and deleting the account.
/// </summary>
public sealed class ProfileJourneyTests : Journey, IClassFixture<BackendServer>
{
    private const string Settings = Views + "Settings/";
    private const string Card = Settings + "Card/";

    /// <summary>
    /// One client serves all tests of the class; the bearer token is set on each request, so no
    /// user's login carries over to the next call.
    /// </summary>
    private static readonly HttpClient Http = new();
    private readonly BackendServer _server;

    // The push counter counts from the start of each app.
    public ProfileJourneyTests(BackendServer server) : base(server.Url, "profile", countPushes: true) => _server = server;

    /// <summary>
    /// Expect appends this to its failure message, so a wait that timed out also shows whether a
    /// push arrived, is held back or is on display.
    /// </summary>
    protected override string Details(IAppDriver d) =>
        $", notice {d.Push("notice")}, pushes {d.Push("received")}, pending {d.Push("pending")}";

    /// <summary>
    /// The count runs on from the app's start, so callers compare it with an earlier reading
    /// instead of expecting a fixed number. Parsing throws if the app reports no counter.
    /// </summary>
    private static int Received(IAppDriver d) => int.Parse(d.Push("received")!);

    /// <summary>
    /// For fields that already hold text: Field only taps and types, whereas this selects
    /// everything and deletes it first, so "Anna" becomes "Annabel" and not a mix of both.
    /// </summary>
    private static void Retype(IAppDriver d, string path, string text)
    {
        d.Tap(path);
        d.Press("A", control: true);
        d.Press("Backspace");
        d.Type(text);
    }

    /// <summary>A new user through the intro, the form and the PIN popup; answers the e-mail used.</summary>
    private string SignUp(IAppDriver d, string name)
    {
        // The address is made here and not left to Register, because the caller needs it back, for
        // instance to try the login after the account is deleted.
        var email = NewEmail(name);
        // The named email argument selects the inherited SignUp, as this overload takes only two
        // parameters, so the call does not recurse. The PIN "1234" is the one the login attempts
        // after the deletion use.
        SignUp(d, name, "1234", email: email);
        return email;
    }

    /// <summary>
    /// Expects both apps on the partner connection and leaves both on the launchpad with nothing
    /// covering the header. It also works for a second connection of the same pair. Connect waits
    /// only for B's launchpad, so A's is awaited here.
    /// </summary>
    private void Couple(IAppDriver a, IAppDriver b)
    {
        Connect(a, b);
        Expect(a, a.WaitForView("Game Launchpad", 15), "A on the launchpad");
        a.Frame(40);
        b.Frame(40);
        foreach (var d in new[] { a, b })
        {
            // The instructions card is not there on every arrival, so it is closed only if active;
            // tapping without the check would make a second coupling depend on it.
            if (d.IsActive(Views + "Game Launchpad/Instructions")) d.Tap(Views + "Game Launchpad/Instructions/Card/Ok");
            // The notice of the connection lies over the header's buttons until it goes.
            if (d.Push("notice") != null) d.Tap(Banner + "Close");
        }
        a.Frame(40);
        b.Frame(40);
    }

    /// <summary>
    /// Starts from the launchpad, whose header holds the button. With account set, it moves on from
    /// the section the screen opens with to the account section.
    /// </summary>
    private void OpenSettings(IAppDriver d, bool account = false)
    {
        d.Tap(Views + "Game Launchpad/Header/Settings");
        Expect(d, d.WaitForView("Settings"), "the settings");
        d.Frame(40);
        if (account) d.Tap(Settings + "Header/Sections/Track/Account");
        d.Frame(2);
    }

    /// <summary>
    /// Needs a pending change: the first check fails at once if the form has nothing to save. It
    /// waits for requests only, so callers that depend on the new value wait for that value
    /// themselves.
    /// </summary>
    private void Save(IAppDriver d)
    {
        Assert.Equal("true", d.Profile("settingsSave"));
        d.Tap(Card + "Profile/Submit");
        Expect(d, d.WaitForRequests(), "the save answered");
        // The answer to the save can set off further requests; these frames let them start, since
        // waiting again at once could find none and return too early.
        d.Frame(5);
        Expect(d, d.WaitForRequests(), "what follows the save answered");
    }

    /// <summary>
    /// Hands back the status instead of asserting success, because the deletion test expects
    /// refusals. A null token sends no Authorization header, as the login and registration calls
    /// need. The body is read to the end before the response is disposed.
    /// </summary>
    private (HttpStatusCode Status, string Body) Call(HttpMethod method, string path, string? token, object? body = null)
    {
        using var request = new HttpRequestMessage(method, _server.Url + path);
        if (token != null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        if (body != null) request.Content = JsonContent.Create(body);
        using var response = Http.Send(request);
        return (response.StatusCode, response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    /// <summary>
    /// Plays one side's whole turn: the first offered answer to each question, with an empty
    /// comment, then the turn's completion. Each step must return OK, so a refused answer fails
    /// here and not later as a wrong count in the export.
    /// </summary>
    private void AnswerTurn(string token, string gameId)
    {
        foreach (var q in JsonNode.Parse(Call(HttpMethod.Get, "/games/" + gameId + "/questions", token).Body)!.AsArray())
            Assert.Equal(HttpStatusCode.OK, Call(HttpMethod.Post, "/games/" + gameId + "/answer", token,
                new { id = gameId, question_id = (string)q!["id"]!, answer_id = (string)q["answers"]![0]!["id"]!, comment = "" }).Status);
        Assert.Equal(HttpStatusCode.OK, Call(HttpMethod.Post, "/games/" + gameId + "/complete_turn", token, new { }).Status);
    }

    [Fact]
    public void Name_and_picture_reach_the_partner_push_off_silences_export_holds_the_game_and_German_stays()
    {
        var a = Launch("A");
        var b = Launch("B");
        SignUp(a, "Anna");
        SignUp(b, "Ben");
        Couple(a, b);
        // A game with A's answers, played the way A's answer screen sends them.
        var (created, game) = Call(HttpMethod.Post, "/games", a.Profile("token"), new { user_id = b.Profile("id"), pack_id = "first-dates" });
        Assert.Equal(HttpStatusCode.OK, created);
        // The id is kept to answer the turn now and to recognise the same game in the export
        // later.
        var gameId = (string)JsonNode.Parse(game)!["id"]!;
        AnswerTurn(a.Profile("token")!, gameId);

        // A new name and a new picture: B sees both once the push has come.
        OpenSettings(a);
        Retype(a, Card + "Profile/Name", "Annabel");
        // The file lies below Root, so it is removed together with the apps' folders when the test
        // is disposed.
        var picture = Path.Combine(Root, "me.png");
        File.WriteAllBytes(picture, Convert.FromBase64String(
            "iVBORw0KGgoAAAANSUhEUgAAAAQAAAAECAYAAACp8Z5+AAAAEklEQVR4nGP4H1X1HxkzkC4AAP3PLSGHlFcaAAAAAElFTkSuQmCC"));
        a.Tap(Card + "Profile/Picture/AddProfile");
        // The chooser must exist before the file is dropped, as it is what receives the picture.
        Expect(a, Until(a, () => a.Exists("ImagePicker")), "the picture chooser");
        a.Drop(picture);
        // The add button gives way to the edit button once a picture is set, which shows that the
        // drop was taken.
        Expect(a, Until(a, () => a.IsActive(Card + "Profile/Picture/EditProfile")), "the chosen picture shown");
        // The chooser keeps the busy indicator up for a moment after it opened.
        Expect(a, a.WaitForRequests(), "the chooser's busy indicator gone");
        Save(a);
        // A's app goes on only while it is framed: the upload waits for the picture, then the PATCH.
        Expect(a, Until(a, () => a.Session("playerName") == "Annabel" && a.Profile("picture") is { Length: > 0 } p && p.StartsWith("http")),
            "A's save with the picture done");
        Expect(b, Until(b, () => b.Session("partnerName") == "Annabel" && b.Profile("partnerPicture") != null), "B sees the new name and picture");

        // B switches pushes off: A's next change reaches B's device no more.
        OpenSettings(b, account: true);
        b.Tap(Card + "Account/PushNotifications");
        Assert.Equal("false", b.Profile("notifications"));
        // The switch changes the app's own state at once, but the backend stops sending only after
        // this request. Reading the counter or letting A save before it is answered could still
        // let a push through.
        Expect(b, b.WaitForRequests(), "the device let go");
        var heard = Received(b);
        Retype(a, Card + "Profile/Name", "Anna");
        Save(a);
        // The quiet period has to begin after A's change is done; otherwise B could stay silent
        // merely because nothing had been sent yet.
        Expect(a, Until(a, () => a.Session("playerName") == "Anna"), "A's second save done");
        // An absence cannot be waited for, so B runs for two seconds of real time. It has to be
        // framed meanwhile, or a push that did arrive might go uncounted.
        var quiet = Stopwatch.StartNew();
        while (quiet.Elapsed.TotalSeconds < 2) b.Frame();
        Assert.Equal(heard, Received(b));

        // The export holds the game just played, with A's answers.
        var exports = Path.Combine(Root, "exports");
        // The target folder is set before the export is tapped; the test then looks for exactly
        // one file in it.
        a.ExportTo(exports);
        a.Tap(Settings + "Header/Sections/Track/Account");
        a.Frame(2);
        a.Tap(Card + "Account/Export");
        Expect(a, Until(a, () => Directory.Exists(exports) && Directory.GetFiles(exports).Length == 1), "the export file");
        var doc = JsonNode.Parse(File.ReadAllText(Directory.GetFiles(exports)[0]))!;
        // Single throws unless the export holds exactly one game, so a missing or a doubled game
        // fails here.
        var exported = doc["games"]!.AsArray().Single()!;
        Assert.Equal(gameId, (string?)exported["id"]);
        // AnswerTurn gave one answer per question, so the pack's ten questions must come back as
        // ten answers.
        Assert.Equal(10, exported["answers"]!.AsArray().Count);
        Expect(a, a.WaitUntilVisible("Your data is saved"), "the export says where");
        // Escape closes the message about the saved data, and the frames let it fade before the
        // section header behind it is tapped.
        a.Press("Escape");
        a.Frame(40);

        // German: the whole app follows at once, and the next start is German before its first screen.
        a.Tap(Settings + "Header/Sections/Track/Profile");
        a.Frame(2);
        a.Tap(Card + "Profile/Language");
        a.Frame(2);
        a.Tap("Dropdown List/Panel/Content/Item 2");
        a.Frame(2);
        Save(a);
        // The second list entry is confirmed to be German by the stored code, before any
        // translated text is looked for.
        Assert.Equal("de", a.Profile("language"));
        Expect(a, a.WaitUntilVisible("Einstellungen"), "the settings in German");
        a.Press("Escape");
        Expect(a, a.WaitForView("Game Launchpad"), "back on the launchpad");
        Expect(a, a.WaitUntilVisible("Zu spielen"), "the launchpad in German");
        // Quit disposes the first instance before Launch opens the same folder "A" again, so two
        // instances never use one install at once.
        Quit(a);
        var again = Launch("A");
        Expect(again, again.WaitForView("PinLogin"), "the PIN screen after the restart");
        // No PIN has been entered in this instance yet, so the language is already known before
        // the user signs in.
        Assert.Equal("de", again.Profile("language"));
        Expect(again, again.WaitUntilVisible("Schön, dich zu sehen"), "the PIN screen in German");
    }

    [Fact]
    public void Removing_the_partner_unconnects_both_and_deleting_the_account_tells_the_partner_and_frees_the_email()
    {
        var a = Launch("A");
        var b = Launch("B");
        var emailA = SignUp(a, "Anna");
        SignUp(b, "Ben");
        Couple(a, b);

        // Removing the partner: after the question, both sides are unconnected and B is told.
        OpenSettings(a, account: true);
        a.Tap(Card + "Account/RemovePartner");
        a.Frame(40);
        // Nothing is removed by the first tap alone; the question has to be up before its primary
        // button can be tapped.
        Assert.Equal("Confirm", a.ShownPopup());
        a.Tap(Popups + "Confirm/Primary");
        Expect(a, a.WaitForView("PartnerConnect"), "A on the partner connection");
        // B does nothing itself here: it runs at real-time pace for up to ten seconds, and the
        // news has to come to it.
        Expect(b, b.WaitUntilVisibleInRealTime("Connection ended", 10), "B told");
        Expect(b, b.WaitForView("PartnerConnect"), "B on the partner connection");
        Assert.Equal("unconnected", a.Session("connectionState"));
        Assert.Equal("unconnected", b.Session("connectionState"));

        // Together again, then A deletes the account.
        Couple(a, b);
        // Read before the deletion, because the profile has no id afterwards and the checks below
        // need the old one.
        var idA = a.Profile("id")!;
        OpenSettings(a, account: true);
        a.Tap(Card + "Account/DeleteAccount");
        a.Frame(40);
        Assert.Equal("Confirm", a.ShownPopup());
        a.Tap(Popups + "Confirm/Primary");
        Expect(a, a.WaitForView("Intro"), "A back at the intro");
        Assert.Null(a.Profile("id"));
        Expect(b, b.WaitUntilVisibleInRealTime("Your partner left", 10), "B told of the deletion");
        Expect(b, b.WaitForView("PartnerConnect"), "B on the partner connection");
        Assert.Equal("unconnected", b.Session("connectionState"));

        // The account is gone: its log-in fails and its e-mail registers anew.
        Assert.Equal(HttpStatusCode.Unauthorized, Call(HttpMethod.Post, "/users/email/login", null, new { pin = "1234", email = emailA }).Status);
        // The PIN is the right one from the sign-up, so the refusal comes from the missing
        // account. The e-mail and the id are tried separately, since either can name the user at
        // login.
        Assert.Equal(HttpStatusCode.Unauthorized, Call(HttpMethod.Post, "/users/email/login", null, new { pin = "1234", id = idA }).Status);
        var (status, body) = Call(HttpMethod.Post, "/users/email", null,
            new { pin = "4321", european_citizen = false, email = emailA, gender = "female", name = "Anna" });
        Assert.Equal(HttpStatusCode.OK, status);
        // OK alone shows that the address is free again; the different id shows that a new account
        // was made and the old one not revived.
        Assert.NotEqual(idA, (string?)JsonNode.Parse(body)!["user"]!["id"]);
    }

    [Fact]
    public void A_new_Facebook_user_signs_up_through_the_stand_in_a_restart_needs_the_PIN_alone_and_another_device_only_the_PIN()
    {
        // The address is fixed for the whole test, because the second device must present the same
        // Facebook identity to be recognised as the returning user.
        var email = "fay-" + Guid.NewGuid().ToString("N")[..6] + "@example.com";
        var a = Launch("A");
        // The browser's part is set up before the login is tapped, with the name and address that
        // the provider's page is to report.
        a.PlayBrowser(_server.Url, "Fay Lind", email);
        Expect(a, a.WaitForView("Intro"), "intro first");
        // Goes straight to the login view instead of tapping through the intro pages.
        a.PushAction("view:Login");
        Expect(a, a.WaitUntilVisible("Continue with Facebook"), "the Facebook button");
        a.Frame(40);
        a.Tap(Views + "Login/Card/Social/Facebook");
        // Arguments are evaluated from left to right, so the browser's state in the message is
        // read after the wait and tells how far the sign-in got.
        Expect(a, a.WaitForView("Registration Facebook", 20), "the prefilled profile form, browser " + a.BrowserPlayed());
        // Only the first name of "Fay Lind" is filled in here, unlike the Apple form, which takes
        // the full name.
        Assert.Equal("Fay", a.TextOf(Views + "Registration Facebook/Card/Name"));
        Assert.Equal(email, a.TextOf(Views + "Registration Facebook/Card/Email"));
        a.Frame(40);
        a.Tap(Views + "Registration Facebook/Card/Gender");
        a.Frame(2);
        a.Tap("Dropdown List/Panel/Content/Item 2");
        a.Frame(2);
        a.Tap(Views + "Registration Facebook/Card/Submit");
        a.Frame(40);
        Assert.Equal("CreatePin", a.ShownPopup());
        Field(a, Popups + "CreatePin/Pin1", "2580");
        Field(a, Popups + "CreatePin/Pin2", "2580");
        a.Tap(Popups + "CreatePin/Acknowledgements/Legal");
        a.Tap(Popups + "CreatePin/Submit");
        Expect(a, a.WaitForView("PartnerConnect"), "signed up");
        Assert.Equal("facebook", a.Session("loginType"));
        // The cast gives the null a type; without it the compiler could not infer the type of the
        // expected tuple.
        Assert.Equal((1, (string?)null), a.BrowserPlayed());

        // A restart: the PIN alone.
        Quit(a);
        var again = Launch("A");
        Expect(again, again.WaitForView("PinLogin"), "the PIN screen");
        Field(again, Views + "PinLogin/Card/Pin", "2580");
        again.Tap(Views + "PinLogin/Card/Submit");
        Expect(again, again.WaitForView("PartnerConnect"), "in with the PIN alone");

        // Another device: the returning complete user gives only the PIN, without the legal toggles.
        var other = Launch("A2");
        other.PlayBrowser(_server.Url, "Fay Lind", email);
        Expect(other, other.WaitForView("Intro"), "intro first");
        other.PushAction("view:Login");
        other.Frame(40);
        other.Tap(Views + "Login/Card/Social/Facebook");
        // The PIN popup must come without a profile form first, as the account is already
        // complete; the popup is polled because the browser sign-in takes its time.
        Expect(other, Until(other, () => other.ShownPopup() == "CreatePin"), "the PIN popup");
        other.Frame(40);
        // Checked after the fade, so that the absent toggles are not just still on their way in.
        Assert.False(other.IsActive(Popups + "CreatePin/Acknowledgements"));
        Field(other, Popups + "CreatePin/Pin1", "2580");
        Field(other, Popups + "CreatePin/Pin2", "2580");
        other.Tap(Popups + "CreatePin/Submit");
        Expect(other, other.WaitForView("PartnerConnect"), "the returning user signed in");
        Assert.Equal("Fay", other.Session("playerName"));
    }

    [Fact]
    public void A_returning_Apple_user_on_another_device_gives_the_PIN_and_later_starts_need_it_alone()
    {
        var email = "ida-" + Guid.NewGuid().ToString("N")[..6] + "@example.com";
        var a = Launch("A");
        a.PlayBrowser(_server.Url, "Ida Berg", email);
        Expect(a, a.WaitForView("Intro"), "intro first");
        a.PushAction("view:Login");
        Expect(a, a.WaitUntilVisible("Continue with Apple"), "the Apple button");
        a.Frame(40);
        a.Tap(Views + "Login/Card/Social/Apple");
        Expect(a, a.WaitForView("Registration Apple", 20), "the prefilled profile form, browser " + a.BrowserPlayed());
        // Apple's form keeps the whole name, so "Ida Berg" is expected here and again on the
        // second device.
        Assert.Equal("Ida Berg", a.TextOf(Views + "Registration Apple/Card/Name"));
        a.Frame(40);
        a.Tap(Views + "Registration Apple/Card/Gender");
        a.Frame(2);
        a.Tap("Dropdown List/Panel/Content/Item 1");
        a.Frame(2);
        a.Tap(Views + "Registration Apple/Card/Submit");
        a.Frame(40);
        Assert.Equal("CreatePin", a.ShownPopup());
        Field(a, Popups + "CreatePin/Pin1", "8642");
        Field(a, Popups + "CreatePin/Pin2", "8642");
        a.Tap(Popups + "CreatePin/Acknowledgements/Legal");
        a.Tap(Popups + "CreatePin/Submit");
        Expect(a, a.WaitForView("PartnerConnect"), "signed up");
        Assert.Equal("apple", a.Session("loginType"));

        // Another device: the stand-in takes a code once, as Apple does, so the PIN goes with the
        // refresh token of the refusal, which this device then keeps.
        var other = Launch("A2");
        other.PlayBrowser(_server.Url, "Ida Berg", email);
        Expect(other, other.WaitForView("Intro"), "intro first");
        other.PushAction("view:Login");
        other.Frame(40);
        other.Tap(Views + "Login/Card/Social/Apple");
        Expect(other, Until(other, () => other.ShownPopup() == "CreatePin"), "the PIN popup");
        other.Frame(40);
        Assert.False(other.IsActive(Popups + "CreatePin/Acknowledgements"));
        Field(other, Popups + "CreatePin/Pin1", "8642");
        Field(other, Popups + "CreatePin/Pin2", "8642");
        other.Tap(Popups + "CreatePin/Submit");
        Expect(other, other.WaitForView("PartnerConnect"), "the returning user signed in");
        Assert.Equal("Ida Berg", other.Session("playerName"));
        // The second device is closed and started again on its own folder "A2", so what it kept
        // from the sign-in above is what gets tested.
        Quit(other);
        var later = Launch("A2");
        Expect(later, later.WaitForView("PinLogin"), "the PIN screen");
        // PlayBrowser is not called for this instance, so the sign-in has to succeed from the PIN
        // and what the install kept, with no visit to Apple's page.
        Field(later, Views + "PinLogin/Card/Pin", "8642");
        later.Tap(Views + "PinLogin/Card/Submit");
        Expect(later, later.WaitForView("PartnerConnect"), "in with the PIN alone");
    }
}
