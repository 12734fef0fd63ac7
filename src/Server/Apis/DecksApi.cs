/*
 * Serves the card decks, their pictures and each user's favourite cards. Titles and card texts
 * come from DeckCatalog, in the language of the request, while the database only links a user to a
 * deck and a card. A handler that takes a deck id resolves it in the catalog before it reads or
 * writes a row, so an unknown deck is answered as not found. Favourites go out through Entry,
 * which joins the stored row to the catalog's card at that moment. Both paged lists take their
 * page from PageNumber and wrap the result with Paged.
 */
using System.Globalization;
using Duovel.Server.Apis.Wire;
using Duovel.Server.Content;
using Duovel.Server.Data;
using Duovel.Server.Data.Entities;
using Duovel.Server.Services;
using Microsoft.EntityFrameworkCore;

namespace Duovel.Server.Apis;

/// <summary>
/// The card decks and each user's favourite cards. Decks and cards answer without a token: the
/// app loads them before anyone has signed in.
/// </summary>
internal static class DecksApi
{
    /// <summary>
    /// The offset, the take and the page count in Paged all use this one value, so they agree on
    /// where a page ends.
    /// </summary>
    public const int PerPage = 20;

    public static void MapDecksApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/decks", ListDecks).WithTags("Decks");
        app.MapGet("/decks/{deckId}/cards", ListCards).WithTags("Decks");
        // The version is a fixed part of the route and ListDecks writes the same path into its
        // answer, so the two patterns must change together.
        app.MapGet("/content/decks/{deckId}-" + DeckCatalog.PictureVersion + ".png", DeckPicture).ExcludeFromDescription();

