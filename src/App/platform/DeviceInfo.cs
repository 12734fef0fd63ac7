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
}
