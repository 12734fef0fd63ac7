/*
 * Checks which records the analytics code writes for each call, by reading them back through a
 * records fixture. One logged event gives a platform record followed by a firebase one, while
 * sign-up goes to firebase alone and a time tag to an audience record. AnalyticsController and
 * DataController hold static state, so the debug switch and the profile are reset after use.
 */
using System.Text.Json;
using Core;
using Duovel.Model;
using Duovel.Model.Convos;
using Duovel.Tests.Framework;
using Duovel.Tests.Ui;
using Duovel.Types;
using Toolkit;
using Toolkit.Hosting;

namespace Duovel.Tests.Services;

public class AnalyticsTests : IDisposable
{
    private readonly UiFixture.Records _records = new();

    public void Dispose()
    {
        // The switch is static and would stay on for later tests.
        AnalyticsController.isLogEvents = false;
        _records.Dispose();
    }

    /// <summary>
    /// Keeps the order in which the keys were written, so the comparisons check order as well as
    /// names.
    /// </summary>
    private static string[] Keys(JsonElement parameters) => parameters.EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public void Named_events_go_to_both_services_in_their_own_spelling_with_the_same_keys()
    {
        AnalyticsController.LogPackPlay(new Game { pack_id = "p7", state = "you_answer" });
        AnalyticsController.LogPackCompleted(new Game { pack_id = "p7" });
        AnalyticsController.LogSendCoupon(new Coupon { id = "c1" });
        AnalyticsController.LogOpenDeck(new Deck { id = "d1" });
        AnalyticsController.LogSendConvo(new Starter { id = "s1" });
        AnalyticsController.LogConnection();

        var records = _records.Read();
        var expected = new (string Platform, string Firebase, string[] Keys)[]
        {
            ("packPlay", "pack_play", ["pack", "state"]),
            ("packCompleted", "pack_completed", ["pack"]),
            ("sendCoupon", "send_coupon", ["coupon"]),
            ("openDeck", "open_deck", ["deck"]),
            ("sendConvo", "send_convo", ["starter"]),
            ("succesfulConnection", "succesful_connection", []),
        };
        Assert.Equal(expected.Length * 2, records.Count);
        // Records come in pairs, platform first: event i is at 2i and 2i + 1, so sendCoupon, at i
        // = 2, is read from 4 and 5.
        for (int i = 0; i < expected.Length; i++)
        {
            var platform = records[2 * i];
            var firebase = records[2 * i + 1];
            Assert.Equal(("platform", expected[i].Platform), (platform.Service, platform.Name));
            Assert.Equal(("firebase", expected[i].Firebase), (firebase.Service, firebase.Name));
            Assert.Equal(expected[i].Keys, Keys(platform.Parameters));
            Assert.Equal(expected[i].Keys, Keys(firebase.Parameters));
        }
        // Index 1 is the firebase record of the first event, whose state value must arrive along
        // with its key.
        Assert.Equal("you_answer", records[1].Parameters.GetProperty("state").GetString());
    }

    [Fact]
    public void Firebase_gets_only_numbers_and_texts_and_the_platform_gets_the_map_unchanged()
    {
        var parameters = new Dictionary<string, object?>
        {
            ["tAds"] = TAdsLike.interstitial, ["int"] = 7, ["long"] = 8L, ["double"] = 1.5, ["text"] = "x",
            ["flag"] = true, ["single"] = 2f, ["none"] = null,
        };
        var converted = AnalyticsController.ConvertParamsToFirebaseParams(parameters);
        // Of eight entries four are left, in their order: the int 7 is widened to long, while the
        // enum, the bool, the float and the null are dropped.
        Assert.Equal(new[] { new FirebaseParameter("int", 7L), new FirebaseParameter("long", 8L), new FirebaseParameter("double", 1.5), new FirebaseParameter("text", "x") }, converted);
        Assert.IsType<long>(converted[0].Value);

        AnalyticsController.LogEvent(TAnalytics.ads_interstitial_show, new() { ["tAds"] = TAdsLike.interstitial, ["tAdsPlace"] = TAdsLike.you_answer });
        var records = _records.Read();
        Assert.Equal(2, records.Count);
        Assert.Equal(("platform", "ads_interstitial_show"), (records[0].Service, records[0].Name));
        Assert.Equal("you_answer", records[0].Parameters.GetProperty("tAdsPlace").GetString());
        Assert.Equal(("firebase", "ads_interstitial_show"), (records[1].Service, records[1].Name));
        // Both parameters are enum values, so the firebase record keeps its name but has no
        // parameters, while the platform record holds them as names.
        Assert.Empty(Keys(records[1].Parameters));
    }

