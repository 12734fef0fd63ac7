/*
 * Puts the launchpad page and the bottom menu together in code and wires them to GameLaunchpad.
 * Build lays out the header, filter bars and list, then the hidden templates, and adds the pool
 * and the launchpad component last because they need references to the rest; taps and pulls are
 * connected after that. While the page runs, small components keep the look right frame by frame:
 * filter bars follow the static filter, and pills and headings fit their texts. The menu calls the
 * same launchpad methods as the filter bars, so neither holds the chosen filter itself.
 */
using System.Numerics;
using Duovel.Model;
using Toolkit;
using Toolkit.Layout;
using Toolkit.Text;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>The launchpad in the app's look: the couple's header, the filters, the pack list and its templates.</summary>
public static class LaunchpadBuilder
{
    /// <summary>
    /// Several positions hang on this: the filter bars lie from 500 to 620, half over the header's
    /// lower edge at 560, and the list begins at 620. Changing it moves them along.
    /// </summary>
    public const float HeaderHeight = 560f;
    /// <summary>
    /// Shared by the card and its placeholder. If the two differed, the list would jump each time a
    /// holder is swapped for a card.
    /// </summary>
    public const float ItemHeight = 500f;
    /// <summary>
    /// The height of the menu bar and also the space the list leaves free at the bottom, so the
    /// last card does not end up behind the bar.
    /// </summary>
    public const float MenuHeight = 200f;

    public static GameLaunchpad Build(SceneObject views, PackInfo packInfo)
    {
        var page = new SceneObject("Game Launchpad", views);
        page.Transform.Stretch();
        page.Add<Image>(i => i.Color = Theme.Background);
        // The page is handed back inactive, and the launchpad's own methods show it when a filter
        // or the menu asks for it.
        page.SetActive(false);

        var header = ThemeKit.Panel(page, "Header", Theme.Primary);
        header.Transform.TopStretch(HeaderHeight);
        header.GetComponent<Image>()!.GradientBottom = Theme.Secondary;
        var brand = ThemeKit.Text(header, "Brand", "Duovel \u2665", Theme.Body, Color.White, FontWeight.Bold);
        brand.Wrap = false;
        // The extra 280 on the right keeps the text clear of the header buttons. The settings
        // button reaches to 126 + 110 = 236 from the margin, which leaves 44 between them.
        brand.Transform.TopStretch(70, 56, Theme.Margin, Theme.Margin + 280);
        // The way to the settings, level with the brand, left of the chat's button in the corner.
        var settings = GameLook.HeaderButton(page, "Settings", "\u2699");
        settings.SceneObject.Transform.Place(new Vector2(1, 0), new Vector2(110, 110), new Vector2(-Theme.Margin - 126, 41), new Vector2(1, 0));
        var packsPanel = CouplePanel(header, "PacksPanel", "PanelWins", "wins");
        var prizesPanel = CouplePanel(header, "PrizesPanel", "PanelPrizes", "open prizes");
        // Matches the filter's starting value, play. Refresh switches between the two panels from
        // then on.
        prizesPanel.SceneObject.SetActive(false);

        // The filters, on a white pill across the header's lower edge.
        var packMenu = Segments(page, "PackMenu", [("Play", GameText.T("FilterPlay", "To play")), ("Waiting", GameText.T("FilterWaiting", "Waiting")), ("Completed", GameText.T("FilterCompleted", "Completed"))]);
        var prizesMenu = Segments(page, "PrizesMenu", [("Redeemable", GameText.T("FilterRedeemable", "To redeem")), ("Redeemed", GameText.T("FilterRedeemed", "Redeemed"))]);
        prizesMenu.SetActive(false);

        // The list.
        var scroll = ThemeKit.ScrollList(page, "List", 0, new RectOffset(0, 40, 0, 60));
        // Starts right below the filter bar and ends above the menu.
        scroll.SceneObject.Transform.Stretch(0, HeaderHeight + 60, 0, MenuHeight);
        var content = scroll.Content!;
        // The pull indicators ride above the list's top edge: out of sight until the list is pulled.
        var pull = new SceneObject("Pull", content.SceneObject);
        // 80 high and starting 110 above the content, it ends 30 above the first row. All three
        // indicators share this place, because PullRefresh is given them as alternatives.
        pull.Transform.TopStretch(80, -110);
        var pullText = ThemeKit.Text(pull, "Text", GameText.T("PullToRefresh", "Pull to refresh"), Theme.Small, Theme.TextMuted, FontWeight.Medium, TextAlign.Center);
        pullText.Transform.Stretch();
        var release = new SceneObject("Release", content.SceneObject);
        release.Transform.TopStretch(80, -110);
        ThemeKit.Text(release, "Text", GameText.T("ReleaseToRefresh", "Release to refresh"), Theme.Small, Theme.Secondary, FontWeight.SemiBold, TextAlign.Center).Transform.Stretch();
        var refreshing = new SceneObject("Refreshing", content.SceneObject);
        refreshing.Transform.TopStretch(80, -110);
        ThemeKit.Text(refreshing, "Text", GameText.T("Refreshing", "Refreshing\u2026"), Theme.Small, Theme.Secondary, FontWeight.SemiBold, TextAlign.Center).Transform.Stretch();
        // They are children of the content so that they move with it, but must not take part in
        // its layout, or they would claim rows at the top of the list.
        foreach (var o in new[] { pull, release, refreshing }) o.Add<LayoutElement>(e => e.IgnoreLayout = true);
        var pr = scroll.SceneObject.Add<PullRefresh>(p =>
        {
            p.Content = content;
            p.Viewport = scroll.Viewport;
            p.ScrollArea = scroll;
            p.Pull = pull;
            p.Release = release;
            p.Refreshing = refreshing;
        });

        var noPacks = ThemeKit.Text(page, "NoPacks", "", Theme.Body, Theme.TextMuted, FontWeight.Medium, TextAlign.Center);
        // Wraps because the translated sentence can be longer than one line. The text stays empty
        // here; Rebuild fills it and shows the label when nothing passes the filter.
        noPacks.Wrap = true;
        noPacks.Transform.TopStretch(200, HeaderHeight + 260, Theme.Margin + 40, Theme.Margin + 40);
        noPacks.SceneObject.SetActive(false);

        // Templates, outside the list.
        var templates = new SceneObject("Templates", page);
        // The parent is switched off rather than the single templates, so they are out of sight
        // together and stay apart from the content that ReleaseContent empties.
        templates.SetActive(false);
        var packTemplate = PackTemplate(templates);
        // Has no graphics at all, just the height of a card, which is what makes a long list cheap
        // to fill. GameLaunchpad clones it itself, and it does not get the tag that the templates
        // for the pool carry.
        var placeholder = new SceneObject("PackContainer", templates);
        GameLook.Height(placeholder, ItemHeight);
        var holder = placeholder.Add<PackContainer>();
        var sectionTemplate = SectionTemplate(templates);
        var note = ThemeKit.Text(templates, "Note", "", Theme.Small + 2, Theme.TextMuted, FontWeight.Medium, TextAlign.Center);
        note.SceneObject.Tag = ObjectPool.PrefabTag;
        note.Wrap = true;
        GameLook.Height(note.SceneObject, 150);
        var prizeTemplate = PrizeTemplate(templates);

        // The pool's content is the scroll list's content, so what the launchpad spawns lands
        // directly in the list.
        var pool = page.Add<ObjectPool>(p => p.Content = content);
        var instructions = Instructions(page, out var noPartnerObjs, out var partnerObjs);

        // Added after everything it refers to exists. A field left out here stays null, and the
        // launchpad then mostly skips the feature in silence, so a new part of the page has to be
        // assigned here as well.
        var launchpad = page.Add<GameLaunchpad>(l =>
        {
            l.PackTemplate = packTemplate;
            l.PlaceholderTemplate = holder;
            l.PrizeTemplate = prizeTemplate;
            l.SectionTemplate = sectionTemplate;
            l.NoteTemplate = note;
            l.PackInfo = packInfo;
            l.PacksPanel = packsPanel;
            l.PrizesPanel = prizesPanel;
            l.ObjectPool = pool;
            l.Scroll = scroll;
            l.PackMenu = packMenu;
            l.PrizesMenu = prizesMenu;
            l.NoPacks = noPacks;
            l.Groups = GameLaunchpad.DefaultGroups();
            l.Instructions = instructions;
            l.NoPartnerObjects = noPartnerObjs;
            l.PartnerObjects = partnerObjs;
            l.ShowMenu = true;
            l.PermitInterrupts = true;
        });
        // Connected only now because the handler needs the finished launchpad. A pull forces the
        // refresh, reading games and connection again.
        pr.OnRefresh.AddListener(() => launchpad.RefreshGameStates(true));
        // These handlers get the toggle's new value and ignore false. The starting segment was
        // switched on without notifying and before this point, so building the page does not set a
        // filter.
        Toggle(packMenu, "Play").OnValueChanged.AddListener(launchpad.Play);
        Toggle(packMenu, "Waiting").OnValueChanged.AddListener(launchpad.Waiting);
        Toggle(packMenu, "Completed").OnValueChanged.AddListener(launchpad.Completed);
        Toggle(prizesMenu, "Redeemable").OnValueChanged.AddListener(launchpad.Reedeemable);
        Toggle(prizesMenu, "Redeemed").OnValueChanged.AddListener(launchpad.Redeemed);
        // The filter bars follow the filter however it was chosen (menu, toggles).
        page.Add<FilterFollow>(f => { f.PackMenu = packMenu; f.PrizesMenu = prizesMenu; f.Launchpad = launchpad; });
        return launchpad;
    }

