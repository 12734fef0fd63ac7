using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The PIN chosen twice, with the legal-consent and EU-citizen toggles when an account is made.
/// Submitting a matching four-digit PIN raises <see cref="OnSubmit"/> (the account request is the
/// one-shot listener the form attached) and hides the popup.
/// </summary>
public class CreatePin : Popup
{
    public TextInput? Pin1;
    public TextInput? Pin2;
    public Toggle? Legal;
    public Toggle? Citizenship;
    public Button? Submit;

    /// <summary>The block that holds the two toggles.</summary>
    public SceneObject? Acknowledgements;

    public Color DefaultColor = Theme.SurfaceAlt;
    public Color ErrorColor = AccountLook.ErrorFill;

    public UiEvent OnSubmit = new();
    public UiEvent OnPinInvalid = new();
    public UiEvent OnPinMismatch = new();

    public string pin => Pin1?.Text ?? "";

    public bool isEU => Citizenship?.IsOn == true;

    public bool acknowledgements
    {
        get => Acknowledgements?.ActiveInHierarchy == true;
        set => Acknowledgements?.SetActive(value);
    }

    protected override void Awake()
    {
        base.Awake();
        FieldTint.MakePin(Pin1);
        FieldTint.MakePin(Pin2);
        Pin1?.OnValueChanged.AddListener(_ => FieldTint.Tint(Pin1, DefaultColor));
        Pin2?.OnValueChanged.AddListener(_ => FieldTint.Tint(Pin2, DefaultColor));
        Legal?.OnValueChanged.AddListener(on => { if (Submit != null) Submit.Interactable = on; });
        Submit?.OnClick.AddListener(Validate);
    }

    protected override void OnShow()
    {
        base.OnShow();
        if (Pin1 != null) Pin1.Text = "";
        if (Pin2 != null) Pin2.Text = "";
        Citizenship?.SetIsOnWithoutNotify(false);
        Legal?.SetIsOnWithoutNotify(false);
        // Shown with the toggles, the PIN can only be sent once the legal terms are accepted.
        if (Submit != null) Submit.Interactable = Acknowledgements == null || !Acknowledgements.ActiveSelf;
        FieldTint.Tint(Pin1, DefaultColor);
        FieldTint.Tint(Pin2, DefaultColor);
    }

    /// <summary>The submit button.</summary>
    public void Validate()
    {
        var p1 = Pin1?.Text ?? "";
        var p2 = Pin2?.Text ?? "";
        if (p1.Length == 4 && p1 == p2)
        {
            OnSubmit.Invoke();
            Hide();
            return;
        }
        if (p1.Length != 4)
        {
            OnPinInvalid.Invoke();
            FieldTint.Tint(Pin1, ErrorColor);
        }
        else
        {
            OnPinMismatch.Invoke();
            if (p2.Length > 0) FieldTint.Tint(Pin1, ErrorColor);
        }
        if (p2.Length != 4 || (p1 != p2 && p1.Length > 0)) FieldTint.Tint(Pin2, ErrorColor);
    }
}
