using System.Globalization;

namespace Duovel;

/// <summary>
/// The user's answer to the ads consent form, kept with the profile (its preferences), and whether
/// the law asks for one here: for a user in the EEA (the account says so, or the device's region
/// is there) or where the test setting <see cref="Geography"/> forces it.
/// </summary>
public static class AdsConsent
{
    public enum Answer
    {
        None = 0,
        Accepted = 1,
        Rejected = 2,
        Chosen = 3,
    }

    /// <summary>How the device's place is judged: by its region, or forced either way (tests, demos).</summary>
    public enum DebugGeography
    {
        Device = 0,
        EEA = 1,
        NotEEA = 2,
    }

    public const string AnswerKey = "ads_consent";
    public const string PersonalisedKey = "ads_consent_personalised";
    public const string MeasurementKey = "ads_consent_measurement";

    /// <summary>Test setting: where the device counts as being.</summary>
    public static DebugGeography Geography = DebugGeography.Device;

    /// <summary>The device's region (two letters); the culture's when not set.</summary>
    public static string? Region;

    /// <summary>Raised after a new answer was stored.</summary>
    public static event Action? Changed;

    // The EEA, and the countries beside it with the same rule for personalised ads.
    private static readonly HashSet<string> ConsentRegions = new(StringComparer.OrdinalIgnoreCase)
    {
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT",
        "LU", "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "IS", "LI", "NO", "CH", "GB",
    };

    public static Answer Current => Enum.TryParse<Answer>(PlayerPrefs.GetString(AnswerKey, ""), out var a) && Enum.IsDefined(a) ? a : Answer.None;

    public static bool Answered => Current != Answer.None;

    /// <summary>
    /// Personalised ads are allowed: the user said yes to them, or was never asked because no
    /// consent is needed here. Where consent is needed and not given, ads are non-personalised.
    /// </summary>
    public static bool Personalised => Answered ? PlayerPrefs.GetInt(PersonalisedKey, 0) == 1 : !IsRequired();

    /// <summary>Measuring how ads do is allowed (on the same terms as <see cref="Personalised"/>).</summary>
    public static bool Measurement => Answered ? PlayerPrefs.GetInt(MeasurementKey, 0) == 1 : !IsRequired();

    /// <summary>The law asks for the user's consent before personalised ads or measurement.</summary>
    public static bool IsRequired() => Geography switch
    {
        DebugGeography.EEA => true,
        DebugGeography.NotEEA => false,
        _ => DataController.playerProfile.value?.european_citizen == true || InConsentRegion(DeviceRegion()),
    };

    public static bool InConsentRegion(string? region) => region != null && ConsentRegions.Contains(region);

    /// <summary>The form must be shown: consent is needed here and the user has not answered yet.</summary>
    public static bool FormRequired() => IsRequired() && !Answered;

    public static void Store(Answer answer, bool personalised, bool measurement)
    {
        PlayerPrefs.SetInt(PersonalisedKey, personalised ? 1 : 0);
        PlayerPrefs.SetInt(MeasurementKey, measurement ? 1 : 0);
        PlayerPrefs.SetString(AnswerKey, answer.ToString());
        PlayerPrefs.Save();
        Changed?.Invoke();
    }

    public static string? DeviceRegion()
    {
        if (!string.IsNullOrEmpty(Region)) return Region;
        try
        {
            var name = CultureInfo.CurrentCulture.Name;
            return name.Length == 0 ? null : new RegionInfo(name).TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            // A neutral culture ("de") names no region.
            return null;
        }
    }
}
