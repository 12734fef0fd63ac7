using Toolkit;

namespace Duovel;

/// <summary>What a consent request is made with.</summary>
/// <param name="TagForUnderAgeOfConsent">The user is under the age of consent.</param>
/// <param name="TestDeviceHashedIds">Devices (hashed ids, 32 hexadecimal digits) that count as in the EEA.</param>
public sealed record ConsentRequestParameters(bool TagForUnderAgeOfConsent, IReadOnlyList<string> TestDeviceHashedIds);

/// <summary>
/// The consent platform the start-up step asks: it brings the consent information up to date and
/// shows the consent form where it is required. Its callbacks may come on any thread.
/// </summary>
public interface IConsentPlatform
{
    /// <summary>Brings the consent information up to date; <paramref name="done"/> gets null, or the error.</summary>
    void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<string?> done);

    /// <summary>
    /// Shows the consent form under <paramref name="parent"/> when it is required;
    /// <paramref name="dismissed"/> gets null once it was answered (or was not needed), or the form's error.
    /// </summary>
    void LoadAndShowConsentFormIfRequired(SceneObject parent, Action<string?> dismissed);
}
