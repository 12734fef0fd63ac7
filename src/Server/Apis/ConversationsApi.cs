/*
 * Serves the starter catalogue and the couple's conversations over minimal-API routes.
 * Conversation rows keep just a starter id, and the question, category and picture address are
 * joined on from the catalogue at read time, in the request's language. The conversation handlers
 * resolve the caller's current partner first and match rows on the couple key made from both ids,
 * so a conversation is out of reach once the partner changes. No state is stored: StateFor derives
 * it from two flags that PostAnswer sets, and the lists and nudges depend on it. Handlers that
 * notify the partner save first and push afterwards.
 */
using Duovel.Server.Apis.Wire;
using Duovel.Server.Content;
using Duovel.Server.Data;
using Duovel.Server.Data.Entities;
using Duovel.Server.Services;
using Microsoft.EntityFrameworkCore;

namespace Duovel.Server.Apis;

/// <summary>
/// Conversation starters and the couple's conversations: the catalogue (open to visitors too),
/// the conversations by state as the caller sees them, answers, nudges and read marks.
/// </summary>
internal static class ConversationsApi
{
    public const int StartersPerPage = 12;
    public const int ConvosPerPage = 20;
    public const int AnswersPerPage = 50;
    /// <summary>
    /// Compared with string.Length after trimming, so it counts UTF-16 units: an emoji outside the
    /// basic plane uses up two.
    /// </summary>
    public const int MaxMessage = 2000;
    /// <summary>
    /// Bounds the id list that goes into one database query. It is checked before blanks and
    /// duplicates are dropped, so 1001 copies of one id are refused.
    /// </summary>
    public const int MaxMarkRead = 1000;
    /// <summary>
    /// Measured from the conversation's single LastNudgeAt, so nudges in different conversations do
    /// not hold each other up.
    /// </summary>
    public static readonly TimeSpan NudgeSpacing = TimeSpan.FromHours(1);

    /// <summary>
    /// Progress of one side of a conversation; a ConvoDto carries one of these for the opener and
    /// one for the other partner.
    /// </summary>
    public const string Answering = "answering", Answered = "answered";
    /// <summary>
    /// State of the whole conversation from the caller's side. The same strings are accepted as the
    /// {state} route value, so changing one changes the address clients call.
    /// </summary>
    public const string Available = "available", Waiting = "waiting", BothAnswered = "both_answered";

    /// <summary>
    /// The catalogue routes carry no authorization because visitors may browse. The conversation
    /// handlers call CallerId without checking for a user first, so they must stay behind
    /// RequireAuthorization.
    /// </summary>
    public static void MapConversationsApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/conversation_categories", ListCategories).WithTags("Conversations");
        app.MapGet("/conversation_categories/{categoryId}/conversation_starters", ListStarters).WithTags("Conversations");
        // The picture version is part of the route, so a new version means a new address.
        // StarterPicture relies on this when it lets clients keep a picture for a year.
        app.MapGet("/content/starters/{starterId}-" + StarterPictures.Version + ".png", StarterPicture).ExcludeFromDescription();

