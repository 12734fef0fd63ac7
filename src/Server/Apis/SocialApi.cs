using Duovel.Server.Apis.Wire;
using Duovel.Server.Data;
using Duovel.Server.Data.Entities;
using Duovel.Server.Services;
using Microsoft.EntityFrameworkCore;

namespace Duovel.Server.Apis;

/// <summary>
/// Facebook and Apple sign-in. The first exchange (a provider token without a PIN) creates the
/// account and answers a session for an incomplete profile; the app then sets the PIN with
/// PATCH /users/{id}. Once the account has a PIN every sign-in needs it, whatever the provider
/// token: 401 is a wrong or missing PIN, 403 a provider token that is not (or no longer) accepted.
/// </summary>
internal static class SocialApi
{
    public static void MapSocialApi(this IEndpointRouteBuilder app, DuovelServerOptions options)
    {
        var g = app.MapGroup("/users").WithTags("Users");
        g.MapPost("/facebook/v2", Facebook).WithMetadata(new UngatedAttribute());
        g.MapPost("/appleid/authorize", AppleAuthorize).WithMetadata(new UngatedAttribute());
        g.MapPost("/appleid/refresh", AppleRefresh).WithMetadata(new UngatedAttribute());

        if (options.SocialSignIn.Equals("StandIn", StringComparison.OrdinalIgnoreCase))
        {
            // What the providers' own sign-in screens would hand the app.
            var s = app.MapGroup("/standin").WithTags("Sign-in stand-in");
            s.MapPost("/facebook/login", (StandInIdentityBody body, StandInSocialProviders p) =>
                Check(body) ?? Results.Json(new { facebook_access_token = p.Issue("fb", body.SocialId!, body.Name ?? "", body.Email ?? "") }));
            s.MapPost("/apple/authorize", (StandInIdentityBody body, StandInSocialProviders p) =>
                Check(body) ?? Results.Json(new { authorization_code = p.Issue("apple-code", body.SocialId!, body.Name ?? "", body.Email ?? "") }));
            app.MapStandInSignInApi();
        }
    }

    private static IResult? Check(StandInIdentityBody body) =>
        string.IsNullOrWhiteSpace(body.SocialId) || body.SocialId.Length > 100 || (body.Name?.Length ?? 0) > 100 || (body.Email?.Length ?? 0) > 254
            ? ApiResults.Bad("social_id is required; name and email must be short") : null;

    private static IResult NotAccepted() => ApiResults.Forbidden("the sign-in token is not accepted");

    private static async Task<IResult> Facebook(FacebookTokenBody body, ISocialProviders providers, DuovelDb db, PinGuard guard,
        DuovelServerOptions options, TimeProvider time, PublicUrls urls, HttpContext context, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(body.FacebookAccessToken) || await providers.CheckFacebookTokenAsync(body.FacebookAccessToken, ct) is not { } identity)
            return NotAccepted();
        return await SignInAsync(identity, body.Pin, null, db, guard, options, time, urls, context, ct);
    }

    private static async Task<IResult> AppleAuthorize(AppleAuthorizationCodeBody body, ISocialProviders providers, DuovelDb db,
        PinGuard guard, DuovelServerOptions options, TimeProvider time, PublicUrls urls, HttpContext context,
        CancellationToken ct)
    {
        if (string.IsNullOrEmpty(body.AuthorizationCode) || await providers.ExchangeAppleCodeAsync(body.AuthorizationCode, ct) is not { } exchanged)
            return NotAccepted();
        return await SignInAsync(exchanged.Identity, body.Pin, exchanged.RefreshToken, db, guard, options, time, urls, context, ct);
    }

    private static async Task<IResult> AppleRefresh(AppleRefreshCodeBody body, ISocialProviders providers, DuovelDb db, PinGuard guard,
        DuovelServerOptions options, TimeProvider time, PublicUrls urls, HttpContext context, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(body.RefreshToken) || await providers.CheckAppleRefreshTokenAsync(body.RefreshToken, ct) is not { } identity)
            return NotAccepted();
        // A refresh is a log-in: it always needs the PIN.
        return await SignInAsync(identity, body.Pin ?? "", null, db, guard, options, time, urls, context, ct);
    }

    /// <summary>
    /// A sign-in of the provider's identity: with a PIN (needed whenever the account has one) a
    /// log-in under the lock-outs; without one, the first exchange (find or create) of an account
    /// that has no PIN yet.
    /// </summary>
    private static async Task<IResult> SignInAsync(SocialIdentity identity, string? pin, string? refreshToken, DuovelDb db,
        PinGuard guard, DuovelServerOptions options, TimeProvider time, PublicUrls urls, HttpContext context,
        CancellationToken ct)
    {
        var link = await db.SocialLogins.AsNoTracking()
            .FirstOrDefaultAsync(l => l.Provider == identity.Provider && l.Subject == identity.Subject, ct);
        var user = link is null ? null : await db.Users.FirstOrDefaultAsync(u => u.Id == link.UserId, ct);

        if (user is not null && (pin is not null || user.PinHash.Length > 0))
        {
            var check = await guard.CheckAsync(db, PinGuard.AccountSubject(user.Id), user.PinHash, pin, context, ct);
            if (check.Outcome == PinOutcome.Waiting)
                return ApiResults.TooMany(check.RetryAfter, context);
            if (check.Outcome == PinOutcome.Wrong)
                // The Apple code is spent by now: its refresh token lets the app go on with the PIN.
                return Results.Problem(statusCode: StatusCodes.Status401Unauthorized, detail: "wrong PIN",
                    extensions: refreshToken is null ? null : new Dictionary<string, object?> { ["refresh_token"] = refreshToken });
        }
        else if (pin is not null)
        {
            return NotAccepted();
        }
        else if (user is null)
        {
            user = await CreateAsync(identity, db, time, ct);
        }
        var answer = await UsersApi.IssueTokenAsync(db, user, options, time, urls, context.Request, ct);
        return Results.Json(answer with { RefreshToken = refreshToken });
    }

    private static async Task<UserEntity> CreateAsync(SocialIdentity identity, DuovelDb db, TimeProvider time, CancellationToken ct)
    {
        Validation.CheckName(identity.Name, out var name);
        Validation.NormaliseEmail(identity.Email, out var email);
        if (email is not null && await db.Users.AnyAsync(u => u.Email == email, ct))
            email = null; // the address belongs to another account; the user can add one later
        var user = new UserEntity
        {
            // No PIN yet: the app sets one right after the exchange.
            Id = Secrets.NewId(), Name = name.Length > 100 ? name[..100] : name, Email = email, Gender = "unknown",
            SocialId = identity.Subject, CreatedAt = time.UtcNow(),
        };
        do
            user.SecretId = Secrets.NewSecretId();
        while (await db.Users.AnyAsync(u => u.SecretId == user.SecretId, ct));
        db.Users.Add(user);
        db.SocialLogins.Add(new SocialLoginEntity { Provider = identity.Provider, Subject = identity.Subject, UserId = user.Id, CreatedAt = time.UtcNow() });
        try
        {
            await db.SaveChangesAsync(ct);
        }
        catch (DbUpdateException e) when (DatabaseFaults.IsUniqueViolation(e))
        {
            // The same first exchange arrived twice at once (a double tap): the other made the account.
            db.ChangeTracker.Clear();
            var link = await db.SocialLogins.AsNoTracking()
                .FirstAsync(l => l.Provider == identity.Provider && l.Subject == identity.Subject, ct);
            return await db.Users.FirstAsync(u => u.Id == link.UserId, ct);
        }
        return user;
    }
}
