/*
 * Starts the app in English and switches the language under it. Three of the tests then run a
 * frame and compare the texts on screen or in single labels with the expected sentences; the
 * theory instead walks through labels and messages and looks each one up in the table of the
 * language. Show, Visible and NotVisible are the steps they share. The language is static, so the
 * constructor sets English before an app is built and Dispose puts the former language back.
 */
using Duovel.Model;
using Duovel.Tests.Backend;
using Duovel.Tests.GameStart;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel.Tests.I18n;

/// <summary>
/// The start-up, account and connection screens in another language: what is on screen redraws
/// when the language changes, messages come in the language of the moment, and no screen shows a
/// term the tables lack.
/// </summary>
[Collection("app")]
public sealed class LanguageSwitchTests : IDisposable
{
    private readonly BackendFixture _backend;
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the language from before
    /// the constructor sets 'en'.
    /// </summary>
    private readonly string _language = LocalizationManager.CurrentLanguageCode;

    public LanguageSwitchTests(BackendFixture backend)
    {
        _backend = backend;
        LocalizationManager.CurrentLanguageCode = "en";
    }

    public void Dispose() => LocalizationManager.CurrentLanguageCode = _language;

    /// <summary>
    /// Gives the change of view 40 frames to settle, so that texts of the view before are not read
    /// by mistake.
    /// </summary>
    private static void Show(AppUnderTest app, View view)
    {
        ViewController.Show(view);
        app.Host.Frame(40);
    }

    /// <summary>
    /// The texts are read once, so the given ones must be on screen together; on failure the
    /// message lists what was there instead.
    /// </summary>
    private static void Visible(AppUnderTest app, params string[] texts)
    {
        var shown = app.Host.VisibleTexts();
        foreach (var t in texts) Assert.True(shown.Contains(t), $"'{t}' is not on screen. Visible: {string.Join(" | ", shown)}");
    }

    private static void NotVisible(AppUnderTest app, params string[] texts)
    {
        var shown = app.Host.VisibleTexts();
        foreach (var t in texts) Assert.False(shown.Contains(t), $"'{t}' is still on screen. Visible: {string.Join(" | ", shown)}");
    }

    [Fact]
    public void Shown_screens_and_popups_follow_a_change_to_German_and_back()
    {
        using var app = new AppUnderTest(_backend.Url);
        app.Host.Frame(40);
        Assert.Same(app.App.Intro, app.ActiveView);
        Visible(app, "Play together", "Next");

        // A message that is up when the language changes redraws with the intro beneath it.
        app.App.Web.OnNoInternet.Invoke();
        app.Host.Frame(40);
        Visible(app, "No internet", "Try again", "Close");
        LocalizationManager.CurrentLanguage = "German";
        // A single frame must be enough to redraw in place, while opening or hiding something is
        // given 40.
        app.Host.Frame();
        Visible(app, "Kein Internet", "Prüfe deine Verbindung und versuche es erneut.", "Erneut versuchen", "Schließen", "Spielt zusammen", "Weiter");
        NotVisible(app, "No internet", "Play together", "Next");
        PopupController.Hide();
        app.Host.Frame(40);

        // A screen shown later comes in German: header, field captions, placeholders, the gender list.
        Show(app, app.App.Registration);
        Visible(app, "Erstelle dein Konto", "Dein Name", "Vorname", "Geschlecht", "Bitte wählen…", "Weiter", "Ich habe schon ein Konto");
        Assert.Equal(["Bitte wählen…", "Männlich", "Weiblich", "Divers"], app.App.Registration.Gender!.Options.Select(o => o.Text));

        // Back to English while it is up; the chosen gender stays chosen.
        app.App.Registration.Gender.SetValueWithoutNotify(2);
        LocalizationManager.CurrentLanguage = "English";
        app.Host.Frame();
        Visible(app, "Create your account", "Your name", "First name", "Female", "I already have an account");
        NotVisible(app, "Erstelle dein Konto", "Weiblich");
        Assert.Equal(2, app.App.Registration.Gender.Value);

        // The connection screen and the scanner over it.
        LocalizationManager.CurrentLanguage = "German";
        Show(app, app.App.PartnerConnect);
        Visible(app, "Verbinde dich mit deinem Partner", "Dein Code", "oder gib den Code deines Partners ein", "▣ Scannen");
        app.App.Camera.StartWork();
        app.Host.Frame();
        Visible(app, "Scanne den Code deines Partners", "Aus Zwischenablage einfügen");
        Assert.Equal("Zieh ein Bild des QR-Codes ins Fenster, füge es ein oder wähle eins aus.", app.App.Camera.Hint!.Text);
        // The hint now holds a message in place of its opening text; the switch to Danish must
        // translate that message and not bring the opening text back.
        app.App.Camera.ShowNoCode();
        LocalizationManager.CurrentLanguage = "Danish";
        app.Host.Frame();
        Assert.Equal("Der er ingen QR-kode på det billede. Prøv et andet.", app.App.Camera.Hint.Text);
        Visible(app, "Scan din partners kode");
        app.App.Camera.StopWork();
    }

