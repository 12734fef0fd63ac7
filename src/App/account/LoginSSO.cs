using System.Collections;
using System.Text.Json;
using Duovel.Model;
using Toolkit;
using Toolkit.Imaging;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The social sign-in flow for both providers, between the platform controllers, the backend, the
/// PIN popup and the profile form: a complete account only chooses a PIN, an incomplete one goes
/// through the profile form prefilled from the social profile. Either way the account ends with a
/// PIN, and later starts log in with the PIN alone.
/// </summary>
public class LoginSSO : Component
{
    public CreatePin? CreatePin;
    public Registration? RegisterFB;
    public Registration? RegisterApple;

    public UiEvent OnLogin = new();
    public UiEvent OnInvalidUser = new();
    public UiEvent OnInvalidSSOUser = new();

    /// <summary>The backend's user of the current sign-in.</summary>
    public UserProfile? _user;

    // ---------------------------------------------------------------- Facebook

    public void FacebookLogin()
    {
        DropPinListener();
        FacebookController.Login(OnFacebookProfile, OnFacebookPicture);
    }

    // The picture becomes the chosen one, as if picked from a file: the form shows it and the
    // account gets it after the sign-up.
    private static void OnFacebookPicture(Picture? picture)
    {
        if (picture == null) return;
        var sprite = DataController.GetSprite(picture);
        DataController.picture = sprite;
        DataController.playerPicture.value = sprite;
        try
        {
            var file = Path.Combine(AppPaths.persistentDataPath, "social-" + Guid.NewGuid().ToString("N") + ".png");
            AtomicFile.Write(file, PictureCodec.EncodePng(picture));
            DataController.SetPicture("file://" + file);
        }
        catch (IOException e)
        {
            DataController.Log("Social picture not kept: " + e.Message, true);
        }
    }

    private void OnFacebookProfile(User? profile)
    {
        if (profile == null || string.IsNullOrEmpty(profile.social_id)) return;
        ExchangeFacebook(profile, null);
    }

    private void ExchangeFacebook(User profile, string? pin)
    {
        var body = new FBAccessToken { facebook_access_token = DataController.ssoToken, pin = pin };
        WebController.Post<FBAccessToken, AccessToken>("/users/facebook/v2", body, answer =>
        {
            if (answer == null) return;
            DataController.accessToken = answer.access_token ?? "";
            _user = answer.user ?? new UserProfile();
            _user.social_id = profile.social_id;
            if (pin != null) Returned(pin, DataController.LoginType.facebook);
            else Complete(profile, RegisterFB, LoginFBUser);
        }, code => ExchangeFailed(code, pin == null ? typed => ExchangeFacebook(profile, typed) : null), NotASessionEnd);
    }

    // ---------------------------------------------------------------- Apple

    public void AppleLogin()
    {
        DropPinListener();
        AppleController.Login(profile =>
        {
            if (profile != null) ExchangeApple(profile);
        });
    }

    private void ExchangeApple(User profile)
    {
        var body = new AppleAuthorizationCode { authorization_code = DataController.ssoToken };
        WebController.PostReadingRefusal<AppleAuthorizationCode, AccessToken>("/users/appleid/authorize", body, answer =>
        {
            if (answer == null) return;
            DataController.accessToken = answer.access_token ?? "";
            DataController.ssoToken = answer.refresh_token ?? "";
            _user = answer.user ?? new UserProfile();
            Complete(profile, RegisterApple, LoginAppleUser);
        }, (status, refusal) =>
        {
            // The code is spent by this exchange, whatever its answer. An account that has a PIN
            // hands the refresh token back with its 401: the log-in goes on with it and the PIN,
            // and the device keeps it for later log-ins as after a first exchange.
            var refresh = status == 401 ? RefreshTokenOf(refusal) : null;
            if (refresh != null) DataController.ssoToken = refresh;
            ExchangeFailed(status, refresh != null ? typed => RefreshApple(refresh, typed) : null);
        }, NotASessionEnd);
    }

