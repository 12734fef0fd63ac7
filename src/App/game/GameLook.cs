using System.Numerics;
using Toolkit;
using Toolkit.Layout;
using Toolkit.Text;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>Localised texts of the game screens: the term's translation, or the given English text.</summary>
public static class GameText
{
    // While the game screens are built: which term gave which text, so the formatted texts made
    // from them can follow a later change of language (see FollowLanguage).
    private static Dictionary<string, (string Term, string Fallback)>? s_built;

    public static string T(string term, string fallback)
    {
        var text = LocalizationManager.TryGetTranslation(term, out var t) && !string.IsNullOrEmpty(t) ? t : fallback;
        if (s_built != null && text.Length > 0) s_built.TryAdd(text, (term, fallback));
        return text;
    }

    /// <summary>Starts noting the terms behind the texts of screens about to be built.</summary>
    internal static void BeginBuild() => s_built = new Dictionary<string, (string, string)>(StringComparer.Ordinal);

    /// <summary>
    /// The screens' formatted texts ("Waiting for {1}…") are looked up once, when they are built;
    /// plain labels follow a change of language through the scene's <see cref="LanguageFollower"/>,
    /// but a template is not what its label shows. Every <see cref="GameScreens.FormatOnShow"/>
    /// under <paramref name="roots"/> built from a term gets that term, so it looks it up again
    /// at each showing.
    /// </summary>
    internal static void FollowLanguage(params SceneObject[] roots)
    {
        var built = s_built;
        s_built = null;
        if (built == null || built.Count == 0) return;
        foreach (var root in roots)
            foreach (var format in root.GetComponentsInChildren<GameScreens.FormatOnShow>(includeInactive: true))
                if (format.Term.Length == 0 && built.TryGetValue(format.Text, out var e)) { format.Term = e.Term; format.Fallback = e.Fallback; }
    }

    /// <summary>A term field's text: its translation when it is a known term, else the field's text itself.</summary>
    public static string Term(string? term) =>
        string.IsNullOrEmpty(term) ? "" : LocalizationManager.TryGetTranslation(term, out var text) ? text : term;
}

/// <summary>
/// The frame of the game screens: a page with a gradient header, white cards, the progress bar,
/// popup cards and the option rows. Builders only; the screens' logic lives in their components.
/// </summary>
public static class GameLook
{
    public const float HeaderHeight = 330f;

    /// <summary>A full-screen page: background and a gradient header with a title; returns the page and its body below the header.</summary>
    public static (SceneObject page, SceneObject body, Label title) Page(SceneObject parent, string name, string title, Color? top = null, Color? bottom = null,
        float headerHeight = HeaderHeight)
    {
        var page = new SceneObject(name, parent);
        page.Transform.Stretch();
        page.Add<Image>(i => i.Color = Theme.Background);
        var header = ThemeKit.Panel(page, "Header", top ?? Theme.Primary);
        header.Transform.TopStretch(headerHeight);
        header.GetComponent<Image>()!.GradientBottom = bottom ?? Theme.Secondary;
        var brand = ThemeKit.Text(header, "Brand", "Duovel \u2665", Theme.Small, Color.White.WithAlpha((byte)200), FontWeight.SemiBold);
        brand.Wrap = false;
        brand.Transform.TopStretch(50, 60, Theme.Margin, Theme.Margin);
        var t = ThemeKit.Text(header, "Title", title, Theme.Title, Color.White, FontWeight.Bold);
        t.Wrap = false;
        t.Overflow = TextOverflow.Ellipsis;
        t.Transform.TopStretch(90, 130, Theme.Margin, 200);
        var body = new SceneObject("Body", page);
        body.Transform.Stretch(0, headerHeight - 40, 0, 0);
        return (page, body, t);
    }

