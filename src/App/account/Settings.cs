using Duovel.Model;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The settings screen: the profile (name, e-mail, gender, picture) saved with one button, the
/// app language, the push switch, and the e-mail consent and EU-citizen switches, which are
/// saved the moment they are switched. The account's own operations (sign out, remove the
/// partner, export, delete) are raised as events; the app's composition puts them behind their
/// confirmations.
/// </summary>
public class Settings : View
{
    // ---------------------------------------------------------------- settings

    /// <summary>The section tabs; the first is on whenever the screen is shown.</summary>
    public List<Toggle> Toggles = new();

    public new TextInput? Name;
    public TextInput? Email;

    /// <summary>Option n is the <see cref="Sex"/> with value n (male, female, unknown); no "nothing chosen" here.</summary>
    public Dropdown? Gender;

    public SceneObject? AddProfile;
    public SceneObject? EditProfile;

    /// <summary>One option per language of <see cref="LocalizationManager.Languages"/>, in that order.</summary>
    public Dropdown? Language;

    public Button? Submit;
    public Color DefaultColor = Theme.SurfaceAlt;
    public Color ErrorColor = AccountLook.ErrorFill;

    public UiEvent OnLanguageLatin = new();
    public UiEvent OnLanguageAsian = new();

    public Button? AllowPushNotifications;
    public Toggle? AllowEmailNotifications;
    public Toggle? EuropeanCitizen;
    public SceneObject? EnabledPushNotifications;
    public SceneObject? DisabledPushNotifications;
    public UiEvent OnEnableNotifications = new();
    public UiEvent OnDisableNotifications = new();
    public UiEvent OnUpdateError = new();

    public UiEvent OnSignOut = new();
    public UiEvent OnRemovePartner = new();
    public UiEvent OnDeleteAccount = new();
    public UiEvent OnExport = new();

    /// <summary>Shown only while there is a partner to remove.</summary>
    public SceneObject? RemovePartner;

    // ---------------------------------------------------------------- state

    private string? _pictureUrl;
    private int _language;
    private bool _shown;
    private Action<UserProfile?>? _profileListener;
    private Action<bool>? _pushListener;
    private Action<UserProfile?>? _partnerListener;

    /// <summary>The index of the language in force when the screen was shown (or last saved).</summary>
    public int language => _language;

