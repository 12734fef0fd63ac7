using System.Net;
using Microsoft.Extensions.DependencyInjection;
using System.Text.Json.Nodes;

namespace Duovel.Server.Tests;

/// <summary>
/// Requests of a turn that arrive at the same moment (a double tap, a retry that overtakes the
/// original, both partners at once) store each thing once and answer as if they came one by one.
/// </summary>
public abstract class TurnRaceTests(ServerFixture fixture) : ApiTestBase(fixture)
{
    private const int Copies = 8;

    private static async Task<List<(string Id, List<string> Options)>> QuestionsAsync(Client c, string path) =>
        (await c.Ok(c.Get(path))).AsArray().Select(q => (S(q, "id"), q!["answers"]!.AsArray().Select(o => S(o, "id")).ToList())).ToList();

    private static Task<(HttpStatusCode Status, JsonNode? Body)[]> AtOnce(int copies, Func<int, Task<(HttpStatusCode, JsonNode?)>> send) =>
        Task.WhenAll(Enumerable.Range(0, copies).Select(i => Task.Run(() => send(i))));

    [SkippableFact]
    public async Task Doubled_answers_guesses_and_turn_ends_store_once_and_push_once()
    {
        SkipIfUnavailable();
        var (c, p) = await CoupleAsync("Race", "Twice");
        await using var pDevice = await PushListener.ConnectAsync(p.BaseUrl);
        await p.Ok(p.Post("/notifications/register", new { registration_token = pDevice.Token }));
        var id = S(await c.Ok(c.Post("/games", new { user_id = p.Id, pack_id = "first-dates" })), "id");
        var questions = await QuestionsAsync(c, $"/games/{id}/questions");

        // The same answer many times at once, while the partner tries to answer out of turn.
        var first = questions[0];
        var same = await AtOnce(Copies, i => i % 2 == 0
            ? c.Post($"/games/{id}/answer", new { id, question_id = first.Id, answer_id = first.Options[0], comment = "" })
            : p.Post($"/games/{id}/answer", new { id, question_id = first.Id, answer_id = first.Options[0], comment = "" }));
        Assert.Equal(1, same.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(same.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(HttpStatusCode.Conflict, r.Status));
        // The rest of the questions at once, each of them twice.
        var rest = await AtOnce(2 * (questions.Count - 1), i =>
            c.Post($"/games/{id}/answer", new { id, question_id = questions[1 + i / 2].Id, answer_id = questions[1 + i / 2].Options[0], comment = "" }));
        Assert.Equal(questions.Count - 1, rest.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All((await c.Ok(c.Get($"/games/{id}/questions"))).AsArray(), q => Assert.Equal("answered", S(q, "state")));

        // complete_turn many times at once: one advance, one push, every answer the same state.
        var ends = await AtOnce(Copies, _ => c.Post($"/games/{id}/complete_turn"));
        Assert.All(ends, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        Assert.All(ends, r => Assert.Equal("opponent_answering", S(r.Body, "state")));
        Assert.Equal("you_answer", S(await pDevice.NextMessageAsync(), "type"));
        Assert.True(await pDevice.QuietAsync(500));

        foreach (var q in questions)
            await p.Ok(p.Post($"/games/{id}/answer", new { id, question_id = q.Id, answer_id = q.Options[^1], comment = "" }));
        // Both partners end the turn at once: the partner's first one counts; the partner's copies
        // after it find the guessing turn open (409), the challenger's find nothing of theirs open.
        var both = await AtOnce(Copies, i => i % 2 == 0 ? p.Post($"/games/{id}/complete_turn") : c.Post($"/games/{id}/complete_turn"));
        Assert.All(both.Where((_, i) => i % 2 == 1), r => Assert.Equal(HttpStatusCode.OK, r.Status));
        var partners = both.Where((_, i) => i % 2 == 0).ToList();
        Assert.Equal(1, partners.Count(r => r.Status == HttpStatusCode.OK));
        Assert.Equal("you_guess", S(partners.Single(r => r.Status == HttpStatusCode.OK).Body, "state"));
        Assert.All(partners.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(HttpStatusCode.Conflict, r.Status));
        Assert.Equal("you_guess", S(await p.Ok(p.Get($"/games/{id}")), "state"));

        // Every guess at once, each twice: each question guessed once, in an order whose running
        // scores add up as if the guesses had come one after another.
        var guesses = await AtOnce(2 * questions.Count, i =>
            p.Post($"/games/{id}/guess", new { id, question_id = questions[i / 2].Id, answer_id = questions[i / 2].Options[(i / 2) % 2] }));
        Assert.Equal(questions.Count, guesses.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(guesses.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(HttpStatusCode.Conflict, r.Status));
        var sets = (await p.Ok(p.Get($"/games/{id}/answers"))).AsArray();
        Assert.Equal(questions.Count, sets.Count);
        var score = 0;
        foreach (var set in sets)
        {
            Assert.Equal(score, I(set, "score_before_guess"));
            score += B(set, "correct") ? 1 : 0;
            Assert.Equal(score, I(set, "score_after_guess"));
        }
        Assert.Equal(questions.Count(q => q.Options[questions.IndexOf(q) % 2] == q.Options[0]), score);
        var done = await AtOnce(Copies, _ => p.Post($"/games/{id}/complete_turn"));
        Assert.All(done, r => Assert.Equal("opponent_sees_guesses", S(r.Body, "state")));
    }

    [SkippableFact]
    public async Task A_pin_change_ends_the_other_sessions_at_once_even_after_they_were_used()
    {
        SkipIfUnavailable();
        var c = await RegisterAsync("Cached");
        var anon = Fixture.NewClient();
        var other = Fixture.NewClient();
        other.Token = S(await anon.Ok(anon.Post("/users/email/login", new { pin = "1234", id = c.Id })), "access_token");
        // Both sessions are used (and so remembered) before the change.
        await other.Ok(other.Get($"/users/{c.Id}"));
        await c.Ok(c.Get($"/users/{c.Id}"));
        await c.Ok(c.Patch($"/users/{c.Id}", new { pin = "9876" }));
        Assert.Equal(HttpStatusCode.Unauthorized, (await other.Get($"/users/{c.Id}")).Status);
        await c.Ok(c.Get($"/users/{c.Id}"));

        // Deleting the account ends the session that did it.
        await c.Ok(c.Delete("/users/"));
        Assert.Equal(HttpStatusCode.Unauthorized, (await c.Get($"/users/{c.Id}")).Status);
    }
}

public sealed class SqliteTurnRaceTests(SqliteFixture f) : TurnRaceTests(f), IClassFixture<SqliteFixture>;

public sealed class PostgresTurnRaceTests(PostgresFixture f) : TurnRaceTests(f), IClassFixture<PostgresFixture>
{
    [SkippableFact]
    public async Task A_pin_change_on_one_node_ends_the_sessions_another_node_remembers()
    {
        SkipIfUnavailable();
        await using var second = await Fixture.StartAnotherAsync();
        await second.Services.GetRequiredService<Duovel.Server.Services.PostgresPushFanout>().Listening.WaitAsync(TimeSpan.FromSeconds(10));
        var c = await RegisterAsync("TwoNodes");
        var anon = Fixture.NewClient();
        var there = new Client(second.Url)
        {
            Token = S(await anon.Ok(anon.Post("/users/email/login", new { pin = "1234", id = c.Id })), "access_token"),
        };
        await there.Ok(there.Get($"/users/{c.Id}"));
        await there.Ok(there.Get($"/users/{c.Id}"));
        await c.Ok(c.Patch($"/users/{c.Id}", new { pin = "9876" }));
        // The other node hears of it through the database's notification, a moment after the commit.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        HttpStatusCode status;
        while ((status = (await there.Get($"/users/{c.Id}")).Status) == HttpStatusCode.OK && DateTime.UtcNow < deadline)
            await Task.Delay(20);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }
}