    /// <summary>
    /// Expects the segment to exist: a name that Segments did not create fails here at once, while
    /// the page is built, instead of leaving a filter that does nothing.
    /// </summary>
    internal static Toggle Toggle(SceneObject bar, string name) => bar.Find("Track/" + name)!.GetComponent<Toggle>()!;

    /// <summary>Keeps the segment that matches the filter switched on.</summary>
    public sealed class FilterFollow : Component
    {
        public SceneObject? PackMenu;
        public SceneObject? PrizesMenu;
        public GameLaunchpad? Launchpad;

        /// <summary>
        /// The positions in both arrays are the ones Update picks by number, so the order in Start
        /// and the numbers in its switch have to be changed together.
        /// </summary>
        private Toggle?[] _pack = [];
        private Toggle?[] _prizes = [];

        protected override void Start()
        {
            // Looked up once: the check below runs every frame and must not allocate.
            if (PackMenu != null) _pack = [Find(PackMenu, "Play"), Find(PackMenu, "Waiting"), Find(PackMenu, "Completed")];
            if (PrizesMenu != null) _prizes = [Find(PrizesMenu, "Redeemable"), Find(PrizesMenu, "Redeemed")];
        }

        /// <summary>
        /// Tolerates a missing segment, unlike the lookup used while building; Update skips the
        /// null it leaves behind.
        /// </summary>
        private static Toggle? Find(SceneObject bar, string name) => bar.Find("Track/" + name)?.GetComponent<Toggle>();

        protected override void Update()
        {
            // Until the launchpad is set and both bars have been looked up, there is nothing to
            // compare with.
            if (Launchpad == null || _pack.Length < 3 || _prizes.Length < 2) return;
            var f = GameLaunchpad.filter.value;
            // Picks the bar that belongs to the filter and the position that should be on.
            // Completed gives the pack bar and 2; prizes gives the other bar and 0 or 1 depending
            // on _redeemed. The bar that is not picked is left as it is, since Rebuild hides it.
            var (bar, on) = f switch
            {
                FilterState.waiting => (_pack, 1),
                FilterState.completed => (_pack, 2),
                FilterState.prizes => (_prizes, Launchpad._redeemed ? 1 : 0),
                _ => (_pack, 0),
            };
            for (int i = 0; i < bar.Length; i++)
            {
                var t = bar[i];
                // Set without notifying, because the toggle's handler would set the filter and
                // refresh the list in answer to a change that came from the filter. The comparison
                // keeps the frames in which nothing changed free of work.
                if (t != null && t.IsOn != (i == on)) t.SetIsOnWithoutNotify(i == on);
            }
        }
    }

