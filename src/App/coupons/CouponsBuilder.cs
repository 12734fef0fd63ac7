/*
 * Builds the coupons page in code and wires it to a Coupons component, which gets references to
 * the parts it drives. Build makes the header, tabs, list and hidden templates first, then adds
 * Coupons, and only then attaches the listeners, because they call methods on that instance.
 * CategoryTemplate and CouponTemplate make the inactive rows, Pull adds refresh handling to a
 * content, and ListTop keeps the list clear of the bar above it while the page runs. Objects are
 * looked up by name and path, so a name given in one place must match its use elsewhere.
 */
using System.Numerics;
using Duovel.Model;
using Toolkit;
using Toolkit.Layout;
using Toolkit.Text;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>The coupons screen in the app's look: the couple's header, the tabs, the lists and their item templates.</summary>
public static class CouponsBuilder
{
    /// <summary>
    /// The history bar, the empty-list text and the list's top edge are measured from this height,
    /// here and in ListTop, so a change moves them together.
    /// </summary>
    public const float HeaderHeight = 560f;
    /// <summary>
    /// Height of the row, not of the visible card: the card is inset 8 above and below, so 300
    /// gives a card of 284, the same as the colour band's CategoryHeight - 16.
    /// </summary>
    public const float CategoryHeight = 300f;
    /// <summary>
    /// As with the category row, the card inside is 16 shorter: 314. The picture frame (290) and
    /// the perforation dots use fixed numbers that fit this height and do not follow a change to
    /// it.
    /// </summary>
    public const float CouponHeight = 330f;

    private static string T(string term, string fallback) => GameText.T(term, fallback);

