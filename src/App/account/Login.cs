/*
 * Checks an e-mail and a four-character PIN, then exchanges them for an access token and the
 * user's profile. Submit tints the fields and sends nothing unless both pass; a good answer fills
 * the shared session state in DataController and then raises OnLogin.
 */
using Duovel.Model;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>Log-in with e-mail and PIN.</summary>
public class Login : View
{
    public TextInput? Email;
    public TextInput? Pin;
    public Color DefaultColor = Theme.SurfaceAlt;
    public Color ErrorColor = AccountLook.ErrorFill;

    public UiEvent OnLogin = new();
    public UiEvent OnInvalidUser = new();

    protected override void Awake()
    {
        base.Awake();
        FieldTint.MakePin(Pin);
        Email?.OnValueChanged.AddListener(_ => FieldTint.Tint(Email, DefaultColor));
        Pin?.OnValueChanged.AddListener(_ => FieldTint.Tint(Pin, DefaultColor));
    }

    protected override void OnShow()
    {
        base.OnShow();
        // Emptied at each show, so an earlier entry does not reappear.
        if (Email != null) Email.Text = "";
        if (Pin != null) Pin.Text = "";
        FieldTint.Tint(Email, DefaultColor);
        FieldTint.Tint(Pin, DefaultColor);
    }

    public void Submit()
    {
        var email = Email?.Text ?? "";
        var pin = Pin?.Text ?? "";
        bool emailOk = Validation.IsValidEmail(email);
        bool pinOk = pin.Length == 4;
        // Both fields are tinted before the return, so two mistakes show at once.
        FieldTint.Tint(Email, emailOk ? DefaultColor : ErrorColor);
        FieldTint.Tint(Pin, pinOk ? DefaultColor : ErrorColor);
        if (!emailOk || !pinOk) return;

        WebController.Post<UserLogin, AccessToken>("/users/email/login", new UserLogin { email = email, pin = pin }, answer =>
        {
            if (answer == null) return;
            DataController.loginType = DataController.LoginType.email;
            DataController.accessToken = answer.access_token ?? "";
            // The typed PIN is put on the profile before it is published, and OnLogin comes last
            // so its listeners find token, login type and profile in place.
            if (answer.user != null) answer.user.pin = pin;
            DataController.playerProfile.value = answer.user;
            OnLogin.Invoke();
        }, onUnauthorised: () => OnInvalidUser.Invoke());
    }
}
