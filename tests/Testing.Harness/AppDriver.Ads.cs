/*
 * Runs the app headless with ads switched on, so a test can answer the consent form, open and
 * close ads and read the ad counters. StartWithAds comes first, because it creates the host and
 * the app that the other methods use. SignIn works only once the app is loaded, so a test that
 * meets the consent form answers it through AdsAction before signing in. Ads reads values without
 * running a frame, while AdsAction taps or calls the ads manager and then runs one.
 */
using System.Globalization;
using Core;
using Duovel.Managers;
using Duovel.Model;
using Duovel.Types;
using Toolkit;
using Toolkit.Hosting;
using Toolkit.Widgets;

namespace Duovel.Testing;

public sealed partial class AppDriver
{
    /// <summary>
    /// Goes up by one in the callback AdsAction hands to the rewarded ad, so it counts rewards
    /// granted, not ads shown.
    /// </summary>
    private int _rewards;

    public void StartWithAds(string profileFolder, string serverUrl, string geography)
    {
        // The folder, log sink, error handler and ad settings are put in place before
        // AppRoot.Build, so they are in force while the app is built and during its first frame.
        AppPaths.UseProfileFolder(profileFolder);
        _host = new HeadlessHost();
        DataController.DebugSink = (line, _) => { lock (_log) _log.Add(line); };
        UiScene.Error += OnError;
        AdsSetup.Enabled = true;
        // Case does not matter here, but a name outside the enum throws before the app is built.
        AdsConsent.Geography = Enum.Parse<AdsConsent.DebugGeography>(geography, ignoreCase: true);
        _app = AppRoot.Build(_host.Scene, serverUrl, profileFolder);
        _host.Frame();
    }

    public void SignIn(string userId, string token, string email, string name, bool europeanCitizen = false)
    {
        var app = _app ?? throw new InvalidOperationException("Start the app first.");
        if (!app.IsLoaded) throw new InvalidOperationException("The main screen is not loaded yet (the consent form is up).");
        // Screens throws while this field is null, so this assignment is what opens Game and
        // GameAction to a test started with ads.
        _game = app.GameSet;
        // Token, log-in type and profile are set before Launch, so that it starts with a signed-in
        // session.
        DataController.accessToken = token;
        DataController.loginType = DataController.LoginType.email;
        DataController.playerProfile.value = new UserProfile { id = userId, email = email, name = name, gender = "female", european_citizen = europeanCitizen };
        GameController.Launch(false);
        if (!WaitForView("Game Launchpad")) throw new TimeoutException("The launchpad did not come up. " + string.Join(" | ", Log().TakeLast(5)));
    }

    /// <summary>
    /// Looked up on each use; null when there is no manager or when its network is of another type.
    /// </summary>
    private HouseAdNetwork? Network => MediationAdsManager.Instance?.Network as HouseAdNetwork;

    private ConsentForm? Form => Host.Root.GetComponentInChildren<ConsentForm>();

    public string? Ads(string name)
    {
        var bridge = MediationAdsManager.Instance;
        // A destroyed ad counts as none, so "shown" turns null once the ad's object is gone.
        var shown = Network?.Shown is { IsDestroyed: false } s ? s : null;
        // An unknown state becomes an empty string, so "canClose" with no ad up reads "", not
        // "False" and not null.
        static string B(bool? b) => b?.ToString() ?? "";
        if (name.StartsWith("count:", StringComparison.Ordinal))
            return GameEngineBase.GetSettings<SettingsAds>().GetRequestCount(Enum.Parse<TAdsPlace>(name["count:".Length..])).ToString(CultureInfo.InvariantCulture);
        return name switch
        {
            "shown" => shown?.Format.ToString(),
            "canClose" => B(shown?.CanClose),
            "closeVisible" => B(shown?.Close?.SceneObject.ActiveInHierarchy),
            "reward" => shown?.RewardText?.Text,
            "rewards" => _rewards.ToString(CultureInfo.InvariantCulture),
            "banner" => Network?.Banner?.Creative.id,
            "consent" => Form is { } f ? (f.Choices is { ActiveSelf: true } ? "Choices" : "Main") : null,
            "loaded" => B(_app?.IsLoaded),
            "initialized" => B(bridge?.Isinitialized),
            "interLoaded" => B(bridge?.IsInterLoaded),
            "rewardedLoaded" => B(bridge?.IsRewardedLoaded),
            "appOpenReady" => B(bridge?.isAppOpenReady),
            "showingAd" => B(bridge?.isshowingAd),
            "session" => InterstitialController.SessionCount().ToString(CultureInfo.InvariantCulture),
            "analytics" => AnalyticsLog.FilePath,
            "debug" => Host.Root.GetComponentInChildren<AdsDebugOverlay>() is { SceneObject.ActiveInHierarchy: true, State: { } st } ? st.Text : null,
            _ => throw new ArgumentException($"Unknown ads value '{name}'.", nameof(name)),
        };
    }

    public void AdsAction(string action)
    {
        // Only the first colon splits: "consent:toggle:X" gives the verb "consent" and the
        // argument "toggle:X", and "close" gives an empty argument.
        var (verb, arg) = action.IndexOf(':') is var i and >= 0 ? (action[..i], action[(i + 1)..]) : (action, "");
        switch (verb)
        {
            case "consent":
            {
                var form = Form ?? throw new InvalidOperationException("No consent form is up.");
                if (arg.StartsWith("toggle:", StringComparison.Ordinal))
                {
                    // The argument names a row of the choices page; the tap goes to the "Switch"
                    // inside that row.
                    Host.Tap(form.Choices!.FindDeep(arg["toggle:".Length..])!.FindDeep("Switch")!);
                    break;
                }
                // "Save" and "Back" are looked up on the choices page, every other button name on
                // the main page.
                var page = arg is "Save" or "Back" ? form.Choices! : form.Main!;
                Host.Tap(page.FindDeep(arg) ?? throw new InvalidOperationException($"No '{arg}' on the consent form."));
                break;
            }
            case "close":
                Host.Tap(Network?.Shown?.Close?.SceneObject ?? throw new InvalidOperationException("No ad is up."));
                break;
            case "skip":
                Host.Tap(Network?.Shown?.Skip?.SceneObject ?? throw new InvalidOperationException("No rewarded ad is up."));
                break;
            case "open":
                Host.Tap(Network?.Shown?.SceneObject.FindDeep("Open") ?? throw new InvalidOperationException("No ad is up."));
                break;
            case "rewarded":
                MediationAdsManager.Instance!.showRewardedVideoAd(() => _rewards++, arg);
                break;
            case "debug":
                MediationAdsManager.Instance!.DebuggingSuite();
                break;
            case "banner":
                var bridge = MediationAdsManager.Instance!;
                bridge.UseBannerAds = true;
                bridge.LoadBanner();
                break;
            default:
                throw new ArgumentException($"Unknown ads action '{action}'.", nameof(action));
        }
        // Lets the tap or call take effect once; waiting for an ad to load is left to the test.
        Host.Frame();
    }
}
