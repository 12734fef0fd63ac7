namespace Duovel;

/// <summary>
/// Picks the form of a term for a count: "1 open prize" beside "2 open prizes", and "today" in
/// place of "0 days ago". A term's singular is the term with "One" appended, its form for none the
/// term with "Zero"; a language without either keeps the plain (plural) term.
/// </summary>
public static class CountTerms
{
    /// <summary>Whether <paramref name="count"/> takes the singular in the language <paramref name="code"/>.</summary>
    public static bool IsSingular(int count, string code) =>
        // French counts none as one ("0 victoire"); the app's other languages only one.
        count == 1 || (count == 0 && code == "fr");

    /// <summary>
    /// The term to show for <paramref name="count"/> in the current language; with
    /// <paramref name="useZero"/>, none has a form of its own ("today").
    /// </summary>
    public static string Pick(string term, int count, bool useZero = false)
    {
        if (useZero && count == 0 && Has(term + "Zero")) return term + "Zero";
        if (IsSingular(count, LocalizationManager.CurrentLanguageCode) && Has(term + "One")) return term + "One";
        return term;
    }

    private static bool Has(string term) => LocalizationManager.TryGetTranslation(term, out _, applyParameters: false);
}
