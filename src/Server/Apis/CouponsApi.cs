/*
 * Lets partners browse coupon templates, write their own, give each other coupons and redeem them.
 * A coupon row stores a template id instead of texts; ViewsAsync and View find the words at read
 * time, first in the catalogue and then among the custom templates. Coupon handlers resolve the
 * caller's current partner and match rows on the couple key, so coupons follow the couple and not
 * the single user. Open, expired and redeemed are not stored as a status: they follow from
 * RedeemedAt and ExpiresAt compared with the current time. Giving and redeeming write to the
 * database first and push to the other partner afterwards.
 */
using System.Security.Claims;
using Duovel.Server.Apis.Wire;
using Duovel.Server.Content;
using Duovel.Server.Data;
using Duovel.Server.Data.Entities;
using Duovel.Server.Services;
using Microsoft.EntityFrameworkCore;

namespace Duovel.Server.Apis;

/// <summary>
/// Coupons: the categories and templates of the catalogue, the couples' own templates in the
/// do-it-yourself category, giving, the four lists, redeeming. A coupon belongs to the couple it
/// was given in; whether it has expired is decided here, against the service's clock, at read time.
/// </summary>
internal static class CouponsApi
{
    public const int PerPage = 10;
    /// <summary>
    /// In days; GiveCoupon adds it to the moment of giving.
    /// </summary>
    public const int MaxValidFor = 365;
    /// <summary>
    /// Lengths are compared after trimming, so surrounding blanks neither help reach a minimum nor
    /// use up a maximum.
    /// </summary>
    public const int MinTitle = 3, MaxTitle = 60, MaxSubtitle = 120, MaxTerms = 500, MaxReason = 200;

    /// <summary>
    /// ListCoupons checks the route value against this array before its switch, whose last arm
    /// takes whatever is left as redeemed. A new list name needs an entry here and an arm there.
    /// </summary>
    private static readonly string[] Lists = ["received", "sent", "expired", "redeemed"];

    public static void MapCouponsApi(this IEndpointRouteBuilder app)
    {
        // Browsing the catalogue needs no account (a visitor's look around); a signed-in caller
        // also sees their couple's own templates.
        var c = app.MapGroup("/categories").WithTags("Coupons");
        c.MapGet("/", ListCategories);
        c.MapGet("/{categoryId}/coupon_templates", ListTemplates);
        // Authorization is set on this one route because the rest of the group is open to
        // visitors.
        c.MapPost("/{categoryId}/coupon_templates", CreateTemplate).RequireAuthorization();
        // PictureUrl builds addresses of this form, so the two must change together. The version
        // in the path makes a new version a new address.
        app.MapGet("/content/coupons/{key}/{shape}-" + CouponPictures.Version + ".png", Picture).ExcludeFromDescription();

        var g = app.MapGroup("/coupons").WithTags("Coupons").RequireAuthorization();
        g.MapGet("/", ReceivedCount);
        g.MapGet("/by_type/{state}", ListCoupons);
        g.MapGet("/{couponId}", GetCoupon);
        g.MapPost("/", GiveCoupon);
        g.MapPost("/{couponId}/redeem", Redeem);
    }

    /// <summary>The overview's counters: coupons the caller and the partner gave within their couple.</summary>
    public static async Task<(int Self, int Opponent)> SentCountsAsync(DuovelDb db, string caller, string partner, CancellationToken ct)
    {
        // Both partners' coupons carry the same key, so one grouped query serves both numbers. It
        // has no filter on state: redeemed and expired coupons count as given too. A partner who
        // has given nothing has no group and falls back to 0.
        var key = Couples.Key(caller, partner);
        var bySender = await db.Set<CouponEntity>().AsNoTracking().Where(x => x.CoupleKey == key)
            .GroupBy(x => x.SenderId).Select(x => new { Sender = x.Key, Count = x.Count() }).ToListAsync(ct);
        return (bySender.FirstOrDefault(x => x.Sender == caller)?.Count ?? 0, bySender.FirstOrDefault(x => x.Sender == partner)?.Count ?? 0);
    }

    // ---- catalogue ---------------------------------------------------------------------------

    /// <summary>The caller's couple key, or none for a visitor or a user without a partner.</summary>
    private static async Task<string?> CoupleOfAsync(DuovelDb db, HttpContext context, CancellationToken ct)
    {
        // Reads the claim directly instead of calling CallerId, because the open catalogue routes
        // come through here with no signed-in user.
        var caller = context.User.FindFirstValue(ClaimTypes.NameIdentifier);
        if (caller is null)
            return null;
        var partner = await db.PartnerOfAsync(caller, ct);
        return partner is null ? null : Couples.Key(caller, partner);
    }

