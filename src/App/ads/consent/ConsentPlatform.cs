using System.Security.Cryptography;
using System.Text;
using Toolkit;

namespace Duovel;

/// <summary>
/// Our consent platform: the requirement comes from <see cref="AdsConsent"/> (the account, the
/// device's region, the test setting), the form is our <see cref="ConsentForm"/>.
/// </summary>
public sealed class ConsentPlatform : IConsentPlatform
{
    public void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<string?> done)
    {
        // A listed test device counts as being in the EEA for this run.
        if (parameters.TestDeviceHashedIds.Contains(HashedDeviceId(), StringComparer.OrdinalIgnoreCase))
            AdsConsent.Geography = AdsConsent.DebugGeography.EEA;
        done(null);
    }

    public void LoadAndShowConsentFormIfRequired(SceneObject parent, Action<string?> dismissed)
    {
        if (!AdsConsent.FormRequired())
        {
            dismissed(null);
            return;
        }
        ConsentForm.Build(parent, closable: false, _ => dismissed(null));
    }

    /// <summary>This device's id as test devices are listed: MD5 of the install id, 32 hexadecimal digits.</summary>
    public static string HashedDeviceId() => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(DeviceInfo.installId)));
}
