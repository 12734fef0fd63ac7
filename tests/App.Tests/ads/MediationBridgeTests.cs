/*
 * Tests the bridge between the app and an ad network: starting, loading, showing, and reacting to
 * the network's reports. FakeAdNetwork records loads and shows, and the tests raise events on it
 * by hand. Those reports reach the bridge's state only once frames have run on the UI thread, so a
 * test calls Frames between raising an event and checking its effect. Start-up matters too: by
 * default the rig comes with the network started, while started: false leaves time to alter the
 * settings first.
 */
using Core;
using Duovel.Managers;
using Duovel.Types;

namespace Duovel.Tests.Ads;

/// <summary>
/// The bridge works with static state and stored preferences, so this class shares the collection
/// that keeps such tests from running side by side.
/// </summary>
[Collection("engine")]
public sealed class MediationBridgeTests : IDisposable
{
    private AdsRig? _rig;

    public void Dispose() => _rig?.Dispose();

    /// <summary>
    /// Loads stay pending here, so each test decides when an ad arrives; the callback lets it store
    /// preferences ahead of the start.
    /// </summary>
    private AdsRig Rig(Action? before = null)
    {
        _rig = new AdsRig(AdsRig.Config(("you_answer", "InterstitialDefault", 1)), before);
        return _rig;
    }

    [Fact]
    public void A_started_bridge_loads_rewarded_interstitial_and_app_open_in_that_order_and_reports_them_loaded()
    {
        var rig = Rig();
        Assert.True(rig.Bridge.Isinitialized);
        Assert.Equal(new[] { AdFormat.Rewarded, AdFormat.Interstitial, AdFormat.AppOpen }, rig.Network.Loads);
        // A requested load is not a loaded ad: the flag stays false until the network reports
        // Loaded.
        Assert.False(rig.Bridge.IsInterLoaded);
        rig.FillAll();
        Assert.True(rig.Bridge.IsInterLoaded && rig.Bridge.IsRewardedLoaded && rig.Bridge.isAppOpenReady);
        Assert.True(rig.Ads.IfInterstitialReady());
    }

    [Fact]
    public void With_NoAds_1_no_interstitial_app_open_or_banner_loads_or_shows_while_rewarded_ads_still_do()
    {
        var rig = Rig(() => PlayerPrefs.SetInt(MediationAdsManager.NoAdsKey, 1));
        Assert.True(rig.Bridge.adsDisabled);
        // Banners are switched on so that the missing banner load is due to NoAds and not to this
        // setting.
        rig.Bridge.UseBannerAds = true;
        rig.Bridge.LoadBanner();
        rig.Bridge.LoadInterstitial();
        rig.Bridge.ShowAppOpen();
        rig.Bridge.showInterstitialAd("you_answer");
        // The single entry is the rewarded load made at start; the four calls above added nothing.
        Assert.Equal(new[] { AdFormat.Rewarded }, rig.Network.Loads);
        rig.FillAll();

        int rewards = 0;
        rig.Bridge.showRewardedVideoAd(() => rewards++, "pack_win");
        Assert.Equal(new[] { (AdFormat.Rewarded, "pack_win Rewarded-ad-space") }, rig.Network.Shows);
        rig.Network.Raise(AdFormat.Rewarded, AdEventKind.Rewarded);
        Assert.Equal(0, rewards); // the report waits for the UI thread
        rig.Frames();
        Assert.Equal(1, rewards);

        // The manager keeps retrying without effect.
        rig.Ads.ShowAdsRemoteConfig(TAdsPlace.you_answer);
        // Long enough for two tries at 2-second intervals, after which the timer must still be
        // armed.
        rig.Scene.Run(4.5);
        Assert.NotNull(rig.Ads.interstitialShowTryTimer);
        Assert.Empty(rig.Shown());
    }

    [Fact]
    public void A_dismissed_interstitial_starts_the_next_load_and_a_failed_show_clears_the_flags()
    {
        var rig = Rig();
        rig.FillAll();
        rig.Bridge.showInterstitialAd("you_answer");
        Assert.True(rig.Bridge.isshowingAd);
        rig.Network.Raise(AdFormat.Interstitial, AdEventKind.Dismissed);
        rig.Frames();
        Assert.False(rig.Bridge.IsInterLoaded);
        // One load from the start and one from the dismissal. The second is still pending, which
        // is why the loaded flag is false.
        Assert.Equal(2, rig.Network.Loads.Count(f => f == AdFormat.Interstitial));

        // The second show needs an ad, so the load begun by the dismissal is filled first.
        rig.Network.Fill(AdFormat.Interstitial);
        rig.Frames();
        rig.Bridge.showInterstitialAd("you_guess");
        rig.Network.Raise(AdFormat.Interstitial, AdEventKind.ShowFailed, "gone");
        rig.Frames();
        Assert.False(rig.Bridge.isshowingAd);
        Assert.False(rig.Bridge.IsInterLoaded);
    }

