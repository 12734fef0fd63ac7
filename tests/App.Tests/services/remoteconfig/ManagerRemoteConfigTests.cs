/*
 * Checks how ManagerRemoteConfig answers before, at and after a fetch, and how a value stays fixed
 * once it has been read. Start stands for one launch on the same stored preferences, and Fetched
 * hands in the service's values, or null for a failed fetch. Pinned values live in
 * SettingsRemoteConfig and outlast a launch, so the order of reads, fetches and starts decides
 * what each test sees. The last tests cover the ad decision per place and the key names.
 */
using Duovel.Managers;
using Duovel.Tests.Framework;
using Duovel.Tests.Ui;
using Duovel.Types;

namespace Duovel.Tests.Services;

public class ManagerRemoteConfigTests : IDisposable
{
    private readonly UiFixture.Records _records = new();
    private readonly PrefsSandbox _box = new();

    public void Dispose()
    {
        _box.Dispose();
        _records.Dispose();
    }

    // One start of the app: a new manager on the stored preferences.
    private ManagerRemoteConfig Start()
    {
        _box.Restart();
        // The pins are initialized after the preferences restart and before the manager gets them,
        // so it starts with what earlier launches stored.
        var pins = new SettingsRemoteConfig();
        pins.Initialize();
        return new ManagerRemoteConfig { settingsRemoteConfig = pins };
    }

    // The labels of the Variant events, as one of the analytics services received them.
    private List<string?> Variants()
    {
        // The same event can be recorded for several services, so only the entries of the first
        // one found are kept. With no records the list is empty and records[0] is not evaluated,
        // because the filter has nothing to run on.
        var records = _records.Read().Where(r => r.Name == "Variant").ToList();
        return records.Where(r => r.Service == records[0].Service).Select(r => r.Parameters.GetProperty("value").GetString()).ToList();
    }

