using System.Numerics;
using Toolkit.Layout;
using Toolkit.Text;

namespace Toolkit.Widgets;

/// <summary>The colours and shapes <see cref="WidgetFactory"/> builds with; a theme makes its own.</summary>
public sealed record WidgetStyle
{
    public Color Accent { get; init; } = new(99, 82, 230);
    public Color OnAccent { get; init; } = Color.White;
    public Color Surface { get; init; } = Color.White;
    public Color Track { get; init; } = new(225, 227, 236);
    public Color Text { get; init; } = new(28, 28, 36);
    public Color MutedText { get; init; } = new(110, 112, 128);
    public Color Outline { get; init; } = new(200, 203, 215);
    public float Radius { get; init; } = 28;
    public float FontSize { get; init; } = 42;
    public float Shadow { get; init; } = 0;

    public static WidgetStyle Default { get; } = new();
}

/// <summary>
/// Builds the standard widgets with their parts wired up the way the widgets expect (a slider's
/// fill and handle, a scroll view's viewport, mask and content). Each returns the widget; place
/// it through its object's transform. Part names are stable, so tests and screens can find them.
/// </summary>
public static class WidgetFactory
{
    /// <summary>A rounded accent button with a centred caption ("Label").</summary>
    public static Button Button(SceneObject parent, string name, string text, WidgetStyle? style = null)
    {
        var s = style ?? WidgetStyle.Default;
        var o = new SceneObject(name, parent);
        o.Transform.Place(Vector2.Zero, new Vector2(420, 128));
        o.Add<Image>(i => { i.Color = s.Accent; i.Radius = s.Radius; i.Shadow = s.Shadow; });
        AddLabel(o, "Label", text, s.FontSize, s.OnAccent, FontWeight.SemiBold).Centered();
        return o.Add<Button>();
    }

    /// <summary>A check box ("Box" with "Checkmark") and a caption ("Label") to its right.</summary>
    public static Toggle Toggle(SceneObject parent, string name, string text, bool isOn = false, WidgetStyle? style = null)
    {
        var s = style ?? WidgetStyle.Default;
        var o = new SceneObject(name, parent);
        o.Transform.Place(Vector2.Zero, new Vector2(600, 96));
        o.Add<Image>(i => i.Color = Color.Clear); // the whole row takes the tap
        float box = 64;
        var frame = new SceneObject("Box", o);
        frame.Transform.Place(new Vector2(0, 0.5f), new Vector2(box, box), pivot: new Vector2(0, 0.5f));
        frame.Add<Image>(i => { i.Color = s.Outline; i.Radius = s.Radius * 0.5f; i.Outline = 4; i.RaycastTarget = false; });
        var mark = new SceneObject("Checkmark", frame);
        mark.Transform.Stretch(8, 8, 8, 8);
        var check = mark.Add<Image>(i => { i.Color = s.Accent; i.Radius = s.Radius * 0.3f; i.RaycastTarget = false; });
        var label = AddLabel(o, "Label", text, s.FontSize, s.Text, FontWeight.Regular);
        label.Transform.Stretch(box + 28, 0, 0, 0);
        label.VerticalAlign = TextVerticalAlign.Middle;
        return o.Add<Toggle>(t =>
        {
            t.Graphic = check;
            t.IsOn = isOn;
            t.Transition = Transition.None; // the row itself stays clear; the box shows the state
        });
    }

    /// <summary>A track ("Background"), an accent fill ("Fill Area/Fill") and a round handle ("Handle Area/Handle").</summary>
    public static Slider Slider(SceneObject parent, string name, float min = 0, float max = 1, float value = 0, WidgetStyle? style = null)
    {
        var s = style ?? WidgetStyle.Default;
        var o = new SceneObject(name, parent);
        o.Transform.Place(Vector2.Zero, new Vector2(800, 80));
        o.Add<Image>(i => i.Color = Color.Clear); // a generous touch area around the thin track
        float h = 16, knob = 64;
        var track = new SceneObject("Background", o);
        track.Transform.Stretch(knob / 2, (80 - h) / 2, knob / 2, (80 - h) / 2);
        track.Add<Image>(i => { i.Color = s.Track; i.Radius = h / 2; i.RaycastTarget = false; });
        var fillArea = new SceneObject("Fill Area", o);
        fillArea.Transform.Stretch(knob / 2, (80 - h) / 2, knob / 2, (80 - h) / 2);
        var fill = new SceneObject("Fill", fillArea);
        fill.Transform.Stretch();
        fill.Add<Image>(i => { i.Color = s.Accent; i.Radius = h / 2; i.RaycastTarget = false; });
        var handleArea = new SceneObject("Handle Area", o);
        handleArea.Transform.Stretch(knob / 2, 0, knob / 2, 0);
        var handle = new SceneObject("Handle", handleArea);
        handle.Transform.Stretch();
        handle.Transform.SizeDelta = new Vector2(knob, knob - 80); // a round knob, centred on the track
        handle.Add<Image>(i => { i.Color = s.Surface; i.Radius = knob / 2; i.Shadow = 10; });
        var dot = new SceneObject("Dot", handle);
        dot.Transform.Stretch(18, 18, 18, 18);
        dot.Add<Image>(i => { i.Color = s.Accent; i.Radius = knob; i.RaycastTarget = false; });
        return o.Add<Slider>(sl =>
        {
            sl.Min = min;
            sl.Max = max;
            sl.SetValueWithoutNotify(value);
            sl.FillRect = fill.Transform;
            sl.HandleRect = handle.Transform;
            sl.TargetGraphic = handle.GetComponent<Image>();
        });
    }

