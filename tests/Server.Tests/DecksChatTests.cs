/*
 * Checks the card decks, the callers' favourite cards and the chat between partners through the
 * HTTP API. Decks are read without a token, while favourites and chat use registered accounts and
 * probe what others may see. The chat cases first join two accounts into a couple, since messages
 * go to the partner alone, and one of them listens on a push channel for the message to arrive.
 * The cases live in the abstract class, and the two sealed classes at the end run them on SQLite
 * and on PostgreSQL.
 */
using System.Net;

namespace Duovel.Server.Tests;

public abstract class DecksChatTests(ServerFixture fixture) : ApiTestBase(fixture)
{
    /// <summary>
    /// Walks through all decks as an anonymous caller, fetches each picture and each page of cards,
    /// and then tries the edges of the page parameter and the one deck route that needs a token.
    /// </summary>
    [SkippableFact]
    public async Task Decks_and_their_cards_answer_without_a_token_in_pages_with_real_pictures()
    {
        SkipIfUnavailable();
        var anon = Fixture.NewClient();
        var decks = await anon.Ok(anon.Get("/decks"));
        var items = decks["items"]!.AsArray();
        Assert.True(items.Count >= 4);
        // The deck list is not cut into pages: the total equals what this one answer holds.
        Assert.Equal(items.Count, I(decks, "total_items"));
        foreach (var deck in items)
        {
            var id = S(deck, "id");
            Assert.True(I(deck, "count") >= 30, id);
            var (status, png, type) = await Client.GetRawAsync(S(deck, "image_url"));
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal("image/png", type);
            // A PNG file begins with the byte 0x89, so this looks at the content and not just at
            // the declared type.
            Assert.Equal(0x89, png[0]);

            // Every page of 20 in order, nothing twice, nothing left out.
            var first = await anon.Ok(anon.Get($"/decks/{id}/cards?page=1"));
            var total = I(first, "total_items");
            Assert.Equal(I(deck, "count"), total);
            // Division rounded up, with 20 cards to a page: 40 cards give 59 / 20 = 2 pages, and
            // 41 give 60 / 20 = 3.
            Assert.Equal((total + 19) / 20, I(first, "pages"));
            var seen = new List<string>();
            for (var p = 1; p <= I(first, "pages"); p++)
                seen.AddRange((await anon.Ok(anon.Get($"/decks/{id}/cards?page={p}")))["items"]!.AsArray().Select(c => S(c, "id")));
            // A card that came on two pages would be counted once here and leave the number short
            // of the total.
            Assert.Equal(total, seen.Distinct().Count());
            // Fetches page 1 again and puts the remembered cards from the 21st on behind it. The
            // result equals the first walk only if page 1 holds 20 cards and their order is the
            // same on a second request.
            Assert.Equal(seen, (await anon.Ok(anon.Get($"/decks/{id}/cards?page=1")))["items"]!.AsArray().Select(c => S(c, "id"))
                .Concat(seen.Skip(20)));
        }

        // The texts follow the language asked for.
        var deckId = S(items[0], "id");
        // The language is a setting of the client and stays for the requests after it, so it is
        // set to English before the comparison.
        anon.Language = "de";
        var german = S((await anon.Ok(anon.Get($"/decks/{deckId}/cards")))["items"]![0], "text");
        anon.Language = "en";
        Assert.NotEqual(german, S((await anon.Ok(anon.Get($"/decks/{deckId}/cards")))["items"]![0], "text"));

        Assert.Equal(HttpStatusCode.NotFound, (await anon.Get("/decks/no-such-deck/cards")).Status);
        // Pages count from 1, so 0 is refused like a value that is no number. A page past the end
        // is no error but an empty list; page 99 would need more than 1960 cards.
        Assert.Equal(HttpStatusCode.BadRequest, (await anon.Get($"/decks/{deckId}/cards?page=0")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await anon.Get($"/decks/{deckId}/cards?page=x")).Status);
        Assert.Empty((await anon.Ok(anon.Get($"/decks/{deckId}/cards?page=99")))["items"]!.AsArray());
        // Reading the deck is open to anyone, but its favourites belong to an account and need a
        // token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.Get($"/decks/{deckId}/favorite_cards")).Status);
    }

