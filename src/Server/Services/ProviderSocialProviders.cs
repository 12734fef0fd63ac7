/*
 * Turns a Facebook token, an Apple authorisation code or an Apple refresh token into a
 * SocialIdentity, or null when the provider is not configured or the check does not succeed. The
 * Facebook check makes two Graph calls in one method. Both Apple entry points only build a form
 * and share AppleTokenAsync, which adds the client credentials, posts the form and hands the
 * returned id_token to VerifyIdentityTokenAsync before any claim is used. Nothing is kept between
 * calls: the client secret is signed and the key set fetched anew each time.
 */
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Duovel.Server.Services;

/// <summary>
/// The real providers, by their documented protocols. Facebook: the Graph API's token inspection
/// (debug_token, with the app's own access token) says whether the token is valid and for this
/// app, then /me gives the name and e-mail. Apple: the authorisation code (or a refresh token) is
/// redeemed at the token endpoint with a client secret (an ES256-signed JWT of the team's key),
/// and the identity token that comes back is checked: RS256 signature against the provider's
/// published keys, issuer, audience and expiry.
/// </summary>
internal sealed class ProviderSocialProviders(DuovelServerOptions options, IHttpClientFactory http, TimeProvider time,
    ILogger<ProviderSocialProviders> log) : ISocialProviders
{
    private HttpClient Client() => http.CreateClient("social");

    // ---- Facebook ------------------------------------------------------------------------

    public async Task<SocialIdentity?> CheckFacebookTokenAsync(string token, CancellationToken ct)
    {
        // The token travels in a query string, so its length is bounded before any request is
        // made.
        if (string.IsNullOrEmpty(options.FacebookAppId) || string.IsNullOrEmpty(options.FacebookAppSecret) || token.Length > 4000)
            return null;
        var graph = options.FacebookGraphUrl.TrimEnd('/');
        try
        {
            // The app's own access token is "id|secret"; escaping keeps the bar and any reserved
            // character intact in the query.
            var appToken = Uri.EscapeDataString(options.FacebookAppId + "|" + options.FacebookAppSecret);
            // GetStringAsync throws on a non-success status, so a refusal by the Graph API ends in
            // the catch below as null.
            using var debug = JsonDocument.Parse(await Client().GetStringAsync(
                $"{graph}/debug_token?input_token={Uri.EscapeDataString(token)}&access_token={appToken}", ct));
            // A reply without "data", or with an is_valid that is not a boolean, throws and is
            // caught below.
            var data = debug.RootElement.GetProperty("data");
            // A token made for another app must not sign in here.
            if (!data.TryGetProperty("is_valid", out var valid) || !valid.GetBoolean()
                || Str(data, "app_id") != options.FacebookAppId || Str(data, "user_id") is not { Length: > 0 } userId)
                return null;
            using var me = JsonDocument.Parse(await Client().GetStringAsync(
                $"{graph}/me?fields=id,first_name,email&access_token={Uri.EscapeDataString(token)}", ct));
            // Ties the name and e-mail to the user the inspection named; a profile with another id
            // is refused.
            if (Str(me.RootElement, "id") != userId)
                return null;
            return new SocialIdentity("facebook", userId, Str(me.RootElement, "first_name") ?? "", Str(me.RootElement, "email") ?? "");
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or KeyNotFoundException or InvalidOperationException or TaskCanceledException)
        {
            // HttpClient reports its timeout as TaskCanceledException, so a slow provider also
            // answers null.
            log.LogWarning("Facebook token not checked: {Reason}", e.Message);
            return null;
        }
    }

    // ---- Apple ---------------------------------------------------------------------------

    public async Task<(SocialIdentity Identity, string RefreshToken)?> ExchangeAppleCodeAsync(string code, CancellationToken ct)
    {
        var answer = await AppleTokenAsync(new() { ["grant_type"] = "authorization_code", ["code"] = code }, ct);
        // A verified identity is not enough here: without a refresh token the exchange counts as
        // failed.
        if (answer is not { } a || a.Refresh is not { Length: > 0 } refresh)
            return null;
        return (a.Identity, refresh);
    }

    /// <summary>
    /// The reply must again carry an id_token that verifies; a refresh token in it is dropped.
    /// </summary>
    public async Task<SocialIdentity?> CheckAppleRefreshTokenAsync(string refreshToken, CancellationToken ct) =>
        (await AppleTokenAsync(new() { ["grant_type"] = "refresh_token", ["refresh_token"] = refreshToken }, ct))?.Identity;

    /// <summary>
    /// Adds the client credentials to the caller's dictionary, so each call needs a form of its
    /// own.
    /// </summary>
    private async Task<(SocialIdentity Identity, string? Refresh)?> AppleTokenAsync(Dictionary<string, string> form, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(options.AppleClientId) || string.IsNullOrEmpty(options.ApplePrivateKeyPem))
            return null;
        var apple = options.AppleUrl.TrimEnd('/');
        try
        {
            form["client_id"] = options.AppleClientId;
            form["client_secret"] = ClientSecret();
            using var posted = await Client().PostAsync(apple + "/auth/token", new FormUrlEncodedContent(form), ct);
            // A refused code or token returns null without a log line; only exceptions are logged.
            if (!posted.IsSuccessStatusCode)
                return null;
            using var doc = JsonDocument.Parse(await posted.Content.ReadAsStringAsync(ct));
            if (Str(doc.RootElement, "id_token") is not { } idToken)
                return null;
            var claims = await VerifyIdentityTokenAsync(idToken, ct);
            if (claims is null || Str(claims.Value, "sub") is not { Length: > 0 } subject)
                return null;
            // The name stays empty, since only the subject and e-mail are read from the claims.
            return (new SocialIdentity("apple", subject, "", Str(claims.Value, "email") ?? ""), Str(doc.RootElement, "refresh_token"));
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or CryptographicException or FormatException or ArgumentException or TaskCanceledException)
        {
            log.LogWarning("Apple sign-in not checked: {Reason}", e.Message);
            return null;
        }
    }

    /// <summary>The client secret Apple asks for: a short-lived JWT signed (ES256) with the team's private key.</summary>
    internal string ClientSecret()
    {
        // JWT times are whole Unix seconds: issued at 1000, the secret expires at 1300.
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        var header = B64(JsonSerializer.SerializeToUtf8Bytes(new { alg = "ES256", kid = options.AppleKeyId }));
        var payload = B64(JsonSerializer.SerializeToUtf8Bytes(new
        {
            iss = options.AppleTeamId, iat = now, exp = now + 300, aud = options.AppleIssuer, sub = options.AppleClientId,
        }));
        using var key = ECDsa.Create();
        key.ImportFromPem(options.ApplePrivateKeyPem);
        // ES256 in a JWT takes r and s side by side at fixed width (64 bytes for P-256), not the
        // DER form.
        var signature = key.SignData(Encoding.ASCII.GetBytes(header + "." + payload), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return header + "." + payload + "." + B64(signature);
    }

    /// <summary>The identity token's claims when its signature, issuer, audience and expiry hold.</summary>
    private async Task<JsonElement?> VerifyIdentityTokenAsync(string jwt, CancellationToken ct)
    {
        var parts = jwt.Split('.');
        if (parts.Length != 3)
            return null;
        using var header = JsonDocument.Parse(Unb64(parts[0]));
        // Fixing the algorithm keeps the token from choosing how it is verified; kid selects the
        // key.
        if (Str(header.RootElement, "alg") != "RS256" || Str(header.RootElement, "kid") is not { } kid)
            return null;
        using var keys = JsonDocument.Parse(await Client().GetStringAsync(options.AppleUrl.TrimEnd('/') + "/auth/keys", ct));
        // With no matching kid this yields a default JsonElement of kind Undefined, which the next
        // check turns into null.
        var jwk = keys.RootElement.GetProperty("keys").EnumerateArray().FirstOrDefault(k => Str(k, "kid") == kid);
        if (jwk.ValueKind != JsonValueKind.Object || Str(jwk, "kty") != "RSA")
            return null;
        using var rsa = RSA.Create(new RSAParameters { Modulus = Unb64(Str(jwk, "n")!), Exponent = Unb64(Str(jwk, "e")!) });
        // The signature covers the first two parts exactly as received, still encoded, so they are
        // not decoded and rebuilt.
        if (!rsa.VerifyData(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]), Unb64(parts[2]), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1))
            return null;
        // The payload is read only after the signature holds; Clone lets the claims outlive their
        // document.
        var claims = JsonDocument.Parse(Unb64(parts[1])).RootElement.Clone();
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        // No leeway is given: a token whose exp equals the current second is already refused, as
        // is one without exp.
        if (Str(claims, "iss") != options.AppleIssuer || !Audience(claims, options.AppleClientId)
            || !claims.TryGetProperty("exp", out var exp) || exp.GetInt64() <= now)
            return null;
        return claims;
    }

    /// <summary>
    /// A JWT audience may be one string or an array; in an array one exact match is enough.
    /// </summary>
    private static bool Audience(JsonElement claims, string clientId) =>
        claims.TryGetProperty("aud", out var aud) && (aud.ValueKind == JsonValueKind.String
            ? aud.GetString() == clientId
            : aud.ValueKind == JsonValueKind.Array && aud.EnumerateArray().Any(a => a.GetString() == clientId));

    /// <summary>
    /// Null for a missing key, a non-object or a value that is not a string, so a numeric id counts
    /// as absent.
    /// </summary>
    private static string? Str(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static string B64(byte[] data) => Secrets.Base64Url(data);

    private static byte[] Unb64(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        // Restores the padding base64url leaves out: length 43 gets (4 - 3) % 4 = 1 sign, length 8
        // gets none. Text that is still invalid throws FormatException, which AppleTokenAsync
        // turns into null.
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }
}
