namespace Duovel;

/// <summary>A parameter as the Firebase service takes it: a 64-bit integer, a double or a string.</summary>
public readonly record struct FirebaseParameter(string Name, object Value);

/// <summary>Our layer for Firebase Analytics: its events land in the records file as service "firebase".</summary>
public static class FirebaseAnalytics
{
    public const string Service = "firebase";
    public const string EventLogin = "login";
    public const string EventSignUp = "sign_up";
    public const string EventScreenView = "screen_view";
    public const string ParameterScreenName = "screen_name";

    public static void LogEvent(string name, IReadOnlyList<FirebaseParameter>? parameters = null) =>
        AnalyticsLog.Append(Service, name, parameters?.Select(p => new KeyValuePair<string, object?>(p.Name, p.Value)));
}

/// <summary>Our layer for the platform's own analytics service: service "platform".</summary>
public static class PlatformAnalytics
{
    public const string Service = "platform";

    /// <summary>The service's standard event for a new user, with the network the user signed in with.</summary>
    public const string EventUserSignup = "user_signup";
    public const string ParameterAuthorizationNetwork = "authorization_network";

    public static void CustomEvent(string name, IDictionary<string, object?>? parameters = null) =>
        AnalyticsLog.Append(Service, name, parameters);

    public static void UserSignup(string authorizationNetwork, IDictionary<string, object?> parameters)
    {
        var all = new List<KeyValuePair<string, object?>> { new(ParameterAuthorizationNetwork, authorizationNetwork) };
        all.AddRange(parameters);
        AnalyticsLog.Append(Service, EventUserSignup, all);
    }
}

/// <summary>Our layer for the audience-messaging service, which only takes user tags: service "audience".</summary>
public static class AudienceTags
{
    public const string Service = "audience";

    public const string SignupTime = "signup_time";
    public const string LastPackPlayed = "last_pack_played";
    public const string SendCoupon = "send_coupon";
    public const string OpenDeck = "open_deck";

    public static void SendTag(string key, string value) =>
        AnalyticsLog.Append(Service, key, [new KeyValuePair<string, object?>("value", value)]);
}
