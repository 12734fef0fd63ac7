/*
 * Drives the app through an IAppDriver and judges it from several sides: the ad state the driver
 * reports, the analytics file the app writes and the server's own list of ads it handed out. The
 * constructor switches ads on in the server's configuration, Couple registers two partners over
 * plain HTTP, LaunchWithAds starts the app, and WaitAds runs frames until a state is reached. The
 * tests share one server, and with it that list, so a test that needs only its own ads first notes
 * how long the list already is.
 */
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Duovel.Server.Services;
using Duovel.Testing;
using Microsoft.Extensions.DependencyInjection;

namespace Duovel.EndToEnd.Tests;

/// <summary>
/// Ads through the screens against the real backend: the house ads it serves, the decision of the
/// remote ad configuration, the consent form before the main screen.
/// </summary>
public sealed class AdsJourneyTests : Journey, IClassFixture<BackendServer>
{
    private readonly BackendServer _server;
    private static readonly HttpClient Http = new();

    /// <summary>
    /// xUnit runs this before each test, when the fixture has already started the server. The
    /// configuration file must exist by then, as it is read first and only its ads_config entry is
    /// replaced; the other settings stay as they were.
    /// </summary>
    public AdsJourneyTests(BackendServer server) : base(server.Url, "ads")
    {
        _server = server;
        // As an operator switches ads on for every answering turn, from the first session on.
        var file = Path.Combine(_server.DataFolder, "remote-config.json");
        var json = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        json["ads_config"] = JsonNode.Parse("""
            {
              "firstSessionsWithoutAds": 0,
              "you_answer": { "isEnable": true, "tAds": "InterstitialDefault", "needRequestCount": 1 },
              "you_guess": { "isEnable": false, "tAds": "None", "needRequestCount": 0 },
              "session_start": { "isEnable": false, "tAds": "None", "needRequestCount": 0 }
            }
            """);
        var before = File.GetLastWriteTimeUtc(file);
        File.WriteAllText(file, json.ToJsonString());
        // Guarantees a changed write time even when the file system's clock is too coarse to tell
        // two quick writes apart, so that the rewrite can be noticed by its timestamp.
        if (File.GetLastWriteTimeUtc(file) == before) File.SetLastWriteTimeUtc(file, before.AddSeconds(1));
    }

    private sealed record Account(string Id, string Token, string Secret, string Email, string Name);

    private Account Register(string name, bool european = false)
    {
        // The tests register the same names in one shared database; eight random hex digits keep
        // the addresses apart.
        var email = name.ToLowerInvariant() + "-" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        var r = Http.PostAsJsonAsync(_server.Url + "/users/email", new { pin = "1234", european_citizen = european, email, gender = "female", name }).GetAwaiter().GetResult();
        r.EnsureSuccessStatusCode();
        var json = JsonNode.Parse(r.Content.ReadAsStringAsync().GetAwaiter().GetResult())!;
        return new Account((string)json["user"]!["id"]!, (string)json["access_token"]!, (string)json["user"]!["secret_id"]!, email, name);
    }