    private enum TAdsLike { interstitial, you_answer }

    [Fact]
    public void The_debug_switch_writes_the_enumerated_event_to_the_log()
    {
        using var log = new LogCapture();
        AnalyticsController.LogEvent(TAnalytics.Variant, new() { ["value"] = "B" });
        // With the switch off the event is still recorded, only not written to the log.
        Assert.Empty(log.Lines);
        AnalyticsController.isLogEvents = true;
        AnalyticsController.LogEvent(TAnalytics.Variant, new() { ["value"] = "B", ["missing"] = null });
        // A null value is printed as nothing after its equals sign.
        Assert.Equal("EVENTS   Variant   [value=B,missing=]", Assert.Single(log.Lines).Text);
        AnalyticsController.LogEvent(TAnalytics.partner_connect_manual);
        // Three events were logged with two records each, whatever the switch said.
        Assert.Equal(6, _records.Read().Count);
    }

    [Fact]
    public void Login_is_recorded_at_start_and_once_more_with_the_next_profile()
    {
        var host = new HeadlessHost();
        // The profile is set before the component exists, so the first login comes from the start
        // and not from a change.
        DataController.playerProfile.value = new UserProfile { gender = "female", email_consent = true };
        host.Root.AddComponent<AnalyticsController>();
        host.Frame();
        DataController.playerProfile.value = new UserProfile { gender = "male", european_citizen = true };
        // This later profile must leave no record, as the login is repeated for one change only.
        DataController.playerProfile.value = new UserProfile { gender = "unknown" };

        var records = _records.Read();
        // Two logins, female at the start and male at the change, times two services.
        Assert.Equal(4, records.Count);
        var signups = records.Where(r => r.Service == "platform").ToList();
        Assert.Equal(["female", "male"], signups.Select(r => r.Parameters.GetProperty("gender").GetString()));
        Assert.True(signups[0].Parameters.GetProperty("email_consent").GetBoolean());
        Assert.True(signups[1].Parameters.GetProperty("european_citizen").GetBoolean());
        Assert.Equal(LocalizationManager.CurrentLanguageCode, signups[0].Parameters.GetProperty("language").GetString());
        var network = DataController.loginType.ToString();
        Assert.Equal(network, signups[0].Parameters.GetProperty(PlatformAnalytics.ParameterAuthorizationNetwork).GetString());
        var logins = records.Where(r => r.Service == "firebase").ToList();
        Assert.All(logins, l => Assert.Equal(("login", network), (l.Name, l.Parameters.GetProperty("authorization").GetString())));
        // The profile is static, so it is cleared for the tests that follow.
        DataController.playerProfile.value = null;
    }

    [Fact]
    public void Sign_up_goes_to_firebase_only_and_time_tags_carry_whole_seconds()
    {
        // Read before the tag is sent, so the tag's value must lie between this reading and one
        // taken afterwards.
        long before = DataController.timestamp;
        AnalyticsController.LogSignup();
        AnalyticsController.SendTimeTag(AudienceTags.SignupTime);
        var records = _records.Read();
        Assert.Equal(("firebase", "sign_up"), (records[0].Service, records[0].Name));
        Assert.Equal(("audience", "signup_time"), (records[1].Service, records[1].Name));
        var value = long.Parse(records[1].Parameters.GetProperty("value").GetString()!);
        Assert.InRange(value, before, DataController.timestamp);
    }

    [Fact]
    public void A_record_line_holds_service_name_parameters_and_utc_time()
    {
        // The quote in the value comes out as a JSON unicode escape, and the 6 ms as .006 with a Z
        // for UTC.
        var line = AnalyticsLog.Format("platform", "x", [new("a", 1), new("b", "t\"q")], new DateTime(2026, 1, 2, 3, 4, 5, 6, DateTimeKind.Utc));
        Assert.Equal("{\"service\":\"platform\",\"name\":\"x\",\"parameters\":{\"a\":1,\"b\":\"t\\u0022q\"},\"time\":\"2026-01-02T03:04:05.006Z\"}", line);
    }
}
