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
}
