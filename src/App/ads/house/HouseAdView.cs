using System.Numerics;
using Toolkit;
using Toolkit.Text;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// A full-window house ad: an interstitial or app-open ad with a close button that appears after
/// the creative's few seconds, or a rewarded ad with a countdown that reports the reward when it
/// was watched to its end (it may be left earlier, without the reward). The back key closes what
/// may be closed. Tapping the ad's button opens the promoted screen.
/// </summary>
public class HouseAdView : Component
{
    // The height of the picture across the top of the window (the window is 1080 wide).
    private const float PictureHeight = 860;

    public HouseAdCreative Creative = new();
    public AdFormat Format;
    public string AdSpace = "";
    public HouseAdNetwork? Network;

    public Button? Close;
    public Label? Countdown;
    public Button? Skip;
    public SceneObject? Progress;
    public Image? ProgressFill;
    public Label? RewardText;

    /// <summary>Seconds the ad has been up (app time).</summary>
    public double elapsed;

    /// <summary>The rewarded ad was watched to its end.</summary>
    public bool rewarded;

    public bool IsRewarded => Format == AdFormat.Rewarded;

    /// <summary>Whether the user may close it now.</summary>
    public bool CanClose => IsRewarded ? rewarded : elapsed >= Creative.close_after;

    protected override void Update()
    {
        elapsed += Time.deltaTime;
        if (IsRewarded) UpdateReward();
        else UpdateClose();
    }

    private void UpdateClose()
    {
        bool can = CanClose;
        Close?.SceneObject.SetActive(can);
        if (Countdown == null) return;
        Countdown.SceneObject.Parent!.SetActive(!can);
        Countdown.Text = HouseAdNetwork.Seconds(Creative.close_after - elapsed);
    }

    private void UpdateReward()
    {
        double length = Math.Max(1, Creative.duration);
        if (!rewarded && elapsed >= length)
        {
            rewarded = true;
            Network?.Rewarded(this);
        }
        if (ProgressFill != null) ProgressFill.FillAmount = (float)Math.Clamp(elapsed / length, 0, 1);
        if (RewardText != null)
            RewardText.Text = rewarded ? AccountText.T("AdRewardEarned") : AccountText.T("AdRewardIn", ("SECONDS", HouseAdNetwork.Seconds(length - elapsed)));
        Skip?.SceneObject.SetActive(!rewarded);
        Close?.SceneObject.SetActive(rewarded);
    }

    /// <summary>The back key: closes the ad when it may be closed; a rewarded ad may always be left, without its reward before the end.</summary>
    public void Back()
    {
        if (CanClose || IsRewarded) Dismiss();
    }

    public void Dismiss()
    {
        if (IsDestroyed || SceneObject.IsDestroyed) return;
        SceneObject.Destroy();
        Network?.Closed(this);
    }

    public void Open()
    {
        var network = Network;
        Dismiss();
        network?.Clicked(Format, Creative);
    }

    // ---------------------------------------------------------------- the look

