/*
 * Prefills the address from the current profile, checks it and posts it to the recovery endpoint.
 * An invalid address keeps the popup open with its field in the error colour until it is edited or
 * shown again.
 */
using Duovel.Model;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>Asks the backend to send a PIN-recovery message to an e-mail address.</summary>
public class ForgotPin : Popup
{
    public TextInput? Email;
    public Button? Submit;
    public Color DefaultColor = Theme.SurfaceAlt;
    public Color ErrorColor = AccountLook.ErrorFill;

    public UiEvent OnSuccess = new();
    public UiEvent OnError = new();

    protected override void Awake()
    {
        base.Awake();
        Email?.OnValueChanged.AddListener(_ => FieldTint.Tint(Email, DefaultColor));
        Submit?.OnClick.AddListener(OnSubmit);
    }

    protected override void OnShow()
    {
        base.OnShow();
        if (Email != null) Email.Text = DataController.playerProfile.value?.email ?? "";
        FieldTint.Tint(Email, DefaultColor);
    }

    public void OnSubmit()
    {
        var email = Email?.Text ?? "";
        if (!Validation.IsValidEmail(email))
        {
            FieldTint.Tint(Email, ErrorColor);
            return;
        }
        // The popup hides as soon as the request is started; the outcome arrives later through
        // OnSuccess or OnError.
        WebController.Post<Recover, Null>("/users/recover", new Recover { email = email }, _ => OnSuccess.Invoke(), _ => OnError.Invoke());
        Hide();
    }
}