    /// <summary>
    /// Returns the Coupons component of a page that is still inactive; nothing in here turns it on,
    /// so showing it is left to the caller. The given card is stored for the screen and is also
    /// opened by the Create button.
    /// </summary>
    public static Coupons Build(SceneObject views, CouponView card)
    {
        var page = new SceneObject("Coupons", views);
        page.Transform.Stretch();
        page.Add<Image>(i => i.Color = Theme.Background);
        page.SetActive(false);

        var header = ThemeKit.Panel(page, "Header", Theme.Secondary);
        header.Transform.TopStretch(HeaderHeight);
        header.GetComponent<Image>()!.GradientBottom = Theme.Primary;
        var brand = ThemeKit.Text(header, "Brand", "Duovel \u2665", Theme.Body, Color.White, FontWeight.Bold);
        brand.Wrap = false;
        brand.Transform.TopStretch(70, 56, Theme.Margin, Theme.Margin);
        var panel = LaunchpadBuilder.CouplePanel(header, "Panel", "CouponPanelGiven", "given");
        // Rebinds the statistic captions of both partners to the coupon term. They are reached by
        // path, such as Connected/Player/Stat/Caption, and a path that does not resolve is skipped
        // silently, so a renamed node leaves its caption unbound without an error.
        foreach (var side in new[] { "Player", "Partner" })
            if (panel.SceneObject.Find("Connected/" + side + "/Stat/Caption")?.GetComponent<Label>() is { } caption) CouponText.Live(caption, "CouponPanelGiven");

        // The top panel of a template list: back, the category's title.
        var top = new SceneObject("TopPanel", header);
        // Insets of 140 and 80 leave 340 of the header's 560. The title takes 44 to 144 of that
        // and the hint 190 to 300.
        top.Transform.Stretch(Theme.Margin, 140, Theme.Margin, 80);
        var back = GameLook.HeaderButton(page, "Back", "\u2039", left: true);
        // Reparented before it is placed, since anchors are relative to the parent. Being under
        // the top panel, the button also hides and shows with it. It spans -20 to 90 across, which
        // is why the title starts at 130.
        back.SceneObject.SetParent(top);
        back.Transform.Place(new Vector2(0, 0), new Vector2(110, 110), new Vector2(-20, 40), new Vector2(0, 0));
        var title = ThemeKit.Text(top, "Title", "", Theme.Title, Color.White, FontWeight.Bold);
        title.Wrap = false;
        title.Overflow = TextOverflow.Ellipsis;
        title.Transform.TopStretch(100, 44, 130, 0);
        var hint = CouponText.Live(ThemeKit.Body(top, "Hint", "", Color.White.WithAlpha((byte)225), TextAlign.Left, Theme.Small + 2), "CouponTemplatesHint");
        hint.Transform.TopStretch(110, 190, 0, 0);
        top.SetActive(false);

        var menu = LaunchpadBuilder.Segments(page, "CouponMenu",
            [("Give", T("CouponTabGive", "Give")), ("Received", T("CouponTabReceived", "Received")), ("History", T("CouponTabHistory", "History"))]);
        // The first item of each pair is a segment name from the call above. The same names are
        // used by the Track/Received lookup and by the Toggle calls further down, so a segment has
        // to be renamed in all of them.
        CouponText.Live(menu, ("Give", "CouponTabGive"), ("Received", "CouponTabReceived"), ("History", "CouponTabHistory"));
        var received = menu.Find("Track/Received")!;
        var badge = ThemeKit.Badge(received, "ReceivedCounter", "0", Theme.Accent);
        // Badge returns the label, while the coloured pill is its parent. Position, shadow and
        // visibility belong to the pill; the number belongs to the label, which is why the screen
        // receives both.
        var badgeObj = badge.SceneObject.Parent!;
        badgeObj.Transform.Place(new Vector2(1, 0.5f), new Vector2(60, 50), new Vector2(-14, 0), new Vector2(1, 0.5f));
        badge.Transform.Stretch(4, 0, 4, 0);
        badgeObj.GetComponent<Image>()!.Shadow = 6;
        badgeObj.SetActive(false);

        var history = LaunchpadBuilder.Segments(page, "HistoryMenu",
            [("Sent", T("CouponTabSent", "Sent")), ("Expired", T("CouponTabExpired", "Expired")), ("Redeemed", T("CouponTabRedeemed", "Redeemed"))]);
        CouponText.Live(history, ("Sent", "CouponTabSent"), ("Expired", "CouponTabExpired"), ("Redeemed", "CouponTabRedeemed"));
        // Starts at 644 and is 100 high, so it ends at 744; ListTop puts the list at 760 while
        // this bar is active, leaving a gap of 16.
        history.Transform.TopStretch(100, HeaderHeight + 84, Theme.Margin + 40, Theme.Margin + 40);
        history.GetComponent<Image>()!.Shadow = 8;
        history.SetActive(false);

        // One scroll area, two contents: the categories and the coupons.
        var scroll = ThemeKit.ScrollList(page, "List", Theme.Gap, new RectOffset(0, 30, 0, 240));
        // This top inset only holds until ListTop first runs, which then sets the edge itself.
        scroll.SceneObject.Transform.Stretch(0, HeaderHeight + 70, 0, LaunchpadBuilder.MenuHeight);
        var overview = scroll.Content!;
        overview.SceneObject.Name = "Overview";
        // A second content beside the overview in the same viewport. It starts with zero height
        // and the fitter grows it to its stacked children; it repeats the overview's gap and
        // padding so both lists line up.
        var detailed = new SceneObject("Detailed", scroll.Viewport!.SceneObject);
        detailed.Transform.TopStretch(0);
        ThemeKit.Stack(detailed, Theme.Gap, new RectOffset(0, 30, 0, 240));
        detailed.Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        detailed.SetActive(false);
        // Sits on the page and not on the list, as it watches bars that are outside the list.
        page.Add<ListTop>(l => { l.List = scroll.Transform; l.HistoryMenu = history; l.TopPanel = top; });
        // Two refreshers share the one scroll object, each tied to its own content, and both end
        // in the same screen.Refresh.
        var pullOverview = Pull(scroll, overview);
        var pullDetailed = Pull(scroll, detailed.Transform);

        var none = ThemeKit.Text(page, "NoCoupons", "", Theme.Body, Theme.TextMuted, FontWeight.Medium, TextAlign.Center);
        none.Wrap = true;
        none.Transform.TopStretch(260, HeaderHeight + 300, Theme.Margin + 40, Theme.Margin + 40);
        none.SceneObject.SetActive(false);

        var create = CouponText.Live(ThemeKit.Button(page, "Create", ""), "CouponCreate");
        create.Transform.BottomStretch(Theme.ButtonHeight, LaunchpadBuilder.MenuHeight + 40, Theme.Margin + 40, Theme.Margin + 40);
        create.GetComponent<Image>()!.Shadow = 20;
        create.SceneObject.SetActive(false);

        var templates = new SceneObject("Templates", page);
        // The holder is inactive, so the templates stay out of sight even though their own active
        // flags are left on.
        templates.SetActive(false);
        var regular = CategoryTemplate(templates, CategoryType.regular);
        var diy = CategoryTemplate(templates, CategoryType.diy);
        var coupon = CouponTemplate(templates);

        var screen = page.Add<Coupons>(c =>
        {
            c.Title = title;
            c.Hint = hint;
            c.TopPanel = top;
            c.CouponMenu = menu;
            // The toggles are listed in the same order as the tabs on screen; the history items
            // below follow the same rule.
            c.CouponMenuItems = [Toggle(menu, "Give"), Toggle(menu, "Received"), Toggle(menu, "History")];
            c.HistoryMenu = history;
            c.HistoryMenuItems = [Toggle(history, "Sent"), Toggle(history, "Expired"), Toggle(history, "Redeemed")];
            c.Panel = panel;
            c.ScrollRect = scroll;
            c.Viewport = scroll.Viewport;
            c.CategoryTemplates = [regular, diy];
            c.OverviewContent = overview;
            c.CouponTemplate = coupon;
            c.DetailedContent = detailed.Transform;
            c.Create = create;
            c.CouponView = card;
            c.NoCoupons = none;
            c.ReceivedCounter = badgeObj;
            c.ReceivedCount = badge;
            c.ShowMenu = true;
            c.PermitInterrupts = true;
        });
        Toggle(menu, "Give").OnValueChanged.AddListener(screen.Give);
        Toggle(menu, "Received").OnValueChanged.AddListener(screen.Received);
        Toggle(menu, "History").OnValueChanged.AddListener(screen.History);
        Toggle(history, "Sent").OnValueChanged.AddListener(screen.Sent);
        Toggle(history, "Expired").OnValueChanged.AddListener(screen.Expired);
        Toggle(history, "Redeemed").OnValueChanged.AddListener(screen.Redeemed);
        // The category is read at the time of the tap, not when the page is built, so the card
        // opens for whatever is shown then. With no category shown the tap does nothing.
        create.OnClick.AddListener(() => { if (screen.shownCategory is { } c) card.Show(c); });
        pullOverview.OnRefresh.AddListener(screen.Refresh);
        pullDetailed.OnRefresh.AddListener(screen.Refresh);
        var nav = page.Add<BackNav>();
        nav.OnBack.AddListener(screen.Back);
        // The header button goes through BackNav instead of calling screen.Back itself, so back
        // handling has a single route.
        back.OnClick.AddListener(nav.Back);
        return screen;
    }