    public static HouseAdView Build(SceneObject layer, HouseAdCreative creative, AdFormat format, string adSpace, HouseAdNetwork? network)
    {
        var tint = Color.TryParseHex(creative.color, out var c) ? c : Theme.Secondary;
        var root = new SceneObject("HouseAd", layer);
        root.Transform.Stretch();
        root.Add<Image>(i => { i.Color = Color.Hex("#1B1430"); i.GradientBottom = Color.Hex("#2E1F4F"); });

        // The picture fills the top of the window, edge to edge.
        var picture = new SceneObject("Picture", root);
        picture.Transform.TopStretch(PictureHeight, 0);
        picture.Add<Image>(i =>
        {
            i.Color = creative.Picture == null ? tint : Color.White;
            // The picture covers the area: cut to its shape rather than stretched out of it.
            if (creative.Picture != null) i.Sprite = new Sprite(Toolkit.Imaging.PictureCodec.CropToAspect(creative.Picture, 1080f / PictureHeight));
        });

        var badge = ThemeKit.Badge(root, "AdBadge", AccountText.T("AdLabel"), new Color(0, 0, 0, 120));
        badge.SceneObject.Parent!.Transform.Place(new Vector2(0, 0), new Vector2(110, 60), new Vector2(40, 40), Vector2.Zero);
        AccountText.Localize(badge, "AdLabel");

        var card = new SceneObject("Card", root);
        card.Transform.Stretch(72, 930, 72, 120);
        ThemeKit.Stack(card, 28);
        bool pack = creative.kind == "pack";
        var caption = ThemeKit.Text(card, "Caption", "", Theme.Small, Color.Lerp(tint, Color.White, 0.45f), FontWeight.SemiBold);
        AccountText.Localize(caption, pack ? "AdPackCaption" : "AdFeatureCaption");
        var title = ThemeKit.Text(card, "Title", pack ? creative.title : Term("AdFeature_" + creative.target + "_Title", creative.title), Theme.Title, Color.White, FontWeight.Bold);
        title.Wrap = true;
        var text = ThemeKit.Body(card, "Text", pack ? creative.text : Term("AdFeature_" + creative.target + "_Text", creative.text), Color.White.WithAlpha((byte)200), TextAlign.Left, Theme.Body);
        text.Wrap = true;
        ThemeKit.Spacer(card, 20, 1);
        var cta = ThemeKit.Button(card, "Open", "", ButtonStyle.Primary);
        AccountText.Localize(cta, pack ? "AdPlayPack" : "AdOpenFeature");

        var close = ThemeKit.Button(root, "Close", "\u00D7", ButtonStyle.Secondary, 96);
        close.SceneObject.Transform.Place(new Vector2(1, 0), new Vector2(96, 96), new Vector2(-36, 36), new Vector2(1, 0));
        close.SceneObject.Find("Label")!.GetComponent<Label>()!.FontSize = 56;

        var view = root.Add<HouseAdView>(v =>
        {
            v.Creative = creative;
            v.Format = format;
            v.AdSpace = adSpace;
            v.Network = network;
            v.Close = close;
        });

        if (format == AdFormat.Rewarded)
        {
            var progress = new SceneObject("Progress", root);
            progress.Transform.BottomStretch(170, 0);
            progress.Add<Image>(i => i.Color = new Color(0, 0, 0, 90));
            var track = ThemeKit.Panel(progress, "Track", Color.White.WithAlpha((byte)50), 10);
            // The countdown text and the way out on top, the bar below them.
            track.Transform.Place(new Vector2(0.5f, 1), new Vector2(936, 20), new Vector2(0, -40), new Vector2(0.5f, 1));
            var fill = ThemeKit.Panel(track, "Fill", Theme.Accent, 10);
            fill.Transform.Stretch();
            var fillImage = fill.GetComponent<Image>()!;
            fillImage.Type = ImageType.Filled;
            fillImage.FillMethod = FillMethod.Horizontal;
            fillImage.FillAmount = 0;
            var reward = ThemeKit.Text(progress, "Reward", "", Theme.Small, Color.White, FontWeight.SemiBold);
            reward.Transform.Stretch(72, 16, 420, 80);
            reward.VerticalAlign = TextVerticalAlign.Middle;
            var skip = AccountLook.Link(progress, "Skip", AccountText.T("AdRewardSkip"));
            AccountText.Localize(skip, "AdRewardSkip");
            skip.SceneObject.Transform.Place(new Vector2(1, 0), new Vector2(380, 74), new Vector2(-48, 16), new Vector2(1, 0));
            view.Progress = progress;
            view.ProgressFill = fillImage;
            view.RewardText = reward;
            view.Skip = skip;
            skip.OnClick.AddListener(view.Dismiss);
            card.Transform.Stretch(72, 930, 72, 220);
        }
        else
        {
            // Until the ad may be closed, a small round countdown stands where the close button comes.
            var ring = ThemeKit.Panel(root, "Wait", new Color(0, 0, 0, 120), 48);
            ring.Transform.Place(new Vector2(1, 0), new Vector2(96, 96), new Vector2(-36, 36), new Vector2(1, 0));
            var count = ThemeKit.Text(ring, "Count", "", Theme.Small, Color.White, FontWeight.Bold, TextAlign.Center);
            count.VerticalAlign = TextVerticalAlign.Middle;
            count.Transform.Stretch();
            view.Countdown = count;
        }

        close.OnClick.AddListener(view.Dismiss);
        cta.OnClick.AddListener(view.Open);
        picture.Add<Button>(b => b.Transition = Transition.None).OnClick.AddListener(view.Open);
        BackNav.On(root, view.Back);
        view.Update();
        return view;
    }

    private static string Term(string term, string fallback) =>
        LocalizationManager.TryGetTranslation(term, out var text, applyParameters: false) ? text : fallback;
}
