/*
 * Checks what an account's export contains and what remains once an account or a connection is
 * deleted. The abstract class holds the tests, and the two sealed classes at the end run them
 * against SQLite and PostgreSQL. BusyCoupleAsync fills a couple with data over HTTP, and
 * DeviceAsync attaches a push listener so that a test can read what the server tells a user. The
 * deletion test also queries the server's database directly, because an empty HTTP answer alone
 * would not show that the rows are gone. The tests of one class share a fixture, so each registers
 * its own accounts.
 */
using System.Net;
using System.Text.Json.Nodes;
using Duovel.Server.Data;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Duovel.Server.Tests;

/// <summary>The account's data taken home (export) and deleted with the account.</summary>
public abstract class AccountDataTests(ServerFixture fixture) : ApiTestBase(fixture)
{
    /// <summary>
    /// The listener has to connect first, because registration needs the token it holds. The caller
    /// owns the returned listener and disposes it with await using. Attach it after any setup whose
    /// messages the test does not want to read.
    /// </summary>
    private static async Task<PushListener> DeviceAsync(Client c)
    {
        var device = await PushListener.ConnectAsync(c.BaseUrl);
        await c.Ok(c.Post("/notifications/register", new { registration_token = device.Token }));
        return device;
    }

    /// <summary>A couple with something of every kind: a game with an answer, a conversation, chat, a favourite, a picture.</summary>
    private async Task<(Client A, Client B, string Game)> BusyCoupleAsync(string a, string b)
    {
        var (ca, cb) = await CoupleAsync(a, b);
        var game = S(await ca.Ok(ca.Post("/games", new { user_id = cb.Id, pack_id = "first-dates" })), "id");
        var q = (await ca.Ok(ca.Get($"/games/{game}/questions"))).AsArray()[0]!;
        // Just one question of the game is answered, and with its second choice. The export test
        // relies on this when it expects a single answer with the comment "Of course".
        await ca.Ok(ca.Post($"/games/{game}/answer", new { id = game, question_id = S(q, "id"), answer_id = S(q["answers"]![1], "id"), comment = "Of course" }));
        var convo = S(await ca.Ok(ca.Post("/conversations", new { user_id = cb.Id, conversation_starter_id = "deep.1" })), "id");
        await ca.Ok(ca.Post($"/conversations/{convo}/answers", new { message = "My answer" }));
        await ca.Ok(ca.Post("/chat", new { to = cb.Id, message = "Hello you" }));
        await ca.Ok(ca.Post("/coupons", new { coupon_template_id = "cosy.1", recipient = cb.Id, reason = "For the move", valid_for = 3 }));
        // This has to follow A's "Hello you", since the export test compares the chat texts in
        // that order.
        await cb.Ok(cb.Post("/chat", new { to = ca.Id, message = "Hi!" }));
        var deck = S((await ca.Ok(ca.Get("/decks")))["items"]![0], "id");
        var card = S((await ca.Ok(ca.Get($"/decks/{deck}/cards")))["items"]![0], "id");
        await ca.Ok(ca.Post($"/decks/{deck}/favorite_cards", new { card_id = card }));
        // Both partners mark the same card, so the deletion test can show that removing A's mark
        // leaves B's in place.
        await cb.Ok(cb.Post($"/decks/{deck}/favorite_cards", new { card_id = card }));
        var upload = await ca.Ok(ca.Post("/uploads"));
        // A picture takes three steps: ask for an upload, PUT the raw bytes to the URL received,
        // then report it as uploaded. The tests later expect a picture address in the profile, so
        // all three have to succeed.
        Assert.Equal(HttpStatusCode.OK, await Client.PutRawAsync(S(upload, "presigned_url"), UploadTests.Jpeg, "image/jpeg"));
        await ca.Ok(ca.SendAsync(HttpMethod.Patch, $"/uploads/{S(upload, "id")}/uploaded", new { }));
        return (ca, cb, game);
    }

