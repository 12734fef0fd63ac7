/*
 * Runs the app's Facebook and Apple sign-in from the button to the signed-in screen, with an HTTP
 * client acting as the browser. PersonAtBrowser replaces the static BrowserSignIn.Open, so when
 * the app opens a page, a background task fills in the form and follows the redirect while the
 * test thread keeps running frames with Until. Pin fills the PIN popup, and BrowsersDone at the
 * end of a test brings up failures from the background tasks. The providers, the opener and the
 * language are static: the constructor sets the providers and language, and Dispose resets all of
 * them.
 */
using System.Net;
using System.Text.RegularExpressions;
using Duovel.Tests.Backend;
using Duovel.Tests.GameStart;
using Toolkit;

namespace Duovel.Tests.Account;

/// <summary>
/// Social sign-in through the backend's stand-in, with the test in the browser's part over HTTP:
/// the authorise page, its form, and the redirect to the app's loopback listener.
/// </summary>
[Collection("app")]
public sealed partial class SocialSignInTests : IDisposable
{
    private const string Views = "App/Views/";
    private readonly BackendFixture _backend;
    /// <summary>
    /// Read before the constructor body switches to English, so Dispose can restore it.
    /// </summary>
    private readonly string _language = LocalizationManager.CurrentLanguageCode;
    /// <summary>
    /// One task for each page the app opened, kept so that BrowsersDone can wait for them and look
    /// at their outcome.
    /// </summary>
    private readonly List<Task> _browsers = new();
    /// <summary>
    /// Redirects are not followed automatically, so that the test can check the status and the
    /// target address before it makes the last request itself.
    /// </summary>
    private static readonly HttpClient Browser = new(new HttpClientHandler { AllowAutoRedirect = false });

    /// <summary>
    /// Both providers start out configured. A test that wants a button missing sets its provider to
    /// null afterwards.
    /// </summary>
    public SocialSignInTests(BackendFixture backend)
    {
        _backend = backend;
        LocalizationManager.CurrentLanguageCode = "en";
        (FacebookController.Provider, AppleController.Provider) = SocialProvider.StandIn(backend.ServerUrl);
    }

    public void Dispose()
    {
        LocalizationManager.CurrentLanguageCode = _language;
        FacebookController.Provider = null;
        AppleController.Provider = null;
        // Puts the real desktop opener back; otherwise a later test would still run this test's
        // scripted person.
        BrowserSignIn.Open = DesktopOpener.OpenURL;
    }

    /// <summary>
    /// Matches only inputs written with these attributes in this order. A hidden input named a_b
    /// with the value x&amp;amp;y gives the pair a_b and x&amp;amp;y, and the caller's HtmlDecode
    /// turns the value into x&amp;y.
    /// </summary>
    [GeneratedRegex("<input type=\"hidden\" name=\"([a-z_]+)\" value=\"([^\"]*)\">")]
    private static partial Regex Hidden();

    /// <summary>The person at the browser: reads the page, fills in the form, and the browser follows the redirect home.</summary>
    private void PersonAtBrowser(string name, string email, List<string> pages) =>
        BrowserSignIn.Open = url =>
        {
            // On a background task the opener returns at once, and the test thread can go on
            // running the app's frames while the browser's requests are under way.
            _browsers.Add(Task.Run(async () =>
            {
                var page = await Browser.GetStringAsync(url);
                // The order matters to the tests: the sign-in page is added first, and the page
                // the app answers with comes after it.
                pages.Add(page);
                // The page's hidden values are sent back unchanged next to the typed name and
                // email, as a real browser would do on submit.
                var form = Hidden().Matches(page).ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
                form["name"] = name;
                form["email"] = email;
                // Posts to the address without its query: everything before the first question
                // mark. What the sign-in needs travels in the form instead.
                using var posted = await Browser.PostAsync(url.Split('?')[0], new FormUrlEncodedContent(form));
                Assert.Equal(HttpStatusCode.Redirect, posted.StatusCode);
                var home = posted.Headers.Location!.ToString();
                Assert.StartsWith("http://127.0.0.1:", home);
                // This request to the loopback address is what hands the result to the waiting
                // app.
                pages.Add(await Browser.GetStringAsync(home));
            }));
            return true;
        };

