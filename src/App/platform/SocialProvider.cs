namespace Duovel;

/// <summary>
/// One sign-in provider as the browser sign-in reaches it: the client id the provider gave the
/// app and its endpoints. A provider without an authorise address is not configured, and its
/// button is not shown.
/// </summary>
public sealed record SocialProvider(string Name, string ClientId, string AuthorizeUrl, string? TokenUrl = null,
    string? ProfileUrl = null, string? PictureUrl = null, string Scope = "")
{
    /// <summary>The providers of the backend's sign-in stand-in at <paramref name="backendUrl"/>.</summary>
    public static (SocialProvider Facebook, SocialProvider Apple) StandIn(string backendUrl)
    {
        var b = backendUrl.TrimEnd('/') + "/standin/";
        return (new SocialProvider("facebook", "duovel-desktop", b + "facebook/authorize", b + "facebook/token",
                b + "facebook/me", b + "facebook/me/picture", "public_profile,email"),
            new SocialProvider("apple", "duovel-desktop", b + "apple/authorize", Scope: "name email"));
    }

    /// <summary>A provider from the environment (DUOVEL_FACEBOOK_CLIENT_ID, _AUTHORIZE_URL, _TOKEN_URL, _PROFILE_URL, _PICTURE_URL); none when it names no authorise address.</summary>
    public static SocialProvider? FromEnvironment(string name, string scope)
    {
        string? V(string key) => Environment.GetEnvironmentVariable($"DUOVEL_{name.ToUpperInvariant()}_{key}") is { Length: > 0 } v ? v : null;
        return V("AUTHORIZE_URL") is { } authorize
            ? new SocialProvider(name, V("CLIENT_ID") ?? "", authorize, V("TOKEN_URL"), V("PROFILE_URL"), V("PICTURE_URL"), scope)
            : null;
    }
}
