using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Core;

namespace Duovel;

/// <summary>
/// The app's texts in its eight languages: the current language (name and code), the
/// translation of a term, the named parameters that texts insert as "{[NAME]}", and events
/// for a change of language or of a parameter.
/// <para>Each language's term table is a JSON object embedded in the assembly
/// (terms/&lt;code&gt;.json, and terms/&lt;feature&gt;/&lt;feature&gt;.&lt;code&gt;.json per feature). A term missing from the current language falls back to English.</para>
/// </summary>
public static class LocalizationManager
{
    /// <summary>A language the app speaks: its English name and its two-letter code.</summary>
    public readonly record struct Language(string Name, string Code);

    public static readonly IReadOnlyList<Language> Languages =
    [
        new("English", "en"), new("Danish", "da"), new("German", "de"), new("French", "fr"),
        new("Swedish", "sv"), new("Dutch", "nl"), new("Spanish", "es"), new("Portuguese", "pt"),
    ];

    public const string FallbackCode = "en";

    private static readonly Dictionary<string, Dictionary<string, string>> s_tables = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> s_parameters = new(StringComparer.Ordinal);
    private static Language s_current = PickStartLanguage();

    /// <summary>Raised after the language changed (localised texts redraw themselves).</summary>
    public static event Action? OnLocalizeEvent;

    /// <summary>Raised after a parameter changed (texts that insert parameters redraw themselves).</summary>
    public static event Action? OnParametersChanged;

    /// <summary>The English name of the current language ("English", "Danish", ...).</summary>
    public static string CurrentLanguage
    {
        get => s_current.Name;
        set
        {
            foreach (var l in Languages)
                if (string.Equals(l.Name, value, StringComparison.OrdinalIgnoreCase)) { SetLanguage(l); return; }
            EngineLog.Warning("Unknown language: " + value);
        }
    }

    /// <summary>The two-letter code of the current language ("en", "da", ...).</summary>
    public static string CurrentLanguageCode
    {
        get => s_current.Code;
        set
        {
            foreach (var l in Languages)
                if (string.Equals(l.Code, value, StringComparison.OrdinalIgnoreCase)) { SetLanguage(l); return; }
            EngineLog.Warning("Unknown language code: " + value);
        }
    }

    /// <summary>The culture of the current language (dates and numbers in its conventions).</summary>
    public static CultureInfo CurrentCulture => CultureInfo.GetCultureInfo(s_current.Code);

    public static bool HasLanguage(string code)
    {
        foreach (var l in Languages) if (l.Code == code) return true;
        return false;
    }

    private static void SetLanguage(Language l)
    {
        if (l == s_current) return;
        s_current = l;
        DeviceInfo.languageCode = l.Code;
        OnLocalizeEvent?.Invoke();
    }

    // The device's language when the app speaks it, English otherwise.
    private static Language PickStartLanguage()
    {
        var code = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        var pick = Languages[0];
        foreach (var l in Languages) if (l.Code == code) pick = l;
        DeviceInfo.languageCode = pick.Code;
        return pick;
    }

    // ---------------------------------------------------------------- terms

    /// <summary>
    /// The text of <paramref name="term"/> in the current language (English when that language
    /// lacks it) with the parameters inserted; none when no table has the term.
    /// </summary>
    public static string? GetTranslation(string? term, bool applyParameters = true) =>
        TryGetTranslation(term, out var text, applyParameters) ? text : null;

    public static bool TryGetTranslation(string? term, out string text, bool applyParameters = true)
    {
        text = "";
        if (string.IsNullOrEmpty(term)) return false;
        if (!TryGetRaw(s_current.Code, term, out var raw) && !TryGetRaw(FallbackCode, term, out raw)) return false;
        text = applyParameters ? ApplyParameters(raw) : raw;
        return true;
    }