    // The browser's part ended well each time (its checks ran on its own thread).
    private void BrowsersDone(AppUnderTest app)
    {
        app.Until(() => _browsers.All(t => t.IsCompleted), "the browser's part");
        // An exception in a background task does not fail the test by itself; without this check a
        // failed assertion in the browser's part would go unseen.
        Assert.All(_browsers, t => Assert.Null(t.Exception));
    }

    /// <summary>
    /// Types the same PIN into both fields but does not submit, because a new user must first tick
    /// the legal toggle and a returning one has none.
    /// </summary>
    private static void Pin(AppUnderTest app, string pin)
    {
        // The busy indicator of a request still in flight (the start's own) takes the taps.
        app.Requests();
        app.Host.Tap("App/Popups/CreatePin/Pin1");
        app.Host.Type(pin);
        app.Host.Tap("App/Popups/CreatePin/Pin2");
        app.Host.Type(pin);
    }

    [Fact]
    public void A_new_Facebook_user_completes_the_prefilled_form_a_returning_one_gives_only_the_PIN_and_a_restart_needs_the_PIN_alone()
    {
        // Eight random hex digits make the address new to the backend, so the first sign-in is
        // treated as a new user even when earlier runs left accounts behind.
        var email = "fiona-" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        var pages = new List<string>();
        PersonAtBrowser("Fiona Grey", email, pages);
        using var app = new AppUnderTest(_backend.Url);
        app.Host.Frame(5);
        ViewController.Show(app.App.Login);
        app.Host.Frame(40);
        Assert.True(app.Host.IsVisible("Continue with Facebook"));
        Assert.True(app.Host.IsVisible("Continue with Apple"));

        // New: the stand-in says what it is; the form comes prefilled from the Graph profile.
        app.Host.Tap(Views + "Login/Card/Social/Facebook");
        app.Until(() => app.ActiveView == app.App.RegisterFB, "the prefilled profile form");
        app.Host.Frame(40); // the browser notice fades out
        Assert.Null(PopupController.shown);
        Assert.Contains("Local test sign-in", pages[0]);
        Assert.Contains("This is not Facebook", pages[0]);
        // The person typed "Fiona Grey", but the form takes only the first name.
        Assert.Equal("Fiona", app.App.RegisterFB.Name!.Text);
        Assert.Equal(email, app.App.RegisterFB.Email!.Text);
        app.Until(() => DataController.picture != null, "the Facebook picture");
        // Loaded and shown are two moments, so they are waited for separately.
        app.Until(() => app.Host.Find(Views + "Registration Facebook/Card/Picture/EditProfile")!.ActiveInHierarchy, "the picture shown in the form");
        app.App.RegisterFB.Gender!.Value = 2;
        app.Host.Tap(Views + "Registration Facebook/Card/Submit");
        app.Host.Frame(40);
        Assert.Equal("CreatePin", PopupController.shown?.SceneObject.Name);
        // A first sign-up shows the legal toggles; the returning sign-in further down must hide
        // them.
        Assert.True(app.Host.Find("App/Popups/CreatePin/Acknowledgements")!.ActiveInHierarchy);
        Pin(app, "2468");
        app.Host.Tap("App/Popups/CreatePin/Acknowledgements/Legal");
        app.Host.Tap("App/Popups/CreatePin/Submit");
        app.Until(() => app.ActiveView == app.App.PartnerConnect, "signed in after the PIN");
        Assert.Equal(DataController.LoginType.facebook, DataController.loginType);
        Assert.Equal("Fiona", DataController.playerProfile.value!.name);
        // The Facebook picture became the account's.
        var id = DataController.playerProfile.value!.id!;
        // The upload may still be running when the signed-in screen appears, so the backend is
        // asked repeatedly until the account has a picture.
        app.Until(() => System.Text.Json.Nodes.JsonNode.Parse(_backend.Send(HttpMethod.Get, "/users/" + id, DataController.accessToken))!["profile_picture"] != null,
            "the picture uploaded");

        // A restart logs in with the PIN alone.
        app.Restart();
        app.Until(() => app.ActiveView == app.App.PinLogin, "the PIN screen");
        app.Host.Tap(Views + "PinLogin/Card/Pin");
        app.Host.Type("2468");
        app.Host.Tap(Views + "PinLogin/Card/Submit");
        app.Until(() => app.ActiveView == app.App.PartnerConnect, "signed in with the PIN");

        // Returning and complete, on another device: only the PIN popup, without the legal toggles.
        app.Restart(() => { PlayerPrefs.DeleteAll(); SecureStore.DeleteAll(); });
        ViewController.Show(app.App.Login);
        app.Host.Frame(40);
        app.Host.Tap(Views + "Login/Card/Social/Facebook");
        app.Until(() => PopupController.shown?.SceneObject.Name == "CreatePin", "the PIN popup");
        app.Host.Frame(40);
        Assert.False(app.Host.Find("App/Popups/CreatePin/Acknowledgements")!.ActiveInHierarchy);
        Pin(app, "2468");
        app.Host.Tap("App/Popups/CreatePin/Submit");
        app.Until(() => app.ActiveView == app.App.PartnerConnect, "signed in as the returning user");
        Assert.Equal("Fiona", DataController.playerProfile.value!.name);
        Assert.Equal(DataController.LoginType.facebook, DataController.loginType);
        BrowsersDone(app);
    }

