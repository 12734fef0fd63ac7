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

    /// <summary>A vertical layout that gives every child the full width and its own height.</summary>
    public static VerticalLayoutGroup Stack(SceneObject o, float spacing, RectOffset? padding = null, TextAnchor align = TextAnchor.UpperLeft) =>
        o.Add<VerticalLayoutGroup>(g =>
        {
            g.Spacing = spacing;
            g.Padding = padding ?? new RectOffset(0, 0, 0, 0);
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
            g.ChildAlignment = align;
        });

    /// <summary>
    /// A fixed-height row that lays its children side by side. With <paramref name="keepHeight"/>
    /// the row's own height outranks what its group reports, so a column never stretches it.
    /// </summary>
    public static SceneObject Row(SceneObject parent, string name, float height, float spacing, bool expand = true,
        bool fillHeight = true, bool keepHeight = true)
    {
        var row = new SceneObject(name, parent);
        row.Add<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = spacing;
            g.ChildControlWidth = true;
            g.ChildControlHeight = fillHeight;
            g.ChildForceExpandWidth = expand;
            g.ChildForceExpandHeight = fillHeight;
            g.ChildAlignment = TextAnchor.MiddleLeft;
        });
        row.Add<LayoutElement>(e =>
        {
            e.PreferredHeight = height;
            e.MinHeight = height;
            if (!keepHeight) return;
            e.FlexibleHeight = 0;
            e.LayoutPriority = 1;
        });
        return row;
    }

    /// <summary>Flexible empty room in a stack (pushes what follows to the bottom).</summary>
    public static SceneObject Spacer(SceneObject parent, float min = 0, float flexible = 1)
    {
        var o = new SceneObject("Spacer", parent);
        o.Add<LayoutElement>(e => { e.MinHeight = min; e.PreferredHeight = min; e.FlexibleHeight = flexible; });
        return o;
    }

    /// <summary>A wrapping body text, muted unless a colour is given.</summary>
    public static Label Body(SceneObject parent, string name, string text, Color? color = null, TextAlign align = TextAlign.Left,
        float size = Theme.Body, FontWeight weight = FontWeight.Regular)
    {
        var l = Text(parent, name, text, size, color ?? Theme.TextMuted, weight, align);
        l.Wrap = true;
        return l;
    }

    /// <summary>
    /// A popup card centred on the popup layer, its content stacked; it comes out hidden. With
    /// <paramref name="fitContent"/> it is as tall as its content and the height given is only where it starts.
    /// </summary>
    public static SceneObject PopupCard(SceneObject layer, string name, float height, float width = 940, bool fitContent = false)
    {
        var o = new SceneObject(name, layer);
        o.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(width, height));
        o.Add<Image>(i => { i.Color = Theme.Surface; i.Radius = Theme.RadiusCard + 8; i.Shadow = 30; });
        Stack(o, 26, new RectOffset(64, 64, 64, 56));
        if (fitContent) o.Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        o.SetActive(false);
        return o;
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

    /// <summary>An on/off switch: a pill track with a sliding knob.</summary>
    public static Toggle Switch(SceneObject parent, string name, bool isOn)
    {
        var o = new SceneObject(name, parent);
        o.Transform.SizeDelta = new Vector2(132, 76);
        var track = o.Add<Image>(i => { i.Radius = 38; i.Color = Theme.Border; });
        var knob = new SceneObject("Knob", o);
        knob.Transform.Place(new Vector2(0, 0.5f), new Vector2(60, 60), new Vector2(8, 0), new Vector2(0, 0.5f));
        knob.Add<Image>(i => { i.Color = Color.White; i.Radius = 30; i.Shadow = 6; i.RaycastTarget = false; });
        var toggle = o.Add<Toggle>(t => { t.TargetGraphic = null; t.Transition = Transition.None; t.ToggleTransition = ToggleTransition.None; });
        toggle.SetIsOnWithoutNotify(isOn);
        o.Add<SwitchLook>(l => { l.Toggle = toggle; l.Track = track; l.Knob = knob.Transform; });
        o.Add<LayoutElement>(e => { e.PreferredWidth = 132; e.PreferredHeight = 76; });
        return toggle;
    }

    /// <summary>A round check box with a caption to its right; tapping either flips it.</summary>
    public static Toggle Check(SceneObject parent, string name, string caption, bool isOn, float width = 420)
    {
        var o = new SceneObject(name, parent);
        o.Transform.SizeDelta = new Vector2(width, 76);
        o.Add<Image>(i => i.Color = Color.Clear); // the whole row takes the tap
        var box = Panel(o, "Box", Theme.Surface, 30);
        box.Transform.Place(new Vector2(0, 0.5f), new Vector2(60, 60), Vector2.Zero, new Vector2(0, 0.5f));
        var ring = Panel(box, "Ring", Theme.Border, 30);
        ring.Transform.Stretch();
        ring.GetComponent<Image>()!.Outline = 4;
        var mark = Panel(box, "Mark", Theme.Secondary, 30);
        mark.Transform.Stretch();
        var tick = Text(mark, "Tick", "\u2713", 40, Color.White, FontWeight.Bold, TextAlign.Center);
        tick.VerticalAlign = TextVerticalAlign.Middle;
        tick.Transform.Stretch();
        var label = Text(o, "Caption", caption, Theme.Body, Theme.Text);
        label.VerticalAlign = TextVerticalAlign.Middle;
        label.Wrap = false;
        label.Transform.Stretch(84, 0, 0, 0);
        var toggle = o.Add<Toggle>(t => { t.Graphic = mark.GetComponent<Image>(); t.Transition = Transition.None; });
        toggle.SetIsOnWithoutNotify(isOn);
        o.Add<LayoutElement>(e => { e.PreferredWidth = width; e.PreferredHeight = 76; });
        return toggle;
    }

    /// <summary>A slider: a rounded track, a gradient fill and a white knob.</summary>
    public static Slider Slider(SceneObject parent, string name, float min, float max, float value)
    {
        var o = new SceneObject(name, parent);
        o.Transform.SizeDelta = new Vector2(600, 72);
        o.Add<Image>(i => i.Color = Color.Clear);
        var track = Panel(o, "Track", Theme.Border, 10);
        track.Transform.Stretch(36, 26, 36, 26);
        var fillArea = new SceneObject("Fill Area", o);
        fillArea.Transform.Stretch(36, 26, 36, 26);
        var fill = Panel(fillArea, "Fill", Theme.Primary, 10);
        fill.GetComponent<Image>()!.RaycastTarget = false;
        fill.Transform.Stretch();
        var handleArea = new SceneObject("Handle Area", o);
        handleArea.Transform.Stretch(36, 0, 36, 0);
        var handle = Panel(handleArea, "Handle", Color.White, 32, 8);
        handle.Transform.Stretch();
        handle.Transform.SizeDelta = new Vector2(64, -8);
        var dot = Panel(handle, "Dot", Theme.Primary, 12);
        dot.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(24, 24));
        var slider = o.Add<Slider>(sl =>
        {
            sl.TargetGraphic = handle.GetComponent<Image>();
            sl.Colors = ColorBlock.From(Color.White) with { Disabled = Theme.Disabled };
            sl.FillRect = fill.Transform;
            sl.HandleRect = handle.Transform;
        });
        slider.Min = min;
        slider.Max = max;
        slider.SetValueWithoutNotify(value);
        o.Add<LayoutElement>(e => { e.PreferredHeight = 72; e.MinHeight = 72; });
        return slider;
    }

    /// <summary>A vertical scroll list: viewport with a mask and a content that stacks its rows.</summary>
    public static ScrollRect ScrollList(SceneObject parent, string name, float spacing = Theme.Gap, RectOffset? padding = null)
    {
        var o = new SceneObject(name, parent);
        var viewport = new SceneObject("Viewport", o);
        viewport.Transform.Stretch();
        viewport.Add<Image>(i => i.Color = Color.Clear); // catches drags between rows
        viewport.Add<RectMask>();
        var content = new SceneObject("Content", viewport);
        content.Transform.TopStretch(0);
        content.Add<VerticalLayoutGroup>(g =>
        {
            g.Padding = padding ?? new RectOffset(0, 0, 0, 0);
            g.Spacing = spacing;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        });
        content.Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        return o.Add<ScrollRect>(s =>
        {
            s.Content = content.Transform;
            s.Viewport = viewport.Transform;
            s.Horizontal = false;
            s.Vertical = true;
        });
    }

    /// <summary>Moves a switch's knob and tints its track to follow the toggle, with a short glide.</summary>
    public sealed class SwitchLook : Component
    {
        public Toggle Toggle = null!;
        public Image Track = null!;
        public RectTransform Knob = null!;
        private float _t = -1;

        protected override void Update()
        {
            float target = Toggle.IsOn ? 1f : 0f;
            if (_t == target) return;
            _t = _t < 0 ? target : MoveTowards(_t, target, Time.unscaledDeltaTime * 7f);
            float e = Easing.Apply(Ease.InOutSine, _t);
            Knob.AnchoredPosition = new Vector2(8 + (132 - 76) * e, 0);
            Track.Color = Color.Lerp(Theme.Border, Theme.Primary, e);
        }

        private static float MoveTowards(float a, float b, float d) => MathF.Abs(b - a) <= d ? b : a + MathF.Sign(b - a) * d;
    }

    /// <summary>A dropdown with the chosen option and a chevron, opening a themed list.</summary>
    public static Dropdown Dropdown(SceneObject parent, string name, IEnumerable<string> options, int value = 0)
    {
        var o = new SceneObject(name, parent);
        var bg = o.Add<Image>(i => { i.Radius = Theme.RadiusInput; });
        var caption = Text(o, "Label", "", Theme.Body, Theme.Text);
        caption.VerticalAlign = TextVerticalAlign.Middle;
        caption.Wrap = false;
        caption.Overflow = TextOverflow.Ellipsis;
        caption.Transform.Stretch(36, 0, 110, 0);
        var chevron = Text(o, "Arrow", "\u25BE", Theme.Heading, Theme.TextMuted, FontWeight.Regular, TextAlign.Center);
        chevron.VerticalAlign = TextVerticalAlign.Middle;
        chevron.Transform.Place(new Vector2(1, 0.5f), new Vector2(90, 90), new Vector2(-16, 0), new Vector2(1, 0.5f));
        var dd = o.Add<Dropdown>(d =>
        {
            d.TargetGraphic = bg;
            d.Colors = ColorBlock.From(Theme.SurfaceAlt) with { Disabled = Theme.Disabled };
            d.CaptionText = caption;
            d.FontSize = Theme.Body;
            d.ItemTextColor = Theme.Text;
            d.ListRadius = Theme.RadiusInput;
            d.ItemSelectedColor = Theme.Primary.WithAlpha((byte)40);
            d.ItemHoverColor = Theme.Secondary.WithAlpha((byte)22);
        });
        dd.AddOptions(options.ToArray());
        dd.SetValueWithoutNotify(value);
        dd.RefreshShownValue();
        o.Add<LayoutElement>(e => { e.PreferredHeight = Theme.InputHeight; e.MinHeight = Theme.InputHeight; });
        return dd;
    }

    /// <summary>The pieces of a notice banner, for the caller to fill and to wire.</summary>
    public sealed record NoticeParts(SceneObject Root, Image Disc, Label Glyph, Label Title, Label Body, Button Action, Button Close);

    /// <summary>
    /// A notice card across the top of the screen: a round tinted glyph, a bold title, one or two
    /// lines of text, an action button and a small close cross. Starts hidden; the caller shows it.
    /// </summary>
    public static NoticeParts NoticeBanner(SceneObject parent, string name, float height = 260)
    {
        var root = Panel(parent, name, Theme.Surface, Theme.RadiusCard, Theme.CardShadow + 6);
        root.Transform.TopStretch(height, Theme.Margin, Theme.Gap + 8, Theme.Gap + 8);
        var disc = Panel(root, "Disc", Theme.Primary.WithAlpha((byte)36), 56);
        disc.Transform.Place(new Vector2(0, 0.5f), new Vector2(112, 112), new Vector2(36, 0), new Vector2(0, 0.5f));
        var glyph = Text(disc, "Glyph", "\u2665", Theme.Heading, Theme.Primary, FontWeight.Bold, TextAlign.Center);
        glyph.VerticalAlign = TextVerticalAlign.Middle;
        glyph.Transform.Stretch();
        var title = Text(root, "Title", "", Theme.Body, Theme.Text, FontWeight.Bold);
        title.Wrap = false;
        title.Overflow = TextOverflow.Ellipsis;
        // The title runs above the action button up to the close cross; a long one shrinks a little.
        title.MaxSize = title.FontSize;
        title.MinSize = title.FontSize * 0.75f;
        title.AutoSize = true;
        title.Transform.Stretch(176, 34, 96, height - 96);
        var body = Text(root, "Text", "", Theme.Small, Theme.TextMuted);
        body.Overflow = TextOverflow.Ellipsis;
        body.Transform.Stretch(176, 96, 330, 30);
        var action = Button(root, "Action", "Open", ButtonStyle.Primary, 104);
        action.Transform.Place(new Vector2(1, 0.5f), new Vector2(250, 104), new Vector2(-40, 16), new Vector2(1, 0.5f));
        var close = Button(root, "Close", "\u00D7", ButtonStyle.Ghost, 64);
        close.Transform.Place(new Vector2(1, 0), new Vector2(64, 64), new Vector2(-14, 10), new Vector2(1, 0));
        if (close.SceneObject.Find("Label")?.GetComponent<Label>() is { } cross)
        {
            cross.Color = Theme.TextMuted;
            cross.FontSize = Theme.Heading;
        }
        root.SetActive(false);
        return new NoticeParts(root, disc.GetComponent<Image>()!, glyph, title, body, action, close);
    }
}
