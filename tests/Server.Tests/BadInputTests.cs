/*
 * Sends malformed, oversized, out-of-range and foreign-owned requests to the API, requires a 4xx
 * status for them, then reads state back to show that the refused calls changed nothing. Both
 * tests take the same path: register two couples, create valid objects for them, send a table of
 * raw requests through Client.SendAsync, and compare the stored state with the setup. The closing
 * assertions rest on the exact names, messages and counts made in the setup, so the two must be
 * changed together. The tests live in an abstract class, and the sealed classes at the end run
 * them on SQLite and on Postgres.
 */
using System.Net;

namespace Duovel.Server.Tests;

public abstract class BadInputTests(ServerFixture fixture) : ApiTestBase(fixture)
{
    [SkippableFact]
    public async Task Bad_inputs_are_answered_4xx_never_5xx()
    {
        SkipIfUnavailable();
        var (a, b) = await CoupleAsync();
        // The second couple owns real objects, so a case that uses their ids tests access by A and
        // not merely an unknown id.
        var (x, y) = await CoupleAsync("Xia", "Yan");
        // This game is left in A's answer turn. The case that posts a guess to it and the final
        // check for "you_answer" both depend on that.
        var game = S(await a.Ok(a.Post("/games", new { user_id = b.Id, pack_id = "first-dates" })), "id");
        var otherGame = S(await x.Ok(x.Post("/games", new { user_id = y.Id, pack_id = "first-dates" })), "id");
        // Well-formed JSON of 200,011 characters that also lacks the other registration fields. A
        // refusal for size and one for missing fields both satisfy the 4xx check.
        var huge = "{\"name\":\"" + new string('x', 200_000) + "\"}";

        // Bodies are raw strings because a serialized object could not be cut short or carry
        // broken JSON. A null Body sends no content at all, while "" sends an empty body still
        // labelled as JSON. Auth decides whether the call carries A's token.
        var cases = new (string Method, string Path, string? Body, bool Auth)[]
        {
            ("POST", "/users/email", "{\"pin\":\"12", false),                       // malformed JSON
            ("POST", "/users/email", "{\"pin\":1234,\"name\":\"A\",\"gender\":\"male\",\"email\":\"\"}", false), // wrong type
            ("POST", "/users/email", "[]", false),                                  // an array for an object
            ("POST", "/users/email", "null", false),
            ("POST", "/users/email", "", false),                                    // no body
            ("POST", "/users/email", "{\"pin\":\"\",\"name\":\"\",\"gender\":\"\",\"email\":\"\"}", false), // empty strings
            ("POST", "/users/email", "{\"pin\":\"1234\",\"name\":\"A\",\"gender\":\"cat\"}", false),
            ("POST", "/users/email", huge, false),                                  // huge body
            ("POST", "/users/email/login", "{\"pin\":\"1234\"}", false),            // neither e-mail nor id
            ("POST", "/users/email/login", "{\"pin\":\"1234\",\"id\":\"\"}", false),
            ("POST", "/users/email/login", "{\"pin\":true,\"id\":5}", false),
            ("POST", "/users/recover", "{\"email\":\"\"}", false),
            ("POST", "/users/recover", "{\"email\":\"not mail\"}", false),
            ("PATCH", $"/users/{a.Id}", "{\"european_citizen\":\"yes\"}", true),
            ("PATCH", $"/users/{a.Id}", "{\"email_consent\":null,\"name\":\"" + new string('n', 500) + "\"}", true),
            ("PATCH", $"/users/{x.Id}", "{\"name\":\"Mallory\"}", true),           // another couple's profile
            ("GET", $"/users/{y.Id}", null, true),
            ("GET", "/users/%00", null, true),
            ("POST", "/connections", "{\"secret_id\":42}", true),
            ("POST", "/connections", "{\"secret_id\":\"" + new string('A', 5000) + "\"}", true),
            ("POST", $"/connections/{x.Id}/consent", "{}", true),
            ("DELETE", $"/connections/{x.Id}", null, true),
            ("POST", "/games", "{\"user_id\":\"\",\"pack_id\":\"\"}", true),
            ("POST", "/games", "{\"user_id\":\"" + x.Id + "\",\"pack_id\":\"first-dates\"}", true),
            ("GET", "/games/unknown-game", null, true),
            ("GET", $"/games/{otherGame}", null, true),                            // another couple's game
            ("GET", $"/games/{otherGame}/guesses", null, true),
            ("POST", $"/games/{otherGame}/guess", "{\"question_id\":\"first-dates.1\",\"answer_id\":\"first-dates.1.1\"}", true),
            ("POST", $"/games/{game}/answer", "{\"question_id\":\"\",\"answer_id\":\"\"}", true),
            ("POST", $"/games/{game}/answer", "{\"question_id\":\"first-dates.1\",\"answer_id\":\"first-dates.1.9\"}", true),
            ("POST", $"/games/{game}/answer", "{\"question_id\":\"first-dates.1\",\"answer_id\":\"first-dates.1.1\",\"comment\":\"" + new string('c', 2000) + "\"}", true),
            ("POST", $"/games/{game}/answer", "{\"question_id\":[1],\"answer_id\":{}}", true),
            ("POST", $"/games/{game}/guess", "{\"question_id\":\"first-dates.1\",\"answer_id\":\"first-dates.1.1\"}", true), // not the guess turn
            ("POST", $"/games/{game}/comment", "{\"question_id\":\"nope\",\"comment\":\"hi\"}", true),
            ("POST", $"/games/{game}/answers/seen", "{\"question_id\":null}", true),
            ("POST", $"/games/{game}/select_prize", "{\"prize\":\"\"}", true),
            ("POST", $"/games/{game}/select_prize", "{\"prize\":\"early\"}", true),
            ("POST", $"/games/{game}/redeem_prize", "{}", true),
            ("PATCH", "/uploads/unknown/uploaded", "{}", true),
            ("PUT", "/uploads/unknown/content?expires=abc&signature=x", "x", false),
            ("POST", "/notifications/register", "{\"registration_token\":\"\"}", true),
            ("POST", "/notifications/nudge", "{\"user_id\":null,\"game_id\":null}", true),
            ("POST", "/push/subscribe", "{\"registration_token\":null,\"topic\":null}", false),
            ("GET", "/games", null, false),                                         // no token
            ("GET", "/pictures/unknown", null, false),
            ("GET", "/content/packs/first-dates/round-v1.png", null, false),
        };

        foreach (var (method, path, body, auth) in cases)
        {
            // A new client has a null Token, so SendAsync leaves out the Authorization header. A
            // fresh one per case also keeps these calls free of state from earlier ones.
            var client = auth ? a : Fixture.NewClient();
            var (status, answer) = await client.SendAsync(new HttpMethod(method), path, raw: body);
            // An unexpected 2xx fails here just as a 5xx does. The message shows at most 60
            // characters of the body, which keeps the huge one out of the test log; a null body
            // prints as nothing.
            Assert.True((int)status is >= 400 and < 500, $"{method} {path} {body?[..Math.Min(body.Length, 60)]} answered {(int)status}: {answer?.ToJsonString()}");
        }
        // Nothing of the above changed the profile or the game.
        Assert.Equal("Anna", S(await a.Ok(a.Get($"/users/{a.Id}")), "name"));
        // Read with X's own token, since A is refused on that couple's profiles. It shows that the
        // "Mallory" patch was not applied.
        Assert.Equal("Xia", S(await x.Ok(x.Get($"/users/{x.Id}")), "name"));
        // The refused answers and the early guess must not have moved the game on to another turn.
        Assert.Equal("you_answer", S(await a.Ok(a.Get($"/games/{game}")), "state"));
    }

