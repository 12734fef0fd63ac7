/*
 * Builds the deck screen and the card screen as trees of scene objects and hands back the
 * components that drive them. Build is the entry point: it makes the instructions popup, then the
 * card page, then the deck page, and joins them by events. Each page follows one pattern: a masked
 * strip for the carousel, an inactive holder with an item template, and a view component that is
 * given references to both. At run time the views clone the templates into the strip, so a change
 * to a template method changes the items cloned from it. Nothing is kept in static state; the
 * caller holds the result in a Set.
 */
using System.Numerics;
using Toolkit;
using Toolkit.Layout;
using Toolkit.Text;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The deck and card screens in the app's look: the deck carousel with its indicators and the
/// favourites button, the card carousel with the favourite heart and sharing, the shareable card
/// laid out off screen, and the first-visit note.
/// </summary>
public static class DecksBuilder
{
    /// <summary>
    /// Wide enough to leave the neighbouring decks' edges to the gap: with the carousel's default
    /// Gap of 48 the step is 828, so the first three decks start at 24, 852 and 1680.
    /// </summary>
    public const float DeckWidth = 780f;
    /// <summary>
    /// The card strip sets its own Gap of 40, which makes the step 900 and starts the first three
    /// cards at 20, 920 and 1820.
    /// </summary>
    public const float CardWidth = 860f;

    /// <summary>Everything <see cref="Build"/> made.</summary>
    public sealed class Set
    {
        /// <summary>
        /// The null! values only quiet the compiler; Build fills each member before it returns the
        /// set.
        /// </summary>
        public DecksView Decks = null!;
        public CardsView Cards = null!;
        /// <summary>
        /// This has to stay a field, like the two BackNav members: Build passes them as out
        /// arguments, which C# does not allow for properties.
        /// </summary>
        public CardShare Share = null!;
        public Popup Instructions = null!;
        public BackNav DecksBack = null!;
        public BackNav CardsBack = null!;
    }

    /// <summary>
    /// Creates new objects on each call, under the given parents. Both pages are switched off as
    /// they are built, so a caller has to show one of the views.
    /// </summary>
    public static Set Build(SceneObject views, SceneObject popups)
    {
        var s = new Set();
        s.Instructions = GameScreens.Message(popups, "DecksInstructions", "\u25A4", Theme.Secondary, "DecksInstructionsTitle", "Read them together",
            "DecksInstructionsText", "Swipe through the decks and tap one to read its cards together. Tap the heart to keep a card among your favourites.");
        // The cards come first because the deck view needs the finished CardsView, to open it when
        // a deck is tapped.
        s.Cards = BuildCards(views, out s.Share, out s.CardsBack);
        s.Decks = BuildDecks(views, s.Cards, out s.DecksBack);
        // Has to be connected before the decks are first shown. DecksView.Refresh saves the first
        // visit in PlayerPrefs before it raises this event, so a listener added later would miss
        // the note for good.
        s.Decks.OnInstructions.AddListener(s.Instructions.Show);
        // The cards lead back to the decks; the decks' own back is the composition's.
        s.CardsBack.OnBack.AddListener(() => ViewController.Show(s.Decks));
        return s;
    }

    // ---------------------------------------------------------------- decks

    private static DecksView BuildDecks(SceneObject views, CardsView cardsView, out BackNav back)
    {
        // The text is looked up once for the first display, and the label is then tied to the same
        // term below; keep the two keys equal.
        var (page, body, title) = GameLook.Page(views, "Decks", CardText.T("DecksTitle", "Card decks"));
        page.SetActive(false);
        CardText.Localized(title, "DecksTitle");
        title.Transform.TopStretch(130, 100, Theme.Margin + 130, Theme.Margin);
        var backButton = GameLook.HeaderButton(page, "Back", "\u2039", left: true);

        // The bottom inset leaves room for what lies under the strip. Measured up from the menu,
        // the favourites button takes 70 to 190, the indicators 236 to 260, and the strip begins
        // at 300. Change one of these and the others have to follow.
        var (viewport, content) = Strip(body, 40, LaunchpadBuilder.MenuHeight + 300);

        // Lies in the body and not in the strip, so it does not move with the decks.
        // DecksView.Build shows it while the deck list is empty.
        var loading = ThemeKit.Text(body, "Loading", CardText.T("DecksLoading", "The decks are on their way\u2026"), Theme.Body, Theme.TextMuted,
            FontWeight.Medium, TextAlign.Center);
        CardText.Localized(loading, "DecksLoading");
        loading.Transform.TopStretch(120, 500, Theme.Margin, Theme.Margin);

        var indicators = new SceneObject("Indicators", page);
        indicators.Transform.BottomStretch(24, LaunchpadBuilder.MenuHeight + 236);
        // The template sits in the same row as its copies, so it is itself inactive;
        // DecksView.Build switches on each copy. It is anchored to the middle because
        // PlaceIndicators counts from the centre: widths 64, 24 and 24 with gaps of 24 make 160,
        // which puts the dots at -48, 20 and 68.
        var indicatorTemplate = ThemeKit.Panel(indicators, "Indicator", Theme.Border, 12);
        indicatorTemplate.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(24, 24));
        indicatorTemplate.SetActive(false);