    [Fact]
    public void A_Facebook_profile_without_email_goes_the_no_email_way_and_Apple_prefills_its_name()
    {
        var pages = new List<string>();
        // The empty email stands for a person whose Facebook profile shares none.
        PersonAtBrowser("Nils", "", pages);
        using var app = new AppUnderTest(_backend.Url);
        app.Host.Frame(5);
        ViewController.Show(app.App.Login);
        app.Host.Frame(40);
        app.Host.Tap(Views + "Login/Card/Social/Facebook");
        app.Until(() => app.ActiveView == app.App.RegisterFB, "the profile form");
        app.Host.Frame(40);
        Assert.Equal("", app.App.RegisterFB.Email!.Text);
        app.App.RegisterFB.Gender!.Value = 1;
        app.Requests(); // the busy indicator of the start's own requests takes taps meanwhile
        app.Host.Tap(Views + "Registration Facebook/Card/Submit");
        app.Host.Frame(40);
        // Submitting without an email leads to this popup and not to the PIN popup.
        Assert.Equal("NoEmail", PopupController.shown?.SceneObject.Name);
        PopupController.Hide();
        app.Host.Frame(40);

        var email = "ada-" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        // Replaces the first person, so the Apple button below is answered by Ada. The page list
        // goes on growing.
        PersonAtBrowser("Ada", email, pages);
        ViewController.Show(app.App.Login);
        app.Host.Frame(40);
        app.Host.Tap(Views + "Login/Card/Social/Apple");
        app.Until(() => app.ActiveView == app.App.RegisterApple, "the Apple profile form");
        Assert.Equal("Ada", app.App.RegisterApple.Name!.Text);
        Assert.Equal(email, app.App.RegisterApple.Email!.Text);
        // The Apple code was exchanged: the device keeps the refresh token for later log-ins.
        Assert.StartsWith("ey", DataController.ssoToken);
        BrowsersDone(app);
    }