    [Fact]
    public void The_game_screens_built_in_one_language_follow_a_later_change_shown_or_not()
    {
        using var app = new AppUnderTest(_backend.Url);
        app.Host.Frame(40);

        // Built in English, first shown after the change (as after choosing a language in the settings).
        LocalizationManager.CurrentLanguage = "German";
        Show(app, app.App.GameSet.Launchpad);
        app.App.GameSet.HowToPlay.Show();
        app.Host.Frame(40);
        Visible(app, "Spielen", "So wird gespielt");
        NotVisible(app, "Play", "How to play");

        // Changed again while they are up.
        LocalizationManager.CurrentLanguage = "Danish";
        app.Host.Frame();
        Visible(app, "Spil");
        NotVisible(app, "Spielen", "So wird gespielt");
        PopupController.Hide();
        app.Host.Frame(40);
    }

    [Fact]
    public void Names_and_codes_go_into_the_sentence_of_each_language_as_given()
    {
        using var app = new AppUnderTest(_backend.Url);
        var request = app.App.PartnerRequest;

        // A typed name is inserted as it stands, even one that looks like a parameter.
        LocalizationManager.SetParameter("SECRET_PROBE", "leaked");
        try
        {
            request.FormatHeader("Åsa {[SECRET_PROBE]}");
            Assert.Equal("Åsa {[SECRET_PROBE]} wants to be your partner", request.Header!.Text);
        }
        finally
        {
            // Parameters are static too, so they are cleared even when the check above fails.
            LocalizationManager.ClearParameters();
        }

        // FormatHeader is called here in English and not again after the switch, so the German
        // header must be built from the name the popup has kept.
        request.FormatHeader("Åsa");
        request.Show();
        app.Host.Frame(40);
        Assert.Equal("Åsa wants to be your partner", request.Header.Text);
        LocalizationManager.CurrentLanguage = "German";
        app.Host.Frame();
        Assert.Equal("Åsa möchte dein Partner sein", request.Header.Text);
        Visible(app, "Annehmen", "Ablehnen");
        PopupController.Hide();
        app.Host.Frame(40);

        // Sharing the own code: the clipboard and the message both carry it in German.
        DataController.playerProfile.value = new UserProfile { id = "me", name = "Ann", secret_id = "AB-12-CD-34" };
        Show(app, app.App.PartnerConnect);
        app.Host.Tap(app.App.PartnerConnect.shareButton!.SceneObject);
        app.Host.Frame(40);
        Assert.Equal("Lass uns zusammen Duovel spielen! Mein Code: AB-12-CD-34", app.Host.Clipboard.GetText());
        Assert.Equal("Lass uns zusammen Duovel spielen! Mein Code: AB-12-CD-34", app.App.Share.Quote!.Text);
        Assert.Equal("Lade deinen Partner ein", app.App.Share.Title!.Text);
        // The share popup is still open, and its title must follow as well.
        LocalizationManager.CurrentLanguage = "Swedish";
        app.Host.Frame();
        Assert.Equal("Bjud in din partner", app.App.Share.Title.Text);
    }

