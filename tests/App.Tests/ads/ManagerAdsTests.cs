/*
 * Tests when the ads manager shows an interstitial for a place in the app, driven by a JSON
 * configuration. Each test builds an AdsRig around the FakeAdNetwork, calls the manager, advances
 * the scene clock, and then compares the network's list of shows with the per-place request
 * counters and the log of shown ads. Timing matters throughout: a shown ad blocks further ones for
 * 30 seconds, and a due ad that is not loaded is retried every 2 seconds. Preferences a run
 * depends on are written through a callback handed to the rig.
 */
using Core;
using Duovel.Managers;
using Duovel.Types;

namespace Duovel.Tests.Ads;

// The ads manager, the bridge and the engine object are class-wide.
[Collection("engine")]
public sealed class ManagerAdsTests : IDisposable
{
    /// <summary>
    /// Kept in a field so that Dispose can release the rig even after a failed assertion.
    /// </summary>
    private AdsRig? _rig;

    public void Dispose() => _rig?.Dispose();

    private AdsRig Rig(string? config, Action? before = null)
    {
        _rig = new AdsRig(config, before);
        _rig.FillAll();
        // From here on each load is ready at once, so a missing show comes from the manager's
        // decision and not from an empty network.
        _rig.Network.FillAtOnce = true;
        return _rig;
    }

    // needRequestCount against the chances that show an ad, with each chance 31 s after the last
    // (past the block), and the counter left after the sixth.
    [Theory]
    [InlineData(0, new[] { 1, 2, 3, 4, 5, 6 }, 0)]
    [InlineData(1, new[] { 1, 2, 3, 4, 5, 6 }, 0)]
    [InlineData(3, new[] { 3, 6 }, 0)]
    [InlineData(4, new[] { 4 }, 2)]
    public void The_place_shows_on_every_nth_chance_and_a_shown_ad_resets_its_counter(int need, int[] showing, int left)
    {
        // With a need of 3, chances 1 and 2 only count and chance 3 shows and resets to 0, as does
        // chance 6. With 4, the show at chance 4 leaves chances 5 and 6 counted, hence 2. A need
        // of 0 acts like 1.
        var rig = Rig(AdsRig.Config(("you_answer", "InterstitialDefault", need)));
        var shownAt = new List<int>();
        for (int chance = 1; chance <= 6; chance++)
        {
            // Shows accumulates over the whole run, so a show at this chance appears only as a
            // difference.
            int before = rig.Network.ShowsOf(AdFormat.Interstitial);
            rig.Ads.ShowAdsRemoteConfig(TAdsPlace.you_answer);
            rig.Frames();
            if (rig.Network.ShowsOf(AdFormat.Interstitial) > before)
            {
                shownAt.Add(chance);
                rig.CloseInterstitial();
            }
            rig.Scene.Run(31);
        }
        Assert.Equal(showing, shownAt);
        Assert.Equal(left, rig.Counters.GetRequestCount(TAdsPlace.you_answer));
        Assert.Equal(showing.Length, rig.Shown().Count);
        Assert.All(rig.Network.Shows.Where(s => s.Format == AdFormat.Interstitial), s => Assert.Equal("you_answer Interstitial-ad-space", s.AdSpace));
    }

    [Fact]
    public void Within_30_seconds_of_a_shown_ad_another_place_neither_shows_nor_counts_and_after_them_it_does()
    {
        // Both places need a single request, so only the time block can keep pack_win from
        // showing.
        var rig = Rig(AdsRig.Config(("you_answer", "InterstitialDefault", 1), ("pack_win", "RewardedVideoDefault", 1)));
        bool completed = false;
        rig.Ads.ShowAdsRemoteConfig(TAdsPlace.you_answer);
        rig.CloseInterstitial();
        rig.Scene.Run(29.5);
        rig.Ads.ShowAdsRemoteConfig(TAdsPlace.pack_win, () => completed = true);
        Assert.True(completed); // a blocked place calls its completion at once
        Assert.Equal(0, rig.Counters.GetRequestCount(TAdsPlace.pack_win));
        Assert.Equal(1, rig.Network.ShowsOf(AdFormat.Interstitial));

        // 29.5 s plus 1 s makes 30.5 s since the ad, just past the block.
        rig.Scene.Run(1);
        rig.Ads.ShowAdsRemoteConfig(TAdsPlace.pack_win);
        rig.Frames();
        // A rewarded-video decision is shown as an interstitial and logged as what it was.
        Assert.Equal(new[] { "you_answer/InterstitialDefault", "pack_win/RewardedVideoDefault" }, rig.Shown());
        Assert.Equal(2, rig.Network.ShowsOf(AdFormat.Interstitial));
        Assert.Equal(0, rig.Network.ShowsOf(AdFormat.Rewarded));
    }

