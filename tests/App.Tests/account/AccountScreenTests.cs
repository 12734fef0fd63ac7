/*
 * Drives the account screens of the app, from registration and the PIN popups through log-in and
 * recovery to the partner connection. Each test builds its own AppUnderTest on the backend
 * fixture's address, brings a view up, acts through the host or by calling the view, and lets
 * frames run until the effect can be seen. The evidence comes from the screens themselves, from UI
 * events collected by Record, from requests seen by the backend's tap and read through Sent, and
 * from the log read by Analytics. The tap outlives a single test, so it is cleared just before an
 * action whose requests matter.
 */
using Duovel.Managers;
using Duovel.Model;
using Duovel.Tests.Backend;
using Duovel.Tests.GameStart;
using Toolkit;
using Toolkit.Imaging;
using Toolkit.Widgets;

namespace Duovel.Tests.Account;

/// <summary>
/// xUnit runs the tests of one collection one after another. They need that, because
/// PopupController, DataController, GameController and WebController hold static state, and the
/// recorded requests are shared as well.
/// </summary>
[Collection("app")]
public class AccountScreenTests
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case but passes in the shared
    /// fixture, so registered accounts and recorded requests carry over from one test to the next.
    /// </summary>
    private readonly BackendFixture _backend;

    public AccountScreenTests(BackendFixture backend) => _backend = backend;

    private static void Show(AppUnderTest app, View view)
    {
        ViewController.Show(view);
        // At 60 frames a second (36 frames are 0.6 s further down) this is about 0.67 s, longer
        // than a half-second fade, so the view has settled before it is tapped.
        app.Host.Frame(40);
    }

    private static void Type(AppUnderTest app, TextInput input, string text)
    {
        // Host.Type names no target, so the tap has to come first to give this field the focus.
        app.Host.Tap(input.SceneObject);
        app.Host.Type(text);
    }

    /// <summary>
    /// Both parts must match exactly: "/users/email" does not count a request to
    /// "/users/email/login". The list is a snapshot of what arrived since the last Clear, so a
    /// waiting condition has to call this again each time.
    /// </summary>
    private List<LoopbackTap.Head> Sent(string method, string path) => _backend.Tap.Heads.Where(h => h.Method == method && h.Path == path).ToList();

    // The analytics records of this run: "service name" and the parameters.
    private static List<(string Event, System.Text.Json.JsonElement Parameters)> Analytics(AppUnderTest app)
    {
        // Without the flush, records still waiting to be written would be missing from the file
        // read below.
        AnalyticsLog.Flush();
        var path = Path.Combine(app.ProfileFolder, AnalyticsLog.FileName);
        // No file means that nothing was recorded, which counts as an empty list and not as a
        // failure.
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path).Select(l =>
        {
            var r = System.Text.Json.JsonDocument.Parse(l).RootElement;
            // Service "firebase" and name "login" give "firebase login". Clone detaches the
            // parameters from the parsed document, so they can be kept and read later.
            return (r.GetProperty("service").GetString() + " " + r.GetProperty("name").GetString(), r.GetProperty("parameters").Clone());
        }).ToList();
    }

    /// <summary>
    /// The returned list stays live: the listeners go on adding to it after this method returns.
    /// Comparing it with an array therefore checks which events fired, how often and in what order.
    /// A test may clear it to start a new phase.
    /// </summary>
    private static List<string> Record(params (string name, UiEvent e)[] events)
    {
        var list = new List<string>();
        foreach (var (name, e) in events) e.AddListener(() => list.Add(name));
        return list;
    }

    // ---------------------------------------------------------------- registration and PIN

    [Fact]
    public void Registration_checks_the_form_before_anything_is_sent()
    {
        using var app = new AppUnderTest(_backend.Url);
        var r = app.App.Registration;
        var events = Record(("name", r.OnMissingName), ("gender", r.OnMissingGender), ("noEmail", r.OnNoEmail));
        Show(app, r);
        // Drops the requests made by starting the app and showing the form, so the last assertion
        // judges only what the submissions send.
        _backend.Tap.Clear();

        // Missing name and gender: only the name is reported, both fields are red.
        r.Submit();
        Assert.Equal(new[] { "name" }, events);
        Assert.Equal(r.ErrorColor, FieldTint.Of(r.Name!));
        Assert.Equal(r.ErrorColor, FieldTint.Of(r.Gender!));
        Assert.Equal(r.DefaultColor, FieldTint.Of(r.Email!));
        app.Host.Frame(40);
        Assert.Same(app.App.Message, PopupController.shown);
        PopupController.Hide();
        app.Host.Frame(40);
        Type(app, r.Name!, "Oda");
        Assert.Equal("Oda", r.Name!.Text);
        Assert.Equal(r.DefaultColor, FieldTint.Of(r.Name!)); // editing clears the tint

        // A malformed e-mail: nothing happens but the red e-mail field.
        events.Clear();
        // With the name kept from above and a gender chosen, the e-mail is the only fault left, so
        // the red field can only come from it.
        r.Gender!.Value = 2;
        Type(app, r.Email!, "oda@");
        r.Submit();
        app.Host.Frame(40);
        Assert.Empty(events);
        Assert.Equal(r.ErrorColor, FieldTint.Of(r.Email!));
        Assert.Null(PopupController.shown);

        // An empty e-mail passes: the warning comes instead of the PIN popup, and continuing
        // reaches the PIN popup with the account listener attached.
        r.Email!.Text = "";
        r.Submit();
        Assert.Equal(new[] { "noEmail" }, events);
        app.Host.Frame(40);
        Assert.Same(app.App.NoEmail, PopupController.shown);
        app.App.NoEmail.SceneObject.Find("Continue")!.GetComponent<Button>()!.Press();
        app.Host.Frame(40);
        Assert.Same(app.App.CreatePin, PopupController.shown);
        Assert.Equal(1, app.App.CreatePin.OnSubmit.ListenerCount);
        Assert.True(app.App.CreatePin.acknowledgements);
        Assert.False(app.App.CreatePin.Submit!.Interactable); // until the legal terms are accepted

        // Submitting twice does not attach the account request twice.
        r.Submit();
        // With two listeners, a single confirmed PIN would send the sign-up twice.
        Assert.Equal(1, app.App.CreatePin.OnSubmit.ListenerCount);
        Assert.Empty(Sent("POST", "/users/email"));
    }

    /// <summary>
    /// Walks the whole route: form, warning about the missing e-mail, PIN popup, request, partner
    /// connection. The profile checked at the end is the one the app holds after the backend has
    /// answered.
    /// </summary>
    [Fact]
    public void A_new_account_without_e_mail_is_created_through_the_pin_popup()
    {
        using var app = new AppUnderTest(_backend.Url);
        var r = app.App.Registration;
        var pin = app.App.CreatePin;
        Show(app, r);
        Type(app, r.Name!, "Pia");
        // The entry at index 2 is the one that arrives in the profile as "female" below.
        r.Gender!.Value = 2;
        r.Submit();
        app.Host.Frame(40);
        // Calls the warning's handler directly where the test above presses its Continue button;
        // both lead to the PIN popup.
        app.App.NoEmail.OnCallback();
        app.Host.Frame(40);
        Type(app, pin.Pin1!, "2468");
        Type(app, pin.Pin2!, "2468");
        // Equal PINs alone are not enough here: the submit button stays disabled until this toggle
        // is on.
        app.Host.Tap(pin.Legal!.SceneObject);
        Assert.True(pin.Submit!.Interactable);
        app.Host.Tap(pin.Submit.SceneObject);
        // The answer comes over a socket, so a fixed number of frames would not be a reliable
        // wait.
        app.Until(() => app.ActiveView?.SceneObject.Name == "PartnerConnect", "the partner connection");
        var profile = DataController.playerProfile.value!;
        Assert.Equal("Pia", profile.name);
        Assert.Equal("female", profile.gender);
        Assert.Equal("2468", profile.pin);
        Assert.Equal(DataController.LoginType.email, DataController.loginType);
        Assert.Equal(0, pin.OnSubmit.ListenerCount); // the one-shot listener removed itself
        Assert.Equal("", DataController.pin); // a new account does not remember the PIN

        // The new account: the sign-up, and the platform's user sign-up with the profile.
        var records = Analytics(app);
        Assert.Contains(records, r => r.Event == "firebase sign_up");
        // Last picks the newest record, so an earlier user_signup could not be mistaken for the
        // one that carries this profile.
        var signup = records.Last(r => r.Event == "platform user_signup").Parameters;
        Assert.Equal("email", signup.GetProperty("authorization_network").GetString());
        Assert.Equal("female", signup.GetProperty("gender").GetString());
    }

    [Fact]
    public void The_profile_picture_chooser_opens_behind_the_busy_indicator()
    {
        using var app = new AppUnderTest(_backend.Url);
        var r = app.App.Registration;
        Show(app, r);
        // Lets open requests finish first, so that the busy count of 1 after the tap belongs to
        // the chooser alone.
        app.Requests();
        app.Host.Frame(2);
        var spinner = app.App.Web.Spinner!;
        app.Host.Tap(r.SceneObject.Find("Card/Picture/AddProfile")!);
        Assert.True(spinner.ActiveSelf); // at once
        Assert.Equal(1, WebController.count);
        app.Host.Frame(2);
        Assert.True(app.App.Picker.isOpen); // on the next frame
        Assert.Equal(AccountText.T("ChooseProfilePhoto"), app.Host.Get("ImagePicker/Card/Title").GetComponent<Label>()!.Text);
        // Together with the two frames before, this makes 72 frames or 1.2 s, just past the second
        // that the indicator holds.
        app.Host.Frame(70); // after a second the indicator lets go; the chooser stays
        Assert.Equal(0, WebController.count);
        Assert.False(spinner.ActiveSelf);
        Assert.True(app.App.Picker.isOpen);
        app.App.Picker.Cancel();
        Assert.Null(DataController.picture);
        Assert.Empty(app.Errors);
    }

    /// <summary>
    /// The rows fix the order of the checks. A first PIN that is too short or empty gives "invalid"
    /// even if the second differs, as in the last row; only a good first PIN is compared, so "1234"
    /// with an empty second field is a "mismatch". Each call raises exactly one event.
    /// </summary>
    [Theory]
    [InlineData("1234", "1234", "submit", false, false)]
    [InlineData("1234", "", "mismatch", false, true)] // only the second field is red
    [InlineData("1234", "1243", "mismatch", true, true)]
    [InlineData("12", "12", "invalid", true, true)]
    [InlineData("", "", "invalid", true, true)]
    [InlineData("", "1234", "invalid", true, false)]
    public void CreatePin_validates_the_two_pins(string p1, string p2, string expected, bool red1, bool red2)
    {
        using var app = new AppUnderTest(_backend.Url);
        var pin = app.App.CreatePin;
        pin.acknowledgements = false;
        pin.Show();
        app.Host.Frame(40);
        var events = Record(("submit", pin.OnSubmit), ("invalid", pin.OnPinInvalid), ("mismatch", pin.OnPinMismatch));
        pin.Pin1!.Text = p1;
        pin.Pin2!.Text = p2;
        Assert.True(pin.Submit!.Interactable); // without the toggles nothing waits for consent
        pin.Validate();
        Assert.Equal(new[] { expected }, events);
        Assert.Equal(red1 ? pin.ErrorColor : pin.DefaultColor, FieldTint.Of(pin.Pin1));
        Assert.Equal(red2 ? pin.ErrorColor : pin.DefaultColor, FieldTint.Of(pin.Pin2));
        app.Host.Frame(40);
        // Only a valid pair closes the popup. After an error it stays open so that the entry can
        // be corrected.
        Assert.Equal(expected != "submit", PopupController.shown == pin);
    }

    /// <summary>
    /// Filtering and length limit work together: "1a2b-3c45" loses its letters and hyphen, which
    /// leaves 12345, and the fifth digit no longer fits, so "1234" remains.
    /// </summary>
    [Fact]
    public void Letters_typed_into_pin_fields_do_not_appear()
    {
        using var app = new AppUnderTest(_backend.Url);
        Show(app, app.App.Login);
        Type(app, app.App.Login.Pin!, "1a2b-3c45");
        Assert.Equal("1234", app.App.Login.Pin!.Text);
        Show(app, app.App.PinLogin);
        Type(app, app.App.PinLogin.Pin!, "x9y8");
        Assert.Equal("98", app.App.PinLogin.Pin!.Text);
    }

    /// <summary>
    /// Unlike registration, where an empty e-mail only raises a warning, log-in cannot go on
    /// without one. The PIN is filled in so that the e-mail is the only fault.
    /// </summary>
    [Fact]
    public void Login_with_an_empty_e_mail_tints_it_and_sends_nothing()
    {
        using var app = new AppUnderTest(_backend.Url);
        var login = app.App.Login;
        Show(app, login);
        Type(app, login.Pin!, "1234");
        _backend.Tap.Clear();
        login.Submit();
        // Nothing is expected to happen, so there is no condition to wait for; a few frames give
        // an unwanted request the chance to appear.
        app.Host.Frame(5);
        Assert.Equal(login.ErrorColor, FieldTint.Of(login.Email!));
        Assert.Equal(login.DefaultColor, FieldTint.Of(login.Pin!));
        Assert.Empty(Sent("POST", "/users/email/login"));
    }

    [Fact]
    public void Pin_login_remembers_the_pin_only_when_asked_and_a_wrong_pin_takes_the_invalid_path()
    {
        var account = _backend.Register("Quin", "male", "1357");
        // The callback fills the stored settings as an earlier run would have left them. With an
        // id, a login type and a PIN in place, the app opens on the PIN log-in with the field
        // filled and the toggle on.
        using var app = new AppUnderTest(_backend.Url, () =>
        {
            PlayerPrefs.SetString("id", account.Id);
            PlayerPrefs.SetString("loginType", "email");
            SecureStore.Set("pin", "1357");
        });
        app.Host.Frame(40);
        var pinLogin = app.App.PinLogin;
        Assert.Same(pinLogin, app.ActiveView);
        Assert.True(pinLogin.RememberPin!.IsOn);
        Assert.Equal("1357", pinLogin.Pin!.Text);

        var events = Record(("login", pinLogin.OnLogin), ("invalid", pinLogin.OnInvalidPin));
        pinLogin.Pin.Text = "0000";
        pinLogin.Submit();
        // Waits for either event, so a wrong outcome fails at the comparison below and not as a
        // timeout.
        app.Until(() => events.Count > 0, "the answer to a wrong PIN");
        Assert.Equal(new[] { "invalid" }, events);
        app.Host.Frame(40);
        Assert.Same(app.App.Message, PopupController.shown);
        Assert.Equal("Wrong PIN", app.App.Message.Title!.Text);
        Assert.Equal("", DataController.accessToken);
        Assert.Equal("1357", DataController.pin); // a failed log-in changes nothing stored

        pinLogin.Pin.Text = "1357";
        // Switching the toggle off has to do more than skip saving: the PIN stored from before
        // must be gone after the log-in.
        pinLogin.RememberPin.IsOn = false;
        pinLogin.Submit();
        app.Until(() => events.Count > 1, "the log-in");
        Assert.Equal("login", events[1]);
        Assert.Equal("", DataController.pin);
        Assert.Equal("Quin", DataController.playerProfile.value!.name);
        Assert.Equal(DataController.LoginType.email, DataController.loginType);

        // Once at start with the stored profile, once with the signed-in one; then never again.
        var logins = Analytics(app).Where(r => r.Event == "firebase login").ToList();
        Assert.Equal(2, logins.Count);
        Assert.All(logins, l => Assert.Equal("email", l.Parameters.GetProperty("authorization").GetString()));
        Assert.Equal("male", Analytics(app).Last(r => r.Event == "platform user_signup").Parameters.GetProperty("gender").GetString());
        // Refreshing a profile that has not changed must not be taken for another log-in, so the
        // count stays at 2.
        DataController.playerProfile.Refresh();
        Assert.Equal(2, Analytics(app).Count(r => r.Event == "firebase login"));
        Assert.Empty(app.Errors);
    }

    /// <summary>
    /// Nothing is stored beforehand, so the screen is shown by hand with no known way to log in.
    /// Matching the prefix "/users" covers every log-in address below it, not just the one for
    /// e-mail.
    /// </summary>
    [Fact]
    public void Pin_login_with_an_unknown_login_type_sends_nothing()
    {
        using var app = new AppUnderTest(_backend.Url);
        var pinLogin = app.App.PinLogin;
        Show(app, pinLogin);
        pinLogin.Pin!.Text = "1234";
        _backend.Tap.Clear();
        pinLogin.Submit();
        app.Host.Frame(10);
        Assert.DoesNotContain(_backend.Tap.Heads, h => h.Path.StartsWith("/users", StringComparison.Ordinal));
    }

    [Fact]
    public void Forgot_pin_checks_the_address_and_reports_the_answer()
    {
        using var app = new AppUnderTest(_backend.Url);
        var forgot = app.App.ForgotPin;
        var events = Record(("ok", forgot.OnSuccess), ("error", forgot.OnError));
        forgot.Show();
        app.Host.Frame(40);
        forgot.Email!.Text = "not an address";
        forgot.OnSubmit();
        Assert.Equal(forgot.ErrorColor, FieldTint.Of(forgot.Email));
        Assert.Same(forgot, PopupController.shown);
        forgot.Email.Text = "someone@example.com";
        forgot.OnSubmit();
        app.Until(() => events.Count > 0, "the recovery answer");
        // The list was never cleared, so this also proves that the malformed address raised
        // neither event.
        Assert.Equal(new[] { "ok" }, events);
    }

    // ---------------------------------------------------------------- partner connection

    private PartnerConnect SignedInConnect(AppUnderTest app, BackendFixture.Account me, bool qr = true)
    {
        // Returns the connection screen at rest: signed in, start-up requests answered, layout
        // settled and the tap emptied last, so a test finds only its own requests there. Pass
        // false for qr when the code is switched off, or the wait for it runs into its time limit.
        app.SignIn(me);
        app.Until(() => app.ActiveView == app.App.PartnerConnect, "the partner connection");
        app.Requests();
        // The QR code (on by the backend's remote values) arrives a little later and moves the entry down.
        if (qr) app.Until(() => app.App.PartnerConnect.qrCodeContainer!.ActiveSelf, "the own QR code");
        app.Host.Frame(40);
        _backend.Tap.Clear();
        return app.App.PartnerConnect;
    }

    [Fact]
    public void The_own_code_is_refused_without_a_request()
    {
        var me = _backend.Register("Rae");
        using var app = new AppUnderTest(_backend.Url);
        var connect = SignedInConnect(app, me);
        var own = Record(("own", connect.OnPlayerSecret));
        Assert.Equal(me.SecretId, connect.PlayerSecret!.Text);
        // Typed in lower case on purpose: the field turns letters into capitals and does not
        // double a typed hyphen, so the entry still equals the user's own code.
        Type(app, connect.PartnerSecret!.input!, me.SecretId.ToLowerInvariant());
        Assert.True(connect.Submit!.SceneObject.ActiveSelf);
        _backend.Tap.Clear();
        app.Host.Tap(connect.Submit.SceneObject);
        app.Host.Frame(10);
        Assert.Equal(new[] { "own" }, own);
        Assert.Empty(Sent("POST", "/connections"));
    }

    [Fact]
    public void The_connection_screen_lets_a_user_look_around_or_sign_out()
    {
        var me = _backend.Register("Uma");
        using var app = new AppUnderTest(_backend.Url);
        var connect = SignedInConnect(app, me);

        // The pending panel sits in the middle of its card (its padding once leaned it left).
        GameController.connectionPending.value = new Model.Connection { from = me.Id, to = "someone" };
        // Setting the pending connection directly brings up the panel without a request; the
        // frames let it fade in before its parts are measured.
        app.Host.Frame(40);
        var card = connect.SceneObject.Find("Card")!.Transform.WorldRect;
        foreach (var part in new[] { "Title", "Text", "Cancel" })
        {
            var r = connect.SceneObject.Find("Card/Connect/Pending/" + part)!.Transform.WorldRect;
            // Compares centres and not edges, since the parts differ in width; less than one unit
            // of difference is allowed.
            Assert.True(Math.Abs(r.Center.X - card.Center.X) < 1f, $"{part} is centred at {r.Center.X}, the card at {card.Center.X}");
        }
        GameController.connectionPending.value = null;
        app.Host.Frame(40);

        // A sneak peek at the packs; a pack leads back here.
        app.Host.Tap(connect.SceneObject.Find("Card/WaysOut/SneakPeek")!);
        app.Until(() => app.ActiveView == app.App.Launchpad, "the packs");
        app.Requests();
        app.Host.Frame(40);
        Assert.NotEmpty(app.App.Launchpad.packList);
        // Only an active pack will do, and First throws if the backend offers none. With no
        // partner connected, choosing it leads to the connection screen and not into the pack.
        app.App.Launchpad.OnPackClick(app.App.Launchpad.packList.First(p => p.pack!.active).pack!);
        app.Until(() => app.ActiveView == connect, "back to the partner connection");

        // Signing out: the device's token leaves the account, the session is forgotten, the intro shows.
        app.Host.Frame(40);
        app.Host.Tap(connect.SceneObject.Find("Card/WaysOut/SignOut")!);
        app.Until(() => app.ActiveView == app.App.Intro, "the intro");
        Assert.Equal("", DataController.accessToken);
        Assert.Null(DataController.playerProfile.value);
        Assert.True(GameController.IsNewUser());
        Assert.Empty(app.Errors);
    }

    /// <summary>
    /// The field adds the hyphens itself, so eight typed characters make eleven: AB12CD34 becomes
    /// AB-12-CD-34. The check runs before each key, so the button must still be hidden at
    /// AB-12-CD-3; one Backspace returns to those ten and hides it again.
    /// </summary>
    [Fact]
    public void Submit_shows_only_at_eleven_characters()
    {
        var me = _backend.Register("Sam", "male");
        using var app = new AppUnderTest(_backend.Url);
        var connect = SignedInConnect(app, me);
        var field = connect.PartnerSecret!.input!;
        app.Host.Tap(field.SceneObject);
        foreach (var c in "AB12CD34")
        {
            Assert.False(connect.Submit!.SceneObject.ActiveSelf);
            app.Host.Type(c.ToString());
        }
        Assert.True(connect.Submit!.SceneObject.ActiveSelf);
        app.Host.Press(Key.Backspace);
        Assert.False(connect.Submit.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_scanned_picture_of_the_partners_code_sends_the_request_and_shows_the_pending_panel()
    {
        var me = _backend.Register("Tia");
        var partner = _backend.Register("Uli", "male");
        using var app = new AppUnderTest(_backend.Url);
        var connect = SignedInConnect(app, me);
        var file = Path.Combine(app.ProfileFolder, "code.png");
        PictureCodec.SavePng(QrCodec.Encode(partner.SecretId, 500), file);

        app.Host.Tap(connect.qrCodeButtonScan!.SceneObject);
        Assert.True(app.App.Camera.isPlaying);
        // The open scanner takes a dropped picture file as its image, so the whole path from
        // decoding to the request runs without a camera.
        app.Host.Drop(file);
        app.Until(() => Sent("POST", "/connections").Count > 0, "the request");
        Assert.Contains(partner.SecretId, Sent("POST", "/connections")[0].Body);
        Assert.False(app.App.Camera.isPlaying);
        Assert.Equal(partner.SecretId, connect.PartnerSecret!.text);
        app.Until(() => GameController.connectionPending.value != null, "the pending connection");
        var area = connect.SceneObject.Find("Card/Connect")!;
        // The fades are checked right after the pending value appears, with no frames in between,
        // because half a second later neither panel would be moving.
        var pending = area.Find("Pending")!.GetComponent<Fade>()!;
        var entry = area.Find("Entry")!.GetComponent<Fade>()!;
        // The panels swap with a half-second fade each: the code entry goes out as the pending panel comes in.
        Assert.True(pending.isActive && pending.isFading);
        Assert.True(entry.isFadingOut);
        // A little longer than the half-second fade, so both panels have reached their final
        // state.
        app.Host.Frame(36); // 0.6 s
        Assert.True(pending.isActive && !pending.isFading);
        Assert.False(entry.SceneObject.ActiveSelf);

        // Withdrawing the request brings the entry back.
        area.Find("Pending/Cancel")!.GetComponent<Button>()!.Press();
        // The withdrawal must be answered before the panels swap back, and only then do the frames
        // for the fades count.
        app.Requests();
        app.Host.Frame(36);
        Assert.True(area.Find("Entry")!.ActiveSelf);
        Assert.False(pending.SceneObject.ActiveSelf);
        Assert.Empty(app.Errors);
    }

    /// <summary>
    /// Three scans cover three cases: a complete code is sent, "AB-CD" with five characters is only
    /// logged as a scan error, and a longer text is cut to its first eleven characters. Two
    /// requests are therefore expected from three scans.
    /// </summary>
    [Fact]
    public void Scanned_texts_are_cut_to_a_code_and_short_ones_are_not_sent()
    {
        var me = _backend.Register("Vic", "male");
        using var app = new AppUnderTest(_backend.Url);
        var connect = SignedInConnect(app, me);
        _backend.Tap.Clear();

        connect.OnScanned("12-34-56-78");
        app.Requests(); // the first scan's request has its answer before the next scan
        connect.OnScanned("AB-CD");
        AnalyticsLog.Flush();
        Assert.Equal("AB-CD", connect.PartnerSecret!.text);
        var log = File.ReadAllText(AnalyticsLog.FilePath);
        Assert.Contains("partner_connect_qr_code_scan_error", log);
        Assert.Contains("AB-CD", log);

        connect.OnScanned("12-34-56-78-XYZW"); // 15 characters: the first 11 are sent as a scan
        Assert.Equal("12-34-56-78", connect.PartnerSecret.text);
        app.Until(() => Sent("POST", "/connections").Count >= 2, "two requests");
        // The quotes are part of the match, so the value sent must be exactly the code, with
        // nothing left of the longer text behind it.
        Assert.All(Sent("POST", "/connections"), h => Assert.Contains("\"12-34-56-78\"", h.Body));
        app.Requests();
        AnalyticsLog.Flush(); // records reach the file from a worker
        Assert.Contains("partner_connect_qr_code_error", File.ReadAllText(AnalyticsLog.FilePath)); // no such user
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_qr_code_follows_the_remote_switch(bool on)
    {
        var me = _backend.Register("Wes", "male");
        using var app = new AppUnderTest(_backend.Url);
        var remote = Core.GameEngineBase.GetManager<ManagerRemoteConfig>();
        // The values are set by hand only once the manager is ready, and before signing in, so the
        // switch is already in place when the connection screen opens.
        app.Until(() => remote.IfReady(), "the remote values");
        remote.Fetched(new Dictionary<string, string> { ["show_qr_code_partner_connect"] = on ? "true" : "false" });
        var connect = SignedInConnect(app, me, on);
        // A code that should appear can be waited for. One that should stay away cannot, so the
        // other case just runs half a second of frames.
        if (on) app.Until(() => connect.qrCodeContainer!.ActiveSelf, "the QR code");
        else app.Host.Frame(30);
        Assert.Equal(on, connect.qrCodeContainer!.ActiveSelf);
        Assert.Equal(on, connect.qrCodeSubheadingTitle!.ActiveSelf);
        Assert.Equal(on, connect.qrCodeImage!.Sprite != null);
        // Reads the displayed picture back, which shows that it carries this user's code and is
        // not just any image.
        if (on) Assert.Equal(me.SecretId, QrCodec.Decode(connect.qrCodeImage.Sprite!.Picture));
    }
}