    private void RefreshApple(string refresh, string pin)
    {
        var body = new AppleRefreshCode { refresh_token = refresh, pin = pin };
        WebController.Post<AppleRefreshCode, AccessToken>("/users/appleid/refresh", body, answer =>
        {
            if (answer == null) return;
            // This answer's refresh token is not kept: the exchange's one stays the device's.
            DataController.accessToken = answer.access_token ?? "";
            _user = answer.user ?? new UserProfile();
            Returned(pin, DataController.LoginType.apple);
        }, code => ExchangeFailed(code, null), NotASessionEnd);
    }

    /// <summary>The refresh token a refused Apple exchange carries, if its body holds one.</summary>
    public static string? RefreshTokenOf(string? refusal)
    {
        if (string.IsNullOrEmpty(refusal)) return null;
        try
        {
            using var doc = JsonDocument.Parse(refusal);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("refresh_token", out var t)
                && t.ValueKind == JsonValueKind.String && t.GetString() is { Length: > 0 } token ? token : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // A sign-in's 401 asks for the PIN or refuses it; no session was there to end.
    private static void NotASessionEnd()
    {
    }

    /// <summary>
    /// A refused exchange. An account that has a PIN answers 401 to a sign-in without it (a
    /// provider token alone does not take an account over): when the answer lets the sign-in go
    /// on (<paramref name="withPin"/>), the PIN popup asks for it and it goes again with it. Any
    /// other refusal, or a wrong PIN, is the failure it is.
    /// </summary>
    private void ExchangeFailed(long code, Action<string>? withPin)
    {
        if (code == 401 && withPin != null && CreatePin != null)
        {
            var popup = CreatePin;
            DropPinListener();
            void Submitted()
            {
                DropPinListener();
                withPin(popup.pin);
            }
            _pinListener = Submitted;
            popup.acknowledgements = false;
            popup.OnSubmit.AddListener(Submitted);
            popup.Show();
            return;
        }
        if (code == 401) OnInvalidUser.Invoke();
        OnInvalidSSOUser.Invoke();
    }

    // The PIN popup is shared: a listener left by a sign-in the user walked away from must not
    // answer the next one's PIN.
    private Action? _pinListener;

    private void DropPinListener()
    {
        if (_pinListener != null) CreatePin?.OnSubmit.RemoveListener(_pinListener);
        _pinListener = null;
    }

    // A returning account signed in with its PIN: nothing to change, the session starts.
    private void Returned(string pin, DataController.LoginType type)
    {
        DataController.loginType = type;
        if (_user != null) _user.pin = pin;
        DataController.playerProfile.value = _user;
        OnLogin.Invoke();
    }

    // ---------------------------------------------------------------- completing

    private void Complete(User social, Registration? form, Action listener)
    {
        if (_user == null || CreatePin == null) return;
        if (_user.isValid)
        {
            CreatePin.acknowledgements = false;
            CreatePin.OnSubmit.RemoveListener(listener);
            CreatePin.OnSubmit.AddListener(listener);
            CreatePin.Show();
            return;
        }
        if (form == null) return;
        if (form.Name != null) form.Name.Text = social.name ?? "";
        if (form.Email != null) form.Email.Text = social.email ?? "";
        if (form.Gender != null)
        {
            form.Gender.SetValueWithoutNotify(Registration.GenderOption(social.gender));
            form.Gender.RefreshShownValue();
        }
        form.user = _user;
        form.preserveForm = true;
        form.Show();
    }

    public void LoginFBUser() => LoginUser(LoginFBUser, DataController.LoginType.facebook);

    public void LoginAppleUser() => LoginUser(LoginAppleUser, DataController.LoginType.apple);

    private void LoginUser(Action self, DataController.LoginType type)
    {
        var pinPopup = CreatePin!;
        pinPopup.OnSubmit.RemoveListener(self);
        var user = _user;
        if (user == null) return;
        var pin = pinPopup.pin;
        user.pin = pin;
        WebController.Patch<UserProfile, UserProfile>("/users/" + user.id, user, answer =>
        {
            DataController.loginType = type;
            if (answer != null) answer.pin = pin;
            DataController.playerProfile.value = answer;
            DataController.UploadPicture(false);
            AnalyticsController.SendTimeTag("signup_time");
            AnalyticsController.LogSignup();
            OnLogin.Invoke();
        }, _ => StartRoutine(InvalidUserSoon()));
    }

    private IEnumerator InvalidUserSoon()
    {
        yield return new WaitForSeconds(0.6);
        OnInvalidUser.Invoke();
    }
}
