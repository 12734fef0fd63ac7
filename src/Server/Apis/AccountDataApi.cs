using Duovel.Server.Apis.Wire;
using Duovel.Server.Content;
using Duovel.Server.Data;
using Duovel.Server.Data.Entities;
using Duovel.Server.Services;
using Microsoft.EntityFrameworkCore;

namespace Duovel.Server.Apis;

/// <summary>
/// What a user can do with everything the service holds about them: take it home as one JSON
/// document, or delete it together with the account.
/// </summary>
internal static class AccountDataApi
{
    public static void MapAccountDataApi(this IEndpointRouteBuilder app)
    {
        var users = app.MapGroup("/users").WithTags("Users").RequireAuthorization();
        users.MapGet("/export", Export);
        users.MapDelete("/", DeleteAccount);
    }

    /// <summary>
    /// Deletes the account and everything that is its own: sessions, recovery links, PIN counts,
    /// social sign-in links, uploads and published pictures, favourite cards, and the devices' tie
    /// to it with the pushes queued for them. The couple goes with it: the connection, the games
    /// with their answers and guesses, the conversations, the chat, the coupons given either way
    /// and the couple's own coupon templates (the partner cannot go on with any of them alone). The partner is told by push, and so is whoever waits for an answer
    /// to a request to this account. The e-mail address is free again at once.
    /// </summary>
    private static async Task<IResult> DeleteAccount(DuovelDb db, PushService push, SessionEvents sessions, HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        var partner = await db.PartnerOfAsync(caller, ct);
        var waiting = await db.Connections.AsNoTracking()
            .Where(c => !c.Consent && c.ToUserId == caller).Select(c => c.FromUserId).ToListAsync(ct);

        await using (var tx = await db.Database.BeginTransactionAsync(ct))
        {
            // A device stays a channel of the installation (it may sign up again without a
            // restart), but nothing on it points to this account any more.
            var devices = db.PushDevices.Where(d => d.UserId == caller);
            await db.PushMessages.Where(m => devices.Any(d => d.Id == m.DeviceId)).ExecuteDeleteAsync(ct);
            await devices.ExecuteUpdateAsync(s => s
                .SetProperty(d => d.UserId, (string?)null)
                .SetProperty(d => d.RegisteredAt, (DateTime?)null), ct);

            var games = db.Games.Where(g => g.ChallengerId == caller || g.PartnerId == caller);
            await db.GameAnswers.Where(a => games.Any(g => g.Id == a.GameId)).ExecuteDeleteAsync(ct);
            await games.ExecuteDeleteAsync(ct);
            var convos = db.Conversations.Where(c => c.FromUserId == caller || c.ToUserId == caller);
            await db.ConversationAnswers.Where(a => convos.Any(c => c.Id == a.ConversationId)).ExecuteDeleteAsync(ct);
            await convos.ExecuteDeleteAsync(ct);
            await db.ChatMessages().Where(m => m.FromUserId == caller || m.ToUserId == caller).ExecuteDeleteAsync(ct);
            await db.Set<CouponEntity>().Where(c => c.SenderId == caller || c.RecipientId == caller).ExecuteDeleteAsync(ct);
            await db.Set<CustomCouponTemplateEntity>()
                .Where(t => t.AuthorId == caller || t.CoupleKey.StartsWith(caller + ":") || t.CoupleKey.EndsWith(":" + caller)).ExecuteDeleteAsync(ct);
            await db.FavouriteCards().Where(f => f.UserId == caller).ExecuteDeleteAsync(ct);
            await db.Connections.Where(c => c.FromUserId == caller || c.ToUserId == caller).ExecuteDeleteAsync(ct);
            await db.AccessTokens.Where(t => t.UserId == caller).ExecuteDeleteAsync(ct);
            await db.Uploads.Where(u => u.UserId == caller).ExecuteDeleteAsync(ct);
            await db.Pictures.Where(p => p.UserId == caller).ExecuteDeleteAsync(ct);
            await db.Recoveries.Where(r => r.UserId == caller).ExecuteDeleteAsync(ct);
            var subject = PinGuard.AccountSubject(caller);
            await db.PinAttempts.Where(p => p.Subject == subject).ExecuteDeleteAsync(ct);
            await db.SocialLogins.Where(l => l.UserId == caller).ExecuteDeleteAsync(ct);
            await db.Users.Where(u => u.Id == caller).ExecuteDeleteAsync(ct);
            // The other nodes drop the account's cached sessions when this commits.
            await SessionEvents.NotifyAsync(db, caller, ct);
            await tx.CommitAsync(ct);
        }
        sessions.Ended(caller);

        // Told after the commit, so that their apps find the connection gone when they look.
        if (partner is not null)
            await push.SendToUserAsync(partner, new FirebaseDto(PartnerDeleted, UserId: caller), CancellationToken.None);
        foreach (var requester in waiting)
            await push.SendToUserAsync(requester, new FirebaseDto("connection_rejected", UserId: caller), CancellationToken.None);
        return Results.NoContent();
    }

