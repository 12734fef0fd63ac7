/*
 * Builds the swipeable intro as a tree of scene objects and returns its Intro component, which is
 * handed the content strip, page transforms, dots and button groups it works with. The Pages array
 * drives the layout: its length sets the strip's width, the number of pages and the number of
 * dots. BuildPage lays out one page at its slot in the strip, while the controls sit in a fixed
 * area below the viewport. The sign-up buttons go back to the caller as out parameters without
 * listeners, whereas Next and the back key are wired here.
 */
using System.Numerics;
using Toolkit;
using Toolkit.Layout;
using Toolkit.Text;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>Builds the intro pages and the frame of the launchpad in the app's look.</summary>
public static partial class GameScreens
{
    /// <summary>
    /// Color fills the top of the art panel and tints the glyph; Bottom is the colour the panel's
    /// gradient ends in.
    /// </summary>
    public sealed record IntroPage(string Glyph, string Title, string Text, Color Color, Color Bottom);

    /// <summary>
    /// Array order is page order. Adding an entry widens the strip and adds a page and a dot with
    /// no other change here. The theme colours are read once, when the class is initialised.
    /// </summary>
    public static readonly IntroPage[] Pages =
    [
        new("\u2665", "Play together", "Answer questions about yourself, then guess how your partner answered. Who knows whom better?", Theme.Primary, Color.Lerp(Theme.Primary, Theme.Secondary, 0.55f)),
        new("?", "Talk about more", "Conversation starters, coupons and card decks, made for the two of you.", Theme.Secondary, Theme.SecondaryDark),
        new("\u2713", "Connect as a couple", "Create your account, share your code with your partner and start your first game.", Theme.Accent, Theme.Primary),
    ];

    /// <summary>The intro: swipeable pages, page dots, next and the sign-up actions on the last page.</summary>
    public static Intro Intro(SceneObject views, out Button getStarted, out Button haveAccount)
    {
        var page = new SceneObject("Intro", views);
        // The screen is built hidden, and nothing in this method shows it again.
        page.SetActive(false);
        page.Transform.Stretch();
        page.Add<Image>(i => { i.Color = Theme.Background; });

        var viewport = new SceneObject("Viewport", page);
        // The 600 kept free here matches the height of the bottom area, so change both together.
        viewport.Transform.Stretch(0, 0, 0, 600);
        viewport.Add<RectMask>();
        var content = new SceneObject("Content", viewport);
        content.Transform.AnchorMin = new Vector2(0, 0);
        content.Transform.AnchorMax = new Vector2(0, 1);
        content.Transform.Pivot = new Vector2(0, 0.5f);
        // The width holds all pages side by side: three pages give three reference widths. The
        // zero height adds nothing to the vertical anchors, so the strip follows the viewport's
        // height.
        content.Transform.SizeDelta = new Vector2(Pages.Length * UiScene.ReferenceResolution.X, 0);
        var pages = new List<RectTransform>();
        for (int i = 0; i < Pages.Length; i++) pages.Add(BuildPage(content, i, Pages[i]));

        // The fixed bottom: dots, then next or the sign-up actions.
        var bottom = new SceneObject("Bottom", page);
        bottom.Transform.BottomStretch(600, 0, Theme.Margin + 20, Theme.Margin + 20);
        var dotsRow = new SceneObject("Dots", bottom);
        dotsRow.Transform.TopStretch(24, 10);
        var dots = new List<Image>();
        for (int i = 0; i < Pages.Length; i++)
        {
            var dot = ThemeKit.Panel(dotsRow, "Dot " + (i + 1), Theme.Border, 12);
            // Centres the row around zero: three dots land at -80, 0 and 80. Dividing by 2f keeps
            // the half step for an even count, so two would land at -40 and 40.
            dot.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(24, 24), new Vector2((i - (Pages.Length - 1) / 2f) * 80, 0));
            dots.Add(dot.GetComponent<Image>()!);
        }

        var nextGroup = new SceneObject("NextObjects", bottom);
        nextGroup.Transform.Stretch(0, 90, 0, 0);
        var next = ThemeKit.Button(nextGroup, "Next", "Next");
        next.Transform.TopStretch(Theme.ButtonHeight, 0);