    private static Dictionary<string, string> Values(params (string Key, string Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => p.Value);

    [Fact]
    public void Values_are_defaults_until_the_fetch_and_waiting_requests_are_answered_in_order_at_it()
    {
        var remote = Start();
        var answers = new List<string>();
        Assert.False(remote.GetValue(TRemoteConfig.ShowQrCodePartnerConnect, false));
        // Asked before the fetch, these two have to wait. The answers list records the order in
        // which the callbacks run.
        remote.GetValueAsync(TRemoteConfig.ShowQrCodePartnerConnect, false, v => answers.Add("qr " + v));
        remote.GetValueAsync(TRemoteConfig.Variant, "", v => answers.Add("variant " + v));
        Assert.Empty(answers);

        // 4294967297 is 2^32 + 1, so keeping only the low 32 bits leaves 1.
        remote.Fetched(Values(("show_qr_code_partner_connect", "true"), ("count", "4294967297"), ("Variant", "B"), ("word", "many")));
        Assert.Equal(new[] { "qr True", "variant B" }, answers);
        Assert.True(remote.IfReady());
        Assert.True(remote.GetValue(TRemoteConfig.ShowQrCodePartnerConnect, false));
        Assert.Equal(1, remote.GetValue("count", 0)); // narrowed to 32 bits
        Assert.Equal(7, remote.GetValue("word", 7)); // not a number: the default, and nothing pinned
        // Asked again with another default: had the 7 been pinned by the line before, it would
        // come back here.
        Assert.Equal(4, remote.GetValue("word", 4));
        Assert.False(remote.settingsRemoteConfig!.IfContainsKey("word"));
        Assert.Equal("", remote.GetValue(TRemoteConfig.AdsId, "")); // not held: the default, nothing pinned
        Assert.False(remote.settingsRemoteConfig.IfContainsKey("id_ads"));
        Assert.Equal(2.5, remote.GetValue("count", 2.5)); // a kind the service does not hand out

        remote.GetValueAsync(TRemoteConfig.Variant, "", v => answers.Add("after " + v));
        Assert.Equal("after B", answers[^1]); // within the call
        // Variant was requested twice in this launch, yet only one event was sent.
        Assert.Equal(new[] { "B" }, Variants());
    }

    [Fact]
    public void A_value_read_once_stays_pinned_across_restarts_after_the_remote_value_changed()
    {
        var remote = Start();
        remote.Fetched(Values(("show_qr_code_partner_connect", "false"), ("show_sneak_peek_button", "true"), ("Variant", "A")));
        Assert.False(remote.GetValue(TRemoteConfig.ShowQrCodePartnerConnect, true));

        remote = Start();
        // Each value is changed from the first launch, so each answer below shows which launch it
        // comes from.
        remote.Fetched(Values(("show_qr_code_partner_connect", "true"), ("show_sneak_peek_button", "false"), ("Variant", "B")));
        Assert.False(remote.GetValue(TRemoteConfig.ShowQrCodePartnerConnect, true)); // pinned at its first read
        Assert.Equal("A", remote.GetValue(TRemoteConfig.Variant, "")); // read at the first start's fetch
        // The default is true and the first launch held "true", so false can only come from this
        // launch's fetch.
        Assert.False(remote.GetValue(TRemoteConfig.ShowSneakPeekButton, true)); // never read before: today's value
        // One event per launch. The second reports the pinned "A" and not the "B" just fetched.
        Assert.Equal(new[] { "A", "A" }, Variants());
    }

    [Fact]
    public void A_failed_fetch_uses_the_set_an_earlier_start_activated_and_without_one_never_answers()
    {
        var remote = Start();
        var answers = new List<string>();
        remote.GetValueAsync(TRemoteConfig.Variant, "x", answers.Add);
        remote.Fetched(null);
        Assert.True(remote.IfReady());
        Assert.Empty(answers); // no keys: the waiting request is never answered
        // After the failed fetch the manager counts as ready, so a new request is answered within
        // the call, with its own default.
        remote.GetValueAsync(TRemoteConfig.Variant, "x", answers.Add);
        Assert.Equal(new[] { "x" }, answers);

        // Nothing reads the value in this launch, so it is not pinned. The "ads" found below
        // therefore comes from the stored set of fetched values.
        Start().Fetched(Values(("id_ads", "ads")));
        remote = Start();
        remote.Fetched(null);
        Assert.Equal("ads", remote.GetValue(TRemoteConfig.AdsId, ""));
    }

    /// <summary>
    /// Apart from "pack_win", which is complete, each place departs from the full form in its own
    /// way. "session_start" writes the kind of ad in lower case and is still recognised, so case is
    /// ignored there.
    /// </summary>
    private const string Config =
        "{\"pack_win\":{\"isEnable\":true,\"tAds\":\"RewardedVideoDefault\",\"needRequestCount\":3}," +
        "\"session_start\":{\"isEnable\":true,\"tAds\":\"interstitialdefault\"}," +
        "\"you_answer\":{\"isEnable\":false,\"tAds\":\"InterstitialDefault\",\"needRequestCount\":2}," +
        "\"you_guess\":{\"tAds\":\"InterstitialDefault\",\"needRequestCount\":2}," +
        "\"you_see_guesses\":{\"isEnable\":true,\"tAds\":\"Banner\",\"needRequestCount\":1}," +
        "\"pack_loss\":\"InterstitialDefault\"}";

    /// <summary>
    /// Kind and count are settled separately: "you_see_guesses" has an unknown kind but keeps its
    /// count of 1, while a place that is off or lacks "isEnable" loses its count of 2 as well.
    /// </summary>
    [Theory]
    [InlineData("ads", Config, TAdsPlace.pack_win, TAds.RewardedVideoDefault, 3)]
    [InlineData("ads", Config, TAdsPlace.session_start, TAds.InterstitialDefault, 0)] // no count: 0
    [InlineData("ads", Config, TAdsPlace.you_answer, TAds.None, 0)] // switched off
    [InlineData("ads", Config, TAdsPlace.you_guess, TAds.None, 0)] // no "isEnable"
    [InlineData("ads", Config, TAdsPlace.you_see_guesses, TAds.None, 1)] // not a kind of ad
    [InlineData("ads", Config, TAdsPlace.pack_loss, TAds.None, 0)] // not an object
    [InlineData("ads", Config, TAdsPlace.None, TAds.None, 0)] // no such place
    [InlineData("", Config, TAdsPlace.pack_win, TAds.None, 0)] // "id_ads" empty
    [InlineData("missing", Config, TAdsPlace.pack_win, TAds.None, 0)] // names a key the service lacks
    [InlineData("ads", "{not json", TAdsPlace.pack_win, TAds.None, 0)]
    [InlineData("ads", "[1,2]", TAdsPlace.pack_win, TAds.None, 0)]
    public void The_ad_decision_per_place(string idAds, string config, TAdsPlace place, TAds tAds, int count)
    {
        var remote = Start();
        ManagerRemoteConfig.Ads? decision = null;
        remote.GetValueAsyncAds(place, a => decision = a);
        Assert.Null(decision); // waits for the fetch
        // The decision takes two lookups: "id_ads" holds the name of another key, and the value of
        // that key is the JSON with the places. With "missing" the second lookup finds nothing.
        remote.Fetched(Values(("id_ads", idAds), ("ads", config)));
        Assert.Equal(new ManagerRemoteConfig.Ads(tAds, count), decision);
    }

    /// <summary>
    /// Variant and None have no key of their own form and give their plain name.
    /// </summary>
    [Theory]
    [InlineData(TRemoteConfig.ShowSneakPeekButton, "show_sneak_peek_button")]
    [InlineData(TRemoteConfig.ShowQrCodePartnerConnect, "show_qr_code_partner_connect")]
    [InlineData(TRemoteConfig.AdsId, "id_ads")]
    [InlineData(TRemoteConfig.Variant, "Variant")]
    [InlineData(TRemoteConfig.None, "None")]
    public void Keys(TRemoteConfig value, string key) => Assert.Equal(key, value.GetKey());
}
