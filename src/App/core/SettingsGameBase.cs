using Core;

namespace Duovel;

/// <summary>The app's own base of settings stores; it adds the platform the build was made for.</summary>
public abstract class SettingsGameBase : SettingsBase
{
    public enum OsType
    {
        Android = 0,
        iOS = 1,
        Other = 2,
    }

    protected override void InitializeInherit()
    {
    }

    public static OsType GetOsType()
    {
        if (OperatingSystem.IsAndroid()) return OsType.Android;
        if (OperatingSystem.IsIOS()) return OsType.iOS;
        return OsType.Other;
    }
}