    /// <summary>Every message the composition shows, raised one after another.</summary>
    private static IEnumerable<(string what, Action raise)> Messages(AppRoot a) =>
    [
        ("no internet", a.Web.OnNoInternet.Invoke),
        ("network error", a.Web.OnNetworkError.Invoke),
        ("server error", a.Web.OnServerError.Invoke),
        ("unauthorised", a.Web.OnUnauthorised.Invoke),
        ("missing name", a.Registration.OnMissingName.Invoke),
        ("missing gender", a.Registration.OnMissingGender.Invoke),
        ("invalid user", a.Registration.OnInvalidUser.Invoke),
        ("login failed", a.Login.OnInvalidUser.Invoke),
        ("wrong PIN", a.PinLogin.OnInvalidPin.Invoke),
        ("Facebook expired", a.PinLogin.OnInvalidFacebookToken.Invoke),
        ("Apple expired", a.PinLogin.OnInvalidAppleToken.Invoke),
        ("recovery sent", a.ForgotPin.OnSuccess.Invoke),
        ("recovery failed", a.ForgotPin.OnError.Invoke),
        ("start failed", a.Game.OnStartFail.Invoke),
        ("no such code", a.PartnerConnect.OnFail.Invoke),
        ("own code", a.PartnerConnect.OnPlayerSecret.Invoke),
    ];

    /// <summary>
    /// Runs once for each language code, with a new test object and a new app each time.
    /// </summary>
    [Theory]
    [InlineData("da")]
    [InlineData("de")]
    public void No_label_or_message_shows_a_missing_term_or_English(string code)
    {
        using var app = new AppUnderTest(_backend.Url);
        // Set after the app was built in English, so the texts checked below are ones that had to
        // follow a change.
        LocalizationManager.CurrentLanguageCode = code;
        // Holds the texts of this language's table. A label passes if its text is among them, so
        // in German 'Weiter' passes and an English 'Next' left behind does not. A word that is the
        // same in both languages passes too, because it stands in the table.
        var own = LocalizationManager.Terms(code).Select(t => { LocalizationManager.TryGetRaw(code, t, out var s); return s; }).ToHashSet();

        // Every localised label of the account, connection and intro screens and popups.
        var roots = new Component[]
        {
            app.App.Registration, app.App.Login, app.App.PinLogin, app.App.PartnerConnect, app.App.CreatePin,
            app.App.ForgotPin, app.App.NoEmail, app.App.PartnerRequest, app.App.SharePrompt, app.App.Camera,
        };
        // Counted because the loop would also pass if it found no labels; the minimum checked
        // after it rules that out.
        int labels = 0;
        // Inactive children are included, since the test has not shown these screens and popups.
        // The term is checked here and not the text, so a gap is reported with the label's path
        // and its term.
        foreach (var root in roots)
            foreach (var l in root.SceneObject.GetComponentsInChildren<Localize>(includeInactive: true))
            {
                Assert.True(LocalizationManager.TryGetRaw(code, l.Term, out _), $"{l.SceneObject.Path}: term {l.Term} is missing in {code}");
                labels++;
            }
        Assert.True(labels > 60, "the screens' labels are localised (" + labels + ")");

        // The intro's pages and buttons.
        Show(app, app.App.Intro);
        // Labels without a letter, such as empty ones, and the app's own name have no translation
        // to look up and are passed over.
        foreach (var label in app.App.Intro.SceneObject.GetComponentsInChildren<Label>(includeInactive: true))
            if (label.Text.Any(char.IsLetter) && label.Text != "Duovel")
                Assert.True(own.Contains(label.Text), $"{label.SceneObject.Path}: '{label.Text}' is not {code}");

        // Every message: title, text and buttons in the language.
        foreach (var (what, raise) in Messages(app.App))
        {
            raise();
            app.Host.Frame(40);
            var m = app.App.Message;
            Assert.Same(m, PopupController.shown);
            // Unlike above, inactive labels are not asked for: a part of the popup that this
            // message does not use is no part of what the player reads.
            foreach (var label in m.SceneObject.GetComponentsInChildren<Label>())
                if (label.Text.Any(char.IsLetter))
                    Assert.True(own.Contains(label.Text), $"{what}: '{label.Text}' is not {code}");
            // The messages share one popup. If it stayed open, the check that it is shown would
            // also pass for a next message that never came up.
            PopupController.Hide();
            app.Host.Frame(40);
        }
    }
}
