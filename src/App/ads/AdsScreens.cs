using Duovel.Managers;
using Toolkit.Widgets;
using Duovel.Model;
using Toolkit;

namespace Duovel;

/// <summary>
/// The ads of the main screen: the consent step before it, and after it the forwarding
/// component, the session counter, the ad bridge with our house-ad network, and where an ad's
/// link leads.
/// </summary>
public static class AdsScreens
{
    /// <summary>The ad bridge's placement ids with our network: one per format.</summary>
    public const string InterstitialId = "duovel-interstitial";
    public const string RewardedId = "duovel-rewarded";
    public const string AppOpenId = "duovel-app-open";
    public const string BannerId = "duovel-banner";

    /// <summary>
    /// The start: the consent step, then <paramref name="loadMain"/>. Without a form to show the main
    /// screen loads within this call; with one, once the form is answered.
    /// </summary>
    public static AdMobCMPInitializer? Start(UiScene scene, Action loadMain)
    {
        if (!AdsSetup.Enabled)
        {
            loadMain();
            return null;
        }
        var startup = new SceneObject("Startup", scene.Root);
        startup.Transform.Stretch();
        startup.Add<Image>(i => i.Color = Theme.Background);
        var step = startup.Add<AdMobCMPInitializer>(s => s.SceneToLoad = loadMain);
        step.LoadIfDue();
        return step;
    }

    /// <summary>The ads parts of the main screen; <paramref name="layer"/> lies over everything else.</summary>
    public static MediationAdsManager? Install(AppRoot app, SceneObject root, SceneObject layer, string serverUrl)
    {
        new SceneObject("ControllerAds", root).Add<ControllerAdsMax>();
        var sessions = root.Add<InterstitialController>();
        ConsentForm.Layer = layer;
        if (!AdsSetup.Enabled) return null;

        var network = new HouseAdNetwork(serverUrl) { Layer = layer, OpenLink = link => OpenLink(app, link) };
        var bridge = new SceneObject("MediationAds", root).Add<MediationAdsManager>(m =>
        {
            m.Network = network;
            m.appKey = "duovel";
            m.TestMode = AdsSetup.TestMode;
            m.interstitialKey = InterstitialId;
            m.rewardedKey = RewardedId;
            m.appOpenKey = AppOpenId;
            m.BannerKey = BannerId;
            m.OverlayLayer = layer;
            m.UnaskedAdsAllowed = () => !ManagerAds.InFirstSessions();
        });
        AdChoices(app.Settings.SceneObject.Find("Card/Account"));
        // The session-start ad is asked for once per start, when the game starts.
        app.Game.OnStart.AddListener(sessions.Show);
        // An account in the EEA that has not answered yet is asked once it is known (after the log-in).
        DataController.playerProfile.AddListener(profile =>
        {
            if (profile?.european_citizen != true || !AdsConsent.FormRequired() || layer.IsDestroyed) return;
            if (layer.GetComponentInChildren<ConsentForm>() != null) return;
            // Until the answer comes, ads are non-personalised: those loaded before the account was known are replaced.
            bridge.ConsentChanged();
            ConsentForm.Build(layer, closable: false, _ => bridge.ConsentChanged());
        });
        return bridge;
    }

    /// <summary>Opens the screen an ad promotes: a pack on the launchpad, or a feature; nothing before the log-in.</summary>
    public static void OpenLink(AppRoot app, string link)
    {
        if (!DataController.validJWT || !Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme != "duovel") return;
        switch (uri.Host)
        {
            case "packs":
                ViewController.Show(app.Launchpad);
                var id = uri.AbsolutePath.Trim('/');
                var pack = PackCatalog.packs.value?.FirstOrDefault(p => p.id == id);
                if (pack != null && app.Launchpad.PackInfo is { } info) info.Show(pack, () => app.Launchpad.OnPackClick(pack));
                break;
            // The features open the way the launchpad's menu opens them.
            case "convos":
                app.GameSet.OnConvos.Invoke();
                break;
            case "coupons":
                app.GameSet.OnCoupons.Invoke();
                break;
            case "decks":
                app.GameSet.OnCards.Invoke();
                break;
            case "chat":
                app.DecksAndChat.ChatButton.OnClick.Invoke();
                break;
            default:
                ViewController.Show(app.Launchpad);
                break;
        }
    }

    // Where the user changes the consent answer later: in the settings' account section, beside
    // the other choices about the account's data, above the data export.
    private static void AdChoices(SceneObject? account)
    {
        if (account == null) return;
        var button = ThemeKit.Button(account, "AdChoices", AccountText.T("AdsPrivacy"), ButtonStyle.Outline);
        AccountText.Localize(button, "AdsPrivacy");
        if (account.Find("Export") is { } export) button.SceneObject.SetSiblingIndex(export.GetSiblingIndex());
        button.OnClick.AddListener(() => ConsentForm.Open());
    }
}
