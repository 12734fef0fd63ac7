using Toolkit;
using Toolkit.Text;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>A message with a title, a text, a main action and an optional second one.</summary>
public class MessagePopup : Popup
{
    public Label? Glyph;
    public Label? Title;
    public Label? Body;
    public Button? Primary;
    public Button? Secondary;

    private Action? _primary;
    private Action? _secondary;

    protected override void Awake()
    {
        base.Awake();
        Primary?.OnClick.AddListener(() => Run(_primary));
        Secondary?.OnClick.AddListener(() => Run(_secondary));
    }

    // Hides first, so an action may show the next popup.
    private void Run(Action? action)
    {
        Hide();
        action?.Invoke();
    }

    public void Show(string title, string text, string button = "OK", Action? action = null, string? second = null, Action? secondAction = null, string glyph = "!", Color? tone = null)
    {
        if (Title != null) Title.Text = title;
        if (Body != null) Body.Text = text;
        if (Glyph != null)
        {
            Glyph.Text = glyph;
            Glyph.Color = tone ?? Theme.Primary;
            if (Glyph.SceneObject.Parent?.GetComponent<Image>() is { } disc) disc.Color = (tone ?? Theme.Primary).WithAlpha((byte)36);
        }
        SetCaption(Primary, button);
        _primary = action;
        _secondary = secondAction;
        if (Secondary != null)
        {
            Secondary.SceneObject.SetActive(second != null);
            if (second != null) SetCaption(Secondary, second);
        }
        Show();
    }

    private static void SetCaption(Button? b, string text)
    {
        var l = b?.SceneObject.Find("Label")?.GetComponent<Label>();
        if (l != null) l.Text = text;
    }

    public static MessagePopup Build(SceneObject layer, string name)
    {
        var card = AccountLook.PopupCard(layer, name, 820);
        var emblem = AccountLook.Emblem(card, "!", Theme.Primary, 130);
        var glyph = emblem.Find("Disc/Glyph")!.GetComponent<Label>()!;
        var title = AccountLook.Heading(card, "Title", "");
        var body = AccountLook.Body(card, "Text", "", null, TextAlign.Center, Theme.Small + 4);
        AccountLook.Spacer(card, 6);
        var primary = ThemeKit.Button(card, "Primary", "OK");
        var secondary = AccountLook.Link(card, "Secondary", "");
        return card.Add<MessagePopup>(m =>
        {
            m.Glyph = glyph;
            m.Title = title;
            m.Body = body;
            m.Primary = primary;
            m.Secondary = secondary;
            m.HideOnEsc = true;
        });
    }
}

/// <summary>The busy indicator: three dots that pulse in turn.</summary>
public class SpinnerDots : Component
{
    public List<Image> Dots = new();
    private float _t;

    protected override void Update()
    {
        _t += Time.unscaledDeltaTime;
        for (int i = 0; i < Dots.Count; i++)
        {
            float phase = (_t * 2.2f - i * 0.35f) % 1f;
            if (phase < 0) phase += 1;
            float k = 0.35f + 0.65f * MathF.Max(0, MathF.Sin(phase * MathF.PI));
            Dots[i].Color = Theme.Primary.WithAlpha(k);
        }
    }

    public static SceneObject Build(SceneObject parent)
    {
        var o = new SceneObject("Spinner", parent);
        o.Transform.Stretch();
        o.Add<Image>(i => i.Color = Theme.Scrim.WithAlpha((byte)90));
        var card = ThemeKit.Panel(o, "Card", Theme.Surface, 60, 20);
        card.Transform.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(300, 120));
        var dots = new List<Image>();
        for (int i = 0; i < 3; i++)
        {
            var d = ThemeKit.Panel(card, "Dot " + (i + 1), Theme.Primary, 16);
            d.Transform.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(32, 32), new System.Numerics.Vector2((i - 1) * 64, 0));
            dots.Add(d.GetComponent<Image>()!);
        }
        o.Add<SpinnerDots>(s => s.Dots = dots);
        o.SetActive(false);
        return o;
    }
}