    [SkippableFact]
    public async Task Decks_chat_conversations_and_coupons_answer_bad_inputs_and_other_couples_with_4xx()
    {
        SkipIfUnavailable();
        var (a, b) = await CoupleAsync();
        var (x, y) = await CoupleAsync("Xia", "Yan");
        // Deck and card ids come from the live listing, so the test does not depend on particular
        // ids in the content.
        var deck = S((await a.Ok(a.Get("/decks")))["items"]![0], "id");
        var card = S((await a.Ok(a.Get($"/decks/{deck}/cards")))["items"]![0], "id");
        // X's entry is the target of A's DELETE case below, and it must still be the one entry in
        // X's list at the end.
        var theirs = S(await x.Ok(x.Post($"/decks/{deck}/favorite_cards", new { card_id = card })), "id");
        var convo = S(await x.Ok(x.Post("/conversations", new { user_id = y.Id, conversation_starter_id = "deep.1" })), "id");
        // Both couples open the same starter, so the two conversations differ in their owners.
        // This one belongs to A, which lets the bad answers get past the ownership question and be
        // judged on their message.
        var own = S(await a.Ok(a.Post("/conversations", new { user_id = b.Id, conversation_starter_id = "deep.1" })), "id");
        await x.Ok(x.Post("/chat", new { to = y.Id, message = "ours" }));
        // A template made by X under "own" lets a later case offer A a template id that exists but
        // belongs to another user.
        var ownTemplate = S(await x.Ok(x.Post("/categories/own/coupon_templates", new { title = "Our own", subtitle = "", terms = "" })), "id");
        var coupon = S(await x.Ok(x.Post("/coupons", new { coupon_template_id = ownTemplate, recipient = y.Id, reason = "ours", valid_for = 5 })), "id");
        // This listing is a bare JSON array, unlike the deck and card listings, which wrap theirs
        // in "items".
        var template = S((await a.Ok(a.Get("/categories/date-night/coupon_templates"))).AsArray()[0], "id");

        var cases = new (string Method, string Path, string? Body)[]
        {
            ("GET", $"/decks/{deck}/favorite_cards?page=99999999999", null),
            ("POST", $"/decks/{deck}/favorite_cards", "{\"card_id\":12}"),
            ("POST", $"/decks/{deck}/favorite_cards", "[]"),
            ("POST", $"/decks/{deck}/favorite_cards", "{\"card_id\":\"" + card + "\\u0000\"}"),
            ("POST", $"/decks/{deck}/favorite_cards", "{\"card_id\":\"" + new string('c', 5000) + "\"}"),
            ("DELETE", $"/decks/{deck}/favorite_cards/{theirs}", null),           // another user's entry
            ("DELETE", $"/decks/{deck}/favorite_cards/99999999999999999999", null),
            ("DELETE", $"/decks/{deck}/favorite_cards/-1", null),
            ("GET", $"/chat/{x.Id}", null),                                       // another couple's chat
            ("GET", "/chat/%00", null),
            ("POST", "/chat", "{\"to\":\"" + y.Id + "\",\"message\":\"hi\"}"), // to someone else's partner
            ("POST", "/chat", "{\"to\":\"" + b.Id + "\",\"message\":7}"),
            ("POST", "/chat", "{\"to\":\"" + b.Id + "\",\"message\":\"a\\u0000b\"}"),
            ("POST", "/chat", "{\"to\":\"" + b.Id + "\",\"message\":\"hi\""),  // cut short
            ("POST", "/chat", "null"),
            ("GET", $"/conversations/{convo}", null),                             // another couple's conversation
            ("POST", $"/conversations/{convo}/answers", "{\"message\":\"psst\"}"),
            ("POST", $"/conversations/{convo}/nudge", "{}"),
            ("GET", "/conversation_categories/all/conversation_starters?page=x", null),
            ("POST", "/conversations", "{\"user_id\":\"" + y.Id + "\",\"conversation_starter_id\":\"deep.2\"}"),
            ("POST", "/conversations", "{\"user_id\":\"" + b.Id + "\",\"conversation_starter_id\":[\"deep.2\"]}"),
            ("POST", "/conversations", "{\"user_id\":\"" + b.Id + "\",\"conversation_starter_id\":\"deep.2\\u0000\"}"),
            ("POST", $"/conversations/{own}/answers", "{\"message\":\"x\\u0000\"}"),
            ("POST", $"/conversations/{own}/answers", "[\"message\"]"),
            ("POST", $"/chat/{b.Id}/mark_read", "[1,2]"),
            ("POST", $"/chat/{b.Id}/mark_read", "[\"a\\u0000\"]"),
            ("POST", $"/chat/{b.Id}/mark_read", "[" + string.Join(",", Enumerable.Repeat("\"id\"", 1001)) + "]"),
            ("POST", $"/chat/{y.Id}/mark_read", "[]"),
            ("GET", $"/coupons/{coupon}", null),                                  // another couple's coupon
            ("POST", $"/coupons/{coupon}/redeem", "{}"),
            ("POST", "/coupons", "{\"coupon_template_id\":\"" + ownTemplate + "\",\"recipient\":\"" + b.Id + "\",\"valid_for\":5}"), // their own template
            ("POST", "/coupons", "{\"coupon_template_id\":\"" + template + "\",\"recipient\":\"" + y.Id + "\",\"valid_for\":5}"),
            ("POST", "/coupons", "{\"coupon_template_id\":\"" + template + "\",\"recipient\":\"" + b.Id + "\",\"valid_for\":99999999999}"),
            ("POST", "/coupons", "{\"coupon_template_id\":\"" + template + "\",\"recipient\":\"" + b.Id + "\",\"valid_for\":-1}"),
            ("POST", "/coupons", "{\"coupon_template_id\":\"" + template + "\",\"recipient\":\"" + b.Id + "\",\"valid_for\":5,\"reason\":\"a\\u0000\"}"),
            ("POST", "/coupons", "{\"coupon_template_id\":{},\"recipient\":\"" + b.Id + "\",\"valid_for\":5}"),
            ("POST", "/coupons", "null"),
            ("POST", "/coupons", "[]"),
            ("POST", "/categories/own/coupon_templates", "null"),
            ("POST", "/categories/own/coupon_templates", "{\"title\":\"Hugs\\u0000\"}"),
            ("POST", "/categories/own/coupon_templates", "{\"title\":[\"Hugs\"]}"),
            ("GET", "/coupons/by_type/received?page=x", null),
            ("GET", "/coupons/%00", null),
        };
        foreach (var (method, path, body) in cases)
        {
            var (status, answer) = await a.SendAsync(new HttpMethod(method), path, raw: body);
            Assert.True((int)status is >= 400 and < 500, $"{method} {path} {body?[..Math.Min(body.Length, 60)]} answered {(int)status}: {answer?.ToJsonString()}");
        }
        // A page far past the end is empty: its offset must not wrap round to the first page or below.
        await a.Ok(a.Post($"/decks/{deck}/favorite_cards", new { card_id = card }));
        // Together with the favourite added just before and the coupon below, this puts real rows
        // behind several of the lists, so an empty far page cannot be explained by an empty list.
        await a.Ok(a.Post($"/conversations/{own}/answers", new { message = "mine" }));
        await a.Ok(a.Post("/coupons", new { coupon_template_id = template, recipient = b.Id, reason = "mine", valid_for = 5 }));
        // 2147483647 is the largest 32-bit integer, so it parses and must get a success, unlike
        // the page 99999999999 above. With a page size of 20, for example, the offset 2147483646 *
        // 20 = 42949672920 would wrap to -40 in 32-bit arithmetic.
        foreach (var path in new[]
                 {
                     $"/decks/{deck}/cards", $"/decks/{deck}/favorite_cards", $"/conversations/by_type/waiting",
                     "/conversation_categories/all/conversation_starters", "/coupons/by_type/sent",
                 })
        {
            var page = await a.Ok(a.Get(path + "?page=2147483647"));
            Assert.True(page["items"]!.AsArray().Count == 0, path + ": " + page.ToJsonString()[..Math.Min(200, page.ToJsonString().Length)]);
        }
        // Checked apart from the loop because a conversation nests its page under "answers"
        // instead of having "items" at the top.
        Assert.Empty((await a.Ok(a.Get($"/conversations/{own}?page=2147483647")))["answers"]!["items"]!.AsArray());
        // Looks up the id of A's one valid favourite and removes it, so the total of 0 asserted
        // below counts just what the refused calls might have left behind.
        await a.Ok(a.Delete($"/decks/{deck}/favorite_cards/{S((await a.Ok(a.Get($"/decks/{deck}/favorite_cards")))["items"]![0], "id")}"));

        // The other couple's things are as they were, and nothing was written for the caller.
        Assert.Equal(1, I(await x.Ok(x.Get($"/decks/{deck}/favorite_cards")), "total_items"));
        // Read from Y's side: X's "ours" must be the whole chat, so A's "hi" to Y was not
        // delivered.
        Assert.Equal(["ours"], (await y.Ok(y.Get($"/chat/{x.Id}")))["items"]!.AsArray().Select(m => S(m, "message")));
        // A sent B no valid message, so a total above 0 would mean that a numeric, NUL-bearing or
        // cut-off one was stored.
        Assert.Equal(0, I(await a.Ok(a.Get($"/chat/{b.Id}")), "total_items"));
        Assert.Equal(0, I(await a.Ok(a.Get($"/decks/{deck}/favorite_cards")), "total_items"));
        // Y is the recipient and may read the coupon; a null here shows that A's redeem call had
        // no effect.
        Assert.Null((await y.Ok(y.Get($"/coupons/{coupon}")))["redeemed_at"]);
        // Comparing the full list also catches a refused coupon, such as the one valid for -1,
        // that was stored despite its 4xx answer.
        Assert.Equal(["mine"], (await b.Ok(b.Get("/coupons/by_type/received")))["items"]!.AsArray().Select(c => S(c, "reason")));
        // A's "psst" must not appear in the other couple's conversation, which had no answers from
        // the setup.
        Assert.Empty((await y.Ok(y.Get($"/conversations/{convo}")))["answers"]!["items"]!.AsArray());
    }
}

/// <summary>
/// xUnit creates one fixture for the class and shares it between the tests, so each test registers
/// couples of its own instead of expecting an empty database.
/// </summary>
public sealed class SqliteBadInputTests(SqliteFixture f) : BadInputTests(f), IClassFixture<SqliteFixture>;

public sealed class PostgresBadInputTests(PostgresFixture f) : BadInputTests(f), IClassFixture<PostgresFixture>;
