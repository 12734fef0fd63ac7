using Core;

namespace Duovel;

/// <summary>The tracking-authorisation statuses, by the number the system gives them.</summary>
public enum AuthorizationTrackingStatus
{
    NOT_DETERMINED = 0,
    RESTRICTED = 1,
    DENIED = 2,
    AUTHORIZED = 3,
}

/// <summary>
/// Tracking authorisation. Only iOS asks the user; everywhere else, the desktop included, the
/// status reads <see cref="AuthorizationTrackingStatus.AUTHORIZED"/> unless a choice was stored.
/// The first start of an install also registers it for ad-network attribution (iOS only).
/// </summary>
public class AppTrackingController : Toolkit.Component
{
    public const string AuthorizationStatusKey = "authorization_status";
    public const string HasRegisteredKey = "has_registered";

    /// <summary>The status the system reports now; outside iOS always authorised.</summary>
    public static Func<AuthorizationTrackingStatus> SystemStatus = () =>
        OperatingSystem.IsIOS() ? AuthorizationTrackingStatus.NOT_DETERMINED : AuthorizationTrackingStatus.AUTHORIZED;

    /// <summary>The system's tracking dialog; the desktop has none and answers at once with its status.</summary>
    public static Action<Action<AuthorizationTrackingStatus>> SystemRequest = answer => answer(SystemStatus!());

    /// <summary>The stored status; without a valid stored name, the system's.</summary>
    public static AuthorizationTrackingStatus authorizationStatus
    {
        get
        {
            var name = PlayerPrefs.GetString(AuthorizationStatusKey, "");
            return Enum.TryParse<AuthorizationTrackingStatus>(name, false, out var s) && Enum.IsDefined(s) && s.ToString() == name
                ? s
                : SystemStatus();
        }
        set => PlayerPrefs.SetString(AuthorizationStatusKey, value.ToString());
    }

    public static bool hasRegistered
    {
        get => PlayerPrefs.GetInt(HasRegisteredKey, 0) > 0;
        set => PlayerPrefs.SetInt(HasRegisteredKey, value ? 1 : 0);
    }

    protected override void Awake()
    {
        if (hasRegistered) return;
        hasRegistered = true;
        // Ad-network attribution is a service of iOS; other systems have nothing to register with.
        if (OperatingSystem.IsIOS()) EngineLog.Log("Registered for ad-network attribution.");
    }

    /// <summary>Asks the system for tracking authorisation and passes its answer on.</summary>
    public static void Authorize(Action<AuthorizationTrackingStatus> onResult) => SystemRequest(onResult);
}
