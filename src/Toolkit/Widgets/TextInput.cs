using System.Globalization;
using System.Numerics;
using System.Text;
using Toolkit.Text;

namespace Toolkit.Widgets;

public enum InputContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    /// <summary>Words with capitals at their start, as people type names.</summary>
    Name,
    EmailAddress,
    /// <summary>Shown as dots.</summary>
    Password,
    /// <summary>Digits only, shown as dots.</summary>
    Pin,
}

public enum InputLineType
{
    SingleLine,
    /// <summary>Wraps; Enter submits, Shift+Enter starts a new line (a chat's input).</summary>
    MultiLineSubmit,
    /// <summary>Wraps; Enter starts a new line.</summary>
    MultiLineNewline,
}

/// <summary>
/// An editable text field: caret, selection, typing (any script), Backspace/Delete, arrows,
/// Home/End, Ctrl+A/C/X/V, a character limit, content types for PINs, e-mail and hidden text,
/// a placeholder, and the events value-changed, end-edit and submit.
/// <para>Build it with <see cref="Create"/>; the field owns a masked text area with the text
/// label, the placeholder label and the caret and selection graphic.</para>
/// </summary>
public sealed class TextInput : Component, ISelectable, IKeyboardHandler, IPointerDownHandler
{
    public const char MaskChar = '\u2022';

    private string _text = "";
    private int _caret;
    private int _anchor;
    private double _blinkStart;
    private bool _focused;
    private float _scrollX;
    private float _scrollY;
    private string _valueAtFocus = "";

    public Label TextLabel = null!;
    public Label Placeholder = null!;
    public RectTransform TextArea = null!;
    public Color SelectionColor = new(66, 133, 244, 90);
    public Color CaretColor = new(30, 30, 30);
    public float CaretWidth = 4f;

    public InputContentType ContentType = InputContentType.Standard;
    public InputLineType LineType = InputLineType.SingleLine;

    /// <summary>Maximum length in characters; 0 for none.</summary>
    public int CharacterLimit;

    /// <summary>When true the field shows its text but takes no edits.</summary>
    public bool ReadOnly;

    /// <summary>
    /// A further check of every typed or pasted character: it gets the text as it would read with
    /// the character in place (at the caret, over the selection), and false refuses the character.
    /// </summary>
    public Func<string, bool>? AcceptsText;

    /// <summary>Stays in the field after Enter submits, so the next message can be typed at once.</summary>
    public bool KeepFocusOnSubmit;

    /// <summary>
    /// Escape also goes on to the screen (its back key) after ending the editing: for a field that
    /// has the focus whenever its screen shows, so one Escape leaves as on every other screen.
    /// </summary>
    public bool PassEscape;

    public UiEvent<string> OnValueChanged = new();
    /// <summary>Editing ended: focus left the field, or Enter in a single-line field.</summary>
    public UiEvent<string> OnEndEdit = new();
    /// <summary>Enter pressed in a field that submits.</summary>
    public UiEvent<string> OnSubmit = new();

