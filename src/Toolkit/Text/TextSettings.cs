namespace Toolkit.Text;

public enum TextAlign
{
    Left,
    Center,
    Right,
    /// <summary>Wrapped lines stretch their spaces to fill the width; the last line of a paragraph stays left.</summary>
    Justified,
}

public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}

public enum TextOverflow
{
    /// <summary>Every line is laid out and drawn, even past the box.</summary>
    Overflow,
    /// <summary>Lines that do not fit the box height are dropped (the first line always stays).</summary>
    Truncate,
    /// <summary>Like truncate, and the last kept line (or a line too wide for the box) ends in "…".</summary>
    Ellipsis,
}

/// <summary>
/// How a text is laid out. A value type with value equality, so a label can keep the last settings and
/// compare them each frame for free. All sizes are in the caller's units (the UI's reference units).
/// </summary>
public readonly record struct TextSettings
{
    public TextSettings()
    {
    }

    /// <summary>The family; null means <see cref="Fonts.Default"/>.</summary>
    public FontFamily? Family { get; init; }
    /// <summary>Font (em) size.</summary>
    public float Size { get; init; } = 36f;
    public Color Color { get; init; } = Color.Black;
    public FontWeight Weight { get; init; } = FontWeight.Regular;
    public bool Italic { get; init; }
    public TextAlign Align { get; init; } = TextAlign.Left;
    public TextVerticalAlign VerticalAlign { get; init; } = TextVerticalAlign.Top;
    /// <summary>Wrap at spaces when a line would pass the box width; words longer than a line are broken.</summary>
    public bool Wrap { get; init; } = true;
    public TextOverflow Overflow { get; init; } = TextOverflow.Overflow;
    /// <summary>Factor on the font's natural line height.</summary>
    public float LineSpacing { get; init; } = 1f;
    /// <summary>Shrink (or grow) the size between <see cref="MinSize"/> and <see cref="MaxSize"/> to the largest that fits the box.</summary>
    public bool AutoSize { get; init; }
    public float MinSize { get; init; } = 12f;
    public float MaxSize { get; init; } = 72f;
    /// <summary>
    /// Interpret &lt;b&gt;, &lt;i&gt;, &lt;color=…&gt;, &lt;size=…&gt; and the entities &amp;lt; &amp;gt; &amp;amp;.
    /// Off by default so that text typed by people is always shown as typed.
    /// </summary>
    public bool RichText { get; init; }
    /// <summary>Draw only this many characters (tags not counted); negative draws all. Layout is not affected.</summary>
    public int MaxVisibleCharacters { get; init; } = -1;
}