    private void Post(string path, Account who, object body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _server.Url + path) { Content = JsonContent.Create(body) };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + who.Token);
        using var response = Http.Send(request);
        Assert.True(response.IsSuccessStatusCode, $"POST {path}: {(int)response.StatusCode}");
    }

    /// <summary>
    /// Ann asks with Ben's secret, then Ben consents under Ann's id. The order matters, since the
    /// consent answers a request that must already exist. The flag applies to Ann alone, and she is
    /// the one who signs in to the app.
    /// </summary>
    private Account Couple(bool european = false)
    {
        var ann = Register("Ann", european);
        var ben = Register("Ben");
        Post("/connections", ann, new { secret_id = ben.Secret });
        Post("/connections/" + ann.Id + "/consent", ben, new { });
        return ann;
    }

    /// <summary>
    /// The folder name decides which stored state the app starts with: launching again with the
    /// same name continues from what the earlier run saved there, which the consent test relies on.
    /// </summary>
    private IAppDriver LaunchWithAds(string folder, string geography)
    {
        var d = Create(folder);
        d.StartWithAds(Path.Combine(Root, folder), _server.Url, geography);
        return d;
    }

    protected override string Details(IAppDriver d) => $", shown ad {d.Ads("shown")}";

    /// <summary>
    /// Compares before it looks at the clock, so a state that already holds returns without running
    /// a frame. The limit counts real seconds, because the ads come over the network while the
    /// frames run. A timeout gives false rather than failing, which leaves the message to the
    /// caller's Expect.
    /// </summary>
    private bool WaitAds(IAppDriver d, string name, string value, double seconds = 20)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (d.Ads(name) != value)
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            d.Frame();
            Thread.Yield();
        }
        return true;
    }

    /// <summary>
    /// Polls for up to ten seconds and returns as soon as one interstitial record is found; after
    /// that time it returns an empty list, on which the caller's assertion fails.
    /// </summary>
    private List<JsonElement> AdEvents(IAppDriver d)
    {
        var path = d.Ads("analytics")!;
        var found = new List<JsonElement>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The records are written in the background.
        while (watch.Elapsed.TotalSeconds < 10)
        {
            // Each pass reads the file from the start, so records kept from an earlier pass would
            // be counted twice.
            found.Clear();
            if (File.Exists(path))
            {
                // Sharing for reading and writing lets this open succeed while the app still holds
                // the file for its own writes.
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                using var reader = new StreamReader(stream);
                while (reader.ReadLine() is { } line)
                {
                    var r = JsonDocument.Parse(line).RootElement;
                    // Other events are in the same file, so both service and name must match.
                    // Clone detaches the parameters from the parsed document, so they stay valid
                    // on their own.
                    if (r.GetProperty("service").GetString() == "platform" && r.GetProperty("name").GetString() == "ads_interstitial_show")
                        found.Add(r.GetProperty("parameters").Clone());
                }
            }
            if (found.Count > 0) return found;
            Thread.Sleep(50);
        }
        return found;
    }

    private string FirstPack() =>
        (string)JsonNode.Parse(Http.GetStringAsync(_server.Url + "/games/packs").GetAwaiter().GetResult())!.AsArray().First(p => (bool)p!["active"]!)!["id"]!;

    [Fact]
    public void A_turn_ends_in_the_configured_interstitial_which_closes_after_its_seconds_and_is_recorded()
    {
        var ann = Couple();
        var d = LaunchWithAds("ann", "NotEEA");
        Assert.Null(d.Ads("consent")); // no consent needed here: the main screen comes at once
        d.SignIn(ann.Id, ann.Token, ann.Email, ann.Name);
        Expect(d, WaitAds(d, "interLoaded", "True") && WaitAds(d, "appOpenReady", "True"), "the bridge loads its ads");

        // The app-open ad comes two seconds into the run when it has loaded by then, else on the
        // next return to the window; which of the two depends on how fast the network answered.
        d.Advance(2.5);
        if (d.Ads("shown") == null)
        {
            d.Focus(false);
            d.Focus(true);
            d.Frame();
        }
        Expect(d, d.Ads("shown") == "AppOpen", "the app-open ad after the start");
        // The app-open ad has to be gone before the turn starts; otherwise the wait for the
        // interstitial would begin with another ad on the screen.
        d.Advance(3.5);
        d.Press("Escape");
        d.Frame();
        Assert.Null(d.Ads("shown"));

        // A whole answering turn through the game's screens.
        d.GameAction("pack:" + FirstPack());
        Expect(d, d.WaitForGame("popup", "PackInfo"), "the pack's popup");
        d.GameAction("play");
        Expect(d, d.WaitForGame("view", "YouAnswer"), "the answering turn");
        // A popup may lie over the first question, depending on the app's state, so it is
        // dismissed only when present.
        if (d.Game("popup") != null) d.GameAction("dismiss");
        // Takes the first option each time until the view changes, so the test does not depend on
        // how many questions the pack has.
        while (d.Game("view") == "YouAnswer")
        {
            d.GameAction("answer:0");
            d.GameAction("submit");
        }
        Expect(d, WaitAds(d, "shown", "Interstitial"), "the interstitial after the turn");
        Assert.Equal("False", d.Ads("closeVisible"));
        // Escape must do nothing while the close button is hidden. After 5.5 more seconds the
        // button is there and closing works.
        d.Press("Escape");
        d.Frame();
        Assert.Equal("Interstitial", d.Ads("shown"));
        d.Advance(5.5);
        Assert.Equal("True", d.Ads("closeVisible"));
        d.AdsAction("close");
        Assert.Null(d.Ads("shown"));
        // With needRequestCount at 1, this single finished turn was enough for an ad; once it has
        // been shown the count stands at zero again.
        Assert.Equal("0", d.Ads("count:you_answer"));

        var shown = AdEvents(d);
        // The app-open ad shown earlier must not appear here, as only interstitial records are
        // collected; exactly one is expected for the one turn.
        var only = Assert.Single(shown);
        Assert.Equal("you_answer", only.GetProperty("tAdsPlace").GetString());
        Assert.Equal("InterstitialDefault", only.GetProperty("tAds").GetString());

        // The next interstitial is loading at once; back to the window right after the ad shows no app-open ad.
        Expect(d, WaitAds(d, "interLoaded", "True"), "the next interstitial loaded");
        d.Focus(false);
        d.Focus(true);
        d.Frame();
        Assert.Null(d.Ads("shown"));
        Assert.Equal("False", d.Ads("showingAd"));

        var served = _server.Services.GetRequiredService<HouseAds>().Recent;
        Assert.Contains(served, s => s.Format == "interstitial" && s.Personalised && s.NamedUser);

        // The answer can be given later from the settings' ad choices; there the form may be left as it is.
        d.GameAction("back");
        Expect(d, d.WaitForView("Game Launchpad"), "back on the launchpad");
        d.Tap("App/Views/Game Launchpad/Header/Settings");
        Expect(d, d.WaitForView("Settings"), "the settings");
        d.Frame(40);
        d.Tap("App/Views/Settings/Header/Sections/Track/Account");
        d.Frame(2);
        d.Tap("App/Views/Settings/Card/Account/AdChoices");
        d.Frame();
        Assert.Equal("Main", d.Ads("consent"));
        d.Press("Escape");
        d.Frame();
        Assert.Null(d.Ads("consent"));
        d.Tap("App/Views/Settings/Card/Account/AdChoices");
        d.Frame();
        d.AdsAction("consent:Reject");
        Assert.Null(d.Ads("consent"));
        Expect(d, WaitAds(d, "interLoaded", "True"), "an interstitial loaded under the new answer");
        // Looks at the newest entry only, because the list also holds personalised ads served
        // before the rejection.
        Assert.False(_server.Services.GetRequiredService<HouseAds>().Recent[^1].Personalised);

        // The debugging overlay lists the state and shows an ad on request; the ad's button opens what it promotes.
        d.AdsAction("debug");
        Assert.Contains("Consent: Rejected, non-personalised", d.Ads("debug"));
        d.Tap("AdsDebug/Show/Interstitial");
        d.Frame();
        Assert.Equal("Interstitial", d.Ads("shown"));
        d.AdsAction("open");
        d.Frame(30);
        Assert.Null(d.Ads("shown"));
        // What the served ad promotes may be a pack, which opens a popup, or another screen, so
        // either result counts.
        Expect(d, d.ShownPopup() == "PackInfo" || d.ActiveView() != "Game Launchpad", "the promoted screen");
    }

    [Fact]
    public void Where_consent_is_required_the_form_comes_first_and_a_rejection_gets_only_non_personalised_ads()
    {
        var ann = Couple();
        // Other tests may already have fetched personalised ads from this server. With, say, 6
        // entries noted here, Skip(6) later leaves just those served from this point on.
        int before = _server.Services.GetRequiredService<HouseAds>().Recent.Count;
        var d = LaunchWithAds("eea", "EEA");
        Assert.Equal("Main", d.Ads("consent"));
        Assert.Equal("False", d.Ads("loaded")); // the main screen waits for the answer
        d.Press("Escape");
        d.Frame();
        Assert.Equal("Main", d.Ads("consent")); // the first form cannot be closed without an answer
        d.AdsAction("consent:Choose");
        Assert.Equal("Choices", d.Ads("consent"));
        // Escape goes back one step, from the choices to the main form, and does not count as an
        // answer.
        d.Press("Escape");
        d.Frame();
        Assert.Equal("Main", d.Ads("consent")); // back to the three answers
        d.AdsAction("consent:Reject");
        Assert.Null(d.Ads("consent"));
        Assert.Equal("True", d.Ads("loaded"));

        d.SignIn(ann.Id, ann.Token, ann.Email, ann.Name);
        // Waits for two formats, so the check on the served ads covers more than interstitials.
        Expect(d, WaitAds(d, "interLoaded", "True") && WaitAds(d, "rewardedLoaded", "True"), "the bridge loads its ads");
        var served = _server.Services.GetRequiredService<HouseAds>().Recent.Skip(before).ToList();
        Assert.NotEmpty(served);
        Assert.All(served, s => Assert.False(s.Personalised || s.NamedUser, $"{s.Format} was personalised"));

        // The answer is kept: the next start asks no more.
        Quit(d);
        // Starts on the same folder after the first run has quit, so a missing form can only come
        // from the stored answer.
        d = LaunchWithAds("eea", "EEA");
        Assert.Null(d.Ads("consent"));
        Assert.Equal("True", d.Ads("loaded"));
    }

    [Fact]
    public void An_account_in_the_EEA_is_asked_once_its_profile_is_known_and_accepting_brings_personalised_ads()
    {
        // Ann is registered as European on the server, and the sign-in below passes the same flag
        // to the app.
        var ann = Couple(european: true);
        var d = LaunchWithAds("eu", "Device");
        Assert.Null(d.Ads("consent")); // the device alone does not ask for it
        d.SignIn(ann.Id, ann.Token, ann.Email, ann.Name, europeanCitizen: true);
        Expect(d, WaitAds(d, "consent", "Main"), "the consent form once the account says it is in the EEA");
        Expect(d, WaitAds(d, "interLoaded", "True"), "non-personalised ads meanwhile");
        // Picks the last interstitial rather than the last entry, since ads of other formats may
        // have been served after it.
        var last = _server.Services.GetRequiredService<HouseAds>().Recent.Last(s => s.Format == "interstitial");
        Assert.False(last.Personalised || last.NamedUser);
        // Taken after the non-personalised interstitial and before the answer, so that the entries
        // skipped below are those from before consent.
        int before = _server.Services.GetRequiredService<HouseAds>().Recent.Count;
        d.AdsAction("consent:Accept");
        Assert.Null(d.Ads("consent"));
        Expect(d, WaitAds(d, "interLoaded", "True"), "ads under the new answer");
        var served = _server.Services.GetRequiredService<HouseAds>().Recent.Skip(before).ToList();
        Assert.Contains(served, s => s.Format == "interstitial" && s.Personalised && s.NamedUser);
    }
}
