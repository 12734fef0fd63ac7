using System.Globalization;

namespace Toolkit.Text;

/// <summary>One character of a text after tags are taken out, with the style in force where it stands.</summary>
internal struct StyledChar
{
    public int Codepoint;
    /// <summary>UTF-16 index of the character in the source string, and how many code units it takes.</summary>
    public int Source;
    public int SourceLength;
    public bool Bold;
    public bool Italic;
    public float Size;
    public Color Color;
}

/// <summary>
/// The rich-text subset: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]&gt; or &lt;color=name&gt;, &lt;size=N&gt; or
/// &lt;size=N%&gt;, each with its closing tag, and the entities &amp;lt; &amp;gt; &amp;amp;. Anything else between
/// angle brackets is shown as written. Closing a tag that is not open does nothing.
/// </summary>
public static class RichText
{
    private const int StackDepth = 32;
    private const int MaxTagLength = 64;

    /// <summary>Makes any text show literally when rich text is on (for names and messages people typed).</summary>
    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.AsSpan().IndexOfAny('<', '>', '&') < 0) return text;
        return text.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");
    }

    /// <summary>The text people see: tags removed and entities decoded.</summary>
    public static string Strip(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var buffer = Array.Empty<StyledChar>();
        int n = Parse(text, true, 36f, Color.Black, ref buffer);
        var sb = new System.Text.StringBuilder(n);
        for (int i = 0; i < n; i++) AppendCodepoint(sb, buffer[i].Codepoint);
        return sb.ToString();
    }

    internal static void AppendCodepoint(System.Text.StringBuilder sb, int cp)
    {
        if (cp < 0x10000) sb.Append((char)cp);
        else sb.Append(char.ConvertFromUtf32(cp));
    }

    /// <summary>Colour names accepted by &lt;color=name&gt;.</summary>
    public static bool TryGetNamedColor(ReadOnlySpan<char> name, out Color color)
    {
        color = name switch
        {
            _ when Is(name, "white") => new Color(255, 255, 255),
            _ when Is(name, "black") => new Color(0, 0, 0),
            _ when Is(name, "red") => new Color(255, 0, 0),
            _ when Is(name, "green") => new Color(0, 128, 0),
            _ when Is(name, "lime") => new Color(0, 255, 0),
            _ when Is(name, "blue") => new Color(0, 0, 255),
            _ when Is(name, "yellow") => new Color(255, 255, 0),
            _ when Is(name, "orange") => new Color(255, 165, 0),
            _ when Is(name, "purple") => new Color(128, 0, 128),
            _ when Is(name, "pink") => new Color(255, 192, 203),
            _ when Is(name, "cyan") => new Color(0, 255, 255),
            _ when Is(name, "magenta") => new Color(255, 0, 255),
            _ when Is(name, "grey") || Is(name, "gray") => new Color(128, 128, 128),
            _ => new Color(0, 0, 0, 0),
        };
        return color.A != 0;
    }

    private static bool Is(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Splits a text into styled characters, reusing <paramref name="buffer"/> (grown when too small).
    /// Returns how many characters were written. Allocates nothing once the buffer is big enough.
    /// </summary>
    internal static int Parse(string text, bool rich, float baseSize, Color baseColor, ref StyledChar[] buffer)
    {
        Span<Color> colors = stackalloc Color[StackDepth];
        Span<float> sizes = stackalloc float[StackDepth];
        int colorDepth = 0, sizeDepth = 0, bold = 0, italic = 0;
        Color color = baseColor;
        float size = baseSize;
        int count = 0;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (rich && c == '<' && TryTag(text, i, out int tagEnd, colors, sizes, ref colorDepth, ref sizeDepth, ref bold, ref italic, baseColor, baseSize, ref color, ref size))
            {
                i = tagEnd;
                continue;
            }
            int cp = c, len = 1;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                len = 2;
            }
            else if (char.IsSurrogate(c))
            {
                cp = 0xFFFD; // a lone surrogate shows as the replacement character rather than breaking the layout
            }
            else if (rich && c == '&')
            {
                var rest = text.AsSpan(i);
                if (rest.StartsWith("&lt;", StringComparison.Ordinal)) { cp = '<'; len = 4; }
                else if (rest.StartsWith("&gt;", StringComparison.Ordinal)) { cp = '>'; len = 4; }
                else if (rest.StartsWith("&amp;", StringComparison.Ordinal)) { cp = '&'; len = 5; }
            }
            if (count == buffer.Length) Array.Resize(ref buffer, Math.Max(16, buffer.Length * 2));
            ref var sc = ref buffer[count++];
            sc.Codepoint = cp;
            sc.Source = i;
            sc.SourceLength = len;
            sc.Bold = bold > 0;
            sc.Italic = italic > 0;
            sc.Size = size;
            sc.Color = color;
            i += len;
        }
        return count;
    }

    private static bool TryTag(string text, int start, out int end,
        Span<Color> colors, Span<float> sizes, ref int colorDepth, ref int sizeDepth, ref int bold, ref int italic,
        Color baseColor, float baseSize, ref Color color, ref float size)
    {
        end = start;
        int limit = Math.Min(text.Length, start + MaxTagLength);
        int close = -1;
        for (int j = start + 1; j < limit; j++)
        {
            if (text[j] == '>') { close = j; break; }
            if (text[j] == '<') return false;
        }
        if (close < 0) return false;
        var tag = text.AsSpan(start + 1, close - start - 1);
        end = close + 1;
        if (Is(tag, "b")) { bold++; return true; }
        if (Is(tag, "/b")) { if (bold > 0) bold--; return true; }
        if (Is(tag, "i")) { italic++; return true; }
        if (Is(tag, "/i")) { if (italic > 0) italic--; return true; }
        if (Is(tag, "/color"))
        {
            if (colorDepth > 0) colorDepth--;
            color = colorDepth == 0 ? baseColor : colors[Math.Min(colorDepth, StackDepth) - 1];
            return true;
        }
        if (Is(tag, "/size"))
        {
            if (sizeDepth > 0) sizeDepth--;
            size = sizeDepth == 0 ? baseSize : sizes[Math.Min(sizeDepth, StackDepth) - 1];
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(tag[6..]);
            Color parsed = default;
            bool ok = value.Length > 0 && value[0] == '#'
                ? (value.Length == 7 || value.Length == 9) && Color.TryParseHex(value, out parsed)
                : TryGetNamedColor(value, out parsed);
            if (!ok) return false;
            if (colorDepth < StackDepth) colors[colorDepth] = parsed;
            colorDepth++;
            color = parsed;
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(tag[5..]);
            bool percent = value.EndsWith("%");
            if (percent) value = value[..^1];
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v <= 0) return false;
            float parsed = percent ? size * v / 100f : v;
            if (parsed > 10_000f) return false;
            if (sizeDepth < StackDepth) sizes[sizeDepth] = parsed;
            sizeDepth++;
            size = parsed;
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }
}
