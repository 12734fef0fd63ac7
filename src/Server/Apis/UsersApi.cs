using Duovel.Server.Apis.Wire;
using Duovel.Server.Data;
using Duovel.Server.Data.Entities;
using Duovel.Server.Services;
using Microsoft.EntityFrameworkCore;

namespace Duovel.Server.Apis;

/// <summary>Accounts and sessions: registration, PIN log-in, recovery, profiles. Deletion and export are in <see cref="AccountDataApi"/>.</summary>
internal static class UsersApi
{
    public static void MapUsersApi(this IEndpointRouteBuilder app)
    {
        var open = app.MapGroup("/users").WithTags("Users");
        open.MapPost("/email", Register).WithMetadata(new UngatedAttribute()).RequireRateLimiting(RateLimits.Registration);
        open.MapPost("/email/login", Login).WithMetadata(new UngatedAttribute());
        open.MapPost("/recover", Recover).WithMetadata(new UngatedAttribute()).RequireRateLimiting(RateLimits.Recovery);

        var users = app.MapGroup("/users").WithTags("Users").RequireAuthorization();
        users.MapGet("/{userId}", GetProfile);
        users.MapPatch("/{userId}", PatchProfile).WithMetadata(new UngatedAttribute()); // may hash a new PIN
        users.MapGet("/{partnerId}/overview", GetOverview);

        // The page behind the link of the recovery mail (a browser form, not an app call).
        app.MapGet("/recover/{token}", RecoveryPage).ExcludeFromDescription();
        app.MapPost("/recover/{token}", RecoverySubmit).ExcludeFromDescription().DisableAntiforgery().WithMetadata(new UngatedAttribute());
    }

    internal static UserProfileDto Own(UserEntity u, PublicUrls urls, HttpRequest request) =>
        new(null, u.EuropeanCitizen, u.SocialId, u.Email ?? "", u.Gender, u.Name, u.Id,
            urls.Picture(request, u.ProfilePictureId), u.SecretId, u.EmailConsent);

    /// <summary>What a partner or a requester may see: no e-mail, no flags.</summary>
    internal static UserProfileDto Other(UserEntity u, PublicUrls urls, HttpRequest request) =>
        new(null, false, null, null, u.Gender, u.Name, u.Id, urls.Picture(request, u.ProfilePictureId), u.SecretId, false);

    internal static async Task<AccessTokenDto> IssueTokenAsync(DuovelDb db, UserEntity user, DuovelServerOptions options,
        TimeProvider time, PublicUrls urls, HttpRequest request, CancellationToken ct)
    {
        var token = Secrets.NewToken();
        var now = time.UtcNow();
        db.AccessTokens.Add(new AccessTokenEntity
        {
            Hash = Secrets.Sha256(token), UserId = user.Id, CreatedAt = now, ExpiresAt = now.AddDays(options.TokenLifetimeDays),
        });
        await db.AccessTokens.Where(t => t.UserId == user.Id && t.ExpiresAt <= now).ExecuteDeleteAsync(ct);
        await db.SaveChangesAsync(ct);
        return new AccessTokenDto(token, null, Own(user, urls, request));
    }

