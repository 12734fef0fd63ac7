/*
 * Builds the screen that lists starters and conversations, with its tabs, category chips and item
 * templates, and wires it to the Convos component. Control runs both ways: a tab that is switched
 * calls Convos, which refills the list through the object pool, and Convos raises OnResetMenu to
 * bring tabs and menu back to their first position. Templates wait under an inactive holder until
 * Convos makes items and chips from them. Two small components at the end, ChipLook and ChipWidth,
 * keep a chip's look and width in step with its toggle and caption. Term is shared with the
 * conversation screen, whose localized labels it also makes.
 */
using System.Numerics;
using Toolkit;
using Toolkit.Layout;
using Toolkit.Text;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>The convos screen in the app's look: the couple's header, the tabs, the category menu, the list and its templates.</summary>
public static class ConvosBuilder
{
    /// <summary>
    /// Tabs, menu, list and empty note are placed relative to this height, so they move along when
    /// it changes.
    /// </summary>
    public const float HeaderHeight = 560f;
    public const float MenuBarHeight = 120f;
    /// <summary>
    /// The height of a row including the gap around its card: with insets of 14 above and below,
    /// the card itself is 332 high.
    /// </summary>
    public const float ItemHeight = 360f;

    /// <summary>A label that shows a term in the current language.</summary>
    public static Label Term(SceneObject parent, string name, string term, float size, Color color, FontWeight weight = FontWeight.Regular,
        TextAlign align = TextAlign.Left)
    {
        // The label starts empty and gets its text from the Localize beside it. To show something
        // else later, change the term, as Convos does with SetTerm for the empty note, instead of
        // writing to the label.
        var l = ThemeKit.Text(parent, name, "", size, color, weight, align);
        l.SceneObject.Add<Localize>(x => { x.Term = term; x.Target = l; });
        return l;
    }

