/*
 * Pins down the JSON contract between the model records and the backend, in both directions,
 * through JsonMapper alone and without sending a request. The Bodies table feeds one theory that
 * compares written records with the expected JSON; the remaining tests read small literal answers
 * and check which fields are filled, skipped, defaulted or refused. Several fields travel one way
 * only, so a record written and read back does not necessarily come out equal.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Duovel.Model;
using ConvosModel = Duovel.Model.Convos;

namespace Duovel.Tests.Backend;

[Collection("session")]
public class JsonMapperTests
{
    // Records as request bodies: the exact JSON the backend receives.
    public static TheoryData<string, object, string> Bodies => new()
    {
        { "empty record", new Null(), "{}" },
        { "inherited fields, base first", new Credentials { id = "u1", pin = "1234" }, """{"pin":"1234","european_citizen":false,"id":"u1"}""" },
        { "registration chain", new UserEmail { pin = "1111", email = "a@b.c", gender = "female", name = "Ann" },
            """{"pin":"1111","european_citizen":false,"email":"a@b.c","gender":"female","name":"Ann"}""" },
        { "profile leaves received-only keys out", new UserProfile { id = "u1", profile_picture = "http://p", secret_id = "AA-BB-CC-DD", name = "Bo", gender = "male", email_consent = true },
            """{"pin":null,"european_citizen":false,"social_id":null,"email":null,"gender":"male","name":"Bo","email_consent":true}""" },
        { "client-only fields never travel", new Question { id = "q", state = "answered", answer = new AnswerOption { id = "o" }, comment = "c" },
            """{"id":"q","question":null,"state":"answered","answers":null}""" },
        { "favourite sends only the card id", new Favourite { card_id = "c1", id = "f1", card = new Card { id = "c1" } }, """{"card_id":"c1"}""" },
        { "convo answer sends only the message", new ConvosModel.Answer { message = "hi", id = "a", from = "x", read = true, timestamp = "t" }, """{"message":"hi"}""" },
        { "paging bookkeeping is the app's own", new ConvosModel.Category { id = "c", title = "T", page = 3, pages = 4, totalItems = 9, position = 0.5f }, """{"id":"c","title":"T"}""" },
        { "nested record and list", new Connections { new Connection { from = "a", to = "b", consent = true } }, """[{"from":"a","to":"b","consent":true}]""" },
        { "coupon create with int", new CouponCreate { coupon_template_id = "t", recipient = "p", reason = "r", valid_for = 7 },
            """{"coupon_template_id":"t","recipient":"p","reason":"r","valid_for":7}""" },
        { "paged shape", new Decks { page = 1, per_page = 10, pages = 2, total_items = 11, items = [new Deck { id = "d", count = 3 }] },
            """{"items":[{"id":"d","title":null,"image_url":null,"count":3}],"page":1,"per_page":10,"pages":2,"total_items":11}""" },
    };

    /// <summary>
    /// The first argument only labels the row, so that a failure message says which case broke.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bodies))]
    public void Records_are_written_as_the_backend_expects(string what, object record, string expected)
    {
        var json = JsonMapper.ToJson(record);
        // DeepEquals compares parsed nodes and ignores the order of keys in an object, so this
        // check covers names and values; key order has its own test.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), JsonNode.Parse(json)), $"{what}: {json}");
        // Bodies must be compact. The check for a colon followed by a space works because no
        // sample value contains that pair.
        Assert.DoesNotContain("\n", json);
        Assert.DoesNotContain(": ", json);
    }

    [Fact]
    public void Inherited_keys_come_first_in_a_body()
    {
        // Compared as plain text because order matters here: id belongs to the derived record and
        // follows the two inherited keys.
        Assert.Equal("""{"pin":"1","european_citizen":true,"id":"u"}""", JsonMapper.ToJson(new Credentials { pin = "1", european_citizen = true, id = "u" }));
    }

    [Fact]
    public void Answers_fill_received_only_fields_skip_unknown_keys_and_keep_defaults()
    {
        // The answer mixes ordinary keys, received-only keys, a nested unknown key that must be
        // skipped whole, and derived values that must be ignored.
        var p = JsonMapper.FromJson<UserProfile>("""{"id":"u1","profile_picture":"http://x/p.jpg","secret_id":"3F-A0-9C-1B","name":"Ann","gender":"female","unknown_key":{"deep":[1,2]},"color":"#fff","initial":"Q"}""")!;
        Assert.Equal("u1", p.id);
        Assert.Equal("http://x/p.jpg", p.profile_picture);
        Assert.Equal("3F-A0-9C-1B", p.secret_id);
        // "A" is worked out from the name "Ann"; the "Q" in the answer must not replace it.
        Assert.Equal("A", p.initial); // derived values are never read
        Assert.Null(p.email);
        Assert.False(p.email_consent);

        var card = JsonMapper.FromJson<Favourite>("""{"card_id":"sent-only","id":"f","card":{"id":"c","text":"t"}}""")!;
        // card_id is the reverse of profile_picture: it is written into bodies but not read from
        // answers, so it stays null although the text contains it.
        Assert.Null(card.card_id);
        Assert.Equal("t", card.card!.text);

        var convo = JsonMapper.FromJson<ConvosModel.Category>("""{"id":"c","page":5,"pages":7}""")!;
        // page and pages are the app's own bookkeeping, so the 5 and 7 are ignored and the record
        // keeps its starting values, 0 and -1.
        Assert.Equal(0, convo.page);
        Assert.Equal(-1, convo.pages);
    }

    [Fact]
    public void Keys_match_exactly_and_case_sensitively()
    {
        // The values have to come from the exact lower-case keys, "yes" and 2, and not from ID or
        // Score_Self.
        var g = JsonMapper.FromJson<Game>("""{"ID":"no","Score_Self":9,"id":"yes","score_self":2}""")!;
        Assert.Equal("yes", g.id);
        Assert.Equal(2, g.score_self);
    }

    [Fact]
    public void Null_gives_none_for_texts_records_and_lists_but_numbers_and_flags_need_a_value()
    {
        var c = JsonMapper.FromJson<ConvosModel.Convo>("""{"id":null,"conversation_starter":null,"answers":null}""")!;
        Assert.Null(c.id);
        Assert.Null(c.conversation_starter);
        Assert.Null(c.answers);
        // An int or bool cannot hold null, so an explicit null fails to decode; a key that is
        // merely absent leaves the default.
        Assert.Throws<JsonException>(() => JsonMapper.FromJson<Game>("""{"score_self":null}"""));
        Assert.Throws<JsonException>(() => JsonMapper.FromJson<Connection>("""{"consent":null}"""));
        // A number in quotes is not converted.
        Assert.Throws<JsonException>(() => JsonMapper.FromJson<Game>("""{"score_self":"3"}"""));
    }

    [Fact]
    public void Paged_lists_of_the_model_start_with_empty_items_but_conversation_pages_do_not()
    {
        // When the answer has no items key, these lists are empty and can be looped over at once,
        // whereas Starters leaves null, which a caller has to check for.
        Assert.Empty(JsonMapper.FromJson<CouponsPaged>("""{"page":1}""")!.items!);
        Assert.Empty(JsonMapper.FromJson<Chat>("{}")!.items!);
        Assert.Null(JsonMapper.FromJson<ConvosModel.Starters>("""{"page":1}""")!.items);
        var page = JsonMapper.FromJson<ConvosModel.Answers>("""{"page":2,"per_page":20,"pages":3,"total_items":41,"items":[{"id":"a","read":true,"message":"m"}]}""")!;
        // The figures agree with each other: 41 items at 20 per page make 3 pages.
        Assert.Equal((2, 20, 3, 41), (page.page, page.per_page, page.pages, page.total_items));
        Assert.True(page.items![0].read);
    }

    [Fact]
    public void Lists_are_arrays_filled_element_by_element()
    {
        // Games is itself the list, so the JSON is a bare array without an items wrapper. The
        // second element has only an id and still decodes.
        var games = JsonMapper.FromJson<Games>("""[{"id":"g1","state":"you_answer","user_id":"p","pack_id":"k"},{"id":"g2"}]""")!;
        Assert.Equal(["g1", "g2"], games.Select(g => g.id));
        Assert.Equal("k", games[0].pack_id); // a field of the base record
    }

    [Fact]
    public void An_empty_answer_is_no_record_and_a_missing_body_is_the_empty_object()
    {
        // No text gives no record, while "{}" gives a record with its defaults, so callers can
        // tell the two apart.
        Assert.Null(JsonMapper.FromJson<Null>(""));
        Assert.Null(JsonMapper.FromJson<UserProfile>(null));
        Assert.NotNull(JsonMapper.FromJson<Null>("{}"));
        // In the other direction null becomes "{}", so a request without a record still carries
        // valid JSON.
        Assert.Equal("{}", JsonMapper.ToJson<Null?>(null));
    }

    [Fact]
    public void Text_that_is_not_the_record_fails_to_decode()
    {
        // Text that is not JSON and valid JSON of the wrong shape both raise JsonException, so a
        // caller has one exception type to handle.
        Assert.Throws<JsonException>(() => JsonMapper.FromJson<Overview>("<html>oops</html>"));
        Assert.Throws<JsonException>(() => JsonMapper.FromJson<Games>("""{"id":"not a list"}"""));
    }
}
