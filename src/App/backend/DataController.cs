using Core;
using Duovel.Model;
using Toolkit;
using Toolkit.Imaging;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// The session: the access token (memory only), how the user signs in, the player's and the
/// partner's profiles with their pictures, the partner dashboard counters, and the few values
/// the device keeps between runs. Everything is class-wide; the component installs the profile
/// listeners when it is created.
/// </summary>
public class DataController : ControllerBase
{
    public enum LoginType
    {
        email = 0,
        facebook = 1,
        apple = 2,
        unknown = 3,
    }

    public enum ConnectionState
    {
        connected = 0,
        unconnected = 1,
        peek = 2,
    }

    private const string KeyId = "id";
    private const string KeyEmail = "email";
    private const string KeyLoginType = "loginType";
    private const string KeySsoToken = "ssoToken";
    private const string KeyPin = "pin";
    private const string KeyGamesCompleted = "games_completed";
    private const string KeyNotifications = "notifications";

    // ---------------------------------------------------------------- settings

    public Sprite? Male;
    public Sprite? Female;
    public Sprite? Unknown;
    public Color MaleColor = new(74, 144, 226);
    public Color FemaleColor = new(255, 90, 122);

    /// <summary>
    /// The terms of the words used where a name is missing: the player, the partner, and the
    /// partner spoken to in the second person. They are written in the current language and follow
    /// a change of it; a text that no term table has stands as it is.
    /// </summary>
    public string Player = "Player";
    public string Partner = "Partner";
    public string YourPartner = "YourPartner";

    private string PlayerText => Words(Player);
    private string PartnerText => Words(Partner);
    private string YourPartnerText => Words(YourPartner);

    private static string Words(string term) => LocalizationManager.GetTranslation(term) is { Length: > 0 } text ? text : term;

    public LocalizationParams Params = new();

    public UiEvent OnClearPlayerPrefs = new();

    /// <summary>
    /// Where <see cref="Log"/> lines go in a debug build: the line (already stripped of PINs and
    /// tokens) and whether it must stay away from a remote log service. None in the shipped app.
    /// </summary>
    public static Action<string, bool>? DebugSink;

    // ---------------------------------------------------------------- session state

    public static DataController? _instance;

    public static string accessToken = "";
    public static Observable<UserProfile?> playerProfile { get; private set; } = new();
    public static Observable<UserProfile?> partnerProfile { get; private set; } = new();
    public static WebSprite playerPicture { get; private set; } = new();
    public static WebSprite partnerPicture { get; private set; } = new();
    public static Observable<Overview> overview { get; private set; } = new(new Overview());
    public static Observable<bool> notifications { get; private set; } = new();

    /// <summary>A profile picture chosen on this device and not yet uploaded.</summary>
    public static Sprite? picture;

    /// <summary>The pack of the game being started or played.</summary>
    public static Pack? pack;

    public static bool allowAds => false;

    public static LocalizationParams? paramsManager => _instance?.Params;

    // The listeners of the instance that installed them, so that a new instance (the screen set
    // loaded afresh) replaces them instead of adding a second set to the class-wide observables.
    private static Action<UserProfile?>? _playerListener;
    private static Action<UserProfile?>? _partnerListener;
    private static Action<bool>? _notificationsListener;

    // ---------------------------------------------------------------- stored values

    public static LoginType loginType
    {
        get => ModelParse.Lenient(PlayerPrefs.GetString(KeyLoginType, ""), LoginType.unknown);
        set => PlayerPrefs.SetString(KeyLoginType, value.ToString());
    }

    public static string ssoToken
    {
        get => SecureStore.Get(KeySsoToken) ?? "";
        set => SetSecure(KeySsoToken, value);
    }

    public static string pin
    {
        get => SecureStore.Get(KeyPin) ?? "";
        set => SetSecure(KeyPin, value);
    }

    public static int gamesCompleted
    {
        get => PlayerPrefs.GetInt(KeyGamesCompleted, 0);
        set => PlayerPrefs.SetInt(KeyGamesCompleted, value);
    }

    private static void SetSecure(string key, string? value)
    {
        if (string.IsNullOrEmpty(value)) SecureStore.Delete(key);
        else SecureStore.Set(key, value);
    }

    // ---------------------------------------------------------------- derived

    public static ConnectionState connectionState
    {
        get
        {
            if (string.IsNullOrEmpty(playerProfile.value?.id)) return ConnectionState.peek;
            return partnerProfile.value == null ? ConnectionState.unconnected : ConnectionState.connected;
        }
    }

