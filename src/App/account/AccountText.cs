using System.Text;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The words of the start-up, account and connection screens. Every text is a term of the
/// localisation tables; static labels get a <see cref="Localize"/> component, so they follow a
/// change of language while the screen is up, and texts that code shows are looked up when shown.
/// Names and codes are parameters ("{[NAME]}", "{[CODE]}"), never glued into a sentence.
/// </summary>
public static class AccountText
{
    /// <summary>
    /// The term in the current language (English when that language lacks it, the term's own name
    /// when no table has it), with <paramref name="args"/> inserted where it says "{[NAME]}" and the
    /// app-wide parameters everywhere else. Inserted values are not scanned again, so a name that
    /// happens to contain "{[...]}" stays as typed.
    /// </summary>
    public static string T(string term, params (string Name, string Value)[] args)
    {
        var raw = LocalizationManager.GetTranslation(term, applyParameters: false) ?? term;
        int start = raw.IndexOf("{[", StringComparison.Ordinal);
        if (start < 0) return raw;
        var sb = new StringBuilder(raw.Length + 16);
        int pos = 0;
        while (start >= 0)
        {
            int end = raw.IndexOf("]}", start + 2, StringComparison.Ordinal);
            if (end < 0) break;
            var name = raw.Substring(start + 2, end - start - 2);
            string? value = null;
            foreach (var (n, v) in args)
                if (n == name) { value = v; break; }
            value ??= LocalizationManager.GetParameter(name);
            if (value != null)
            {
                sb.Append(raw, pos, start - pos).Append(value);
                pos = end + 2;
            }
            start = raw.IndexOf("{[", end + 2, StringComparison.Ordinal);
        }
        sb.Append(raw, pos, raw.Length - pos);
        return sb.ToString();
    }

    /// <summary>Makes a label show <paramref name="term"/> now and in every later language.</summary>
    public static Label Localize(Label label, string term)
    {
        if (!label.Wrap) FitOneLine(label);
        label.Text = T(term);
        var existing = label.SceneObject.GetComponent<Localize>();
        if (existing != null) existing.Term = term;
        else label.SceneObject.Add<Localize>(l => { l.Term = term; l.Target = label; });
        return label;
    }

    /// <summary>
    /// Lets a one-line text shrink (down to 72 % of its size) when a language's words need more
    /// room than it has, instead of running past its box; texts that fit keep their size.
    /// </summary>
    public static Label FitOneLine(Label label)
    {
        label.Wrap = false;
        label.MaxSize = label.FontSize;
        label.MinSize = label.FontSize * 0.72f;
        label.AutoSize = true;
        return label;
    }

    /// <summary>Lets a wrapping text in a box of fixed height shrink (down to 75 %) when its lines would not fit.</summary>
    public static Label FitBox(Label label)
    {
        label.MaxSize = label.FontSize;
        label.MinSize = label.FontSize * 0.75f;
        label.AutoSize = true;
        return label;
    }

    /// <summary>A button's caption (its child "Label") as a term.</summary>
    public static Button Localize(Button button, string term)
    {
        if (button.SceneObject.Find("Label")?.GetComponent<Label>() is { } l) Localize(l, term);
        return button;
    }

    /// <summary>A field's placeholder as a term.</summary>
    public static TextInput LocalizePlaceholder(TextInput input, string term)
    {
        Localize(input.Placeholder, term);
        return input;
    }

    /// <summary>A check box's or switch row's caption (its child "Caption") as a term.</summary>
    public static Toggle Localize(Toggle toggle, string term)
    {
        if (toggle.SceneObject.Find("Caption")?.GetComponent<Label>() is { } l) Localize(l, term);
        return toggle;
    }

    /// <summary>A dropdown's options as terms, one per option in order.</summary>
    public static Dropdown Localize(Dropdown dropdown, params string[] terms)
    {
        dropdown.SceneObject.Add<LocalizedOptions>(o => { o.Terms = terms; o.Target = dropdown; });
        LocalizedOptions.Fill(dropdown, terms);
        return dropdown;
    }
}

/// <summary>Keeps a dropdown's option texts in the current language; the chosen option stays chosen.</summary>
public sealed class LocalizedOptions : Component
{
    public string[] Terms = [];
    public Dropdown? Target;

    protected override void OnShow()
    {
        LocalizationManager.OnLocalizeEvent += OnLocalize;
        OnLocalize();
    }

    protected override void OnHide() => LocalizationManager.OnLocalizeEvent -= OnLocalize;

    private void OnLocalize()
    {
        if (Target != null) Fill(Target, Terms);
    }

    internal static void Fill(Dropdown dropdown, string[] terms)
    {
        for (int i = 0; i < terms.Length && i < dropdown.Options.Count; i++) dropdown.Options[i].Text = AccountText.T(terms[i]);
        dropdown.RefreshShownValue();
    }
}