    /// <summary>The term's text in one language only, without fallback or parameters.</summary>
    public static bool TryGetRaw(string code, string term, out string text)
    {
        var table = Table(code);
        if (table != null && table.TryGetValue(term, out var t)) { text = t; return true; }
        text = "";
        return false;
    }

    /// <summary>Every term of a language's table.</summary>
    public static IReadOnlyCollection<string> Terms(string code) => (IReadOnlyCollection<string>?)Table(code)?.Keys ?? [];

    private static Dictionary<string, string>? Table(string code)
    {
        lock (s_tables)
        {
            if (s_tables.TryGetValue(code, out var table)) return table;
            table = Load(code);
            if (table != null) s_tables[code] = table;
            return table;
        }
    }

    private static Dictionary<string, string>? Load(string code)
    {
        // A language's terms come from its main table (terms/<code>.json) plus one table per feature
        // (terms/<feature>/<feature>.<code>.json), so each feature keeps its own words beside the others'.
        var asm = typeof(LocalizationManager).Assembly;
        Dictionary<string, string>? table = null;
        var suffix = "." + code + ".json";
        foreach (var name in asm.GetManifestResourceNames())
        {
            if (!name.StartsWith("Duovel.terms.", StringComparison.Ordinal) || !name.EndsWith(suffix, StringComparison.Ordinal)) continue;
            using var stream = asm.GetManifestResourceStream(name);
            if (stream == null) continue;
            var part = JsonSerializer.Deserialize<Dictionary<string, string>>(stream);
            if (part == null) continue;
            table ??= new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, text) in part) table[key] = text;
        }
        return table;
    }

    // ---------------------------------------------------------------- parameters

    /// <summary>Sets a named parameter; texts insert it where they say "{[NAME]}".</summary>
    public static void SetParameter(string name, string? value)
    {
        value ??= "";
        if (s_parameters.TryGetValue(name, out var old) && old == value) return;
        s_parameters[name] = value;
        OnParametersChanged?.Invoke();
    }

    /// <summary>
    /// The value of a parameter: one set here, else one the session keeps
    /// (<see cref="DataController.paramsManager"/>: "PLAYER", "PARTNER", "YOUR_PARTNER", "SECRET").
    /// </summary>
    public static string? GetParameter(string name)
    {
        if (s_parameters.TryGetValue(name, out var v)) return v;
        HookSession();
        return DataController.paramsManager?.GetParameterValue(name);
    }

    private static LocalizationParams? s_hooked;

    /// <summary>Passes the session's parameter changes on as <see cref="OnParametersChanged"/>.</summary>
    internal static void HookSession()
    {
        var session = DataController.paramsManager;
        if (ReferenceEquals(session, s_hooked)) return;
        if (s_hooked != null) s_hooked.Changed -= OnSessionParameter;
        s_hooked = session;
        if (session != null) session.Changed += OnSessionParameter;
    }

    private static void OnSessionParameter(string name) => OnParametersChanged?.Invoke();

    /// <summary>Replaces every "{[NAME]}" of a known parameter; unknown ones stay as they are.</summary>
    public static string ApplyParameters(string text)
    {
        int start = text.IndexOf("{[", StringComparison.Ordinal);
        if (start < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        int pos = 0;
        while (start >= 0)
        {
            int end = text.IndexOf("]}", start + 2, StringComparison.Ordinal);
            if (end < 0) break;
            var name = text.Substring(start + 2, end - start - 2);
            if (GetParameter(name) is { } value)
            {
                sb.Append(text, pos, start - pos).Append(value);
                pos = end + 2;
            }
            start = text.IndexOf("{[", end + 2, StringComparison.Ordinal);
        }
        sb.Append(text, pos, text.Length - pos);
        return sb.ToString();
    }

    /// <summary>Forgets every parameter (a sign-out; tests).</summary>
    public static void ClearParameters()
    {
        if (s_parameters.Count == 0) return;
        s_parameters.Clear();
        OnParametersChanged?.Invoke();
    }
}
