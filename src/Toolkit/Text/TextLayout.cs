namespace Toolkit.Text;

/// <summary>
/// A glyph placed by a layout: <see cref="X"/> is the pen position and <see cref="Y"/> the baseline, both in the
/// caller's units relative to the top-left of the layout box. <see cref="CharIndex"/> is the UTF-16 index of the
/// character in the source text (-1 for an inserted ellipsis).
/// </summary>
public readonly record struct PositionedGlyph(FontFace Face, int GlyphIndex, float Size, float X, float Y, Color Color, int CharIndex);

/// <summary>Where a caret stands: its left x, top y and height, and the line it is on.</summary>
public readonly record struct CaretInfo(float X, float Y, float Height, int Line);

/// <summary>One laid-out line. Indices are UTF-16 indices into the source text.</summary>
public struct TextLine
{
    /// <summary>First character of the line.</summary>
    public int StartIndex { get; internal set; }
    /// <summary>Index just past the line, including the space or newline it broke at (the next line's start).</summary>
    public int EndIndex { get; internal set; }
    /// <summary>Left edge of the line's content after alignment.</summary>
    public float X { get; internal set; }
    public float Top { get; internal set; }
    /// <summary>Line box height: the natural line height times the line spacing.</summary>
    public float Height { get; internal set; }
    public float Baseline { get; internal set; }
    public float Ascent { get; internal set; }
    public float Descent { get; internal set; }
    /// <summary>Content width (trailing spaces not counted; an ellipsis counted).</summary>
    public float Width { get; internal set; }
    public int GlyphStart { get; internal set; }
    public int GlyphCount { get; internal set; }
    /// <summary>The line ends at a newline or at the end of the text rather than at a wrap.</summary>
    public bool EndsParagraph { get; internal set; }
    public bool HasEllipsis { get; internal set; }

    internal int FirstChar, CharEnd, DrawEnd;
    internal float LineGap, EllipsisX, EllipsisSize;
    internal FontFace? EllipsisFace;
    internal int EllipsisGlyph;
    internal Color EllipsisColor;
}

/// <summary>
/// Lays out a text in a box. The result is linear in the font size and does not depend on any window: positions
/// are in the same units as the size and the box. Keep one instance per label and call <see cref="Update"/> every
/// frame: it returns at once (allocating nothing) when text, settings and box are unchanged, and otherwise lays out
/// again into the buffers it already has.
/// </summary>
public sealed class TextLayout
{
    private const float Epsilon = 0.01f;
    private const int Ellipsis = 0x2026;

    private enum Kind : byte { Normal, Space, Newline, Tab, NoBreakSpace }

    private struct CharData
    {
        public int Codepoint, Source, SourceLength;
        public Kind Kind;
        public bool Bold, Italic;
        public FontFace Face;
        public FontFace MetricsFace;
        public int Glyph, AdvanceUnits, KernUnits;
        public float Size;
        public Color Color;
    }

    private string _text = "";
    private TextSettings _settings;
    private float _boxWidth, _boxHeight;
    private bool _hasLayout;
    private string? _plain;

    private StyledChar[] _styled = Array.Empty<StyledChar>();
    private CharData[] _chars = Array.Empty<CharData>();
    private int _charCount;
    private float[] _x = Array.Empty<float>(), _adv = Array.Empty<float>(), _kern = Array.Empty<float>();
    private float[] _finalX = Array.Empty<float>(), _finalAdv = Array.Empty<float>();
    private int[] _lineOf = Array.Empty<int>();
    private TextLine[] _lines = new TextLine[4];
    private int _lineCount, _visibleLineCount;
    private PositionedGlyph[] _glyphs = Array.Empty<PositionedGlyph>();
    private int _glyphCount;
    private FontFamily _family = null!;
    private float _factor = 1f;

    /// <summary>An empty layout (one empty line); fonts are not touched until the first <see cref="Update"/>.</summary>
    public TextLayout()
    {
        _settings = new TextSettings();
        _lineCount = 1;
        _visibleLineCount = 1;
    }

    /// <summary>Lays out a text once (the pure form; labels keep an instance and call <see cref="Update"/>).</summary>
    public static TextLayout Create(string? text, in TextSettings settings, float width, float height)
    {
        var layout = new TextLayout();
        layout.Update(text, settings, width, height);
        return layout;
    }

