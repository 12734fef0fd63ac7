/*
 * Builds the banner strip from one creative and sends its taps back to the network.
 * HouseAdNetwork.Show calls Build with the creative it holds, and its PlaceBanner calls Place
 * again to move a strip that is already up. Both the small button and the strip itself end in
 * HouseAdNetwork.Clicked, which raises the Clicked event and then hands the creative's link to
 * OpenLink.
 */
using System.Numerics;
using Toolkit;
using Toolkit.Text;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>A house-ad banner: a slim strip at the top or bottom of the window; a tap opens the promoted screen.</summary>
public class HouseAdBanner : Component
{
    /// <summary>
    /// The children are laid out for this height: the badge takes 16 to 66 from the top and the
    /// button 82 to 170, so a smaller value makes them overlap.
    /// </summary>
    public const float Height = 190f;

    public HouseAdCreative Creative = new();
    public string AdSpace = "";

    public void Place(bool top)
    {
        if (top) Transform.TopStretch(Height, 0);
        else Transform.BottomStretch(Height, 0);
    }

    public static HouseAdBanner Build(SceneObject layer, HouseAdCreative creative, bool top, string adSpace, HouseAdNetwork network)
    {
        var tint = Color.TryParseHex(creative.color, out var c) ? c : Theme.Secondary;
        var root = new SceneObject("HouseAdBanner", layer);
        var bg = root.Add<Image>(i => { i.Color = Theme.Surface; i.Shadow = 16; });
        var picture = new SceneObject("Picture", root);
        picture.Transform.Place(new Vector2(0, 0.5f), new Vector2(270, 152), new Vector2(20, 0), new Vector2(0, 0.5f));
        picture.Add<Image>(i =>
        {
            i.Radius = 18;
            // The creative's colour fills the box only when there is no picture; white leaves a
            // picture's own colours unchanged.
            i.Color = creative.Picture == null ? tint : Color.White;
            if (creative.Picture != null) i.Sprite = new Sprite(creative.Picture);
            // Lets a tap on the picture reach the button on the strip behind it.
            i.RaycastTarget = false;
        });
        bool pack = creative.kind == "pack";
        // A pack shows its served title; a feature looks up a term built from its target, so
        // "decks" gives "AdFeature_decks_Title", and falls back to the served title.
        var title = ThemeKit.Text(root, "Title", pack ? creative.title : Term("AdFeature_" + creative.target + "_Title", creative.title), Theme.Body, Theme.Text, FontWeight.SemiBold);
        title.Wrap = false;
        title.Transform.Stretch(316, 34, 250, 96);
        AccountText.FitOneLine(title);
        var caption = ThemeKit.Text(root, "Caption", "", Theme.Caption, Theme.TextMuted);
        AccountText.Localize(caption, pack ? "AdPackCaption" : "AdFeatureCaption");
        caption.Transform.Stretch(316, 100, 250, 36);
        var badge = ThemeKit.Badge(root, "AdBadge", AccountText.T("AdLabel"), Theme.Accent);
        AccountText.Localize(badge, "AdLabel");
        badge.SceneObject.Parent!.Transform.Place(new Vector2(1, 0), new Vector2(90, 50), new Vector2(-20, 16), new Vector2(1, 0));
        var open = ThemeKit.Button(root, "Open", "\u203A", ButtonStyle.Primary, 88);
        open.SceneObject.Transform.Place(new Vector2(1, 1), new Vector2(180, 88), new Vector2(-24, -20), new Vector2(1, 1));
        var banner = root.Add<HouseAdBanner>(b => { b.Creative = creative; b.AdSpace = adSpace; });
        banner.Place(top);
        void Open() => network.Clicked(AdFormat.Banner, creative);
        open.OnClick.AddListener(Open);
        root.Add<Button>(b => { b.TargetGraphic = bg; b.Transition = Transition.None; }).OnClick.AddListener(Open);
        return banner;
    }

    private static string Term(string term, string fallback) =>
        LocalizationManager.TryGetTranslation(term, out var text, applyParameters: false) ? text : fallback;
}
