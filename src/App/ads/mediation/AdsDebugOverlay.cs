/*
 * Shows the ad bridge's state as text and offers buttons that drive the bridge by hand.
 * MediationAdsManager.DebuggingSuite builds the panel once and calls Open on it each time; closing
 * only deactivates it, so the same panel is used again. While it is active, Update rewrites both
 * texts from the bridge every frame. The buttons call the bridge's own show methods, so its checks
 * for a finished start, the ads-disabled setting and a loaded ad still apply.
 */
using System.Globalization;
using System.Text;
using Toolkit;
using Toolkit.Text;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The bridge's debugging suite: a small panel listing its state (start, consent, the load flags
/// of the four formats, "NoAds") and its recent reports, with buttons to show each format.
/// Opened in test mode after the start and with F2; the back key closes it.
/// </summary>
public class AdsDebugOverlay : Component
{
    public MediationAdsManager? Bridge;
    public Label? State;
    public Label? Lines;

    /// <summary>
    /// Moves the panel behind no sibling, as other objects may have joined the layer since it was
    /// last open, and fills the texts at once rather than at the next Update.
    /// </summary>
    public void Open()
    {
        SceneObject.SetActive(true);
        SceneObject.SetAsLastSibling();
        Refresh();
    }

    public void CloseOverlay() => SceneObject.SetActive(false);

    protected override void Update() => Refresh();

    /// <summary>The listed state, one line each.</summary>
    public static string Describe(MediationAdsManager b)
    {
        static string Flag(bool on) => on ? "yes" : "no";
        var sb = new StringBuilder();
        sb.Append("Initialized: ").AppendLine(Flag(b.Isinitialized));
        sb.Append("NoAds: ").AppendLine(b.adsDisabled ? "1 (ads disabled)" : "0");
        sb.Append("Consent: ").Append(AdsConsent.Current).Append(", ")
          .Append(AdsConsent.Personalised ? "personalised" : "non-personalised").Append(", measurement ")
          .AppendLine(AdsConsent.Measurement ? "on" : "off");
        // The load lines print the bridge's own flags, which change as reports reach the UI
        // thread; the network's IsReady is not asked here.
        sb.Append("Interstitial loaded: ").AppendLine(Flag(b.IsInterLoaded));
        sb.Append("Rewarded loaded: ").AppendLine(Flag(b.IsRewardedLoaded));
        sb.Append("App-open ready: ").AppendLine(Flag(b.isAppOpenReady));
        // A shown banner is still loaded, so shown is tested first.
        sb.Append("Banner: ").AppendLine(b.IsBannerShown ? "shown" : b.IsBannerLoaded ? "loaded" : "none");
        sb.Append("Showing an ad: ").Append(Flag(b.isshowingAd));
        return sb.ToString();
    }

    private void Refresh()
    {
        // Once the bridge is gone the panel keeps its last text.
        if (Bridge == null || Bridge.IsDestroyed) return;
        if (State != null) State.Text = Describe(Bridge);
        if (Lines != null)
        {
            // Keeps the last seven lines: with 40 it skips 33, and with 5 the difference of -2 is
            // raised to 0, so all five stay.
            var recent = Bridge.DebugLines.Skip(Math.Max(0, Bridge.DebugLines.Count - 7));
            Lines.Text = string.Join("\n", recent);
        }
    }

    public static AdsDebugOverlay Build(SceneObject layer, MediationAdsManager bridge)
    {
        var root = ThemeKit.Panel(layer, "AdsDebug", new Color(18, 14, 30, 235), 32, 20);
        root.Transform.Stretch(40, 140, 40, 300);
        ThemeKit.Stack(root, 18, new Toolkit.Layout.RectOffset(44, 44, 40, 40));
        ThemeKit.Text(root, "Title", "Ads debugging", Theme.Heading, Color.White, FontWeight.Bold);
        var state = ThemeKit.Text(root, "State", "", Theme.Small, Color.White);
        state.Wrap = true;
        ThemeKit.Text(root, "RecentTitle", "Recent reports", Theme.Small, Theme.Accent, FontWeight.SemiBold);
        var lines = ThemeKit.Text(root, "Recent", "", Theme.Caption, Color.White.WithAlpha((byte)190));
        lines.Wrap = true;
        ThemeKit.Spacer(root, 0, 1);
        var row1 = ThemeKit.Row(root, "Show", 100, 16);
        var inter = ThemeKit.Button(row1, "Interstitial", "Interstitial", ButtonStyle.Secondary, 100);
        var rewarded = ThemeKit.Button(row1, "Rewarded", "Rewarded", ButtonStyle.Secondary, 100);
        var row2 = ThemeKit.Row(root, "Show2", 100, 16);
        var appOpen = ThemeKit.Button(row2, "AppOpen", "App open", ButtonStyle.Secondary, 100);
        var banner = ThemeKit.Button(row2, "Banner", "Banner", ButtonStyle.Secondary, 100);
        var close = ThemeKit.Button(root, "Close", "Close", ButtonStyle.Primary, 100);

        var overlay = root.Add<AdsDebugOverlay>(o => { o.Bridge = bridge; o.State = state; o.Lines = lines; });
        // The panel closes first so it does not cover the ad. If none is ready, the bridge only
        // asks for a load and nothing appears.
        inter.OnClick.AddListener(() => { overlay.CloseOverlay(); bridge.showInterstitialAd("debug"); });
        rewarded.OnClick.AddListener(() =>
        {
            overlay.CloseOverlay();
            // Runs when the network reports the reward, not at the tap; the line it logs then
            // shows up among the recent reports.
            bridge.showRewardedVideoAd(() => bridge.Debug("Reward earned at " + Time.timeAsDouble.ToString("0.0", CultureInfo.InvariantCulture) + " s"), "debug");
        });
        // Skips UnaskedAdsAllowed, which the bridge checks only before its own automatic calls.
        appOpen.OnClick.AddListener(() => { overlay.CloseOverlay(); bridge.ShowAppOpen(); });
        banner.OnClick.AddListener(() =>
        {
            if (bridge.IsBannerShown)
            {
                bridge.HideBanner();
                return;
            }
            // Banners are off by default and LoadBanner does nothing without this flag; it stays
            // set afterwards.
            bridge.UseBannerAds = true;
            // After a load, the bridge shows the banner itself when the Loaded report arrives.
            if (bridge.IsBannerLoaded) bridge.ShowBanner();
            else bridge.LoadBanner();
        });
        close.OnClick.AddListener(overlay.CloseOverlay);
        BackNav.On(root, overlay.CloseOverlay);
        return overlay;
    }
}
