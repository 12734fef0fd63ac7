using Core;

namespace Duovel;

/// <summary>
/// Detects the first start of a fresh install: a device without a stored user id records the
/// running version as its install version and reports the first open once.
/// </summary>
public class SettingsUsers : SettingsBase
{
    public enum Key
    {
        IfFirstInitialization = 0,
        InstallVersion = 1,
    }

    public bool isFirstInitialization;

    private string Name(Key key) => uniqueRepositoryIdentifier + key;

    protected override void InitializeInherit()
    {
        bool first = PlayerPrefs.GetInt(Name(Key.IfFirstInitialization), 1) > 0;
        if (!first || PlayerPrefs.GetString("id", "").Length > 0) return;
        PlayerPrefs.SetInt(Name(Key.IfFirstInitialization), 0);
        PlayerPrefs.SetString(Name(Key.InstallVersion), DeviceInfo.appVersion);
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
        var stored = PlayerPrefs.GetString(Name(Key.InstallVersion), "");
        return stored.Length > 0 ? stored : DeviceInfo.appVersion;
    }
}
