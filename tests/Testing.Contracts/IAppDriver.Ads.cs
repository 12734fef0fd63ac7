namespace Duovel.Testing;

public partial interface IAppDriver
{
    /// <summary>
    /// Starts the whole app with its ads on, the consent geography being "EEA", "NotEEA" or
    /// "Device". The consent form, when due, is up before the main screen.
    /// </summary>
    void StartWithAds(string profileFolder, string serverUrl, string geography);

    /// <summary>Signs the started app in as the account, the way a PIN log-in leaves the session (with the account's EEA flag), and goes on to the launchpad.</summary>
    void SignIn(string userId, string token, string email, string name, bool europeanCitizen = false);

    /// <summary>
    /// The ads' state: "shown" (the full-window ad's format, or null), "canClose", "closeVisible",
    /// "reward" (the rewarded ad's text), "banner", "consent" (the consent form's page, or null),
    /// "loaded" (the main screen is built), "initialized", "interLoaded", "rewardedLoaded",
    /// "appOpenReady", "showingAd", "count:PLACE" (the request counter), "session", "analytics"
    /// (the analytics file's path), "debug" (the debugging overlay's text, or null).
    /// </summary>
    string? Ads(string name);

    /// <summary>
    /// Acts on the ads as a user does, by tapping: "consent:Accept|Reject|Choose|Save|Back",
    /// "consent:toggle:Personalised|Measurement", "close", "open", "skip"; or as the app does:
    /// "rewarded:PLACE" (asks for a rewarded ad), "debug" (opens the debugging overlay), "banner".
    /// </summary>
    void AdsAction(string action);
}
