/*
 * Works the settings screen with simulated taps and keys, then checks both what the screen shows
 * and which HTTP requests reached the backend. Each test signs in a fresh account with SignedIn,
 * brings the screen up with Open, edits fields through Retype or the dropdown values, and filters
 * the recorded requests with Heads. That record also holds the sign-in traffic, so tests that
 * count logins or reloads clear it just before the action they measure. The language code and the
 * export folder are static state: the constructor forces English, which the asserted texts depend
 * on, and Dispose puts things back.
 */
using System.Text.Json.Nodes;
using Duovel.Tests.Backend;
using Duovel.Tests.GameStart;
using Toolkit;
using Toolkit.Imaging;


namespace Duovel.Tests.Account;

/// <summary>
/// The settings screen against the real backend: when Save is offered, what a save sends and
/// what follows it (a re-login and reloads only after a change of gender or language), the
/// picture that is dropped when the screen is left unsaved, the switches saved at once, and the
/// account operations behind their confirmations.
/// </summary>
[Collection("app")]
public sealed class SettingsTests : IDisposable
{
    private const string Card = "App/Views/Settings/Card/";
    private readonly BackendFixture _backend;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the language from before
    /// the switch to "en" and Dispose can restore it.
    /// </summary>
    private readonly string _language = LocalizationManager.CurrentLanguageCode;
    /// <summary>
    /// Only the path is made here, not the folder. The new GUID gives each test instance a folder
    /// of its own, so the file counts in the export test see nothing from another run.
    /// </summary>
    private readonly string _exports = Path.Combine(Path.GetTempPath(), "duovel-exports-" + Guid.NewGuid().ToString("N"));

    public SettingsTests(BackendFixture backend)
    {
        _backend = backend;
        LocalizationManager.CurrentLanguageCode = "en";
    }

