using Core;

namespace Duovel;

/// <summary>
/// What the device knows about its install: whether this is the first start of a fresh install
/// (which records the running version as the install version and reports the first open once),
/// and the UI language the user chose.
/// </summary>
public class SettingsUsers : SettingsBase
{
    public enum Key
    {
        IfFirstInitialization = 0,
        InstallVersion = 1,
        Language = 2,
    }

    /// <summary>Set for the run that found a fresh install.</summary>
    public bool isFirstInitialization;

    protected override void InitializeInherit()
    {
        MoveEarlierPlainEntries();
        if (!GetPref(Key.IfFirstInitialization, true) || PlayerPrefs.GetString("id", "").Length > 0) return;
        SetPref(Key.IfFirstInitialization, false);
        SetPref(Key.InstallVersion, DeviceInfo.appVersion);
        isFirstInitialization = true;
    }

    protected override void InitializeInheritPost()
    {
        if (isFirstInitialization)
            AnalyticsController.LogEvent("user_first_open", new Dictionary<string, object?> { ["version"] = DeviceInfo.appVersion });
    }

    /// <summary>The version first installed, or the running one when none is stored.</summary>
    public string GetInstallVersion()
    {
        var stored = GetPref(Key.InstallVersion, "");
        return string.IsNullOrEmpty(stored) ? DeviceInfo.appVersion : stored;
    }

    /// <summary>The code of the UI language the user chose ("de", ...), or the empty text when none was chosen.</summary>
    public string GetLanguage() => GetPref(Key.Language, "");

    /// <summary>Keeps the chosen UI language for the next starts.</summary>
    public void SetLanguage(string code) => SetPref(Key.Language, code ?? "");

    // Builds before the enciphered store kept these two entries in the clear; they move over once,
    // so an install is not taken for a fresh one.
    private void MoveEarlierPlainEntries()
    {
        var first = uniqueRepositoryIdentifier + Key.IfFirstInitialization;
        var version = uniqueRepositoryIdentifier + Key.InstallVersion;
        if (PlayerPrefs.HasKey(first))
        {
            SetPref(Key.IfFirstInitialization, PlayerPrefs.GetInt(first, 1) > 0);
            PlayerPrefs.DeleteKey(first);
        }
        if (PlayerPrefs.HasKey(version))
        {
            SetPref(Key.InstallVersion, PlayerPrefs.GetString(version, ""));
            PlayerPrefs.DeleteKey(version);
        }
    }
}