    /// <summary>A round icon button at the top right of a page header (close, back).</summary>
    public static Button HeaderButton(SceneObject page, string name, string glyph, bool left = false)
    {
        var header = page.Find("Header")!;
        var o = new SceneObject(name, header);
        var anchor = left ? new Vector2(0, 0) : new Vector2(1, 0);
        o.Transform.Place(anchor, new Vector2(110, 110), new Vector2(left ? Theme.Margin - 20 : -Theme.Margin + 20, 120), anchor);
        var bg = o.Add<Image>(i => { i.Color = Color.White.WithAlpha((byte)45); i.Radius = 55; });
        var l = ThemeKit.Text(o, "Label", glyph, Theme.Heading, Color.White, FontWeight.Bold, TextAlign.Center);
        l.VerticalAlign = TextVerticalAlign.Middle;
        l.Transform.Stretch();
        return o.Add<Button>(b =>
        {
            b.TargetGraphic = bg;
            b.Colors = ColorBlock.From(Color.White.WithAlpha((byte)45)) with { Highlighted = Color.White.WithAlpha((byte)80), Pressed = Color.White.WithAlpha((byte)110) };
        });
    }

    public static VerticalLayoutGroup Stack(SceneObject o, float spacing, RectOffset? padding = null, TextAnchor align = TextAnchor.UpperLeft) =>
        ThemeKit.Stack(o, spacing, padding, align);

    public static SceneObject Row(SceneObject parent, string name, float height, float spacing, bool expand = true) =>
        ThemeKit.Row(parent, name, height, spacing, expand, keepHeight: false);

    public static T Height<T>(T c, float height) where T : Component
    {
        Height(c.SceneObject, height);
        return c;
    }

    public static SceneObject Height(SceneObject o, float height)
    {
        var e = o.GetComponent<LayoutElement>() ?? o.Add<LayoutElement>();
        e.PreferredHeight = height;
        e.MinHeight = height;
        return o;
    }

    public static SceneObject Spacer(SceneObject parent, float min = 0, float flexible = 1) => ThemeKit.Spacer(parent, min, flexible);

    public static Label Body(SceneObject parent, string name, string text, Color? color = null, TextAlign align = TextAlign.Left, float size = Theme.Body,
        FontWeight weight = FontWeight.Regular) => ThemeKit.Body(parent, name, text, color, align, size, weight);

    /// <summary>A popup card centred on the popup layer, as tall as its stacked content. Popups come out hidden.</summary>
    public static SceneObject PopupCard(SceneObject layer, string name, float height, float width = 940) =>
        ThemeKit.PopupCard(layer, name, height, width, fitContent: true);