    public bool IsFocused => _focused;
    public int CaretPosition { get => _caret; set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); ResetBlink(); } }
    public int SelectionAnchor => _anchor;
    public bool HasSelection => _caret != _anchor;
    public string SelectedText => HasSelection ? _text[Math.Min(_caret, _anchor)..Math.Max(_caret, _anchor)] : "";

    /// <summary>The text. Setting it from code fires value-changed only when it differs.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>Sets the text without firing value-changed (for restoring saved input).</summary>
    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    private void SetText(string value, bool notify)
    {
        value = Sanitize(value);
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = TrimToLimit(value, CharacterLimit);
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>Whether the field takes focus and input.</summary>
    public bool Interactable = true;

    /// <summary>Shown while the field has the focus (a ring around it); optional.</summary>
    public SceneObject? FocusRing;

    public bool CanSelect => Interactable && IsActiveAndEnabled;

    // ---------------------------------------------------------------- building

    /// <summary>Builds a field: background image, masked text area, text, placeholder and caret.</summary>
    public static TextInput Create(SceneObject parent, string name, string placeholder = "", float fontSize = 44f, float padding = 32f)
    {
        var root = new SceneObject(name, parent);
        root.Add<Image>(i => { i.Color = Color.White; i.Radius = 24; });
        var ring = new SceneObject("Focus Ring", root);
        ring.Transform.Stretch(-3, -3, -3, -3);
        ring.Add<Image>(i => { i.Color = new Color(66, 133, 244); i.Radius = 27; i.Outline = 4; i.RaycastTarget = false; });
        ring.SetActive(false);
        var area = new SceneObject("Text Area", root);
        area.Transform.Stretch(padding, 8, padding, 8);
        area.Add<RectMask>();
        var ph = new SceneObject("Placeholder", area);
        ph.Transform.Stretch();
        var phLabel = ph.Add<Label>(l => { l.Text = placeholder; l.FontSize = fontSize; l.Color = new Color(150, 150, 160); l.Italic = false; l.RaycastTarget = false; });
        var txt = new SceneObject("Text", area);
        txt.Transform.Stretch();
        var label = txt.Add<Label>(l => { l.FontSize = fontSize; l.Color = new Color(25, 25, 30); l.RaycastTarget = false; });
        var caret = new SceneObject("Caret", area);
        caret.Transform.Stretch();
        var input = root.Add<TextInput>(t =>
        {
            t.TextLabel = label;
            t.Placeholder = phLabel;
            t.TextArea = area.Transform;
            t.FocusRing = ring;
        });
        caret.Add<CaretGraphic>(g => { g.Input = input; g.RaycastTarget = false; });
        input.ApplyLineType();
        return input;
    }

    protected override void Awake()
    {
        ApplyLineType();
        Refresh();
    }

    private void ApplyLineType()
    {
        if (TextLabel == null) return;
        bool multi = LineType != InputLineType.SingleLine;
        TextLabel.Wrap = multi;
        TextLabel.VerticalAlign = multi ? TextVerticalAlign.Top : TextVerticalAlign.Middle;
        if (Placeholder != null)
        {
            Placeholder.Wrap = multi;
            Placeholder.VerticalAlign = TextLabel.VerticalAlign;
        }
    }

    // ---------------------------------------------------------------- focus

    public void OnSelect()
    {
        if (_focused) return;
        _focused = true;
        _valueAtFocus = _text;
        // Focus from the keyboard or from code puts the caret at the end; a click moves it after this.
        _caret = _anchor = _text.Length;
        ResetBlink();
        Refresh();
    }

    public void OnDeselect()
    {
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    protected override void OnHide()
    {
        if (_focused && Scene?.Events.Selected == SceneObject) Scene.Events.SetSelected(null);
    }

    /// <summary>Gives this field the keyboard focus.</summary>
    public void Focus()
    {
        Scene?.Events.SetSelected(SceneObject);
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!Interactable || TextLabel == null) return;
        var local = TextLabel.Transform.WorldToLocal(e.Position);
        var r = TextLabel.Transform.LocalRect;
        int index = TextLabel.CurrentLayout.GetIndexAt(local.X - r.X, local.Y - r.Y);
        bool extend = (Input.modifiers & Modifiers.Shift) != 0;
        if (e.ClickCount >= 1 && e.PressTime - _lastPress < 0.35 && index == _lastPressIndex)
        {
            SelectAll();
        }
        else
        {
            _caret = index;
            if (!extend) _anchor = index;
        }
        _lastPress = e.PressTime;
        _lastPressIndex = index;
        ResetBlink();
        Refresh();
    }

    private double _lastPress = -10;
    private int _lastPressIndex = -1;

    // ---------------------------------------------------------------- keys

    public bool OnKey(Key key, Modifiers mods)
    {
        if (!_focused) return false;
        bool ctrl = (mods & Modifiers.Control) != 0;
        bool shift = (mods & Modifiers.Shift) != 0;
        ResetBlink();
        switch (key)
        {
            case Key.Left: MoveCaret(ctrl ? WordLeft(_caret) : PrevIndex(_caret), shift, collapseTo: Math.Min(_caret, _anchor)); return true;
            case Key.Right: MoveCaret(ctrl ? WordRight(_caret) : NextIndex(_caret), shift, collapseTo: Math.Max(_caret, _anchor)); return true;
            case Key.Home: MoveCaret(LineStart(), shift); return true;
            case Key.End: MoveCaret(LineEnd(), shift); return true;
            case Key.Up when LineType != InputLineType.SingleLine: MoveVertical(-1, shift); return true;
            case Key.Down when LineType != InputLineType.SingleLine: MoveVertical(1, shift); return true;
            case Key.Backspace:
                if (ReadOnly) return true;
                if (HasSelection) DeleteSelection();
                else if (_caret > 0) { int from = ctrl ? WordLeft(_caret) : PrevIndex(_caret); Replace(from, _caret, ""); }
                return true;
            case Key.Delete:
                if (ReadOnly) return true;
                if (HasSelection) DeleteSelection();
                else if (_caret < _text.Length) Replace(_caret, ctrl ? WordRight(_caret) : NextIndex(_caret), "");
                return true;
            case Key.A when ctrl: SelectAll(); return true;
            case Key.C when ctrl: Copy(); return true;
            case Key.X when ctrl:
                Copy();
                if (!ReadOnly && HasSelection && !IsHidden) DeleteSelection();
                return true;
            case Key.V when ctrl: Paste(); return true;
            case Key.Enter:
                if (LineType == InputLineType.MultiLineNewline && !ctrl) { Insert("\n"); return true; }
                if (LineType == InputLineType.MultiLineSubmit && shift) { Insert("\n"); return true; }
                OnSubmit.Invoke(_text);
                if (!KeepFocusOnSubmit) Scene?.Events.SetSelected(null); // ends editing, which raises end-edit
                return true;
            case Key.Escape:
                Scene?.Events.SetSelected(null);
                return !PassEscape;
            case Key.Tab:
                return false; // focus moves on
        }
        return ctrl; // other shortcuts are swallowed while typing
    }

    public void OnText(int codepoint)
    {
        if (!_focused || ReadOnly) return;
        if (codepoint < 32 || codepoint == 127) return;
        var s = char.ConvertFromUtf32(codepoint);
        Insert(s);
    }

    // ---------------------------------------------------------------- editing

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        Refresh();
    }

    private bool IsHidden => ContentType is InputContentType.Password or InputContentType.Pin;

    private void Copy()
    {
        // Hidden text never leaves the field.
        if (!HasSelection || IsHidden) return;
        Scene?.Events.Clipboard.SetText(SelectedText);
    }

    private void Paste()
    {
        if (ReadOnly) return;
        var clip = Scene?.Events.Clipboard.GetText();
        if (string.IsNullOrEmpty(clip)) return;
        if (LineType == InputLineType.SingleLine) clip = clip.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
        Insert(clip);
    }

    /// <summary>Inserts text at the caret (replacing the selection), filtered by the content type and trimmed to the limit.</summary>
    public void Insert(string s)
    {
        var filtered = new StringBuilder(s.Length);
        int start = Math.Min(_caret, _anchor);
        string before = _text[..start];
        foreach (var rune in s.EnumerateRunes())
        {
            var accepted = Validate(before + filtered, rune);
            if (accepted.HasValue && AcceptsText != null
                && !AcceptsText(string.Concat(before, filtered.ToString(), accepted.Value.ToString(), _text.AsSpan(Math.Max(_caret, _anchor)))))
                accepted = null;
            if (accepted.HasValue) filtered.Append(accepted.Value.ToString());
        }
        if (filtered.Length == 0 && !HasSelection) return;
        int end = Math.Max(_caret, _anchor);
        string insert = filtered.ToString();
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - (_text.Length - (end - start));
            if (room <= 0 && !HasSelection) return;
            if (insert.Length > room) insert = TrimToLimit(insert, Math.Max(0, room));
        }
        Replace(start, end, insert);
    }

    private void DeleteSelection() => Replace(Math.Min(_caret, _anchor), Math.Max(_caret, _anchor), "");

    private void Replace(int start, int end, string with)
    {
        var next = string.Concat(_text.AsSpan(0, start), with, _text.AsSpan(end));
        _caret = _anchor = start + with.Length;
        if (next == _text) { Refresh(); return; }
        _text = next;
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>What the content type lets through for the next character, possibly changed (capitals in names).</summary>
    private Rune? Validate(string before, Rune r)
    {
        if (r.Value == '\n' && LineType == InputLineType.SingleLine) return null;
        if (r.Value == '\t') return null;
        switch (ContentType)
        {
            case InputContentType.Pin:
            case InputContentType.IntegerNumber:
                if (r.Value is >= '0' and <= '9') return r;
                if (ContentType == InputContentType.IntegerNumber && r.Value == '-' && before.Length == 0) return r;
                return null;
            case InputContentType.DecimalNumber:
                if (r.Value is >= '0' and <= '9') return r;
                if (r.Value == '-' && before.Length == 0) return r;
                if ((r.Value == '.' || r.Value == ',') && !before.Contains('.') && !before.Contains(',')) return r;
                return null;
            case InputContentType.Alphanumeric:
                return Rune.IsLetterOrDigit(r) ? r : null;
            case InputContentType.EmailAddress:
                if (Rune.IsWhiteSpace(r)) return null;
                if (r.Value == '@' && before.Contains('@')) return null;
                return r;
            case InputContentType.Name:
                if (Rune.IsLetter(r))
                {
                    bool startOfWord = before.Length == 0 || before[^1] == ' ' || before[^1] == '-';
                    return startOfWord ? Rune.ToUpperInvariant(r) : r;
                }
                return r.Value is ' ' or '-' or '\'' ? r : null;
            default:
                return r;
        }
    }

    private string Sanitize(string value)
    {
        if (LineType == InputLineType.SingleLine && value.IndexOfAny(new[] { '\n', '\r' }) >= 0)
            value = value.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
        if (ContentType == InputContentType.Pin)
        {
            var sb = new StringBuilder(value.Length);
            foreach (var ch in value) if (ch is >= '0' and <= '9') sb.Append(ch);
            value = sb.ToString();
        }
        return value;
    }

    private static string TrimToLimit(string s, int limit)
    {
        if (s.Length <= limit) return s;
        // Never cut a surrogate pair in half.
        if (limit > 0 && char.IsHighSurrogate(s[limit - 1])) limit--;
        return s[..limit];
    }

    // ---------------------------------------------------------------- caret movement

    private void MoveCaret(int to, bool extend, int? collapseTo = null)
    {
        if (!extend && HasSelection && collapseTo.HasValue) to = collapseTo.Value;
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        Refresh();
    }

    private int PrevIndex(int i)
    {
        if (i <= 0) return 0;
        i--;
        if (i > 0 && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1])) i--;
        return i;
    }

    private int NextIndex(int i)
    {
        if (i >= _text.Length) return _text.Length;
        i++;
        if (i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1])) i++;
        return i;
    }

    private int WordLeft(int i)
    {
        while (i > 0 && char.IsWhiteSpace(_text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(_text[i - 1])) i--;
        return i;
    }

    private int WordRight(int i)
    {
        while (i < _text.Length && !char.IsWhiteSpace(_text[i])) i++;
        while (i < _text.Length && char.IsWhiteSpace(_text[i])) i++;
        return i;
    }

    private int LineStart()
    {
        if (LineType == InputLineType.SingleLine || TextLabel == null) return 0;
        var layout = TextLabel.CurrentLayout;
        var line = layout.Lines[layout.GetCaret(_caret).Line];
        return Math.Min(line.StartIndex, _text.Length);
    }

    private int LineEnd()
    {
        if (LineType == InputLineType.SingleLine || TextLabel == null) return _text.Length;
        var layout = TextLabel.CurrentLayout;
        var line = layout.Lines[layout.GetCaret(_caret).Line];
        int end = Math.Min(line.EndIndex, _text.Length);
        if (end > line.StartIndex && end < _text.Length + 1 && end > 0 && end <= _text.Length && (end < _text.Length || _text.EndsWith('\n')) && char.IsWhiteSpace(_text[end - 1])) end--;
        return end;
    }

    private void MoveVertical(int dir, bool extend)
    {
        var layout = TextLabel.CurrentLayout;
        var c = layout.GetCaret(_caret);
        float y = c.Y + c.Height / 2 + dir * c.Height * 1.2f;
        MoveCaret(layout.GetIndexAt(c.X, y), extend);
    }

    // ---------------------------------------------------------------- showing

    private void ResetBlink() => _blinkStart = Scene?.RealTimeNow ?? 0;

    /// <summary>
    /// Whether the caret is drawn in this frame: it blinks while the field has the focus, and
    /// stays on for a moment after each key so it never vanishes while someone types.
    /// </summary>
    public bool CaretVisible
    {
        get
        {
            if (!_focused || ReadOnly) return false;
            double t = (Scene?.RealTimeNow ?? 0) - _blinkStart;
            return t < 0.8 || (t - 0.8) % 1.1 >= 0.5;
        }
    }

    private void Refresh()
    {
        if (TextLabel == null) return;
        TextLabel.RichText = false;
        TextLabel.Text = IsHidden ? new string(MaskChar, _text.Length) : _text;
        if (Placeholder != null) Placeholder.SceneObject.SetActive(_text.Length == 0);
        FocusRing?.SetActive(_focused);
        KeepCaretInView();
    }

    // A single-line field scrolls its text sideways so the caret stays in view; a multi-line one
    // scrolls up and down, so the line being typed is never below the field's edge.
    private void KeepCaretInView()
    {
        if (TextArea == null) return;
        if (LineType != InputLineType.SingleLine)
        {
            _scrollX = 0;
            KeepCaretLineInView();
            return;
        }
        var areaWidth = TextArea.LocalRect.Width;
        if (areaWidth <= 0) return;
        var layout = TextLabel.CurrentLayout;
        float caretX = layout.GetCaret(_caret).X;
        float textWidth = layout.PreferredWidth;
        if (caretX - _scrollX > areaWidth - CaretWidth) _scrollX = caretX - areaWidth + CaretWidth;
        if (caretX - _scrollX < 0) _scrollX = caretX;
        _scrollX = Math.Clamp(_scrollX, 0, Math.Max(0, textWidth - areaWidth + CaretWidth));
        var t = TextLabel.Transform;
        // The label grows to its text so nothing wraps or is cut; the area's mask clips it.
        float width = Math.Max(areaWidth, textWidth + CaretWidth * 2);
        t.AnchorMin = new Vector2(0, 0);
        t.AnchorMax = new Vector2(0, 1);
        t.Pivot = new Vector2(0, 0.5f);
        t.SizeDelta = new Vector2(width, 0);
        t.AnchoredPosition = new Vector2(-_scrollX, 0);
    }

    private void KeepCaretLineInView()
    {
        var areaHeight = TextArea.LocalRect.Height;
        if (areaHeight <= 0) return;
        var layout = TextLabel.CurrentLayout;
        var caret = layout.GetCaret(_caret);
        float textHeight = layout.PreferredHeight;
        float bottom = caret.Y + (caret.Height > 0 ? caret.Height : TextLabel.FontSize);
        if (bottom - _scrollY > areaHeight) _scrollY = bottom - areaHeight;
        if (caret.Y - _scrollY < 0) _scrollY = caret.Y;
        _scrollY = Math.Clamp(_scrollY, 0, Math.Max(0, textHeight - areaHeight));
        var t = TextLabel.Transform;
        // The label is as tall as its text (at least the area) and moves up under the area's mask.
        float height = Math.Max(areaHeight, textHeight);
        if (t.AnchorMin != new Vector2(0, 0) || t.AnchorMax != new Vector2(1, 0) || t.Pivot != new Vector2(0.5f, 0))
        {
            t.AnchorMin = new Vector2(0, 0);
            t.AnchorMax = new Vector2(1, 0);
            t.Pivot = new Vector2(0.5f, 0);
        }
        if (t.SizeDelta != new Vector2(0, height)) t.SizeDelta = new Vector2(0, height);
        if (t.AnchoredPosition != new Vector2(0, -_scrollY)) t.AnchoredPosition = new Vector2(0, -_scrollY);
    }

    protected override void LateUpdate()
    {
        if (_focused) KeepCaretInView();
    }

    /// <summary>Draws the selection highlight and the caret of its field.</summary>
    public sealed class CaretGraphic : Graphic
    {
        private readonly Rect[] _rects = new Rect[32];
        public TextInput Input = null!;

        public override void Populate(in DrawContext ctx)
        {
            var input = Input;
            if (input == null || input.TextLabel == null || !input._focused) return;
            var label = input.TextLabel;
            var layout = label.CurrentLayout;
            var lr = label.Transform.LocalRect;
            var world = label.Transform.WorldMatrix;
            if (input.HasSelection)
            {
                int n = layout.GetSelectionRects(input._caret, input._anchor, _rects);
                for (int i = 0; i < n; i++)
                {
                    ref var c = ref ctx.List.Add();
                    c.Kind = DrawKind.Rect;
                    c.Rect = new Rect(lr.X + _rects[i].X, lr.Y + _rects[i].Y, _rects[i].Width, _rects[i].Height);
                    c.Transform = world;
                    c.Clip = ctx.Clip;
                    c.Color = input.SelectionColor.Fade(ctx.Alpha);
                    c.Color2 = c.Color;
                }
            }
            if (input.CaretVisible && !input.HasSelection)
            {
                var caret = layout.GetCaret(input._caret);
                float h = caret.Height > 0 ? caret.Height : label.FontSize;
                ref var c = ref ctx.List.Add();
                c.Kind = DrawKind.Rect;
                c.Rect = new Rect(lr.X + caret.X - input.CaretWidth / 2, lr.Y + caret.Y, input.CaretWidth, h);
                c.Transform = world;
                c.Clip = ctx.Clip;
                c.Color = input.CaretColor.Fade(ctx.Alpha);
                c.Color2 = c.Color;
                c.Radius = input.CaretWidth / 2;
            }
        }
    }
}