    /// <summary>
    /// Follows one favourite from adding to deleting, and checks at each stage that neither another
    /// user nor another deck can see or touch it.
    /// </summary>
    [SkippableFact]
    public async Task Favourites_are_the_callers_own_per_deck()
    {
        SkipIfUnavailable();
        var a = await RegisterAsync("Fia");
        var b = await RegisterAsync("Fred");
        var decks = (await a.Ok(a.Get("/decks")))["items"]!.AsArray().Select(d => S(d, "id")).ToList();
        var (deck, other) = (decks[0], decks[1]);
        var cardId = S((await a.Ok(a.Get($"/decks/{deck}/cards")))["items"]![3], "id");

        // The answer is an entry with an id of its own besides the card; deleting goes by the
        // entry's id, not the card's.
        var entry = await a.Ok(a.Post($"/decks/{deck}/favorite_cards", new { card_id = cardId }));
        Assert.Equal(cardId, S(entry["card"], "id"));
        // Twice, or in other letters, is the same entry.
        Assert.Equal(S(entry, "id"), S(await a.Ok(a.Post($"/decks/{deck}/favorite_cards", new { card_id = cardId.ToUpperInvariant() })), "id"));
        var list = await a.Ok(a.Get($"/decks/{deck}/favorite_cards?page=1"));
        Assert.Equal(1, I(list, "total_items"));
        Assert.Equal(cardId, S(list["items"]![0]!["card"], "id"));
        // The entry shows neither in the caller's other deck nor in the same deck for another
        // user.
        Assert.Equal(0, I(await a.Ok(a.Get($"/decks/{other}/favorite_cards")), "total_items"));
        Assert.Equal(0, I(await b.Ok(b.Get($"/decks/{deck}/favorite_cards")), "total_items"));

        // Refusals: a card of another deck, no card, an unknown deck, someone else's entry.
        var foreign = S((await a.Ok(a.Get($"/decks/{other}/cards")))["items"]![0], "id");
        // A wrong card in a known deck is a bad request, whereas an unknown deck is not found,
        // even with a card that exists.
        Assert.Equal(HttpStatusCode.BadRequest, (await a.Post($"/decks/{deck}/favorite_cards", new { card_id = foreign })).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await a.Post($"/decks/{deck}/favorite_cards", new { card_id = "" })).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await a.Post("/decks/nope/favorite_cards", new { card_id = cardId })).Status);
        // Deleting needs the right owner and the right deck. A mismatch in either answers 404, the
        // same as an id that is no entry at all.
        Assert.Equal(HttpStatusCode.NotFound, (await b.Delete($"/decks/{deck}/favorite_cards/{S(entry, "id")}")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await a.Delete($"/decks/{other}/favorite_cards/{S(entry, "id")}")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await a.Delete($"/decks/{deck}/favorite_cards/abc")).Status);

        await a.Ok(a.Delete($"/decks/{deck}/favorite_cards/{S(entry, "id")}"));
        Assert.Equal(0, I(await a.Ok(a.Get($"/decks/{deck}/favorite_cards")), "total_items"));
        // Deleting twice is not silently accepted: the second time the entry is gone.
        Assert.Equal(HttpStatusCode.NotFound, (await a.Delete($"/decks/{deck}/favorite_cards/{S(entry, "id")}")).Status);
    }

    /// <summary>
    /// Sends one message in each direction and compares three views of it: the sender's answer, the
    /// push to the partner and the stored chat. After that come the refusals.
    /// </summary>
    [SkippableFact]
    public async Task Chat_goes_to_the_partner_only_and_reaches_them_by_push()
    {
        SkipIfUnavailable();
        var (a, b) = await CoupleAsync("Cara", "Cody");
        var x = await RegisterAsync("Xena");
        // The device connects and registers before the message is sent, so that the push has
        // somewhere to go.
        await using var bDevice = await PushListener.ConnectAsync(b.BaseUrl);
        await b.Ok(b.Post("/notifications/register", new { registration_token = bDevice.Token }));

        // The client leaves id, sender and time null and the server fills them in; the sender
        // comes from the token. The spaces around the text are there to be trimmed.
        var sent = await a.Ok(a.Post("/chat", new { id = (string?)null, from = (string?)null, to = b.Id, timestamp = (string?)null, message = "  Hello you  " }));
        Assert.Equal("Hello you", S(sent, "message"));
        Assert.Equal(a.Id, S(sent, "from"));
        Assert.False(string.IsNullOrEmpty(S(sent, "id")));
        Assert.True(DateTime.TryParse(S(sent, "timestamp"), System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out _));
        var push = await bDevice.NextMessageAsync();
        Assert.Equal("chat_message_received", S(push, "type"));
        // The push carries the stored message itself, with the same id as in the sender's answer.
        Assert.Equal(S(sent, "id"), S(push["chat_item"], "id"));
        Assert.Equal("Hello you", S(push["chat_item"], "message"));

        await b.Ok(b.Post("/chat", new { to = a.Id, message = "Hi!" }));
        // Both partners read the same two messages in the same order, each by naming the other.
        foreach (var (reader, partner) in new[] { (a, b), (b, a) })
        {
            var chat = await reader.Ok(reader.Get($"/chat/{partner.Id}"));
            Assert.Equal(2, I(chat, "total_items"));
            Assert.Equal(["Hello you", "Hi!"], chat["items"]!.AsArray().Select(m => S(m, "message")));
        }

        // Refusals: not the partner, empty after trimming, too long; an outsider reads nothing.
        Assert.Equal(HttpStatusCode.NotFound, (await a.Post("/chat", new { to = x.Id, message = "psst" })).Status);
        // A message without a recipient is treated like one to a stranger.
        Assert.Equal(HttpStatusCode.NotFound, (await a.Post("/chat", new { message = "psst" })).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await x.Post("/chat", new { to = a.Id, message = "psst" })).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await a.Post("/chat", new { to = b.Id, message = " \n\t " })).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await a.Post("/chat", new { to = b.Id, message = new string('a', 2001) })).Status);
        // 2000 letters and two spaces are 2002 characters, yet they pass: the limit of 2000 counts
        // after trimming, while 2001 letters are refused above.
        await a.Ok(a.Post("/chat", new { to = b.Id, message = " " + new string('a', 2000) + " " }));
        Assert.Equal(HttpStatusCode.NotFound, (await x.Get($"/chat/{a.Id}")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await a.Get($"/chat/{x.Id}")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Fixture.NewClient().Get($"/chat/{a.Id}")).Status);
    }

    /// <summary>
    /// Of 503 messages the oldest three, m1 to m3, drop out of the answer, so it runs from m4 to
    /// m503. The total still counts all 503.
    /// </summary>
    [SkippableFact]
    public async Task Chat_answers_the_newest_500_oldest_first_with_the_full_total()
    {
        SkipIfUnavailable();
        var (a, b) = await CoupleAsync("Lena", "Lars");
        // Odd numbers come from a and even ones from b. Each message is awaited before the next is
        // sent, which fixes the order that the assertions rely on.
        for (var i = 1; i <= 503; i++)
            await (i % 2 == 0 ? b : a).Ok((i % 2 == 0 ? b : a).Post("/chat", new { to = i % 2 == 0 ? a.Id : b.Id, message = "m" + i }));
        var chat = await a.Ok(a.Get($"/chat/{b.Id}"));
        Assert.Equal(503, I(chat, "total_items"));
        var texts = chat["items"]!.AsArray().Select(m => S(m, "message")).ToList();
        Assert.Equal(500, texts.Count);
        Assert.Equal("m4", texts[0]);
        Assert.Equal("m503", texts[^1]);
    }
}

/// <summary>
/// xUnit creates one fixture for the class and shares it among these tests, so each test registers
/// people of its own.
/// </summary>
public sealed class SqliteDecksChatTests(SqliteFixture f) : DecksChatTests(f), IClassFixture<SqliteFixture>;

public sealed class PostgresDecksChatTests(PostgresFixture f) : DecksChatTests(f), IClassFixture<PostgresFixture>;
