namespace Duovel;

/// <summary>
/// How the app's ads start. They are off until the host switches them on: the desktop window does,
/// hosts that drive the app for tests do only for the journeys about ads (the others see no ad and
/// no consent form), and may pick the consent geography with <see cref="AdsConsent.Geography"/>.
/// </summary>
public static class AdsSetup
{
    /// <summary>Whether the consent step runs and the ad bridge starts.</summary>
    public static bool Enabled;

    /// <summary>Starts the ad network in test mode, with the debugging overlay open after the start.</summary>
    public static bool TestMode;
}