    private static Toggle Toggle(SceneObject bar, string name) => LaunchpadBuilder.Toggle(bar, name);

    /// <summary>Pull-to-refresh for one of the list's contents: its hints ride above the content's top edge.</summary>
    private static PullRefresh Pull(ScrollRect scroll, RectTransform content)
    {
        SceneObject Hint(string name, string term, Color color)
        {
            // The hints are children of the content so that they move with it. Code that empties a
            // list by destroying all children of its content would destroy them too.
            var o = new SceneObject(name, content.SceneObject);
            // A height of 80 at -110 ends at -30, so the hint floats 30 above the content's top
            // edge and comes into view as the content is pulled down.
            o.Transform.TopStretch(80, -110);
            CouponText.Live(ThemeKit.Text(o, "Text", "", Theme.Small, color, FontWeight.SemiBold, TextAlign.Center), term).Transform.Stretch();
            // Without this the content's stack would lay the hint out as a row and push the real
            // rows down.
            o.Add<LayoutElement>(e => e.IgnoreLayout = true);
            return o;
        }
        var pull = Hint("Pull", "PullToRefresh", Theme.TextMuted);
        var release = Hint("Release", "ReleaseToRefresh", Theme.Secondary);
        var refreshing = Hint("Refreshing", "Refreshing", Theme.Secondary);
        return scroll.SceneObject.Add<PullRefresh>(p =>
        {
            p.Content = content;
            p.Viewport = scroll.Viewport;
            p.ScrollArea = scroll;
            p.Pull = pull;
            p.Release = release;
            p.Refreshing = refreshing;
        });
    }

    /// <summary>Moves the list's top edge below whatever bar is shown over it.</summary>
    public sealed class ListTop : Component
    {
        public RectTransform? List;
        public SceneObject? HistoryMenu;
        public SceneObject? TopPanel;

        protected override void Update()
        {
            if (List == null) return;
            // The top panel wins over the history bar when both are active. With a header of 560
            // the results are 540 for the top panel, 760 for the history bar and 640 for neither.
            float top = TopPanel is { ActiveSelf: true } ? HeaderHeight - 20 : HistoryMenu is { ActiveSelf: true } ? HeaderHeight + 200 : HeaderHeight + 80;
            // Written only on a change, to avoid touching the layout each frame. The exact
            // comparison works because the same constants give the same float again.
            if (List.OffsetMin.Y != top) List.OffsetMin = new Vector2(List.OffsetMin.X, top);
        }
    }