    public static int LanguageIndex(string code)
    {
        var list = LocalizationManager.Languages;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Code == code) return i;
        return 0;
    }

    /// <summary>The gender option of a profile's gender text: empty or unreadable text shows "unknown".</summary>
    public static int GenderOption(string? gender) =>
        !string.IsNullOrEmpty(gender) && Enum.TryParse<Sex>(gender, out var sex) && Enum.IsDefined(sex) ? (int)sex : (int)Sex.unknown;

    public static string GenderName(int option) => ((Sex)Math.Clamp(option, 0, (int)Sex.unknown)).ToString();

    // ---------------------------------------------------------------- when created

    protected override void Awake()
    {
        base.Awake();
        // 1.
        Name?.OnValueChanged.AddListener(_ =>
        {
            FieldTint.Tint(Name, DefaultColor);
            OnValid();
        });
        Email?.OnValueChanged.AddListener(_ =>
        {
            FieldTint.Tint(Email, DefaultColor);
            OnValid();
        });
        Gender?.OnValueChanged.AddListener(_ =>
        {
            if (!_shown) return;
            FieldTint.Tint(Gender, DefaultColor);
            OnValid();
        });
        // 2.
        _profileListener = OnProfile;
        DataController.playerProfile.AddListener(_profileListener);
        // 3.
        if (Language != null)
        {
            Language.ClearOptions();
            Language.AddOptions(LocalizationManager.Languages.Select(l => NativeName(l.Code)).ToArray());
            Language.OnValueChanged.AddListener(OnLanguageChange);
        }
        // 4.
        AllowPushNotifications?.OnClick.AddListener(() =>
        {
            if (DataController.notifications.value) OnDisableNotifications.Invoke();
            else OnEnableNotifications.Invoke();
        });
        // 5.
        if (AllowEmailNotifications != null)
        {
            AllowEmailNotifications.SetIsOnWithoutNotify(DataController.playerProfile.value?.email_consent ?? false);
            AllowEmailNotifications.OnValueChanged.AddListener(on => SaveSwitch(p => p.email_consent = on));
        }
        if (EuropeanCitizen != null)
        {
            EuropeanCitizen.SetIsOnWithoutNotify(DataController.playerProfile.value?.european_citizen ?? false);
            EuropeanCitizen.OnValueChanged.AddListener(on => SaveSwitch(p => p.european_citizen = on));
        }
        // 6.
        _pushListener = on =>
        {
            EnabledPushNotifications?.SetActive(on);
            DisabledPushNotifications?.SetActive(!on);
        };
        DataController.notifications.AddListener(_pushListener);
        _partnerListener = p => RemovePartner?.SetActive(p != null);
        DataController.partnerProfile.AddListener(_partnerListener);
    }

    protected override void OnDestroy()
    {
        if (_profileListener != null) DataController.playerProfile.RemoveListener(_profileListener);
        if (_pushListener != null) DataController.notifications.RemoveListener(_pushListener);
        if (_partnerListener != null) DataController.partnerProfile.RemoveListener(_partnerListener);
        base.OnDestroy();
    }

    /// <summary>A language's name in that language, so that everyone finds their own.</summary>
    public static string NativeName(string code) => code switch
    {
        "en" => "English",
        "da" => "Dansk",
        "de" => "Deutsch",
        "fr" => "Fran\u00E7ais",
        "sv" => "Svenska",
        "nl" => "Nederlands",
        "es" => "Espa\u00F1ol",
        "pt" => "Portugu\u00EAs",
        _ => LocalizationManager.Languages.FirstOrDefault(l => l.Code == code).Name ?? code,
    };

    private void OnProfile(UserProfile? profile)
    {
        bool hasPicture = profile?.profile_picture != null;
        AddProfile?.SetActive(!hasPicture);
        EditProfile?.SetActive(hasPicture);
        if (_shown) Validate();
    }

    // A switch is saved on its own, with the whole profile as the device holds it; a failure is
    // left to the request layer and the switch keeps its new position.
    private static void SaveSwitch(Action<UserProfile> change)
    {
        var profile = DataController.playerProfile.value;
        if (profile == null || string.IsNullOrEmpty(profile.id)) return;
        change(profile);
        WebController.Patch<UserProfile, UserProfile>("/users/" + profile.id, profile, null, showSpinner: false);
    }

    // ---------------------------------------------------------------- shown and hidden

    protected override void OnShow()
    {
        base.OnShow();
        var profile = DataController.playerProfile.value;
        // 1.
        if (Name != null) Name.SetTextWithoutNotify(profile?.name ?? "");
        if (Email != null) Email.SetTextWithoutNotify(profile?.email ?? "");
        if (Gender != null)
        {
            Gender.SetValueWithoutNotify(GenderOption(profile?.gender));
            Gender.RefreshShownValue();
        }
        // 2.
        _language = LanguageIndex(LocalizationManager.CurrentLanguageCode);
        if (Language != null)
        {
            Language.SetValueWithoutNotify(_language);
            Language.RefreshShownValue();
        }
        // 3.
        _pictureUrl = profile?.profile_picture;
        // The switches show what the profile holds now (it may have come after the screen was made).
        AllowEmailNotifications?.SetIsOnWithoutNotify(profile?.email_consent ?? false);
        EuropeanCitizen?.SetIsOnWithoutNotify(profile?.european_citizen ?? false);
        // 4.
        FieldTint.Tint(Name, DefaultColor);
        FieldTint.Tint(Email, DefaultColor);
        FieldTint.Tint(Gender, DefaultColor);
        _shown = true;
        // 5.
        for (int i = 0; i < Toggles.Count; i++) Toggles[i].IsOn = i == 0;
        if (Submit != null) Submit.Interactable = false;
    }

    protected override void OnHide()
    {
        base.OnHide();
        if (!_shown) return;
        _shown = false;
        // A picture chosen and not saved is dropped: the profile shows the saved one again, and
        // the chosen one is not uploaded by a later save somewhere else.
        DataController.picture = null;
        if (DataController.playerProfile.value is { } profile) profile.profile_picture = _pictureUrl;
        DataController.playerProfile.Refresh();
    }

    // ---------------------------------------------------------------- the form

    public void OnValid() => Validate();

    /// <summary>Whether the form is valid; enables <see cref="Submit"/> when it is valid and changed.</summary>
    public bool Validate()
    {
        var profile = DataController.playerProfile.value;
        var name = Name?.Text ?? "";
        var email = Email?.Text ?? "";
        bool nameOk = name.Trim().Length > 0;
        bool emailOk = email.Length == 0 || Validation.IsValidEmail(email);
        bool genderOk = Gender != null && Gender.Value >= 0 && Gender.Value <= (int)Sex.unknown;
        bool valid = nameOk && emailOk && genderOk;
        FieldTint.Tint(Name, nameOk ? DefaultColor : ErrorColor);
        FieldTint.Tint(Email, emailOk ? DefaultColor : ErrorColor);
        FieldTint.Tint(Gender, genderOk ? DefaultColor : ErrorColor);

        bool changed = name != (profile?.name ?? "") || email != (profile?.email ?? "");
        if (!changed)
        {
            changed = GenderName(Gender?.Value ?? (int)Sex.unknown) != ProfileGender(profile)
                      || profile?.profile_picture != _pictureUrl
                      || (Language?.Value ?? _language) != _language;
        }
        if (Submit != null) Submit.Interactable = valid && changed;
        return valid;
    }

    // An empty gender reads as unknown, as the form shows it.
    private static string ProfileGender(UserProfile? profile) =>
        string.IsNullOrEmpty(profile?.gender) ? Sex.unknown.ToString() : profile!.gender!;

    public void OnLanguageChange(int value)
    {
        var list = LocalizationManager.Languages;
        if (value < 0 || value >= list.Count) return;
        bool currentAsian = MiscController.IsAsian(LocalizationManager.CurrentLanguageCode);
        bool chosenAsian = MiscController.IsAsian(list[value].Code);
        if (currentAsian && !chosenAsian) OnLanguageLatin.Invoke();
        else if (chosenAsian && !currentAsian) OnLanguageAsian.Invoke();
        if (_shown) Validate();
    }

    public void OnCommit()
    {
        // 1.
        if (!Validate()) return;
        var profile = DataController.playerProfile.value;
        if (profile == null || string.IsNullOrEmpty(profile.id)) return;

        // 2. The language takes effect at once, before the backend answers.
        int chosen = Language?.Value ?? _language;
        bool languageChanged = chosen != _language && chosen >= 0 && chosen < LocalizationManager.Languages.Count;
        if (languageChanged)
        {
            FirebaseController.Unsubscribe();
            LocalizationManager.CurrentLanguageCode = LocalizationManager.Languages[chosen].Code;
            _language = chosen;
            FirebaseController.Subscribe();
        }

        var body = new UserProfile
        {
            name = (Name?.Text ?? "").Trim(),
            email = (Email?.Text ?? "").Trim(),
            gender = GenderName(Gender?.Value ?? (int)Sex.unknown),
            email_consent = profile.email_consent,
            european_citizen = profile.european_citizen,
        };
        var id = profile.id;

        // 3.
        if (profile.profile_picture != _pictureUrl && DataController.picture == null) StartRoutine(UploadWhenLoaded(id, body, languageChanged));
        else DataController.UploadPicture(true, () => Patch(id, body, languageChanged, retried: false));
        // 4.
        if (Submit != null) Submit.Interactable = false;
    }

    /// <summary>Seconds a chosen picture may take to load before the save goes on without it.</summary>
    public const float PictureLoadWait = 10f;

    // A picture chosen a moment ago may still be loading: without the wait the save would go out
    // without it, and the picture the form showed would be lost.
    private System.Collections.IEnumerator UploadWhenLoaded(string id, UserProfile body, bool languageChanged)
    {
        WebController.count++;
        WebController.ShowSpinner();
        double until = Time.realtimeSinceStartup + PictureLoadWait;
        yield return new WaitUntil(() => DataController.picture != null || Time.realtimeSinceStartup > until);
        WebController.count--;
        DataController.UploadPicture(true, () => Patch(id, body, languageChanged, retried: false));
    }

    private void Patch(string id, UserProfile body, bool languageChanged, bool retried)
    {
        WebController.Patch<UserProfile, UserProfile>("/users/" + id, body, answer =>
        {
            // 5.
            var profile = DataController.playerProfile.value;
            if (answer == null || profile == null) return;
            if (answer.gender != profile.gender || languageChanged)
            {
                DataController.RefreshJWT(Login);
            }
            else
            {
                profile.name = answer.name;
                profile.email = answer.email;
                profile.gender = answer.gender;
                profile.profile_picture = answer.profile_picture;
                _pictureUrl = profile.profile_picture;
                DataController.playerProfile.Refresh();
            }
            if (Submit != null) Submit.Interactable = false;
        }, code =>
        {
            // A new e-mail needs a fresh PIN log-in: with the PIN in memory the app makes one and
            // sends the change again, once.
            if (code == 403 && !retried && !string.IsNullOrEmpty(DataController.playerProfile.value?.pin))
            {
                DataController.RefreshJWT(_ => Patch(id, body, languageChanged, retried: true));
                return;
            }
            // 6.
            OnUpdateError.Invoke();
            if (Submit != null) Submit.Interactable = true;
        });
    }

    /// <summary>After the log-in that follows a change of gender or language: the content that depends on them loads anew.</summary>
    public void Login(AccessToken data)
    {
        // The new session's profile is the saved one, picture included: leaving must not put the old address back.
        _pictureUrl = DataController.playerProfile.value?.profile_picture;
        PackCatalog.packs.Refresh();
        GameController.categories.Refresh();
        ConvosController.Reset(true, true);
        Coupons.Reset();
        if (Submit != null) Submit.Interactable = false;
        if (_shown) Validate();
    }

    /// <summary>Sets the push switch; the session stores it and the push layer follows it.</summary>
    public void PushNotifications(bool value) => DataController.notifications.value = value;
}
