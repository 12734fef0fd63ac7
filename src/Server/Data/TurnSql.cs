using System.Data.Common;
using Duovel.Server.Data.Entities;

namespace Duovel.Server.Data;

/// <summary>
/// The statements of a turn (answer, guess, complete_turn), written out by hand so a turn costs
/// one read and one write. The same text runs on SQLite and PostgreSQL. "The caller's game" is
/// the game whose other player is the caller's current partner (the first consented connection),
/// which is what the couple key of the game says.
/// </summary>
internal static class TurnSql
{
    private const string GameColumns =
        """g."Id", g."PackId", g."ChallengerId", g."PartnerId", g."CoupleKey", g."Phase", g."WinnerPrize", g."WinnerPrizeRedeemed", g."Version", g."CreatedAt" """;

    private const string AnswerColumns =
        """a."Id", a."GameId", a."UserId", a."QuestionId", a."AnswerId", a."Comment", a."AnsweredAt", a."GuessId", a."Correct", a."GuessOrder", a."ScoreBeforeGuess", a."GuesserComment", a."Seen" """;

    private const string CallersGame = """
        g."Id" = @game AND @caller IN (g."ChallengerId", g."PartnerId")
        AND (CASE WHEN g."ChallengerId" = @caller THEN g."PartnerId" ELSE g."ChallengerId" END) =
            (SELECT CASE WHEN c."FromUserId" = @caller THEN c."ToUserId" ELSE c."FromUserId" END FROM connections c
             WHERE c."Consent" AND (c."FromUserId" = @caller OR c."ToUserId" = @caller) ORDER BY c."Id" LIMIT 1)
        """;

    private const string ReadGame = $"SELECT {GameColumns} FROM games g WHERE {CallersGame}";

    // PostgreSQL: the version bump takes the game's row lock, and RETURNING hands back the row as
    // the previous holder left it, so the moves on one game never interleave.
    private const string LockGame = $"""UPDATE games AS g SET "Version" = g."Version" + 1 WHERE {CallersGame} RETURNING {GameColumns}""";

    private const string ReadGameWithAnswers =
        $"""SELECT {GameColumns}, {AnswerColumns} FROM games g LEFT JOIN game_answers a ON a."GameId" = g."Id" WHERE {CallersGame} ORDER BY a."Id" """;

    // The answer lands only while the game is still in the phase the request validated against.
    private const string InsertAnswer = """
        INSERT INTO game_answers ("GameId", "UserId", "QuestionId", "AnswerId", "Comment", "AnsweredAt", "GuessId", "Correct",
            "GuessOrder", "ScoreBeforeGuess", "GuesserComment", "Seen")
        SELECT @game, @caller, @question, @answer, @comment, @at, NULL, FALSE, 0, 0, NULL, FALSE
        WHERE EXISTS (SELECT 1 FROM games WHERE "Id" = @game AND "Phase" = @phase)
        """;

    // Order and score count the guesser's earlier guesses; the writer (SQLite) or the game's row
    // lock (PostgreSQL) keeps two guesses from counting the same ones.
    private const string Guess = """
        UPDATE game_answers SET "GuessId" = @guess, "Correct" = ("AnswerId" = @guess),
            "GuessOrder" = (SELECT COUNT(*) FROM game_answers o WHERE o."GameId" = @game AND o."UserId" = @other AND o."GuessId" IS NOT NULL) + 1,
            "ScoreBeforeGuess" = (SELECT COUNT(*) FROM game_answers o WHERE o."GameId" = @game AND o."UserId" = @other AND o."GuessId" IS NOT NULL AND o."Correct")
        WHERE "GameId" = @game AND "UserId" = @other AND "QuestionId" = @question AND "GuessId" IS NULL
            AND EXISTS (SELECT 1 FROM games WHERE "Id" = @game AND "Phase" = @phase)
        RETURNING "Id", "GameId", "UserId", "QuestionId", "AnswerId", "Comment", "AnsweredAt", "GuessId", "Correct", "GuessOrder",
            "ScoreBeforeGuess", "GuesserComment", "Seen"
        """;

    // Every change of the game row bumps the version, so a turn decided on an older read changes nothing.
    private const string Advance = """UPDATE games SET "Phase" = @next, "Version" = "Version" + 1 WHERE "Id" = @game AND "Version" = @version""";

    public static async Task<GameEntity?> ReadGameAsync(DbConnection c, DbTransaction? tx, string gameId, string caller, bool lockRow,
        CancellationToken ct)
    {
        await using var cmd = Command(c, tx, lockRow ? LockGame : ReadGame, ("game", gameId), ("caller", caller));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? Game(r) : null;
    }

    public static async Task<(GameEntity?, List<GameAnswerEntity>)> ReadGameWithAnswersAsync(DbConnection c, DbTransaction? tx,
        string gameId, string caller, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, ReadGameWithAnswers, ("game", gameId), ("caller", caller));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        GameEntity? game = null;
        var rows = new List<GameAnswerEntity>();
        while (await r.ReadAsync(ct))
        {
            game ??= Game(r);
            if (!r.IsDBNull(10))
                rows.Add(Answer(r, 10));
        }
        return (game, rows);
    }

    public static async Task<bool> InsertAnswerAsync(DbConnection c, DbTransaction? tx, GameEntity game, string caller,
        string question, string answer, string? comment, DateTime at, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, InsertAnswer, ("game", game.Id), ("caller", caller), ("question", question),
            ("answer", answer), ("comment", comment), ("at", at), ("phase", (int)game.Phase));
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    public static async Task<GameAnswerEntity?> GuessAsync(DbConnection c, DbTransaction? tx, GameEntity game, string other,
        string question, string guess, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, Guess, ("game", game.Id), ("other", other), ("question", question), ("guess", guess),
            ("phase", (int)game.Phase));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? Answer(r, 0) : null;
    }

    public static async Task<bool> AdvanceAsync(DbConnection c, DbTransaction? tx, GameEntity game, GamePhase next, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, Advance, ("game", game.Id), ("next", (int)next), ("version", game.Version));
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    private static GameEntity Game(DbDataReader r) => new()
    {
        Id = r.GetString(0), PackId = r.GetString(1), ChallengerId = r.GetString(2), PartnerId = r.GetString(3), CoupleKey = r.GetString(4),
        Phase = (GamePhase)r.GetInt32(5), WinnerPrize = r.IsDBNull(6) ? null : r.GetString(6), WinnerPrizeRedeemed = r.GetBoolean(7),
        Version = r.GetInt32(8), CreatedAt = DateTime.SpecifyKind(r.GetDateTime(9), DateTimeKind.Utc),
    };

    private static GameAnswerEntity Answer(DbDataReader r, int o) => new()
    {
        Id = r.GetInt64(o), GameId = r.GetString(o + 1), UserId = r.GetString(o + 2), QuestionId = r.GetString(o + 3),
        AnswerId = r.GetString(o + 4), Comment = r.IsDBNull(o + 5) ? null : r.GetString(o + 5),
        AnsweredAt = DateTime.SpecifyKind(r.GetDateTime(o + 6), DateTimeKind.Utc), GuessId = r.IsDBNull(o + 7) ? null : r.GetString(o + 7),
        Correct = r.GetBoolean(o + 8), GuessOrder = r.GetInt32(o + 9), ScoreBeforeGuess = r.GetInt32(o + 10),
        GuesserComment = r.IsDBNull(o + 11) ? null : r.GetString(o + 11), Seen = r.GetBoolean(o + 12),
    };

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }
}
