using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Duovel.Server.Services;

/// <summary>Who a sign-in provider says the user is.</summary>
internal sealed record SocialIdentity(string Provider, string Subject, string Name, string Email);

/// <summary>
/// The checks the backend asks of the sign-in providers: is this Facebook access token valid,
/// what does this Apple authorization code exchange for, is this Apple refresh token still good.
/// </summary>
internal interface ISocialProviders
{
    Task<SocialIdentity?> CheckFacebookTokenAsync(string token, CancellationToken ct);
    Task<(SocialIdentity Identity, string RefreshToken)?> ExchangeAppleCodeAsync(string code, CancellationToken ct);
    Task<SocialIdentity?> CheckAppleRefreshTokenAsync(string refreshToken, CancellationToken ct);
}

/// <summary>Social sign-in switched off (the default): no provider token is accepted.</summary>
internal sealed class NoSocialProviders : ISocialProviders
{
    public Task<SocialIdentity?> CheckFacebookTokenAsync(string token, CancellationToken ct) => Task.FromResult<SocialIdentity?>(null);
    public Task<(SocialIdentity, string)?> ExchangeAppleCodeAsync(string code, CancellationToken ct) => Task.FromResult<(SocialIdentity, string)?>(null);
    public Task<SocialIdentity?> CheckAppleRefreshTokenAsync(string refreshToken, CancellationToken ct) => Task.FromResult<SocialIdentity?>(null);
}

/// <summary>
/// Our own stand-in for the two providers, for machines without them (the desktop build, tests).
/// It issues tokens itself (see SocialApi's /standin endpoints) and recognises them by an HMAC
/// with a key of its own. Anyone who can reach the stand-in can claim any identity, so it is only
/// on when the settings say so.
/// </summary>
internal sealed class StandInSocialProviders(ServerKeys keys, TimeProvider time) : ISocialProviders
{
    private static readonly TimeSpan FacebookTokenLifetime = TimeSpan.FromDays(60);
    private static readonly TimeSpan AppleCodeLifetime = TimeSpan.FromMinutes(5);

    // Codes already redeemed, until they expire: a provider takes a code once, and so does the
    // stand-in, so that an app re-sending a spent code fails here as it would there.
    private readonly ConcurrentDictionary<string, long> _spent = new();

    /// <param name="Bind">What a browser code is tied to: the PKCE challenge and the redirect address it was sent to.</param>
    /// <param name="Nonce">Makes every code unique, so that spending one never spends another issued alike in the same second.</param>
    internal sealed record Claims(string Kind, string Subject, string Name, string Email, long Expires, string? Bind = null, string? Nonce = null);

    public string Issue(string kind, string subject, string name, string email, string? bind = null)
    {
        var lifetime = kind switch { "fb" => FacebookTokenLifetime, "apple-code" or "fb-code" => AppleCodeLifetime, _ => TimeSpan.Zero };
        var expires = lifetime == TimeSpan.Zero ? 0 : time.GetUtcNow().Add(lifetime).ToUnixTimeSeconds();
        var nonce = kind.EndsWith("-code", StringComparison.Ordinal) ? Secrets.NewToken(12) : null;
        var payload = Secrets.Base64Url(JsonSerializer.SerializeToUtf8Bytes(new Claims(kind, subject, name, email, expires, bind, nonce)));
        return $"{payload}.{Sign(payload)}";
    }

    /// <summary>The claims of a token of ours of that kind, or none when it is not one, was altered or has expired.</summary>
    internal Claims? Read(string token, string kind)
    {
        var dot = token.IndexOf('.');
        if (dot <= 0 || token.Length > 2000)
            return null;
        var payload = token[..dot];
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Sign(payload)), Encoding.ASCII.GetBytes(token[(dot + 1)..])))
            return null;
        Claims? claims;
        try
        {
            var b64 = payload.Replace('-', '+').Replace('_', '/');
            claims = JsonSerializer.Deserialize<Claims>(Convert.FromBase64String(b64.PadRight(b64.Length + (4 - b64.Length % 4) % 4, '=')));
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return null;
        }
        if (claims is null || claims.Kind != kind || string.IsNullOrEmpty(claims.Subject))
            return null;
        if (claims.Expires != 0 && time.GetUtcNow().ToUnixTimeSeconds() >= claims.Expires)
            return null;
        return claims;
    }

    /// <summary>
    /// The claims of an authorisation code of that kind, which is spent by this: the same code
    /// again is refused. Codes are short-lived, so the spent list only holds the last minutes'.
    /// </summary>
    internal Claims? Redeem(string code, string kind)
    {
        if (Read(code, kind) is not { } claims)
            return null;
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        foreach (var old in _spent)
            if (old.Value <= now)
                _spent.TryRemove(old.Key, out _);
        return _spent.TryAdd(code, claims.Expires) ? claims : null;
    }

    private string Sign(string payload) =>
        Secrets.Base64Url(HMACSHA256.HashData(keys.SigningKey, Encoding.UTF8.GetBytes("social-stand-in\n" + payload)));

    public Task<SocialIdentity?> CheckFacebookTokenAsync(string token, CancellationToken ct) =>
        Task.FromResult(Read(token, "fb") is { } c ? new SocialIdentity("facebook", c.Subject, c.Name, c.Email) : null);

    public Task<(SocialIdentity, string)?> ExchangeAppleCodeAsync(string code, CancellationToken ct)
    {
        if (Redeem(code, "apple-code") is not { } c)
            return Task.FromResult<(SocialIdentity, string)?>(null);
        // Apple's refresh tokens do not expire and the app keeps the first one for good.
        return Task.FromResult<(SocialIdentity, string)?>(
            (new SocialIdentity("apple", c.Subject, c.Name, c.Email), Issue("apple-refresh", c.Subject, c.Name, c.Email)));
    }

    public Task<SocialIdentity?> CheckAppleRefreshTokenAsync(string refreshToken, CancellationToken ct) =>
        Task.FromResult(Read(refreshToken, "apple-refresh") is { } c ? new SocialIdentity("apple", c.Subject, c.Name, c.Email) : null);
}
