/*
 * Gives tests named text values from the profile and settings state, redirects data exports, and
 * plays the user's part in a browser sign-in. PlayBrowser has to run before the app opens a
 * sign-in page, because it swaps the providers and the hook that opens the page. The sign-in then
 * runs on a pool thread, so a test goes on running frames and polls BrowserPlayed for the outcome.
 */
namespace Duovel.Testing;

public sealed partial class AppDriver
{
    public string? Profile(string name) => name switch
    {
        "id" => DataController.playerProfile.value?.id,
        "email" => DataController.playerProfile.value?.email,
        "token" => DataController.accessToken,
        "language" => LocalizationManager.CurrentLanguageCode,
        "notifications" => DataController.notifications.value ? "true" : "false",
        "settingsSave" => (_app?.Settings.Submit?.Interactable ?? false) ? "true" : "false",
        "partnerPicture" => DataController.partnerProfile.value?.profile_picture,
        "picture" => DataController.playerProfile.value?.profile_picture,
        _ => throw new ArgumentException($"Unknown profile value '{name}'.", nameof(name)),
    };

    public void ExportTo(string folder) => DataExport.Folder = folder;

    /// <summary>
    /// Redirects are not followed, so the post's Location header can be read and requested as a
    /// separate step.
    /// </summary>
    private static readonly HttpClient Browser = new(new HttpClientHandler { AllowAutoRedirect = false });
    private int _browserDone;
    private string? _browserError;

    public void PlayBrowser(string backendUrl, string name, string email)
    {
        (FacebookController.Provider, AppleController.Provider) = SocialProvider.StandIn(backendUrl);
        BrowserSignIn.Open = url =>
        {
            _ = Task.Run(async () =>
            {
                try
                {
                    var page = await Browser.GetStringAsync(url);
                    if (!page.Contains("Local test sign-in", StringComparison.Ordinal)) throw new InvalidOperationException("not the stand-in page");
                    // The page's hidden fields go back with the post, HTML-decoded; name and email
                    // are then added or overwritten.
                    var form = System.Text.RegularExpressions.Regex.Matches(page, "<input type=\"hidden\" name=\"([a-z_]+)\" value=\"([^\"]*)\">")
                        .ToDictionary(m => m.Groups[1].Value, m => System.Net.WebUtility.HtmlDecode(m.Groups[2].Value));
                    form["name"] = name;
                    form["email"] = email;
                    using var posted = await Browser.PostAsync(url.Split('?')[0], new FormUrlEncodedContent(form));
                    var home = posted.Headers.Location ?? throw new InvalidOperationException("no redirect: " + (int)posted.StatusCode);
                    // GetStringAsync throws on a non-success status, a further redirect included,
                    // so the counter rises only once the target has answered.
                    await Browser.GetStringAsync(home);
                    Interlocked.Increment(ref _browserDone);
                }
                catch (Exception e)
                {
                    _browserError = e.Message;
                }
            });
            return true;
        };
    }

    public (int Done, string? Error) BrowserPlayed() => (_browserDone, _browserError);
}