    /// <summary>
    /// The key is a catalogue template's id or a category's id, and the shape is square or
    /// portrait.
    /// </summary>
    private static string PictureUrl(string root, string key, string shape) => $"{root}/content/coupons/{key}/{shape}-{CouponPictures.Version}.png";

    private static async Task<IResult> ListCategories(CouponCatalog catalog, DuovelDb db, PublicUrls urls, HttpContext context, CancellationToken ct)
    {
        var language = ContentCatalog.Language(context.Request);
        var root = urls.Base(context.Request);
        var couple = await CoupleOfAsync(db, context, ct);
        // Counts the couple's own templates per category in one query. A visitor or a user without
        // a partner gets an empty dictionary and sees catalogue numbers alone.
        var own = couple is null
            ? []
            : await db.Set<CustomCouponTemplateEntity>().AsNoTracking().Where(t => t.CoupleKey == couple)
                .GroupBy(t => t.CategoryId).Select(x => new { Category = x.Key, Count = x.Count() }).ToDictionaryAsync(x => x.Category, x => x.Count, ct);
        // The template count adds both sources: 8 catalogue templates and 3 of the couple's own
        // show as 11. Categories without own templates have no dictionary entry and add 0.
        return Results.Json(catalog.Categories.Select(k => new CouponCategoryDto(
            k.Id, k.Title[language], k.Description[language], k.Color, PictureUrl(root, k.Id, "square"),
            k.Templates.Count + own.GetValueOrDefault(k.Id), k.Order, k.Type)).ToList());
    }

    private static async Task<IResult> ListTemplates(string categoryId, CouponCatalog catalog, DuovelDb db, PublicUrls urls,
        HttpContext context, CancellationToken ct)
    {
        if (catalog.Category(categoryId) is not { } category)
            return ApiResults.NotFound();
        var language = ContentCatalog.Language(context.Request);
        var root = urls.Base(context.Request);
        var list = category.Templates.Select(t => Template(t, language, root)).ToList();
        // Testing IsDiy first saves the partner lookup for ordinary categories, which cannot hold
        // custom templates because CreateTemplate refuses them.
        if (category.IsDiy && await CoupleOfAsync(db, context, ct) is { } couple)
        {
            // Descending Seq agrees with the order number that NewestFirst puts in each entry: Seq
            // 1 gives 2147483646 and Seq 2 gives 2147483645, so a client sorting by order, lowest
            // first, keeps this sequence.
            var own = await db.Set<CustomCouponTemplateEntity>().AsNoTracking()
                .Where(t => t.CoupleKey == couple && t.CategoryId == category.Id).OrderByDescending(t => t.Seq).ToListAsync(ct);
            list.AddRange(own.Select(t => Template(t, root)));
        }
        return Results.Json(list);
    }

    /// <summary>
    /// Templates share the coupon's wire shape. The fields that exist only once a coupon is given,
    /// such as dates, sender, recipient and reason, stay null, and both state flags are false.
    /// </summary>
    private static CouponDto Template(CouponTemplate t, string language, string root) =>
        new(t.Id, t.Title[language], t.Subtitle[language], t.Terms[language], null, null, null,
            PictureUrl(root, t.Id, "square"), PictureUrl(root, t.Id, "portrait"), null, null, null, t.Order, false, false);

    // A couple's own templates come after the catalogue's (whose orders are small), newest first.
    private static CouponDto Template(CustomCouponTemplateEntity t, string root) =>
        new(t.Id, t.Title, t.Subtitle, t.Terms, null, null, null,
            PictureUrl(root, t.CategoryId, "square"), PictureUrl(root, t.CategoryId, "portrait"), null, null, null, NewestFirst(t.Seq), false, false);

    /// <summary>An order that sorts later rows first and never changes for a row, so pages stay in step.</summary>
    private static int NewestFirst(long seq) => (int)Math.Max(1, int.MaxValue - seq);