        // Fills the same area as the Next group, so only one of the two should be active at a
        // time. It starts inactive because the intro opens with Next.
        var last = new SceneObject("LastPageObjects", bottom);
        last.Transform.Stretch(0, 90, 0, 0);
        getStarted = ThemeKit.Button(last, "GetStarted", "Create an account");
        getStarted.Transform.TopStretch(Theme.ButtonHeight, 0);
        haveAccount = ThemeKit.Button(last, "HaveAccount", "I already have an account", ButtonStyle.Outline);
        haveAccount.Transform.TopStretch(Theme.ButtonHeight, Theme.ButtonHeight + 28);
        last.SetActive(false);

        // Parented to the bottom area itself, so switching either button group leaves the link in
        // place. It reaches the caller through the component's field, not as an out parameter.
        var peek = AccountLook.Link(bottom, "SneakPeek", "Just looking? Take a sneak peek");
        peek.Transform.BottomStretch(96, 40);

        // Pages and dots were filled by loops over the same array, so index i means the same page
        // in both lists.
        var intro = page.Add<Intro>(v =>
        {
            v.Content = content.Transform;
            v.Transforms = pages;
            v.Dots = dots;
            v.sneakPeek = peek;
            v.NextObjects = nextGroup;
            v.LastPageObjects = last;
        });
        // Wired only now because the listener needs the component created just above.
        next.OnClick.AddListener(intro.Next);
        // The pages have no back control: the back key turns back a page, as a swipe does.
        BackNav.On(page, intro.Previous);
        return intro;
    }

    /// <summary>
    /// Places page i at i times the reference width from the strip's left edge, so the third page
    /// starts at two widths. The returned transform goes into the list given to the component.
    /// </summary>
    private static RectTransform BuildPage(SceneObject content, int i, IntroPage p)
    {
        float w = UiScene.ReferenceResolution.X;
        var page = new SceneObject("Page " + (i + 1), content);
        page.Transform.AnchorMin = new Vector2(0, 0);
        page.Transform.AnchorMax = new Vector2(0, 1);
        page.Transform.Pivot = new Vector2(0, 0.5f);
        page.Transform.SizeDelta = new Vector2(w, 0);
        page.Transform.AnchoredPosition = new Vector2(i * w, 0);

        var art = ThemeKit.Panel(page, "Art", p.Color, Theme.RadiusCard + 20, Theme.CardShadow);
        art.Transform.Place(new Vector2(0.5f, 0), new Vector2(w - 2 * Theme.Margin, 820), new Vector2(0, 110), new Vector2(0.5f, 0));
        art.GetComponent<Image>()!.GradientBottom = p.Bottom;
        var brand = ThemeKit.Text(art, "Brand", "Duovel", Theme.Heading, Color.White.WithAlpha((byte)220), FontWeight.Bold, TextAlign.Center);
        brand.Transform.TopStretch(70, 60, 40, 40);
        var disc = ThemeKit.Panel(art, "Disc", Color.White.WithAlpha((byte)50), 200);
        disc.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 400), new Vector2(0, 30));
        var inner = ThemeKit.Panel(disc, "Inner", Color.White, 140, 16);
        // Half the size of the 400 disc would be 200; at 280 it leaves a 60 wide translucent ring
        // around the white centre.
        inner.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(280, 280));
        var glyph = ThemeKit.Text(inner, "Glyph", p.Glyph, 150, p.Color, FontWeight.Bold, TextAlign.Center);
        glyph.VerticalAlign = TextVerticalAlign.Middle;
        glyph.Transform.Stretch();

        var title = ThemeKit.Text(page, "Title", p.Title, Theme.Title, Theme.Text, FontWeight.Bold, TextAlign.Center);
        // Offsets run down from the page top: the art ends at 110 + 820 = 930, the title spans 990
        // to 1080 and the text starts at 1100. A taller art panel means moving both.
        title.Transform.TopStretch(90, 990, Theme.Margin, Theme.Margin);
        var text = ThemeKit.Text(page, "Text", p.Text, Theme.Body, Theme.TextMuted, FontWeight.Regular, TextAlign.Center);
        text.Wrap = true;
        text.Transform.TopStretch(200, 1100, Theme.Margin + 30, Theme.Margin + 30);
        return page.Transform;
    }
}