    [SkippableFact]
    public async Task Export_holds_the_callers_profile_couple_game_answers_conversations_chat_and_favourites()
    {
        SkipIfUnavailable();
        var (a, b, game) = await BusyCoupleAsync("Ada", "Bo");
        var doc = await a.Ok(a.Get("/users/export"));

        Assert.Equal(a.Id, S(doc["profile"], "id"));
        Assert.Equal("Ada", S(doc["profile"], "name"));
        Assert.Contains("/pictures/", S(doc["profile"], "profile_picture"));
        // This passes when the property is absent as well as when it is null. The next check
        // searches the whole document, so a hash nested anywhere in it would fail too.
        Assert.Null(doc["profile"]!["pin"]);
        Assert.DoesNotContain("pin_hash", doc.ToJsonString());
        // Single throws unless there is exactly one element, so here and below it also checks the
        // count.
        var connection = doc["connections"]!.AsArray().Single()!;
        Assert.True(B(connection, "consent"));
        Assert.Equal("Bo", S(connection, "other_name"));
        var exported = doc["games"]!.AsArray().Single()!;
        Assert.Equal(game, S(exported, "id"));
        var answer = exported["answers"]!.AsArray().Single()!;
        Assert.Equal(a.Id, S(answer, "user_id"));
        Assert.Equal("Of course", S(answer, "comment"));
        Assert.False(string.IsNullOrEmpty(S(answer, "question")));
        Assert.False(string.IsNullOrEmpty(S(answer, "answer")));
        Assert.Equal("My answer", S(doc["conversations"]!.AsArray().Single()!["answers"]![0], "message"));
        // Compares both content and order, and covers messages from either side: A wrote the
        // first, B the second.
        Assert.Equal(["Hello you", "Hi!"], doc["chat"]!.AsArray().Select(m => S(m, "text")));
        Assert.Single(doc["favourite_cards"]!.AsArray());
        Assert.Equal("For the move", S(doc["coupons"]!.AsArray().Single(), "reason"));

        // Only the caller's own: a stranger's export holds none of the couple's data.
        var stranger = await RegisterAsync("Cy");
        var theirs = await stranger.Ok(stranger.Get("/users/export"));
        Assert.Equal(stranger.Id, S(theirs["profile"], "id"));
        // Each key must still be there with an empty array; a missing or null one would make
        // AsArray throw.
        foreach (var key in new[] { "connections", "games", "conversations", "chat", "favourite_cards", "coupons" })
            Assert.Empty(theirs[key]!.AsArray());
        Assert.Equal(HttpStatusCode.Unauthorized, (await Fixture.NewClient().Get("/users/export")).Status);
        // The partner's export holds the same game with Ada's answer.
        Assert.Equal(game, S((await b.Ok(b.Get("/users/export")))["games"]![0], "id"));
    }

    [SkippableFact]
    public async Task Deleting_the_account_leaves_nothing_of_it_tells_the_partner_and_frees_the_email()
    {
        SkipIfUnavailable();
        var (a, b, _) = await BusyCoupleAsync("Dora", "Eli");
        var email = NewEmail("Dora");
        // Sets an address the test knows, because it is needed three times after the deletion: for
        // the refused log-in, the database query and the new registration.
        await a.Ok(a.Patch($"/users/{a.Id}", new { email }));
        await using var aDevice = await DeviceAsync(a);
        // Connected only after the couple is set up, so the first message B's listener reads later
        // is the one about the deletion and not one from the setup.
        await using var bDevice = await DeviceAsync(b);
        // Read before the deletion, since the profile that holds the address cannot be fetched
        // afterwards.
        var picture = S(await a.Ok(a.Get($"/users/{a.Id}")), "profile_picture");
        // A wrong PIN by id, so that the later count of PinAttempts for "u:" plus the id is taken
        // on an account that has had a failed log-in.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Fixture.NewClient().Post("/users/email/login", new { pin = "0000", id = a.Id })).Status);
        // A push queued for Dora's device must not outlive the account.
        await b.Ok(b.Post("/chat", new { to = a.Id, message = "Still there?" }));

        Assert.Equal(HttpStatusCode.NoContent, (await a.Delete("/users")).Status);

        var told = await bDevice.NextMessageAsync();
        Assert.Equal("partner_deleted", S(told, "type"));
        Assert.Equal(a.Id, S(told, "user_id"));
        // A's own token has died with the account, hence 401. B's token still works, so B's
        // request for the same profile further down gets 404 instead.
        Assert.Equal(HttpStatusCode.Unauthorized, (await a.Get($"/users/{a.Id}")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Fixture.NewClient().Post("/users/email/login", new { pin = "1234", email })).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Client.GetRawAsync(picture)).Item1);
        Assert.Empty((await b.Ok(b.Get("/connections"))).AsArray());
        Assert.Empty((await b.Ok(b.Get("/games"))).AsArray());
        Assert.Equal(HttpStatusCode.NotFound, (await b.Get($"/users/{a.Id}")).Status);
        // The partner keeps what is theirs alone.
        var bExport = await b.Ok(b.Get("/users/export"));
        // B's favourite survives although A had marked the same card. The chat is shared, so it
        // goes for both, including the messages B wrote.
        Assert.Single(bExport["favourite_cards"]!.AsArray());
        Assert.Empty(bExport["chat"]!.AsArray());