    // What kind of stand-in token the device holds ("apple-code", "apple-refresh"), read from its payload.
    private static string? KindOf(string token)
    {
        // Takes the part before the first dot and changes the URL-safe Base64 characters to the
        // standard ones that FromBase64String accepts.
        var payload = token.Split('.')[0].Replace('-', '+').Replace('_', '/');
        // Restores the padding to a multiple of four: length 10 gets two equals signs, length 11
        // gets one, and length 12 gets none because of the outer remainder.
        var json = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(payload.PadRight(payload.Length + (4 - payload.Length % 4) % 4, '=')));
        return (string?)System.Text.Json.Nodes.JsonNode.Parse(json)!["Kind"];
    }

    [Fact]
    public void A_returning_Apple_user_goes_on_with_the_refresh_token_of_the_refusal_since_the_code_is_spent()
    {
        var email = "ines-" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        var pages = new List<string>();
        PersonAtBrowser("Ines", email, pages);
        using var app = new AppUnderTest(_backend.Url);
        app.Host.Frame(5);
        ViewController.Show(app.App.Login);
        app.Host.Frame(40);
        app.Host.Tap(Views + "Login/Card/Social/Apple");
        app.Until(() => app.ActiveView == app.App.RegisterApple, "the Apple profile form");
        app.Host.Frame(40);
        app.App.RegisterApple.Gender!.Value = 2;
        app.Requests(); // the busy indicator of the start's own requests takes taps meanwhile
        app.Host.Tap(Views + "Registration Apple/Card/Submit");
        app.Until(() => PopupController.shown?.SceneObject.Name == "CreatePin", "the PIN popup of the sign-up");
        app.Host.Frame(40);
        Pin(app, "1357");
        app.Host.Tap("App/Popups/CreatePin/Acknowledgements/Legal");
        app.Host.Tap("App/Popups/CreatePin/Submit");
        app.Until(() => app.ActiveView == app.App.PartnerConnect, "signed up with Apple");
        // Kept to prove later that the second device reaches the same account and not a new one.
        var id = DataController.playerProfile.value!.id;

        // Another device: the exchange answers 401 (the account has a PIN) and has spent the code;
        // the PIN popup's answer goes with the refresh token that 401 carried.
        app.Restart(() => { PlayerPrefs.DeleteAll(); SecureStore.DeleteAll(); });
        ViewController.Show(app.App.Login);
        app.Host.Frame(40);
        app.Host.Tap(Views + "Login/Card/Social/Apple");
        app.Until(() => PopupController.shown?.SceneObject.Name == "CreatePin", "the PIN popup");
        app.Host.Frame(40);
        Assert.False(app.Host.Find("App/Popups/CreatePin/Acknowledgements")!.ActiveInHierarchy);
        // Checked before the PIN is sent: the spent code has already been replaced by the refresh
        // token, which the next request relies on.
        Assert.Equal("apple-refresh", KindOf(DataController.ssoToken));
        Pin(app, "1357");
        app.Host.Tap("App/Popups/CreatePin/Submit");
        app.Until(() => app.ActiveView == app.App.PartnerConnect, "signed in as the returning Apple user");
        Assert.Null(PopupController.shown);
        Assert.Equal(id, DataController.playerProfile.value!.id);
        Assert.Equal(DataController.LoginType.apple, DataController.loginType);

        // The kept refresh token serves the later starts' PIN log-in.
        app.Restart();
        app.Until(() => app.ActiveView == app.App.PinLogin, "the PIN screen");
        app.Host.Tap(Views + "PinLogin/Card/Pin");
        app.Host.Type("1357");
        app.Host.Tap(Views + "PinLogin/Card/Submit");
        app.Until(() => app.ActiveView == app.App.PartnerConnect, "signed in with the PIN");

        // A wrong PIN in the popup is refused as such, with no session-ended message on top.
        app.Restart(() => { PlayerPrefs.DeleteAll(); SecureStore.DeleteAll(); });
        ViewController.Show(app.App.Login);
        app.Host.Frame(40);
        app.Host.Tap(Views + "Login/Card/Social/Apple");
        app.Until(() => PopupController.shown?.SceneObject.Name == "CreatePin", "the PIN popup again");
        app.Host.Frame(40);
        var sessionEnded = 0;
        // Added only after the popup is up, so the 401 that led to the popup is not counted, just
        // what the wrong PIN causes.
        WebController._instance!.OnUnauthorised.AddListener(() => sessionEnded++);
        // The account's PIN is 1357, so this one must be refused.
        Pin(app, "2468");
        app.Host.Tap("App/Popups/CreatePin/Submit");
        app.Until(() => app.Host.IsVisible("Sign-in failed"), "the refusal");
        // Waits for anything still in flight, so that a late session-ended event would still be
        // counted before the check for zero.
        app.Requests();
        Assert.Equal(0, sessionEnded);
        Assert.NotEqual(app.App.PartnerConnect, app.ActiveView);
        BrowsersDone(app);
    }

    [Fact]
    public void Without_a_configured_provider_its_button_is_not_shown()
    {
        // Set before the app starts, so the login screen never has a Facebook provider in this
        // test.
        FacebookController.Provider = null;
        using var app = new AppUnderTest(_backend.Url);
        ViewController.Show(app.App.Login);
        app.Host.Frame(40);
        Assert.False(app.Host.IsVisible("Continue with Facebook"));
        Assert.True(app.Host.IsVisible("Continue with Apple"));
        // Removed while the screen is already up: one frame later the whole social block is off,
        // so its visibility follows the providers and is not fixed when the screen opens.
        AppleController.Provider = null;
        app.Host.Frame();
        Assert.False(app.Host.Find(Views + "Login/Card/Social")!.ActiveSelf);
    }
}
