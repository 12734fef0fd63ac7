using Toolkit;
using Toolkit.Text;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// A message with a title, a text, a main action and an optional second one. Shown with terms
/// (<see cref="ShowTerms"/>), its texts are in the current language and follow a change of it
/// while it is up; <see cref="UseTerms"/> gives a popup that is shown without texts its words.
/// </summary>
public class MessagePopup : Popup
{
    public Label? Glyph;
    public Label? Title;
    public Label? Body;
    public Button? Primary;
    public Button? Secondary;

    private Action? _primary;
    private Action? _secondary;

    private sealed record Terms(string Title, string Text, string Button, string? Second, (string Name, string Value)[] Args);
    private Terms? _terms;

    /// <summary>The title term of the message shown with terms (none for texts shown as they are).</summary>
    public string? TitleTerm => _terms?.Title;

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

    /// <summary>
    /// Shows the message of the terms <paramref name="titleTerm"/> and <paramref name="textTerm"/>,
    /// a main button <paramref name="buttonTerm"/> and, when given, a second one; <paramref name="args"/>
    /// fill the texts' "{[NAME]}" parameters (names, codes).
    /// </summary>
    public void ShowTerms(string titleTerm, string textTerm, string buttonTerm = "Ok", Action? action = null, string? secondTerm = null,
        Action? secondAction = null, string glyph = "!", Color? tone = null, params (string Name, string Value)[] args)
    {
        _terms = new Terms(titleTerm, textTerm, buttonTerm, secondTerm, args);
        Present(AccountText.T(titleTerm, args), AccountText.T(textTerm, args), AccountText.T(buttonTerm, args), action,
            secondTerm == null ? null : AccountText.T(secondTerm, args), secondAction, glyph, tone);
    }

    /// <summary>The terms this popup shows when it is shown as it is (<see cref="Popup.Show()"/>).</summary>
    public void UseTerms(string titleTerm, string textTerm, string buttonTerm = "Ok")
    {
        _terms = new Terms(titleTerm, textTerm, buttonTerm, null, []);
        Relocalize();
    }

    /// <summary>Shows texts as they are (already in the reader's language).</summary>
    public void Show(string title, string text, string button = "OK", Action? action = null, string? second = null, Action? secondAction = null, string glyph = "!", Color? tone = null)
    {
        _terms = null;
        Present(title, text, button, action, second, secondAction, glyph, tone);
    }

    private void Present(string title, string text, string button, Action? action, string? second, Action? secondAction, string glyph, Color? tone)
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

    protected override void OnShow()
    {
        base.OnShow();
        LocalizationManager.OnLocalizeEvent += Relocalize;
        Relocalize();
    }

    protected override void OnHide()
    {
        LocalizationManager.OnLocalizeEvent -= Relocalize;
        base.OnHide();
    }

    private void Relocalize()
    {
        if (_terms is not { } t) return;
        if (Title != null) Title.Text = AccountText.T(t.Title, t.Args);
        if (Body != null) Body.Text = AccountText.T(t.Text, t.Args);
        SetCaption(Primary, AccountText.T(t.Button, t.Args));
        if (t.Second != null) SetCaption(Secondary, AccountText.T(t.Second, t.Args));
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
        var primary = ThemeKit.Button(card, "Primary", AccountText.T("Ok"));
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
        // While the pack catalogue loads, a wider card behind the dots says what the wait is for.
        var captionBox = ThemeKit.Panel(o, "PacksCaption", Theme.Surface, 48, 24);
        captionBox.Transform.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(680, 290), new System.Numerics.Vector2(0, 45));
        var caption = AccountText.Localize(ThemeKit.Text(captionBox, "Text", "", Theme.Small, Theme.Text, Toolkit.Text.FontWeight.SemiBold, Toolkit.Text.TextAlign.Center), "BusyLoadingPacks");
        caption.VerticalAlign = Toolkit.Text.TextVerticalAlign.Middle;
        caption.Transform.BottomStretch(80, 30, 32, 32);
        captionBox.SetActive(false);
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
        o.Add<Processing>(p => p.PacksCaption = captionBox);
        o.SetActive(false);
        return o;
    }
}