    public static bool validJWT => !string.IsNullOrEmpty(accessToken) && playerProfile.value is { } p && p.isValid;

    /// <summary>Now, in whole seconds since 1970-01-01 00:00 UTC.</summary>
    public static long timestamp => DateTimeExtensions.GetCurrentTimeInS();

    // ---------------------------------------------------------------- start-up

    protected override void Awake()
    {
        _instance = this;
        Params.SetParameterValue("PLAYER", PlayerText);
        Params.SetParameterValue("PARTNER", PartnerText);
        Params.SetParameterValue("YOUR_PARTNER", YourPartnerText);
        LocalizationManager.OnLocalizeEvent += OnLanguage;

        if (_playerListener != null) playerProfile.RemoveListener(_playerListener);
        if (_partnerListener != null) partnerProfile.RemoveListener(_partnerListener);
        if (_notificationsListener != null) notifications.RemoveListener(_notificationsListener);

        playerProfile.value = new UserProfile { id = PlayerPrefs.GetString(KeyId, ""), email = PlayerPrefs.GetString(KeyEmail, "") };
        _playerListener = OnPlayerProfile;
        playerProfile.AddListener(_playerListener);

        _partnerListener = OnPartnerProfile;
        partnerProfile.AddListener(_partnerListener);
        partnerProfile.Refresh = ReloadPartner;

        notifications.value = PlayerPrefs.GetInt(KeyNotifications, 1) > 0;
        _notificationsListener = static on => PlayerPrefs.SetInt(KeyNotifications, on ? 1 : 0);
        notifications.AddListener(_notificationsListener, deferred: true);
    }

    protected override void OnDestroy()
    {
        LocalizationManager.OnLocalizeEvent -= OnLanguage;
        if (_instance == this) _instance = null;
    }

    // The fallback words are in the language of the moment.
    private void OnLanguage()
    {
        var player = playerProfile.value;
        if (player == null || player.nameTrimmed.Length == 0) Params.SetParameterValue("PLAYER", PlayerText);
        var partner = partnerProfile.value;
        bool named = partner != null && partner.nameTrimmed.Length > 0;
        if (!named)
        {
            Params.SetParameterValue("PARTNER", PartnerText);
            Params.SetParameterValue("YOUR_PARTNER", YourPartnerText);
        }
    }

    private void OnPlayerProfile(UserProfile? profile)
    {
        if (profile != null)
        {
            PlayerPrefs.SetString(KeyId, profile.id ?? "");
            PlayerPrefs.SetString(KeyEmail, profile.email ?? "");
            Params.SetParameterValue("SECRET", profile.secret_id ?? "");
            Params.SetParameterValue("PLAYER", profile.nameTrimmed.Length == 0 ? PlayerText : profile.nameTrimmed);
            if (!string.IsNullOrEmpty(profile.profile_picture)) playerPicture.GetSprite(profile.profile_picture);
        }
        if (profile == null || string.IsNullOrEmpty(profile.profile_picture)) playerPicture.value = null;
    }

    private void OnPartnerProfile(UserProfile? partner)
    {
        bool named = partner != null && partner.nameTrimmed.Length > 0;
        Params.SetParameterValue("PARTNER", named ? partner!.nameTrimmed : PartnerText);
        Params.SetParameterValue("YOUR_PARTNER", named ? partner!.nameTrimmed : YourPartnerText);

        if (partner != null && !string.IsNullOrEmpty(partner.profile_picture)) partnerPicture.GetSprite(partner.profile_picture);
        else partnerPicture.value = null;

        if (partner != null)
        {
            var id = partner.id;
            overview.Refresh = () => WebController.Get<Overview>("/users/" + id + "/overview", o => overview.value = o ?? new Overview(), showSpinner: false);
        }
        else
        {
            overview.Refresh = () => overview.value = new Overview();
        }
        overview.Refresh();
    }

    // Without a partner there is nobody to reload; asking for "/users/" would only fail.
    private static void ReloadPartner()
    {
        var id = partnerProfile.value?.id;
        if (string.IsNullOrEmpty(id)) return;
        WebController.Get<UserProfile>("/users/" + id, p => partnerProfile.value = p, showSpinner: false);
    }

    // ---------------------------------------------------------------- pictures

    /// <summary>The texture as a picture, scaled down (nearest neighbour) so its longer side is at most 1024 pixels.</summary>
    public static Sprite GetSprite(Picture texture)
    {
        int longer = Math.Max(texture.Width, texture.Height);
        if (longer > 1024) texture = Resize.ResizeTexture(texture, Resize.ImageFilterMode.Nearest, 1024f / longer);
        return new Sprite(texture);
    }

