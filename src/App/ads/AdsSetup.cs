namespace Duovel;

/// <summary>
/// How the app's ads start. Hosts that drive the app for tests switch the ads off (their journeys
/// see no ad and no consent form) or pick the consent geography with <see cref="AdsConsent.Geography"/>.
/// </summary>
public static class AdsSetup
{
    /// <summary>Whether the consent step runs and the ad bridge starts.</summary>
    public static bool Enabled = true;

    /// <summary>Starts the ad network in test mode, with the debugging overlay open after the start.</summary>
    public static bool TestMode;
}