        // These handlers filter and write by CallerId, so the group demands a signed-in user.
        var f = app.MapGroup("/decks/{deckId}/favorite_cards").WithTags("Decks").RequireAuthorization();
        f.MapGet("/", ListFavourites);
        f.MapPost("/", AddFavourite);
        f.MapDelete("/{favouriteId}", RemoveFavourite);
    }

    /// <summary>Every deck in one answer: the app asks once per run and never for a second page.</summary>
    private static IResult ListDecks(DeckCatalog catalog, PublicUrls urls, HttpRequest request)
    {
        var language = ContentCatalog.Language(request);
        var root = urls.Base(request);
        var items = catalog.Decks.Select(d => new DeckDto(d.Id, d.Title[language],
            $"{root}/content/decks/{d.Id}-{DeckCatalog.PictureVersion}.png", d.Cards.Count)).ToList();
        // The page size is the item count: 7 decks go out as page 1 of 1 with 7 per page. An empty
        // catalog still reports one page, where Paged would report none.
        return Results.Json(new PagedDto<DeckDto>(1, items.Count, 1, items.Count, items));
    }

    private static IResult ListCards(string deckId, string? page, DeckCatalog catalog, HttpRequest request)
    {
        if (catalog.Deck(deckId) is not { } deck)
            return ApiResults.NotFound();
        if (PageNumber(page) is not { } p)
            return ApiResults.Bad("page must be a whole number from 1");
        var language = ContentCatalog.Language(request);
        // The page is not checked against the last one; beyond the end the list is empty and the
        // total is still right.
        var items = deck.Cards.Skip(Paging.Offset(p, PerPage)).Take(PerPage).Select(c => new CardDto(c.Id, c.Text[language])).ToList();
        return Results.Json(Paged(p, deck.Cards.Count, items));
    }

    private static IResult DeckPicture(string deckId, DeckCatalog catalog, HttpContext context)
    {
        if (catalog.Picture(deckId) is not { } png)
            return ApiResults.NotFound();
        // Clients may keep the picture for a year without asking again, so a changed picture
        // reaches them only under a new PictureVersion.
        context.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        return Results.Bytes(png, "image/png");
    }

    // ---- favourites --------------------------------------------------------------------------

    private static async Task<IResult> ListFavourites(string deckId, string? page, DeckCatalog catalog, DuovelDb db,
        HttpContext context, CancellationToken ct)
    {
        if (catalog.Deck(deckId) is not { } deck)
            return ApiResults.NotFound();
        if (PageNumber(page) is not { } p)
            return ApiResults.Bad("page must be a whole number from 1");
        var caller = context.CallerId();
        // Only a query so far: the count and the page below both run from it and so share one
        // filter.
        var mine = db.FavouriteCards().AsNoTracking().Where(x => x.UserId == caller && x.DeckId == deck.Id);
        var total = await mine.CountAsync(ct);
        // Skip and Take need a fixed order; by id, new favourites land at the end and earlier
        // pages keep their rows.
        var rows = await mine.OrderBy(x => x.Id).Skip(Paging.Offset(p, PerPage)).Take(PerPage).ToListAsync(ct);
        var language = ContentCatalog.Language(context.Request);
        // Entry gives null for a card no longer in the deck and OfType drops it, so a page can
        // hold fewer items than PerPage while the total counts the row.
        var items = rows.Select(r => Entry(r, deck, language)).OfType<CardDto>().ToList();
        return Results.Json(Paged(p, total, items));
    }

    private static async Task<IResult> AddFavourite(string deckId, FavouriteBody? body, DeckCatalog catalog, DuovelDb db,
        TimeProvider time, HttpContext context, CancellationToken ct)
    {
        if (catalog.Deck(deckId) is not { } deck)
            return ApiResults.NotFound();
        if (string.IsNullOrWhiteSpace(body?.CardId))
            return ApiResults.Bad("card_id is missing");
        if (deck.Card(body.CardId.Trim()) is not { } card)
            return ApiResults.Bad("the card is not in this deck");
        var caller = context.CallerId();
        var language = ContentCatalog.Language(context.Request);
        // Adding a card again answers with the favourite already stored, so a repeated request
        // gets the same id.
        if (await Existing(db, caller, deck.Id, card.Id, ct) is { } found)
            return Results.Json(Entry(found, deck, language));
        var row = new FavouriteCardEntity { UserId = caller, DeckId = deck.Id, CardId = card.Id, CreatedAt = time.UtcNow() };
        db.FavouriteCards().Add(row);
        try
        {
            await db.SaveChangesAsync(ct);
        }
        catch (DbUpdateException)
        {
            // The same card added twice at once: the unique index kept one; answer that one.
            db.ChangeTracker.Clear();
            // Other database failures raise the same exception; if no stored row explains it, it
            // goes on to the caller.
            if (await Existing(db, caller, deck.Id, card.Id, ct) is not { } other)
                throw;
            row = other;
        }
        return Results.Json(Entry(row, deck, language));
    }

    private static async Task<IResult> RemoveFavourite(string deckId, string favouriteId, DeckCatalog catalog, DuovelDb db,
        HttpContext context, CancellationToken ct)
    {
        // Favourite ids are plain digits here, so "abc" or "-5" gets the same answer as an id that
        // does not exist.
        if (catalog.Deck(deckId) is not { } deck || !long.TryParse(favouriteId, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            return ApiResults.NotFound();
        var caller = context.CallerId();
        // User and deck are part of the delete itself, so another user's favourite id matches no
        // row and reads as not found. It runs at once, without SaveChanges.
        var removed = await db.FavouriteCards().Where(x => x.Id == id && x.UserId == caller && x.DeckId == deck.Id).ExecuteDeleteAsync(ct);
        return removed == 0 ? ApiResults.NotFound() : ApiResults.Empty();
    }

    private static Task<FavouriteCardEntity?> Existing(DuovelDb db, string caller, string deckId, string cardId, CancellationToken ct) =>
        db.FavouriteCards().AsNoTracking().FirstOrDefaultAsync(x => x.UserId == caller && x.DeckId == deckId && x.CardId == cardId, ct);

    /// <summary>A favourite as the app reads it; none for a card that left the deck's content.</summary>
    private static CardDto? Entry(FavouriteCardEntity row, DeckContent deck, string language) =>
        deck.Card(row.CardId) is { } card
            ? new CardDto(row.Id.ToString(CultureInfo.InvariantCulture), card.Text[language], new CardDto(card.Id, card.Text[language]))
            : null;

    /// <summary>
    /// A missing or empty page means 1 and "3" means 3. "0", "-1", "+2", " 2" and numbers too large
    /// for an int give null, which callers answer as a bad request.
    /// </summary>
    private static int? PageNumber(string? page)
    {
        if (string.IsNullOrEmpty(page))
            return 1;
        return int.TryParse(page, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p >= 1 ? p : null;
    }

    /// <summary>
    /// The page count rounds up: 41 items give 60 / 20 = 3 pages, 40 give 59 / 20 = 2, and none
    /// give 19 / 20 = 0.
    /// </summary>
    private static PagedDto<T> Paged<T>(int page, int total, IReadOnlyList<T> items) =>
        new(page, PerPage, (total + PerPage - 1) / PerPage, total, items);
}
