namespace Duovel.Testing;

public partial interface IAppDriver
{
    /// <summary>
    /// A value of the signed-in profile: "id", "email", "token" (the session's access token),
    /// "language" (the UI language in force), "notifications" (the push switch), "settingsSave"
    /// (whether the settings screen offers Save), "picture" and "partnerPicture" (the profiles'
    /// picture addresses).
    /// </summary>
    string? Profile(string name);

    /// <summary>Where "Export my data" saves its file.</summary>
    void ExportTo(string folder);

    /// <summary>
    /// Points the app's social sign-in buttons at the backend's stand-in, and plays the person at
    /// the browser for every sign-in that follows: reads the page, fills in <paramref name="name"/>
    /// and <paramref name="email"/>, and follows the redirect home. Answers how many pages it served.
    /// </summary>
    void PlayBrowser(string backendUrl, string name, string email);

    /// <summary>How many sign-ins the played browser completed, and the last failure of one, if any.</summary>
    (int Done, string? Error) BrowserPlayed();
}