    public string Text => _text;
    public TextSettings Settings => _settings;
    public float BoxWidth => _boxWidth;
    public float BoxHeight => _boxHeight;
    /// <summary>Moves every time the layout is computed again; renderers compare it to rebuild their quads.</summary>
    public int Version { get; private set; }

    /// <summary>Glyphs to draw, line by line.</summary>
    public ReadOnlySpan<PositionedGlyph> Glyphs => _glyphs.AsSpan(0, _glyphCount);
    /// <summary>All lines, including ones truncated away (their glyphs are not emitted); at least one.</summary>
    public ReadOnlySpan<TextLine> Lines => _lines.AsSpan(0, _lineCount);
    public int VisibleLineCount => _visibleLineCount;
    /// <summary>The size used: the settings' size, or the one auto-size chose.</summary>
    public float FontSize { get; private set; }
    /// <summary>Width and height of the visible lines.</summary>
    public float Width { get; private set; }
    public float Height { get; private set; }
    /// <summary>Width the text would take with no wrapping (what a content size fitter asks for).</summary>
    public float PreferredWidth { get; private set; }
    /// <summary>Height of all lines at the box width, truncated or not.</summary>
    public float PreferredHeight { get; private set; }
    /// <summary>Lines were dropped or an ellipsis inserted.</summary>
    public bool IsTruncated { get; private set; }
    /// <summary>Number of characters after tags are removed (what <see cref="TextSettings.MaxVisibleCharacters"/> counts).</summary>
    public int CharacterCount => _charCount;

    /// <summary>The text as shown: tags removed, entities decoded. Built on first request after each change.</summary>
    public string PlainText
    {
        get
        {
            if (_plain != null) return _plain;
            var sb = new System.Text.StringBuilder(_charCount);
            for (int i = 0; i < _charCount; i++) RichText.AppendCodepoint(sb, _chars[i].Codepoint);
            return _plain = sb.ToString();
        }
    }

    /// <summary>True when a call to <see cref="Update"/> with these inputs would do nothing.</summary>
    public bool IsSame(string? text, in TextSettings settings, float width, float height) =>
        _hasLayout && string.Equals(text ?? "", _text, StringComparison.Ordinal) && settings == _settings
        && width.Equals(_boxWidth) && height.Equals(_boxHeight);

    /// <summary>
    /// Lays the text out in a box of the given size (<see cref="float.PositiveInfinity"/> for no limit). Returns false,
    /// doing no work, when nothing changed since the last call.
    /// </summary>
    public bool Update(string? text, in TextSettings settings, float width, float height)
    {
        text ??= "";
        if (IsSame(text, settings, width, height)) return false;
        _text = text;
        _settings = settings;
        _boxWidth = width;
        _boxHeight = height;
        _hasLayout = true;
        _plain = null;
        Build();
        Version++;
        return true;
    }

    // ---- building -------------------------------------------------------------------------------------------

    private float BoxW => float.IsNaN(_boxWidth) ? float.PositiveInfinity : Math.Max(0f, _boxWidth);
    private float BoxH => float.IsNaN(_boxHeight) ? float.PositiveInfinity : Math.Max(0f, _boxHeight);
    private float BaseSize => float.IsFinite(_settings.Size) && _settings.Size > 0 ? _settings.Size : 1f;
    private float Spacing => float.IsFinite(_settings.LineSpacing) && _settings.LineSpacing > 0 ? _settings.LineSpacing : 1f;

