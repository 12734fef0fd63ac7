using System.Numerics;
using Toolkit.Text;

namespace Toolkit.Widgets;

/// <summary>One choice of a dropdown: a text and an optional picture.</summary>
public sealed class OptionData : ISceneCloneable
{
    public OptionData(string text = "", Sprite? image = null)
    {
        Text = text;
        Image = image;
    }

    public string Text { get; set; }
    public Sprite? Image { get; set; }

    public object CloneFor(IReadOnlyDictionary<object, object> map) => new OptionData(Text, Image);
}

/// <summary>
/// A dropdown: shows the chosen option in <see cref="CaptionText"/> (and
/// <see cref="CaptionImage"/>); a click, Enter or Space opens the list of
/// <see cref="Options"/> above everything else (as the last child of the scene's root). The list
/// scrolls when it is long, and closes when an option is picked, on a click outside it, or on
/// Escape. Up and Down step through the options, in the list or on the closed dropdown.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, IKeyboardHandler
{
    private int _value;
    private SceneObject? _list;
    private DropdownPopup? _popup;

    public List<OptionData> Options { get; } = new();

    public readonly UiEvent<int> OnValueChanged = new();

    public Label? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }

    // The look of the list; a theme sets these once.
    public float ItemHeight { get; set; } = 110;
    public float MaxListHeight { get; set; } = 820;
    public float ListPadding { get; set; } = 12;
    public float TextInset { get; set; } = 36;
    public float FontSize { get; set; } = 40;
    public float ListRadius { get; set; } = 24;
    public float ListShadow { get; set; } = 28;
    public Color ListColor { get; set; } = Color.White;
    public Color ItemTextColor { get; set; } = new(30, 30, 36);
    public Color ItemHoverColor { get; set; } = new(0, 0, 0, 14);
    public Color ItemSelectedColor { get; set; } = new(0, 0, 0, 26);
    /// <summary>Called for every list row after it is built, to style or extend it.</summary>
    public Action<SceneObject, OptionData, int>? ItemCreated { get; set; }

    public bool IsExpanded => _list != null;

    /// <summary>The open list's root object, while it is open.</summary>
    public SceneObject? List => _list;

    /// <summary>The index of the chosen option (0 when there are none).</summary>
    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    private void Set(int value, bool notify)
    {
        value = Math.Clamp(value, 0, Math.Max(0, Options.Count - 1));
        if (value == _value) { RefreshShownValue(); return; }
        _value = value;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(value);
    }

    public void AddOptions(params string[] texts)
    {
        foreach (var t in texts) Options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption (call it after changing <see cref="Options"/>).</summary>
    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText != null) CaptionText.Text = option?.Text ?? "";
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image != null;
        }
    }

    protected override void OnShow()
    {
        base.OnShow();
        RefreshShownValue();
    }

    protected override void OnHide()
    {
        Hide();
        base.OnHide();
    }

    protected override void OnDestroy() => Hide();

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _list = null;
        _popup = null;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsShown || !IsInteractable()) return;
        Show();
    }

    public bool OnKey(Key key, Modifiers modifiers)
    {
        if (!IsInteractable()) return false;
        switch (key)
        {
            case Key.Enter or Key.Space: Show(); return true;
            case Key.Down: Value = _value + 1; return true;
            case Key.Up: Value = _value - 1; return true;
            default: return false;
        }
    }

    public void OnText(int codepoint) { }

    // ---------------------------------------------------------------- the list

    /// <summary>Opens the list (nothing happens when it is open already or there is no scene).</summary>
    public void Show()
    {
        var scene = Scene;
        if (_list != null || scene == null || !IsShown) return;
        var root = scene.Root;
        var list = new SceneObject("Dropdown List", root);
        list.Transform.Stretch();
        list.Add<Image>(i => i.Color = Color.Clear); // catches clicks outside the panel
        _popup = list.Add<DropdownPopup>(p => p.Owner = this);
        _list = list;

        // The panel opens below the dropdown, or above it when there is more room there.
        var anchor = Transform.WorldRect;
        float contentHeight = Options.Count * ItemHeight + 2 * ListPadding;
        var canvas = scene.CanvasSize;
        const float gap = 8, margin = 24;
        float below = canvas.Y - margin - (anchor.YMax + gap);
        float above = anchor.Y - gap - margin;
        bool down = below >= MathF.Min(contentHeight, MaxListHeight) || below >= above;
        float height = MathF.Max(ItemHeight, MathF.Min(MathF.Min(contentHeight, MaxListHeight), MathF.Max(down ? below : above, ItemHeight)));
        float top = down ? anchor.YMax + gap : anchor.Y - gap - height;

        var panel = new SceneObject("Panel", list);
        panel.Transform.Place(Vector2.Zero, new Vector2(anchor.Width, height), root.Transform.WorldToLocal(new Vector2(anchor.X, top)));
        panel.Add<Image>(i => { i.Color = ListColor; i.Radius = ListRadius; i.Shadow = ListShadow; });
        panel.Add<RectMask>();
        var content = new SceneObject("Content", panel);
        content.Transform.TopStretch(contentHeight);
        panel.Add<ScrollRect>(s =>
        {
            s.Content = content.Transform;
            s.Horizontal = false;
            s.MovementType = MovementType.Clamped;
        });

        for (int i = 0; i < Options.Count; i++)
        {
            var option = Options[i];
            var row = new SceneObject("Item " + i, content);
            row.Transform.TopStretch(ItemHeight, ListPadding + i * ItemHeight);
            var background = row.Add<Image>(b => b.Color = Color.Clear);
            int index = i;
            row.Add<DropdownItem>(d => { d.Popup = _popup; d.Index = index; d.Background = background; });
            float textLeft = TextInset;
            if (option.Image != null)
            {
                var icon = new SceneObject("Icon", row);
                float s = ItemHeight * 0.6f;
                icon.Transform.Place(new Vector2(0, 0.5f), new Vector2(s, s), new Vector2(TextInset, 0), new Vector2(0, 0.5f));
                icon.Add<Image>(im => { im.Sprite = option.Image; im.PreserveAspect = true; im.RaycastTarget = false; });
                textLeft += s + 20;
            }
            var text = new SceneObject("Label", row);
            text.Transform.Stretch(textLeft, 0, TextInset, 0);
            text.Add<Label>(l =>
            {
                l.Text = option.Text;
                l.FontSize = FontSize;
                l.Color = ItemTextColor;
                l.Wrap = false;
                l.Overflow = TextOverflow.Ellipsis;
                l.VerticalAlign = TextVerticalAlign.Middle;
                l.RaycastTarget = false;
            });
            ItemCreated?.Invoke(row, option, i);
        }
        _popup.Highlight(_value);

        // Bring the chosen option into view.
        float hidden = contentHeight - height;
        if (hidden > 0)
        {
            float wanted = ListPadding + _value * ItemHeight - (height - ItemHeight) / 2;
            content.Transform.AnchoredPosition = new Vector2(0, -Math.Clamp(wanted, 0, hidden));
        }
        scene.Events.SetSelected(list);
    }

    /// <summary>Closes the list without choosing.</summary>
    public void Hide()
    {
        var list = _list;
        if (list == null) return;
        _list = null;
        _popup = null;
        bool hadFocus = Scene?.Events.Selected == list;
        list.Destroy();
        if (hadFocus && IsShown && CanSelect) Scene?.Events.SetSelected(SceneObject);
    }

    internal void Pick(int index)
    {
        Hide();
        Value = index;
    }
}

