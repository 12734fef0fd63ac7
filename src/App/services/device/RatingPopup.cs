using Toolkit;
using Toolkit.Text;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The rating prompt: a desktop has no store to rate in, so it leads to the web page where a
/// rating can be left (<see cref="RatingController.Rate"/>), or away.
/// </summary>
public class RatingPopup : Popup
{
    public RatingController? Controller;
    public Button? Rate;
    public Button? Later;

    protected override void Awake()
    {
        base.Awake();
        Rate?.OnClick.AddListener(() =>
        {
            Hide();
            Controller?.Rate();
        });
        Later?.OnClick.AddListener(Hide);
    }

    public static RatingPopup Build(SceneObject layer, RatingController controller)
    {
        var card = ThemeKit.PopupCard(layer, "Rating", 900, 940, fitContent: true);
        var emblem = AccountLook.Emblem(card, "\u2605", Theme.Accent, 150);
        emblem.Find("Disc/Glyph")!.GetComponent<Label>()!.FontSize = 96;
        AccountText.Localize(AccountLook.Heading(card, "Title", AccountText.T("RateTitle")), "RateTitle");
        AccountText.Localize(ThemeKit.Body(card, "Text", AccountText.T("RateText"), null, TextAlign.Center, Theme.Small + 4), "RateText");
        ThemeKit.Spacer(card, 6, 0);
        var rate = AccountText.Localize(ThemeKit.Button(card, "Rate", AccountText.T("RateNow")), "RateNow");
        var later = AccountText.Localize(AccountLook.Link(card, "Later", AccountText.T("RateLater")), "RateLater");
        return card.Add<RatingPopup>(p =>
        {
            p.Controller = controller;
            p.Rate = rate;
            p.Later = later;
            p.HideOnEsc = true;
        });
    }
}