    /// <summary>A category card: its picture on a band of its colour, title, description and a count.</summary>
    public static CouponList.Category CategoryTemplate(SceneObject templates, CategoryType type)
    {
        bool diy = type == CategoryType.diy;
        var root = new SceneObject(diy ? "CategoryDiy" : "Category", templates);
        GameLook.Height(root, CategoryHeight);
        var card = ThemeKit.Card(root, "Card");
        card.Transform.Stretch(Theme.Margin, 8, Theme.Margin, 8);
        // The whole card is the button. Its own transition is off, and PressLook is given the
        // button to handle the pressed look.
        var proceed = card.Add<LaunchpadBuilder.CardButton>(b => { b.TargetGraphic = card.GetComponent<Image>(); b.Transition = Transition.None; });
        card.Add<LaunchpadBuilder.PressLook>(p => p.Button = proceed);
        var band = ThemeKit.Panel(card, "Mask", Color.White, Theme.RadiusCard);
        band.Transform.Place(new Vector2(0, 0.5f), new Vector2(260, CategoryHeight - 16), Vector2.Zero, new Vector2(0, 0.5f));
        // Decoration must not take the touch, or a tap on the picture would miss the card's button
        // beneath it.
        band.GetComponent<Image>()!.RaycastTarget = false;
        var pic = ThemeKit.Panel(band, "Image", Color.White, Theme.RadiusCard - 8);
        pic.Transform.Stretch(20, 20, 20, 20);
        pic.GetComponent<Image>()!.RaycastTarget = false;
        if (diy)
        {
            var glyph = ThemeKit.Text(band, "Glyph", "\u270E", 110, Color.White, FontWeight.Bold, TextAlign.Center);
            glyph.VerticalAlign = TextVerticalAlign.Middle;
            glyph.Transform.Stretch();
        }
        var titleText = ThemeKit.Text(card, "Title", "", Theme.Heading, Theme.Text, FontWeight.Bold);
        titleText.Wrap = false;
        titleText.Overflow = TextOverflow.Ellipsis;
        // The left inset of 300 clears the 260 wide band by 40; the description and count pill
        // start at the same 300.
        titleText.Transform.TopStretch(66, 34, 300, 40);
        var description = ThemeKit.Body(card, "Description", "", Theme.TextMuted, TextAlign.Left, Theme.Small);
        description.Overflow = TextOverflow.Ellipsis;
        description.Transform.TopStretch(100, 104, 300, 40);
        var countPill = ThemeKit.Badge(card, "Count", "", diy ? Theme.Accent : Theme.SurfaceAlt, diy ? Color.White : Theme.Secondary);
        // Anchored to the card's bottom edge and moved on the pill, the label's parent. In a card
        // of 284 it ends at 254.
        countPill.SceneObject.Parent!.Transform.Place(new Vector2(0, 1), new Vector2(360, 56), new Vector2(300, -30), new Vector2(0, 1));
        var arrow = ThemeKit.Text(card, "Arrow", "\u203A", 80, Theme.Border, FontWeight.Bold, TextAlign.Center);
        arrow.VerticalAlign = TextVerticalAlign.Middle;
        arrow.Transform.Place(new Vector2(1, 0.5f), new Vector2(60, 100), new Vector2(-24, 0), new Vector2(1, 0.5f));
        return root.Add<CouponList.Category>(c =>
        {
            c.Type = type;
            c.Image = pic.GetComponent<Image>();
            c.Mask = band.GetComponent<Image>();
            c.Title = titleText;
            c.Description = description;
            c.Count = countPill;
            c.CountTerm = diy ? "CouponCategoryOwnCount" : "CouponCategoryCount";
            c.Proceed = proceed;
        });
    }