    /// <summary>A round emblem with a glyph, centred in its row.</summary>
    public static SceneObject Emblem(SceneObject parent, string glyph, Color color, float size = 150, bool solid = false)
    {
        var row = new SceneObject("Emblem", parent);
        Height(row, size);
        var disc = ThemeKit.Panel(row, "Disc", solid ? color : color.WithAlpha((byte)36), size / 2);
        disc.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size));
        if (solid) disc.GetComponent<Image>()!.Shadow = 16;
        var g = ThemeKit.Text(disc, "Glyph", glyph, size * 0.5f, solid ? Color.White : color, FontWeight.Bold, TextAlign.Center);
        g.VerticalAlign = TextVerticalAlign.Middle;
        g.Transform.Stretch();
        return row;
    }

    public static Label Heading(SceneObject parent, string name, string text, float size = Theme.Heading + 4, Color? color = null)
    {
        var l = ThemeKit.Text(parent, name, text, size, color ?? Theme.Text, FontWeight.Bold, TextAlign.Center);
        l.Wrap = true;
        return l;
    }

    /// <summary>A thin rounded bar: a track and a fill whose width follows the slider's value.</summary>
    public static Slider Bar(SceneObject parent, string name, Color fill, float height = 26, Color? track = null)
    {
        var o = new SceneObject(name, parent);
        o.Add<Image>(i => { i.Color = track ?? Theme.Border; i.Radius = height / 2; i.RaycastTarget = false; });
        var area = new SceneObject("Fill Area", o);
        area.Transform.Stretch();
        var f = ThemeKit.Panel(area, "Fill", fill, height / 2);
        f.GetComponent<Image>()!.GradientBottom = Color.Lerp(fill, Color.Black, 0.12f);
        f.GetComponent<Image>()!.RaycastTarget = false;
        f.Transform.Stretch();
        var s = o.Add<Slider>(sl =>
        {
            sl.TargetGraphic = null;
            sl.Transition = Transition.None;
            sl.FillRect = f.Transform;
        });
        s.Interactable = false;
        s.Min = 0;
        s.Max = 1;
        s.SetValueWithoutNotify(0);
        Height(o, height);
        return s;
    }

    /// <summary>The step bar of a turn: "2 guessed" on the left, "3 to go" on the right, a bar below.</summary>
    public static ProgressBar ProgressBar(SceneObject parent, string name = "ProgressBar")
    {
        var o = new SceneObject(name, parent);
        Stack(o, 12);
        var texts = Row(o, "Texts", 50, 0);
        var completed = ThemeKit.Text(texts, "Completed", "", Theme.Small, Theme.TextMuted, FontWeight.SemiBold);
        completed.Wrap = false;
        var remaining = ThemeKit.Text(texts, "Remaining", "", Theme.Small, Theme.Secondary, FontWeight.SemiBold, TextAlign.Right);
        remaining.Wrap = false;
        var bar = Bar(o, "Bar", Theme.Primary, 22);
        return o.Add<ProgressBar>(p =>
        {
            p.Slider = bar;
            p.Completed = completed;
            p.Remaining = remaining;
            p.CompletedTerm = "GameProgressCompleted";
            p.RemaingTerm = "GameProgressRemaining";
            p.DoneTerm = "GameProgressDone";
        });
    }

    /// <summary>The white card an answer option sits on: a ring that fills when chosen and the option text.</summary>
    public static Quiz.Answer OptionTemplate(SceneObject parent, Color accent)
    {
        var o = new SceneObject("Answer", parent);
        o.Tag = ObjectPool.PrefabTag;
        var bg = o.Add<Image>(i => { i.Color = Theme.Surface; i.Radius = 34; i.Shadow = 8; });
        var chosen = ThemeKit.Panel(o, "Chosen", accent.WithAlpha((byte)30), 34);
        chosen.Transform.Stretch();
        var frame = ThemeKit.Panel(chosen, "Frame", accent, 34);
        frame.Transform.Stretch();
        frame.GetComponent<Image>()!.Outline = 5;
        var ring = ThemeKit.Panel(o, "Ring", Theme.Border, 27);
        ring.Transform.Place(new Vector2(0, 0.5f), new Vector2(54, 54), new Vector2(40, 0), new Vector2(0, 0.5f));
        ring.GetComponent<Image>()!.Outline = 5;
        var dot = ThemeKit.Panel(chosen, "Dot", accent, 17);
        dot.Transform.Place(new Vector2(0, 0.5f), new Vector2(34, 34), new Vector2(50, 0), new Vector2(0, 0.5f));
        var text = ThemeKit.Text(o, "Description", "", Theme.Body, Theme.Text, FontWeight.Medium);
        text.VerticalAlign = TextVerticalAlign.Middle;
        text.Wrap = true;
        text.Transform.Stretch(124, 10, 40, 10);
        foreach (var g in new[] { chosen.GetComponent<Image>()!, frame.GetComponent<Image>()!, ring.GetComponent<Image>()!, dot.GetComponent<Image>()! }) g.RaycastTarget = false;
        var toggle = o.Add<Toggle>(t =>
        {
            t.TargetGraphic = bg;
            t.Colors = ColorBlock.From(Theme.Surface) with { Highlighted = Theme.SurfaceAlt, Pressed = Theme.SurfaceAlt };
            t.Graphic = null;
            t.ToggleTransition = ToggleTransition.None;
        });
        o.Add<ChosenLook>(c => { c.Toggle = toggle; c.Chosen = chosen; });
        Height(o, 150);
        var a = o.Add<Quiz.Answer>(x => { x.Toggle = toggle; x.Description = text; });
        o.SetActive(false);
        return a;
    }

    /// <summary>
    /// Points a picture at a partner. The setting is written too, so the picture's own start-up
    /// (which follows its setting) keeps the choice made before it.
    /// </summary>
    public static void SetPerson(PlayerPicture? picture, PlayerPicture.PersonType person)
    {
        if (picture == null) return;
        picture.Person = person;
        picture.person = person;
    }

    /// <summary>Shows the "chosen" layer of an option while its toggle is on.</summary>
    public sealed class ChosenLook : Component
    {
        public Toggle? Toggle;
        public SceneObject? Chosen;

        protected override void Update()
        {
            if (Toggle == null || Chosen == null) return;
            if (Chosen.ActiveSelf != Toggle.IsOn) Chosen.SetActive(Toggle.IsOn);
        }
    }
}