        var g = app.MapGroup("/conversations").WithTags("Conversations").RequireAuthorization();
        g.MapGet("/by_type/{state}", ListByState);
        g.MapGet("/{convoId}", GetConvo);
        g.MapPost("/", CreateConvo);
        g.MapPost("/{convoId}/answers", PostAnswer);
        g.MapPost("/{convoId}/nudge", Nudge);
        // Lies outside the /conversations group because of its path, so it inherits nothing from
        // the group and has to ask for authorization itself.
        app.MapPost("/chat/{partnerId}/mark_read", MarkRead).WithTags("Conversations").RequireAuthorization();
    }

    // ---- catalogue ---------------------------------------------------------------------------

    private static ConvoCategoryDto Category(StarterCategory c, string language) => new(c.Id, c.Title[language]);

    /// <summary>
    /// The address is absolute: the root comes from PublicUrls for the current request, and the
    /// path from the starter's id.
    /// </summary>
    private static StarterDto Starter(Starter s, string language, string root) =>
        new(s.Id, Category(s.Category, language), s.Question[language], root + StarterPictures.Path(s.Id));

    private static IResult ListCategories(StarterCatalog catalog, HttpRequest request)
    {
        // The catch-all is not one of the catalogue's categories; it is put in front of them here,
        // and ListStarters recognises its id. Everything goes out as one page sized to fit: five
        // catalogue categories give page 1 of 1 with a page size and total of 6.
        var language = ContentCatalog.Language(request);
        var items = new List<ConvoCategoryDto> { new(StarterCatalog.AllCategoryId, StarterCatalog.AllTitle[language]) };
        items.AddRange(catalog.Categories.Select(c => Category(c, language)));
        return Results.Json(new PageDto<ConvoCategoryDto>(1, items.Count, 1, items.Count, items));
    }

    /// <summary>
    /// A page of a category's starters (the catch-all lists every category's). A signed-in caller
    /// with a partner does not see the starters the couple has opened already.
    /// </summary>
    private static async Task<IResult> ListStarters(string categoryId, int? page, StarterCatalog catalog, PublicUrls urls,
        DuovelDb db, HttpContext context, CancellationToken ct)
    {
        // A missing page does not match this pattern, so it passes and becomes page 1 further
        // down; 0 and negative numbers are refused.
        if (page is < 1)
            return ApiResults.Bad("page starts at 1");
        IEnumerable<Starter> starters;
        if (categoryId == StarterCatalog.AllCategoryId)
            starters = catalog.Starters;
        else if (catalog.Category(categoryId) is { } category)
            starters = catalog.Starters.Where(s => s.Category == category);
        else
            return ApiResults.NotFound();

        // A visitor stops at the first test without a database query. A visitor and a signed-in
        // user without a partner both get the unfiltered list.
        if (CallerOrNull(context) is { } caller && await db.PartnerOfAsync(caller, ct) is { } partner)
        {
            // Both partners' requests build the key with their own id first, so the code counts on
            // Couples.Key giving the same result when the two ids are swapped.
            var key = Couples.Key(caller, partner);
            var opened = (await db.Conversations.AsNoTracking().Where(c => c.CoupleKey == key)
                .Select(c => c.StarterId).ToListAsync(ct)).ToHashSet();
            // Filtering comes before paging so that the totals match what is shown: 30 starters
            // with 7 opened give 23 over 2 pages. Opening one therefore shifts the later starters
            // forward by a place.
            starters = starters.Where(s => !opened.Contains(s.Id));
        }
        var language = ContentCatalog.Language(context.Request);
        var root = urls.Base(context.Request);
        return Results.Json(Page(starters.ToList(), page ?? 1, StartersPerPage, s => Starter(s, language, root)));
    }

    private static IResult StarterPicture(string starterId, StarterPictures pictures, HttpContext context)
    {
        if (pictures.Get(starterId) is not { } png)
            return ApiResults.NotFound();
        // Clients may keep the bytes for a year without asking again. A changed picture reaches
        // them only under a new address, which means a new StarterPictures.Version.
        context.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        return Results.Bytes(png, "image/png");
    }

    private static PageDto<TOut> Page<TIn, TOut>(IReadOnlyList<TIn> all, int page, int perPage, Func<TIn, TOut> map)
    {
        // Integer division rounded up: 25 items at 12 a page give (25 + 11) / 12 = 3 pages. An
        // empty list would give 0 and is lifted to 1. The requested page number is echoed as
        // asked, not clamped to the page count, and the mapping runs just for the items on the
        // page.
        var pages = Math.Max(1, (all.Count + perPage - 1) / perPage);
        var items = all.Skip(Paging.Offset(page, perPage)).Take(perPage).Select(map).ToList();
        return new PageDto<TOut>(page, perPage, pages, all.Count, items);
    }

    /// <summary>
    /// Used on the open catalogue route, where there may be no user; CallerId is reached only once
    /// the identity is known to be authenticated.
    /// </summary>
    private static string? CallerOrNull(HttpContext context) =>
        context.User.Identity?.IsAuthenticated == true ? context.CallerId() : null;

    // ---- conversations -----------------------------------------------------------------------

    /// <summary>The state of a conversation as <paramref name="caller"/> sees it.</summary>
    internal static string StateFor(ConversationEntity c, string caller)
    {
        // Must come first, since from here on at most one side has answered and looking at the
        // caller's own flag is enough.
        if (c.FromAnswered && c.ToAnswered)
            return BothAnswered;
        // If A opened the conversation and alone has answered, A gets waiting and B gets
        // available; before any answer both get available. A caller who is not the opener is taken
        // to be the other partner, so pass only a member of the couple.
        var own = c.FromUserId == caller ? c.FromAnswered : c.ToAnswered;
        return own ? Waiting : Available;
    }

    /// <summary>
    /// Lists pass null for the answers and send just the unread count; the single-conversation view
    /// passes a page of them.
    /// </summary>
    private static ConvoDto View(ConversationEntity c, Starter starter, string language, string root, int unread,
        PageDto<ConvoAnswerDto>? answers) =>
        new(Starter(starter, language, root), answers, c.Id, c.FromUserId, c.FromAnswered ? Answered : Answering,
            c.ToUserId, c.ToAnswered ? Answered : Answering, unread);

    /// <summary>The caller's conversation with their current partner; anything else is not there.</summary>
    private static async Task<(ConversationEntity?, string? Partner)> FindAsync(DuovelDb db, string convoId, string caller, CancellationToken ct)
    {
        // Having no partner, an unknown id and another couple's conversation all end in a null
        // conversation, which the handlers turn into the same 404.
        var partner = await db.PartnerOfAsync(caller, ct);
        if (partner is null)
            return (null, null);
        var key = Couples.Key(caller, partner);
        // Change tracking stays on here, unlike in the read-only queries: PostAnswer and Nudge
        // modify the returned entity, and SaveChangesAsync would write nothing for an untracked
        // one.
        return (await db.Conversations.FirstOrDefaultAsync(c => c.Id == convoId && c.CoupleKey == key, ct), partner);
    }

    private static async Task<IResult> ListByState(string state, int? page, DuovelDb db, StarterCatalog catalog, PublicUrls urls,
        HttpContext context, CancellationToken ct)
    {
        // Without this check a misspelt state would match no conversation and look like an empty
        // list.
        if (state is not (Available or Waiting or BothAnswered))
            return ApiResults.Bad("state is one of available, waiting, both_answered");
        if (page is < 1)
            return ApiResults.Bad("page starts at 1");
        var caller = context.CallerId();
        var partner = await db.PartnerOfAsync(caller, ct);
        var language = ContentCatalog.Language(context.Request);
        var root = urls.Base(context.Request);
        // No partner is not an error for a list: the answer is an empty page with a page count of
        // 1, the same shape Page gives for an empty list.
        if (partner is null)
            return Results.Json(new PageDto<ConvoDto>(page ?? 1, ConvosPerPage, 1, 0, []));
        var key = Couples.Key(caller, partner);
        // StateFor is plain C# that the database cannot run, so the couple's rows are loaded first
        // and filtered in memory. Conversations whose starter has left the catalogue are dropped
        // here, which is what allows the null-forgiving lookup in the mapping below. An answer
        // moves UpdatedAt and so brings its conversation to the top; the id breaks ties to keep
        // pages stable.
        var all = (await db.Conversations.AsNoTracking().Where(c => c.CoupleKey == key).ToListAsync(ct))
            .Where(c => StateFor(c, caller) == state && catalog.Starter(c.StarterId) is not null)
            .OrderByDescending(c => c.UpdatedAt).ThenBy(c => c.Id).ToList();
        var ids = all.Select(c => c.Id).ToList();
        // One grouped query replaces a count per conversation. A conversation with nothing unread
        // yields no group, so the mapping reads it with a default of 0.
        var unread = await db.ConversationAnswers.AsNoTracking()
            .Where(a => ids.Contains(a.ConversationId) && a.ToUserId == caller && !a.Read)
            .GroupBy(a => a.ConversationId).Select(x => new { x.Key, Count = x.Count() })
            .ToDictionaryAsync(x => x.Key, x => x.Count, ct);
        return Results.Json(Page(all, page ?? 1, ConvosPerPage,
            c => View(c, catalog.Starter(c.StarterId)!, language, root, unread.GetValueOrDefault(c.Id), null)));
    }

    private static async Task<IResult> GetConvo(string convoId, int? page, DuovelDb db, StarterCatalog catalog, PublicUrls urls,
        HttpContext context, CancellationToken ct)
    {
        if (page is < 1)
            return ApiResults.Bad("page starts at 1");
        var caller = context.CallerId();
        var (convo, _) = await FindAsync(db, convoId, caller, ct);
        // A conversation whose starter is no longer in the catalogue has no question to show and
        // is answered as not found, in line with its absence from the lists.
        if (convo is null || catalog.Starter(convo.StarterId) is not { } starter)
            return ApiResults.NotFound();
        // Reading does not mark anything read; the client does that through MarkRead.
        return Results.Json(await FullViewAsync(db, convo, starter, caller, page ?? 1, context.Request, urls, ct));
    }

    /// <summary>The conversation with a page of its answers: page 1 holds the newest, oldest first within the page.</summary>
    private static async Task<ConvoDto> FullViewAsync(DuovelDb db, ConversationEntity convo, Starter starter, string caller, int page,
        HttpRequest request, PublicUrls urls, CancellationToken ct)
    {
        var query = db.ConversationAnswers.AsNoTracking().Where(a => a.ConversationId == convo.Id);
        var total = await query.CountAsync(ct);
        // Counts unread answers across the whole conversation, not just the requested page.
        var unread = await query.CountAsync(a => a.ToUserId == caller && !a.Read, ct);
        // Pages are cut from the newest end: with 120 answers, page 1 holds numbers 71 to 120 and
        // page 3 the 20 oldest. This has to sort descending, or page 1 would hold the start of the
        // conversation.
        var rows = await query.OrderByDescending(a => a.Seq).Skip(Paging.Offset(page, AnswersPerPage)).Take(AnswersPerPage).ToListAsync(ct);
        // The rows arrive newest first because of the paging, so they are turned round in memory
        // for reading order.
        rows.Reverse();
        // Read marks are the caller's: their own answers count as read.
        var items = rows.Select(a => new ConvoAnswerDto(a.Id, a.FromUserId, a.ToUserId, a.FromUserId == caller || a.Read,
            Clock.Iso(a.CreatedAt), a.Message)).ToList();
        var answers = new PageDto<ConvoAnswerDto>(page, AnswersPerPage, Math.Max(1, (total + AnswersPerPage - 1) / AnswersPerPage), total, items);
        return View(convo, starter, ContentCatalog.Language(request), urls.Base(request), unread, answers);
    }

    private static async Task<IResult> CreateConvo(ConvoCreateBody? body, DuovelDb db, StarterCatalog catalog, PublicUrls urls,
        TimeProvider time, HttpContext context, CancellationToken ct)
    {
        if (body is null || string.IsNullOrEmpty(body.UserId) || string.IsNullOrEmpty(body.ConversationStarterId))
            return ApiResults.Bad("user_id and conversation_starter_id are required");
        var caller = context.CallerId();
        var partner = await db.PartnerOfAsync(caller, ct);
        // The client names the partner it believes it has; if the couple has changed since, the
        // request stops here instead of opening a conversation with someone else.
        if (partner is null || partner != body.UserId)
            return ApiResults.NotFound();
        if (catalog.Starter(body.ConversationStarterId) is not { } starter)
            return ApiResults.NotFound();
        var key = Couples.Key(caller, partner);
        // Covers the ordinary duplicate. It looks at the couple's key, so a starter opened by
        // either partner counts.
        if (await db.Conversations.AnyAsync(c => c.CoupleKey == key && c.StarterId == starter.Id, ct))
            return ApiResults.Conflict("this starter is opened already");
        var now = time.UtcNow();
        var convo = new ConversationEntity
        {
            Id = Secrets.NewId(), StarterId = starter.Id, CoupleKey = key, FromUserId = caller, ToUserId = partner,
            CreatedAt = now, UpdatedAt = now,
        };
        // Neither answered flag is set: opening a conversation is not an answer, and the caller
        // still has to post one.
        db.Conversations.Add(convo);
        // Between the check above and this insert another request can add the same row, so the
        // database's unique constraint has the last word. The filter lets other database errors
        // through to the caller.
        try
        {
            await db.SaveChangesAsync(ct);
        }
        catch (DbUpdateException e) when (DatabaseFaults.IsUniqueViolation(e))
        {
            // The partner opened the same starter at the same moment.
            return ApiResults.Conflict("this starter is opened already");
        }
        // A new conversation has no answers, so the reply is built without a query: nothing unread
        // and an empty first page.
        return Results.Json(View(convo, starter, ContentCatalog.Language(context.Request), urls.Base(context.Request), 0,
            new PageDto<ConvoAnswerDto>(1, AnswersPerPage, 1, 0, [])));
    }

    private static async Task<IResult> PostAnswer(string convoId, ConvoAnswerBody? body, DuovelDb db, PushService push,
        TimeProvider time, HttpContext context, CancellationToken ct)
    {
        // A missing body, a missing message and one of nothing but blanks all become the empty
        // string, so a single length check covers them.
        var message = body?.Message?.Trim() ?? "";
        if (message.Length == 0)
            return ApiResults.Bad("message is required");
        if (message.Length > MaxMessage)
            return ApiResults.Bad($"message is longer than {MaxMessage} characters");
        var caller = context.CallerId();
        var (convo, partner) = await FindAsync(db, convoId, caller, ct);
        if (convo is null || partner is null)
            return ApiResults.NotFound();
        var now = time.UtcNow();
        db.ConversationAnswers.Add(new ConversationAnswerEntity
        {
            Id = Secrets.NewId(), ConversationId = convo.Id, FromUserId = caller, ToUserId = partner, Message = message, CreatedAt = now,
        });
        // The flag belongs to the side that is answering. Further answers set it again without
        // effect, and no handler here clears it, so a conversation that reaches both_answered
        // stays there.
        if (convo.FromUserId == caller) convo.FromAnswered = true;
        else convo.ToAnswered = true;
        convo.UpdatedAt = now;
        // The answer, the flag and the timestamp go out in one save, so the derived state cannot
        // disagree with the stored answers. The push follows it, so a failed save notifies nobody.
        await db.SaveChangesAsync(ct);
        await push.SendToUserAsync(partner, new FirebaseDto("conversation_answer", UserId: caller, ConversationId: convo.Id), ct);
        return ApiResults.Empty();
    }

    private static async Task<IResult> Nudge(string convoId, DuovelDb db, PushService push, TimeProvider time,
        HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        var (convo, partner) = await FindAsync(db, convoId, caller, ct);
        if (convo is null || partner is null)
            return ApiResults.NotFound();
        // Waiting means the caller has answered and the partner has not. This refuses a nudge from
        // someone who still owes an answer, and one in a finished conversation.
        if (StateFor(convo, caller) != Waiting)
            return ApiResults.Conflict("only the one waiting for an answer can nudge");
        var now = time.UtcNow();
        // LastNudgeAt is null until the first nudge, which therefore passes at once.
        if (convo.LastNudgeAt is { } last && now - last < NudgeSpacing)
        {
            var wait = NudgeSpacing - (now - last);
            // Retry-After takes whole seconds, rounded up so that a client does not return too
            // early: a nudge 10 minutes ago gives 3000, and half a second left gives 1.
            context.Response.Headers.RetryAfter = ((int)Math.Ceiling(Math.Max(1, wait.TotalSeconds))).ToString();
            return Results.Problem(statusCode: StatusCodes.Status429TooManyRequests, detail: "one nudge an hour per conversation");
        }
        // UpdatedAt is left alone, so a nudge does not reorder the conversation lists.
        convo.LastNudgeAt = now;
        await db.SaveChangesAsync(ct);
        await push.SendToUserAsync(partner, new FirebaseDto("conversation_nudge", UserId: caller, ConversationId: convo.Id), ct);
        return ApiResults.Empty();
    }

    /// <summary>Marks the named answers read that the partner addressed to the caller; other ids are passed over.</summary>
    private static async Task<IResult> MarkRead(string partnerId, List<string?>? body, DuovelDb db, HttpContext context, CancellationToken ct)
    {
        if (body is null)
            return ApiResults.Bad("the body is a JSON array of answer ids");
        if (body.Count > MaxMarkRead)
            return ApiResults.Bad($"at most {MaxMarkRead} ids at once");
        var caller = context.CallerId();
        // A caller without a partner gets null here, which never equals the route value, so that
        // case also ends as not found.
        if (await db.PartnerOfAsync(caller, ct) != partnerId)
            return ApiResults.NotFound();
        var ids = body.Where(id => !string.IsNullOrEmpty(id)).Distinct().ToList();
        // A list with no usable ids succeeds without touching the database. Otherwise one UPDATE
        // statement runs directly, with no entities loaded and no SaveChangesAsync needed;
        // repeating the request changes nothing, because rows already read are excluded.
        if (ids.Count > 0)
            await db.ConversationAnswers
                .Where(a => ids.Contains(a.Id) && a.ToUserId == caller && a.FromUserId == partnerId && !a.Read)
                .ExecuteUpdateAsync(s => s.SetProperty(a => a.Read, true), ct);
        return ApiResults.Empty();
    }

    // ---- overview ----------------------------------------------------------------------------

    internal sealed record Counters(int InitiatedSelf, int InitiatedOpponent, int WithUnreads, int CompletedUnreads);

    /// <summary>
    /// The conversation counters of the partner overview: conversations opened by each partner,
    /// those with answers the caller has not read, and the completed ones among them.
    /// </summary>
    internal static async Task<Counters> CountersAsync(DuovelDb db, string caller, string partner, CancellationToken ct)
    {
        var key = Couples.Key(caller, partner);
        var convos = await db.Conversations.AsNoTracking().Where(c => c.CoupleKey == key)
            .Select(c => new { c.Id, c.FromUserId, c.FromAnswered, c.ToAnswered }).ToListAsync(ct);
        var ids = convos.Select(c => c.Id).ToList();
        // Distinct conversation ids, because the counters count conversations: three unread
        // answers in one conversation add 1, not 3.
        var unread = (await db.ConversationAnswers.AsNoTracking()
            .Where(a => ids.Contains(a.ConversationId) && a.ToUserId == caller && !a.Read)
            .Select(a => a.ConversationId).Distinct().ToListAsync(ct)).ToHashSet();
        // The last two numbers overlap: a completed conversation with unread answers is counted in
        // both, so they must not be added together.
        return new Counters(
            convos.Count(c => c.FromUserId == caller),
            convos.Count(c => c.FromUserId == partner),
            convos.Count(c => unread.Contains(c.Id)),
            convos.Count(c => c.FromAnswered && c.ToAnswered && unread.Contains(c.Id)));
    }
}
