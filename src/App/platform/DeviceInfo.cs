using System.Runtime.InteropServices;
using Core;

namespace Duovel;

/// <summary>What the device says about itself and the UI's language, for the request headers.</summary>
public static class DeviceInfo
{
    /// <summary>The code of the app's current UI language ("en", "da", ...); the localisation sets it.</summary>
    public static string languageCode = "en";

    public static string appVersion => Kavrin_Helper.GetVersionText();

    public static string operatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The plain preference that holds <see cref="installId"/>.</summary>
    public const string InstallIdKey = "install_id";

    /// <summary>
    /// A random id of this install, made on first use and kept in the preferences (deleting the
    /// app's data makes a new one). It names no person; the backend uses it to keep the device in
    /// one A/B variant.
    /// </summary>
    public static string installId
    {
        get
        {
            var id = PlayerPrefs.GetString(InstallIdKey, "");
            if (id.Length == 0)
            {
                id = Guid.NewGuid().ToString("N");
                PlayerPrefs.SetString(InstallIdKey, id);
            }
            return id;
        }
    }
}