    private static async Task<IResult> Register(UserEmailBody body, DuovelDb db, PinHasher hasher, DuovelServerOptions options,
        TimeProvider time, PublicUrls urls, HttpContext context, CancellationToken ct)
    {
        if (!Validation.IsPin(body.Pin))
            return ApiResults.Bad("pin must be four digits");
        if (Validation.NormaliseEmail(body.Email, out var email) is { } emailError)
            return ApiResults.Bad(emailError);
        if (Validation.CheckName(body.Name, out var name) is { } nameError)
            return ApiResults.Bad(nameError);
        if (name.Length == 0)
            return ApiResults.Bad("name is required");
        if (Validation.Gender(body.Gender) is not { } gender)
            return ApiResults.Bad("gender must be male, female or unknown");
        if (email is not null && await db.Users.AnyAsync(u => u.Email == email, ct))
            return ApiResults.Conflict("an account with this e-mail exists");

        var user = new UserEntity
        {
            Id = Secrets.NewId(), Email = email, Name = name, Gender = gender, PinHash = await hasher.HashAsync(body.Pin!, ct, newAccount: true),
            EuropeanCitizen = body.EuropeanCitizen ?? false, CreatedAt = time.UtcNow(),
        };
        for (var attempt = 0; ; attempt++)
        {
            user.SecretId = Secrets.NewSecretId();
            if (!await db.Users.AnyAsync(u => u.SecretId == user.SecretId, ct))
                break;
            if (attempt > 20)
                throw new InvalidOperationException("no free partner code");
        }
        db.Users.Add(user);
        try
        {
            await db.SaveChangesAsync(ct);
        }
        catch (DbUpdateException e) when (DatabaseFaults.IsUniqueViolation(e))
        {
            // Lost a race on the e-mail (or, very rarely, the partner code) with another registration.
            return ApiResults.Conflict("an account with this e-mail exists");
        }
        return Results.Json(await IssueTokenAsync(db, user, options, time, urls, context.Request, ct));
    }

    private static async Task<IResult> Login(LoginBody body, DuovelDb db, PinGuard guard, DuovelServerOptions options,
        TimeProvider time, PublicUrls urls, HttpContext context, CancellationToken ct)
    {
        if (!Validation.IsPin(body.Pin))
            return ApiResults.Unauthorized(WrongLogin);
        UserEntity? user = null;
        string name;
        if (!string.IsNullOrWhiteSpace(body.Id))
        {
            name = "id:" + body.Id;
            if (body.Id.Length <= 64)
                user = await db.Users.FirstOrDefaultAsync(u => u.Id == body.Id, ct);
        }
        else
        {
            Validation.NormaliseEmail(body.Email, out var email);
            name = "email:" + (email ?? "");
            if (email is not null)
                user = await db.Users.FirstOrDefaultAsync(u => u.Email == email, ct);
        }
        // An unknown name is counted and hashed like an account, so the answers do not tell them apart.
        var subject = user is null ? PinGuard.DecoySubject(name) : PinGuard.AccountSubject(user.Id);
        var check = await guard.CheckAsync(db, subject, user?.PinHash, body.Pin, context, ct);
        if (check.Outcome == PinOutcome.Waiting)
            return ApiResults.TooMany(check.RetryAfter, context);
        if (check.Outcome == PinOutcome.Wrong || user is null)
            return ApiResults.Unauthorized(WrongLogin);
        // european_citizen in a log-in body is always false and says nothing about the account.
        return Results.Json(await IssueTokenAsync(db, user, options, time, urls, context.Request, ct));
    }

    private const string WrongLogin = "wrong e-mail or PIN";

    /// <summary>
    /// Checks a PIN against the account, with the lock-outs: null when it is right, else 401 for a
    /// wrong (or missing) PIN or 429 while the attempt has to wait.
    /// </summary>
    internal static async Task<IResult?> RefusePinAsync(DuovelDb db, UserEntity user, string? pin, PinGuard guard,
        HttpContext context, CancellationToken ct)
    {
        var check = await guard.CheckAsync(db, PinGuard.AccountSubject(user.Id), user.PinHash, pin, context, ct);
        return check.Outcome switch
        {
            PinOutcome.Right => null,
            PinOutcome.Waiting => ApiResults.TooMany(check.RetryAfter, context),
            _ => ApiResults.Unauthorized("wrong PIN"),
        };
    }