        // The favourites button with the number of favourites of the centred deck.
        var favourites = ThemeKit.Button(page, "Favourites", CardText.T("DecksFavouritesButton", "\u2665  Favourites"), ButtonStyle.Outline, 120);
        // Relies on ThemeKit.Button naming its text child "Label". The lookup is not checked, so
        // another name would throw here while the screen is built.
        CardText.Localized(favourites.SceneObject.Find("Label")!.GetComponent<Label>()!, "DecksFavouritesButton");
        favourites.Transform.Place(new Vector2(0.5f, 1), new Vector2(560, 120), new Vector2(0, -(LaunchpadBuilder.MenuHeight + 70)), new Vector2(0.5f, 1));
        var count = ThemeKit.Badge(favourites.SceneObject, "Count", "0", Theme.Primary);
        // Badge returns the label inside the badge, so it is the label's parent that has to be
        // placed to move the whole badge.
        count.SceneObject.Parent!.Transform.Place(new Vector2(1, 0.5f), new Vector2(84, 56), new Vector2(-26, 0), new Vector2(1, 0.5f));

        // The inactive holder keeps the template off the screen, while clones placed in the strip
        // are outside it and can show.
        var templates = new SceneObject("Templates", page);
        templates.SetActive(false);
        var deckTemplate = DeckTemplate(templates);

