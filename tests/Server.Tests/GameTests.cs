/*
 * Plays the couples' quiz game through the HTTP API, from creation to the redeemed prize, and
 * checks who may do what at each stage. The challenger answers first, then the partner answers and
 * guesses; the challenger looks at those guesses and guesses in turn, and the partner looks last.
 * Each stage ends with complete_turn, and the state a caller reads is worded from that caller's
 * side, so the tests compare both players' views. Small helpers fetch questions, read states and
 * open push channels, and another plays a game almost to its end for the tests that care only
 * about the result. Two sealed classes run the cases on SQLite and PostgreSQL.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Duovel.Server.Tests;

public abstract class GameTests(ServerFixture fixture) : ApiTestBase(fixture)
{
    /// <summary>
    /// Reads the questions to answer or, from the guesses path, those to guess, since both have the
    /// same shape. Options keep the server's order, and the tests rely on that: they pick answers
    /// by position and later guess by the same position.
    /// </summary>
    private static async Task<List<(string Id, List<string> Options)>> QuestionsAsync(Client c, string path)
    {
        var list = (await c.Ok(c.Get(path))).AsArray();
        return list.Select(q => (S(q, "id"), q!["answers"]!.AsArray().Select(o => S(o, "id")).ToList())).ToList();
    }

    private static async Task<string> StateAsync(Client c, string gameId) => S(await c.Ok(c.Get($"/games/{gameId}")), "state");

    /// <summary>
    /// One game has two names for each stage, such as you_guess for one player and
    /// opponent_guessing for the other, so both are checked together.
    /// </summary>
    private static async Task AssertStates(Client challenger, string c, Client partner, string p, string gameId)
    {
        Assert.Equal(c, await StateAsync(challenger, gameId));
        Assert.Equal(p, await StateAsync(partner, gameId));
    }

    /// <summary>
    /// Opens a push channel and registers its token for the client's account. The caller owns the
    /// listener and has to dispose it.
    /// </summary>
    private static async Task<PushListener> DeviceAsync(Client c)
    {
        var device = await PushListener.ConnectAsync(c.BaseUrl);
        await c.Ok(c.Post("/notifications/register", new { registration_token = device.Token }));
        return device;
    }

    /// <summary>
    /// Plays one game through all its stages, with the wrong moves tried along the way. The
    /// challenger takes each first option and the partner each last one, so the guesses can be made
    /// right or wrong on purpose: the partner gets six right, the challenger three, and the partner
    /// wins.
    /// </summary>
    [SkippableFact]
    public async Task A_whole_game_from_creation_to_redeemed_prize()
    {
        SkipIfUnavailable();
        var (c, p) = await CoupleAsync("Cleo", "Paul");
        await using var pDevice = await DeviceAsync(p);
        var cDevice = await DeviceAsync(c);
        // Kept after the listener is gone, because reconnecting with the same token is what brings
        // the missed pushes later.
        var cToken = cDevice.Token;
        await cDevice.DisposeAsync(); // the challenger's phone is offline for a while

        // 1. Creation.
        var created = await c.Ok(c.Post("/games", new { user_id = p.Id, pack_id = "lazy-sundays" }));
        var id = S(created, "id");
        Assert.Equal("you_answer", S(created, "state"));
        Assert.True(B(created, "challenger"));
        Assert.False(B(created, "turn_started"));
        Assert.EndsWith("Z", S(created, "created_at"));
        // Single also shows that the partner has exactly one game at this point.
        var pView = (await p.Ok(p.Get("/games"))).AsArray().Single();
        Assert.Equal("opponent_answering", S(pView, "state"));
        Assert.False(B(pView, "challenger"));
        // One game per pack and couple: asking again answers the same game.
        Assert.Equal(id, S(await p.Ok(p.Post("/games", new { user_id = c.Id, pack_id = "lazy-sundays" })), "id"));

        // 2. The challenger answers (always the first option).
        var cQuestions = await QuestionsAsync(c, $"/games/{id}/questions");
        Assert.Equal(10, cQuestions.Count);
        // The partner may not answer while it is the challenger's turn.
        Assert.Equal(HttpStatusCode.Conflict, (await p.Post($"/games/{id}/answer", new { id, question_id = cQuestions[0].Id, answer_id = cQuestions[0].Options[0], comment = "" })).Status);
        for (var i = 0; i < cQuestions.Count; i++)
        {
            var q = cQuestions[i];
            await c.Ok(c.Post($"/games/{id}/answer", new { id, question_id = q.Id, answer_id = q.Options[0], comment = i == 0 ? "Always!" : "" }));
            // The first answer marks the turn as started. From then on a different option for the
            // same question is refused, and so is ending the turn with nine questions open.
            if (i == 0)
            {
                Assert.True(B(await c.Ok(c.Get($"/games/{id}")), "turn_started"));
                Assert.Equal(HttpStatusCode.Conflict, (await c.Post($"/games/{id}/answer", new { id, question_id = q.Id, answer_id = q.Options[1], comment = "" })).Status);
                Assert.Equal(HttpStatusCode.Conflict, (await c.Post($"/games/{id}/complete_turn")).Status);
            }
        }
        Assert.All((await c.Ok(c.Get($"/games/{id}/questions"))).AsArray(), q => Assert.Equal("answered", S(q, "state")));
        var afterAnswer = await c.Ok(c.Post($"/games/{id}/complete_turn"));
        Assert.Equal("opponent_answering", S(afterAnswer, "state"));
        Assert.False(B(afterAnswer, "turn_started"));
        await AssertStates(c, "opponent_answering", p, "you_answer", id);
        var push = await pDevice.NextMessageAsync();
        Assert.Equal("you_answer", S(push, "type"));
        Assert.Equal(id, S(push, "game_id"));
        // A second complete_turn out of turn answers the state as it is.
        Assert.Equal("opponent_answering", S(await c.Ok(c.Post($"/games/{id}/complete_turn")), "state"));

        // 3. The partner answers (always the last option).
        var pQuestions = await QuestionsAsync(p, $"/games/{id}/questions");
        foreach (var q in pQuestions)
            await p.Ok(p.Post($"/games/{id}/answer", new { id, question_id = q.Id, answer_id = q.Options[^1], comment = "" }));
        // The partner goes straight from answering to guessing; the challenger has no turn in
        // between.
        Assert.Equal("you_guess", S(await p.Ok(p.Post($"/games/{id}/complete_turn")), "state"));
        await AssertStates(c, "opponent_guessing", p, "you_guess", id);

        // 4. The partner guesses the challenger's answers: right six times, then wrong.
        var toGuess = await QuestionsAsync(p, $"/games/{id}/guesses");
        Assert.Equal(10, toGuess.Count);
        for (var i = 0; i < toGuess.Count; i++)
        {
            var q = toGuess[i];
            // The challenger chose option 0 throughout, so option 0 is a right guess and option 1
            // a wrong one.
            var set = await p.Ok(p.Post($"/games/{id}/guess", new { id, question_id = q.Id, answer_id = i < 6 ? q.Options[0] : q.Options[1], comment = (string?)null }));
            Assert.Equal(i < 6, B(set, "correct"));
            // The score rises with each right guess and stops at 6: for i = 5 it goes from 5 to 6,
            // for i = 6 it stays at 6 before and after.
            Assert.Equal(Math.Min(i, 6), I(set, "score_before_guess"));
            Assert.Equal(Math.Min(i + 1, 6), I(set, "score_after_guess"));
            // The set names the player whose answer is being guessed, not the one guessing.
            Assert.Equal(c.Id, S(set, "user_id"));
            if (i == 0)
            {
                // A guess is final: a second one for the same question is refused even with the
                // right option.
                Assert.Equal(HttpStatusCode.Conflict, (await p.Post($"/games/{id}/guess", new { id, question_id = q.Id, answer_id = q.Options[0] })).Status);
                await p.Ok(p.Post($"/games/{id}/comment", new { question_id = q.Id, comment = "Knew it" }));
            }
        }
        var pAfterGuess = await p.Ok(p.Post($"/games/{id}/complete_turn"));
        Assert.Equal("opponent_sees_guesses", S(pAfterGuess, "state"));
        Assert.Equal(6, I(pAfterGuess, "score_self"));
        await AssertStates(c, "you_see_guesses", p, "opponent_sees_guesses", id);

        // 5. The challenger sees the guesses; the push waited while the phone was offline.
        string? seenUpTo;
        // Connects with the old token and so gets the push that was sent while nobody was
        // listening.
        await using (var back = await PushListener.ConnectAsync(c.BaseUrl, cToken))
        {
            Assert.Equal(cToken, back.Token);
            var kept = await back.NextMessageAsync();
            Assert.Equal("you_see_guesses", S(kept, "type"));
            Assert.Equal(id, S(kept, "game_id"));
            // Remembers the last event received, to be handed back at the final reconnect as the
            // point up to which everything has arrived.
            seenUpTo = back.LastId;
        }
        var sets = (await c.Ok(c.Get($"/games/{id}/answers"))).AsArray();
        Assert.Equal(10, sets.Count);
        // Seen by the challenger, comment_self is the remark left with the answer and
        // comment_opponent the one the partner added after guessing.
        Assert.Equal("Always!", S(sets[0], "comment_self"));
        Assert.Equal("Knew it", S(sets[0], "comment_opponent"));
        foreach (var s in sets.Take(3))
            await c.Ok(c.Post($"/games/{id}/answers/seen", new { question_id = S(s, "question_id") }));
        Assert.Equal(3, (await c.Ok(c.Get($"/games/{id}/answers"))).AsArray().Count(s => B(s, "seen")));
        // Three of ten guesses were marked as seen, and the turn can be completed all the same.
        Assert.Equal("you_guess", S(await c.Ok(c.Post($"/games/{id}/complete_turn")), "state"));
        await AssertStates(c, "you_guess", p, "opponent_guessing", id);

        // 6. The challenger guesses: right three times.
        var cGuess = await QuestionsAsync(c, $"/games/{id}/guesses");
        for (var i = 0; i < cGuess.Count; i++)
        {
            var q = cGuess[i];
            // The partner chose the last option each time, so here the last one is right and the
            // first one wrong.
            var set = await c.Ok(c.Post($"/games/{id}/guess", new { id, question_id = q.Id, answer_id = i < 3 ? q.Options[^1] : q.Options[0] }));
            Assert.Equal(i < 3, B(set, "correct"));
        }
        // Once all guesses are in, another one is refused, even before the turn is completed.
        Assert.Equal(HttpStatusCode.Conflict, (await c.Post($"/games/{id}/guess", new { id, question_id = cGuess[0].Id, answer_id = cGuess[0].Options[0] })).Status);
        var cDone = await c.Ok(c.Post($"/games/{id}/complete_turn"));
        Assert.Equal("opponent_sees_guesses", S(cDone, "state"));
        // The scores too are told from the caller's side: the challenger reads 3 as its own and 6
        // as the opponent's.
        Assert.Equal(3, I(cDone, "score_self"));
        Assert.Equal(6, I(cDone, "score_opponent"));
        // This is the next message on the partner's channel after you_answer, so an extra push for
        // any stage in between would fail here.
        Assert.Equal("you_see_guesses", S(await pDevice.NextMessageAsync(), "type"));
        await AssertStates(c, "opponent_sees_guesses", p, "you_see_guesses", id);
        // The loser chooses no prize.
        Assert.Equal(HttpStatusCode.Forbidden, (await c.Post($"/games/{id}/select_prize", new { prize = "Nothing" })).Status);

        // 7. The partner sees the challenger's guesses and wins.
        Assert.Equal(20, (await p.Ok(p.Get($"/games/{id}/answers"))).AsArray().Count);
        var pWin = await p.Ok(p.Post($"/games/{id}/complete_turn"));
        Assert.Equal("you_pick_prize", S(pWin, "state"));
        Assert.Equal(p.Id, S(pWin, "winner"));
        await AssertStates(c, "opponent_picking_prize", p, "you_pick_prize", id);

        // 8. The winner picks the prize and, later, confirms it was delivered.
        Assert.Equal(HttpStatusCode.Conflict, (await p.Post($"/games/{id}/redeem_prize")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await p.Post($"/games/{id}/select_prize", new { prize = "  " })).Status);
        var prized = await p.Ok(p.Post($"/games/{id}/select_prize", new { prize = "Breakfast in bed" }));
        Assert.Equal("completed", S(prized, "state"));
        Assert.Equal("Breakfast in bed", S(prized, "winner_prize"));
        await AssertStates(c, "completed", p, "completed", id);
        // Only the winner can confirm the prize; the loser is refused even though the game is
        // completed.
        Assert.Equal(HttpStatusCode.Forbidden, (await c.Post($"/games/{id}/redeem_prize")).Status);
        await p.Ok(p.Post($"/games/{id}/redeem_prize"));
        var final = await c.Ok(c.Get($"/games/{id}"));
        Assert.True(B(final, "winner_prize_redeemed"));
        Assert.Equal(3, I(final, "score_self"));
        Assert.Equal(6, I(final, "score_opponent"));

        // The challenger's phone gets the end of the game: pack_completed (after the partner's
        // last seeing turn, and again when the prize is chosen). What the device acknowledged with
        // Last-Event-ID is not sent again.
        await using (var again = await PushListener.ConnectAsync(c.BaseUrl, cToken, seenUpTo))
        {
            // Both pushes waited while the phone was offline. If the acknowledged you_see_guesses
            // were sent again, it would come first and break the comparison.
            var types = new[] { S(await again.NextMessageAsync(), "type"), S(await again.NextMessageAsync(), "type") };
            Assert.Equal(["pack_completed", "pack_completed"], types);
        }
    }

    /// <summary>Plays a game up to the partner's last seeing turn; each player guesses `right` answers right.</summary>
    private static async Task<string> PlayToPartnerSeeingAsync(Client c, Client p, string pack, int cRight, int pRight)
    {
        // The pack must be one this couple has not played yet, because asking for the same pack
        // again answers the existing game.
        var id = S(await c.Ok(c.Post("/games", new { user_id = p.Id, pack_id = pack })), "id");
        // The order counts: the challenger has to complete the answering turn before the partner
        // may answer. Both choose the first option throughout, which makes option 0 the right
        // guess for either side.
        foreach (var player in new[] { c, p })
        {
            foreach (var q in await QuestionsAsync(player, $"/games/{id}/questions"))
                await player.Ok(player.Post($"/games/{id}/answer", new { id, question_id = q.Id, answer_id = q.Options[0], comment = "" }));
            await player.Ok(player.Post($"/games/{id}/complete_turn"));
        }
        // Guesses the first `right` questions with option 0 and the rest with option 1, and then
        // completes the turn. With right = 4 and ten questions that gives four points.
        async Task Guess(Client player, int right)
        {
            var qs = await QuestionsAsync(player, $"/games/{id}/guesses");
            for (var i = 0; i < qs.Count; i++)
                await player.Ok(player.Post($"/games/{id}/guess", new { id, question_id = qs[i].Id, answer_id = i < right ? qs[i].Options[0] : qs[i].Options[1] }));
            await player.Ok(player.Post($"/games/{id}/complete_turn"));
        }
        // The partner guesses, the challenger looks at the result and then guesses, which leaves
        // only the partner's look to finish the game.
        await Guess(p, pRight);
        await c.Ok(c.Post($"/games/{id}/complete_turn")); // sees
        await Guess(c, cRight);
        return id;
    }

    /// <summary>
    /// Covers the two endings that skip the prize-picking state: a tie has no winner to pick, and a
    /// challenger who has won may pick before the partner's last look.
    /// </summary>
    [SkippableFact]
    public async Task A_tie_completes_without_prize_and_a_winning_challenger_may_choose_early()
    {
        SkipIfUnavailable();
        var (c, p) = await CoupleAsync("Tia", "Tom");
        var tie = await PlayToPartnerSeeingAsync(c, p, "travel-dreams", 4, 4);
        // With four points each the last turn leads directly to completed, and nobody may choose a
        // prize.
        Assert.Equal("completed", S(await p.Ok(p.Post($"/games/{tie}/complete_turn")), "state"));
        Assert.Equal("completed", await StateAsync(c, tie));
        Assert.Equal(HttpStatusCode.Forbidden, (await p.Post($"/games/{tie}/select_prize", new { prize = "x" })).Status);

        var early = await PlayToPartnerSeeingAsync(c, p, "what-if", 7, 2);
        Assert.Equal("opponent_sees_guesses", await StateAsync(c, early));
        // The challenger leads 7 to 2 and all guesses are in, so the winner is settled although
        // the partner has yet to look.
        var chosen = await c.Ok(c.Post($"/games/{early}/select_prize", new { prize = "A foot massage" }));
        Assert.Equal("A foot massage", S(chosen, "winner_prize"));
        // The same prize again (a resent request) is fine; another one is not.
        await c.Ok(c.Post($"/games/{early}/select_prize", new { prize = "A foot massage" }));
        Assert.Equal(HttpStatusCode.Conflict, (await c.Post($"/games/{early}/select_prize", new { prize = "Something else" })).Status);
        // The prize is there already, so the game goes straight to completed instead of waiting
        // for a choice.
        Assert.Equal("completed", S(await p.Ok(p.Post($"/games/{early}/complete_turn")), "state"));
        Assert.Equal("completed", await StateAsync(c, early));
        await c.Ok(c.Post($"/games/{early}/redeem_prize"));
    }

    /// <summary>
    /// Tries the game's routes as a member of another couple and as someone without a partner, and
    /// then the ways in which starting or answering a game can be refused.
    /// </summary>
    [SkippableFact]
    public async Task Another_couples_game_is_not_there_and_coming_soon_packs_cannot_start()
    {
        SkipIfUnavailable();
        var (c, p) = await CoupleAsync();
        var (x, y) = await CoupleAsync("Xena", "Yuri");
        var lonely = await RegisterAsync("Lonely");
        var id = S(await c.Ok(c.Post("/games", new { user_id = p.Id, pack_id = "first-dates" })), "id");
        var q = (await QuestionsAsync(c, $"/games/{id}/questions"))[0];

        // The answer is 404 throughout, the same as for a game that does not exist, and not 403 as
        // for the loser of one's own game.
        foreach (var outsider in new[] { x, lonely })
        {
            Assert.Equal(HttpStatusCode.NotFound, (await outsider.Get($"/games/{id}")).Status);
            Assert.Equal(HttpStatusCode.NotFound, (await outsider.Get($"/games/{id}/questions")).Status);
            Assert.Equal(HttpStatusCode.NotFound, (await outsider.Get($"/games/{id}/answers")).Status);
            Assert.Equal(HttpStatusCode.NotFound, (await outsider.Post($"/games/{id}/answer", new { id, question_id = q.Id, answer_id = q.Options[0] })).Status);
            Assert.Equal(HttpStatusCode.NotFound, (await outsider.Post($"/games/{id}/complete_turn")).Status);
            Assert.Equal(HttpStatusCode.NotFound, (await outsider.Post("/notifications/nudge", new { user_id = c.Id, game_id = id })).Status);
        }
        Assert.Empty((await x.Ok(x.Get("/games"))).AsArray());
        Assert.Empty((await lonely.Ok(lonely.Get("/games"))).AsArray());
        // A game can only be started with one's own partner.
        Assert.Equal(HttpStatusCode.NotFound, (await x.Post("/games", new { user_id = c.Id, pack_id = "romance" })).Status);
        // An unknown pack is not found, while a pack that is known but cannot be played yet is a
        // conflict.
        Assert.Equal(HttpStatusCode.NotFound, (await c.Post("/games", new { user_id = p.Id, pack_id = "no-such-pack" })).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await c.Post("/games", new { user_id = p.Id, pack_id = "winter-nights" })).Status);
        // An option of another question is not an answer.
        var q2 = (await QuestionsAsync(c, $"/games/{id}/questions"))[1];
        // The option exists and belongs to the same game, but not to the question named in the
        // request.
        Assert.Equal(HttpStatusCode.BadRequest, (await c.Post($"/games/{id}/answer", new { id, question_id = q.Id, answer_id = q2.Options[0] })).Status);
    }

    /// <summary>
    /// Reads the first question of one game in four languages. There is no French text, so that
    /// request must answer the English one.
    /// </summary>
    [SkippableFact]
    public async Task Questions_come_in_the_callers_language_with_english_as_fallback()
    {
        SkipIfUnavailable();
        var (c, p) = await CoupleAsync();
        var id = S(await c.Ok(c.Post("/games", new { user_id = p.Id, pack_id = "first-dates" })), "id");
        var texts = new Dictionary<string, string>();
        foreach (var lang in new[] { "en", "da", "de", "fr" })
        {
            // The language goes with each request and is not fixed when the game is created, so
            // the same game changes its texts.
            c.Language = lang;
            texts[lang] = S((await c.Ok(c.Get($"/games/{id}/questions"))).AsArray()[0], "question");
        }
        // The placeholders {0} and {1} come through unfilled in each language, left for the client
        // to replace.
        Assert.Equal("What did {0} notice first about {1}?", texts["en"]);
        Assert.Equal("Hvad lagde {0} først mærke til ved {1}?", texts["da"]);
        Assert.Equal("Was ist {0} zuerst an {1} aufgefallen?", texts["de"]);
        Assert.Equal(texts["en"], texts["fr"]);
    }
}

public sealed class SqliteGameTests(SqliteFixture f) : GameTests(f), IClassFixture<SqliteFixture>;

/// <summary>
/// Plays the same games on PostgreSQL, with a fixture of its own.
/// </summary>
public sealed class PostgresGameTests(PostgresFixture f) : GameTests(f), IClassFixture<PostgresFixture>;
