using System.Numerics;
using Toolkit.Layout;
using Toolkit.Text;

namespace Toolkit;

/// <summary>
/// Text on screen. Lays out with the shared font metrics (the same headless and in the window)
/// and draws glyphs from the shared atlas, rasterised at the window's pixel size so text stays
/// crisp at any scale. Re-lays out only when the text, a setting or the box changes.
/// </summary>
public sealed class Label : Graphic, ILayoutElement, ITextGraphic
{
    private readonly TextLayout _layout = new();
    private readonly TextLayout _measure = new();
    private string _text = "";
    private TextSettings _settings = new() { Color = Color.White };
    private readonly TextLayout _measureHeight = new();
    private float _preferredWidth, _preferredHeight;

    /// <summary>The glyph pages every label draws from (UI thread only).</summary>
    public static GlyphAtlas Atlas { get; } = new();

    public Label() => Color = Color.Black;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            LayoutSystem.MarkDirty(SceneObject);
        }
    }

    public float FontSize { get => _settings.Size; set => Set(_settings with { Size = value }); }
    public FontWeight Weight { get => _settings.Weight; set => Set(_settings with { Weight = value }); }
    public bool Bold { get => _settings.Weight >= FontWeight.Bold; set => Weight = value ? FontWeight.Bold : FontWeight.Regular; }
    public bool Italic { get => _settings.Italic; set => Set(_settings with { Italic = value }); }
    public TextAlign Align { get => _settings.Align; set => Set(_settings with { Align = value }); }
    public TextVerticalAlign VerticalAlign { get => _settings.VerticalAlign; set => Set(_settings with { VerticalAlign = value }); }
    public bool Wrap { get => _settings.Wrap; set => Set(_settings with { Wrap = value }); }
    public TextOverflow Overflow { get => _settings.Overflow; set => Set(_settings with { Overflow = value }); }
    public float LineSpacing { get => _settings.LineSpacing; set => Set(_settings with { LineSpacing = value }); }
    public bool AutoSize { get => _settings.AutoSize; set => Set(_settings with { AutoSize = value }); }
    public float MinSize { get => _settings.MinSize; set => Set(_settings with { MinSize = value }); }
    public float MaxSize { get => _settings.MaxSize; set => Set(_settings with { MaxSize = value }); }
    public bool RichText { get => _settings.RichText; set => Set(_settings with { RichText = value }); }
    public FontFamily? Family { get => _settings.Family; set => Set(_settings with { Family = value }); }
    public int MaxVisibleCharacters { get => _settings.MaxVisibleCharacters; set => Set(_settings with { MaxVisibleCharacters = value }); }

    /// <summary>Centres the text both ways (buttons and badges).</summary>
    public Label Centered()
    {
        Set(_settings with { Align = TextAlign.Center, VerticalAlign = TextVerticalAlign.Middle });
        return this;
    }

    private void Set(in TextSettings s)
    {
        if (s == _settings) return;
        _settings = s;
        LayoutSystem.MarkDirty(SceneObject);
    }

    public TextSettings Settings => _settings;

    /// <summary>The layout at the label's current size (the text input reads carets from it).</summary>
    public TextLayout CurrentLayout
    {
        get
        {
            var r = Transform.LocalRect;
            _layout.Update(_text, _settings, r.Width, r.Height);
            return _layout;
        }
    }

    public string DisplayedText => _text.Length == 0 ? "" : _settings.RichText ? CurrentLayout.PlainText : _text;

    // ---------------------------------------------------------------- layout element

    public void CalculateLayoutInput(int axis)
    {
        if (axis == 0)
        {
            _measure.Update(_text, _settings with { AutoSize = false, Overflow = TextOverflow.Overflow }, float.PositiveInfinity, float.PositiveInfinity);
            _preferredWidth = MathF.Ceiling(_measure.PreferredWidth);
        }
        else
        {
            // A layout of its own for each axis: sharing one would lay the text out again at every call.
            var r = Transform.LocalRect;
            float width = _settings.Wrap ? r.Width : float.PositiveInfinity;
            _measureHeight.Update(_text, _settings with { AutoSize = false, Overflow = TextOverflow.Overflow }, width, float.PositiveInfinity);
            _preferredHeight = MathF.Ceiling(_measureHeight.PreferredHeight);
        }
    }

    public float MinWidth => 0;
    public float PreferredWidth => _preferredWidth;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => _preferredHeight;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    // ---------------------------------------------------------------- drawing

    public override void Populate(in DrawContext ctx)
    {
        if (_text.Length == 0) return;
        float alpha = Color.A / 255f * ctx.Alpha;
        if (alpha <= 0.001f) return;
        var r = Transform.LocalRect;
        // The colour goes in opaque so a fade never lays the text out again; alpha is applied per glyph.
        var settings = _settings with { Color = Color.WithAlpha((byte)255) };
        if (settings != _settings) _settings = settings;
        _layout.Update(_text, _settings, r.Width, r.Height);
        float pixelScale = (Scene?.CanvasScale ?? 1f) * MathF.Max(MathF.Abs(Transform.WorldMatrix.M11), 1e-3f);
        var glyphs = _layout.Glyphs;
        var pages = Atlas.Pages;
        var world = Transform.WorldMatrix;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (!Atlas.TryGetGlyph(g.Face, g.GlyphIndex, g.Size * pixelScale, out var slot)) continue;
            var quad = slot.QuadFor(g, r.X, r.Y);
            ref var c = ref ctx.List.Add();
            c.Kind = DrawKind.Glyph;
            c.Rect = quad;
            c.Transform = world;
            c.Clip = ctx.Clip;
            c.Picture = pages[slot.Page];
            c.Source = new Rect(slot.X, slot.Y, slot.Width, slot.Height);
            c.Color = g.Color.Fade(alpha);
        }
    }

    public override bool HitTest(Vector2 canvasPoint) => Transform.ContainsWorldPoint(canvasPoint);
}
