using Core;
using Duovel.Managers;
using Duovel.Types;
using Toolkit;

namespace Duovel;

/// <summary>
/// The pages a new user swipes through before signing up. The page dots follow the strip while it
/// is dragged and while it settles; the sneak-peek button lets a visitor look around first.
/// </summary>
public class Intro : SnapScroll
{
    /// <summary>Lets a visitor look around without an account.</summary>
    public Toolkit.Widgets.Button? sneakPeek;

    /// <summary>The "Intro" animation: one dot per page that widens and colours as its page comes in.</summary>
    public List<Image> Dots = new();

    public Color DotOn = Theme.Primary;
    public Color DotOff = Theme.Border;
    public float DotWidth = 24f;
    public float DotWideWidth = 64f;

    /// <summary>Shown on the last page only (the sign-up actions).</summary>
    public SceneObject? LastPageObjects;

    /// <summary>Shown on every page but the last (the next button).</summary>
    public SceneObject? NextObjects;

    /// <summary>Each page's title and text terms, in page order (page n's "Title" and "Text" labels).</summary>
    public string[] TitleTerms = ["IntroTitle1", "IntroTitle2", "IntroTitle3"];
    public string[] TextTerms = ["IntroText1", "IntroText2", "IntroText3"];

    /// <summary>The buttons' terms: next, the two sign-up actions on the last page and the sneak peek.</summary>
    public string NextTerm = "Next";
    public string GetStartedTerm = "CreateAccount";
    public string HaveAccountTerm = "HaveAccount";
    public string SneakPeekTerm = "SneakPeek";

    protected override void Start()
    {
        base.Start();
        bool peek = GameEngineBase.GetManager<ManagerRemoteConfig>().GetValue(TRemoteConfig.ShowSneakPeekButton, true);
        sneakPeek?.SceneObject.SetActive(peek);
        Animate(normalisedTime);
    }

    protected override void OnShow()
    {
        base.OnShow();
        LocalizationManager.OnLocalizeEvent += Relabel;
        Relabel();
    }

    protected override void OnHide()
    {
        LocalizationManager.OnLocalizeEvent -= Relabel;
        base.OnHide();
    }

    /// <summary>Writes every text of the intro in the current language.</summary>
    public void Relabel()
    {
        for (int i = 0; i < Transforms.Count; i++)
        {
            var page = Transforms[i].SceneObject;
            var fallback = i < GameScreens.Pages.Length ? GameScreens.Pages[i] : null;
            if (i < TitleTerms.Length) SetText(page.Find("Title"), TitleTerms[i], fallback?.Title);
            if (i < TextTerms.Length) SetText(page.Find("Text"), TextTerms[i], fallback?.Text);
        }
        SetText(NextObjects?.Find("Next/Label"), NextTerm, null);
        SetText(LastPageObjects?.Find("GetStarted/Label"), GetStartedTerm, null);
        SetText(LastPageObjects?.Find("HaveAccount/Label"), HaveAccountTerm, null);
        SetText(sneakPeek?.SceneObject.Find("Label"), SneakPeekTerm, null);
    }

    // A term no table has keeps the text the page was built with.
    private static void SetText(SceneObject? o, string term, string? fallback)
    {
        if (o?.GetComponent<Label>() is not { } label) return;
        label.Text = LocalizationManager.TryGetTranslation(term, out var text) && text.Length > 0 ? text : fallback ?? label.Text;
    }

    /// <summary>The next page, never past the last.</summary>
    public void Next()
    {
        if (Transforms.Count == 0) return;
        index.value = Math.Min(index.value + 1, Transforms.Count - 1);
    }

    /// <summary>The page before, never before the first.</summary>
    public void Previous()
    {
        if (Transforms.Count == 0) return;
        index.value = Math.Max(index.value - 1, 0);
    }

    public override void OnDrag(PointerEvent e)
    {
        base.OnDrag(e);
        Animate(normalisedTime);
    }

    protected override void Update()
    {
        base.Update();
        if (isReleased) Animate(normalisedTime);
        bool last = index.value >= Transforms.Count - 1;
        LastPageObjects?.SetActive(last);
        NextObjects?.SetActive(!last);
    }

    /// <summary>Sets the page dots to a position along the pages (0 first page, towards 1 the last).</summary>
    public void Animate(float t)
    {
        int n = Dots.Count;
        if (n == 0) return;
        float at = n <= 1 ? 0 : t / 0.999999f * (n - 1);
        for (int i = 0; i < n; i++)
        {
            float near = MathF.Max(0, 1 - MathF.Abs(at - i));
            var dot = Dots[i];
            dot.Color = Color.Lerp(DotOff, DotOn, near);
            var size = dot.Transform.SizeDelta;
            dot.Transform.SizeDelta = new System.Numerics.Vector2(DotWidth + (DotWideWidth - DotWidth) * near, size.Y);
        }
    }
}