    /// <summary>A coupon card in a list: a ticket with its portrait picture, texts, the days left and who it is for; it rises into place when revealed.</summary>
    public static CouponList.Coupon CouponTemplate(SceneObject templates)
    {
        var root = new SceneObject("Coupon", templates);
        GameLook.Height(root, CouponHeight);
        root.Add<FadeIn>();
        var card = ThemeKit.Card(root, "Card");
        card.Transform.Stretch(Theme.Margin, 8, Theme.Margin, 8);
        // The Reveal clip animates the group alpha of Card, which needs this group on that object.
        card.Add<CanvasGroup>();
        var proceed = card.Add<LaunchpadBuilder.CardButton>(b => { b.TargetGraphic = card.GetComponent<Image>(); b.Transition = Transition.None; });
        card.Add<LaunchpadBuilder.PressLook>(p => p.Button = proceed);
        var frame = ThemeKit.Panel(card, "Frame", Theme.SurfaceAlt, Theme.RadiusCard - 10);
        frame.Transform.Place(new Vector2(0, 0.5f), new Vector2(196, 290), new Vector2(18, 0), new Vector2(0, 0.5f));
        frame.GetComponent<Image>()!.RaycastTarget = false;
        var pic = ThemeKit.Panel(frame, "Image", Color.White, Theme.RadiusCard - 10);
        pic.Transform.Stretch();
        pic.GetComponent<Image>()!.RaycastTarget = false;
        // The ticket's perforation between picture and text.
        for (int i = 0; i < 7; i++)
        {
            var dot = ThemeKit.Panel(card, "Hole" + i, Theme.Background, 7);
            // Seven dots of 14 at steps of 40 run from 34 down to 288 within the 314 high card. At
            // 232 to 246 across they fall between the picture, which ends at 214, and the texts,
            // which start at 272.
            dot.Transform.Place(new Vector2(0, 0), new Vector2(14, 14), new Vector2(232, 34 + i * 40), new Vector2(0, 0));
            dot.GetComponent<Image>()!.RaycastTarget = false;
        }
        var titleText = ThemeKit.Text(card, "Title", "", Theme.Body + 2, Theme.Text, FontWeight.Bold);
        titleText.Wrap = false;
        titleText.Overflow = TextOverflow.Ellipsis;
        titleText.Transform.TopStretch(60, 36, 272, 40);
        var subtitle = ThemeKit.Body(card, "Subtitle", "", Theme.TextMuted, TextAlign.Left, Theme.Small);
        subtitle.Overflow = TextOverflow.Ellipsis;
        subtitle.Transform.TopStretch(92, 102, 272, 40);

        // The four pills made here share one spot and start hidden, so showing two at once would
        // draw them over each other.
        Label Pill(string name, Color fill, Color ink, string text)
        {
            var l = ThemeKit.Badge(card, name, text, fill, ink);
            l.SceneObject.Parent!.Transform.Place(new Vector2(0, 1), new Vector2(420, 56), new Vector2(272, -34), new Vector2(0, 1));
            l.SceneObject.Parent!.SetActive(false);
            return l;
        }
        var expiry = Pill("Expiry", Theme.Success.WithAlpha((byte)34), Theme.Success, "");
        var soon = Pill("ExpirySoon", Theme.Warning.WithAlpha((byte)46), Color.Hex("#B56A00"), "");
        var player = CouponText.Live(Pill("Player", Theme.Primary.WithAlpha((byte)30), Theme.PrimaryDark, ""), "CouponForYou").SceneObject.Parent!;
        var partner = CouponText.Live(Pill("Partner", Theme.Secondary.WithAlpha((byte)30), Theme.SecondaryDark, ""), "CouponFromYou").SceneObject.Parent!;
        var arrow = ThemeKit.Text(card, "Arrow", "\u203A", 80, Theme.Border, FontWeight.Bold, TextAlign.Center);
        arrow.VerticalAlign = TextVerticalAlign.Middle;
        arrow.Transform.Place(new Vector2(1, 0.5f), new Vector2(60, 100), new Vector2(-20, 0), new Vector2(1, 0.5f));

        var animation = root.Add<ClipPlayer>();
        animation.AddClip(new AnimationClip("Reveal")
            .Add(AnimatedProperty.GroupAlpha, "Card", Keyframe.At(0, 0f), Keyframe.At(0.28f, 1f, Ease.OutQuad))
            .Add(AnimatedProperty.Scale, "Card", Keyframe.At(0, new Vector2(0.94f, 0.94f)), Keyframe.At(0.32f, new Vector2(1, 1), Ease.OutBack)));
        return root.Add<CouponList.Coupon>(c =>
        {
            c.Image = pic.GetComponent<Image>();
            c.Title = titleText;
            c.Subtitle = subtitle;
            // Expiry and ExpirySoon are labels whose parent pill has to be activated to show them,
            // whereas Player and Partner are the pill objects themselves.
            c.Expiry = expiry;
            c.ExpirySoon = soon;
            c.Player = player;
            c.Partner = partner;
            c.Proceed = proceed;
            c.Animation = animation;
        });
    }
}