        // DecksView.Build makes no items without Content and DeckTemplate, and a tapped deck opens
        // nothing without CardsView. Gap is not set here and keeps the carousel's default.
        var view = page.Add<DecksView>(v =>
        {
            v.Content = content.Transform;
            v.ItemWidth = DeckWidth;
            v.DeckTemplate = deckTemplate;
            v.IndicatorTemplate = indicatorTemplate;
            v.Indicators = indicators;
            v.Count = count;
            v.FavouritesButton = favourites;
            v.CardsView = cardsView;
            v.Loading = loading.SceneObject;
            v.ShowMenu = true;
            v.PermitInterrupts = true;
        });
        // Acts on the centred deck at the moment of the click. UpdateCount disables the button at
        // zero favourites, and ShowFavourites checks the count again before it opens anything.
        favourites.OnClick.AddListener(view.ShowFavourites);
        back = page.Add<BackNav>();
        backButton.OnClick.AddListener(back.Back);
        _ = viewport;
        return view;
    }

    /// <summary>The masked strip the carousel moves: anchored left, as tall as the viewport.</summary>
    private static (SceneObject viewport, SceneObject content) Strip(SceneObject body, float top, float bottom)
    {
        var viewport = new SceneObject("Viewport", body);
        viewport.Transform.Stretch(0, top, 0, bottom);
        // Cuts off the items beside the centred one where they pass the viewport's edge.
        viewport.Add<RectMask>();
        var content = new SceneObject("Content", viewport);
        // Anchors and pivot hold the left edge, so the strip grows only to the right when
        // Carousel.Append widens it, and the item offsets measured from that edge stay valid. The
        // width starts at 0 and becomes the item count times ItemWidth plus Gap.
        content.Transform.AnchorMin = new Vector2(0, 0);
        content.Transform.AnchorMax = new Vector2(0, 1);
        content.Transform.Pivot = new Vector2(0, 0.5f);
        content.Transform.SizeDelta = new Vector2(0, 0);
        return (viewport, content);
    }

    /// <summary>
    /// The root carries the Deck component and stays active, while the card inside it is the Visual
    /// that Deck hides until its picture arrives. The root gets no size here, since Carousel.Append
    /// sets it.
    /// </summary>
    private static Cards.Deck DeckTemplate(SceneObject templates)
    {
        var root = new SceneObject("Deck", templates);
        var card = ThemeKit.Card(root, "Card");
        card.Transform.Stretch(0, 16, 0, 24);
        var button = card.Add<LaunchpadBuilder.CardButton>(b =>
        {
            b.TargetGraphic = card.GetComponent<Image>();
            // The button itself does not recolour the card; PressLook is given the button instead.
            b.Transition = Transition.None;
        });
        card.Add<LaunchpadBuilder.PressLook>(p => p.Button = button);
        var area = new SceneObject("PictureArea", card);
        area.Transform.Stretch(0, 0, 0, 250);
        // The picture and the panels over the card ignore the pointer, so a tap reaches the card's
        // own image, which is the button's target.
        area.Add<Image>(i => { i.Color = Theme.SurfaceAlt; i.Radius = Theme.RadiusCard; i.RaycastTarget = false; });
        area.Add<RectMask>();
        var picObj = new SceneObject("Picture", area);
        picObj.Transform.Stretch();
        picObj.Add<Image>(i => { i.Radius = Theme.RadiusCard; i.RaycastTarget = false; });
        var match = picObj.Add<MatchAspect>();
        // Spans 230 to 290 above the card's bottom, while the picture ends at 250. The overlap of
        // 40 covers the picture's rounded lower corners and gives it a straight edge above the
        // title.
        var lower = ThemeKit.Panel(card, "Lower", Theme.Surface, 0);
        lower.Transform.BottomStretch(60, 230);
        lower.GetComponent<Image>()!.RaycastTarget = false;
        var title = ThemeKit.Text(card, "Title", "", Theme.Title - 8, Theme.Text, FontWeight.Bold);
        // One line with an ellipsis, so a long deck title cannot grow into the picture or the
        // progress line.
        title.Wrap = false;
        title.Overflow = TextOverflow.Ellipsis;
        title.Transform.BottomStretch(80, 130, 56, 56);
        var progress = ThemeKit.Text(card, "Progress", "", Theme.Small, Theme.TextMuted, FontWeight.Medium);
        progress.Wrap = false;
        progress.Transform.BottomStretch(56, 64, 56, 56);
        var go = ThemeKit.Panel(card, "Go", Theme.Primary, 44);
        go.Transform.Place(new Vector2(1, 1), new Vector2(88, 88), new Vector2(-48, -72), new Vector2(1, 1));
        go.GetComponent<Image>()!.RaycastTarget = false;
        var arrow = ThemeKit.Text(go, "Glyph", "\u203A", Theme.Heading + 6, Color.White, FontWeight.Bold, TextAlign.Center);
        arrow.VerticalAlign = TextVerticalAlign.Middle;
        // The inset of 8 at the bottom lifts the middle-aligned arrow by 4, half the inset. The
        // round buttons and the hearts are adjusted the same way.
        arrow.Transform.Stretch(0, 0, 0, 8);
        return root.Add<Cards.Deck>(d =>
        {
            d.MatchAspect = match;
            d.Title = title;
            d.Progress = progress;
            d.Button = button;
            d.Visual = card;
        });
    }

    // ---------------------------------------------------------------- cards

    private static CardsView BuildCards(SceneObject views, out CardShare share, out BackNav back)
    {
        var (page, body, title) = GameLook.Page(views, "Cards", "");
        page.SetActive(false);
        // The right inset is the 200 of the counter pill plus 20 of space, so a long title ends
        // before the pill. The title starts empty and is handed to the view.
        title.Transform.TopStretch(130, 100, Theme.Margin + 130, Theme.Margin + 220);
        var backButton = GameLook.HeaderButton(page, "Back", "\u2039", left: true);
        var header = page.Find("Header")!;
        var counterPill = ThemeKit.Panel(header, "CounterPill", Color.White.WithAlpha((byte)45), 40);
        counterPill.Transform.Place(new Vector2(1, 0), new Vector2(200, 80), new Vector2(-Theme.Margin, 135), new Vector2(1, 0));
        var counter = ThemeKit.Text(counterPill, "Counter", "", Theme.Small, Color.White, FontWeight.Bold, TextAlign.Center);
        counter.VerticalAlign = TextVerticalAlign.Middle;
        counter.Wrap = false;
        counter.Transform.Stretch();

        // The round buttons end at 140 above the menu (30 plus their height of 110), which leaves
        // 30 between them and the strip.
        var (_, content) = Strip(body, 30, LaunchpadBuilder.MenuHeight + 170);

        // Previous and next, for a mouse; the arrow keys do the same.
        var previous = RoundButton(page, "Previous", "\u2039", new Vector2(-140, -(LaunchpadBuilder.MenuHeight + 30)));
        var next = RoundButton(page, "Next", "\u203A", new Vector2(140, -(LaunchpadBuilder.MenuHeight + 30)));

        share = BuildShareCard(page);
        var templates = new SceneObject("Templates", page);
        templates.SetActive(false);
        var cardTemplate = CardTemplate(templates);

        // A lambda cannot capture an out parameter in C#, so the share component goes through a
        // local.
        var cardShare = share;
        var view = page.Add<CardsView>(v =>
        {
            v.Content = content.Transform;
            v.ItemWidth = CardWidth;
            v.Gap = 40;
            v.Title = title;
            v.Counter = counter;
            v.CardShare = cardShare;
            v.CardTemplate = cardTemplate;
            v.ShowMenu = true;
            v.PermitInterrupts = true;
        });
        // These are the carousel's own methods: they stop at the first and last card and do
        // nothing while the strip is empty.
        previous.OnClick.AddListener(view.Previous);
        next.OnClick.AddListener(view.Next);
        back = page.Add<BackNav>();
        backButton.OnClick.AddListener(back.Back);
        return view;
    }

    /// <summary>
    /// The position is measured from the middle of the page's bottom edge, so a negative y moves
    /// the button up. The radius of 55 is half the side of 110, which makes it a circle.
    /// </summary>
    private static Button RoundButton(SceneObject page, string name, string glyph, Vector2 position)
    {
        var o = new SceneObject(name, page);
        o.Transform.Place(new Vector2(0.5f, 1), new Vector2(110, 110), position, new Vector2(0.5f, 1));
        var bg = o.Add<Image>(i => { i.Color = Theme.Surface; i.Radius = 55; i.Shadow = 10; });
        var l = ThemeKit.Text(o, "Glyph", glyph, Theme.Title, Theme.Secondary, FontWeight.Bold, TextAlign.Center);
        l.VerticalAlign = TextVerticalAlign.Middle;
        l.Transform.Stretch(0, 0, 0, 10);
        return o.Add<Button>(b =>
        {
            b.TargetGraphic = bg;
            b.Colors = ColorBlock.From(Theme.Surface) with { Highlighted = Theme.SurfaceAlt, Pressed = Theme.Border };
        });
    }

    private static Cards.Card CardTemplate(SceneObject templates)
    {
        var root = new SceneObject("Card", templates);
        var card = ThemeKit.Card(root, "Face");
        card.Transform.Stretch(0, 16, 0, 24);
        var band = ThemeKit.Panel(card, "Band", Theme.Primary, Theme.RadiusCard);
        band.Transform.TopStretch(150);
        band.GetComponent<Image>()!.GradientBottom = Theme.Secondary;
        band.GetComponent<Image>()!.RaycastTarget = false;
        // Covers the band from 110 down to 160, past its end at 150, which hides the band's
        // rounded lower corners and leaves a coloured strip 110 high with a straight lower edge.
        var bandLower = ThemeKit.Panel(card, "BandLower", Theme.Surface, 0);
        bandLower.Transform.TopStretch(50, 110);
        bandLower.GetComponent<Image>()!.RaycastTarget = false;
        var quote = ThemeKit.Text(card, "Quote", "\u201C", 200, Theme.Primary.WithAlpha((byte)60), FontWeight.Bold, TextAlign.Center);
        quote.Transform.TopStretch(200, 120);
        var text = ThemeKit.Text(card, "Description", "", Theme.Heading + 4, Theme.Text, FontWeight.SemiBold, TextAlign.Center);
        text.Wrap = true;
        text.VerticalAlign = TextVerticalAlign.Middle;
        // Long questions shrink to fit, from the size given above down to MinSize. The box ends
        // 230 above the card's bottom, clear of the heart, which reaches 196, and of the share
        // button, which reaches 186.
        text.AutoSize = true;
        text.MinSize = Theme.Body - 4;
        text.MaxSize = Theme.Heading + 4;
        text.Transform.Stretch(72, 300, 72, 230);

        // The heart: filled when a favourite, outlined otherwise.
        var heart = new SceneObject("Favourite", card);
        heart.Transform.Place(new Vector2(0, 1), new Vector2(140, 140), new Vector2(56, -56), new Vector2(0, 1));
        var heartBg = heart.Add<Image>(i => { i.Color = Theme.SurfaceAlt; i.Radius = 70; });
        // Both glyphs fill the same circle, so the heart stays in place when one is exchanged for
        // the other.
        var selected = ThemeKit.Text(heart, "Selected", "\u2665", 84, Theme.Primary, FontWeight.Bold, TextAlign.Center);
        selected.VerticalAlign = TextVerticalAlign.Middle;
        selected.Transform.Stretch(0, 0, 0, 6);
        var deselected = ThemeKit.Text(heart, "Deselected", "\u2661", 84, Theme.TextMuted, FontWeight.Bold, TextAlign.Center);
        deselected.VerticalAlign = TextVerticalAlign.Middle;
        deselected.Transform.Stretch(0, 0, 0, 6);
        var heartButton = heart.Add<Button>(b =>
        {
            b.TargetGraphic = heartBg;
            b.Colors = ColorBlock.From(Theme.SurfaceAlt) with { Highlighted = Theme.Border, Pressed = Theme.Border };
        });

        var shareButton = ThemeKit.Button(card, "Share", CardText.T("CardShare", "Share"), ButtonStyle.Secondary, 120);
        CardText.Localized(shareButton.SceneObject.Find("Label")!.GetComponent<Label>()!, "CardShare");
        shareButton.Transform.Place(new Vector2(1, 1), new Vector2(300, 120), new Vector2(-56, -66), new Vector2(1, 1));

        return root.Add<Cards.Card>(c =>
        {
            c.Description = text;
            c.Selected = selected.SceneObject;
            c.Deselected = deselected.SceneObject;
            c.FavouriteButton = heartButton;
            c.ShareButton = shareButton;
        });
    }

    /// <summary>The card as it is shared: a picture of its own, laid out off screen and rendered only when shared.</summary>
    private static CardShare BuildShareCard(SceneObject page)
    {
        var o = new SceneObject("ShareCard", page);
        // Hung from the page's top left corner and 1080 wide, it ends 2920 to the left of the
        // page. The fixed size does not depend on the page's size.
        o.Transform.Place(new Vector2(0, 0), new Vector2(1080, 1350), new Vector2(-4000, 0), new Vector2(0, 0));
        var bg = o.Add<Image>(i => { i.Color = Theme.Primary; i.GradientBottom = Theme.Secondary; });
        bg.RaycastTarget = false;
        var brand = ThemeKit.Text(o, "Brand", "Duovel \u2665", Theme.Title, Color.White, FontWeight.Bold, TextAlign.Center);
        brand.Transform.TopStretch(90, 80);
        var deck = ThemeKit.Text(o, "Deck", "", Theme.Body, Color.White.WithAlpha((byte)220), FontWeight.SemiBold, TextAlign.Center);
        deck.Wrap = false;
        deck.Overflow = TextOverflow.Ellipsis;
        deck.Transform.TopStretch(60, 190, 80, 80);
        var face = ThemeKit.Panel(o, "Face", Theme.Surface, Theme.RadiusCard + 20, 30);
        // Leaves a face of 920 by 800, between the deck title, which ends at 250 from the top, and
        // the footer, which ends at 200 from the bottom.
        face.Transform.Stretch(80, 300, 80, 250);
        var quote = ThemeKit.Text(face, "Quote", "\u201C", 220, Theme.Primary.WithAlpha((byte)70), FontWeight.Bold, TextAlign.Center);
        quote.Transform.TopStretch(220, 30);
        var text = ThemeKit.Text(face, "Description", "", Theme.Title - 6, Theme.Text, FontWeight.SemiBold, TextAlign.Center);
        text.Wrap = true;
        text.VerticalAlign = TextVerticalAlign.Middle;
        text.AutoSize = true;
        text.MinSize = Theme.Body - 4;
        text.MaxSize = Theme.Title - 6;
        text.Transform.Stretch(70, 230, 70, 90);
        var footer = ThemeKit.Text(o, "Footer", CardText.T("ShareCardFooter", "A question for two, from Duovel"), Theme.Body, Color.White,
            FontWeight.Medium, TextAlign.Center);
        CardText.Localized(footer, "ShareCardFooter");
        footer.Transform.BottomStretch(70, 130, 80, 80);
        // The player's invite code, so whoever sees the picture can connect (filled in when shared).
        var code = ThemeKit.Text(o, "Code", "", Theme.Body, Color.White, FontWeight.Bold, TextAlign.Center);
        code.Wrap = false;
        code.Transform.BottomStretch(70, 60, 80, 80);
        var camera = o.Add<ShareCamera>(c => c.Target = o);
        o.SetActive(false);
        // CardShare sits on the page and not on the picture, which is inactive from here on, so
        // switching the picture on and off does not touch the component.
        return page.Add<CardShare>(s =>
        {
            s.Camera = camera;
            s.Message = new ShareMessage("CardShareSubject", "CardShareTitle", "CardShareMessage");
            // Shares the subject and title terms with the message above; only the term of the text
            // differs.
            s.VisitorMessage = new ShareMessage("CardShareSubject", "CardShareTitle", "CardShareMessageVisitor");
            s.Description = text;
            s.DeckTitle = deck;
            s.Code = code;
        });
    }
}