    public void Dispose()
    {
        LocalizationManager.CurrentLanguageCode = _language;
        // Static, so without the reset a later test would go on exporting into this test's folder.
        DataExport.Folder = null;
        // Tests that export nothing leave no folder, and Directory.Delete then throws
        // DirectoryNotFoundException. That is an IOException, so the catch covers it, as it does a
        // file still in use.
        try
        {
            Directory.Delete(_exports, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The caller owns the returned app and has to dispose it. With a partner the first signed-in
    /// screen is the launchpad, without one it is the partner connect screen, and the wait below
    /// expects exactly that one.
    /// </summary>
    private (AppUnderTest App, BackendFixture.Account Account) SignedIn(bool partner = false)
    {
        var account = _backend.Register("Mia");
        var app = new AppUnderTest(_backend.Url);
        app.Host.Frame(5);
        // The pair is connected before the sign-in, so the app finds the partner already there
        // when it chooses its first screen.
        if (partner) _backend.Connect(account, _backend.Register("Noah", "male"));
        app.SignIn(account);
        app.Until(() => app.ActiveView == (partner ? (View)app.App.Launchpad : app.App.PartnerConnect), "the signed-in screen");
        // Lets the requests started by the sign-in finish, so they neither take taps nor turn up
        // later among the requests a test counts.
        app.Requests();
        return (app, account);
    }

    /// <summary>
    /// The 40 frames give the view change time to finish; taps made by path depend on the screen
    /// being up, so the check fails here rather than at a later tap.
    /// </summary>
    private static Settings Open(AppUnderTest app)
    {
        ViewController.Show(app.App.Settings);
        app.Host.Frame(40);
        Assert.Same(app.App.Settings, app.ActiveView);
        return app.App.Settings;
    }

    /// <summary>
    /// Select-all and Backspace make the text replace the old content instead of adding to it. An
    /// empty text leaves the field cleared, and the last frame lets the screen react before the
    /// caller asserts.
    /// </summary>
    private static void Retype(AppUnderTest app, string path, string text)
    {
        app.Host.Tap(path);
        app.Host.Press(Key.A, Modifiers.Control);
        app.Host.Press(Key.Backspace);
        if (text.Length > 0) app.Host.Type(text);
        app.Host.Frame();
    }

    /// <summary>
    /// Method and path must match exactly, so "/users" does not find "/users/" plus an id. The list
    /// is a snapshot, and it covers everything since the last Clear.
    /// </summary>
    private List<LoopbackTap.Head> Heads(string method, string path) =>
        _backend.Tap.Heads.Where(h => h.Method == method && h.Path == path).ToList();

    [Fact]
    public void Save_is_offered_only_for_a_valid_change()
    {
        var (app, _) = SignedIn();
        // A deconstruction cannot declare a using variable, so this second name is what disposes
        // the app at the end of the test.
        using var _app = app;
        var s = Open(app);
        var submit = s.Submit!;
        Assert.False(submit.Interactable);
        Assert.Equal("Mia", s.Name!.Text);
        Assert.Equal((int)Model.Sex.female, s.Gender!.Value);

        // (field, text typed, Save offered, field tinted as an error)
        var cases = new (string Field, string Text, bool Offered, bool Error)[]
        {
            ("Name", "Mia", false, false),
            ("Name", "Mia Rose", true, false),
            ("Name", "   ", false, true),
            ("Name", "", false, true),
            ("Name", "Mia", false, false),
            ("Email", "not-an-address", false, true),
            ("Email", "", true, false),
        };
        // The rows run in order on one open screen, each starting from what the previous one left.
        // The second "Mia" therefore matters: it puts the saved name back, or the empty name would
        // still be an error while the email rows run. The last row shows that an empty email is a
        // valid change, while an empty name is an error.
        foreach (var (field, text, offered, error) in cases)
        {
            Retype(app, Card + "Profile/" + field, text);
            // The message names the row, since one assertion serves the whole loop.
            Assert.True(offered == submit.Interactable, $"{field} '{text}': Save offered {submit.Interactable}");
            var input = field == "Name" ? s.Name : s.Email;
            Assert.Equal(error ? s.ErrorColor : s.DefaultColor, FieldTint.Of(input!));
        }
        // With the saved email typed back and the name already restored, nothing differs from the
        // profile. The dropdown checks below start from that state, so each one shows the effect
        // of a single change.
        Retype(app, Card + "Profile/Email", DataController.playerProfile.value!.email!);
        Assert.False(submit.Interactable);

        // A gender or a language other than the saved one is a change; going back to it is none.
        s.Gender.Value = (int)Model.Sex.unknown;
        Assert.True(submit.Interactable);
        s.Gender.Value = (int)Model.Sex.female;
        Assert.False(submit.Interactable);
        s.Language!.Value = Settings.LanguageIndex("de");
        Assert.True(submit.Interactable);
        s.Language.Value = Settings.LanguageIndex("en");
        Assert.False(submit.Interactable);
    }

    [Fact]
    public void A_new_picture_enables_save_and_leaving_unsaved_restores_the_old_one()
    {
        var (app, _) = SignedIn();
        using var _app = app;
        var s = Open(app);
        // A new account has no picture, so null is the value that must be back after leaving
        // unsaved.
        var before = DataController.playerProfile.value!.profile_picture;
        Assert.Null(before);
        Assert.True(app.Host.Find(Card + "Profile/Picture/AddProfile")!.ActiveInHierarchy);

        // A real 8 by 8 PNG on disk, passed as a file URL. Loading does not finish within the
        // call, hence the wait for DataController.picture and one more frame for the screen to
        // show it.
        var file = Path.Combine(app.ProfileFolder, "chosen.png");
        File.WriteAllBytes(file, PictureCodec.EncodePng(new Picture(8, 8)));
        DataController.SetPicture("file://" + file);
        app.Until(() => DataController.picture != null, "the chosen picture loaded");
        app.Host.Frame();
        Assert.True(s.Submit!.Interactable);
        Assert.True(app.Host.Find(Card + "Profile/Picture/EditProfile")!.ActiveInHierarchy);

        // Escape leaves the screen without saving, which is the step under test.
        app.Host.Press(Key.Escape);
        app.Host.Frame(40);
        Assert.NotSame(s, app.ActiveView);
        Assert.Equal(before, DataController.playerProfile.value!.profile_picture);
        Assert.Null(DataController.picture);
        // The record was not cleared in this test, so this covers everything from the sign-in on:
        // choosing a picture uploads nothing until it is saved.
        Assert.Empty(Heads("POST", "/uploads"));
    }

    [Fact]
    public void A_name_change_saves_without_a_new_login_and_a_gender_change_logs_in_again_and_reloads()
    {
        var (app, account) = SignedIn();
        using var _app = app;
        var s = Open(app);
        // Drops the login made by SignedIn, so the check for no new login below looks only at the
        // save.
        _backend.Tap.Clear();
        Retype(app, Card + "Profile/Name", "Mia Rose");
        app.Host.Tap(Card + "Profile/Submit");
        app.Requests();
        // Single fails on no PATCH as well as on two, so a save sent twice would be caught.
        var patch = Heads("PATCH", "/users/" + account.Id).Single();
        var body = JsonNode.Parse(patch.Body)!;
        Assert.Equal("Mia Rose", (string?)body["name"]);
        // The save changes nothing it does not show: no PIN, no social id.
        Assert.Null(body["pin"]);
        Assert.Null(body["social_id"]);
        Assert.Empty(Heads("POST", "/users/email/login"));
        Assert.Equal("Mia Rose", DataController.playerProfile.value!.name);
        // The saved profile now equals the form, so there is nothing left to save.
        Assert.False(s.Submit!.Interactable);

        _backend.Tap.Clear();
        s.Gender!.Value = (int)Model.Sex.unknown;
        app.Host.Tap(Card + "Profile/Submit");
        app.Requests();
        // The first Requests lets the PATCH finish, the frames give the app time to send the login
        // and reloads that follow from it, and the second Requests waits for those.
        app.Host.Frame(5);
        app.Requests();
        Assert.Single(Heads("PATCH", "/users/" + account.Id));
        Assert.Single(Heads("POST", "/users/email/login"));
        // Only the presence of the reloads matters here, not how many requests they take, unlike
        // the single PATCH and login above.
        Assert.NotEmpty(Heads("GET", "/games/packs"));
        Assert.NotEmpty(Heads("GET", "/categories"));
        Assert.NotEmpty(Heads("GET", "/conversation_categories"));
        Assert.Equal("unknown", DataController.playerProfile.value!.gender);
        // The new login must not lose the PIN held in the profile.
        Assert.Equal(account.Pin, DataController.playerProfile.value.pin);
        Assert.False(s.Submit.Interactable);
    }

    [Fact]
    public void A_language_change_applies_at_once_is_kept_and_reloads_the_packs_in_it()
    {
        var (app, account) = SignedIn();
        using var _app = app;
        var s = Open(app);
        _backend.Tap.Clear();
        s.Language!.Value = Settings.LanguageIndex("de");
        app.Host.Tap(Card + "Profile/Submit");
        // In force before the backend answers.
        Assert.Equal("de", LocalizationManager.CurrentLanguageCode);
        app.Requests();
        // Frames between two waits, because the login and the reloads start only after the save
        // has been answered.
        app.Host.Frame(5);
        app.Requests();
        Assert.Single(Heads("POST", "/users/email/login"));
        // The last packs request is the one whose result stays, so its language is the one
        // checked. Header names are case-insensitive in HTTP, hence the comparison below.
        var packs = Heads("GET", "/games/packs").Last();
        Assert.Equal("de", packs.Headers.First(h => h.Key.Equals("Accept-Language", StringComparison.OrdinalIgnoreCase)).Value);
        // The German heading shows that texts already on screen were translated too, not just the
        // stored code.
        Assert.True(app.Host.IsVisible("Einstellungen"));
        Assert.Equal(Settings.LanguageIndex("de"), s.language);

        // The next start comes up in German before its first screen.
        app.Restart();
        Assert.Equal("de", LocalizationManager.CurrentLanguageCode);
        _ = account;
    }

    /// <summary>
    /// A null in the last column means no event. With "da" as the one Asian language, en to de
    /// stays within the Latin group, en to da enters the Asian group, da to en leaves it, and da to
    /// da changes nothing.
    /// </summary>
    [Theory]
    [InlineData("en", "de", null)]
    [InlineData("en", "da", "asian")]
    [InlineData("da", "en", "latin")]
    [InlineData("da", "da", null)]
    public void Choosing_between_script_groups_raises_one_event(string from, string to, string? raised)
    {
        var (app, _) = SignedIn();
        using var _app = app;
        app.App.Misc.AsianLanguages = ["da"];
        // Set before the screen opens, so the dropdown starts from this language and the choice
        // below is measured against it.
        LocalizationManager.CurrentLanguageCode = from;
        var s = Open(app);
        // The listeners are added after opening, so only events raised by the choice are recorded.
        var events = new List<string>();
        s.OnLanguageAsian.AddListener(() => events.Add("asian"));
        s.OnLanguageLatin.AddListener(() => events.Add("latin"));
        s.Language!.Value = Settings.LanguageIndex(to);
        // Comparing the whole list also catches an event raised twice or the other group's event
        // raised as well.
        Assert.Equal(raised == null ? [] : new[] { raised }, events);
    }

    [Fact]
    public void Switches_save_at_once_and_push_follows_its_row()
    {
        var (app, account) = SignedIn();
        using var _app = app;
        var s = Open(app);
        app.Host.Tap("App/Views/Settings/Header/Sections/Track/Account");
        app.Host.Frame(2);
        _backend.Tap.Clear();
        // The tap alone sends the PATCH, with no Save in between. Its body carries the PIN, unlike
        // a profile save, and Save stays unavailable because the switch is no unsaved edit.
        app.Host.Tap(Card + "Account/EmailConsent");
        app.Requests();
        var body = JsonNode.Parse(Heads("PATCH", "/users/" + account.Id).Single().Body)!;
        Assert.True((bool)body["email_consent"]!);
        Assert.Equal(account.Pin, (string?)body["pin"]);
        Assert.True(DataController.playerProfile.value!.email_consent);
        Assert.False(s.Submit!.Interactable);

        Assert.True(DataController.notifications.value);
        Assert.True(s.EnabledPushNotifications!.ActiveSelf);
        // The tap flips the local notification value, and the two objects in the row swap with it:
        // exactly one of them is active.
        app.Host.Tap(Card + "Account/PushNotifications");
        Assert.False(DataController.notifications.value);
        Assert.True(s.DisabledPushNotifications!.ActiveSelf);
        Assert.False(s.EnabledPushNotifications.ActiveSelf);

        // Shown again, the profile section is the one in front.
        ViewController.Show(app.App.Launchpad);
        // The screen has to be really left before it is opened again, since the reset to the
        // profile section is seen on a new showing.
        app.Host.Frame(40);
        Open(app);
        Assert.True(app.Host.Find(Card + "Profile")!.ActiveInHierarchy);
        Assert.False(app.Host.Find(Card + "Account")!.ActiveInHierarchy);
    }

    [Fact]
    public void Deleting_the_account_asks_first_and_then_forgets_everything()
    {
        // The partner is needed for the row that removes one to be shown.
        var (app, account) = SignedIn(partner: true);
        using var _app = app;
        Open(app);
        app.Host.Tap("App/Views/Settings/Header/Sections/Track/Account");
        app.Host.Frame(2);
        Assert.True(app.Host.Find(Card + "Account/RemovePartner")!.ActiveInHierarchy);

        // Escape on the question does nothing.
        app.Host.Tap(Card + "Account/DeleteAccount");
        app.Host.Frame(40);
        Assert.Equal("Confirm", PopupController.shown?.SceneObject.Name);
        Assert.True(app.Host.IsVisible("Delete your account?"));
        app.Host.Press(Key.Escape);
        app.Host.Frame(40);
        Assert.Null(PopupController.shown);
        Assert.Empty(Heads("DELETE", "/users"));

        // The question is asked anew after the cancelled one, and this time its primary button
        // confirms.
        app.Host.Tap(Card + "Account/DeleteAccount");
        app.Host.Frame(40);
        app.Host.Tap("App/Popups/Confirm/Primary");
        app.Requests();
        app.Host.Frame(40);
        Assert.Single(Heads("DELETE", "/users"));
        Assert.Same(app.App.Intro, app.ActiveView);
        // Nothing of the account may stay on the device: neither the stored id nor the profile.
        // The last check asks the backend with the old token, where the refused request surfaces
        // as an exception.
        Assert.Equal("", PlayerPrefs.GetString("id", ""));
        Assert.Null(DataController.playerProfile.value);
        Assert.Throws<InvalidOperationException>(() => _backend.Send(HttpMethod.Get, "/users/" + account.Id, account.Token));
    }

    [Fact]
    public void Export_saves_one_file_and_says_where()
    {
        var (app, account) = SignedIn(partner: true);
        using var _app = app;
        // Must be set before the export is tapped, or the file would go elsewhere and the count
        // below would fail.
        DataExport.Folder = _exports;
        Open(app);
        app.Host.Tap("App/Views/Settings/Header/Sections/Track/Account");
        app.Host.Frame(2);
        app.Host.Tap(Card + "Account/Export");
        app.Requests();
        app.Host.Frame(40);
        // Single proves that one export wrote one file. Its full path must then be visible on
        // screen, and on failure the message lists the texts that were.
        var file = Directory.GetFiles(_exports).Single();
        var doc = JsonNode.Parse(File.ReadAllText(file))!;
        Assert.Equal(account.Id, (string?)doc["profile"]!["id"]);
        Assert.Single(doc["connections"]!.AsArray());
        Assert.True(app.Host.IsVisible(file), string.Join(" | ", app.Host.VisibleTexts()));

        // A second export is a second file.
        PopupController.Hide();
        app.Host.Frame(40);
        app.Host.Tap(Card + "Account/Export");
        app.Requests();
        Assert.Equal(2, Directory.GetFiles(_exports).Length);
    }
}
