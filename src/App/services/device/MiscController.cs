namespace Duovel;

/// <summary>
/// The app's ties to the outside world: its web pages and social pages (opened with the desktop's
/// browser), the support mail, sharing a message through the share sheet, and which languages
/// draw their text with the plain renderer instead of the rich-text one (<see cref="AsianLanguages"/>).
/// </summary>
public class MiscController : Toolkit.Component
{
    internal static MiscController? _instance;

    public string WebSiteUrl = "https://duovel.app";
    public string PrivacyPolicyUrl = "https://duovel.app/privacy";
    public string TermsOfUseUrl = "https://duovel.app/terms";
    public string FAQUrl = "https://duovel.app/faq";
    public string SupportUrl = "https://duovel.app/support";
    public string TwitterUrl = "https://twitter.com/duovelapp";
    public string FacebookUrl = "https://www.facebook.com/duovelapp";

    /// <summary>Where <see cref="OnInspire"/> writes to.</summary>
    public string SupportEmail = "hello@duovel.app";

    /// <summary>The subject of the mail that <see cref="OnInspire"/> starts.</summary>
    public const string InspireSubject = "I have an idea for a new pack!";

    /// <summary>Language codes whose text is drawn by the plain renderer.</summary>
    public string[] AsianLanguages = [];

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void OnWebSite() => DesktopOpener.OpenURL(WebSiteUrl);
    public void OnPrivacyPolicy() => DesktopOpener.OpenURL(PrivacyPolicyUrl);
    public void OnTermsOfUse() => DesktopOpener.OpenURL(TermsOfUseUrl);
    public void OnFAQ() => DesktopOpener.OpenURL(FAQUrl);
    public void OnSupport() => DesktopOpener.OpenURL(SupportUrl);
    public void OnTwitter() => DesktopOpener.OpenURL(TwitterUrl);
    public void OnFacebook() => DesktopOpener.OpenURL(FacebookUrl);

    /// <summary>Starts a mail to the support address with a subject that asks for pack ideas.</summary>
    public void OnInspire() => DesktopOpener.OpenURL(InspireAddress(SupportEmail));

    /// <summary>The "mailto:" address <see cref="OnInspire"/> opens for <paramref name="email"/>.</summary>
    public static string InspireAddress(string email) => "mailto:" + email + "?subject=" + EscapeURL(InspireSubject);

    /// <summary>Shares <paramref name="message"/> (its "{0}" the player's invite code) through the share sheet.</summary>
    public static void NativeShare(ShareMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        ShareSheet.Share(new ShareRequest(message.GetSubject(), message.GetTitle(), message.GetText()) { Message = message });
    }

    /// <summary>Has nothing to do: the settings screen is reached through the app's own menu.</summary>
    public void Settings()
    {
    }

    /// <summary>Whether the current language is one of <see cref="AsianLanguages"/>.</summary>
    public static bool isAsian => IsAsian(LocalizationManager.CurrentLanguageCode);

    /// <summary>Whether <paramref name="code"/> is one of <see cref="AsianLanguages"/> (none without a controller).</summary>
    public static bool IsAsian(string code) => _instance != null && Array.IndexOf(_instance.AsianLanguages, code) >= 0;

    /// <summary>The translation of a term in the current language with the session's parameters applied.</summary>
    public static string GetTranslation(string term) => LocalizationManager.GetTranslation(term) ?? "";

    /// <summary>Escapes a text for an address, spaces as "%20" (never "+", which mail programs show as it is).</summary>
    public static string EscapeURL(string url) => Uri.EscapeDataString(url ?? "").Replace("+", "%20", StringComparison.Ordinal);
}