    private static async Task<IResult> CreateTemplate(string categoryId, CouponTemplateBody body, CouponCatalog catalog, DuovelDb db,
        PublicUrls urls, TimeProvider time, HttpContext context, CancellationToken ct)
    {
        if (catalog.Category(categoryId) is not { } category)
            return ApiResults.NotFound();
        // Keeps custom templates out of the other categories, where ListTemplates would not show
        // them.
        if (!category.IsDiy)
            return ApiResults.Forbidden("only a do-it-yourself category takes coupons of your own");
        // Missing texts become empty strings. A blank title then fails the minimum length, while
        // an empty subtitle or empty terms are accepted.
        var title = (body.Title ?? "").Trim();
        var subtitle = (body.Subtitle ?? "").Trim();
        var terms = (body.Terms ?? "").Trim();
        if (title.Length is < MinTitle or > MaxTitle)
            return ApiResults.Bad($"title must be {MinTitle} to {MaxTitle} characters");
        if (subtitle.Length > MaxSubtitle)
            return ApiResults.Bad($"subtitle must be at most {MaxSubtitle} characters");
        if (terms.Length > MaxTerms)
            return ApiResults.Bad($"terms must be at most {MaxTerms} characters");
        var caller = context.CallerId();
        // The template is stored under the couple's key, which does not exist without a partner.
        // Both partners can then list it and give coupons from it; AuthorId just records who wrote
        // it.
        if (await db.PartnerOfAsync(caller, ct) is not { } partner)
            return ApiResults.Forbidden("a coupon of your own is written for a partner");
        var row = new CustomCouponTemplateEntity
        {
            Id = Secrets.NewId(), CategoryId = category.Id, CoupleKey = Couples.Key(caller, partner), AuthorId = caller,
            Title = title, Subtitle = subtitle, Terms = terms, CreatedAt = time.UtcNow(),
        };
        db.Add(row);
        await db.SaveChangesAsync(ct);
        // Built after the save because the order number is computed from Seq, which is not
        // assigned here.
        return Results.Json(Template(row, urls.Base(context.Request)));
    }

    private static IResult Picture(string key, string shape, CouponPictures pictures, HttpContext context)
    {
        // The lookup takes key and shape together, so an unknown value in either place ends as not
        // found.
        if (pictures.Get(key, shape) is not { } png)
            return ApiResults.NotFound();
        // The long lifetime works because the version is in the address: changed pictures need a
        // new CouponPictures.Version, or clients keep showing the old ones.
        context.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        return Results.Bytes(png, "image/png");
    }

    // ---- coupons -----------------------------------------------------------------------------

    /// <summary>A coupon as one partner sees it; the texts come from its template, in the reader's language.</summary>
    private static CouponDto View(CouponEntity x, CouponCatalog catalog, IReadOnlyDictionary<string, CustomCouponTemplateEntity> own,
        string language, string root, DateTime now)
    {
        // Fallback for a coupon whose template is found in neither place: it is still returned,
        // with empty texts and its category's picture. Coupons from a custom template replace the
        // texts but keep the category picture, since custom templates have none of their own.
        string title = "", subtitle = "", terms = "", picture = x.CategoryId;
        // The catalogue is asked first, as in GiveCoupon, so both resolve an id the same way. Its
        // texts follow the reader's language; a custom template's are shown as written.
        if (catalog.Template(x.TemplateId) is { } t)
        {
            (title, subtitle, terms, picture) = (t.Title[language], t.Subtitle[language], t.Terms[language], t.Id);
        }
        else if (own.TryGetValue(x.TemplateId, out var o))
        {
            (title, subtitle, terms) = (o.Title, o.Subtitle, o.Terms);
        }
        // Expired and redeemed exclude each other: a coupon redeemed in time stays redeemed after
        // its end date. The end moment itself counts as expired (<= now), matching the list
        // queries, which treat a coupon as open only while ExpiresAt is later than now.
        return new CouponDto(x.Id, title, subtitle, terms, Clock.Iso(x.CreatedAt), Clock.Iso(x.ExpiresAt),
            x.RedeemedAt is { } r ? Clock.Iso(r) : null, PictureUrl(root, picture, "square"), PictureUrl(root, picture, "portrait"),
            x.RecipientId, x.SenderId, x.Reason, NewestFirst(x.Seq), x.RedeemedAt is null && x.ExpiresAt <= now, x.RedeemedAt is not null);
    }