    private static async Task<IResult> Recover(RecoverBody body, DuovelDb db, MailOutbox mail, DuovelServerOptions options,
        TimeProvider time, PublicUrls urls, HttpContext context, CancellationToken ct)
    {
        var error = Validation.NormaliseEmail(body.Email, out var email);
        if (error is not null || email is null)
            return ApiResults.Bad(error ?? "email is required");
        if (urls.LinkBase is not { } linkBase)
            return ApiResults.Unavailable("PIN recovery is not set up on this server", TimeSpan.FromHours(1), context);
        var user = await db.Users.AsNoTracking().FirstOrDefaultAsync(u => u.Email == email, ct);
        var now = time.UtcNow();
        // The answer is the same whether the address is known or not, and a known address gets
        // at most one mail every five minutes so the form cannot be used to flood a mailbox.
        if (user is not null && !await db.Recoveries.AnyAsync(r => r.UserId == user.Id && r.CreatedAt > now.AddMinutes(-5), ct))
        {
            var token = Secrets.NewToken();
            var recovery = new RecoveryEntity
            {
                Hash = Secrets.Sha256(token), UserId = user.Id, CreatedAt = now, ExpiresAt = now.AddMinutes(options.RecoveryLinkMinutes),
            };
            db.Recoveries.Add(recovery);
            await db.SaveChangesAsync(ct);
            var sent = await mail.SendAsync(user.Email!, "Your Duovel PIN",
                $"Hello {user.Name},\r\n\r\nsomeone asked to reset the PIN of your Duovel account. " +
                $"To choose a new PIN, open this link within {options.RecoveryLinkMinutes} minutes:\r\n\r\n{linkBase}/recover/{token}\r\n\r\n" +
                "If it was not you, ignore this message; your PIN stays as it is.\r\n", ct);
            if (!sent)
            {
                // A link nobody received must not hold back the retry for five minutes.
                await db.Recoveries.Where(r => r.Hash == recovery.Hash).ExecuteDeleteAsync(CancellationToken.None);
                return ApiResults.Unavailable("the mail could not be sent; try again later", TimeSpan.FromMinutes(1), context);
            }
        }
        return ApiResults.Empty();
    }

    private static async Task<RecoveryEntity?> FindRecoveryAsync(DuovelDb db, string token, TimeProvider time, CancellationToken ct)
    {
        if (token.Length > 100)
            return null;
        var hash = Secrets.Sha256(token);
        var now = time.UtcNow();
        return await db.Recoveries.FirstOrDefaultAsync(r => r.Hash == hash && !r.Used && r.ExpiresAt > now, ct);
    }

    private static async Task<IResult> RecoveryPage(string token, DuovelDb db, TimeProvider time, CancellationToken ct)
    {
        if (await FindRecoveryAsync(db, token, time, ct) is null)
            return Results.Content(Page(LinkGone), "text/html; charset=utf-8", statusCode: 404);
        return Results.Content(Page(
            "<form method=\"post\"><label>New PIN (four digits) <input name=\"pin\" inputmode=\"numeric\" pattern=\"[0-9]{4}\" " +
            "maxlength=\"4\" required></label> <button type=\"submit\">Save</button></form>"), "text/html; charset=utf-8");
    }

    private static async Task<IResult> RecoverySubmit(string token, HttpRequest request, DuovelDb db, PinHasher hasher,
        TimeProvider time, SessionEvents sessions, CancellationToken ct)
    {
        var recovery = await FindRecoveryAsync(db, token, time, ct);
        if (recovery is null)
            return Results.Content(Page(LinkGone), "text/html; charset=utf-8", statusCode: 404);
        if (!request.HasFormContentType)
            return Results.Content(Page("Please use the form."), "text/html; charset=utf-8", statusCode: 400);
        var form = await request.ReadFormAsync(ct);
        var pin = form["pin"].ToString();
        if (!Validation.IsPin(pin))
            return Results.Content(Page("The PIN must be four digits. Go back and try again."), "text/html; charset=utf-8", statusCode: 400);
        var pinHash = await hasher.HashAsync(pin, ct);

        // Taking the link is one delete: of two submits at once only one finds the row.
        await using var tx = await db.Database.BeginTransactionAsync(ct);
        var now = time.UtcNow();
        if (await db.Recoveries.Where(r => r.Hash == recovery.Hash && !r.Used && r.ExpiresAt > now).ExecuteDeleteAsync(ct) == 0)
            return Results.Content(Page(LinkGone), "text/html; charset=utf-8", statusCode: 404);
        await db.Users.Where(u => u.Id == recovery.UserId).ExecuteUpdateAsync(s => s.SetProperty(u => u.PinHash, pinHash), ct);
        await PinChangedAsync(db, recovery.UserId, keepSession: null, ct);
        await tx.CommitAsync(ct);
        sessions.Ended(recovery.UserId);
        return Results.Content(Page("Your new PIN is saved. You can log in with it in the app."), "text/html; charset=utf-8");
    }