    private void Build()
    {
        _family = _settings.Family ?? Fonts.Default;
        Prepare();
        float size = BaseSize;
        if (_settings.AutoSize)
        {
            float lo = Math.Max(0.5f, Math.Min(_settings.MinSize, _settings.MaxSize));
            float hi = Math.Max(lo, Math.Max(_settings.MinSize, _settings.MaxSize));
            if (!float.IsFinite(lo)) lo = BaseSize;
            if (!float.IsFinite(hi)) hi = lo;
            if (Fits(hi)) size = hi;
            else
            {
                size = lo;
                for (int iter = 0; iter < 12 && hi - lo > 0.05f; iter++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Fits(mid)) { size = lo = mid; }
                    else hi = mid;
                }
                // Quarter steps keep the chosen size stable against tiny box changes.
                size = Math.Max(Math.Min(_settings.MinSize, _settings.MaxSize), MathF.Floor(size * 4f) / 4f);
            }
        }
        FontSize = size;
        _factor = size / BaseSize;
        Pass(_factor, out _, out float preferred);
        PreferredWidth = preferred;
        Finish();
    }

    private bool Fits(float size)
    {
        Pass(size / BaseSize, out bool brokeWord, out _);
        if (brokeWord) return false;
        float w = BoxW, h = BoxH, total = 0, widest = 0;
        for (int i = 0; i < _lineCount; i++)
        {
            total += _lines[i].Height;
            widest = Math.Max(widest, _lines[i].Width);
        }
        return total <= h + Epsilon && widest <= w + Epsilon;
    }

    private static bool IsIgnorable(int cp) =>
        cp == '\r' || (cp < 0x20 && cp != '\n' && cp != '\t') || cp == 0x7F
        || (cp >= 0x200B && cp <= 0x200F) || cp == 0x2060 || cp == 0xFEFF || (cp >= 0xFE00 && cp <= 0xFE0F);

    /// <summary>Parses the text and resolves faces, glyphs, advances and kerning (all size independent).</summary>
    private void Prepare()
    {
        int n = RichText.Parse(_text, _settings.RichText, BaseSize, _settings.Color, ref _styled);
        if (_chars.Length < n)
        {
            int cap = Math.Max(n, _chars.Length * 2);
            _chars = new CharData[cap];
            _x = new float[cap];
            _adv = new float[cap];
            _kern = new float[cap];
            _finalX = new float[cap];
            _finalAdv = new float[cap];
            _lineOf = new int[cap];
        }
        int count = 0;
        var baseWeight = _settings.Weight;
        for (int i = 0; i < n; i++)
        {
            ref var s = ref _styled[i];
            if (IsIgnorable(s.Codepoint)) continue;
            ref var c = ref _chars[count];
            c.Codepoint = s.Codepoint;
            c.Source = s.Source;
            c.SourceLength = s.SourceLength;
            c.Bold = s.Bold;
            c.Italic = s.Italic || _settings.Italic;
            c.Size = s.Size;
            c.Color = s.Color;
            var weight = s.Bold && baseWeight < FontWeight.Bold ? FontWeight.Bold : baseWeight;
            c.MetricsFace = _family.GetFace(weight, c.Italic);
            c.KernUnits = 0;
            switch (s.Codepoint)
            {
                case '\n':
                    c.Kind = Kind.Newline;
                    c.Face = c.MetricsFace;
                    c.Glyph = 0;
                    c.AdvanceUnits = 0;
                    break;
                case ' ' or '\t' or 0x3000:
                    c.Kind = s.Codepoint == '\t' ? Kind.Tab : Kind.Space;
                    c.Face = _family.Resolve(' ', weight, c.Italic, out c.Glyph);
                    c.AdvanceUnits = c.Face.GetAdvance(c.Glyph) * (s.Codepoint == '\t' ? 4 : s.Codepoint == 0x3000 ? 2 : 1);
                    break;
                case 0xA0 or 0x202F:
                    c.Kind = Kind.NoBreakSpace;
                    c.Face = _family.Resolve(' ', weight, c.Italic, out c.Glyph);
                    c.AdvanceUnits = c.Face.GetAdvance(c.Glyph);
                    break;
                default:
                    c.Kind = Kind.Normal;
                    c.Face = _family.Resolve(s.Codepoint, weight, c.Italic, out c.Glyph);
                    c.AdvanceUnits = c.Face.GetAdvance(c.Glyph);
                    break;
            }
            if (count > 0)
            {
                ref var p = ref _chars[count - 1];
                if (p.Kind != Kind.Newline && c.Kind != Kind.Newline && ReferenceEquals(p.Face, c.Face) && p.Size == c.Size)
                    c.KernUnits = c.Face.GetKerning(p.Glyph, c.Glyph);
            }
            count++;
        }
        _charCount = count;
    }

    private static bool IsBreak(Kind k) => k is Kind.Space or Kind.Tab;
    private static bool IsBlank(Kind k) => k is Kind.Space or Kind.Tab or Kind.NoBreakSpace or Kind.Newline;

    /// <summary>Breaks the prepared characters into lines at a size factor.</summary>
    private void Pass(float factor, out bool brokeWord, out float preferredWidth)
    {
        _lineCount = 0;
        brokeWord = false;
        preferredWidth = 0;
        bool wrap = _settings.Wrap;
        float maxW = BoxW;
        int n = _charCount;
        int lineStart = 0, lastBreak = -1;
        float x = 0, ux = 0, uRight = 0;
        for (int i = 0; i < n; i++)
        {
            ref var c = ref _chars[i];
            if (c.Kind == Kind.Newline)
            {
                _x[i] = x;
                _adv[i] = 0;
                _kern[i] = 0;
                preferredWidth = Math.Max(preferredWidth, uRight);
                ux = uRight = 0;
                EndLine(lineStart, i + 1, true, factor);
                lineStart = i + 1;
                x = 0;
                lastBreak = -1;
                continue;
            }
            float scale = c.Size * factor / c.Face.UnitsPerEm;
            float adv = c.AdvanceUnits * scale;
            float kern = c.KernUnits * scale;
            _kern[i] = kern;
            _adv[i] = adv;
            ux += kern + adv;
            if (!IsBlank(c.Kind)) uRight = ux;
            float k = i > lineStart ? kern : 0;
            if (wrap && !IsBreak(c.Kind) && i > lineStart && x + k + adv > maxW + Epsilon)
            {
                if (lastBreak >= lineStart)
                {
                    EndLine(lineStart, lastBreak + 1, false, factor);
                    lineStart = lastBreak + 1;
                    x = 0;
                    for (int j = lineStart; j < i; j++)
                    {
                        _x[j] = x + (j > lineStart ? _kern[j] : 0);
                        x = _x[j] + _adv[j];
                    }
                    lastBreak = -1;
                    k = i > lineStart ? kern : 0;
                }
                if (i > lineStart && x + k + adv > maxW + Epsilon)
                {
                    // A word longer than the line: break inside it.
                    EndLine(lineStart, i, false, factor);
                    lineStart = i;
                    x = 0;
                    brokeWord = true;
                }
                if (i == lineStart) k = 0;
            }
            _x[i] = x + k;
            x = _x[i] + adv;
            if (IsBreak(c.Kind)) lastBreak = i;
        }
        preferredWidth = Math.Max(preferredWidth, uRight);
        EndLine(lineStart, n, true, factor);
    }

    private void EndLine(int first, int end, bool paragraph, float factor)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        float width = 0;
        for (int j = end - 1; j >= first; j--)
        {
            if (!IsBlank(_chars[j].Kind))
            {
                width = _x[j] + _adv[j];
                break;
            }
        }
        float asc = 0, desc = 0, gap = 0;
        if (end > first)
        {
            for (int j = first; j < end; j++) Measure(ref _chars[j], factor, ref asc, ref desc, ref gap);
        }
        else if (first > 0 && _chars[first - 1].Kind == Kind.Newline)
        {
            Measure(ref _chars[first - 1], factor, ref asc, ref desc, ref gap);
        }
        else
        {
            var face = _family.GetFace(_settings.Weight, _settings.Italic);
            float s = BaseSize * factor / face.UnitsPerEm;
            asc = face.Ascent * s;
            desc = -face.Descent * s;
            gap = face.LineGap * s;
        }
        int line = _lineCount++;
        ref var l = ref _lines[line];
        l = default;
        l.FirstChar = first;
        l.CharEnd = end;
        l.DrawEnd = end;
        l.StartIndex = first < _charCount ? _chars[first].Source : _text.Length;
        l.EndIndex = end < _charCount ? _chars[end].Source : _text.Length;
        l.Width = width;
        l.Ascent = asc;
        l.Descent = desc;
        l.LineGap = gap;
        l.Height = (asc + desc + gap) * Spacing;
        l.EndsParagraph = paragraph;
        for (int j = first; j < end; j++) _lineOf[j] = line;
    }

    private static void Measure(ref CharData c, float factor, ref float asc, ref float desc, ref float gap)
    {
        var f = c.MetricsFace;
        float s = c.Size * factor / f.UnitsPerEm;
        asc = Math.Max(asc, f.Ascent * s);
        desc = Math.Max(desc, -f.Descent * s);
        gap = Math.Max(gap, f.LineGap * s);
    }

    /// <summary>Truncation, ellipsis, alignment and glyph emission for the final pass.</summary>
    private void Finish()
    {
        float boxW = BoxW, boxH = BoxH;
        var s = _settings;
        int visible = _lineCount;
        float total = 0;
        for (int i = 0; i < _lineCount; i++) total += _lines[i].Height;
        PreferredHeight = total;
        if (s.Overflow != TextOverflow.Overflow && float.IsFinite(boxH))
        {
            float bottom = 0;
            visible = 0;
            for (int i = 0; i < _lineCount; i++)
            {
                bottom += _lines[i].Height;
                if (bottom > boxH + Epsilon && i > 0) break;
                visible++;
            }
        }
        _visibleLineCount = visible;
        bool truncated = visible < _lineCount;
        if (s.Overflow == TextOverflow.Ellipsis)
        {
            for (int i = 0; i < visible; i++)
            {
                if ((i == visible - 1 && truncated) || (float.IsFinite(boxW) && _lines[i].Width > boxW + Epsilon))
                {
                    AddEllipsis(ref _lines[i], boxW);
                    truncated = true;
                }
            }
        }
        IsTruncated = truncated;

        float contentW = 0, contentH = 0;
        for (int i = 0; i < visible; i++)
        {
            contentW = Math.Max(contentW, _lines[i].Width);
            contentH += _lines[i].Height;
        }
        Width = contentW;
        Height = contentH;
        float alignW = float.IsFinite(boxW) ? boxW : contentW;
        float y = 0;
        if (float.IsFinite(boxH) && s.VerticalAlign != TextVerticalAlign.Top)
            y = (boxH - contentH) * (s.VerticalAlign == TextVerticalAlign.Middle ? 0.5f : 1f);

        _glyphCount = 0;
        int maxVisible = s.MaxVisibleCharacters < 0 ? int.MaxValue : s.MaxVisibleCharacters;
        for (int li = 0; li < _lineCount; li++)
        {
            ref var l = ref _lines[li];
            float natural = l.Ascent + l.Descent + l.LineGap;
            l.Top = y;
            l.Baseline = y + (l.Height - natural) * 0.5f + l.LineGap * 0.5f + l.Ascent;
            y += l.Height;

            float extra = 0;
            int lastInk = l.FirstChar - 1;
            for (int j = l.CharEnd - 1; j >= l.FirstChar; j--)
                if (!IsBlank(_chars[j].Kind)) { lastInk = j; break; }
            switch (s.Align)
            {
                case TextAlign.Center: l.X = (alignW - l.Width) * 0.5f; break;
                case TextAlign.Right: l.X = alignW - l.Width; break;
                case TextAlign.Justified:
                    l.X = 0;
                    if (!l.EndsParagraph && !l.HasEllipsis && l.Width < alignW)
                    {
                        int spaces = 0;
                        for (int j = l.FirstChar; j < lastInk; j++)
                            if (IsBreak(_chars[j].Kind)) spaces++;
                        if (spaces > 0) extra = (alignW - l.Width) / spaces;
                    }
                    break;
                default: l.X = 0; break;
            }
            float shift = 0;
            for (int j = l.FirstChar; j < l.CharEnd; j++)
            {
                _finalX[j] = l.X + _x[j] + shift;
                float add = extra > 0 && j < lastInk && IsBreak(_chars[j].Kind) ? extra : 0;
                _finalAdv[j] = _adv[j] + add;
                shift += add;
            }
            if (extra > 0) l.Width = alignW;

            l.GlyphStart = _glyphCount;
            if (li < visible)
            {
                for (int j = l.FirstChar; j < l.DrawEnd; j++)
                {
                    ref var c = ref _chars[j];
                    if (c.Kind != Kind.Normal || j >= maxVisible) continue;
                    AddGlyph(new PositionedGlyph(c.Face, c.Glyph, c.Size * _factor, _finalX[j], l.Baseline, c.Color, c.Source));
                }
                if (l.HasEllipsis && l.DrawEnd <= maxVisible)
                    AddGlyph(new PositionedGlyph(l.EllipsisFace!, l.EllipsisGlyph, l.EllipsisSize, l.X + l.EllipsisX, l.Baseline, l.EllipsisColor, -1));
            }
            l.GlyphCount = _glyphCount - l.GlyphStart;
        }
    }

    private void AddGlyph(in PositionedGlyph g)
    {
        if (_glyphCount == _glyphs.Length) Array.Resize(ref _glyphs, Math.Max(32, _glyphs.Length * 2));
        _glyphs[_glyphCount++] = g;
    }

    private void AddEllipsis(ref TextLine l, float boxW)
    {
        int end = l.DrawEnd;
        while (end > l.FirstChar && IsBlank(_chars[end - 1].Kind)) end--;
        // The ellipsis takes the style of the last character it follows.
        bool bold, italic;
        float size;
        Color color;
        if (end > l.FirstChar)
        {
            ref var c = ref _chars[end - 1];
            (bold, italic, size, color) = (c.Bold, c.Italic, c.Size * _factor, c.Color);
        }
        else if (l.FirstChar < _charCount)
        {
            ref var c = ref _chars[l.FirstChar];
            (bold, italic, size, color) = (c.Bold, c.Italic, c.Size * _factor, c.Color);
        }
        else (bold, italic, size, color) = (false, _settings.Italic, BaseSize * _factor, _settings.Color);
        var weight = bold && _settings.Weight < FontWeight.Bold ? FontWeight.Bold : _settings.Weight;
        var face = _family.Resolve(Ellipsis, weight, italic, out int glyph);
        float ew = face.GetAdvance(glyph) * size / face.UnitsPerEm;
        float limit = float.IsFinite(boxW) ? boxW : float.MaxValue;
        while (end > l.FirstChar && _x[end - 1] + _adv[end - 1] + ew > limit + Epsilon) end--;
        while (end > l.FirstChar && IsBlank(_chars[end - 1].Kind)) end--;
        l.DrawEnd = end;
        l.EllipsisX = end > l.FirstChar ? _x[end - 1] + _adv[end - 1] : 0;
        l.Width = l.EllipsisX + ew;
        l.HasEllipsis = true;
        l.EllipsisFace = face;
        l.EllipsisGlyph = glyph;
        l.EllipsisSize = size;
        l.EllipsisColor = color;
    }

    // ---- caret geometry ---------------------------------------------------------------------------------------

    /// <summary>First prepared character whose source index is at or after <paramref name="index"/>.</summary>
    private int FindChar(int index)
    {
        int lo = 0, hi = _charCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_chars[mid].Source < index) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// The caret before the character at a UTF-16 index (0..Text.Length). Indices inside a tag or a surrogate pair
    /// snap to the next character. Height is the line's ascent plus descent.
    /// </summary>
    public CaretInfo GetCaret(int index)
    {
        index = Math.Clamp(index, 0, _text.Length);
        int k = FindChar(index);
        int line;
        float x;
        if (k < _charCount)
        {
            line = _lineOf[k];
            x = _finalX[k];
        }
        else if (_charCount == 0)
        {
            line = 0;
            x = _lines[0].X;
        }
        else
        {
            int last = _charCount - 1;
            if (_chars[last].Kind == Kind.Newline)
            {
                line = Math.Min(_lineOf[last] + 1, _lineCount - 1);
                x = _lines[line].X;
            }
            else
            {
                line = _lineOf[last];
                x = _finalX[last] + _finalAdv[last];
            }
        }
        ref var l = ref _lines[line];
        return new CaretInfo(x, l.Baseline - l.Ascent, l.Ascent + l.Descent, line);
    }

    /// <summary>The line a character index is on.</summary>
    public int GetLineIndex(int index) => GetCaret(index).Line;

    /// <summary>The caret index nearest to a point in layout coordinates (for clicks and drags in a text field).</summary>
    public int GetIndexAt(float x, float y)
    {
        int li = 0;
        while (li < _lineCount - 1 && y >= _lines[li].Top + _lines[li].Height) li++;
        ref var l = ref _lines[li];
        for (int j = l.FirstChar; j < l.CharEnd; j++)
        {
            if (_chars[j].Kind == Kind.Newline) return _chars[j].Source;
            if (x < _finalX[j] + _finalAdv[j] * 0.5f) return _chars[j].Source;
        }
        if (li == _lineCount - 1) return _text.Length;
        int lastChar = l.CharEnd - 1;
        if (lastChar >= l.FirstChar && IsBlank(_chars[lastChar].Kind)) return _chars[lastChar].Source;
        return l.EndIndex;
    }

    /// <summary>
    /// Highlight rectangles for the selection between two indices, one a line, in layout coordinates.
    /// Writes up to <paramref name="destination"/>.Length rectangles and returns how many it wrote.
    /// </summary>
    public int GetSelectionRects(int start, int end, Span<Rect> destination)
    {
        if (start > end) (start, end) = (end, start);
        if (start == end || destination.Length == 0) return 0;
        var a = GetCaret(start);
        var b = GetCaret(end);
        int written = 0;
        for (int li = a.Line; li <= b.Line && written < destination.Length; li++)
        {
            ref var l = ref _lines[li];
            float x0 = li == a.Line ? a.X : l.X;
            float x1 = li == b.Line ? b.X : Math.Max(l.X + l.Width, x0 + l.Ascent * 0.25f);
            if (x1 > x0) destination[written++] = new Rect(x0, l.Baseline - l.Ascent, x1 - x0, l.Ascent + l.Descent);
        }
        return written;
    }
}
