/*
 * Restarts the app to see which language it comes up in: the stored choice beats the one the
 * process begins with, and LanguageKeeper.Requested beats the stored choice.
 */
using Duovel.Tests.Backend;
using Duovel.Tests.GameStart;

namespace Duovel.Tests.I18n;

[Collection("app")]
public sealed class LanguageKeeperTests : IDisposable
{
    private readonly BackendFixture _backend;
    private readonly string _language = LocalizationManager.CurrentLanguageCode;

    public LanguageKeeperTests(BackendFixture backend) => _backend = backend;

    public void Dispose()
    {
        // Requested is static like the language; a value left there would reach the apps of later
        // tests.
        LanguageKeeper.Requested = null;
        LocalizationManager.CurrentLanguageCode = _language;
    }

    [Fact]
    public void A_chosen_language_comes_back_at_the_next_start_and_a_start_up_option_wins()
    {
        LocalizationManager.CurrentLanguageCode = "en";
        using var app = new AppUnderTest(_backend.Url);
        Assert.Equal("en", LocalizationManager.CurrentLanguageCode);
        LocalizationManager.CurrentLanguage = "German"; // as the settings screen does
        // A frame runs before the restart to give the app the chance to store the choice.
        app.Host.Frame();

        // The next start begins in the device's language; the stored choice replaces it.
        app.Restart(() => LocalizationManager.CurrentLanguageCode = "en");
        Assert.Equal("de", LocalizationManager.CurrentLanguageCode);

        // At this point 'de' is both stored and in use, so 'sv' can only come from Requested.
        LanguageKeeper.Requested = "sv";
        app.Restart();
        Assert.Equal("sv", LocalizationManager.CurrentLanguageCode);
        app.Restart(() => LocalizationManager.CurrentLanguageCode = "en");
        Assert.Equal("sv", LocalizationManager.CurrentLanguageCode); // the option's choice was kept
    }
}
