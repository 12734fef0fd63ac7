using System.Text.Json.Nodes;
using Core;
using Duovel.Types;
using Toolkit;

namespace Duovel.Managers;

/// <summary>
/// Interstitials at fixed places of the game. Remote configuration decides per place whether an
/// ad comes and after how many chances; the manager counts the chances, keeps shown ads at least
/// <see cref="ShowBlockSeconds"/> apart (on app time), retries every <see cref="RetrySeconds"/>
/// while no ad is loaded yet, records each shown ad and hands the showing to the mediation
/// bridge through <see cref="ControllerAdsMax"/>.
/// </summary>
public class ManagerAds : ManagerGlobalBase
{
    public const double ShowBlockSeconds = 30.0;
    public const double RetrySeconds = 2.0;

    /// <summary>
    /// A member of the ad configuration beside the places: the number of first sessions in which
    /// no place shows an ad, so a new couple meets the app before its ads.
    /// </summary>
    public const string FirstSessionsWithoutAdsField = "firstSessionsWithoutAds";

    public ControllerAdsMax? controllerAdsMax;
    public SettingsAds settingsAds = null!;
    public Kavrin_Timer? interstitialShowTryTimer;
    public TAdsPlace interstitialTAdsPlace;
    public TAds interstitialTAds;
    public Kavrin_Timer? showBlockTimer;

    /// <summary>The places asked for in this run, in order (for diagnostics and tests).</summary>
    public readonly List<TAdsPlace> requested = new();

    public override void Initialize()
    {
        controllerAdsMax = ControllerAdsMax.instance;
        if (controllerAdsMax == null && UiScene.Current is { } scene)
        {
            controllerAdsMax = scene.Root.GetComponentInChildren<ControllerAdsMax>(includeInactive: true)
                ?? new SceneObject("ControllerAds", scene.Root).Add<ControllerAdsMax>();
        }
        settingsAds = GameEngineBase.GetSettings<SettingsAds>();
    }

    public bool IfCanShow() => showBlockTimer == null || showBlockTimer.IfReady();

    /// <summary>The entry point of every place: shows the place's ad when its configuration says one is due.</summary>
    public void ShowAdsRemoteConfig(TAdsPlace tAdsPlace, Action? onCompleteAction = null)
    {
        requested.Add(tAdsPlace);
        if (!IfCanShow())
        {
            onCompleteAction?.Invoke();
            return;
        }
        var remote = GameEngineBase.GetManager<ManagerRemoteConfig>();
        remote.GetValueAsyncAds(tAdsPlace, ads =>
        {
            if (ads.tAds == TAds.None) return;
            // A chance in one of the first sessions is no chance at all: it neither shows nor counts.
            if (InFirstSessions()) return;
            int count = settingsAds.AddRequestCount(tAdsPlace);
            if (count < ads.needRequestCount) return;
            ShowInterstitial(tAdsPlace, ads.tAds, onCompleteAction);
        });
    }

    /// <summary>Shows an interstitial now when one is loaded; without one, a call without success action retries shortly.</summary>
    public void ShowInterstitial(TAdsPlace tAdsPlace, TAds tAds, Action? onSuccessAction)
    {
        if (!IfCanShow())
        {
            onSuccessAction?.Invoke();
            return;
        }
        if (IfInterstitialReady())
        {
            settingsAds.ResetRequestCount(tAdsPlace);
            interstitialShowTryTimer = null;
            AnalyticsController.LogEvent(TAnalytics.ads_interstitial_show, new Dictionary<string, object?>
            {
                ["tAds"] = tAds,
                ["tAdsPlace"] = tAdsPlace,
            });
            SetShowAdsBlockTimer();
            controllerAdsMax?.ShowInterstitial(tAdsPlace.ToString());
            onSuccessAction?.Invoke();
            return;
        }
        if (onSuccessAction != null) return;
        interstitialShowTryTimer = new Kavrin_Timer().Wait(RetrySeconds);
        interstitialTAdsPlace = tAdsPlace;
        interstitialTAds = tAds;
    }

    public bool IfInterstitialReady() => MediationAdsManager.Instance is { IsInterLoaded: true };

    public void SetShowAdsBlockTimer() => showBlockTimer = new Kavrin_Timer().Wait(ShowBlockSeconds);

    public override void Update()
    {
        if (interstitialShowTryTimer == null || !interstitialShowTryTimer.IfReady()) return;
        interstitialShowTryTimer = null;
        ShowInterstitial(interstitialTAdsPlace, interstitialTAds, null);
    }

    /// <summary>
    /// This run is one of the first sessions, in which the ad configuration asks for no ad at all
    /// (nor an app-open ad the user did not ask for).
    /// </summary>
    public static bool InFirstSessions()
    {
        int free = FirstSessionsWithoutAds(GameEngineBase.GetManager<ManagerRemoteConfig>());
        return free > 0 && InterstitialController.SessionCount() <= free;
    }

    // The configuration is pinned at its first read, so a later read costs no request.
    private static int FirstSessionsWithoutAds(ManagerRemoteConfig remote)
    {
        var key = remote.GetValue(TRemoteConfig.AdsId, "");
        if (key.Length == 0) return 0;
        var text = remote.GetValue(key, "");
        try
        {
            return JsonNode.Parse(text) is JsonObject all && all[FirstSessionsWithoutAdsField] is JsonValue v && v.TryGetValue(out int n) ? n : 0;
        }
        catch (System.Text.Json.JsonException)
        {
            return 0;
        }
    }
}