    private const string LinkGone = "This link has expired or was used already.";

    /// <summary>
    /// What a new PIN ends: every session of the account but the one that set it (whoever knew the
    /// old PIN loses their sessions with it), every open recovery link, and the lock-outs.
    /// </summary>
    /// <remarks>The caller evicts the user from the token cache once this has committed.</remarks>
    private static async Task PinChangedAsync(DuovelDb db, string userId, string? keepSession, CancellationToken ct)
    {
        var own = db.Database.CurrentTransaction is null ? await db.Database.BeginTransactionAsync(ct) : null;
        await using var _ = own;
        await db.AccessTokens.Where(t => t.UserId == userId && t.Hash != keepSession).ExecuteDeleteAsync(ct);
        await db.Recoveries.Where(r => r.UserId == userId).ExecuteDeleteAsync(ct);
        var subject = PinGuard.AccountSubject(userId);
        await db.PinAttempts.Where(p => p.Subject == subject).ExecuteDeleteAsync(ct);
        await SessionEvents.NotifyAsync(db, userId, ct);
        if (own is not null)
            await own.CommitAsync(ct);
    }

    private static string Page(string inner) =>
        "<!doctype html><html><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">" +
        $"<title>Duovel PIN</title></head><body style=\"font-family:sans-serif;max-width:28em;margin:3em auto\"><h1>Duovel</h1><p>{inner}</p></body></html>";

    /// <summary>Self, the partner, or someone whose request to the caller is pending; anyone else is not there.</summary>
    private static async Task<IResult> GetProfile(string userId, DuovelDb db, PublicUrls urls, HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        var user = await db.Users.AsNoTracking().FirstOrDefaultAsync(u => u.Id == userId, ct);
        if (user is null)
            return ApiResults.NotFound();
        if (user.Id == caller)
            return Results.Json(Own(user, urls, context.Request));
        var related = await db.Connections.AnyAsync(c =>
            (c.Consent && ((c.FromUserId == caller && c.ToUserId == userId) || (c.FromUserId == userId && c.ToUserId == caller)))
            || (!c.Consent && c.FromUserId == userId && c.ToUserId == caller), ct);
        return related ? Results.Json(Other(user, urls, context.Request)) : ApiResults.NotFound();
    }

