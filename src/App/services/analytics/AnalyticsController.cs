using Core;
using Duovel.Model;
using Duovel.Model.Convos;
using Duovel.Types;
using Toolkit;

namespace Duovel;

/// <summary>
/// Records what players do. Every event goes to both analytics services, which spell the same
/// event differently ("packPlay" and "pack_play"); Firebase takes only numbers and texts as
/// parameters. All operations are static; the component only hooks the login record up.
/// </summary>
public class AnalyticsController : Component
{
    /// <summary>Debug switch: enumerated events are also written to the debug log.</summary>
    public static bool isLogEvents;

    protected override void Start()
    {
        // Once with the stored profile, once more with the next one (the profile after login).
        DataController.playerProfile.AddListener(LogLogin, single: true);
    }

    // ---------------------------------------------------------------- generic events

    public static void LogEvent(string name)
    {
        PlatformAnalytics.CustomEvent(name);
        FirebaseAnalytics.LogEvent(name);
    }

    public static void LogEvent(string name, Dictionary<string, object?>? parameters)
    {
        PlatformAnalytics.CustomEvent(name, parameters);
        FirebaseAnalytics.LogEvent(name, ConvertParamsToFirebaseParams(parameters));
    }

    public static void LogEvent(TAnalytics value) => LogEvent(value.ToString());

    public static void LogEvent(TAnalytics value, Dictionary<string, object?>? parameters)
    {
        if (isLogEvents)
        {
            var entries = parameters == null ? "" : string.Join(",", parameters.Select(p => p.Key + "=" + p.Value));
            EngineLog.Log("EVENTS   " + value + "   [" + entries + "]");
        }
        LogEvent(value.ToString(), parameters);
    }

    /// <summary>
    /// The entries Firebase can take, in the map's order: 32- and 64-bit integers (as 64-bit),
    /// doubles and strings. Anything else (bools, enumeration values) is left out.
    /// </summary>
    public static List<FirebaseParameter> ConvertParamsToFirebaseParams(Dictionary<string, object?>? parameters)
    {
        var list = new List<FirebaseParameter>();
        if (parameters == null) return list;
        foreach (var (key, value) in parameters)
        {
            switch (value)
            {
                case int i: list.Add(new FirebaseParameter(key, (long)i)); break;
                case long l: list.Add(new FirebaseParameter(key, l)); break;
                case double d: list.Add(new FirebaseParameter(key, d)); break;
                case string s: list.Add(new FirebaseParameter(key, s)); break;
            }
        }
        return list;
    }

    // ---------------------------------------------------------------- named events

    private static void LogBoth(string platformName, string firebaseName, Dictionary<string, object?>? parameters = null)
    {
        PlatformAnalytics.CustomEvent(platformName, parameters);
        FirebaseAnalytics.LogEvent(firebaseName, ConvertParamsToFirebaseParams(parameters));
    }

    public static void LogConnection() => LogBoth("succesfulConnection", "succesful_connection");

    public static void LogPackPlay(Game? game) =>
        LogBoth("packPlay", "pack_play", new() { ["pack"] = game?.pack_id, ["state"] = game?.state });

    public static void LogPackCompleted(Game? game) =>
        LogBoth("packCompleted", "pack_completed", new() { ["pack"] = game?.pack_id });

    public static void LogSendCoupon(Coupon? coupon) =>
        LogBoth("sendCoupon", "send_coupon", new() { ["coupon"] = coupon?.id });

    public static void LogOpenDeck(Deck? deck) =>
        LogBoth("openDeck", "open_deck", new() { ["deck"] = deck?.id });

    public static void LogSendConvo(Starter? starter) =>
        LogBoth("sendConvo", "send_convo", new() { ["starter"] = starter?.id });

    public static void LogSignup() => FirebaseAnalytics.LogEvent(FirebaseAnalytics.EventSignUp);

    public static void LogLogin(UserProfile? profile)
    {
        if (profile == null) return;
        var network = DataController.loginType.ToString();
        PlatformAnalytics.UserSignup(network, new Dictionary<string, object?>
        {
            ["gender"] = profile.gender,
            ["email_consent"] = profile.email_consent,
            ["european_citizen"] = profile.european_citizen,
            ["language"] = LocalizationManager.CurrentLanguageCode,
        });
        FirebaseAnalytics.LogEvent(FirebaseAnalytics.EventLogin, [new FirebaseParameter("authorization", network)]);
    }

    /// <summary>A screen view with the object name of the view or popup (Firebase only).</summary>
    public static void LogView(Component view) =>
        FirebaseAnalytics.LogEvent(FirebaseAnalytics.EventScreenView, [new FirebaseParameter(FirebaseAnalytics.ParameterScreenName, view.Name)]);

    // ---------------------------------------------------------------- audience time tags

    /// <summary>Stamps the player with the current time (whole seconds since 1970, UTC) under <paramref name="tag"/>.</summary>
    public static void SendTimeTag(string tag) =>
        AudienceTags.SendTag(tag, DataController.timestamp.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
