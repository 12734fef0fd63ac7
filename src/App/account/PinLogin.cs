/*
 * Submit lets only a four-character PIN through to LoginPin, which picks the request by the stored
 * login type and sends the PIN with the stored profile id or sign-on token. All three requests
 * succeed into Login, which stores the session and then raises OnLogin; failures raise one of the
 * other events.
 */
using Duovel.Model;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The returning user's screen: the PIN alone logs in again with whichever login type is stored,
/// and the PIN can be remembered on the device.
/// </summary>
public class PinLogin : View
{
    public TextInput? Pin;
    public Toggle? RememberPin;
    public Color DefaultColor = Theme.SurfaceAlt;
    public Color ErrorColor = AccountLook.ErrorFill;

    public UiEvent OnLogin = new();
    public UiEvent OnInvalidPin = new();
    public UiEvent OnInvalidFacebookToken = new();
    public UiEvent OnInvalidAppleToken = new();

    protected override void Awake()
    {
        base.Awake();
        FieldTint.MakePin(Pin);
        // Any edit takes away the error colour left by a rejected entry.
        Pin?.OnValueChanged.AddListener(_ => FieldTint.Tint(Pin, DefaultColor));
    }

    protected override void OnShow()
    {
        base.OnShow();
        var stored = DataController.pin;
        // Only a four-character value counts as remembered; the empty string Login stores for an
        // unticked box does not.
        bool remembered = stored.Length == 4;
        RememberPin?.SetIsOnWithoutNotify(remembered);
        if (Pin != null) Pin.Text = remembered ? stored : "";
        FieldTint.Tint(Pin, DefaultColor);
    }

    public void Submit()
    {
        if ((Pin?.Text ?? "").Length == 4) LoginPin();
        else FieldTint.Tint(Pin, ErrorColor);
    }

    /// <summary>
    /// Does not check the PIN's length, which Submit does; a login type outside these three sends
    /// nothing.
    /// </summary>
    public void LoginPin()
    {
        var pin = Pin?.Text ?? "";
        switch (DataController.loginType)
        {
            case DataController.LoginType.email:
                WebController.Post<Credentials, AccessToken>("/users/email/login",
                    new Credentials { id = DataController.playerProfile.value?.id, pin = pin },
                    Login, _ => OnInvalidPin.Invoke(), () => { });
                break;
            case DataController.LoginType.facebook:
                WebController.Post<FBAccessToken, AccessToken>("/users/facebook/v2",
                    new FBAccessToken { facebook_access_token = DataController.ssoToken, pin = pin },
                    Login, code => (code == 401 ? OnInvalidPin : OnInvalidFacebookToken).Invoke(), () => { });
                break;
            case DataController.LoginType.apple:
                WebController.Post<AppleRefreshCode, AccessToken>("/users/appleid/refresh",
                    new AppleRefreshCode { refresh_token = DataController.ssoToken, pin = pin },
                    Login, code => (code == 401 ? OnInvalidPin : OnInvalidAppleToken).Invoke(), () => { });
                break;
        }
    }

    /// <summary>The success handler of every PIN log-in.</summary>
    public void Login(AccessToken? data)
    {
        if (data == null) return;
        var pin = Pin?.Text ?? "";
        DataController.accessToken = data.access_token ?? "";
        if (data.user != null) data.user.pin = pin;
        DataController.playerProfile.value = data.user;
        DataController.pin = RememberPin?.IsOn == true ? pin : "";
        // Raised last, so listeners find the token, profile and PIN already stored.
        OnLogin.Invoke();
    }
}