    private static async Task<IResult> PatchProfile(string userId, UserProfilePatch body, DuovelDb db, PinHasher hasher,
        PinGuard guard, PushService push, MailOutbox mail, DuovelServerOptions options, TimeProvider time, PublicUrls urls,
        SessionEvents sessions, HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        if (userId != caller)
            return ApiResults.NotFound();
        var user = await db.Users.FirstOrDefaultAsync(u => u.Id == caller, ct);
        if (user is null)
            return ApiResults.NotFound();

        // A new PIN or e-mail needs a session made by a PIN log-in a few minutes ago, so a stolen
        // session cannot take the account over. An account without a PIN yet (just made by a
        // social sign-in) has nothing to prove.
        var session = context.SessionHash();
        var horizon = time.UtcNow().AddMinutes(-options.RecentLoginMinutes);
        var recent = user.PinHash.Length == 0
                     || await db.AccessTokens.AnyAsync(t => t.Hash == session && t.CreatedAt > horizon, ct);

        // A null (or absent) key leaves the value as it is.
        var pinChanged = false;
        if (body.Pin is not null)
        {
            if (!Validation.IsPin(body.Pin))
                return ApiResults.Bad("pin must be four digits");
            if (recent)
            {
                if (!await hasher.VerifyAsync(body.Pin, user.PinHash, ct))
                {
                    user.PinHash = await hasher.HashAsync(body.Pin, ct);
                    pinChanged = true;
                }
            }
            else
            {
                // The app sends its current PIN with a profile; anything else would be a change.
                // Checked under the lock-outs, since the answer tells whether it was the PIN.
                var check = await guard.CheckAsync(db, PinGuard.AccountSubject(user.Id), user.PinHash, body.Pin, context, ct);
                if (check.Outcome == PinOutcome.Waiting)
                    return ApiResults.TooMany(check.RetryAfter, context);
                if (check.Outcome == PinOutcome.Wrong)
                    return NeedsRecentLogin();
            }
        }
        var oldEmail = user.Email;
        if (body.Email is not null)
        {
            if (Validation.NormaliseEmail(body.Email, out var email) is { } error)
                return ApiResults.Bad(error);
            if (email != user.Email)
            {
                if (!recent)
                    return NeedsRecentLogin();
                if (email is not null && await db.Users.AnyAsync(u => u.Email == email, ct))
                    return ApiResults.Conflict("an account with this e-mail exists");
                user.Email = email;
            }
        }
        if (body.Name is not null)
        {
            if (Validation.CheckName(body.Name, out var name) is { } error)
                return ApiResults.Bad(error);
            if (name.Length == 0)
                return ApiResults.Bad("name must not be empty");
            user.Name = name;
        }
        if (body.Gender is not null)
        {
            if (Validation.Gender(body.Gender) is not { } gender)
                return ApiResults.Bad("gender must be male, female or unknown");
            user.Gender = gender;
        }
        if (body.SocialId is not null)
        {
            if (body.SocialId.Length > 200)
                return ApiResults.Bad("social_id is too long");
            user.SocialId = body.SocialId.Length == 0 ? null : body.SocialId;
        }
        if (body.EuropeanCitizen is { } eu)
            user.EuropeanCitizen = eu;
        if (body.EmailConsent is { } consent)
            user.EmailConsent = consent;

        var visibleChange = db.Entry(user).Property(u => u.Name).IsModified || db.Entry(user).Property(u => u.Gender).IsModified;
        var hadPin = db.Entry(user).Property(u => u.PinHash).OriginalValue is { Length: > 0 };
        try
        {
            await db.SaveChangesAsync(ct);
        }
        catch (DbUpdateException e) when (DatabaseFaults.IsUniqueViolation(e))
        {
            return ApiResults.Conflict("an account with this e-mail exists");
        }
        if (pinChanged)
        {
            await PinChangedAsync(db, caller, keepSession: session, ct);
            sessions.Ended(caller);
        }
        // The owner hears of it at the address they had, in case it was not them.
        if (oldEmail is not null && (user.Email != oldEmail || (pinChanged && hadPin)))
            await mail.SendAsync(oldEmail, "Your Duovel account was changed",
                $"Hello {user.Name},\r\n\r\n" + (user.Email != oldEmail
                    ? "the e-mail address of your Duovel account was changed; this address no longer belongs to it."
                    : "the PIN of your Duovel account was changed.") +
                "\r\n\r\nIf it was not you, reset your PIN from the app's log-in screen and write to us.\r\n", ct);
        if (visibleChange && await db.PartnerOfAsync(caller, ct) is { } partner)
            await push.SendToUserAsync(partner, new FirebaseDto("profile_changed", UserId: caller), ct);
        return Results.Json(Own(user, urls, context.Request));
    }

    private static IResult NeedsRecentLogin() =>
        ApiResults.Forbidden("changing the PIN or the e-mail needs a recent log-in; log in with the PIN again");

    /// <summary>
    /// Counters of the conversation and coupon features. Those tables come with their features;
    /// until then there is nothing to count and every counter is 0.
    /// </summary>
    private static async Task<IResult> GetOverview(string partnerId, DuovelDb db, HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        if (await db.PartnerOfAsync(caller, ct) != partnerId)
            return ApiResults.NotFound();
        var convos = await ConversationsApi.CountersAsync(db, caller, partnerId, ct);
        var coupons = await CouponsApi.SentCountsAsync(db, caller, partnerId, ct);
        return Results.Json(new OverviewDto(0, 0, 0, convos.InitiatedSelf, convos.InitiatedOpponent, coupons.Self, coupons.Opponent,
            convos.WithUnreads, convos.CompletedUnreads));
    }
}
