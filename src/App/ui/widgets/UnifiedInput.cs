using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// A text field made of two: a rich-text one and a plain one for the languages whose text the
/// rich renderer does not draw well (<see cref="MiscController.AsianLanguages"/>). One shows at a
/// time; both hold the same text.
/// </summary>
public class UnifiedInputField : Component
{
    public TextInput? RichField;
    public TextInput? PlainField;

    /// <summary>Another field that shares this one's text: copied from it when shown, back to it when hidden.</summary>
    public UnifiedInputField? SyncField;

    public readonly UiEvent<string> onValueChanged = new();

    private TextInput? Shown => MiscController.isAsian ? PlainField ?? RichField : RichField ?? PlainField;

    private TextInput? Hidden => Shown == RichField ? PlainField : RichField;

    public string text
    {
        get => Shown?.Text ?? "";
        set
        {
            // The shown field announces the change; the other follows quietly.
            Hidden?.SetTextWithoutNotify(value ?? "");
            if (Shown != null) Shown.Text = value ?? "";
        }
    }

    public string placeholder
    {
        get => Shown?.Placeholder?.Text ?? "";
        set
        {
            if (RichField?.Placeholder != null) RichField.Placeholder.Text = value ?? "";
            if (PlainField?.Placeholder != null) PlainField.Placeholder.Text = value ?? "";
        }
    }

    public bool interactable
    {
        get => Shown?.Interactable ?? false;
        set
        {
            if (RichField != null) RichField.Interactable = value;
            if (PlainField != null) PlainField.Interactable = value;
        }
    }

    public int characterLimit => Shown?.CharacterLimit ?? 0;

    protected override void Awake()
    {
        RichField?.OnValueChanged.AddListener(OnFieldChanged);
        PlainField?.OnValueChanged.AddListener(OnFieldChanged);
        LocalizationManager.OnLocalizeEvent += Refresh;
        Refresh();
    }

    protected override void OnDestroy() => LocalizationManager.OnLocalizeEvent -= Refresh;

    protected override void OnShow()
    {
        if (SyncField != null) text = SyncField.text;
    }

    protected override void OnHide()
    {
        if (SyncField != null && !SyncField.IsDestroyed) SyncField.text = text;
    }

    private void OnFieldChanged(string value)
    {
        // Keep the other field in step so a change of language shows the same text.
        var other = Hidden;
        if (other != null && other.Text != value) other.SetTextWithoutNotify(value);
        onValueChanged.Invoke(value);
    }

    public void Refresh()
    {
        var shown = Shown;
        RichField?.SceneObject.SetActive(shown == RichField);
        PlainField?.SceneObject.SetActive(shown == PlainField);
    }
}

/// <summary>A label made of two, a rich-text one and a plain one, switched like <see cref="UnifiedInputField"/>.</summary>
public class UnifiedText : Component
{
    public Label? RichText;
    public Label? PlainText;

    private Label? Shown => MiscController.isAsian ? PlainText ?? RichText : RichText ?? PlainText;

    public string text
    {
        get => Shown?.Text ?? "";
        set
        {
            if (RichText != null) RichText.Text = value ?? "";
            if (PlainText != null) PlainText.Text = value ?? "";
        }
    }

    protected override void Awake()
    {
        LocalizationManager.OnLocalizeEvent += Refresh;
        Refresh();
    }

    protected override void OnDestroy() => LocalizationManager.OnLocalizeEvent -= Refresh;

    public void Refresh()
    {
        var shown = Shown;
        RichText?.SceneObject.SetActive(shown == RichText);
        PlainText?.SceneObject.SetActive(shown == PlainText);
    }
}

/// <summary>Shows "typed / limit" for the unified field on its object.</summary>
public class CharacterCount : Component
{
    public Label? Text;
    public string LabelTerm = "CharacterCount";

    private UnifiedInputField? _field;

    protected override void Awake()
    {
        _field = GetComponent<UnifiedInputField>();
        _field?.onValueChanged.AddListener(Show);
        Show("");
    }

    protected override void OnDestroy() => _field?.onValueChanged.RemoveListener(Show);

    private void Show(string value)
    {
        if (Text == null) return;
        var format = LocalizationManager.GetTranslation(LabelTerm) ?? "{0}/{1}";
        int limit = _field?.characterLimit ?? 0;
        try { Text.Text = string.Format(LocalizationManager.CurrentCulture, format, (value ?? "").Length, limit); }
        catch (FormatException) { Text.Text = format; }
    }
}

/// <summary>
/// Lifts a form above the on-screen keyboard while one of its fields has the focus. Without a
/// keyboard (the desktop) it stays where it is.
/// </summary>
public class KeyboardViewController : Component
{
    public float MinOffset = 800;
    public float MaxOffset = float.PositiveInfinity;

    /// <summary>The fields (their objects or objects holding them) that lift the form.</summary>
    public List<SceneObject> Selectables = new();

    internal RectTransform? _rect;
    internal float _y;

    protected override void Awake()
    {
        _rect = Transform;
        _y = Transform.AnchoredPosition.Y;
    }

    protected override void LateUpdate()
    {
        float lift = 0;
        var selected = Scene?.Events.Selected;
        if (TouchKeyboard.visible && selected != null && Selectables.Exists(s => s != null && selected.IsDescendantOf(s)))
        {
            var area = TouchKeyboard.area;
            var canvas = Scene!.CanvasSize;
            // Height plus the gap below it, measured from the canvas's bottom edge.
            float above = area.Height + (canvas.Y - area.YMax);
            lift = area.Height > 0 && above > 0 ? above : MinOffset;
        }
        // Canvas y grows downwards: lifting is a smaller y.
        _rect!.AnchoredPosition = new System.Numerics.Vector2(0, _y - MathF.Min(lift, MaxOffset));
    }
}