/// <summary>The open list of a <see cref="Dropdown"/>: catches outside clicks and the keys.</summary>
public sealed class DropdownPopup : Component, IPointerClickHandler, ISelectable, IKeyboardHandler
{
    private readonly List<DropdownItem> _items = new();
    private int _highlight = -1;

    public Dropdown Owner { get; internal set; } = null!;

    internal void Add(DropdownItem item) => _items.Add(item);

    internal void Highlight(int index)
    {
        _highlight = index;
        for (int i = 0; i < _items.Count; i++) _items[i].Refresh();
    }

    internal bool IsHighlighted(int index) => index == _highlight;

    public void OnPointerClick(PointerEvent e)
    {
        // Only the backdrop closes; a click on the panel between rows does nothing.
        if (e.Hit?.SceneObject == SceneObject) Owner.Hide();
    }

    public bool CanSelect => IsShown;
    public void OnSelect() { }
    public void OnDeselect() { }

    public bool OnKey(Key key, Modifiers modifiers)
    {
        switch (key)
        {
            case Key.Escape: Owner.Hide(); return true;
            case Key.Down: Highlight(Math.Min(_highlight + 1, Owner.Options.Count - 1)); return true;
            case Key.Up: Highlight(Math.Max(_highlight - 1, 0)); return true;
            case Key.Enter or Key.Space:
                if (_highlight >= 0) Owner.Pick(_highlight);
                return true;
            case Key.Tab: return true; // the focus stays in the open list
            default: return false;
        }
    }

    public void OnText(int codepoint) { }
}

/// <summary>One row of an open dropdown list.</summary>
public sealed class DropdownItem : Component, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _hover;

    public DropdownPopup Popup { get; internal set; } = null!;
    public int Index { get; internal set; }
    public Image Background { get; internal set; } = null!;

    protected override void Awake() => Popup.Add(this);

    public void OnPointerClick(PointerEvent e) => Popup.Owner.Pick(Index);
    public void OnPointerEnter(PointerEvent e) { _hover = true; Refresh(); }
    public void OnPointerExit(PointerEvent e) { _hover = false; Refresh(); }

    internal void Refresh()
    {
        var owner = Popup.Owner;
        Background.Color = Index == owner.Value ? owner.ItemSelectedColor
            : _hover || Popup.IsHighlighted(Index) ? owner.ItemHoverColor : Color.Clear;
    }
}
