using Toolkit;

namespace Duovel;

/// <summary>
/// A label that shows a term in the current language and redraws when the language or a
/// parameter changes. An unknown term shows its own name, so a missing text is easy to spot.
/// </summary>
public class Localize : Component
{
    public string Term = "";

    /// <summary>The label it fills; the one on the same object when not set.</summary>
    public Label? Target;

    public string Text => Target?.Text ?? "";

    /// <summary>Shows another term at once.</summary>
    public void SetTerm(string term)
    {
        Term = term ?? "";
        OnLocalize();
    }

    protected override void Awake() => Target ??= GetComponent<Label>();

    protected override void OnShow()
    {
        LocalizationManager.HookSession();
        LocalizationManager.OnLocalizeEvent += OnLocalize;
        LocalizationManager.OnParametersChanged += OnLocalize;
        OnLocalize();
    }

    protected override void OnHide()
    {
        LocalizationManager.OnLocalizeEvent -= OnLocalize;
        LocalizationManager.OnParametersChanged -= OnLocalize;
    }

    public void OnLocalize()
    {
        if (Target == null) return;
        Target.Text = string.IsNullOrEmpty(Term) ? "" : LocalizationManager.GetTranslation(Term) ?? Term;
    }
}