    [Fact]
    public void A_show_request_with_nothing_loaded_starts_a_load_and_shows_nothing()
    {
        var rig = Rig();
        rig.Bridge.showInterstitialAd("you_answer");
        rig.Bridge.showRewardedVideoAd(null, "pack_win");
        Assert.Empty(rig.Network.Shows);
        // The load made at start is one, and the refused show adds the second; the same holds for
        // rewarded ads.
        Assert.Equal(2, rig.Network.Loads.Count(f => f == AdFormat.Interstitial));
        Assert.Equal(2, rig.Network.Loads.Count(f => f == AdFormat.Rewarded));
    }

    [Fact]
    public void Back_in_the_window_after_an_interstitial_no_app_open_ad_comes_and_on_the_next_return_one_does()
    {
        var rig = Rig();
        rig.FillAll();
        rig.Bridge.showInterstitialAd("you_answer");
        rig.Bridge.OnApplicationFocus(false);
        // Closing a full-screen ad also returns focus to the window. This first return only clears
        // isshowingAd, so that one ad is not followed directly by another.
        rig.Bridge.OnApplicationFocus(true);
        Assert.Equal(0, rig.Network.ShowsOf(AdFormat.AppOpen));
        Assert.False(rig.Bridge.isshowingAd);
        rig.Bridge.OnApplicationFocus(true);
        // Skip(1) passes over the interstitial shown earlier.
        Assert.Equal(new[] { (AdFormat.AppOpen, "app-open-ad-space") }, rig.Network.Shows.Skip(1));
    }

    [Fact]
    public void Two_seconds_after_start_before_the_network_started_no_app_open_ad_shows_and_the_next_return_shows_it()
    {
        _rig = new AdsRig(null, () => { }, started: false);
        var rig = _rig;
        // Must be set before the first frames run, since the fake decides in Start whether to hold
        // back its answer.
        rig.Network.DeferStart = true;
        // Runs past the two-second mark at which an app open ad would be tried.
        rig.Scene.Run(2.5);
        Assert.False(rig.Bridge.Isinitialized);
        Assert.Empty(rig.Network.Shows);
        Assert.Empty(rig.Network.Loads);

        // The answer arrives late; the loads follow in the next frames, and only then can FillAll
        // supply an ad.
        rig.Network.FinishStart();
        rig.Frames();
        rig.FillAll();
        rig.Bridge.OnApplicationFocus(true);
        Assert.Equal(1, rig.Network.ShowsOf(AdFormat.AppOpen));
    }

    [Fact]
    public void An_unasked_app_open_ad_waits_while_the_app_says_not_now()
    {
        var rig = Rig();
        bool allowed = false;
        // The function reads the local variable at each call, so changing it below takes effect
        // without setting the property again.
        rig.Bridge.UnaskedAdsAllowed = () => allowed;
        rig.FillAll();
        // Covers the try two seconds after start; the focus call after it covers the one on
        // return. Both must be held back although an ad is loaded.
        rig.Scene.Run(2.5);
        rig.Bridge.OnApplicationFocus(true);
        Assert.Empty(rig.Network.Shows);
        allowed = true;
        rig.Bridge.OnApplicationFocus(true);
        Assert.Equal(1, rig.Network.ShowsOf(AdFormat.AppOpen));
    }

    [Fact]
    public void Repeated_loads_subscribe_each_format_once()
    {
        var rig = Rig();
        for (int i = 0; i < 3; i++)
        {
            rig.Bridge.LoadInterstitial();
            rig.Bridge.LoadRewarded();
            rig.Bridge.LoadAppOpen();
        }
        foreach (var f in new[] { AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.AppOpen })
            Assert.Equal(1, rig.Network.EventsOf(f).Listeners);
        // One load at start, three from the loop and one after this dismissal make the 5 checked
        // below.
        rig.Network.Fill(AdFormat.Interstitial);
        rig.Network.Raise(AdFormat.Interstitial, AdEventKind.Dismissed);
        rig.Frames();
        Assert.Equal(5, rig.Network.Loads.Count(f => f == AdFormat.Interstitial)); // one load per dismissal, not per subscription
    }