    internal static SceneObject Segments(SceneObject page, string name, (string Name, string Caption)[] items)
    {
        var bar = new SceneObject(name, page);
        // 120 high from 60 above the header's lower edge, so it lies half on the header and half
        // on the page. Both bars have the same place, and one of them is shown at a time.
        bar.Transform.TopStretch(120, HeaderHeight - 60, Theme.Margin - 16, Theme.Margin - 16);
        bar.Add<Image>(i => { i.Color = Theme.Surface; i.Radius = 60; i.Shadow = 18; });
        var track = new SceneObject("Track", bar);
        track.Transform.Stretch(12, 12, 12, 12);
        track.Add<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 8;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = true;
        });
        // Tapping the segment that is already on cannot turn it off, so the bar never stands
        // without a chosen filter.
        var group = track.Add<ToggleGroup>(g => g.AllowSwitchOff = false);
        bool first = true;
        foreach (var (n, caption) in items)
        {
            var o = new SceneObject(n, track);
            var bg = o.Add<Image>(i => { i.Color = Color.Clear; i.Radius = 48; });
            var on = ThemeKit.Panel(o, "On", Theme.Primary, 48);
            on.Transform.Stretch();
            on.GetComponent<Image>()!.GradientBottom = Theme.PrimaryDark;
            // The pill lies over the segment's background, which is the toggle's target; it must
            // let the touch through to it.
            on.GetComponent<Image>()!.RaycastTarget = false;
            var label = ThemeKit.Text(o, "Label", caption, Theme.Small + 2, Theme.TextMuted, FontWeight.SemiBold, TextAlign.Center);
            label.VerticalAlign = TextVerticalAlign.Middle;
            label.Wrap = false;
            label.Transform.Stretch();
            var t = o.Add<Toggle>(x =>
            {
                x.TargetGraphic = bg;
                x.Colors = ColorBlock.From(Color.Clear) with { Highlighted = Theme.SurfaceAlt, Pressed = Theme.SurfaceAlt };
                // The toggle draws no mark of its own. SegmentLook shows the state instead, since
                // it has to change the pill and the caption's colour together.
                x.Graphic = null;
                x.ToggleTransition = ToggleTransition.None;
            });
            // The state is set before the toggle joins the group, so the group starts with just
            // the first segment on. Nothing is notified, as no filter has been chosen yet.
            t.SetIsOnWithoutNotify(first);
            t.Group = group;
            o.Add<SegmentLook>(s => { s.Toggle = t; s.On = on; s.Label = label; });
            first = false;
        }
        return bar;
    }

    /// <summary>A segment's pill and white caption while it is on.</summary>
    public sealed class SegmentLook : Component
    {
        public Toggle? Toggle;
        public SceneObject? On;
        public Label? Label;

        protected override void Update()
        {
            // The state is compared each frame instead of through the toggle's event, because
            // FilterFollow changes toggles without notifying and a listener would miss it. Values
            // are written only when they differ.
            if (Toggle == null || On == null || Label == null) return;
            if (On.ActiveSelf != Toggle.IsOn) On.SetActive(Toggle.IsOn);
            var c = Toggle.IsOn ? Color.White : Theme.TextMuted;
            if (Label.Color != c) Label.Color = c;
        }
    }

    /// <summary>The couple in the header: both pictures, names and a statistic each, or the visitor's and unconnected texts.</summary>
    internal static Panel CouplePanel(SceneObject header, string name, string captionTerm, string captionFallback)
    {
        // Looked up here for the first display. The term and its fallback are also passed to the
        // panel, which can look the caption up again.
        var statCaption = GameText.T(captionTerm, captionFallback);
        var o = new SceneObject(name, header);
        // Leaves 560 - 140 - 80 = 340 in height, exactly what Side uses for a person. The 80 at
        // the bottom also keeps the names clear of the filter bar, which covers the header's last
        // 60.
        o.Transform.Stretch(Theme.Margin, 140, Theme.Margin, 80);
        var connected = new SceneObject("Connected", o);
        connected.Transform.Stretch();
        // Both sides come from the same method and differ in corner and person only, so a change
        // to one is a change to both. The parts returned are handed to the panel, which fills in
        // names and numbers.
        var (playerName, playerStat, playerCaption, playerGradient) = Side(connected, "Player", true, PlayerPicture.PersonType.Player, statCaption);
        var (partnerName, partnerStat, partnerCaption, partnerGradient) = Side(connected, "Partner", false, PlayerPicture.PersonType.Partner, statCaption);
        var heart = ThemeKit.Text(connected, "Heart", "\u2665", 120, Color.White.WithAlpha((byte)230), FontWeight.Bold, TextAlign.Center);
        heart.VerticalAlign = TextVerticalAlign.Middle;
        heart.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(0, -20));
        var unconnected = new SceneObject("Unconnected", o);
        unconnected.Transform.Stretch();
        var u = ThemeKit.Text(unconnected, "Text", GameText.T("PanelUnconnected", "Connect with your partner to play together."), Theme.Heading, Color.White, FontWeight.SemiBold, TextAlign.Center);
        u.Transform.Stretch();
        u.VerticalAlign = TextVerticalAlign.Middle;
        var peek = new SceneObject("SneakPeek", o);
        peek.Transform.Stretch();
        var p = ThemeKit.Text(peek, "Text", GameText.T("PanelSneakPeek", "Have a look around. Sign up to play with your partner."), Theme.Heading, Color.White, FontWeight.SemiBold, TextAlign.Center);
        p.Transform.Stretch();
        p.VerticalAlign = TextVerticalAlign.Middle;
        // The three views lie on top of each other in the same area, so one at most may be active.
        // The connected one is the starting state.
        unconnected.SetActive(false);
        peek.SetActive(false);
        return o.Add<Panel>(x =>
        {
            x.Connected = connected;
            x.Unconnected = unconnected;
            x.SneakPeek = peek;
            x.PlayerName = playerName;
            x.PartnerName = partnerName;
            x.PlayerStat = playerStat;
            x.PartnerStat = partnerStat;
            x.PlayerCaption = playerCaption;
            x.PartnerCaption = partnerCaption;
            x.CaptionTerm = captionTerm;
            x.CaptionFallback = captionFallback;
            x.PlayerGradient = playerGradient;
            x.PartnerGradient = partnerGradient;
        });
    }

    private static (Label name, Label stat, Label caption, SceneObject gradient) Side(SceneObject parent, string name, bool left, PlayerPicture.PersonType person, string statCaption)
    {
        var o = new SceneObject(name, parent);
        // Serves as anchor and pivot at once: the left side hangs in the upper left corner and the
        // right side in the upper right, whatever the width of the screen.
        var anchor = left ? new Vector2(0, 0) : new Vector2(1, 0);
        o.Transform.Place(anchor, new Vector2(360, 340), Vector2.Zero, anchor);
        var pic = GameScreens.Picture(o, "Picture", 190, person);
        // Picture returns the inner picture, and the frame around it is its parent. The frame is
        // what has to be placed; moving the picture alone would shift it inside its frame.
        pic.SceneObject.Parent!.Transform.Place(new Vector2(0.5f, 0), new Vector2(190, 190), Vector2.Zero, new Vector2(0.5f, 0));
        var gradient = ThemeKit.Panel(pic.SceneObject.Parent!, "Gradient", new Color(0, 0, 0, 0), 95);
        gradient.Transform.Stretch(6, 6, 6, 6);
        gradient.GetComponent<Image>()!.GradientBottom = new Color(0, 0, 0, 50);
        gradient.GetComponent<Image>()!.RaycastTarget = false;
        // Starts hidden and is returned with the labels, so that the panel decides when the shade
        // lies over the picture.
        gradient.SetActive(false);
        var n = ThemeKit.Text(o, "Name", "", Theme.Body, Color.White, FontWeight.Bold, TextAlign.Center);
        // One line with an ellipsis: a long name must not run into the statistic, which begins 2
        // below the name's box.
        n.Wrap = false;
        n.Overflow = TextOverflow.Ellipsis;
        n.Transform.TopStretch(60, 200);
        var statRow = new SceneObject("Stat", o);
        statRow.Transform.TopStretch(60, 262, 30, 30);
        statRow.Add<Image>(i => { i.Color = Color.White.WithAlpha((byte)50); i.Radius = 30; });
        // Right-aligned number and left-aligned caption meet at the gap between them. StatPill
        // sets both positions, so no place is given here.
        var stat = ThemeKit.Text(statRow, "Value", "0", Theme.Small, Color.White, FontWeight.Bold, TextAlign.Right);
        stat.Wrap = false;
        stat.VerticalAlign = TextVerticalAlign.Middle;
        var cap = ThemeKit.Text(statRow, "Caption", statCaption, Theme.Caption, Color.White.WithAlpha((byte)220), FontWeight.Medium);
        cap.Wrap = false;
        cap.VerticalAlign = TextVerticalAlign.Middle;
        statRow.Add<StatPill>(p => { p.Value = stat; p.Caption = cap; });
        return (n, stat, cap, gradient);
    }

    /// <summary>A pack card: the picture in the pack's colour, a state badge, the title and number of questions; a countdown while coming soon.</summary>
    public static Quiz.Pack PackTemplate(SceneObject templates)
    {
        var root = new SceneObject("Pack", templates);
        root.Tag = ObjectPool.PrefabTag;
        // The height for the list's layout. The card inside is inset by 16 above and below, so it
        // is 468 high and neighbouring cards stand 32 apart.
        GameLook.Height(root, ItemHeight);
        var card = ThemeKit.Card(root, "Card");
        card.Transform.Stretch(Theme.Margin, 16, Theme.Margin, 16);
        // A pressed card gives a little under the finger instead of a colour fade: the list is
        // flung by its cards, and the press must cost nothing.
        var proceed = card.Add<CardButton>(b =>
        {
            b.TargetGraphic = card.GetComponent<Image>();
            b.Transition = Transition.None;
        });
        card.Add<PressLook>(p => p.Button = proceed);
        var content = new SceneObject("Content", card);
        content.Transform.Stretch();
        var area = new SceneObject("PictureArea", content);
        area.Transform.TopStretch(300);
        area.Add<Image>(i => { i.Color = Theme.SurfaceAlt; i.Radius = Theme.RadiusCard; i.RaycastTarget = false; });
        // Clips the picture to the area, since a picture fitted by its aspect can be larger than
        // the 300 high window.
        area.Add<RectMask>();
        var picObj = new SceneObject("Picture", area);
        picObj.Transform.Stretch();
        var picture = picObj.Add<Image>(i => { i.Radius = Theme.RadiusCard; i.RaycastTarget = false; });
        var match = picObj.Add<MatchAspect>();
        // The lower edge of the picture is square; the card's rounded corners are below.
        var lower = ThemeKit.Panel(content, "Lower", Theme.Surface, 0);
        // Covers from 270 to 330, which hides the rounded lower corners of the picture area ending
        // at 300. It has to come after the area and before the title, which begins at 318.
        lower.Transform.TopStretch(60, 270);
        lower.GetComponent<Image>()!.RaycastTarget = false;
        var title = ThemeKit.Text(content, "Title", "", Theme.Heading, Theme.Text, FontWeight.Bold);
        title.Wrap = false;
        title.Overflow = TextOverflow.Ellipsis;
        title.Transform.TopStretch(70, 318, 44, 44);
        var count = ThemeKit.Text(content, "Count", "", Theme.Small, Theme.TextMuted, FontWeight.Medium);
        count.Wrap = false;
        count.Transform.TopStretch(50, 394, 44, 44);

        var badges = new SceneObject("Badges", content);
        badges.Transform.Place(new Vector2(1, 0), new Vector2(300, 76), new Vector2(-28, 28), new Vector2(1, 0));
        // Gives each badge the whole of the same box, so they cover one another, and returns the
        // pill, the label's parent, because hiding the label alone would leave a coloured pill.
        // They start hidden, and the card is meant to show one at a time.
        SceneObject Badge(string name, string text, Color fill, Color? ink = null)
        {
            var l = ThemeKit.Badge(badges, name, text, fill, ink);
            var o = l.SceneObject.Parent!;
            o.Transform.Stretch();
            o.GetComponent<Image>()!.Shadow = 8;
            o.SetActive(false);
            return o;
        }
        var start = Badge("Start", GameText.T("BadgeNew", "New"), Theme.Surface, Theme.Secondary);
        var play = Badge("Play", GameText.T("BadgePlay", "\u25B6 Your turn"), Theme.Primary);
        var resume = Badge("Resume", GameText.T("BadgeResume", "\u25B6 Resume"), Theme.Primary);
        var waiting = Badge("Waiting", GameText.T("BadgeWaiting", "\u2022 Waiting"), Theme.Warning);
        var win = Badge("Win", GameText.T("BadgeWin", "\u2605 You won"), Theme.Success);
        var tie = Badge("Tie", GameText.T("BadgeTie", "\u221E Tie"), Theme.Secondary);
        var loss = Badge("Loss", GameText.T("BadgeLoss", "\u2661 You lost"), Theme.TextMuted);

        var active = new SceneObject("Active", content);
        // Hangs in the lower right corner. Its arrow and circle ignore touches, so a tap on it
        // counts as a tap on the card.
        active.Transform.Place(new Vector2(1, 1), new Vector2(100, 100), new Vector2(-36, -40), new Vector2(1, 1));
        var go = ThemeKit.Panel(active, "Go", Theme.Primary, 50);
        go.Transform.Stretch();
        go.GetComponent<Image>()!.GradientBottom = Theme.Secondary;
        go.GetComponent<Image>()!.RaycastTarget = false;
        var arrow = ThemeKit.Text(go, "Arrow", "\u203A", 70, Color.White, FontWeight.Bold, TextAlign.Center);
        arrow.VerticalAlign = TextVerticalAlign.Middle;
        arrow.Transform.Stretch(0, 0, 0, 8);

        // Over the picture, inside its rounded window.
        var soon = new SceneObject("ComingSoon", area);
        soon.Transform.Stretch();
        // Does not take touches, so the card's button still gets a tap on the dimmed picture.
        soon.Add<Image>(i => { i.Color = new Color(34, 28, 51, 150); i.Radius = Theme.RadiusCard; i.RaycastTarget = false; });
        var soonText = ThemeKit.Text(soon, "Caption", GameText.T("ComingSoon", "Coming soon"), Theme.Body, Color.White, FontWeight.Bold, TextAlign.Center);
        soonText.Transform.TopStretch(60, 50);
        var digitsRow = new SceneObject("Digits", soon);
        digitsRow.Transform.Place(new Vector2(0.5f, 0), new Vector2(760, 120), new Vector2(0, 130), new Vector2(0.5f, 0));
        var digits = new List<Label>();
        // In the order of the digit pairs below: boxes 0 and 1 are days, 2 and 3 hours, 4 and 5
        // minutes, 6 and 7 seconds. The list of labels given to the card keeps that order.
        string[] units = [GameText.T("UnitDays", "days"), GameText.T("UnitHours", "hrs"), GameText.T("UnitMinutes", "min"), GameText.T("UnitSeconds", "sec")];
        for (int i = 0; i < 8; i++)
        {
            int group = i / 2;
            // Pairs are 195 apart and the two boxes of a pair 74. Box 5 is the second of pair 2,
            // so it stands at 2 * 195 + 74 = 464; box 7 ends at 659 + 68 = 727, inside the row's
            // 760.
            float x = group * 195 + (i % 2) * 74;
            var box = ThemeKit.Panel(digitsRow, "Digit" + i, Color.White, 14);
            box.Transform.Place(new Vector2(0, 0), new Vector2(68, 96), new Vector2(x, 0), new Vector2(0, 0));
            box.GetComponent<Image>()!.RaycastTarget = false;
            var d = ThemeKit.Text(box, "Text", "0", Theme.Heading, Theme.Text, FontWeight.Bold, TextAlign.Center);
            d.VerticalAlign = TextVerticalAlign.Middle;
            d.Wrap = false;
            d.Transform.Stretch();
            digits.Add(d);
            // One unit name per pair, added after its second box. A pair is 74 + 68 = 142 wide,
            // which is the width of the caption, so the word is centred under both digits.
            if (i % 2 == 1)
            {
                var u = ThemeKit.Text(digitsRow, "Unit" + group, units[group], Theme.Caption - 4, Color.White.WithAlpha((byte)220), FontWeight.SemiBold, TextAlign.Center);
                u.Transform.Place(new Vector2(0, 0), new Vector2(142, 40), new Vector2(group * 195, 104), new Vector2(0, 0));
            }
        }
        soon.SetActive(false);

        // The card gets its parts by reference here and is filled later, when the launchpad spawns
        // it and calls Refresh. The tap handler is added there too, because it needs the spawned
        // card.
        return root.Add<Quiz.Pack>(p =>
        {
            p.content = content;
            p.Picture = picture;
            p.MatchAspect = match;
            p.Title = title;
            p.Count = count;
            p.Proceed = proceed;
            p.Start = start;
            p.Play = play;
            p.Resume = resume;
            p.Waiting = waiting;
            p.Win = win;
            p.Tie = tie;
            p.Loss = loss;
            p.Active = active;
            p.ComingSoon = soon;
            p.Digits = digits;
        });
    }

    /// <summary>
    /// The button that covers a pack card. It answers taps but does not take the focus: the list
    /// is flung by its cards, and a card that took the focus on every press would hand it round
    /// the list for nothing.
    /// </summary>
    public sealed class CardButton : Button
    {
        public override bool CanSelect => false;
    }

    /// <summary>Shrinks a card slightly while a finger is down on it.</summary>
    public sealed class PressLook : Component
    {
        public Button? Button;
        private float _scale = 1f;

        protected override void Update()
        {
            if (Button == null) return;
            // A button that cannot be used does not react to the finger either.
            float target = Button.IsPointerDown && Button.Interactable ? 0.97f : 1f;
            if (_scale == target) return;
            // At 0.6 per second the way from 1 to 0.97 takes 0.05 seconds, about three frames at
            // 60 per second. Unscaled time keeps it moving while the game's time is paused.
            float step = Time.unscaledDeltaTime * 0.6f;
            // The last step lands exactly on the target instead of passing it. That exact value is
            // also what lets the comparison above end the work once the card is at rest.
            _scale = MathF.Abs(target - _scale) <= step ? target : _scale + MathF.Sign(target - _scale) * step;
            Transform.LocalScale = new Vector2(_scale, _scale);
        }
    }

    /// <summary>A section: a coloured heading pill and a tinted panel that grows behind its cards.</summary>
    public static Section SectionTemplate(SceneObject templates)
    {
        var o = new SceneObject("Section", templates);
        o.Tag = ObjectPool.PrefabTag;
        // The section is a row of its own in the list and takes up only the heading's space; its
        // cards are rows that follow it, not children of it.
        GameLook.Height(o, 110);
        var panel = ThemeKit.Panel(o, "Panel", Theme.SurfaceAlt, Theme.RadiusCard + 12);
        panel.Transform.TopStretch(110, 20, Theme.Margin - 24, Theme.Margin - 24);
        panel.GetComponent<Image>()!.RaycastTarget = false;
        var heading = ThemeKit.Panel(o, "Heading", Theme.Primary, 34);
        // The width is just a start, since FitWidth sets it to the text. Anchored on the left, the
        // pill grows to the right.
        heading.Transform.Place(new Vector2(0, 0), new Vector2(520, 68), new Vector2(Theme.Margin + 8, 34), new Vector2(0, 0));
        heading.GetComponent<Image>()!.RaycastTarget = false;
        var label = ThemeKit.Text(heading, "Title", "", Theme.Small + 2, Color.White, FontWeight.Bold);
        label.Wrap = false;
        label.VerticalAlign = TextVerticalAlign.Middle;
        label.Transform.Stretch(30, 0, 20, 0);
        // ListPacks gives the spawned section its term through this. FitWidth then notices the new
        // text by its width.
        var loc = label.SceneObject.Add<Localize>(l => l.Target = label);
        heading.Add<FitWidth>(f => f.Label = label);
        return o.Add<Section>(s =>
        {
            // Heading and panel are handed over as images, because ListPacks colours them for each
            // group; the colours given above are only starting values.
            s.Heading = heading.GetComponent<Image>();
            s.Panel = panel.GetComponent<Image>();
            s.Localize = loc;
            s.Padding = 110;
        });
    }

    /// <summary>
    /// Centres a number and its caption ("3 open prizes") in their pill, the caption shrinking
    /// (to three quarters at most) when a language's words are longer than the pill.
    /// </summary>
    public sealed class StatPill : Component
    {
        public Label? Value;
        public Label? Caption;
        public float Gap = 10, Padding = 22;
        /// <summary>
        /// The caption's font size before any shrinking; 0 means it has not been read yet. Without
        /// it each pass would shrink the already shrunken size.
        /// </summary>
        private float _size;

        protected override void LateUpdate()
        {
            if (Value == null || Caption == null) return;
            if (_size == 0) _size = Caption.FontSize;
            // Measured each frame, as the number, the language and the width can all change. With
            // the pill 300 wide and a padding of 22 there is room for 256.
            float room = Transform.LocalRect.Width - 2 * Padding;
            float value = Value.PreferredWidth;
            // The caption's width at its full size (widths grow with the font size).
            float full = Caption.FontSize > 0 ? Caption.PreferredWidth * _size / Caption.FontSize : 0;
            // Shrinks only when number, gap and full caption are too wide. With room 256, number
            // 20 and gap 10, a caption of 260 is scaled to 226 / 260, about 0.87; one of 400 would
            // need 0.57 and stops at 0.75.
            float size = value + Gap + full > room && full > 0 ? MathF.Max(_size * 0.75f, _size * (room - value - Gap) / full) : _size;
            // Small differences are left alone, so rounding in the measured widths does not set a
            // new size, and with it a new text layout, in each frame.
            if (MathF.Abs(Caption.FontSize - size) > 0.25f) Caption.FontSize = size;
            float caption = full * Caption.FontSize / _size;
            // Centres the two as one block: for a pill of 300, number 20, gap 10 and caption 100,
            // it starts at 85. If they are still too wide at the smallest size, it starts at the
            // padding.
            float left = MathF.Max(Padding, (Transform.LocalRect.Width - value - Gap - caption) / 2);
            Place(Value, left, value);
            // The caption's box ends at least half a padding before the pill's right edge. In the
            // case of 400 above it would be 300 wide, and is held to 300 - 22 - 20 - 10 - 11 =
            // 237.
            Place(Caption, left + value + Gap, MathF.Min(caption, Transform.LocalRect.Width - left - value - Gap - Padding / 2));
        }

        private static void Place(Label l, float x, float width)
        {
            var t = l.Transform;
            // Two units wider than measured as slack. The height is 0 because the anchors below
            // already span the pill from top to bottom.
            var size = new Vector2(width + 2, 0);
            var at = new Vector2(x, 0);
            // Already in place: leaving the transform untouched avoids a new layout in each frame.
            // The anchor is part of the test, since the size means something else before the
            // anchors are set.
            if (t.AnchorMax == new Vector2(0, 1) && Vector2.Distance(t.SizeDelta, size) < 0.5f && Vector2.Distance(t.AnchoredPosition, at) < 0.5f) return;
            t.AnchorMin = new Vector2(0, 0);
            t.AnchorMax = new Vector2(0, 1);
            t.Pivot = new Vector2(0, 0.5f);
            t.SizeDelta = size;
            t.AnchoredPosition = at;
        }
    }

    /// <summary>Sizes a heading pill to its text.</summary>
    public sealed class FitWidth : Component
    {
        public Label? Label;
        private string? _text;

        // Measured again whenever the width it needs differs from the one it has: a copy of the
        // pill (a pooled section) may carry a text it was never measured with.
        protected override void LateUpdate()
        {
            if (Label == null) return;
            _text = Label.Text;
            // The label is inset by 30 and 20, so 60 leaves 10 to spare. A text of 300 gives a
            // pill of 360; one of 80 would give 140 and is raised to 160.
            float w = MathF.Max(160, Label.PreferredWidth + 60);
            if (MathF.Abs(Transform.SizeDelta.X - w) > 0.5f) Transform.SizeDelta = new Vector2(w, Transform.SizeDelta.Y);
        }
    }

    /// <summary>A prize card: the winner's picture, who won what in which pack, and its redeem button.</summary>
    public static Quiz.Prize PrizeTemplate(SceneObject templates)
    {
        var root = new SceneObject("Prize", templates);
        root.Tag = ObjectPool.PrefabTag;
        GameLook.Height(root, 440);
        var card = ThemeKit.Card(root, "Card");
        card.Transform.Stretch(Theme.Margin, 16, Theme.Margin, 16);
        var ribbon = ThemeKit.Panel(card, "Ribbon", Theme.Accent, 6);
        ribbon.Transform.AnchorMin = new Vector2(0, 0);
        ribbon.Transform.AnchorMax = new Vector2(0, 1);
        ribbon.Transform.Pivot = new Vector2(0, 0.5f);
        // The anchors span the card's height, so the negative value takes 88 off it: on a card of
        // 440 - 32 = 408 the strip is 320 high, with 44 free above and below.
        ribbon.Transform.SizeDelta = new Vector2(12, -88);
        ribbon.Transform.AnchoredPosition = new Vector2(18, 0);
        ribbon.GetComponent<Image>()!.RaycastTarget = false;
        var pic = GameScreens.Picture(card, "Picture", 140, PlayerPicture.PersonType.Player);
        pic.SceneObject.Parent!.Transform.Place(new Vector2(0, 0), new Vector2(140, 140), new Vector2(56, 44), new Vector2(0, 0));
        var title = ThemeKit.Text(card, "Title", "", Theme.Small + 2, Theme.TextMuted, FontWeight.SemiBold);
        title.Wrap = false;
        // The texts begin at 230, clear of the picture that ends at 56 + 140 = 196. The same inset
        // is used for all four lines.
        title.Transform.TopStretch(50, 50, 230, 40);
        var description = ThemeKit.Text(card, "Description", "", Theme.Heading, Theme.Text, FontWeight.Bold);
        description.Wrap = true;
        description.RichText = true;
        description.Overflow = TextOverflow.Ellipsis;
        description.Transform.TopStretch(130, 104, 230, 40);
        var packTitle = ThemeKit.Text(card, "Pack", "", Theme.Caption, Theme.Secondary, FontWeight.SemiBold);
        packTitle.Wrap = false;
        // Placed from the bottom, as is the line below it: days fill 74 to 118 and the pack's name
        // 120 to 164, so they do not touch even when the description above runs to its full
        // height.
        packTitle.Transform.BottomStretch(44, 120, 230, 40);
        var days = ThemeKit.Text(card, "DaysAgo", "", Theme.Caption, Theme.TextMuted, FontWeight.Regular);
        days.Wrap = false;
        days.Transform.BottomStretch(44, 74, 230, 40);
        var redeemable = new SceneObject("Redeemable", card);
        redeemable.Transform.Place(new Vector2(1, 1), new Vector2(330, 100), new Vector2(-36, -36), new Vector2(1, 1));
        // The button and the badge for a redeemed prize share the lower right corner. Each has its
        // own holder, given to the prize separately, so the card can show one in place of the
        // other.
        var redeem = ThemeKit.Button(redeemable, "RedeemPrize", GameText.T("PrizeRedeem", "Mark as redeemed"), ButtonStyle.Secondary, 100);
        redeem.Transform.Stretch();
        var redeemLabel = redeem.SceneObject.Find("Label")!.GetComponent<Label>()!;
        redeemLabel.FontSize = Theme.Caption;
        // Longer words ("Als eingelöst markieren") shrink to fit the pill instead of running out of it.
        redeemLabel.Transform.Stretch(16, 0, 16, 0);
        redeemLabel.MaxSize = Theme.Caption;
        redeemLabel.MinSize = Theme.Caption * 0.7f;
        redeemLabel.AutoSize = true;
        var redeemed = new SceneObject("Redeemed", card);
        redeemed.Transform.Place(new Vector2(1, 1), new Vector2(300, 76), new Vector2(-36, -48), new Vector2(1, 1));
        var badge = ThemeKit.Badge(redeemed, "Badge", GameText.T("PrizeRedeemed", "\u2713 Redeemed"), Theme.Success);
        badge.SceneObject.Parent!.Transform.Stretch();
        var prize = root.Add<Quiz.Prize>(p =>
        {
            p.Description = description;
            p.Pack = packTitle;
            p.RedeemPrize = redeem;
            p.Picture = pic;
            p.Redeemable = redeemable;
            p.Redeemed = redeemed;
            p.Title = title;
            p.DaysAgo = days;
        });
        // Connected after the prize exists, since the handler is its method. The confirmation and
        // the failure notice are not decided here; the launchpad passes both to Refresh when it
        // spawns the card.
        redeem.OnClick.AddListener(prize.OnRedeem);
        return prize;
    }

    /// <summary>The first-use overlay: how the launchpad works, for a visitor or for a couple.</summary>
    private static SceneObject Instructions(SceneObject page, out SceneObject noPartner, out SceneObject partner)
    {
        // Added to the page after the header and the list, so it lies over them and covers the
        // whole page.
        var o = new SceneObject("Instructions", page);
        o.Transform.Stretch();
        var scrimImg = o.Add<Image>(i => i.Color = Theme.Scrim);
        var card = ThemeKit.Card(o, "Card");
        card.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(940, 980));
        GameLook.Stack(card, 24, new RectOffset(64, 64, 64, 56));
        // The height given above is only a start: the card takes the height of its contents, which
        // differs between the two texts.
        card.Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        GameLook.Emblem(card, "\u2665", Theme.Primary, 150, solid: true);
        // Both blocks are built into the same card. ShowInstructions switches one on and the other
        // off before it shows the overlay, so a caller that shows it directly would risk both at
        // once.
        partner = new SceneObject("PartnerObjects", card);
        GameLook.Stack(partner, 18);
        GameLook.Heading(partner, "Title", GameText.T("InstructionsTitle", "Your packs"));
        GameLook.Body(partner, "Text", GameText.T("InstructionsText", "Pick a pack to play with your partner. Packs waiting for you show \u201cYour turn\u201d; finished games show who won."), null, TextAlign.Center, Theme.Small + 4);
        noPartner = new SceneObject("NoPartnerObjects", card);
        GameLook.Stack(noPartner, 18);
        GameLook.Heading(noPartner, "Title", GameText.T("InstructionsPeekTitle", "Take a look"));
        GameLook.Body(noPartner, "Text", GameText.T("InstructionsPeekText", "These are the packs you can play as a couple. Create an account to start."), null, TextAlign.Center, Theme.Small + 4);
        GameLook.Spacer(card, 6, 0);
        var ok = ThemeKit.Button(card, "Ok", GameText.T("InstructionsOk", "Got it"));
        // Closing only hides the overlay. That a couple has seen it was already stored when it
        // opened, so closing it in another way does not bring it back.
        ok.OnClick.AddListener(() => o.SetActive(false));
        BackNav.Press(ok);
        var scrim = o.Add<Button>(b => { b.TargetGraphic = scrimImg; b.Transition = Transition.None; });
        scrim.OnClick.AddListener(() => o.SetActive(false));
        o.SetActive(false);
        return o;
    }
}

