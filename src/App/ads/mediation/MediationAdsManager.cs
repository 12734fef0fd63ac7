using System.Collections;
using Toolkit;

namespace Duovel;

/// <summary>
/// The bridge to the ad network: starts it with the app's key and the user's consent, keeps one
/// interstitial, one rewarded ad and one app-open ad loaded, shows them under named ad spaces,
/// shows an app-open ad when the user comes back to the window, and honours the device's
/// ads-disabled setting ("NoAds"). The network reports on its own threads; every report is moved
/// to the UI thread before it changes anything here.
/// </summary>
public class MediationAdsManager : Component
{
    public enum BannerPosition
    {
        Top = 0,
        Bottom = 1,
    }

    public const string NoAdsKey = "NoAds";
    public const string PlayFirstTimeKey = "IsPlayFirstTime";
    public const string BannerAdSpace = "Banner-ad-space";
    public const string AppOpenAdSpace = "app-open-ad-space";
    public const string InterstitialSpaceSuffix = " Interstitial-ad-space";
    public const string RewardedSpaceSuffix = " Rewarded-ad-space";

    /// <summary>Seconds after the start at which the first app-open ad is tried.</summary>
    public const float AppOpenDelay = 2f;

    public static MediationAdsManager? Instance;

    // ---------------------------------------------------------------- settings

    /// <summary>The ad network; without one the bridge never starts.</summary>
    public IAdNetwork? Network;
    public bool TestMode;
    /// <summary>The network's start handles consent itself: with <see cref="_isFakeEea"/> the device counts as in the EEA for it.</summary>
    public bool _isAutomaticCmp;
    /// <summary>With <see cref="_isAutomaticCmp"/>: treat the device as being in the EEA (to try consent where it is not).</summary>
    public bool _isFakeEea;
    public bool UseBannerAds;
    public bool UseInterstitialAds = true;
    public bool UseRewaredAds = true;
    public bool UseAppOpenAds = true;
    public string appKey = "";
    public string BannerKey = "";
    public string interstitialKey = "";
    public string rewardedKey = "";
    public string appOpenKey = "";
    public BannerPosition CurrentBannerPosition = BannerPosition.Bottom;

    /// <summary>
    /// Whether an ad the user did not ask for (the app-open ad at the start and on return) may come
    /// now; always when none is set.
    /// </summary>
    public Func<bool>? UnaskedAdsAllowed;

    /// <summary>Where the debugging overlay goes (the bridge's own object when none).</summary>
    public SceneObject? OverlayLayer;

    // ---------------------------------------------------------------- state

    public bool Isinitialized;
    public bool adsDisabled;
    public bool isAppOpenReady;
    public bool isshowingAd;
    public Action? Rewardsuccess;
    public bool IsRewardedLoaded;
    public bool IsInterLoaded;
    public bool IsBannerLoaded;
    public bool IsBannerShown;

    /// <summary>The bridge's recent debug lines, newest last (the debugging overlay lists them).</summary>
    public readonly List<string> DebugLines = new();

    private readonly HashSet<AdFormat> _subscribed = new();
    private readonly Dictionary<AdFormat, double> _retryDelay = new();