    // Every way the configuration can say "no ad": nothing shows and nothing is counted.
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("{\"pack_win\":{\"isEnable\":true,\"tAds\":\"InterstitialDefault\",\"needRequestCount\":1}}")]
    [InlineData("{\"you_answer\":{\"isEnable\":false,\"tAds\":\"InterstitialDefault\",\"needRequestCount\":1}}")]
    [InlineData("{\"you_answer\":{\"isEnable\":true,\"tAds\":\"None\",\"needRequestCount\":1}}")]
    [InlineData("{\"you_answer\":{\"isEnable\":true,\"tAds\":\"Banner\",\"needRequestCount\":1}}")]
    public void A_None_decision_neither_shows_nor_counts(string? config)
    {
        // An interstitial is loaded by now, so the absence of shows is due to the configuration
        // alone.
        var rig = Rig(config);
        bool completed = false;
        rig.Ads.ShowAdsRemoteConfig(TAdsPlace.you_answer, () => completed = true);
        rig.Frames();
        Assert.Equal(0, rig.Counters.GetRequestCount(TAdsPlace.you_answer));
        Assert.Empty(rig.Network.Shows);
        // A "no ad" decision must not arm the retry timer either, or an ad could still turn up
        // later.
        Assert.Null(rig.Ads.interstitialShowTryTimer);
        Assert.False(completed); // no ad, no completion: as the callers expect none
    }

    [Fact]
    public void Without_a_loaded_ad_it_retries_every_2_seconds_and_shows_later_without_counting_again()
    {
        // Built without the Rig helper, which would fill the loads; here they have to stay
        // pending.
        _rig = new AdsRig(AdsRig.Config(("you_guess", "InterstitialDefault", 2)));
        var rig = _rig;
        // The place needs 2 requests: this call counts 1 and is not due, the next one reaches 2.
        rig.Ads.ShowAdsRemoteConfig(TAdsPlace.you_guess);
        rig.Ads.ShowAdsRemoteConfig(TAdsPlace.you_guess);
        Assert.Equal(2, rig.Counters.GetRequestCount(TAdsPlace.you_guess)); // due, but nothing is loaded
        Assert.NotNull(rig.Ads.interstitialShowTryTimer);
        Assert.Equal(TAdsPlace.you_guess, rig.Ads.interstitialTAdsPlace);

        // Tries fall at about 2 s and 4 s, and neither may touch the counter.
        rig.Scene.Run(5); // two retries in vain
        Assert.Empty(rig.Network.Shows);
        Assert.NotNull(rig.Ads.interstitialShowTryTimer);
        Assert.Equal(2, rig.Counters.GetRequestCount(TAdsPlace.you_guess));

        rig.Network.Fill(AdFormat.Interstitial);
        // The clock reaches about 7 s, which takes in the try at 6 s, the first with an ad loaded.
        rig.Scene.Run(2);
        Assert.Equal(1, rig.Network.ShowsOf(AdFormat.Interstitial));
        // The counter goes back to 0 when the ad is shown, not when it falls due.
        Assert.Equal(0, rig.Counters.GetRequestCount(TAdsPlace.you_guess));
        Assert.Null(rig.Ads.interstitialShowTryTimer);
        Assert.Equal(new[] { "you_guess/InterstitialDefault" }, rig.Shown());
    }

    [Fact]
    public void With_a_success_action_an_unloaded_ad_arms_no_retry()
    {
        _rig = new AdsRig(AdsRig.Config(("pack_win", "InterstitialDefault", 1)));
        bool done = false;
        // A caller that passes a success action gets neither a late ad nor the action when nothing
        // is loaded; without the action, the same situation arms the timer.
        _rig.Ads.ShowInterstitial(TAdsPlace.pack_win, TAds.InterstitialDefault, () => done = true);
        Assert.False(done);
        Assert.Null(_rig.Ads.interstitialShowTryTimer);
    }

    [Fact]
    public void Counters_survive_a_restart_and_the_first_sessions_of_the_configuration_neither_show_nor_count()
    {
        // The slice drops the opening brace of the generated JSON, so that the session limit can
        // be put in front as the first property.
        var config = "{\"firstSessionsWithoutAds\":2," + AdsRig.Config(("you_answer", "InterstitialDefault", 2))[1..];
        var rig = Rig(config, () => PlayerPrefs.SetInt(InterstitialController.SessionKey, 2));
        rig.Ads.ShowAdsRemoteConfig(TAdsPlace.you_answer);
        Assert.Equal(0, rig.Counters.GetRequestCount(TAdsPlace.you_answer));

        // Session 3 is the first one past the limit of 2, so the same call now counts.
        rig.Start(config, () => PlayerPrefs.SetInt(InterstitialController.SessionKey, 3));
        rig.FillAll();
        rig.Ads.ShowAdsRemoteConfig(TAdsPlace.you_answer);
        Assert.Equal(1, rig.Counters.GetRequestCount(TAdsPlace.you_answer));
        // This run makes no request of its own, so the 1 can only come from what the previous run
        // stored.
        rig.Start(config);
        Assert.Equal(1, rig.Counters.GetRequestCount(TAdsPlace.you_answer));
    }

    [Fact]
    public void The_session_start_ad_is_asked_for_except_in_sessions_1_and_10_and_a_blocked_start_is_not_counted()
    {
        var rig = Rig(AdsRig.Config(("session_start", "InterstitialDefault", 0)));
        // Each unblocked Show on this component begins another session, which lets one test walk
        // through eleven of them.
        var sessions = new Toolkit.SceneObject("Sessions", rig.Scene.Root).Add<InterstitialController>();
        var asked = new List<int>();
        for (int run = 1; run <= 11; run++)
        {
            // Growth of the manager's request list tells whether this session asked for an ad.
            int before = rig.Ads.requested.Count;
            sessions.Show();
            if (rig.Ads.requested.Count > before) asked.Add(InterstitialController.SessionCount());
            // 31 s clears the 30 s block; without it the next start would not count as a session.
            rig.Scene.Run(31);
        }
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7, 8, 9, 11 }, asked);
        Assert.Equal(11, InterstitialController.SessionCount());

        // Right after a shown ad the start is neither counted nor asked for.
        sessions.Show();
        // The start just made is session 12. No time passes before the next Show, so that one
        // falls within the block and the count stays at 12.
        Assert.Equal(12, InterstitialController.SessionCount());
        sessions.Show();
        Assert.Equal(12, InterstitialController.SessionCount());
    }

    [Fact]
    public void Only_one_forwarding_component_lives_and_the_manager_finds_or_makes_it()
    {
        _rig = new AdsRig(null);
        var ads = _rig.Ads;
        Assert.NotNull(ads.controllerAdsMax);
        Assert.Equal("ControllerAds", ads.controllerAdsMax!.SceneObject.Name);
        var second = new Toolkit.SceneObject("Another", _rig.Scene.Root);
        second.Add<ControllerAdsMax>();
        // The duplicate is judged only after frames have run, and its whole scene object has to
        // go, not just the component.
        _rig.Frames();
        Assert.True(second.IsDestroyed);
        Assert.Same(ads.controllerAdsMax, ControllerAdsMax.instance);
    }
}
