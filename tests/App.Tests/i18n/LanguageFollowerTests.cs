/*
 * Checks that a label whose text was written once is rewritten after a change of language if the
 * text belongs to a term, and left alone if it does not. The language is static and outlives the
 * test, so it is remembered when the test object is made and put back by Dispose.
 */
using Duovel.Tests.Backend;
using Duovel.Tests.GameStart;
using Toolkit;

namespace Duovel.Tests.I18n;

/// <summary>Texts the screens wrote once follow a change of language; names and localised labels are left to themselves.</summary>
[Collection("app")]
public sealed class LanguageFollowerTests : IDisposable
{
    private readonly BackendFixture _backend;
    private readonly string _language = LocalizationManager.CurrentLanguageCode;

    public LanguageFollowerTests(BackendFixture backend) => _backend = backend;

    public void Dispose() => LocalizationManager.CurrentLanguageCode = _language;

    [Fact]
    public void Built_once_texts_follow_there_and_back_and_other_texts_stay()
    {
        LocalizationManager.CurrentLanguageCode = "en";
        using var app = new AppUnderTest(_backend.Url);
        var launchpad = app.App.Launchpad.SceneObject;
        Label Segment(string name) => launchpad.Find("PackMenu/Track/" + name + "/Label")!.GetComponent<Label>()!;
        Assert.Equal("To play", Segment("Play").Text);

        // Both labels get a plain text, not a term: 'Anna' has no translation and must stay, while
        // 'Cancel' must be recognised by its wording.
        var name = ThemeKit.Text(launchpad, "Somebody", "Anna", Theme.Body);
        var term = ThemeKit.Text(launchpad, "Caption", "Cancel", Theme.Body);

        LocalizationManager.CurrentLanguageCode = "de";
        app.Host.Frame();
        Assert.Equal(LocalizationManager.GetTranslation("FilterPlay"), Segment("Play").Text);
        Assert.NotEqual("To play", Segment("Play").Text);
        Assert.Equal("Abbrechen", term.Text);
        Assert.Equal("Anna", name.Text);

        // From German straight to French: the label now reads 'Abbrechen', so its term must still
        // be known though the English text is gone.
        LocalizationManager.CurrentLanguageCode = "fr";
        app.Host.Frame();
        Assert.Equal("Annuler", term.Text);
        LocalizationManager.CurrentLanguageCode = "en";
        app.Host.Frame();
        Assert.Equal("To play", Segment("Play").Text);
        Assert.Equal("Cancel", term.Text);
    }
}