    public static Convos Build(SceneObject views)
    {
        var page = new SceneObject("Convos", views);
        page.Transform.Stretch();
        page.Add<Image>(i => i.Color = Theme.Background);
        page.SetActive(false);

        var header = ThemeKit.Panel(page, "Header", Theme.Secondary);
        header.Transform.TopStretch(HeaderHeight);
        header.GetComponent<Image>()!.GradientBottom = Theme.Primary;
        var title = Term(header, "Title", "ConvosTitle", Theme.Body, Color.White, FontWeight.Bold);
        title.Wrap = false;
        title.Transform.TopStretch(56, 70, Theme.Margin, Theme.Margin);
        var panel = LaunchpadBuilder.CouplePanel(header, "Panel", "ConvosPanelStarted", "started");
        foreach (var side in new[] { "Player", "Partner" })
            if (panel.SceneObject.Find("Connected/" + side + "/Stat/Caption")?.GetComponent<Label>() is { } caption)
                caption.SceneObject.Add<Localize>(l => { l.Term = "ConvosPanelStarted"; l.Target = caption; });

        // The tabs, on a white pill across the header's lower edge; the completed tab carries the unread badge.
        var tabs = Tabs(page, out var completedCounter, out var completedCount);

        // The category menu: a row of chips that scrolls sideways.
        var menu = new SceneObject("CategoryMenu", page);
        // The tab pill reaches 60 below the header, so an offset of 84 leaves 24 units between the
        // pill and the chips.
        menu.Transform.TopStretch(MenuBarHeight, HeaderHeight + 84);
        var menuScroll = menu.Add<ScrollRect>(s => { s.Horizontal = true; s.Vertical = false; });
        var menuViewport = new SceneObject("Viewport", menu);
        menuViewport.Transform.Stretch();
        menuViewport.Add<Image>(i => i.Color = Color.Clear);
        menuViewport.Add<RectMask>();
        var chips = new SceneObject("Content", menuViewport);
        chips.Transform.Stretch();
        // Stretch ties both sides to the viewport; moving the right anchor to the left edge undoes
        // that for the width. The size fitter below can then make the row as wide as its chips,
        // and the pivot at the left makes it grow to the right.
        chips.Transform.AnchorMax = new Vector2(0, 1);
        chips.Transform.Pivot = new Vector2(0, 0.5f);
        chips.Add<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 16;
            g.Padding = new RectOffset((int)Theme.Margin - 16, (int)Theme.Margin - 16, 14, 14);
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            // Chips keep the width that ChipWidth asks for instead of sharing out spare room, but
            // are stretched to the full height: 120 less the padding of 14 twice gives 92.
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = true;
        });
        chips.Add<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
        // One chip has to stay on, so tapping the selected category does not clear the choice.
        // Convos puts its chips under this object and gives them this group.
        var group = chips.Add<ToggleGroup>(g => g.AllowSwitchOff = false);
        menuScroll.Content = chips.Transform;
        menuScroll.Viewport = menuViewport.Transform;

        // With the menu the list starts at 560 + 84 + 120 + 10 = 774, right below the chips;
        // without it at 640, which is 20 below the tab pill. Convos gets both values and switches
        // between them with the tabs.
        float listTopWithMenu = HeaderHeight + 84 + MenuBarHeight + 10, listTop = HeaderHeight + 80;
        var scroll = ThemeKit.ScrollList(page, "List", 0, new RectOffset(0, 40, 10, 60));
        scroll.SceneObject.Transform.Stretch(0, listTopWithMenu, 0, LaunchpadBuilder.MenuHeight);

        var empty = new SceneObject("EmptyNote", page);
        empty.Transform.TopStretch(300, HeaderHeight + 260, Theme.Margin + 40, Theme.Margin + 40);
        GameLook.Emblem(empty, "\u275D", Theme.Secondary, 130).Transform.TopStretch(130);
        // The object has to be called "Text": Convos looks it up by that name to swap the term,
        // and a failed lookup there is passed over silently.
        var emptyText = Term(empty, "Text", "ConvosEmpty", Theme.Body, Theme.TextMuted, FontWeight.Medium, TextAlign.Center);
        emptyText.Wrap = true;
        emptyText.Transform.TopStretch(160, 150);
        empty.SetActive(false);

        var templates = new SceneObject("Templates", page);
        templates.SetActive(false);
        var item = ItemTemplate(templates);
        var section = LaunchpadBuilder.SectionTemplate(templates);
        var category = CategoryTemplate(templates);

        // The pool is given the list's content, and Convos fills the list through it alone,
        // releasing the old items before it spawns new ones by id.
        var pool = page.Add<ObjectPool>(p => p.Content = scroll.Content);
        var convos = page.Add<Convos>(c =>
        {
            c.Panel = panel;
            c.CompletedCounter = completedCounter;
            c.CompletedCount = completedCount;
            c.ItemTemplate = item;
            c.SectionTemplate = section;
            c.ObjectPool = pool;
            c.Scroll = scroll;
            c.Viewport = scroll.Viewport;
            c.EmptyNote = empty;
            c.CategoryMenu = menu;
            c.CategoryTemplate = category;
            c.CategoryContent = group;
            c.ListTopWithMenu = listTopWithMenu;
            c.ListTop = listTop;
            c.ListBottom = LaunchpadBuilder.MenuHeight;
            c.ShowMenu = true;
            c.PermitInterrupts = true;
        });
        // A tab change notifies two toggles, the one going off and the one going on. The three
        // handlers return at once when passed false, so only the newly chosen tab loads its list.
        // Tabs has already set the starting tab, so connecting the listeners here loads nothing.
        LaunchpadBuilder.Toggle(tabs, "Available").OnValueChanged.AddListener(convos.Available);
        LaunchpadBuilder.Toggle(tabs, "Waiting").OnValueChanged.AddListener(convos.Waiting);
        LaunchpadBuilder.Toggle(tabs, "Completed").OnValueChanged.AddListener(convos.Completed);
        // Going back to the first tab from outside (a new category list) shows it switched on.
        convos.OnResetMenu.AddListener(() =>
        {
            // Set without notifying, because ResetMenu selects the default category itself right
            // after this event; a notification would run Available and load a list as well. As
            // Available is skipped, the next two lines show the menu and move the list below it.
            LaunchpadBuilder.Toggle(tabs, "Available").SetIsOnWithoutNotify(true);
            menu.SetActive(true);
            scroll.Transform.Stretch(0, listTopWithMenu, 0, LaunchpadBuilder.MenuHeight);
            // Brings the chips back to the start of the row, where the default category, the first
            // of the list, stands.
            menuScroll.Content!.AnchoredPosition = Vector2.Zero;
        });
        return convos;
    }

    private static SceneObject Tabs(SceneObject page, out SceneObject counter, out Label count)
    {
        var bar = new SceneObject("Tabs", page);
        // Starts 60 above the header's lower edge and is 120 high, so half of it lies on the
        // header: with a height of 560 it spans 500 to 620.
        bar.Transform.TopStretch(120, HeaderHeight - 60, Theme.Margin - 16, Theme.Margin - 16);
        bar.Add<Image>(i => { i.Color = Theme.Surface; i.Radius = 60; i.Shadow = 18; });
        var track = new SceneObject("Track", bar);
        // An inset of 12 all round leaves segments 96 high, and their radius of 48 is half of
        // that, which gives them round ends like the pill's.
        track.Transform.Stretch(12, 12, 12, 12);
        track.Add<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 8;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = true;
        });
        var group = track.Add<ToggleGroup>(g => g.AllowSwitchOff = false);
        SceneObject? last = null;
        bool first = true;
        // The names are the keys Build passes to LaunchpadBuilder.Toggle to find each tab, so a
        // change here has to be made there too. The order matters twice: the first entry starts
        // switched on and the last one carries the unread badge.
        foreach (var (name, term) in new[] { ("Available", "ConvosTabAvailable"), ("Waiting", "ConvosTabWaiting"), ("Completed", "ConvosTabCompleted") })
        {
            var o = new SceneObject(name, track);
            var bg = o.Add<Image>(i => { i.Color = Color.Clear; i.Radius = 48; });
            var on = ThemeKit.Panel(o, "On", Theme.Secondary, 48);
            on.Transform.Stretch();
            on.GetComponent<Image>()!.GradientBottom = Theme.SecondaryDark;
            on.GetComponent<Image>()!.RaycastTarget = false;
            var label = Term(o, "Label", term, Theme.Small + 2, Theme.TextMuted, FontWeight.SemiBold, TextAlign.Center);
            label.VerticalAlign = TextVerticalAlign.Middle;
            label.Wrap = false;
            label.AutoSize = true;
            label.MinSize = Theme.Caption - 4;
            label.MaxSize = Theme.Small + 2;
            label.Transform.Stretch(12, 0, 12, 0);
            var t = o.Add<Toggle>(x =>
            {
                // The toggle draws no mark of its own, as it has neither a graphic nor a
                // transition for one. Its on state is left to SegmentLook, which gets the toggle,
                // the filled panel and the label; the colours here only answer to pointing and
                // pressing.
                x.TargetGraphic = bg;
                x.Colors = ColorBlock.From(Color.Clear) with { Highlighted = Theme.SurfaceAlt, Pressed = Theme.SurfaceAlt };
                x.Graphic = null;
                x.ToggleTransition = ToggleTransition.None;
            });
            t.SetIsOnWithoutNotify(first);
            t.Group = group;
            o.Add<LaunchpadBuilder.SegmentLook>(s => { s.Toggle = t; s.On = on; s.Label = label; });
            first = false;
            last = o;
        }
        var badge = ThemeKit.Badge(last!, "Counter", "0", Theme.Primary);
        // Badge returns the label, and the coloured shape is its parent. That parent is what gets
        // placed and hidden, so the number never shows without its background or the other way
        // round.
        counter = badge.SceneObject.Parent!;
        // Hangs over the tab's upper right corner, 6 units out to the side and 22 above it. It
        // stays hidden until Convos receives an overview with unread completed conversations.
        counter.Transform.Place(new Vector2(1, 0), new Vector2(64, 50), new Vector2(6, -22), new Vector2(1, 0));
        counter.GetComponent<Image>()!.Shadow = 8;
        badge.Transform.Stretch(4, 0, 4, 0);
        counter.SetActive(false);
        count = badge;
        return bar;
    }

    /// <summary>A list item: the starter's picture on the left, its category and question, and the state marks.</summary>
    public static ConvosQuestion ItemTemplate(SceneObject templates)
    {
        var root = new SceneObject("Question", templates);
        root.Tag = ObjectPool.PrefabTag;
        GameLook.Height(root, ItemHeight);
        var card = ThemeKit.Card(root, "Card");
        // The list has no spacing of its own, so the gap between two cards comes from here: 14
        // below one and 14 above the next make 28.
        card.Transform.Stretch(Theme.Margin, 14, Theme.Margin, 14);
        var button = card.Add<LaunchpadBuilder.CardButton>(b =>
        {
            b.TargetGraphic = card.GetComponent<Image>();
            b.Transition = Transition.None;
        });
        card.Add<LaunchpadBuilder.PressLook>(p => p.Button = button);

        var area = new SceneObject("PictureArea", card);
        // Centred on a card 332 high, a 280 picture keeps 26 above and below, the same as its
        // distance from the left edge. It ends at 306, and the texts start at 340.
        area.Transform.Place(new Vector2(0, 0.5f), new Vector2(280, 280), new Vector2(26, 0), new Vector2(0, 0.5f));
        area.Add<Image>(i => { i.Color = Theme.SurfaceAlt; i.Radius = Theme.RadiusCard - 10; i.RaycastTarget = false; });
        area.Add<RectMask>();
        var picObj = new SceneObject("Picture", area);
        picObj.Transform.Stretch();
        var picture = picObj.Add<Image>(i => { i.Radius = Theme.RadiusCard - 10; i.RaycastTarget = false; });
        var match = picObj.Add<MatchAspect>();

        var category = ThemeKit.Text(card, "Category", "", Theme.Caption, Theme.Secondary, FontWeight.Bold);
        category.Wrap = false;
        category.Overflow = TextOverflow.Ellipsis;
        category.Transform.TopStretch(44, 34, 340, 40);
        var question = ThemeKit.Text(card, "Question", "", Theme.Small + 4, Theme.Text, FontWeight.SemiBold);
        question.Wrap = true;
        question.Overflow = TextOverflow.Ellipsis;
        // The question runs from 82 to 244. The marks are 58 high and end 24 above the bottom of
        // the 332 high card, so they begin at 250; a taller question would run into them.
        question.Transform.TopStretch(162, 82, 340, 40);

        var marks = new SceneObject("Marks", card);
        marks.Transform.Place(new Vector2(1, 1), new Vector2(620, 58), new Vector2(-36, -24), new Vector2(1, 1));
        marks.Add<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 12;
            g.ChildAlignment = TextAnchor.MiddleRight;
            // The group leaves widths alone because each mark has a FitWidth tied to its own
            // label.
            g.ChildControlWidth = false;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = true;
        });
        SceneObject Mark(string name, string term, string fallback, Color fill, Color? ink = null)
        {
            var l = ThemeKit.Badge(marks, name, GameText.T(term, fallback), fill, ink);
            l.FontSize = Theme.Caption - 2;
            l.SceneObject.Add<Localize>(x => { x.Term = term; x.Target = l; });
            // As with the tab badge, the label's parent is the whole mark. Returning it lets
            // ConvosQuestion show or hide text and background together; all marks start hidden.
            var o = l.SceneObject.Parent!;
            o.Add<LaunchpadBuilder.FitWidth>(f => f.Label = l);
            o.SetActive(false);
            return o;
        }
        var available = Mark("Available", "ConvosMarkAvailable", "\u2665 Your turn", Theme.Primary);
        var tap = Mark("TapToAnswer", "ConvosMarkTap", "Tap to answer \u203A", Theme.SurfaceAlt, Theme.Secondary);
        var waiting = Mark("Waiting", "ConvosMarkWaiting", "\u2022 Waiting", Theme.Warning);
        var completed = Mark("Completed", "ConvosMarkCompleted", "\u2713 Both answered", Theme.Success);
        // Made without the Mark helper because it has no fixed term: the label starts empty and is
        // passed on to ConvosQuestion along with the mark.
        var unreadLabel = ThemeKit.Badge(marks, "Unread", "", Theme.Primary);
        unreadLabel.FontSize = Theme.Caption - 2;
        var unread = unreadLabel.SceneObject.Parent!;
        unread.Add<LaunchpadBuilder.FitWidth>(f => f.Label = unreadLabel);
        unread.SetActive(false);
        // Longer texts in some languages: the marks shrink a little rather than run over.
        foreach (var l in marks.GetComponentsInChildren<Label>(includeInactive: true))
        {
            // The marks are all switched off by now, so the search has to include inactive objects
            // to find their labels. The upper limit equals the size set above, so a text can only
            // shrink, by at most 6.
            l.AutoSize = true;
            l.MinSize = Theme.Caption - 8;
            l.MaxSize = Theme.Caption - 2;
        }

        var q = root.Add<ConvosQuestion>(x =>
        {
            x.Question = question;
            x.Category = category;
            x.MatchAspect = match;
            x.Picture = picture;
            x.Button = button;
            x.TapToAnswer = tap;
            x.Available = available;
            x.Waiting = waiting;
            x.Unread = unread;
            x.Completed = completed;
            x.UnreadLocalization = unreadLabel;
        });
        return q;
    }

    /// <summary>A chip of the category menu.</summary>
    public static ConvosCategory CategoryTemplate(SceneObject templates)
    {
        var o = new SceneObject("Category", templates);
        // A radius of 46 is half the 92 units a chip gets in the menu row; changing the row's
        // height or padding calls for a new radius here and on the filled panel.
        var bg = o.Add<Image>(i => { i.Color = Theme.Surface; i.Radius = 46; i.Shadow = 6; });
        var on = ThemeKit.Panel(o, "On", Theme.Secondary, 46);
        on.Transform.Stretch();
        on.GetComponent<Image>()!.RaycastTarget = false;
        var label = ThemeKit.Text(o, "Label", "", Theme.Small, Theme.Text, FontWeight.SemiBold, TextAlign.Center);
        label.Wrap = false;
        label.VerticalAlign = TextVerticalAlign.Middle;
        label.Transform.Stretch(36, 0, 36, 0);
        o.Add<ChipWidth>(c => c.Label = label);
        var t = o.Add<Toggle>(x =>
        {
            x.TargetGraphic = bg;
            x.Colors = ColorBlock.From(Theme.Surface) with { Highlighted = Theme.SurfaceAlt, Pressed = Theme.SurfaceAlt };
            x.Graphic = null;
            x.ToggleTransition = ToggleTransition.None;
        });
        o.Add<ChipLook>(s => { s.Toggle = t; s.On = on; s.Label = label; });
        return o.Add<ConvosCategory>(c => { c.Toggle = t; c.Label = label; });
    }

    /// <summary>A chip's filled look and white caption while it is on.</summary>
    public sealed class ChipLook : Component
    {
        public Toggle? Toggle;
        public SceneObject? On;
        public Label? Label;

        protected override void Update()
        {
            // The toggle is polled each frame rather than listened to, so a state set without
            // notification shows as well. Nothing happens until all three references are set, and
            // values are written only when they differ.
            if (Toggle == null || On == null || Label == null) return;
            if (On.ActiveSelf != Toggle.IsOn) On.SetActive(Toggle.IsOn);
            var c = Toggle.IsOn ? Color.White : Theme.Text;
            if (Label.Color != c) Label.Color = c;
        }
    }

    /// <summary>Makes a chip as wide as its caption.</summary>
    public sealed class ChipWidth : Component
    {
        public Label? Label;
        private string? _text;
        private LayoutElement? _element;

        protected override void LateUpdate()
        {
            // Compares the string instance, not its characters, which keeps the check cheap enough
            // for each frame. An equal text in a new string is merely measured again. A change of
            // font size alone goes unnoticed, as the text stays the same object.
            if (Label == null || ReferenceEquals(Label.Text, _text)) return;
            _text = Label.Text;
            _element ??= GetComponent<LayoutElement>() ?? SceneObject.Add<LayoutElement>();
            // Measured without auto-sizing and without limits, so the result is the caption's
            // natural width on one line. The 72 are the label's insets of 36 on either side: a
            // caption of 140.3 gives 141 + 72 = 213.
            var w = MathF.Ceiling(TextLayout.Create(_text, Label.Settings with { AutoSize = false }, float.PositiveInfinity, float.PositiveInfinity).PreferredWidth) + 72;
            _element.PreferredWidth = w;
            // The minimum equals the preferred width so that the row cannot squeeze a chip below
            // its caption when there are many; the row scrolls instead.
            _element.MinWidth = w;
        }
    }
}
