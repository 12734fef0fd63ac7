using System.Numerics;
using Toolkit;
using Toolkit.Layout;
using Toolkit.Text;
using Toolkit.Widgets;

namespace Duovel;

public enum ButtonStyle { Primary, Secondary, Outline, Ghost, Danger }

/// <summary>
/// Builders for the themed pieces screens are made of: texts, buttons, cards, fields. Each makes
/// a child of <c>parent</c> with the Theme's look; callers place it (anchors or a layout group).
/// </summary>
public static class ThemeKit
{
    public static SceneObject Panel(SceneObject parent, string name, Color color, float radius = 0, float shadow = 0)
    {
        var o = new SceneObject(name, parent);
        o.Add<Image>(i => { i.Color = color; i.Radius = radius; i.Shadow = shadow; });
        return o;
    }

    /// <summary>A white rounded card with a soft shadow.</summary>
    public static SceneObject Card(SceneObject parent, string name) =>
        Panel(parent, name, Theme.Surface, Theme.RadiusCard, Theme.CardShadow);

    public static Label Text(SceneObject parent, string name, string text, float size = Theme.Body, Color? color = null,
        FontWeight weight = FontWeight.Regular, TextAlign align = TextAlign.Left)
    {
        var o = new SceneObject(name, parent);
        return o.Add<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color ?? Theme.Text;
            l.Weight = weight;
            l.Align = align;
            l.RaycastTarget = false;
        });
    }

    /// <summary>A pill button with a centred caption; returns the button (its label is the child "Label").</summary>
    public static Button Button(SceneObject parent, string name, string caption, ButtonStyle style = ButtonStyle.Primary, float height = Theme.ButtonHeight)
    {
        var o = new SceneObject(name, parent);
        var (fill, text, outline) = style switch
        {
            ButtonStyle.Secondary => (Theme.Secondary, Theme.TextOnPrimary, 0f),
            ButtonStyle.Outline => (Theme.Surface, Theme.Primary, 4f),
            ButtonStyle.Ghost => (Color.Clear, Theme.Secondary, 0f),
            ButtonStyle.Danger => (Theme.Error, Theme.TextOnPrimary, 0f),
            _ => (Theme.Primary, Theme.TextOnPrimary, 0f),
        };
        var bg = o.Add<Image>(i => { i.Radius = height / 2; i.Shadow = style is ButtonStyle.Primary or ButtonStyle.Secondary ? 10 : 0; });
        if (outline > 0)
        {
            var ring = new SceneObject("Outline", o);
            ring.Transform.Stretch();
            ring.Add<Image>(i => { i.Color = Theme.Primary; i.Radius = height / 2; i.Outline = outline; i.RaycastTarget = false; });
        }
        var label = Text(o, "Label", caption, Theme.Body, text, FontWeight.SemiBold, TextAlign.Center);
        label.VerticalAlign = TextVerticalAlign.Middle;
        label.Wrap = false;
        label.Transform.Stretch(24, 0, 24, 0);
        var button = o.Add<Button>(b =>
        {
            b.TargetGraphic = bg;
            b.Colors = style == ButtonStyle.Ghost
                ? new ColorBlock(Color.Clear, Theme.SurfaceAlt, Theme.Border, Theme.SurfaceAlt, Color.Clear)
                : ColorBlock.From(fill) with { Disabled = Theme.Disabled };
        });
        o.Add<LayoutElement>(e => { e.PreferredHeight = height; e.MinHeight = height; });
        return button;
    }

    /// <summary>A text field in the Theme's look.</summary>
    public static TextInput Input(SceneObject parent, string name, string placeholder, InputContentType type = InputContentType.Standard)
    {
        var input = TextInput.Create(parent, name, placeholder, Theme.Body, 36);
        input.ContentType = type;
        var bg = input.GetComponent<Image>()!;
        bg.Color = Theme.SurfaceAlt;
        bg.Radius = Theme.RadiusInput;
        input.CaretColor = Theme.Primary;
        input.SelectionColor = Theme.Primary.WithAlpha((byte)70);
        input.TextLabel.Color = Theme.Text;
        input.Placeholder.Color = Theme.TextMuted;
        if (input.FocusRing?.GetComponent<Image>() is { } ring)
        {
            ring.Color = Theme.Primary;
            ring.Radius = Theme.RadiusInput + 3;
        }
        input.SceneObject.Add<LayoutElement>(e => { e.PreferredHeight = Theme.InputHeight; e.MinHeight = Theme.InputHeight; });
        return input;
    }

    /// <summary>A round picture holder with initials (profile pictures replace the initials).</summary>
    public static SceneObject Avatar(SceneObject parent, string name, string initials, Color color, float size)
    {
        var o = Panel(parent, name, color, size / 2);
        o.Transform.SizeDelta = new Vector2(size, size);
        var l = Text(o, "Initials", initials, size * 0.4f, Color.White, FontWeight.Bold, TextAlign.Center);
        l.VerticalAlign = TextVerticalAlign.Middle;
        l.Transform.Stretch();
        return o;
    }

    /// <summary>A small rounded pill with a text (counters, states).</summary>
    public static Label Badge(SceneObject parent, string name, string text, Color fill, Color? textColor = null)
    {
        var o = Panel(parent, name, fill, 28);
        var l = Text(o, "Text", text, Theme.Caption, textColor ?? Color.White, FontWeight.SemiBold, TextAlign.Center);
        l.VerticalAlign = TextVerticalAlign.Middle;
        l.Wrap = false;
        l.Transform.Stretch(18, 0, 18, 0);
        return l;
    }
}