    [Fact]
    public void A_failed_start_is_logged_and_leaves_every_load_and_show_without_effect()
    {
        var log = new List<string>();
        // The sink is static, so the previous one is kept and put back in the finally block.
        var sink = DataController.DebugSink;
        DataController.DebugSink = (line, _) => log.Add(line);
        try
        {
            _rig = new AdsRig(null, () => { }, started: false);
            // Set before any frame runs, so that the start itself reports the error.
            _rig.Network.StartError = "no network";
            _rig.Frames(2);
            _rig.Bridge.LoadInterstitial();
            _rig.Bridge.ShowAppOpen();
            _rig.Bridge.showRewardedVideoAd(null, "x");
            Assert.False(_rig.Bridge.Isinitialized);
            Assert.Empty(_rig.Network.Loads);
            Assert.Contains(log, l => l.Contains("Initialization failed: no network", StringComparison.Ordinal));
        }
        finally
        {
            DataController.DebugSink = sink;
        }
    }

    [Fact]
    public void The_debugging_overlay_lists_the_bridge_state()
    {
        var rig = Rig(() => PlayerPrefs.SetInt(MediationAdsManager.NoAdsKey, 1));
        // NoAds keeps the interstitial from loading while the rewarded ad is filled, so the text
        // has to show both a "no" and a "yes".
        rig.FillAll();
        var text = AdsDebugOverlay.Describe(rig.Bridge);
        Assert.Contains("Initialized: yes", text);
        Assert.Contains("NoAds: 1", text);
        Assert.Contains("Interstitial loaded: no", text);
        Assert.Contains("Rewarded loaded: yes", text);
    }

    [Fact]
    public void A_failed_load_is_tried_again_later_more_slowly_each_time()
    {
        var rig = Rig();
        int Loads() => rig.Network.Loads.Count(f => f == AdFormat.Interstitial);
        rig.Network.Raise(AdFormat.Interstitial, AdEventKind.LoadFailed, "refused");
        rig.Frames();
        // 4.5 s brings no new load and one second more does, which places the first wait at about
        // 5 s; the count of 1 is the load from the start.
        rig.Scene.Run(4.5);
        Assert.Equal(1, Loads());
        rig.Scene.Run(1);
        Assert.Equal(2, Loads());
        rig.Network.Raise(AdFormat.Interstitial, AdEventKind.LoadFailed, "refused");
        rig.Frames();
        rig.Scene.Run(9);
        Assert.Equal(2, Loads()); // 10 s the second time
        // 9 s plus 1.5 s passes the doubled wait of 10 s.
        rig.Scene.Run(1.5);
        Assert.Equal(3, Loads());
    }

    [Fact]
    public void A_faked_EEA_with_consent_automation_starts_the_network_without_personalised_ads_until_an_answer()
    {
        _rig = new AdsRig(null, () => { }, started: false);
        // Both flags are set before the first frame, because the consent step comes before the
        // network's start.
        _rig.Bridge._isAutomaticCmp = true;
        _rig.Bridge._isFakeEea = true;
        try
        {
            _rig.Frames(2);
            // Started holds the settings passed to the network, so this checks what it was really
            // told.
            Assert.False(_rig.Network.Started!.Personalised);
        }
        finally
        {
            // The geography is static and must not stay faked for the tests that follow.
            AdsConsent.Geography = AdsConsent.DebugGeography.Device;
        }
    }

    // Whether ads are allowed in views is always false here: the objects for "without ads" show.
    [Fact]
    public void Conditional_objects_follow_whether_ads_are_allowed_in_views()
    {
        _rig = new AdsRig(null);
        var without = new Toolkit.SceneObject("Without", _rig.Scene.Root);
        var with = new Toolkit.SceneObject("With", _rig.Scene.Root);
        // Starts inactive, so finding it active below proves that the component switched it on.
        without.SetActive(false);
        new Toolkit.SceneObject("Switch", _rig.Scene.Root).Add<ConditionalAds>(c =>
        {
            c.WithoutAds.Add(without);
            c.WithAds.Add(with);
        });
        Assert.False(DataController.allowAds);
        Assert.True(without.ActiveSelf);
        Assert.False(with.ActiveSelf);
    }
}