        // In the database no row names the account any more.
        using (var scope = Fixture.Server.Services.CreateScope())
        {
            // The context is a scoped service, so it is resolved from a scope of its own, which
            // disposes it after the queries.
            var db = scope.ServiceProvider.GetRequiredService<DuovelDb>();
            var id = a.Id;
            // Matches on the address as well as the id, because a row that kept the address would
            // stand in the way of registering it again.
            Assert.Equal(0, await db.Users.CountAsync(u => u.Id == id || u.Email == email));
            Assert.Equal(0, await db.AccessTokens.CountAsync(t => t.UserId == id));
            Assert.Equal(0, await db.Connections.CountAsync(c => c.FromUserId == id || c.ToUserId == id));
            Assert.Equal(0, await db.Games.CountAsync(g => g.ChallengerId == id || g.PartnerId == id));
            Assert.Equal(0, await db.GameAnswers.CountAsync(x => x.UserId == id));
            Assert.Equal(0, await db.Conversations.CountAsync(c => c.FromUserId == id || c.ToUserId == id));
            Assert.Equal(0, await db.ConversationAnswers.CountAsync(x => x.FromUserId == id || x.ToUserId == id));
            Assert.Equal(0, await db.ChatMessages().CountAsync(m => m.FromUserId == id || m.ToUserId == id));
            Assert.Equal(0, await db.FavouriteCards().CountAsync(f => f.UserId == id));
            Assert.Equal(0, await db.Set<Duovel.Server.Data.Entities.CouponEntity>().CountAsync(c => c.SenderId == id || c.RecipientId == id));
            Assert.Equal(0, await db.Uploads.CountAsync(u => u.UserId == id));
            Assert.Equal(0, await db.Pictures.CountAsync(p => p.UserId == id));
            Assert.Equal(0, await db.Recoveries.CountAsync(r => r.UserId == id));
            Assert.Equal(0, await db.SocialLogins.CountAsync(l => l.UserId == id));
            Assert.Equal(0, await db.PushDevices.CountAsync(d => d.UserId == id));
            Assert.Equal(0, await db.PinAttempts.CountAsync(p => p.Subject == "u:" + id));
            // Looks for the text of the queued message instead of a user id. No other test here
            // sends that text, so a match could only come from this one.
            Assert.Equal(0, await db.PushMessages.CountAsync(m => m.Extra.Contains("Still there?")));
        }

        // The address registers anew, and the app's open channel serves the new account.
        var again = Fixture.NewClient();
        var body = await again.Ok(again.Post("/users/email", new { pin = "4321", european_citizen = false, email, gender = "female", name = "Dora" }));
        // The same address gives a different id: a new account, not the old one revived.
        Assert.NotEqual(a.Id, S(body["user"], "id"));
        again.Token = S(body, "access_token");
        await again.Ok(again.Post("/notifications/register", new { registration_token = aDevice.Token }));
    }

    [SkippableFact]
    public async Task Whoever_waits_for_an_answer_from_a_deleted_account_hears_it_will_not_come()
    {
        SkipIfUnavailable();
        var gone = await RegisterAsync("Jo");
        var asker = await RegisterAsync("Kai");
        await using var askerDevice = await DeviceAsync(asker);
        // The request is left unanswered, so the two never become a couple. That is why the asker
        // hears "connection_rejected" and not the "partner_deleted" that a partner gets.
        await asker.Ok(asker.Post("/connections", new { secret_id = gone.SecretId }));
        await gone.Ok(gone.Delete("/users"));
        Assert.Equal("connection_rejected", S(await askerDevice.NextMessageAsync(), "type"));
        Assert.Empty((await asker.Ok(asker.Get("/connections"))).AsArray());
    }

    [SkippableFact]
    public async Task Removing_the_partner_tells_them_and_leaves_both_unconnected()
    {
        SkipIfUnavailable();
        var (a, b) = await CoupleAsync("Gil", "Hal");
        await using var bDevice = await DeviceAsync(b);
        // The path takes the partner's user id, not an id of the connection.
        Assert.Equal(HttpStatusCode.NoContent, (await a.Delete($"/connections/{b.Id}")).Status);
        Assert.Equal("connection_ended", S(await bDevice.NextMessageAsync(), "type"));
        Assert.Empty((await a.Ok(a.Get("/connections"))).AsArray());
        Assert.Empty((await b.Ok(b.Get("/connections"))).AsArray());
        // Withdrawing a mere request tells nobody anything.
        var c = await RegisterAsync("Ivy");
        await using var cDevice = await DeviceAsync(c);
        await a.Ok(a.Post("/connections", new { secret_id = c.SecretId }));
        // Reading this message first takes it off the listener, so the quiet check at the end
        // concerns only the withdrawal.
        Assert.Equal("new_connection", S(await cDevice.NextMessageAsync(), "type"));
        await a.Ok(a.Delete($"/connections/{c.Id}"));
        Assert.True(await cDevice.QuietAsync());
    }
}

/// <summary>
/// The abstract base is not run by itself; xUnit runs the inherited tests here, with one
/// SqliteFixture for the whole class.
/// </summary>
public sealed class SqliteAccountDataTests(SqliteFixture f) : AccountDataTests(f), IClassFixture<SqliteFixture>;

/// <summary>
/// The same tests with PostgreSQL behind the server. A new test belongs in the base class so that
/// both databases run it.
/// </summary>
public sealed class PostgresAccountDataTests(PostgresFixture f) : AccountDataTests(f), IClassFixture<PostgresFixture>;
