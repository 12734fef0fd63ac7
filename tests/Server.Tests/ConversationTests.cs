/*
 * Checks how a couple talks about a conversation starter over HTTP: browsing the catalogue,
 * opening a conversation, answering, marking answers as read and nudging. The scenarios sit in an
 * abstract class that two sealed classes run, one on each database fixture. The same conversation
 * looks different to each partner, so the tests ask for lists, unread counts and overviews as both
 * users after a step. Time moves through the fixture's clock, which the tests of one class share
 * and which is only ever moved forward here.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Duovel.Server.Tests;

public abstract class ConversationTests(ServerFixture fixture) : ApiTestBase(fixture)
{
    /// <summary>
    /// Connects a listener and registers its token for the user, so pushes sent after this call can
    /// be awaited. The caller owns the listener and has to dispose it, hence "await using" in the
    /// tests.
    /// </summary>
    private static async Task<PushListener> DeviceAsync(Client c)
    {
        var device = await PushListener.ConnectAsync(c.BaseUrl);
        await c.Ok(c.Post("/notifications/register", new { registration_token = device.Token }));
        return device;
    }

    /// <summary>
    /// The counters are told from the caller's side: "self" is c and "opponent" is the partner, so
    /// swapping the two arguments swaps those counters.
    /// </summary>
    private static async Task<JsonNode> OverviewAsync(Client c, Client partner) => await c.Ok(c.Get($"/users/{partner.Id}/overview"));

    /// <summary>
    /// Reads page 1 only, which is enough for tests that open a single conversation per couple.
    /// </summary>
    private static async Task<List<string>> IdsAsync(Client c, string state) =>
        (await c.Ok(c.Get($"/conversations/by_type/{state}?page=1")))["items"]!.AsArray().Select(x => S(x, "id")).ToList();

    [SkippableFact]
    public async Task Visitors_see_the_catalogue_with_the_catch_all_category_and_real_pictures()
    {
        SkipIfUnavailable();
        var visitor = Fixture.NewClient();
        var categories = (await visitor.Ok(visitor.Get("/conversation_categories")))["items"]!.AsArray();
        // The app gets the catch-all as the first entry, so its position is part of the check.
        Assert.Equal("all", S(categories[0], "id"));
        Assert.True(categories.Count >= 9, "the catch-all and at least eight categories");

        var first = await visitor.Ok(visitor.Get("/conversation_categories/all/conversation_starters?page=1"));
        var total = I(first, "total_items");
        Assert.True(total >= 80);
        // Integer division rounded up: with 10 per page, 80 starters give (80 + 9) / 10 = 8 pages
        // and 81 give 9.
        Assert.Equal((total + I(first, "per_page") - 1) / I(first, "per_page"), I(first, "pages"));
        // Every starter of the catch-all names its own category, never "all", and pages do not overlap.
        var seen = new HashSet<string>();
        for (var page = 1; page <= I(first, "pages"); page++)
            foreach (var s in (await visitor.Ok(visitor.Get($"/conversation_categories/all/conversation_starters?page={page}")))["items"]!.AsArray())
            {
                // Add returns false for an id already in the set, so a starter that shows up on
                // two pages fails here.
                Assert.True(seen.Add(S(s, "id")));
                Assert.NotEqual("all", S(s!["conversation_category"], "id"));
                Assert.False(string.IsNullOrWhiteSpace(S(s, "question")));
            }
        // With duplicates ruled out above, an equal count means that no starter is missing from
        // the pages either.
        Assert.Equal(total, seen.Count);

        var memories = await visitor.Ok(visitor.Get("/conversation_categories/memories/conversation_starters?page=1"));
        Assert.All(memories["items"]!.AsArray(), s => Assert.Equal("memories", S(s!["conversation_category"], "id")));
        // The picture is fetched with nothing but the address from the answer, without any
        // client's login, so the address has to work by itself.
        var (status, png, type) = await Client.GetRawAsync(S(memories["items"]![0], "image"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("image/png", type);
        // A PNG file begins with the byte 0x89, so this catches a body that only claims to be a
        // picture in its content type.
        Assert.Equal(0x89, png[0]);

        visitor.Language = "de";
        var german = await visitor.Ok(visitor.Get("/conversation_categories/memories/conversation_starters?page=1"));
        Assert.Equal("Erinnerungen", S(german["items"]![0]!["conversation_category"], "title"));
        // Same category and page as the English request, so the first items are comparable and
        // their questions must differ.
        Assert.NotEqual(S(memories["items"]![0], "question"), S(german["items"]![0], "question"));

        Assert.Equal(HttpStatusCode.NotFound, (await visitor.Get("/conversation_categories/nope/conversation_starters?page=1")).Status);
        // Visitors may read the catalogue, but conversations need a login.
        Assert.Equal(HttpStatusCode.Unauthorized, (await visitor.Get("/conversations/by_type/available?page=1")).Status);
    }

    [SkippableFact]
    public async Task Both_answer_then_keep_writing_with_pushes_read_marks_and_counters()
    {
        SkipIfUnavailable();
        var (a, b) = await CoupleAsync();
        await using var bDevice = await DeviceAsync(b);
        await using var aDevice = await DeviceAsync(a);
        var starter = "dreams.2";

        var created = await a.Ok(a.Post("/conversations", new { user_id = b.Id, conversation_starter_id = starter }));
        var id = S(created, "id");
        Assert.Equal(a.Id, S(created, "from"));
        // Opening a conversation is not an answer: the opener still has to write one, just like
        // the partner.
        Assert.Equal("answering", S(created, "from_state"));
        Assert.Equal("dreams", S(created["conversation_starter"]!["conversation_category"], "id"));
        // The opened starter leaves the couple's lists, for both of them.
        foreach (var c in new[] { a, b })
        {
            var items = (await c.Ok(c.Get("/conversation_categories/dreams/conversation_starters?page=1")))["items"]!.AsArray();
            Assert.DoesNotContain(items, s => S(s, "id") == starter);
        }

        // The outer spaces are deliberate; the thread read further down must show the message
        // without them.
        await a.Ok(a.Post($"/conversations/{id}/answers", new { message = "  Lisbon, a flat with a balcony.  " }));
        var push = await bDevice.NextMessageAsync();
        Assert.Equal("conversation_answer", S(push, "type"));
        Assert.Equal(id, S(push, "conversation_id"));
        // One conversation is filed by what the caller has done: A has answered and is waiting,
        // while for B it is available because B's answer is still missing.
        Assert.Equal([id], await IdsAsync(a, "waiting"));
        Assert.Equal([id], await IdsAsync(b, "available"));
        Assert.Empty(await IdsAsync(b, "waiting"));
        var bList = (await b.Ok(b.Get("/conversations/by_type/available?page=1")))["items"]![0];
        Assert.Equal(1, I(bList, "unread_count"));
        Assert.Equal(1, I(await OverviewAsync(a, b), "convos_initiated_self"));
        Assert.Equal(1, I(await OverviewAsync(b, a), "convos_initiated_opponent"));
        Assert.Equal(1, I(await OverviewAsync(b, a), "convos_with_unreads"));
        // The conversation has an unread answer for B, but it counts as completed only when both
        // have answered. After B's answer and A's next message this counter is 1.
        Assert.Equal(0, I(await OverviewAsync(b, a), "convos_completed_unreads"));

        await b.Ok(b.Post($"/conversations/{id}/answers", new { message = "Somewhere with snow." }));
        Assert.Equal("conversation_answer", S(await aDevice.NextMessageAsync(), "type"));
        Assert.Equal([id], await IdsAsync(a, "both_answered"));
        Assert.Equal([id], await IdsAsync(b, "both_answered"));
        // The thread stays open after both have answered. This second message from A gives B two
        // unread answers.
        await a.Ok(a.Post($"/conversations/{id}/answers", new { message = "Snow it is!" }));

        // B's view: the own answer comes as read, A's two as unread; the trimmed text is stored.
        var thread = await b.Ok(b.Get($"/conversations/{id}?page=1"));
        var answers = thread["answers"]!["items"]!.AsArray();
        Assert.Equal(["Lisbon, a flat with a balcony.", "Somewhere with snow.", "Snow it is!"], answers.Select(x => S(x, "message")));
        // In order of writing: A's first answer, B's own, A's second. Only the partner's answers
        // count as unread, hence the 2 below.
        Assert.Equal([false, true, false], answers.Select(x => B(x, "read")));
        Assert.Equal(2, I(thread, "unread_count"));
        // Counts conversations and not answers: two unread answers in one thread still give 1.
        Assert.Equal(1, I(await OverviewAsync(b, a), "convos_completed_unreads"));

        // Mark-read takes only the answers addressed to the caller: B naming B's own answer or an
        // unknown id changes nothing for A.
        var partnerIds = answers.Where(x => S(x, "from") == a.Id).Select(x => S(x, "id")).ToList();
        var bOwn = answers.Single(x => S(x, "from") == b.Id);
        // Of the three ids only the first is an answer from A to B, so B's unread count drops from
        // 2 to 1. The other two are passed over without making the call fail.
        await b.Ok(b.SendAsync(HttpMethod.Post, $"/chat/{a.Id}/mark_read", new[] { partnerIds[0], S(bOwn, "id"), "nope" }));
        Assert.Equal(1, I(await b.Ok(b.Get($"/conversations/{id}?page=1")), "unread_count"));
        // The list holds an id that is already read as well; marking it again is accepted, and the
        // count ends at 0.
        await b.Ok(b.SendAsync(HttpMethod.Post, $"/chat/{a.Id}/mark_read", partnerIds));
        Assert.Equal(0, I(await b.Ok(b.Get($"/conversations/{id}?page=1")), "unread_count"));
        Assert.Equal(0, I(await OverviewAsync(b, a), "convos_with_unreads"));
        // A still has B's answer unread.
        var aThread = await a.Ok(a.Get($"/conversations/{id}?page=1"));
        // Read marks belong to the addressee, so B's reading has not touched A's side.
        Assert.Equal(1, I(aThread, "unread_count"));
        Assert.False(B(aThread["answers"]!["items"]!.AsArray().Single(x => S(x, "from") == b.Id), "read"));
        // An empty list is a valid body and succeeds. The refusal tests rely on this when they
        // send one to a user who is not the partner.
        await b.Ok(b.SendAsync(HttpMethod.Post, $"/chat/{a.Id}/mark_read", Array.Empty<string>()));
    }

    [SkippableFact]
    public async Task Page_one_of_a_thread_holds_its_newest_fifty_answers()
    {
        SkipIfUnavailable();
        var (a, b) = await CoupleAsync();
        var id = S(await a.Ok(a.Post("/conversations", new { user_id = b.Id, conversation_starter_id = "fun.1" })), "id");
        // A writes the odd messages and B the even ones, m1 to m55. With 50 to a page that leaves
        // five for page 2, so a full and a partly filled page are both covered.
        for (var i = 1; i <= 55; i++)
            await (i % 2 == 0 ? b : a).Ok((i % 2 == 0 ? b : a).Post($"/conversations/{id}/answers", new { message = $"m{i}" }));
        var page1 = (await a.Ok(a.Get($"/conversations/{id}?page=1")))["answers"]!;
        Assert.Equal(2, I(page1, "pages"));
        Assert.Equal(55, I(page1, "total_items"));
        // Pages run from newest to oldest, but inside a page the oldest comes first. Page 1
        // therefore starts at m6 (55 - 50 + 1) and ends at m55, and page 2 holds m1 to m5.
        Assert.Equal(Enumerable.Range(6, 50).Select(i => $"m{i}"), page1["items"]!.AsArray().Select(x => S(x, "message")));
        var page2 = (await a.Ok(a.Get($"/conversations/{id}?page=2")))["answers"]!["items"]!.AsArray();
        Assert.Equal(Enumerable.Range(1, 5).Select(i => $"m{i}"), page2.Select(x => S(x, "message")));
    }

    [SkippableFact]
    public async Task Refusals_other_couple_not_partner_duplicate_and_bad_bodies()
    {
        SkipIfUnavailable();
        var (a, b) = await CoupleAsync();
        // A second real couple, so the refusals below come from not belonging to the conversation
        // and not from a missing login or partner.
        var (c, d) = await CoupleAsync("Cara", "Dan");
        var id = S(await a.Ok(a.Post("/conversations", new { user_id = b.Id, conversation_starter_id = "deep.1" })), "id");

        // Another couple's conversation is not there for them.
        Assert.Equal(HttpStatusCode.NotFound, (await c.Get($"/conversations/{id}?page=1")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await c.Post($"/conversations/{id}/answers", new { message = "hi" })).Status);
        // All three calls answer 404 and not 403, so C can't tell a foreign conversation from one
        // that doesn't exist.
        Assert.Equal(HttpStatusCode.NotFound, (await c.Post($"/conversations/{id}/nudge")).Status);
        Assert.Empty(await IdsAsync(c, "available"));
        // Opening with someone who is not the caller's partner, or an unknown starter.
        Assert.Equal(HttpStatusCode.NotFound, (await a.Post("/conversations", new { user_id = d.Id, conversation_starter_id = "deep.2" })).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await a.Post("/conversations", new { user_id = b.Id, conversation_starter_id = "deep.999" })).Status);
        // The empty list would be accepted for C's own partner, so this 404 is about the user in
        // the path.
        Assert.Equal(HttpStatusCode.NotFound, (await c.SendAsync(HttpMethod.Post, $"/chat/{a.Id}/mark_read", Array.Empty<string>())).Status);
        // One conversation per starter and couple, whoever opens it.
        Assert.Equal(HttpStatusCode.Conflict, (await a.Post("/conversations", new { user_id = b.Id, conversation_starter_id = "deep.1" })).Status);
        // B names A here, the reverse of the first call. The rule holds for the couple and not for
        // the direction.
        Assert.Equal(HttpStatusCode.Conflict, (await b.Post("/conversations", new { user_id = a.Id, conversation_starter_id = "deep.1" })).Status);
        // The other couple may open the same starter.
        await c.Ok(c.Post("/conversations", new { user_id = d.Id, conversation_starter_id = "deep.1" }));

        // Sent as raw text, because some of these can't be written as an object to serialize. They
        // cover missing fields, a message of white space only, 2001 characters (one over the
        // limit), text that is not JSON, and an object or a string where mark_read takes an array.
        var bad = new (string Path, string Raw)[]
        {
            ("/conversations", "{}"),
            ("/conversations", $"{{\"user_id\":\"{b.Id}\"}}"),
            ($"/conversations/{id}/answers", "{}"),
            ($"/conversations/{id}/answers", "{\"message\":\"   \\n \"}"),
            ($"/conversations/{id}/answers", $"{{\"message\":\"{new string('x', 2001)}\"}}"),
            ($"/conversations/{id}/answers", "not json"),
            ($"/chat/{b.Id}/mark_read", "{\"ids\":[]}"),
            ($"/chat/{b.Id}/mark_read", "\"x\""),
        };
        // The failure text shows the path and at most 40 characters of the body, which keeps the
        // long message out of the log. Math.Min keeps the slice in range for short bodies such as
        // "{}".
        foreach (var (path, raw) in bad)
            Assert.True(HttpStatusCode.BadRequest == (await a.SendAsync(HttpMethod.Post, path, raw: raw)).Status, path + " " + raw[..Math.Min(raw.Length, 40)]);
        // An unknown list name is refused as a bad request; it does not come back as an empty
        // page.
        Assert.Equal(HttpStatusCode.BadRequest, (await a.Get("/conversations/by_type/finished?page=1")).Status);
        // 2,000 characters after trimming are fine.
        await a.Ok(a.Post($"/conversations/{id}/answers", new { message = " " + new string('y', 2000) + " " }));
    }

    [SkippableFact]
    public async Task Only_the_waiting_side_nudges_and_at_most_once_an_hour()
    {
        SkipIfUnavailable();
        var (a, b) = await CoupleAsync();
        await using var bDevice = await DeviceAsync(b);
        var id = S(await a.Ok(a.Post("/conversations", new { user_id = b.Id, conversation_starter_id = "family.1" })), "id");
        // Nobody has answered: nobody waits.
        Assert.Equal(HttpStatusCode.Conflict, (await a.Post($"/conversations/{id}/nudge")).Status);
        await a.Ok(a.Post($"/conversations/{id}/answers", new { message = "Sunday pancakes." }));
        // Takes the answer's own push out of the way, so that the next message read below is the
        // nudge.
        Assert.Equal("conversation_answer", S(await bDevice.NextMessageAsync(), "type"));
        // B has not answered yet, so B cannot nudge.
        Assert.Equal(HttpStatusCode.Conflict, (await b.Post($"/conversations/{id}/nudge")).Status);

        await a.Ok(a.Post($"/conversations/{id}/nudge"));
        var push = await bDevice.NextMessageAsync();
        Assert.Equal("conversation_nudge", S(push, "type"));
        Assert.Equal(id, S(push, "conversation_id"));
        // A is still the waiting side, so only the time limit refuses this one: 429 here, against
        // 409 when it is not the caller's turn to nudge.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await a.Post($"/conversations/{id}/nudge")).Status);
        // One minute beyond the hour, on the fixture's clock, so the test doesn't really wait.
        Fixture.Clock.Advance(TimeSpan.FromMinutes(61));
        await a.Ok(a.Post($"/conversations/{id}/nudge"));

        await b.Ok(b.Post($"/conversations/{id}/answers", new { message = "And a walk." }));
        // Moves past the limit again. Without this step the next nudge could be refused for coming
        // too soon, and the 409 would not show that nobody is waiting once both have answered.
        Fixture.Clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(HttpStatusCode.Conflict, (await a.Post($"/conversations/{id}/nudge")).Status);
    }
}

/// <summary>
/// Supplies the fixture for the inherited tests. They share it, including its clock, which stays
/// moved forward after the nudge test, so a new test should measure time from the clock's present
/// value.
/// </summary>
public sealed class SqliteConversationTests(SqliteFixture f) : ConversationTests(f), IClassFixture<SqliteFixture>;

public sealed class PostgresConversationTests(PostgresFixture f) : ConversationTests(f), IClassFixture<PostgresFixture>;
