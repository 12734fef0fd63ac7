using System.Numerics;
using Toolkit;
using Toolkit.Layout;
using Toolkit.Text;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The shared frame of the account and connection screens: a brand header with a title, a white
/// card that stacks the form, and popup cards on the scrim. Builders only; the screens' logic
/// lives in their components.
/// </summary>
public static class AccountLook
{
    /// <summary>The fill of a field in error.</summary>
    public static readonly Color ErrorFill = Color.Hex("#FDE2E4");

    public const float HeaderHeight = 560f;

    /// <summary>A full-screen page: background, gradient header with title and subtitle, and a card that stacks its children.</summary>
    public static (SceneObject page, SceneObject card) Page(SceneObject parent, string name, string title, string subtitle, float cardTop = 430f)
    {
        var page = new SceneObject(name, parent);
        page.Transform.Stretch();
        page.Add<Image>(i => i.Color = Theme.Background);

        var header = ThemeKit.Panel(page, "Header", Theme.Primary);
        header.Transform.TopStretch(HeaderHeight);
        header.GetComponent<Image>()!.GradientBottom = Theme.Secondary;
        var brand = ThemeKit.Text(header, "Brand", "Duovel \u2665", Theme.Body, Color.White.WithAlpha((byte)210), FontWeight.SemiBold);
        brand.Transform.TopStretch(60, 70, Theme.Margin, Theme.Margin);
        var t = ThemeKit.Text(header, "Title", title, Theme.Title, Color.White, FontWeight.Bold);
        t.Transform.TopStretch(90, 170, Theme.Margin, Theme.Margin);
        AccountText.FitOneLine(t);
        var s = ThemeKit.Text(header, "Subtitle", subtitle, Theme.Body, Color.White.WithAlpha((byte)230));
        s.Transform.TopStretch(120, 270, Theme.Margin, Theme.Margin);
        AccountText.FitBox(s);

        var card = ThemeKit.Card(page, "Card");
        card.Transform.Stretch(Theme.Margin - 16, cardTop, Theme.Margin - 16, 80);
        Stack(card, 26, new RectOffset(56, 60, 56, 56));
        return (page, card);
    }

    /// <summary>A vertical layout that gives every child the full width and its own height.</summary>
    public static VerticalLayoutGroup Stack(SceneObject o, float spacing, RectOffset? padding = null) => ThemeKit.Stack(o, spacing, padding);

    /// <summary>A column inside a stack that stacks its own children and takes their height.</summary>
    public static SceneObject Column(SceneObject parent, string name, float spacing)
    {
        var o = new SceneObject(name, parent);
        Stack(o, spacing);
        return o;
    }

    /// <summary>A small muted caption above a field.</summary>
    public static Label FieldLabel(SceneObject parent, string text)
    {
        var l = ThemeKit.Text(parent, text + " Label", text, Theme.Small, Theme.TextMuted, FontWeight.SemiBold);
        l.Wrap = false;
        return l;
    }

    /// <summary>A wrapping body text.</summary>
    public static Label Body(SceneObject parent, string name, string text, Color? color = null, TextAlign align = TextAlign.Left, float size = Theme.Body) =>
        ThemeKit.Body(parent, name, text, color, align, size);

    /// <summary>A text button in the secondary colour (links such as "Forgot your PIN?").</summary>
    public static Button Link(SceneObject parent, string name, string caption, float height = 96)
    {
        var b = ThemeKit.Button(parent, name, caption, ButtonStyle.Ghost, height);
        b.SceneObject.Find("Label")!.GetComponent<Label>()!.FontSize = Theme.Small + 4;
        return b;
    }

    /// <summary>Flexible empty room in a stack (pushes what follows to the bottom).</summary>
    public static SceneObject Spacer(SceneObject parent, float min = 0, float flexible = 1) => ThemeKit.Spacer(parent, min, flexible);

    /// <summary>A fixed-height row that lays its children side by side; the row keeps its height in a column.</summary>
    public static SceneObject Row(SceneObject parent, string name, float height, float spacing, bool expand = true, bool fillHeight = true) =>
        ThemeKit.Row(parent, name, height, spacing, expand, fillHeight);

    /// <summary>A popup card of the given size, centred on the popup layer; as tall as its content.</summary>
    public static SceneObject PopupCard(SceneObject layer, string name, float height, float width = 940) =>
        ThemeKit.PopupCard(layer, name, height, width, fitContent: true);

    /// <summary>A popup's round emblem with a glyph, centred at the top of its card.</summary>
    public static SceneObject Emblem(SceneObject parent, string glyph, Color color, float size = 150)
    {
        var row = new SceneObject("Emblem", parent);
        row.Add<LayoutElement>(e => { e.PreferredHeight = size; e.MinHeight = size; });
        var disc = ThemeKit.Panel(row, "Disc", color.WithAlpha((byte)36), size / 2);
        disc.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size));
        var g = ThemeKit.Text(disc, "Glyph", glyph, size * 0.5f, color, FontWeight.Bold, TextAlign.Center);
        g.VerticalAlign = TextVerticalAlign.Middle;
        g.Transform.Stretch();
        return row;
    }

    /// <summary>A centred heading for popups.</summary>
    public static Label Heading(SceneObject parent, string name, string text)
    {
        var l = ThemeKit.Text(parent, name, text, Theme.Heading + 4, Theme.Text, FontWeight.Bold, TextAlign.Center);
        l.Wrap = true;
        return l;
    }

    /// <summary>A back arrow at the top left of a page header.</summary>
    public static Button Back(SceneObject page)
    {
        var header = page.Find("Header")!;
        var o = new SceneObject("Back", header);
        o.Transform.Place(new Vector2(1, 0), new Vector2(120, 100), new Vector2(-Theme.Margin + 20, 50), new Vector2(1, 0));
        var bg = o.Add<Image>(i => { i.Color = Color.White.WithAlpha((byte)40); i.Radius = 50; });
        var l = ThemeKit.Text(o, "Label", "\u2715", Theme.Heading, Color.White, FontWeight.Bold, TextAlign.Center);
        l.VerticalAlign = TextVerticalAlign.Middle;
        l.Transform.Stretch();
        return o.Add<Button>(b =>
        {
            b.TargetGraphic = bg;
            b.Colors = ColorBlock.From(Color.White.WithAlpha((byte)40)) with { Highlighted = Color.White.WithAlpha((byte)70), Pressed = Color.White.WithAlpha((byte)90) };
        });
    }
}
