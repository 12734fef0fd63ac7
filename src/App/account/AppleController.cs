using System.Text.Json;
using Duovel.Model;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// Sign in with Apple over our browser sign-in: the authorisation code becomes the social token
/// (the backend redeems it), and the given name and e-mail that come with it only prefill the
/// profile form. Without a configured provider a login ends at once as a failure.
/// </summary>
public class AppleController : Component
{
    public static AppleController? _instance;

    /// <summary>Where the sign-in goes; set by the host. None: Sign in with Apple is not offered.</summary>
    public static SocialProvider? Provider;

    public UiEvent OnCommence = new();
    public UiEvent OnComplete = new();

    private CancellationTokenSource? _pending;

    public static bool IsSupported => Provider != null;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        _pending?.Cancel();
        if (_instance == this) _instance = null;
    }

    /// <summary>Starts the sign-in; <paramref name="onAuthentication"/> gets the user's details, or none on a failure.</summary>
    public static void Login(Action<User?> onAuthentication)
    {
        var self = _instance;
        var provider = Provider;
        if (self == null) return;
        self.OnCommence.Invoke();
        if (provider == null)
        {
            self.OnComplete.Invoke();
            onAuthentication(null);
            return;
        }
        self._pending?.Cancel();
        var pending = self._pending = new CancellationTokenSource();
        var queue = UiScene.Current!.MainThread;
        Task.Run(async () =>
        {
            SocialAuthorization? answer = null;
            try
            {
                answer = await BrowserSignIn.AuthorizeAsync(provider, pending.Token);
            }
            catch (Exception e) when (e is System.Net.HttpListenerException or OperationCanceledException)
            {
                DataController.Log("Apple sign-in failed: " + e.Message, true);
            }
            queue.Post(() =>
            {
                self.OnComplete.Invoke();
                if (answer == null)
                {
                    onAuthentication(null);
                    return;
                }
                DataController.ssoToken = answer.Code;
                onAuthentication(ReadUser(answer.User));
            });
        });
    }

    public static void Cancel() => _instance?._pending?.Cancel();

    /// <summary>The user details Apple sends with the first code ({"name", "email"}); either may be missing.</summary>
    public static User ReadUser(string? json)
    {
        var user = new User { name = "", email = "" };
        if (string.IsNullOrEmpty(json)) return user;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return user;
            if (doc.RootElement.TryGetProperty("name", out var n))
                user.name = n.ValueKind == JsonValueKind.String ? n.GetString() ?? ""
                    : n.ValueKind == JsonValueKind.Object && n.TryGetProperty("firstName", out var f) ? f.GetString() ?? "" : "";
            if (doc.RootElement.TryGetProperty("email", out var e) && e.ValueKind == JsonValueKind.String) user.email = e.GetString() ?? "";
        }
        catch (JsonException)
        {
        }
        return user;
    }
}
