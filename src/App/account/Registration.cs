/*
 * Drives the form that opens a new account or completes one begun by social sign-in. Submit checks
 * the fields, hangs CreateUser or PatchUser on the PIN popup according to LoginType and shows the
 * popup; the request goes out when the popup submits. Both paths publish the answered profile
 * through DataController.playerProfile and lead to OnLogin, while a failed request goes through
 * InvalidUser. Results are told as events, so moving to another screen is left to their listeners.
 */
using System.Collections;
using Duovel.Model;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The profile form: name, e-mail, gender and picture. For an e-mail account it creates the
/// account once the PIN popup submits; for a social sign-in it completes the profile.
/// </summary>
public class Registration : View
{
    /// <summary>
    /// Read when Submit wires the popup and again when the request is built, so it has to be set
    /// before the user submits.
    /// </summary>
    public DataController.LoginType LoginType = DataController.LoginType.email;
    public new TextInput? Name;
    public TextInput? Email;

    /// <summary>Option 0 is "nothing chosen"; option n stands for the <see cref="Sex"/> with value n - 1.</summary>
    public Dropdown? Gender;

    public CreatePin? CreatePin;
    public SceneObject? AddProfile;
    public SceneObject? EditProfile;
    public Color DefaultColor = Theme.SurfaceAlt;
    public Color ErrorColor = AccountLook.ErrorFill;

    public UiEvent OnLogin = new();
    public UiEvent OnNoEmail = new();
    public UiEvent OnInvalidUser = new();
    public UiEvent OnMissingName = new();
    public UiEvent OnMissingGender = new();

    /// <summary>Keep the typed form when shown.</summary>
    public bool preserveForm;

    /// <summary>The profile handed over by social sign-in.</summary>
    public UserProfile? user;

    /// <summary>
    /// Kept in a field so that OnDestroy removes the very delegate that Awake added.
    /// </summary>
    private Action<UserProfile?>? _profileListener;

    protected override void Awake()
    {
        base.Awake();
        Name?.OnValueChanged.AddListener(_ => FieldTint.Tint(Name, DefaultColor));
        Email?.OnValueChanged.AddListener(_ => FieldTint.Tint(Email, DefaultColor));
        Gender?.OnValueChanged.AddListener(_ => FieldTint.Tint(Gender, DefaultColor));
        _profileListener = OnProfile;
        DataController.playerProfile.AddListener(_profileListener);
    }

    protected override void OnDestroy()
    {
        // The profile holder is static and outlives this view; a listener left on it would keep
        // switching the picture buttons of a destroyed form.
        if (_profileListener != null) DataController.playerProfile.RemoveListener(_profileListener);
        base.OnDestroy();
    }

    private void OnProfile(UserProfile? profile)
    {
        // Exactly one of the two picture buttons is on: "add" without a picture or without a
        // profile, "edit" otherwise.
        bool hasPicture = profile?.profile_picture != null;
        AddProfile?.SetActive(!hasPicture);
        EditProfile?.SetActive(hasPicture);
    }

    protected override void OnShow()
    {
        base.OnShow();
        if (preserveForm)
        {
            FieldTint.Tint(Name, DefaultColor);
        }
        else
        {
            if (Name != null) Name.Text = "";
            if (Email != null) Email.Text = "";
            if (Gender != null)
            {
                // Set without notifying, so the value listener does not run; the shown caption is
                // then refreshed by hand.
                Gender.SetValueWithoutNotify(0);
                Gender.RefreshShownValue();
            }
        }
        // Clears the error colours a failed Submit may have left, also when the typed text is
        // kept.
        FieldTint.Tint(Email, DefaultColor);
        FieldTint.Tint(Gender, DefaultColor);
        if (Name != null && !preserveForm) FieldTint.Tint(Name, DefaultColor);
    }

    /// <summary>The sex name of a drop-down option (option 0 chooses nothing).</summary>
    public static string? GenderName(int option) => option > 0 ? ((Sex)(option - 1)).ToString() : null;

    /// <summary>The drop-down option of a profile's gender text; empty or unknown text gives 0.</summary>
    public static int GenderOption(string? gender) =>
        !string.IsNullOrEmpty(gender) && Enum.TryParse<Sex>(gender, out var sex) && Enum.IsDefined(sex) ? (int)sex + 1 : 0;

