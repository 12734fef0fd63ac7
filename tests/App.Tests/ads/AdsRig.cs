using Core;
using Duovel.Managers;
using Duovel.Tests.Framework;
using Duovel.Tests.Ui;
using Toolkit;

namespace Duovel.Tests.Ads;

/// <summary>
/// The ads on a manual clock: a scene, a preference file of its own, the bridge over a
/// <see cref="FakeAdNetwork"/>, the remote ad configuration the test gives, and the analytics records.
/// </summary>
internal sealed class AdsRig : IDisposable
{
    public readonly PrefsSandbox Prefs = new();
    public readonly UiFixture.Records Records = new();
    public readonly FakeAdNetwork Network = new();
    public TestScene Scene = null!;
    public MediationAdsManager Bridge = null!;

    /// <param name="adsConfig">The ad configuration's JSON; none leaves the service without it.</param>
    public AdsRig(string? adsConfig, Action? before = null, bool started = true)
    {
        Start(adsConfig, before, started);
    }

    public void Start(string? adsConfig, Action? before = null, bool started = true)
    {
        MediationAdsManager.Instance = null;
        ControllerAdsMax.instance = null;
        WebController._instance = null;
        Prefs.Restart();
        before?.Invoke();
        Scene = new TestScene();
        Bridge = new SceneObject("MediationAds", Scene.Root).Add<MediationAdsManager>(m =>
        {
            m.Network = Network;
            m.interstitialKey = "inter";
            m.rewardedKey = "rewarded";
            m.appOpenKey = "open";
            m.BannerKey = "banner";
        });
        var remote = GameEngineBase.GetManager<ManagerRemoteConfig>();
        var values = new Dictionary<string, string>();
        if (adsConfig != null)
        {
            values["id_ads"] = "ads_config";
            values["ads_config"] = adsConfig;
        }
        remote.Fetched(values);
        if (started) Frames(2);
    }

    public ManagerAds Ads => GameEngineBase.GetManager<ManagerAds>();

    public SettingsAds Counters => GameEngineBase.GetSettings<SettingsAds>();

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Scene.Frame();
    }

    /// <summary>Loads every format the bridge asked for and lets the reports reach the UI thread.</summary>
    public void FillAll()
    {
        foreach (var f in Network.Loads.Distinct().ToList()) Network.Fill(f);
        Frames();
    }

    /// <summary>The user closes the interstitial that is up.</summary>
    public void CloseInterstitial()
    {
        Network.Raise(AdFormat.Interstitial, AdEventKind.Dismissed);
        Frames();
    }

    public List<string> Shown() => Records.Read()
        .Where(r => r.Service == "platform" && r.Name == "ads_interstitial_show")
        .Select(r => r.Parameters.GetProperty("tAdsPlace").GetString() + "/" + r.Parameters.GetProperty("tAds").GetString())
        .ToList();

    public void Dispose()
    {
        MediationAdsManager.Instance = null;
        ControllerAdsMax.instance = null;
        Records.Dispose();
        Prefs.Dispose();
    }

    /// <summary>An ad configuration with the given places, as the backend serves it.</summary>
    public static string Config(params (string Place, string TAds, int Need)[] places) =>
        "{" + string.Join(",", places.Select(p => $"\"{p.Place}\":{{\"isEnable\":{(p.TAds == "None" ? "false" : "true")},\"tAds\":\"{p.TAds}\",\"needRequestCount\":{p.Need}}}")) + "}";
}
