using Duovel.Server.Apis.Wire;
using Duovel.Server.Content;
using Duovel.Server.Data;
using Duovel.Server.Data.Entities;
using Duovel.Server.Services;
using Microsoft.EntityFrameworkCore;

namespace Duovel.Server.Apis;

/// <summary>
/// The turns: answer, guess, complete_turn. Each costs one read and one write on the way to
/// success (<see cref="TurnStore"/>); a write finds the game moved on since the read only when
/// another request got in between, and then the request decides again on the game as it is now.
/// The refusals come in the same order as the checks always ran; the rarer ones ask the
/// database once more to tell which one applies.
/// </summary>
internal static partial class GamesApi
{
    // Each retry follows a move of the game by someone else; a game has few moves.
    private const int TurnAttempts = 16;

    private static async Task<IResult> PostAnswer(string gameId, AnswerBody body, TurnStore store, DuovelDb db, ContentCatalog catalog,
        TimeProvider time, HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        if (body.Comment is { Length: > MaxComment })
            return ApiResults.Bad("comment is too long");
        await using var _ = store;
        for (var attempt = 0; attempt < TurnAttempts; attempt++)
        {
            // Answers of one game never depend on each other (one per question and player, and only
            // in the answerer's own phase), so they need no lock.
            var game = await store.BeginMoveAsync(gameId, caller, serialise: false, ct);
            if (game is null || catalog.Pack(game.PackId) is not { } pack)
                return ApiResults.NotFound();
            if (pack.Question(body.QuestionId) is not { } question)
                return ApiResults.NotFound();
            if (question.Option(body.AnswerId) is null)
                return ApiResults.Bad("answer_id is not an option of this question");
            if (!GameRules.IsAnswering(game.Phase, game.ChallengerId == caller))
                return await db.GameAnswers.AnyAsync(a => a.GameId == game.Id && a.UserId == caller && a.QuestionId == question.Id, ct)
                    ? ApiResults.Conflict("this question is answered already")
                    : ApiResults.Conflict("it is not your answer turn");
            var comment = string.IsNullOrWhiteSpace(body.Comment) ? null : body.Comment;
            var now = time.UtcNow();
            try
            {
                // The unique index on (game, user, question) is what refuses a second answer.
                if (await store.WriteAsync((c, tx, t) => TurnSql.InsertAnswerAsync(c, tx, game, caller, question.Id, body.AnswerId!, comment, now, t), ct))
                    return ApiResults.Empty();
            }
            catch (Exception e) when (DatabaseFaults.IsUniqueViolation(e))
            {
                return ApiResults.Conflict("this question is answered already");
            }
        }
        throw new TimeoutException("the game kept moving under this answer");
    }

    private static async Task<IResult> PostGuess(string gameId, AnswerBody body, TurnStore store, DuovelDb db, ContentCatalog catalog,
        HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        await using var _ = store;
        for (var attempt = 0; attempt < TurnAttempts; attempt++)
        {
            var game = await store.BeginMoveAsync(gameId, caller, serialise: true, ct);
            if (game is null || catalog.Pack(game.PackId) is not { } pack)
                return ApiResults.NotFound();
            if (pack.Question(body.QuestionId) is not { } question)
                return ApiResults.NotFound();
            if (question.Option(body.AnswerId) is not { } guess)
                return ApiResults.Bad("answer_id is not an option of this question");
            var challenger = game.ChallengerId == caller;
            var other = challenger ? game.PartnerId : game.ChallengerId;
            if (GameRules.IsGuessing(game.Phase, challenger))
            {
                var row = await store.WriteAsync((c, tx, t) => TurnSql.GuessAsync(c, tx, game, other, question.Id, guess.Id, t), ct);
                if (row is not null)
                    return Results.Json(Set(row, question, ContentCatalog.Language(context.Request), caller));
            }
            // Nothing was guessed: say what stood in the way.
            var guessed = await db.GameAnswers.AsNoTracking()
                .Where(a => a.GameId == game.Id && a.UserId == other && a.QuestionId == question.Id)
                .Select(a => (bool?)(a.GuessId != null)).FirstOrDefaultAsync(ct);
            if (guessed is null)
                return ApiResults.Conflict("your partner has not answered this question");
            if (guessed.Value)
                return ApiResults.Conflict("this question is guessed already");
            if (!GameRules.IsGuessing(game.Phase, challenger))
                return ApiResults.Conflict("it is not your guess turn");
        }
        throw new TimeoutException("the game kept moving under this guess");
    }

    private static async Task<IResult> CompleteTurn(string gameId, TurnStore store, ContentCatalog catalog, PushService push,
        HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        await using var _ = store;
        for (var attempt = 0; attempt < TurnAttempts; attempt++)
        {
            var (game, rows) = await store.ReadWithAnswersAsync(gameId, caller, ct);
            if (game is null || catalog.Pack(game.PackId) is not { } pack)
                return ApiResults.NotFound();
            var challenger = game.ChallengerId == caller;
            var other = challenger ? game.PartnerId : game.ChallengerId;
            // Nothing of the caller's turn is open: the answer is the game as it stands.
            if (!GameRules.IsAnswering(game.Phase, challenger) && !GameRules.IsGuessing(game.Phase, challenger)
                && !GameRules.IsSeeing(game.Phase, challenger))
                return Results.Json(View(game, rows, caller));
            if (GameRules.IsAnswering(game.Phase, challenger) && rows.Count(r => r.UserId == caller) < pack.Questions.Count)
                return ApiResults.Conflict("some questions are not answered yet");
            if (GameRules.IsGuessing(game.Phase, challenger) && rows.Any(r => r.UserId == other && r.GuessId == null))
                return ApiResults.Conflict("some answers are not guessed yet");
            var tie = Score(rows, caller) == Score(rows, other);
            var (next, type, toChallenger) = GameRules.Advance(game.Phase, tie, game.WinnerPrize is not null);
            if (!await store.WriteAsync((c, tx, t) => TurnSql.AdvanceAsync(c, tx, game, next, t), ct))
                continue; // the game changed since the read (the partner's move, a second complete_turn)
            game.Phase = next;
            game.Version++;
            await store.DisposeAsync();
            var to = toChallenger ? game.ChallengerId : game.PartnerId;
            if (type is not null && to != caller)
                await push.SendToUserAsync(to, new FirebaseDto(type, GameId: game.Id, UserId: caller), ct);
            return Results.Json(View(game, rows, caller));
        }
        throw new TimeoutException("the game kept moving under this turn");
    }
}
