using Core;
using Toolkit;

namespace Duovel;

/// <summary>
/// Keeps the chosen UI language across restarts. At start-up the language asked for by the host
/// (a start-up option) wins, then the one stored on the device, then the device's own; from then
/// on every change of language while the app runs is stored, whoever makes it (the settings
/// screen, a start-up option).
/// </summary>
public class LanguageKeeper : Component
{
    /// <summary>A language code the host asks to start in; none keeps the stored one.</summary>
    public static string? Requested;

    /// <summary>Sets the start-up language; call with the app's scene current, before its screens are built.</summary>
    public static void Restore()
    {
        var users = GameEngineBase.GetSettings<SettingsUsers>();
        var code = Requested;
        Requested = null;
        if (!string.IsNullOrEmpty(code) && LocalizationManager.HasLanguage(code))
        {
            LocalizationManager.CurrentLanguageCode = code;
            users.SetLanguage(code);
            return;
        }
        var stored = users.GetLanguage();
        if (stored.Length > 0 && LocalizationManager.HasLanguage(stored)) LocalizationManager.CurrentLanguageCode = stored;
    }

    protected override void Awake() => LocalizationManager.OnLocalizeEvent += Keep;

    protected override void OnDestroy() => LocalizationManager.OnLocalizeEvent -= Keep;

    private void Keep()
    {
        if (UiScene.Current != Scene) return; // another app's scene in the same process
        GameEngineBase.GetSettings<SettingsUsers>().SetLanguage(LocalizationManager.CurrentLanguageCode);
    }
}
