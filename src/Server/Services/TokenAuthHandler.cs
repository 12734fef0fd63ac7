using System.Security.Claims;
using System.Text.Encodings.Web;
using Duovel.Server.Data;
using Microsoft.AspNetCore.Authentication;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Duovel.Server.Services;

/// <summary>
/// Opaque bearer tokens. The app writes "Bearer: " + token (with a colon); the standard
/// "Bearer " + token is accepted too. Tokens are looked up by their SHA-256 (in <see cref="TokenCache"/>
/// first) and must not be expired.
/// </summary>
internal sealed class TokenAuthHandler(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder,
    DuovelDb db, TimeProvider time, TokenCache cache)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "DuovelToken";
    public const string SessionClaim = "duovel:session";

    // Runs on every request whose token is not cached, so compiled once.
    private static readonly EngineQuery<string, DateTime, Session?> TokenQuery =
        new((db, hash, now) => db.AccessTokens.AsNoTracking()
            .Where(t => t.Hash == hash && t.ExpiresAt > now)
            .Select(t => new Session(t.UserId, t.ExpiresAt))
            .FirstOrDefault());

    internal sealed record Session(string UserId, DateTime ExpiresAt);

    internal static string? ReadToken(string? header)
    {
        if (string.IsNullOrEmpty(header) || !header.StartsWith("Bearer", StringComparison.OrdinalIgnoreCase))
            return null;
        var rest = header.AsSpan(6);
        if (rest.Length > 0 && rest[0] == ':')
            rest = rest[1..];
        if (rest.Length == 0 || rest[0] != ' ')
            return null;
        var token = rest.Trim().ToString();
        return token.Length is > 0 and <= 200 ? token : null;
    }

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var token = ReadToken(Request.Headers.Authorization.ToString());
        if (token is null)
            return AuthenticateResult.NoResult();
        var hash = Secrets.Sha256(token);
        var now = time.UtcNow();
        if (!cache.TryGet(hash, now, out var userId))
        {
            var generation = cache.Generation;
            var session = await TokenQuery.RunAsync(db, hash, now, Context.RequestAborted);
            if (session is null)
                return AuthenticateResult.Fail("unknown or expired token");
            cache.Remember(hash, session.UserId, session.ExpiresAt, generation);
            userId = session.UserId;
        }
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, userId), new Claim(SessionClaim, hash)], SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }
}

internal static class CallerExtensions
{
    /// <summary>The signed-in user's id; only called behind RequireAuthorization.</summary>
    public static string CallerId(this HttpContext context) =>
        context.User.FindFirstValue(ClaimTypes.NameIdentifier) ?? throw new InvalidOperationException("no caller");

    /// <summary>The stored hash of the token this request came with.</summary>
    public static string SessionHash(this HttpContext context) =>
        context.User.FindFirstValue(TokenAuthHandler.SessionClaim) ?? throw new InvalidOperationException("no session");
}