/// <summary>The bottom menu bar.</summary>
public static class MenuBuilder
{
    /// <summary>
    /// Needs a set whose events already exist, but its launchpad is looked up only when a button is
    /// tapped.
    /// </summary>
    public static Menu Build(SceneObject overlay, GameScreens.Set set)
    {
        // The component stays live on an empty holder; the bar it shows and hides is its child.
        var holder = new SceneObject("Menu", overlay);
        holder.Transform.Stretch();
        var bar = new SceneObject("Bar", holder);
        bar.Transform.BottomStretch(LaunchpadBuilder.MenuHeight);
        bar.Add<Image>(i => { i.Color = Theme.Surface; i.Shadow = 24; });
        var row = new SceneObject("Items", bar);
        row.Transform.Stretch(20, 10, 20, 30);
        row.Add<HorizontalLayoutGroup>(g =>
        {
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = true;
        });
        // The order of these calls is the order of the buttons on the bar. Prizes and cards
        // discard their counter, which is built like the others but stays hidden because nothing
        // gets a reference to it.
        var (play, playColors, waitingBadge, waitingCount) = Item(row, "Play", "\u2665", GameText.T("MenuPlay", "Play"));
        var (prizes, prizesColors, _, _) = Item(row, "Prizes", "\u2605", GameText.T("MenuPrizes", "Prizes"));
        var (convos, convosColors, convosBadge, convosCount) = Item(row, "Convos", "\u275D", GameText.T("MenuConvos", "Convos"));
        var (coupons, couponsColors, couponsBadge, couponsCount) = Item(row, "Coupons", "\u2702", GameText.T("MenuCoupons", "Coupons"));
        var (cards, cardsColors, _, _) = Item(row, "Cards", "\u25A4", GameText.T("MenuDecks", "Cards"));
        // Passes true as a switched-on filter toggle would, so the menu takes the same way as the
        // filter bar, including the one-time explanation. Prizes opens with those still to redeem.
        play.OnClick.AddListener(() => set.Launchpad.Play(true));
        prizes.OnClick.AddListener(() => set.Launchpad.Prizes(false));
        // Unlike the lambdas above, a method group takes the event object at this moment.
        // Replacing the event in the set later would leave the button tied to the old one.
        convos.OnClick.AddListener(set.OnConvos.Invoke);
        coupons.OnClick.AddListener(set.OnCoupons.Invoke);
        cards.OnClick.AddListener(set.OnCards.Invoke);
        var menu = holder.Add<Menu>(m =>
        {
            m.Bar = bar;
            m.Play = playColors;
            m.Prizes = prizesColors;
            m.Convos = convosColors;
            m.Coupons = couponsColors;
            m.Cards = cardsColors;
            // Each counter is a pair: the pill to show or hide and the label with the number. Both
            // must come from the same item, or a number would appear on another button.
            m.WaitingCounter = waitingBadge;
            m.WaitingCount = waitingCount;
            m.ReceivedCounter = couponsBadge;
            m.ReceivedCount = couponsCount;
            m.UnansweredCounter = convosBadge;
            m.UnansweredCount = convosCount;
        });
        // Only the bar is switched off, not the holder, so the menu component itself remains
        // active and can show it again.
        bar.SetActive(false);
        return menu;
    }