    /// <summary>Seconds before a failed load is tried again the first time; each further failure doubles it, up to <see cref="MaxLoadRetrySeconds"/>.</summary>
    public const double FirstLoadRetrySeconds = 5;
    public const double MaxLoadRetrySeconds = 80;
    private MainThreadQueue? _ui;
    private AdsDebugOverlay? _overlay;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed && !Instance.SceneObject.IsDestroyed)
        {
            DestroyComponent();
            return;
        }
        Instance = this;
        _ui = Scene?.MainThread;
        if (!PlayerPrefs.HasKey(PlayFirstTimeKey))
        {
            PlayerPrefs.SetInt(PlayFirstTimeKey, 1);
            PlayerPrefs.Save();
        }
        adsDisabled = AreAdsDisabled();
    }

    protected override void Start()
    {
        Init();
        StartRoutine(AppOpenAfterStart());
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        if (Scene?.Events.Current.IsPressed(Key.F2) == true) DebuggingSuite();
    }

    private IEnumerator AppOpenAfterStart()
    {
        yield return new WaitForSeconds(AppOpenDelay);
        if (UnaskedAdsAllowed?.Invoke() != false) ShowAppOpen();
    }

    public static bool AreAdsDisabled() => PlayerPrefs.GetInt(NoAdsKey, 0) == 1;

    // ---------------------------------------------------------------- start

    public void Init()
    {
        if (Network == null)
        {
            Debug("Initialization failed: no ad network");
            return;
        }
        // Consent is decided as in the EEA from here on: without an answer, ads are non-personalised.
        if (_isAutomaticCmp && _isFakeEea) AdsConsent.Geography = AdsConsent.DebugGeography.EEA;
        var settings = new AdNetworkStart(appKey, TestMode, DeviceInfo.installId, AdsConsent.Personalised, AdsConsent.Measurement);
        Network.Start(settings, error => Post(() =>
        {
            if (error != null)
            {
                Debug("Initialization failed: " + error);
                return;
            }
            Isinitialized = true;
            Debug("Initialized (" + (settings.Personalised ? "personalised" : "non-personalised") + " ads)");
            LoadRewarded();
            LoadInterstitial();
            LoadAppOpen();
            if (TestMode) DebuggingSuite();
        }));
    }

    /// <summary>The user changed the consent: the network is told, and the loaded ads, chosen under the old answer, are replaced.</summary>
    public void ConsentChanged()
    {
        if (Network == null) return;
        Network.UpdateConsent(AdsConsent.Personalised, AdsConsent.Measurement);
        Debug("Consent: " + (AdsConsent.Personalised ? "personalised" : "non-personalised") + " ads, measurement " + (AdsConsent.Measurement ? "on" : "off"));
        if (!Isinitialized) return;
        IsInterLoaded = false;
        IsRewardedLoaded = false;
        LoadRewarded();
        LoadInterstitial();
    }

    // ---------------------------------------------------------------- loading

    public void LoadInterstitial() => Load(AdFormat.Interstitial, UseInterstitialAds, !adsDisabled, interstitialKey);

    // Rewarded ads are something the user asks for, so the device's ads-disabled setting leaves them on.
    public void LoadRewarded() => Load(AdFormat.Rewarded, UseRewaredAds, true, rewardedKey);

    public void LoadAppOpen() => Load(AdFormat.AppOpen, UseAppOpenAds, !adsDisabled, appOpenKey);

    public void LoadBanner()
    {
        if (!CanLoad(UseBannerAds, !adsDisabled)) return;
        SetandCreateBannerPsoition();
        Load(AdFormat.Banner, true, true, BannerKey);
    }

    private bool CanLoad(bool used, bool allowed) => Isinitialized && used && allowed && Network != null;

    private void Load(AdFormat format, bool used, bool allowed, string placementId)
    {
        if (!CanLoad(used, allowed)) return;
        // The network's events for a format are subscribed once, at its first load.
        if (_subscribed.Add(format)) Network!.EventsOf(format).Raised += e => Post(() => OnNetworkEvent(e));
        Network!.Load(format, placementId);
    }

    private void OnNetworkEvent(AdNetworkEvent e)
    {
        if (IsDestroyed) return;
        switch (e.Format, e.Kind)
        {
            case (AdFormat.Interstitial, AdEventKind.Loaded):
                IsInterLoaded = true;
                break;
            case (AdFormat.Interstitial, AdEventKind.ShowFailed):
                isshowingAd = false;
                IsInterLoaded = false;
                break;
            case (AdFormat.Interstitial, AdEventKind.Dismissed):
                IsInterLoaded = false;
                LoadInterstitial();
                break;
            case (AdFormat.Rewarded, AdEventKind.Loaded):
                IsRewardedLoaded = true;
                break;
            case (AdFormat.Rewarded, AdEventKind.Rewarded):
                Rewardsuccess?.Invoke();
                break;
            case (AdFormat.Rewarded, AdEventKind.ShowFailed):
                isshowingAd = false;
                IsRewardedLoaded = false;
                break;
            case (AdFormat.Rewarded, AdEventKind.Dismissed):
                IsRewardedLoaded = false;
                LoadRewarded();
                break;
            case (AdFormat.AppOpen, AdEventKind.Loaded):
                isAppOpenReady = true;
                break;
            case (AdFormat.Banner, AdEventKind.Loaded):
                IsBannerLoaded = true;
                ShowBanner();
                break;
        }
        if (e.Kind == AdEventKind.Loaded) _retryDelay.Remove(e.Format);
        // A network that cannot be reached yet (the backend still starting, no connection) is
        // asked again later, more slowly each time, so the run does not stay without ads.
        if (e.Kind == AdEventKind.LoadFailed) StartRoutine(LoadAgain(e.Format));
        Debug(e.Format + " " + e.Kind + (e.Detail == null ? "" : ": " + e.Detail));
    }

    private IEnumerator LoadAgain(AdFormat format)
    {
        double delay = _retryDelay.TryGetValue(format, out var d) ? Math.Min(d * 2, MaxLoadRetrySeconds) : FirstLoadRetrySeconds;
        _retryDelay[format] = delay;
        yield return new WaitForSeconds((float)delay);
        switch (format)
        {
            case AdFormat.Interstitial: LoadInterstitial(); break;
            case AdFormat.Rewarded: LoadRewarded(); break;
            case AdFormat.AppOpen: LoadAppOpen(); break;
            case AdFormat.Banner: LoadBanner(); break;
        }
    }

    // ---------------------------------------------------------------- showing

    public void showInterstitialAd(string adPlacement)
    {
        if (!Isinitialized || adsDisabled || Network == null) return;
        if (!Network.IsReady(AdFormat.Interstitial, interstitialKey))
        {
            LoadInterstitial();
            return;
        }
        isshowingAd = true;
        Network.Show(AdFormat.Interstitial, interstitialKey, adPlacement + InterstitialSpaceSuffix);
    }

    public void showRewardedVideoAd(Action? onReward, string adPlacement)
    {
        if (!Isinitialized || Network == null) return;
        if (!Network.IsReady(AdFormat.Rewarded, rewardedKey))
        {
            LoadRewarded();
            return;
        }
        isshowingAd = true;
        Rewardsuccess = onReward;
        Network.Show(AdFormat.Rewarded, rewardedKey, adPlacement + RewardedSpaceSuffix);
    }

    public void ShowAppOpen()
    {
        if (!Isinitialized || adsDisabled || Network == null) return;
        if (Network.IsReady(AdFormat.AppOpen, appOpenKey)) Network.Show(AdFormat.AppOpen, appOpenKey, AppOpenAdSpace);
        else LoadAppOpen();
    }

    /// <summary>The window got (true) or lost the focus; coming back shows an app-open ad, except right after an interstitial or rewarded ad.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) return;
        if (isAppOpenReady && !isshowingAd)
        {
            Debug("OnApplicationFocus ShowAppOpen");
            if (UnaskedAdsAllowed?.Invoke() != false) ShowAppOpen();
        }
        else
        {
            Debug("OnApplicationFocus isshowingAd false");
            isshowingAd = false;
        }
    }

    public void ShowBanner()
    {
        if (!Isinitialized || adsDisabled || !IsBannerLoaded || Network == null) return;
        Network.Show(AdFormat.Banner, BannerKey, BannerAdSpace);
        IsBannerShown = true;
    }

    public void HideBanner()
    {
        if (!Isinitialized || Network == null) return;
        Network.HideBanner();
        IsBannerShown = false;
    }

    public void SetandCreateBannerPsoition() => Network?.PlaceBanner(CurrentBannerPosition == BannerPosition.Top);

    /// <summary>Opens the debugging overlay with the bridge's state (again: brings it to the front).</summary>
    public void DebuggingSuite()
    {
        if (_overlay == null || _overlay.IsDestroyed) _overlay = AdsDebugOverlay.Build(OverlayLayer ?? SceneObject, this);
        _overlay.Open();
    }

    // ---------------------------------------------------------------- helpers

    // Reports may come from the network's threads: they wait for the UI thread's next frame.
    private void Post(Action action)
    {
        if (_ui != null) _ui.Post(action);
        else action();
    }

    internal void Debug(string line)
    {
        DataController.Log("Ads: " + line, true);
        DebugLines.Add(line);
        if (DebugLines.Count > 40) DebugLines.RemoveAt(0);
    }
}