    private static async Task<List<CouponDto>> ViewsAsync(List<CouponEntity> rows, CouponCatalog catalog, DuovelDb db, HttpContext context,
        DateTime now, CancellationToken ct)
    {
        // Collects just the ids the catalogue does not know, once each, so that one query fetches
        // the custom templates for the whole list, and none runs when the list uses catalogue
        // templates alone.
        var ids = rows.Select(r => r.TemplateId).Where(id => catalog.Template(id) is null).Distinct().ToList();
        var own = ids.Count == 0
            ? new Dictionary<string, CustomCouponTemplateEntity>()
            : await db.Set<CustomCouponTemplateEntity>().AsNoTracking().Where(t => ids.Contains(t.Id)).ToDictionaryAsync(t => t.Id, ct);
        var language = ContentCatalog.Language(context.Request);
        var root = context.RequestServices.GetRequiredService<PublicUrls>().Base(context.Request);
        // Gives one view per row in the same order, which the callers that pass a single coupon
        // rely on when they take element 0.
        return rows.Select(r => View(r, catalog, own, language, root, now)).ToList();
    }

    /// <summary>The caller's coupon with their current partner; anything else is not there.</summary>
    private static async Task<CouponEntity?> FindAsync(DuovelDb db, string couponId, string caller, CancellationToken ct)
    {
        // No partner, an unknown id and another couple's coupon all give null, so callers answer
        // them alike.
        if (await db.PartnerOfAsync(caller, ct) is not { } partner)
            return null;
        var key = Couples.Key(caller, partner);
        // Untracked, because Redeem writes through a direct update and not through this entity.
        // The result therefore stays as it was read, and Redeem uses that to word its conflict
        // message.
        return await db.Set<CouponEntity>().AsNoTracking().FirstOrDefaultAsync(x => x.Id == couponId && x.CoupleKey == key, ct);
    }

    private static async Task<IResult> ReceivedCount(DuovelDb db, TimeProvider time, HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        // Without a partner the count is 0 and not an error.
        if (await db.PartnerOfAsync(caller, ct) is not { } partner)
            return Results.Json(new CouponCountDto(0));
        var key = Couples.Key(caller, partner);
        var now = time.UtcNow();
        // The same conditions as the received list, so this number equals that list's total at the
        // same moment; keep the two in step.
        var count = await db.Set<CouponEntity>().CountAsync(x => x.CoupleKey == key && x.RecipientId == caller && x.RedeemedAt == null && x.ExpiresAt > now, ct);
        return Results.Json(new CouponCountDto(count));
    }

    private static async Task<IResult> ListCoupons(string state, int? page, CouponCatalog catalog, DuovelDb db, TimeProvider time,
        HttpContext context, CancellationToken ct)
    {
        if (!Lists.Contains(state))
            return ApiResults.Bad("the lists are " + string.Join(", ", Lists));
        // A page below 1 is raised to 1 here, whereas the conversation routes refuse it.
        var number = Math.Max(1, page ?? 1);
        var caller = context.CallerId();
        if (await db.PartnerOfAsync(caller, ct) is not { } partner)
            return Results.Json(new CouponsPagedDto(number, PerPage, 0, 0, []));
        var key = Couples.Key(caller, partner);
        // Taken once and used both for the query and for the views, so a coupon picked as open
        // cannot be marked expired in the same response.
        var now = time.UtcNow();
        var couple = db.Set<CouponEntity>().AsNoTracking().Where(x => x.CoupleKey == key);
        // Received and sent show open coupons from the caller's side, while expired and redeemed
        // hold those of both partners. Each coupon of the couple has one of three conditions
        // (open, expired or redeemed), so redeeming moves it out of the open lists at once.
        var query = state switch
        {
            "received" => couple.Where(x => x.RecipientId == caller && x.RedeemedAt == null && x.ExpiresAt > now),
            "sent" => couple.Where(x => x.SenderId == caller && x.RedeemedAt == null && x.ExpiresAt > now),
            "expired" => couple.Where(x => x.RedeemedAt == null && x.ExpiresAt <= now),
            _ => couple.Where(x => x.RedeemedAt != null),
        };
        var total = await query.CountAsync(ct);
        // Newest first by Seq, which does not change when a coupon is redeemed or expires, so the
        // order within a list is fixed.
        var rows = await query.OrderByDescending(x => x.Seq).Skip(Paging.Offset(number, PerPage)).Take(PerPage).ToListAsync(ct);
        // Rounded up: 21 coupons at 10 a page give 3 pages. An empty list gives 0 pages, unlike
        // the conversation lists, which report at least 1.
        var pages = (total + PerPage - 1) / PerPage;
        return Results.Json(new CouponsPagedDto(number, PerPage, pages, total, await ViewsAsync(rows, catalog, db, context, now, ct)));
    }

