/*
 * Runs a social login from start to finish and hands the results back through two callbacks. Login
 * captures the instance, the provider and the scene's queue, then LogInAsync does the browser and
 * token steps in a background task. Its result is posted to the queue, where LoggedIn stores the
 * token and starts the profile and picture requests as two separate tasks. Each request posts its
 * own result back to the queue, so callbacks and events run there and not in the tasks. One
 * cancellation source covers the whole chain.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Duovel.Model;
using Toolkit;
using Toolkit.Imaging;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The Facebook login and the two profile calls, over our browser sign-in: the authorisation
/// code is redeemed for an access token (kept as the social token), then the profile ("id",
/// "first_name", "email") and the large picture are read. One instance; its callbacks are
/// class-wide. Without a configured provider the controller is not initialised and a login does
/// nothing.
/// </summary>
public class FacebookController : Component
{
    public static FacebookController? _instance;

    /// <summary>Where the sign-in goes; set by the host. None: Facebook sign-in is not offered.</summary>
    public static SocialProvider? Provider;

    public static readonly string[] ReadPermissions = ["public_profile", "email"];

    public UiEvent OnCommence = new();
    public UiEvent OnComplete = new();

    /// <summary>
    /// Replaced by each Login call. LoggedIn copies both into locals first, so requests already
    /// under way keep the callbacks they started with.
    /// </summary>
    private static Action<User?>? _onProfile;
    private static Action<Picture?>? _onPicture;
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    /// <summary>
    /// Belongs to the latest login. The next Login, Cancel and OnDestroy each cancel it, which
    /// stops the browser wait, the token exchange or the two reads, whichever is running.
    /// </summary>
    private CancellationTokenSource? _pending;

    public static bool IsInitialized => _instance != null && Provider != null;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        _pending?.Cancel();
        // Cleared only while it still points here: if another instance has registered itself in
        // Awake since, that one stays in place.
        if (_instance == this) _instance = null;
    }

    /// <summary>Starts the login; <paramref name="onProfile"/> gets the profile or none, <paramref name="onPicture"/> the picture or none.</summary>
    public static void Login(Action<User?>? onProfile, Action<Picture?>? onPicture)
    {
        _onProfile = onProfile;
        _onPicture = onPicture;
        var self = _instance;
        var provider = Provider;
        // Returns before OnCommence, so without an instance or provider neither an event nor a
        // callback fires.
        if (self == null || provider == null) return;
        self.OnCommence.Invoke();
        self._pending?.Cancel();
        var pending = self._pending = new CancellationTokenSource();
        // Read before the task starts, so the background work already holds the queue it must post
        // to.
        var queue = UiScene.Current!.MainThread;
        Task.Run(async () =>
        {
            var token = await LogInAsync(provider, pending.Token);
            queue.Post(() => self.LoggedIn(provider, token, queue, pending.Token));
        });
    }

    /// <summary>Gives up a login still waiting for the browser.</summary>
    public static void Cancel() => _instance?._pending?.Cancel();

    /// <summary>
    /// Gives the access token, or null when there is no authorisation code, no token address, a
    /// refusing status or no "access_token" in the answer. Cancellation is caught here too, so it
    /// is logged and ends as null like a failed request.
    /// </summary>
    private static async Task<string?> LogInAsync(SocialProvider provider, CancellationToken ct)
    {
        try
        {
            var code = await BrowserSignIn.AuthorizeAsync(provider, ct);
            if (code == null || provider.TokenUrl == null) return null;
            // The verifier proves that this client began the sign-in, and the redirect address has
            // to match the one the code was issued for; no client secret is sent.
            using var form = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["grant_type"] = "authorization_code", ["code"] = code.Code, ["redirect_uri"] = code.RedirectUri,
                ["client_id"] = provider.ClientId, ["code_verifier"] = code.Verifier,
            });
            using var answer = await Http.PostAsync(provider.TokenUrl, form, ct);
            if (!answer.IsSuccessStatusCode) return null;
            using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync(ct));
            return doc.RootElement.TryGetProperty("access_token", out var t) ? t.GetString() : null;
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException or OperationCanceledException)
        {
            DataController.Log("Facebook login failed: " + e.Message, true);
            return null;
        }
    }

    /// <summary>
    /// Runs from the queue with the outcome of LogInAsync. A null or empty token answers both
    /// callbacks with null.
    /// </summary>
    private void LoggedIn(SocialProvider provider, string? token, MainThreadQueue queue, CancellationToken ct)
    {
        var onProfile = _onProfile;
        var onPicture = _onPicture;
        if (string.IsNullOrEmpty(token))
        {
            // Cancelled or failed.
            OnComplete.Invoke();
            onProfile?.Invoke(null);
            onPicture?.Invoke(null);
            return;
        }
        // Stored before the profile is requested, because the profile callback in LoginSSO builds
        // its backend exchange from this value.
        DataController.ssoToken = token;
        // The profile is read only when somebody wants it and the provider has an address for it.
        if (onProfile != null && provider.ProfileUrl != null)
        {
            Task.Run(async () =>
            {
                var (json, error) = await GetAsync(provider.ProfileUrl + "?fields=id,first_name,email", token, ct);
                queue.Post(() =>
                {
                    if (error != null) throw new InvalidOperationException("Facebook Profile API Error: " + error);
                    // GetAsync fills exactly one of its two values, so the text is present once
                    // the error has been ruled out.
                    var user = ReadProfile(json!);
                    OnComplete.Invoke();
                    onProfile(user);
                });
            });
        }
        // Independent of the profile request; either answer may arrive first.
        if (onPicture != null && provider.PictureUrl != null)
        {
            Task.Run(async () =>
            {
                Picture? picture = null;
                string? error;
                try
                {
                    using var request = new HttpRequestMessage(HttpMethod.Get, provider.PictureUrl + "?type=large");
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                    using var answer = await Http.SendAsync(request, ct);
                    var bytes = await answer.Content.ReadAsByteArrayAsync(ct);
                    // The error is null only when the status is a success and the bytes decode as
                    // a picture. A 404 gives "404 " and the start of the body; a 200 with an
                    // undecodable body gives "200 " and its start.
                    error = answer.IsSuccessStatusCode && PictureCodec.TryDecode(bytes, out picture, out var why) ? null : $"{(int)answer.StatusCode} {Text(bytes)}";
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException)
                {
                    error = e.Message;
                }
                queue.Post(() =>
                {
                    if (error != null) throw new InvalidOperationException("Facebook Picture API Error: " + error);
                    onPicture(picture);
                });
            });
        }
    }

    /// <summary>
    /// Keeps error messages short: a body of 5000 bytes contributes its first 200. The cut counts
    /// bytes, so a multi-byte character at the edge may come out garbled.
    /// </summary>
    private static string Text(byte[] bytes) => bytes.Length > 200 ? System.Text.Encoding.UTF8.GetString(bytes, 0, 200) : System.Text.Encoding.UTF8.GetString(bytes);

    /// <summary>
    /// Network failures and cancellation come back as the error text instead of being thrown; a
    /// refusing status gives its number followed by the body.
    /// </summary>
    private static async Task<(string? Json, string? Error)> GetAsync(string url, string token, CancellationToken ct)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var answer = await Http.SendAsync(request, ct);
            var text = await answer.Content.ReadAsStringAsync(ct);
            return answer.IsSuccessStatusCode ? (text, null) : (null, $"{(int)answer.StatusCode} {text}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException)
        {
            return (null, e.Message);
        }
    }

    /// <summary>The social profile of a Graph "/me" answer: a missing value gives the empty text.</summary>
    public static User ReadProfile(string json)
    {
        using var doc = JsonDocument.Parse(json);
        // A null or a number counts as missing too. For {"id":"7","first_name":"Ann"} the user
        // gets social_id "7", name "Ann" and an empty email.
        string S(string key) => doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
        return new User { name = S("first_name"), social_id = S("id"), email = S("email") };
    }
}