    /// <summary>Shows a newly picked picture in the profile and keeps it for the next upload.</summary>
    public static void SetPicture(string url)
    {
        if (playerProfile.value is { } profile) profile.profile_picture = url;
        playerProfile.Refresh();
        WebController.LoadPicture(url, texture => picture = GetSprite(texture));
    }

    /// <summary>Uploads the pending picture; without one, calls back at once.</summary>
    public static void UploadPicture(bool showSpinner, Action? onComplete = null)
    {
        var pending = picture;
        if (pending == null)
        {
            onComplete?.Invoke();
            return;
        }
        WebController.UploadPicture(pending, showSpinner, uploaded =>
        {
            if (playerProfile.value is { } profile) profile.profile_picture = "";
            playerProfile.Refresh();
            // After the refresh: the profile has no address yet, which would blank the picture
            // that was just uploaded until the next profile answer brings its new address.
            playerPicture.value = uploaded;
            onComplete?.Invoke();
        });
        picture = null;
    }

    // ---------------------------------------------------------------- session

    /// <summary>Gets a new access token with the stored credentials and the PIN held in memory.</summary>
    public static void RefreshJWT(Action<AccessToken>? onComplete = null, LoginType type = LoginType.unknown)
    {
        var heldPin = playerProfile.value?.pin;
        if (type == LoginType.unknown) type = loginType;

        void Done(AccessToken? answer)
        {
            if (answer == null) return;
            loginType = type;
            accessToken = answer.access_token ?? "";
            if (answer.user != null) answer.user.pin = heldPin;
            playerProfile.value = answer.user;
            onComplete?.Invoke(answer);
        }

        switch (type)
        {
            case LoginType.apple:
                WebController.Post<AppleRefreshCode, AccessToken>("/users/appleid/refresh", new AppleRefreshCode { refresh_token = ssoToken, pin = heldPin }, Done);
                break;
            case LoginType.facebook:
                WebController.Post<FBAccessToken, AccessToken>("/users/facebook/v2", new FBAccessToken { facebook_access_token = ssoToken, pin = heldPin }, Done);
                break;
            case LoginType.email:
                WebController.Post<Credentials, AccessToken>("/users/email/login", new Credentials { id = playerProfile.value?.id, pin = heldPin }, Done);
                break;
        }
    }

    /// <summary>Forgets both profiles and every value stored on the device.</summary>
    public static void DeletePlayerPrefs()
    {
        playerProfile.value = null;
        partnerProfile.value = null;
        PlayerPrefs.DeleteAll();
        SecureStore.DeleteAll();
        _instance?.OnClearPlayerPrefs.Invoke();
    }

    /// <summary>Deletes the account on the backend, then everything local; a failure deletes nothing.</summary>
    public static void DeleteProfile(Action? onDeleted = null, Action<long>? onError = null)
    {
        if (playerProfile.value == null) return;
        WebController.Delete<Null>("/users", _ =>
        {
            DeletePlayerPrefs();
            onDeleted?.Invoke();
        }, onError);
    }

    public static Sprite? GetPlaceholder(UserProfile? user)
    {
        var self = _instance;
        if (self == null) return null;
        if (user == null) return self.Unknown;
        return user.sex switch { Sex.female => self.Female, Sex.male => self.Male, _ => self.Unknown };
    }

    public static Color GetUserColor(UserProfile? user)
    {
        var self = _instance;
        var male = self?.MaleColor ?? new Color(74, 144, 226);
        var female = self?.FemaleColor ?? new Color(255, 90, 122);
        return user != null && user.sex == Sex.male ? male : female;
    }

    /// <summary>
    /// The app's one diagnostic sink. It records nothing unless a debug sink is attached, and then
    /// only lines with PINs, tokens and signatures masked.
    /// </summary>
    public static void Log(string message, bool suppressBugfender = false)
    {
        var sink = DebugSink;
        if (sink == null) return;
        sink(LogRedactor.Redact(message), suppressBugfender);
    }

    /// <summary>Fresh class-wide state, as at the start of a process.</summary>
    internal static void ResetStatics()
    {
        accessToken = "";
        playerProfile = new();
        partnerProfile = new();
        playerPicture = new();
        partnerPicture = new();
        overview = new(new Overview());
        notifications = new();
        picture = null;
        pack = null;
        _playerListener = null;
        _partnerListener = null;
        _notificationsListener = null;
        _instance = null;
    }
}
