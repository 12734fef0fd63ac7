/*
 * Maps the game routes and handles what lies outside the turns: packs, creating and reading games,
 * remarks, seen marks and the prize. A game is reached through the couple: the caller's current
 * partner is looked up, both ids make a key, and only games with that key are found. Reads and
 * single-row edits use FindGameAsync, while the prize moves use LockGameAsync and must commit its
 * transaction themselves. Score counts totals from the answer rows, and View turns a game and
 * those rows into one player's view of it.
 */
using Duovel.Server.Apis.Wire;
using Duovel.Server.Content;
using Duovel.Server.Data;
using Duovel.Server.Data.Entities;
using Duovel.Server.Services;
using Microsoft.EntityFrameworkCore;

namespace Duovel.Server.Apis;

/// <summary>The question game of a couple; the states and turns are in <see cref="GameRules"/>.</summary>
internal static partial class GamesApi
{
    /// <summary>
    /// Counted in chars; it limits both the answerer's comment in PostAnswer and the guesser's
    /// remark in PostComment.
    /// </summary>
    private const int MaxComment = 1000;
    /// <summary>
    /// Compared with the prize after trimming, so surrounding spaces do not count.
    /// </summary>
    private const int MaxPrize = 500;

    public static void MapGamesApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/games/packs", ListPacks).WithTags("Games");
        // ListPacks builds these addresses for the landscape and square shapes, so a change of
        // this pattern must be made there too.
        app.MapGet("/content/packs/{packId}/{shape}-" + PackPictures.Version + ".png", PackPicture).ExcludeFromDescription();