    private static async Task<IResult> GetCoupon(string couponId, CouponCatalog catalog, DuovelDb db, TimeProvider time, HttpContext context,
        CancellationToken ct)
    {
        var coupon = await FindAsync(db, couponId, context.CallerId(), ct);
        if (coupon is null)
            return ApiResults.NotFound();
        return Results.Json((await ViewsAsync([coupon], catalog, db, context, time.UtcNow(), ct))[0]);
    }

    private static async Task<IResult> GiveCoupon(CouponCreateBody body, CouponCatalog catalog, DuovelDb db, PushService push, TimeProvider time,
        HttpContext context, CancellationToken ct)
    {
        if (string.IsNullOrWhiteSpace(body.CouponTemplateId) || string.IsNullOrWhiteSpace(body.Recipient))
            return ApiResults.Bad("coupon_template_id and recipient are required");
        // A missing value fails the pattern as well as 0 or 366 does, which is why ValidFor.Value
        // can be read below without another check.
        if (body.ValidFor is not (>= 1 and <= MaxValidFor))
            return ApiResults.Bad($"valid_for must be 1 to {MaxValidFor} days");
        var reason = (body.Reason ?? "").Trim();
        if (reason.Length > MaxReason)
            return ApiResults.Bad($"reason must be at most {MaxReason} characters");
        var caller = context.CallerId();
        var partner = await db.PartnerOfAsync(caller, ct);
        // The recipient must be the caller's current partner, so a client that still shows a
        // former partner gets not found and nothing is stored.
        if (partner is null || partner != body.Recipient)
            return ApiResults.NotFound();
        var key = Couples.Key(caller, partner);
        string category;
        // Catalogue templates are open to all couples, but a custom one must carry this couple's
        // key; another couple's template id is answered as if it did not exist. The category found
        // here is copied to the coupon, where View uses it for the picture.
        if (catalog.Template(body.CouponTemplateId) is { } template)
            category = template.CategoryId;
        else if (await db.Set<CustomCouponTemplateEntity>().AsNoTracking()
                     .FirstOrDefaultAsync(t => t.Id == body.CouponTemplateId && t.CoupleKey == key, ct) is { } own)
            category = own.CategoryId;
        else
            return ApiResults.NotFound();

        // One reading of the clock serves creation, expiry and the returned view. Validity runs
        // from the moment of giving and not to the end of a day: a one-day coupon given at 15:00
        // UTC expires at 15:00 UTC the next day.
        var now = time.UtcNow();
        var row = new CouponEntity
        {
            Id = Secrets.NewId(), TemplateId = body.CouponTemplateId, CategoryId = category, SenderId = caller, RecipientId = partner,
            CoupleKey = key, Reason = reason, CreatedAt = now, ExpiresAt = now.AddDays(body.ValidFor.Value),
        };
        db.Add(row);
        await db.SaveChangesAsync(ct);
        // Sent after the save, so the coupon id in the message already exists when the partner's
        // app asks for it.
        await push.SendToUserAsync(partner, new FirebaseDto("coupon_received", CouponId: row.Id, UserId: caller), ct);
        return Results.Json((await ViewsAsync([row], catalog, db, context, now, ct))[0]);
    }

    private static async Task<IResult> Redeem(string couponId, DuovelDb db, PushService push, TimeProvider time, HttpContext context,
        CancellationToken ct)
    {
        var caller = context.CallerId();
        var coupon = await FindAsync(db, couponId, caller, ct);
        if (coupon is null)
            return ApiResults.NotFound();
        // The giver can see this coupon through GetCoupon, so the refusal is a 403 and not the 404
        // used for coupons outside the couple.
        if (coupon.RecipientId != caller)
            return ApiResults.Forbidden("only the one who received a coupon redeems it");
        var now = time.UtcNow();
        // One conditional update: of two redeems at once only one finds the coupon still open.
        var done = await db.Set<CouponEntity>().Where(x => x.Seq == coupon.Seq && x.RedeemedAt == null && x.ExpiresAt > now)
            .ExecuteUpdateAsync(s => s.SetProperty(x => x.RedeemedAt, now), ct);
        // Zero rows changed means the coupon was no longer open when the update ran. The message
        // is chosen from the copy read earlier in this request.
        if (done == 0)
            return ApiResults.Conflict(coupon.RedeemedAt is not null ? "already redeemed" : "expired");
        // Reached only by the request whose update changed the row, so the giver is told once per
        // coupon even if the client repeats the call.
        await push.SendToUserAsync(coupon.SenderId, new FirebaseDto("coupon_redeemed", CouponId: coupon.Id, UserId: caller), ct);
        return ApiResults.Empty();
    }
}
