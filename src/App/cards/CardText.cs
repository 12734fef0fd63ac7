using System.Globalization;
using Toolkit;

namespace Duovel;

/// <summary>Localised texts of the deck and card screens, with their "INDEX" and "TOTAL" parameters.</summary>
public static class CardText
{
    public static string T(string term, string fallback) => GameText.T(term, fallback);

    /// <summary>The term's text with "{[INDEX]}" and "{[TOTAL]}" filled in (numbers in the language's culture).</summary>
    public static string Counted(string term, string fallback, int index, int total)
    {
        var culture = LocalizationManager.CurrentCulture;
        return T(term, fallback)
            .Replace("{[INDEX]}", index.ToString(culture), StringComparison.Ordinal)
            .Replace("{[TOTAL]}", total.ToString(culture), StringComparison.Ordinal);
    }

    /// <summary>Keeps the label in the current language: it shows the term and follows a change of language.</summary>
    public static Label Localized(Label label, string term)
    {
        label.SceneObject.Add<Localize>(l => { l.Term = term; l.Target = label; });
        return label;
    }
}