    /// <summary>
    /// Tints all three fields before the first return, so every mistake is visible at once, but
    /// raises one event at most: a missing name comes before a missing gender. A malformed e-mail
    /// has no event and shows only by its colour.
    /// </summary>
    public void Submit()
    {
        var name = Name?.Text ?? "";
        var email = Email?.Text ?? "";
        bool missingName = name.Length == 0;
        // An empty e-mail passes here and is sent to OnNoEmail further down instead of being
        // tinted as an error.
        bool emailOk = email.Length == 0 || Validation.IsValidEmail(email);
        bool genderChosen = (Gender?.Value ?? 0) > 0;

        FieldTint.Tint(Name, missingName ? ErrorColor : DefaultColor);
        FieldTint.Tint(Email, emailOk ? DefaultColor : ErrorColor);
        FieldTint.Tint(Gender, genderChosen ? DefaultColor : ErrorColor);

        if (missingName)
        {
            OnMissingName.Invoke();
            return;
        }
        if (!genderChosen)
        {
            OnMissingGender.Invoke();
            return;
        }
        if (!emailOk) return;
        if (CreatePin == null) return;

        // Attached once per attempt: a second tap must not send a second account request.
        RemoveListeners();
        // An e-mail account is created, a Facebook or Apple one is patched; with another login
        // type neither listener is attached.
        if (LoginType == DataController.LoginType.email) CreatePin.OnSubmit.AddListener(CreateUser);
        else if (LoginType is DataController.LoginType.facebook or DataController.LoginType.apple) CreatePin.OnSubmit.AddListener(PatchUser);
        CreatePin.acknowledgements = true;

        // The account listener is already attached at this point, so a handler of OnNoEmail that
        // goes on to the popup needs no wiring of its own.
        if (email.Length == 0)
        {
            OnNoEmail.Invoke();
            return;
        }
        CreatePin.Show();
    }

    /// <summary>Detaches both account listeners (the form's back action).</summary>
    public void RemoveListeners()
    {
        if (CreatePin == null) return;
        CreatePin.OnSubmit.RemoveListener(CreateUser);
        CreatePin.OnSubmit.RemoveListener(PatchUser);
    }

    /// <summary>
    /// Runs as a listener of the popup's submit and needs CreatePin to be set. It detaches itself
    /// first, so a second submit of the same popup does not post again.
    /// </summary>
    public void CreateUser()
    {
        var pinPopup = CreatePin!;
        pinPopup.OnSubmit.RemoveListener(CreateUser);
        // The PIN, the EU answer and the login type are copied to locals because the answer
        // arrives later, when popup and form may hold other values.
        var pin = pinPopup.pin;
        var isEU = pinPopup.isEU;
        var body = new UserEmail
        {
            name = Name?.Text ?? "",
            email = Email?.Text ?? "",
            gender = GenderName(Gender?.Value ?? 0),
            pin = pin,
            european_citizen = isEU,
        };
        var type = LoginType;
        WebController.Post<UserEmail, AccessToken>("/users/email", body, answer =>
        {
            if (answer == null) return;
            DataController.loginType = type;
            DataController.accessToken = answer.access_token ?? "";
            // The PIN and EU answer are put on the returned user before it is published, so
            // listeners of playerProfile receive them with it.
            if (answer.user != null)
            {
                answer.user.pin = pin;
                answer.user.european_citizen = isEU;
            }
            DataController.playerProfile.value = answer.user;
            // The picture follows the answer here, since the access token for the new account is
            // stored only then.
            DataController.UploadPicture(false);
            AnalyticsController.SendTimeTag("signup_time");
            AnalyticsController.LogSignup();
            OnLogin.Invoke();
        }, _ => InvalidUser());
    }

    /// <summary>
    /// Like CreateUser, needs CreatePin and detaches itself first. The handed-over profile is
    /// published and then filled in place, so playerProfile holds the typed values while the
    /// request runs.
    /// </summary>
    public void PatchUser()
    {
        var pinPopup = CreatePin!;
        pinPopup.OnSubmit.RemoveListener(PatchUser);
        var pin = pinPopup.pin;
        DataController.playerProfile.value = user;
        var profile = user ?? new UserProfile();
        profile.name = Name?.Text ?? "";
        profile.email = Email?.Text ?? "";
        profile.gender = GenderName(Gender?.Value ?? 0);
        profile.pin = pin;
        profile.european_citizen = pinPopup.isEU;
        DataController.UploadPicture(false);
        var type = LoginType;
        WebController.Patch<UserProfile, UserProfile>("/users/" + profile.id, profile, answer =>
        {
            // The answer replaces the whole profile object, so the PIN is carried over before
            // listeners see it.
            if (answer != null) answer.pin = pin;
            DataController.playerProfile.value = answer;
            // OnLogin waits for the renewed session here, whereas CreateUser raises it directly
            // with the token from its answer.
            DataController.RefreshJWT(_ => OnLogin.Invoke(), type);
            AnalyticsController.SendTimeTag("signup_time");
            AnalyticsController.LogSignup();
        }, _ => InvalidUser());
    }

    /// <summary>A failed account request: the profile forgets the name and gender, then the failure is told.</summary>
    public void InvalidUser()
    {
        if (DataController.playerProfile.value is { } profile)
        {
            profile.name = "";
            profile.gender = "";
        }
        StartRoutine(RaiseInvalidUser());
    }

    /// <summary>
    /// Holds the failure event back for 0.6 seconds; the profile's name and gender are already
    /// blank when it is raised.
    /// </summary>
    private IEnumerator RaiseInvalidUser()
    {
        yield return new WaitForSeconds(0.6);
        OnInvalidUser.Invoke();
    }
}