    /// <summary>A rounded field with the chosen option ("Label") and a chevron ("Arrow").</summary>
    public static Dropdown Dropdown(SceneObject parent, string name, IEnumerable<string> options, WidgetStyle? style = null)
    {
        var s = style ?? WidgetStyle.Default;
        var o = new SceneObject(name, parent);
        o.Transform.Place(Vector2.Zero, new Vector2(700, 120));
        o.Add<Image>(i => { i.Color = s.Surface; i.Radius = s.Radius; i.Shadow = s.Shadow; });
        var border = new SceneObject("Border", o);
        border.Transform.Stretch();
        border.Add<Image>(i => { i.Color = s.Outline; i.Radius = s.Radius; i.Outline = 3; i.RaycastTarget = false; });
        var caption = AddLabel(o, "Label", "", s.FontSize, s.Text, FontWeight.Regular);
        caption.Transform.Stretch(36, 0, 100, 0);
        caption.VerticalAlign = TextVerticalAlign.Middle;
        caption.Wrap = false;
        caption.Overflow = TextOverflow.Ellipsis;
        var arrow = new SceneObject("Arrow", o);
        arrow.Transform.Place(new Vector2(1, 0.5f), new Vector2(36, 24), new Vector2(-44, 0), new Vector2(1, 0.5f));
        // A chevron from two short bars at right angles.
        for (int side = 0; side < 2; side++)
        {
            var bar = new SceneObject(side == 0 ? "Left" : "Right", arrow);
            bar.Transform.Place(new Vector2(side == 0 ? 0.3f : 0.7f, 0.5f), new Vector2(22, 6));
            bar.Transform.LocalRotation = side == 0 ? 45 : -45;
            bar.Add<Image>(i => { i.Color = s.MutedText; i.Radius = 3; i.RaycastTarget = false; });
        }
        var d = o.Add<Dropdown>(d =>
        {
            d.CaptionText = caption;
            d.FontSize = s.FontSize;
            d.ItemTextColor = s.Text;
            d.ListColor = s.Surface;
            d.ListRadius = s.Radius;
            d.ItemSelectedColor = s.Accent.WithAlpha((byte)36);
            d.Colors = new ColorBlock(s.Surface, Color.Lerp(s.Surface, s.Track, 0.35f), Color.Lerp(s.Surface, s.Track, 0.8f), s.Surface, s.Surface.Fade(0.5f));
        });
        d.AddOptions(options.ToArray());
        return d;
    }

    /// <summary>
    /// A scroll view: the object is the viewport (clipped, and a clear target so empty space
    /// drags too); "Content" stacks its children with a vertical (or horizontal) layout group
    /// and grows with them. Add rows under <paramref name="content"/>.
    /// </summary>
    public static ScrollRect ScrollView(SceneObject parent, string name, out SceneObject content, bool vertical = true, float spacing = 0)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Place(Vector2.Zero, new Vector2(900, 1200));
        o.Add<Image>(i => i.Color = Color.Clear);
        o.Add<RectMask>();
        content = new SceneObject("Content", o);
        if (vertical)
        {
            content.Transform.TopStretch(0);
            content.Add<VerticalLayoutGroup>(g => { g.Spacing = spacing; g.ChildForceExpandHeight = false; });
            content.Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        }
        else
        {
            content.Transform.AnchorMin = Vector2.Zero;
            content.Transform.AnchorMax = new Vector2(0, 1);
            content.Transform.Pivot = Vector2.Zero;
            content.Transform.SizeDelta = Vector2.Zero;
            content.Add<HorizontalLayoutGroup>(g => { g.Spacing = spacing; g.ChildForceExpandWidth = false; });
            content.Add<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
        }
        var c = content.Transform;
        return o.Add<ScrollRect>(s =>
        {
            s.Content = c;
            s.Horizontal = !vertical;
            s.Vertical = vertical;
        });
    }

    private static Label AddLabel(SceneObject parent, string name, string text, float size, Color color, FontWeight weight)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Stretch();
        return o.Add<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Weight = weight;
            l.RaycastTarget = false;
        });
    }
}