    private static (Button, List<SetColor>, SceneObject, Label) Item(SceneObject row, string name, string glyph, string caption)
    {
        var o = new SceneObject(name, row);
        // Invisible, but it is the graphic the button is tied to: it gives the whole cell a
        // surface to press and takes the highlight colours.
        var bg = o.Add<Image>(i => i.Color = Color.Clear);
        var icon = ThemeKit.Text(o, "Icon", glyph, 64, Theme.TextMuted, FontWeight.Bold, TextAlign.Center);
        icon.VerticalAlign = TextVerticalAlign.Middle;
        icon.Transform.TopStretch(90, 14);
        var label = ThemeKit.Text(o, "Label", caption, Theme.Caption - 2, Theme.TextMuted, FontWeight.SemiBold, TextAlign.Center);
        label.Wrap = false;
        label.Transform.TopStretch(40, 106);
        // Icon and caption change colour together, so both go into one list that the menu keeps
        // for the item.
        var colors = new List<SetColor>
        {
            icon.SceneObject.Add<SetColor>(c => { c.OnColor = Theme.Primary; c.OffColor = Theme.TextMuted; }),
            label.SceneObject.Add<SetColor>(c => { c.OnColor = Theme.Primary; c.OffColor = Theme.TextMuted; }),
        };
        var badge = ThemeKit.Badge(o, "Counter", "0", Theme.Primary);
        var badgeObj = badge.SceneObject.Parent!;
        // 64 wide and centred 44 to the right of the middle, it covers 12 to 76 on that side and
        // so sits on the icon's upper right. The pill is the parent of the returned label, so that
        // is what is placed and hidden.
        badgeObj.Transform.Place(new Vector2(0.5f, 0), new Vector2(64, 50), new Vector2(44, 6), new Vector2(0.5f, 0));
        badge.Transform.Stretch(4, 0, 4, 0);
        badgeObj.SetActive(false);
        var b = o.Add<Button>(x => { x.TargetGraphic = bg; x.Colors = ColorBlock.From(Color.Clear) with { Highlighted = Theme.SurfaceAlt, Pressed = Theme.SurfaceAlt }; });
        return (b, colors, badgeObj, badge);
    }
}
