namespace Duovel;

/// <summary>
/// Device-side helpers. For now: which languages draw their text with the plain renderer
/// instead of the rich-text one (<see cref="AsianLanguages"/>).
/// </summary>
public class MiscController : Toolkit.Component
{
    internal static MiscController? _instance;

    /// <summary>Language codes whose text is drawn by the plain renderer.</summary>
    public string[] AsianLanguages = [];

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Whether the current language is one of <see cref="AsianLanguages"/>.</summary>
    public static bool isAsian => IsAsian(LocalizationManager.CurrentLanguageCode);

    /// <summary>Whether <paramref name="code"/> is one of <see cref="AsianLanguages"/> (none without a controller).</summary>
    public static bool IsAsian(string code) => _instance != null && Array.IndexOf(_instance.AsianLanguages, code) >= 0;

    /// <summary>The translation of a term in the current language with the session's parameters applied.</summary>
    public static string GetTranslation(string term) => LocalizationManager.GetTranslation(term) ?? "";
}
