/*
 * Checks the translation tables, the choice of count forms, language switching, parameter
 * insertion and the label component that follows them. LocalizationManager is static and shared by
 * all of these, so the language found at construction is restored and the parameters are cleared
 * after each test. Tests whose result depends on the language set it first.
 */
using Duovel.Types;
using Toolkit;
using Toolkit.Hosting;

namespace Duovel.Tests.Services;

public class LocalizationTests : IDisposable
{
    private readonly string _language = LocalizationManager.CurrentLanguageCode;

    public void Dispose()
    {
        LocalizationManager.CurrentLanguageCode = _language;
        LocalizationManager.ClearParameters();
    }

    [Fact]
    public void English_Danish_and_German_have_every_term_and_every_language_answers_every_term()
    {
        var english = LocalizationManager.Terms("en");
        Assert.Contains("Player", english);
        Assert.Contains("YourPartner", english);
        Assert.Equal(8, LocalizationManager.Languages.Count);
        // Danish and German must be complete. The other languages may lack terms, but the loop
        // below still demands a text from them for each English term.
        foreach (var code in new[] { "da", "de" })
            Assert.Empty(english.Except(LocalizationManager.Terms(code)));
        foreach (var language in LocalizationManager.Languages)
        {
            Assert.Empty(LocalizationManager.Terms(language.Code).Except(english)); // no term English lacks
            LocalizationManager.CurrentLanguageCode = language.Code;
            foreach (var term in english)
                Assert.False(string.IsNullOrWhiteSpace(LocalizationManager.GetTranslation(term)), $"{language.Code}: {term}");
        }
        // A term that does not exist gives null, not its own name or an empty text.
        Assert.Null(LocalizationManager.GetTranslation("NoSuchTerm"));
        Assert.Null(LocalizationManager.GetTranslation(""));
    }

    // A count's form: the singular for one (for none too in French), "today" for none days ago,
    // the plain term for the rest and for a term without forms of its own.
    [Theory]
    [InlineData("de", "PanelPrizes", 1, false, "offener Preis")]
    [InlineData("de", "PanelPrizes", 0, false, "offene Preise")]
    [InlineData("de", "PanelPrizes", 2, false, "offene Preise")]
    [InlineData("en", "PanelWins", 1, false, "win")]
    [InlineData("fr", "PanelWins", 0, false, "victoire")]
    [InlineData("fr", "PanelWins", 2, false, "victoires")]
    [InlineData("de", "PrizeDaysAgo", 0, true, "heute")]
    [InlineData("de", "PrizeDaysAgo", 1, true, "vor 1 Tag")]
    [InlineData("de", "PrizeDaysAgo", 5, true, "vor {[DAYS]} Tagen")]
    [InlineData("fr", "PrizeDaysAgo", 0, true, "aujourd’hui")]
    [InlineData("es", "PrizeDaysAgo", 3, true, "hace {[DAYS]} días")]
    [InlineData("en", "PrizeDaysAgo", 0, false, "{[DAYS]} days ago")]
    [InlineData("da", "PanelWins", 0, true, "sejre")]
    public void A_count_picks_the_form_of_its_term(string code, string term, int count, bool useZero, string expected)
    {
        LocalizationManager.CurrentLanguageCode = code;
        // Pick turns term and count into the name of the term to look up, and parameters stay
        // unapplied so that {[DAYS]} can be compared as it stands. With a count of 0, French takes
        // the singular victoire and German the plural offene Preise; PrizeDaysAgo becomes heute
        // when useZero is true, and PanelWins, having no such form, stays sejre.
        var picked = CountTerms.Pick(term, count, useZero);
        Assert.Equal(expected, LocalizationManager.GetTranslation(picked, applyParameters: false));
    }

    [Fact]
    public void Changing_the_language_raises_the_event_once_and_follows_name_and_code()
    {
        // Starts from English so that the switch to German is a real change, whatever ran before.
        LocalizationManager.CurrentLanguageCode = "en";
        int changes = 0;
        void Count() => changes++;
        LocalizationManager.OnLocalizeEvent += Count;
        try
        {
            // Set by name here and by code in the next line: both mean the same language, so the
            // second raises nothing.
            LocalizationManager.CurrentLanguage = "German";
            LocalizationManager.CurrentLanguageCode = "de"; // unchanged: no event
            Assert.Equal(1, changes);
            Assert.Equal("de", LocalizationManager.CurrentLanguageCode);
            Assert.Equal("de", DeviceInfo.languageCode);
            Assert.Equal("Zurück", LocalizationManager.GetTranslation("Back"));
            Assert.Equal(TLocalization.German, TLocalizationExtensions.GetCurrentLanguage());
            LocalizationManager.CurrentLanguage = "Klingon"; // unknown: kept
            Assert.Equal("German", LocalizationManager.CurrentLanguage);
            Assert.Equal(1, changes);
        }
        finally { LocalizationManager.OnLocalizeEvent -= Count; }
    }

    [Theory]
    [InlineData(TLocalization.None, TLanguageCode.None)]
    [InlineData(TLocalization.All, TLanguageCode.all)]
    [InlineData(TLocalization.Danish, TLanguageCode.da)]
    [InlineData(TLocalization.Portuguese, TLanguageCode.pt)]
    [InlineData((TLocalization)10, TLanguageCode.None)]
    public void Each_language_has_the_code_of_the_same_number(TLocalization language, TLanguageCode code) =>
        Assert.Equal(code, language.GetCode());

    [Fact]
    public void Parameters_are_inserted_by_name_and_unknown_ones_stay()
    {
        LocalizationManager.SetParameter("PLAYER", "Ana");
        // Both {[PLAYER]} marks become Ana, {[NOBODY]} has no value and is kept, and the last {[
        // has no end and is copied as it is.
        Assert.Equal("Hi Ana, {[NOBODY]} and Ana{[", LocalizationManager.ApplyParameters("Hi {[PLAYER]}, {[NOBODY]} and {[PLAYER]}{["));
    }

    [Fact]
    public void A_localised_label_redraws_on_a_language_or_parameter_change()
    {
        LocalizationManager.CurrentLanguageCode = "en";
        var host = new HeadlessHost();
        var o = new SceneObject("Caption", host.Root);
        o.AddComponent(new Label());
        var localize = o.Add<Localize>(l => l.Term = "Retry");
        host.Frame();
        // The term Retry shows as "Try again", so the label draws the translation and not the
        // term's name.
        Assert.True(host.IsVisible("Try again"));
        LocalizationManager.CurrentLanguageCode = "da";
        host.Frame();
        Assert.True(host.IsVisible("Prøv igen"));

        localize.SetTerm("Unknown.Term");
        Assert.Equal("Unknown.Term", localize.Text); // a missing text is easy to spot
        // The language changes while the label is inactive; once it is active again, SetTerm must
        // give the German text.
        o.SetActive(false);
        LocalizationManager.CurrentLanguageCode = "de"; // hidden: no listener left behind
        o.SetActive(true);
        localize.SetTerm("Back");
        Assert.Equal("Zurück", localize.Text);
    }
}