        var g = app.MapGroup("/games").WithTags("Games").RequireAuthorization();
        g.MapGet("/", ListGames);
        g.MapPost("/", CreateGame);
        g.MapGet("/{gameId}", GetGame);
        g.MapGet("/{gameId}/questions", GetQuestions);
        // The turns read and validate beside each other; on SQLite only their writes queue (group commit).
        g.MapPost("/{gameId}/answer", PostAnswer).WithMetadata(new UngatedAttribute());
        g.MapPost("/{gameId}/complete_turn", CompleteTurn).WithMetadata(new UngatedAttribute());
        g.MapGet("/{gameId}/guesses", GetGuesses);
        g.MapPost("/{gameId}/guess", PostGuess).WithMetadata(new UngatedAttribute());
        g.MapPost("/{gameId}/comment", PostComment);
        g.MapGet("/{gameId}/answers", GetAnswers);
        g.MapPost("/{gameId}/answers/seen", PostSeen);
        g.MapPost("/{gameId}/select_prize", SelectPrize);
        g.MapPost("/{gameId}/redeem_prize", RedeemPrize);
    }

    // ---- catalogue ---------------------------------------------------------------------------

    private static IResult ListPacks(ContentCatalog catalog, PublicUrls urls, TimeProvider time, HttpRequest request)
    {
        var language = ContentCatalog.Language(request);
        // Taken once, so each pack in the answer is judged at the same instant.
        var now = time.UtcNow();
        var root = urls.Base(request);
        // Packs that are not active yet are listed too, with the flag false; CreateGame is what
        // refuses to start them.
        return Results.Json(catalog.Packs.Select(p => new PackDto(
            p.IsActive(now), p.Id, p.Order, p.Title[language], p.Description[language], p.Questions.Count, p.Badge,
            $"{root}/content/packs/{p.Id}/landscape-{PackPictures.Version}.png",
            $"{root}/content/packs/{p.Id}/square-{PackPictures.Version}.png",
            p.Color, p.ActiveAt is { } at ? Clock.Iso(at) : null)).ToList());
    }

    private static IResult PackPicture(string packId, string shape, PackPictures pictures, HttpContext context)
    {
        if (pictures.Get(packId, shape) is not { } png)
            return ApiResults.NotFound();
        // The version in the address is what lets clients keep the picture for a year: new artwork
        // needs a new PackPictures.Version to be fetched.
        context.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        return Results.Bytes(png, "image/png");
    }

    // ---- games -------------------------------------------------------------------------------

    /// <summary>The game as one player sees it; scores and flags come from the answer rows.</summary>
    private static GameDto View(GameEntity g, IEnumerable<GameAnswerEntity> rows, string caller)
    {
        // The caller must be one of the two players, since whoever is not the challenger is
        // treated as the partner. The lookup by couple key ensures this.
        var challenger = g.ChallengerId == caller;
        var other = challenger ? g.PartnerId : g.ChallengerId;
        // The rows are walked several times below, so a sequence that is not yet a collection is
        // copied once.
        var list = rows as IReadOnlyCollection<GameAnswerEntity> ?? rows.ToList();
        var self = Score(list, caller);
        var opponent = Score(list, other);
        // Tells whether the caller has begun the open step: one own answer while answering, one
        // guess on the other's answers while guessing, one own answer marked seen while seeing.
        // When it is not the caller's turn it is false.
        var started =
            GameRules.IsAnswering(g.Phase, challenger) ? list.Any(r => r.UserId == caller)
            : GameRules.IsGuessing(g.Phase, challenger) ? list.Any(r => r.UserId == other && r.GuessId != null)
            : GameRules.IsSeeing(g.Phase, challenger) && list.Any(r => r.UserId == caller && r.Seen);
        // There is no winner until the scores are final, nor on a tie: 5 to 3 names the caller, 3
        // to 5 the other player, 4 to 4 nobody.
        string? winner = GameRules.ScoresFinal(g.Phase) && self != opponent ? (self > opponent ? caller : other) : null;
        return new GameDto(other, g.PackId, g.Id, GameRules.State(g.Phase, challenger, self, opponent), winner, challenger,
            self, opponent, g.WinnerPrize, g.WinnerPrizeRedeemed, started, Clock.Iso(g.CreatedAt));
    }

    /// <summary>The guesser's score: correct guesses of the other player's answers.</summary>
    private static int Score(IEnumerable<GameAnswerEntity> rows, string guesser) =>
        rows.Count(r => r.UserId != guesser && r.GuessId != null && r.Correct);

    /// <summary>The caller's game with their current partner; anything else is not there.</summary>
    private static async Task<GameEntity?> FindGameAsync(DuovelDb db, string gameId, string caller, CancellationToken ct)
    {
        var partner = await db.PartnerOfAsync(caller, ct);
        if (partner is null)
            return null;
        // Either player may be the caller, so the key has to come out the same whichever of the
        // two asks.
        var key = Couples.Key(caller, partner);
        return await db.Games.FirstOrDefaultAsync(g => g.Id == gameId && g.CoupleKey == key, ct);
    }

    private static Task<List<GameAnswerEntity>> RowsAsync(DuovelDb db, string gameId, CancellationToken ct) =>
        db.GameAnswers.Where(a => a.GameId == gameId).OrderBy(a => a.Id).ToListAsync(ct);

    /// <summary>
    /// Opens the transaction of a move on a game (only the caller's couple's game). The version bump
    /// takes the game's row lock on PostgreSQL (SQLite's transaction holds the write lock already),
    /// and the game is read again after it, so two moves on one game never interleave.
    /// </summary>
    private static async Task<(GameEntity?, Microsoft.EntityFrameworkCore.Storage.IDbContextTransaction)> LockGameAsync(
        DuovelDb db, string gameId, string caller, CancellationToken ct)
    {
        // The transaction is handed back even when no game is found, so the caller must dispose it
        // in both cases. Disposing without a commit also undoes the version bump.
        var tx = await db.Database.BeginTransactionAsync(ct);
        var partner = await db.PartnerOfAsync(caller, ct);
        if (partner is null)
            return (null, tx);
        var key = Couples.Key(caller, partner);
        // The bump comes before the read, so the read sees the game as the lock holder left it.
        var found = await db.Games.Where(g => g.Id == gameId && g.CoupleKey == key)
            .ExecuteUpdateAsync(s => s.SetProperty(g => g.Version, g => g.Version + 1), ct);
        // The update already matched the couple's key, so the id alone is enough here. The update
        // bypasses the change tracker: had this context loaded the game earlier, EF would return
        // that older copy, so nothing may load it before the lock.
        var game = found == 0 ? null : await db.Games.FirstOrDefaultAsync(g => g.Id == gameId, ct);
        return (game, tx);
    }

    private static async Task<IResult> ListGames(DuovelDb db, HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        var partner = await db.PartnerOfAsync(caller, ct);
        // Having no partner is an ordinary state for the list, so it is empty here, while a single
        // game would be not found.
        if (partner is null)
            return Results.Json(Array.Empty<GameDto>());
        var key = Couples.Key(caller, partner);
        var games = await db.Games.AsNoTracking().Where(g => g.CoupleKey == key).OrderBy(g => g.CreatedAt).ToListAsync(ct);
        var ids = games.Select(g => g.Id).ToList();
        // One query fetches the answers of all the listed games. The lookup yields an empty
        // sequence for a game without answers, so View needs no special case.
        var rows = (await db.GameAnswers.AsNoTracking().Where(a => ids.Contains(a.GameId)).ToListAsync(ct))
            .ToLookup(a => a.GameId);
        return Results.Json(games.Select(g => View(g, rows[g.Id], caller)).ToList());
    }

    private static async Task<IResult> GetGame(string gameId, DuovelDb db, HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        var game = await FindGameAsync(db, gameId, caller, ct);
        return game is null ? ApiResults.NotFound() : Results.Json(View(game, await RowsAsync(db, game.Id, ct), caller));
    }

    private static async Task<IResult> CreateGame(GameCreateBody body, DuovelDb db, ContentCatalog catalog, TimeProvider time,
        HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        if (string.IsNullOrEmpty(body.UserId) || string.IsNullOrEmpty(body.PackId))
            return ApiResults.Bad("user_id and pack_id are required");
        var partner = await db.PartnerOfAsync(caller, ct);
        // The app names the partner it means to play with; if that is no longer the caller's
        // partner, no game is started.
        if (partner is null || partner != body.UserId)
            return ApiResults.NotFound();
        var pack = catalog.Pack(body.PackId);
        if (pack is null)
            return ApiResults.NotFound();
        var key = Couples.Key(caller, partner);
        // A couple has one game per pack, whoever started it. This comes before the check for an
        // active pack, so an existing game is still returned when its pack is not active.
        var existing = await db.Games.AsNoTracking().FirstOrDefaultAsync(g => g.CoupleKey == key && g.PackId == pack.Id, ct);
        if (existing is not null)
            return Results.Json(View(existing, await RowsAsync(db, existing.Id, ct), caller));
        if (!pack.IsActive(time.UtcNow()))
            return ApiResults.Conflict("this pack is not available yet");

        // Whoever creates the game becomes the challenger and answers first.
        var game = new GameEntity
        {
            Id = Secrets.NewId(), PackId = pack.Id, ChallengerId = caller, PartnerId = partner, CoupleKey = key,
            Phase = GamePhase.ChallengerAnswering, CreatedAt = time.UtcNow(),
        };
        db.Games.Add(game);
        try
        {
            await db.SaveChangesAsync(ct);
        }
        catch (DbUpdateException e) when (DatabaseFaults.IsUniqueViolation(e))
        {
            // The partner started the same pack at the same moment: theirs is the game.
            db.ChangeTracker.Clear();
            // The violation means the row exists, so FirstAsync is expected to find it. The caller
            // is usually the partner in that game, not the challenger, and View works that out
            // from the row.
            var theirs = await db.Games.AsNoTracking().FirstAsync(g => g.CoupleKey == key && g.PackId == pack.Id, ct);
            return Results.Json(View(theirs, await RowsAsync(db, theirs.Id, ct), caller));
        }
        // A new game has no answers, so the view needs no query and shows 0 to 0.
        return Results.Json(View(game, [], caller));
    }

    /// <summary>
    /// The state word comes from the calling handler, since the same shape serves questions to
    /// answer and questions to guess.
    /// </summary>
    private static QuestionDto Question(PackQuestion q, string language, string state) =>
        new(q.Id, q.Text[language], state, q.Options.Select(o => new AnswerOptionDto(o.Id, o.Text[language])).ToList());

    private static async Task<IResult> GetQuestions(string gameId, DuovelDb db, ContentCatalog catalog, HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        var game = await FindGameAsync(db, gameId, caller, ct);
        if (game is null || catalog.Pack(game.PackId) is not { } pack)
            return ApiResults.NotFound();
        // Only the caller's own answers count here; the partner's progress does not show in this
        // list.
        var answered = (await db.GameAnswers.AsNoTracking().Where(a => a.GameId == game.Id && a.UserId == caller)
            .Select(a => a.QuestionId).ToListAsync(ct)).ToHashSet();
        var language = ContentCatalog.Language(context.Request);
        return Results.Json(pack.Questions.Select(q => Question(q, language, answered.Contains(q.Id) ? "answered" : "needs_answer")).ToList());
    }

    /// <summary>The partner's questions to guess; only those the partner has answered can be guessed.</summary>
    private static async Task<IResult> GetGuesses(string gameId, DuovelDb db, ContentCatalog catalog, HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        var game = await FindGameAsync(db, gameId, caller, ct);
        if (game is null || catalog.Pack(game.PackId) is not { } pack)
            return ApiResults.NotFound();
        var other = game.ChallengerId == caller ? game.PartnerId : game.ChallengerId;
        // Maps each question the other player answered to whether it is guessed. The dictionary
        // throws on a repeated key and relies on the unique index that allows one answer per game,
        // player and question.
        var rows = await db.GameAnswers.AsNoTracking().Where(a => a.GameId == game.Id && a.UserId == other)
            .ToDictionaryAsync(a => a.QuestionId, a => a.GuessId != null, ct);
        var language = ContentCatalog.Language(context.Request);
        // Walking the pack rather than the rows keeps the pack's order and skips answers to
        // questions it does not contain.
        return Results.Json(pack.Questions.Where(q => rows.ContainsKey(q.Id))
            .Select(q => Question(q, language, rows[q.Id] ? "guessed" : "needs_guess")).ToList());
    }

    /// <summary>
    /// Builds one compared answer. The row belongs to the player who answered, and the guess and
    /// GuesserComment on it come from the other one.
    /// </summary>
    private static AnswerSetDto Set(GameAnswerEntity row, PackQuestion q, string language, string caller)
    {
        var mine = row.UserId == caller;
        // The two comments are swapped by who is asking, so the caller's own always comes first.
        // The last two values are the guesser's score before and after: 3 becomes 4 on a correct
        // guess and stays 3 on a wrong one. An answer option missing from the pack gives an empty
        // text, a missing guess gives null.
        return new AnswerSetDto(row.UserId, row.QuestionId, q.Text[language], q.Option(row.GuessId)?.Text[language],
            q.Option(row.AnswerId)?.Text[language] ?? "", row.Correct, row.Seen,
            mine ? row.Comment : row.GuesserComment, mine ? row.GuesserComment : row.Comment,
            row.ScoreBeforeGuess, row.ScoreBeforeGuess + (row.Correct ? 1 : 0));
    }

    /// <summary>Every guessed answer of both players, in guessing order (the partner guessed first).</summary>
    private static async Task<IResult> GetAnswers(string gameId, DuovelDb db, ContentCatalog catalog, HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        var game = await FindGameAsync(db, gameId, caller, ct);
        if (game is null || catalog.Pack(game.PackId) is not { } pack)
            return ApiResults.NotFound();
        var rows = await db.GameAnswers.AsNoTracking().Where(a => a.GameId == game.Id && a.GuessId != null).ToListAsync(ct);
        var language = ContentCatalog.Language(context.Request);
        // The challenger's answers come first because the partner guesses those first; GuessOrder
        // then sorts within each player. Rows whose question is not in the pack are dropped before
        // Set, which is why the lookup there can be taken as not null.
        return Results.Json(rows
            .OrderBy(r => r.UserId == game.ChallengerId ? 0 : 1).ThenBy(r => r.GuessOrder)
            .Where(r => pack.Question(r.QuestionId) is not null)
            .Select(r => Set(r, pack.Question(r.QuestionId)!, language, caller)).ToList());
    }

    /// <summary>The guesser's remark on the partner's answer just compared.</summary>
    private static async Task<IResult> PostComment(string gameId, CommentBody body, DuovelDb db, HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        if (body.Comment is { Length: > MaxComment })
            return ApiResults.Bad("comment is too long");
        var game = await FindGameAsync(db, gameId, caller, ct);
        if (game is null)
            return ApiResults.NotFound();
        var other = game.ChallengerId == caller ? game.PartnerId : game.ChallengerId;
        // The remark is stored on the other player's answer row, so the filter is by their id and
        // not the caller's.
        var row = await db.GameAnswers.FirstOrDefaultAsync(a => a.GameId == game.Id && a.UserId == other && a.QuestionId == body.QuestionId, ct);
        if (row is null)
            return ApiResults.NotFound();
        if (row.GuessId is null)
            return ApiResults.Conflict("guess this question first");
        // A new remark replaces the earlier one, and a blank one removes it.
        row.GuesserComment = string.IsNullOrWhiteSpace(body.Comment) ? null : body.Comment;
        await db.SaveChangesAsync(ct);
        return ApiResults.Empty();
    }

    private static async Task<IResult> PostSeen(string gameId, SeenBody body, DuovelDb db, HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        var game = await FindGameAsync(db, gameId, caller, ct);
        if (game is null)
            return ApiResults.NotFound();
        // Players mark only their own answers as seen, after the partner has guessed them.
        var row = await db.GameAnswers.FirstOrDefaultAsync(a => a.GameId == game.Id && a.UserId == caller && a.QuestionId == body.QuestionId, ct);
        if (row is null)
            return ApiResults.NotFound();
        if (row.GuessId is null)
            return ApiResults.Conflict("your partner has not guessed this yet");
        // Repeating this changes nothing. The phase stays as it is; moving on is left to
        // CompleteTurn.
        row.Seen = true;
        await db.SaveChangesAsync(ct);
        return ApiResults.Empty();
    }

    private static async Task<IResult> SelectPrize(string gameId, PrizeBody body, DuovelDb db, PushService push,
        HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        // Trimmed before the checks, so the length limit and the comparison with a stored prize
        // both work on the text that is saved.
        var prize = body.Prize?.Trim() ?? "";
        if (prize.Length == 0)
            return ApiResults.Bad("prize is required");
        if (prize.Length > MaxPrize)
            return ApiResults.Bad("prize is too long");
        var (game, tx) = await LockGameAsync(db, gameId, caller, ct);
        // Each early return below disposes the transaction uncommitted, which rolls back the
        // version bump and releases the lock.
        await using var _ = tx;
        if (game is null)
            return ApiResults.NotFound();
        var rows = await RowsAsync(db, game.Id, ct);
        var other = game.ChallengerId == caller ? game.PartnerId : game.ChallengerId;
        // Until the guessing is over the lead can still change, so the scores are compared only
        // after this check.
        if (!GameRules.ScoresFinal(game.Phase))
            return ApiResults.Conflict("the guessing is not over yet");
        var self = Score(rows, caller);
        var opponent = Score(rows, other);
        if (self <= opponent)
            return ApiResults.Forbidden(self == opponent ? "a tie has no prize" : "only the winner chooses the prize");
        // Sending the same prize again succeeds without a write, so a client may repeat the
        // request; a different prize is refused. The lock keeps two requests from both finding the
        // prize unset.
        if (game.WinnerPrize is not null)
            return game.WinnerPrize == prize ? Results.Json(View(game, rows, caller)) : ApiResults.Conflict("the prize is chosen already");
        game.WinnerPrize = prize;
        // The winner may choose as soon as the scores are final, which can be before PickingPrize.
        // Then only the prize is stored and the phase stays; CompleteTurn later passes to
        // GameRules.Advance that a prize exists.
        var completes = game.Phase == GamePhase.PickingPrize;
        if (completes)
            game.Phase = GamePhase.Completed;
        await db.SaveChangesAsync(ct);
        // The commit comes before the push, so the partner is not told of a change that could
        // still be rolled back, and the lock is not held while sending.
        await tx.CommitAsync(ct);
        if (completes)
            await push.SendToUserAsync(other, new FirebaseDto("pack_completed", GameId: game.Id, UserId: caller), ct);
        return Results.Json(View(game, rows, caller));
    }

    private static async Task<IResult> RedeemPrize(string gameId, DuovelDb db, HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        var (game, tx) = await LockGameAsync(db, gameId, caller, ct);
        await using var _ = tx;
        if (game is null)
            return ApiResults.NotFound();
        var rows = await RowsAsync(db, game.Id, ct);
        var other = game.ChallengerId == caller ? game.PartnerId : game.ChallengerId;
        if (game.WinnerPrize is null)
            return ApiResults.Conflict("no prize has been chosen");
        // A tie is refused as well: with 4 to 4 neither player is the winner.
        if (Score(rows, caller) <= Score(rows, other))
            return ApiResults.Forbidden("only the winner confirms the prize was delivered");
        // A second confirmation writes nothing and gets the same empty answer; its transaction
        // ends uncommitted.
        if (!game.WinnerPrizeRedeemed)
        {
            game.WinnerPrizeRedeemed = true;
            await db.SaveChangesAsync(ct);
            await tx.CommitAsync(ct);
        }
        return ApiResults.Empty();
    }
}
