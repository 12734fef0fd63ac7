using Toolkit;

namespace Duovel;

/// <summary>
/// Makes the texts that screens wrote once when they were built follow a change of language
/// while the app runs: a label with no <see cref="Localize"/> of its own whose text is a term's
/// text in the language left behind (or its English text, which stands where that language lacks
/// the term) gets the term's text in the new language. Texts with parameters and texts that are
/// no term (names, answers, counts) stay as they are; screens that set their texts when shown do
/// so again anyway.
/// </summary>
public class LanguageFollower : Component
{
    private string _code = "";

    protected override void Awake()
    {
        _code = LocalizationManager.CurrentLanguageCode;
        LocalizationManager.OnLocalizeEvent += Follow;
    }

    protected override void OnDestroy() => LocalizationManager.OnLocalizeEvent -= Follow;

    private void Follow()
    {
        var from = _code;
        var to = LocalizationManager.CurrentLanguageCode;
        _code = to;
        if (from == to || UiScene.Current != Scene) return;
        var terms = TermsByText(from);
        foreach (var label in SceneObject.GetComponentsInChildren<Label>(includeInactive: true))
        {
            if (label.SceneObject.GetComponent<Localize>() != null) continue;
            var text = label.Text;
            if (string.IsNullOrEmpty(text) || !terms.TryGetValue(text, out var term)) continue;
            if (LocalizationManager.TryGetRaw(to, term, out var now) || LocalizationManager.TryGetRaw(LocalizationManager.FallbackCode, term, out now))
                label.Text = now;
        }
    }

    /// <summary>Each text of the language's table (and, where it lacks a term, the English one) with its term.</summary>
    internal static Dictionary<string, string> TermsByText(string code)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var term in LocalizationManager.Terms(code))
            if (LocalizationManager.TryGetRaw(code, term, out var text) && Plain(text)) map.TryAdd(text, term);
        foreach (var term in LocalizationManager.Terms(LocalizationManager.FallbackCode))
            if (!LocalizationManager.TryGetRaw(code, term, out _) && LocalizationManager.TryGetRaw(LocalizationManager.FallbackCode, term, out var text) && Plain(text))
                map.TryAdd(text, term);
        return map;
    }

    // Texts with parameters show differently from their raw form and cannot be recognised.
    private static bool Plain(string text) => text.Length > 0 && !text.Contains("{[", StringComparison.Ordinal) && !text.Contains("{0", StringComparison.Ordinal);
}