    /// <summary>Our own push type: the partner deleted their account, so the couple is over.</summary>
    public const string PartnerDeleted = "partner_deleted";

    /// <summary>
    /// Everything the service holds for the caller, in one document: the profile, connections,
    /// the couple's games with both sides' answers, guesses, comments and prizes, conversations,
    /// the chat, favourite cards and the sessions' dates. Secrets (the PIN's hash, token hashes)
    /// are not data of the user and stay out. Texts of questions and answers are in the language
    /// of the request, beside their ids.
    /// </summary>
    private static async Task<IResult> Export(DuovelDb db, ContentCatalog catalog, PublicUrls urls, TimeProvider time,
        HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        var user = await db.Users.AsNoTracking().FirstOrDefaultAsync(u => u.Id == caller, ct);
        if (user is null)
            return ApiResults.NotFound();
        var language = ContentCatalog.Language(context.Request);

        var connections = await db.Connections.AsNoTracking()
            .Where(c => c.FromUserId == caller || c.ToUserId == caller).OrderBy(c => c.Id).ToListAsync(ct);
        var others = connections.Select(c => c.FromUserId == caller ? c.ToUserId : c.FromUserId).ToList();
        var names = await db.Users.AsNoTracking().Where(u => others.Contains(u.Id))
            .ToDictionaryAsync(u => u.Id, u => u.Name, ct);

        var games = await db.Games.AsNoTracking().Where(g => g.ChallengerId == caller || g.PartnerId == caller)
            .OrderBy(g => g.CreatedAt).ToListAsync(ct);
        var gameIds = games.Select(g => g.Id).ToList();
        var answers = (await db.GameAnswers.AsNoTracking().Where(a => gameIds.Contains(a.GameId)).ToListAsync(ct))
            .OrderBy(a => a.Id).ToLookup(a => a.GameId);

        var convos = await db.Conversations.AsNoTracking().Where(c => c.FromUserId == caller || c.ToUserId == caller)
            .OrderBy(c => c.CreatedAt).ToListAsync(ct);
        var convoIds = convos.Select(c => c.Id).ToList();
        var convoAnswers = (await db.ConversationAnswers.AsNoTracking().Where(a => convoIds.Contains(a.ConversationId))
            .ToListAsync(ct)).OrderBy(a => a.Seq).ToLookup(a => a.ConversationId);

        var coupons = await db.Set<CouponEntity>().AsNoTracking().Where(c => c.SenderId == caller || c.RecipientId == caller)
            .OrderBy(c => c.Seq).ToListAsync(ct);
        var templates = await db.Set<CustomCouponTemplateEntity>().AsNoTracking()
            .Where(t => t.AuthorId == caller || t.CoupleKey.StartsWith(caller + ":") || t.CoupleKey.EndsWith(":" + caller))
            .OrderBy(t => t.Seq).ToListAsync(ct);
        var chat = await db.ChatMessages().AsNoTracking().Where(m => m.FromUserId == caller || m.ToUserId == caller)
            .OrderBy(m => m.Id).ToListAsync(ct);
        var favourites = await db.FavouriteCards().AsNoTracking().Where(f => f.UserId == caller).OrderBy(f => f.Id).ToListAsync(ct);
        var sessions = await db.AccessTokens.AsNoTracking().Where(t => t.UserId == caller).OrderBy(t => t.CreatedAt).ToListAsync(ct);
        var devices = await db.PushDevices.AsNoTracking().CountAsync(d => d.UserId == caller, ct);

        object Game(Data.Entities.GameEntity g)
        {
            var pack = catalog.Pack(g.PackId);
            return new
            {
                id = g.Id, pack_id = g.PackId, pack_title = pack?.Title[language],
                challenger_id = g.ChallengerId, partner_id = g.PartnerId,
                state = GameRules.State(g.Phase, g.ChallengerId == caller, 0, 0),
                winner_prize = g.WinnerPrize, winner_prize_redeemed = g.WinnerPrizeRedeemed,
                created_at = Clock.Iso(g.CreatedAt),
                answers = answers[g.Id].Select(a =>
                {
                    var q = pack?.Question(a.QuestionId);
                    return new
                    {
                        user_id = a.UserId, question_id = a.QuestionId, question = q?.Text[language],
                        answer_id = a.AnswerId, answer = q?.Option(a.AnswerId)?.Text[language], comment = a.Comment,
                        answered_at = Clock.Iso(a.AnsweredAt),
                        guess_id = a.GuessId, guess = a.GuessId is null ? null : q?.Option(a.GuessId)?.Text[language],
                        correct = a.GuessId is null ? (bool?)null : a.Correct, guesser_comment = a.GuesserComment, seen = a.Seen,
                    };
                }).ToList(),
            };
        }

        var document = new
        {
            format = "duovel-export-1",
            exported_at = Clock.Iso(time.UtcNow()),
            profile = new
            {
                id = user.Id, name = user.Name, email = user.Email ?? "", gender = user.Gender, secret_id = user.SecretId,
                european_citizen = user.EuropeanCitizen, email_consent = user.EmailConsent, social_id = user.SocialId,
                profile_picture = urls.Picture(context.Request, user.ProfilePictureId), created_at = Clock.Iso(user.CreatedAt),
            },
            connections = connections.Select(c =>
            {
                var other = c.FromUserId == caller ? c.ToUserId : c.FromUserId;
                return new
                {
                    from = c.FromUserId, to = c.ToUserId, consent = c.Consent, other_name = names.GetValueOrDefault(other),
                    created_at = Clock.Iso(c.CreatedAt),
                };
            }).ToList(),
            games = games.Select(Game).ToList(),
            conversations = convos.Select(c => new
            {
                id = c.Id, starter_id = c.StarterId, from = c.FromUserId, to = c.ToUserId, created_at = Clock.Iso(c.CreatedAt),
                answers = convoAnswers[c.Id].Select(a => new
                {
                    id = a.Id, from = a.FromUserId, to = a.ToUserId, message = a.Message, read = a.Read, timestamp = Clock.Iso(a.CreatedAt),
                }).ToList(),
            }).ToList(),
            coupons = coupons.Select(c => new
            {
                id = c.Id, template_id = c.TemplateId, category_id = c.CategoryId, from = c.SenderId, to = c.RecipientId, reason = c.Reason,
                created_at = Clock.Iso(c.CreatedAt), expires_at = Clock.Iso(c.ExpiresAt),
                redeemed_at = c.RedeemedAt is { } r ? Clock.Iso(r) : null,
            }).ToList(),
            own_coupon_templates = templates.Select(t => new
            {
                id = t.Id, category_id = t.CategoryId, author = t.AuthorId, title = t.Title, subtitle = t.Subtitle, terms = t.Terms,
                created_at = Clock.Iso(t.CreatedAt),
            }).ToList(),
            chat = chat.Select(m => new { from = m.FromUserId, to = m.ToUserId, text = m.Text, timestamp = Clock.Iso(m.SentAt) }).ToList(),
            favourite_cards = favourites.Select(f => new { deck_id = f.DeckId, card_id = f.CardId, created_at = Clock.Iso(f.CreatedAt) }).ToList(),
            sessions = sessions.Select(t => new { created_at = Clock.Iso(t.CreatedAt), expires_at = Clock.Iso(t.ExpiresAt) }).ToList(),
            push_devices = devices,
        };
        context.Response.Headers.ContentDisposition = "attachment; filename=\"duovel-export.json\"";
        return Results.Json(document);
    }
}
