/*
 * Checks coupons at two levels. One class parses the content file directly, without a server, and
 * holds it to rules on size, languages and placeholders. The abstract class plays a coupon's life
 * over HTTP: choosing or writing a template, giving it to the partner, and redeeming it or letting
 * it expire, with lists, counters and pushes compared for both users. Two sealed classes run those
 * scenarios, one on each database fixture. The scenarios share the fixture's clock, and the expiry
 * test moves it forward.
 */
using System.Net;
using System.Text.Json.Nodes;
using Duovel.Server.Content;

namespace Duovel.Server.Tests;

public sealed class CouponContentTests
{
    [Fact]
    public void The_catalogue_has_six_categories_one_of_them_diy_and_forty_templates_in_every_language()
    {
        var categories = CouponCatalog.Parse(File.ReadAllText(ContentFile()));
        Assert.True(categories.Count >= 6);
        Assert.Single(categories, c => c.IsDiy);
        // Distinct drops repeated values, so equal counts mean that no two categories share a
        // position.
        Assert.Equal(categories.Count, categories.Select(c => c.Order).Distinct().Count());
        var templates = categories.SelectMany(c => c.Templates).ToList();
        Assert.True(templates.Count >= 40);
        foreach (var t in templates)
            foreach (var lang in ContentCatalog.Languages)
            {
                // The upper limits of 60, 120 and 500 are the ones the server applies to a
                // couple's own templates: the refusal test below sends 61, 121 and 501 characters.
                Assert.InRange(t.Title[lang].Length, 3, 60);
                Assert.InRange(t.Subtitle[lang].Length, 1, 120);
                Assert.InRange(t.Terms[lang].Length, 1, 500);
                // A placeholder is written the same in every language, or the app cannot fill it.
                Assert.Equal(t.Terms["en"].Contains("{[SENDER]}"), t.Terms[lang].Contains("{[SENDER]}"));
            }
        Assert.True(templates.Count(t => t.Terms["en"].Contains("{[RECIPIENT]}")) >= 5);
        // Catches a German title that was copied to a second template and left there.
        Assert.Equal(templates.Count, templates.Select(t => t.Title["de"]).Distinct().Count());
    }

    [Fact]
    public void Malformed_content_names_the_line()
    {
        var e = Assert.Throws<FormatException>(() => CouponCatalog.Parse("category: x\nsubtitle: a | b | c\n"));
        Assert.Contains("line 2", e.Message);
    }

    /// <summary>
    /// Climbs from the test's output folder until it finds the one holding Duovel.slnx, then goes
    /// down to the content file. The tests therefore read the file in the source tree, not a copy,
    /// and have to run from a build folder somewhere below the solution.
    /// </summary>
    private static string ContentFile()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Duovel.slnx")))
            dir = dir.Parent;
        return Path.Combine(dir!.FullName, "src", "Server", "Content", "coupons.txt");
    }
}

public abstract class CouponTests(ServerFixture fixture) : ApiTestBase(fixture)
{
    /// <summary>
    /// Registers a listener for the user's pushes. Call it before the step whose push is awaited,
    /// and dispose the result, which belongs to the caller.
    /// </summary>
    private static async Task<PushListener> DeviceAsync(Client c)
    {
        var device = await PushListener.ConnectAsync(c.BaseUrl);
        await c.Ok(c.Post("/notifications/register", new { registration_token = device.Token }));
        return device;
    }

    /// <summary>
    /// Gives a coupon and hands back only its id. The defaults suit tests that don't care about the
    /// template or the period; Ok stands for the expectation that the server accepts it, so use a
    /// plain Post to test a refusal.
    /// </summary>
    private static async Task<string> GiveAsync(Client from, Client to, string template = "date-night.1", int days = 30, string reason = "")
        => S(await from.Ok(from.Post("/coupons", new { coupon_template_id = template, recipient = to.Id, reason, valid_for = days })), "id");

    private static async Task<JsonNode> PageAsync(Client c, string list, int page = 1) => await c.Ok(c.Get($"/coupons/by_type/{list}?page={page}"));

    /// <summary>
    /// Looks at page 1 only, which holds ten coupons at most. Tests with longer lists use PageAsync
    /// and go through the pages.
    /// </summary>
    private static async Task<List<string>> IdsAsync(Client c, string list) =>
        (await PageAsync(c, list))["items"]!.AsArray().Select(x => S(x, "id")).ToList();

    /// <summary>
    /// Counts only coupons that can still be redeemed: the tests below see it fall back to 0 after
    /// a redemption and after expiry.
    /// </summary>
    private static async Task<int> ReceivedAsync(Client c) => I(await c.Ok(c.Get("/coupons")), "received_count");

    [SkippableFact]
    public async Task The_catalogue_is_open_to_visitors_with_pictures_that_load()
    {
        SkipIfUnavailable();
        var anon = Fixture.NewClient();
        anon.Language = "de";
        var categories = (await anon.Ok(anon.Get("/categories"))).AsArray();
        Assert.Equal("Date-Abend", S(categories[0], "title"));
        var diy = categories.Single(c => S(c, "type") == "diy");
        // The diy category has no templates from the content file, and a visitor has no couple
        // whose own ones could be counted.
        Assert.Equal(0, I(diy, "number_of_coupon_templates"));
        var dateNight = categories.Single(c => S(c, "id") == "date-night");
        var templates = (await anon.Ok(anon.Get("/categories/date-night/coupon_templates"))).AsArray();
        // The number in the category list and the templates actually delivered must agree.
        Assert.Equal(I(dateNight, "number_of_coupon_templates"), templates.Count);
        Assert.Equal("Abendessen, ich lade dich ein", S(templates[0], "title"));
        // The placeholder reaches the client unfilled, since the names are known only once a
        // coupon is given.
        Assert.Contains("{[SENDER]}", S(templates[0], "terms"));
        Assert.Equal(HttpStatusCode.NotFound, (await anon.Get("/categories/nope/coupon_templates")).Status);
        // Each picture with the width and height it must have: the squares are 360 by 360, the
        // portrait 360 by 540.
        foreach (var (url, w, h) in new[] { (S(templates[0], "image_square"), 360, 360), (S(templates[0], "image_portrait"), 360, 540), (S(dateNight, "image"), 360, 360) })
        {
            var (status, bytes, type) = await Client.GetRawAsync(url);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal("image/png", type);
            // A PNG starts with an 8-byte signature, then 4 bytes of length and 4 of type for the
            // first chunk. The width therefore begins at byte 16 and the height at byte 20, both
            // big-endian.
            Assert.Equal(w, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
            Assert.Equal(h, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        }
        // Reading the catalogue is open to visitors, but writing a template needs a login.
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.Post("/categories/own/coupon_templates", new { title = "Hug", subtitle = "", terms = "" })).Status);
    }

    [SkippableFact]
    public async Task A_coupon_goes_from_given_to_redeemed_with_a_push_each_way_and_the_counters_follow()
    {
        SkipIfUnavailable();
        var (a, b) = await CoupleAsync("Alma", "Bo");
        // Both listeners are in place before the coupon is given, because each partner gets a push
        // at a different step: B on receiving, A on redeeming.
        await using var aDevice = await DeviceAsync(a);
        await using var bDevice = await DeviceAsync(b);

        var given = await a.Ok(a.Post("/coupons", new { coupon_template_id = "cosy.1", recipient = b.Id, reason = "  For the move  ", valid_for = 3 }));
        var id = S(given, "id");
        Assert.Equal("For the move", S(given, "reason"));
        Assert.Equal(a.Id, S(given, "sender"));
        Assert.Equal(b.Id, S(given, "recipient"));
        // Both times come from the same answer, so the check is exact: expiry is creation plus
        // valid_for days, whatever the clock shows.
        Assert.Equal(TimeSpan.FromDays(3), DateTimeOffset.Parse(S(given, "expires_at")) - DateTimeOffset.Parse(S(given, "created_at")));
        Assert.False(B(given, "expired"));
        var push = await bDevice.NextMessageAsync();
        Assert.Equal("coupon_received", S(push, "type"));
        Assert.Equal(id, S(push, "coupon_id"));

        Assert.Equal(1, await ReceivedAsync(b));
        Assert.Equal(0, await ReceivedAsync(a));
        // One coupon, filed by role: "received" for B and "sent" for A, and in neither case in the
        // other list.
        Assert.Equal([id], await IdsAsync(b, "received"));
        Assert.Equal([id], await IdsAsync(a, "sent"));
        Assert.Empty(await IdsAsync(a, "received"));
        Assert.Empty(await IdsAsync(b, "sent"));
        // No language was set on this client, and the title comes in English.
        Assert.Equal("Breakfast in bed", S(await b.Ok(b.Get($"/coupons/{id}")), "title"));
        var overview = await a.Ok(a.Get($"/users/{b.Id}/overview"));
        // "self" means the caller. The same coupon counts as sent by A in A's overview and as sent
        // by the opponent in B's.
        Assert.Equal(1, I(overview, "coupons_sent_self"));
        Assert.Equal(0, I(overview, "coupons_sent_opponent"));
        Assert.Equal(1, I(await b.Ok(b.Get($"/users/{a.Id}/overview")), "coupons_sent_opponent"));

        // The sender is told 403 because A may see the coupon but not use it. The refusal must
        // leave it open, or B's redemption on the next line would fail.
        Assert.Equal(HttpStatusCode.Forbidden, (await a.Post($"/coupons/{id}/redeem")).Status);
        await b.Ok(b.Post($"/coupons/{id}/redeem"));
        push = await aDevice.NextMessageAsync();
        Assert.Equal("coupon_redeemed", S(push, "type"));
        Assert.Equal(id, S(push, "coupon_id"));
        // A coupon is good for one use, so the second attempt conflicts with its state.
        Assert.Equal(HttpStatusCode.Conflict, (await b.Post($"/coupons/{id}/redeem")).Status);
        var redeemed = await a.Ok(a.Get($"/coupons/{id}"));
        Assert.True(B(redeemed, "redeemed"));
        Assert.NotNull(redeemed["redeemed_at"]);
        Assert.Equal(0, await ReceivedAsync(b));
        // Once redeemed, the coupon is in the same list for both partners and gone from "sent" and
        // "received", which keep only open coupons.
        Assert.Equal([id], await IdsAsync(a, "redeemed"));
        Assert.Equal([id], await IdsAsync(b, "redeemed"));
        Assert.Empty(await IdsAsync(a, "sent"));
        Assert.Empty(await IdsAsync(b, "received"));
    }

    [SkippableFact]
    public async Task A_couples_own_coupon_is_written_in_the_diy_category_and_seen_by_that_couple_only()
    {
        SkipIfUnavailable();
        var (a, b) = await CoupleAsync("Ada", "Bent");
        var (x, y) = await CoupleAsync("Xena", "Yves");
        var own = await a.Ok(a.Post("/categories/own/coupon_templates", new { title = "  One free grump pass  ", subtitle = "Sulk for an hour", terms = "No questions." }));
        Assert.Equal("One free grump pass", S(own, "title"));
        var ownId = S(own, "id");
        // B didn't write the template but sees it, because it belongs to the couple. The next line
        // shows that X, in another couple, does not.
        Assert.Equal([ownId], (await b.Ok(b.Get("/categories/own/coupon_templates"))).AsArray().Select(t => S(t, "id")));
        Assert.Empty((await x.Ok(x.Get("/categories/own/coupon_templates"))).AsArray());
        // The category's count depends on who asks, just like its list of templates: 1 for this
        // couple, 0 for the other.
        Assert.Equal(1, I((await b.Ok(b.Get("/categories"))).AsArray().Single(c => S(c, "id") == "own"), "number_of_coupon_templates"));
        Assert.Equal(0, I((await x.Ok(x.Get("/categories"))).AsArray().Single(c => S(c, "id") == "own"), "number_of_coupon_templates"));

        var id = await GiveAsync(a, b, ownId);
        var seen = (await PageAsync(b, "received"))["items"]!.AsArray().Single();
        Assert.Equal(id, S(seen, "id"));
        Assert.Equal("Sulk for an hour", S(seen, "subtitle"));
        // An own template brings no picture, so the coupon shows the one of the "own" category.
        // Only the end of the address is compared, as the host depends on the running server.
        Assert.EndsWith("/content/coupons/own/square-v1.png", S(seen, "image_square"));
        // Another couple can neither give it nor see the coupon.
        Assert.Equal(HttpStatusCode.NotFound, (await x.Post("/coupons", new { coupon_template_id = ownId, recipient = y.Id, reason = "", valid_for = 5 })).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await x.Get($"/coupons/{id}")).Status);
    }

    [SkippableFact]
    public async Task Refusals_other_couple_404_sender_redeeming_403_bad_bodies_400()
    {
        SkipIfUnavailable();
        var (a, b) = await CoupleAsync("Asta", "Bjorn");
        var (x, _) = await CoupleAsync("Xia", "Yara");
        // A registered user without a partner, to tell "no couple" apart from "the wrong couple".
        var loner = await RegisterAsync("Lone");
        var id = await GiveAsync(a, b);

        // Another couple, a user without a partner, an unknown id: 404.
        Assert.Equal(HttpStatusCode.NotFound, (await x.Get($"/coupons/{id}")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await x.Post($"/coupons/{id}/redeem")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await loner.Get($"/coupons/{id}")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await b.Get("/coupons/no-such-coupon")).Status);
        // X exists but is not A's partner, and gets the same answer as an unknown template on the
        // next line.
        Assert.Equal(HttpStatusCode.NotFound, (await a.Post("/coupons", new { coupon_template_id = "date-night.1", recipient = x.Id, reason = "", valid_for = 5 })).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await a.Post("/coupons", new { coupon_template_id = "date-night.99", recipient = b.Id, reason = "", valid_for = 5 })).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await loner.Post("/coupons", new { coupon_template_id = "date-night.1", recipient = a.Id, reason = "", valid_for = 5 })).Status);
        // Only the recipient redeems.
        Assert.Equal(HttpStatusCode.Forbidden, (await a.Post($"/coupons/{id}/redeem")).Status);
        // Own coupons only in the diy category, and only with a partner.
        Assert.Equal(HttpStatusCode.Forbidden, (await a.Post("/categories/date-night/coupon_templates", new { title = "Hugs", subtitle = "", terms = "" })).Status);
        // The category exists and takes own templates, so a missing partner is 403 here, while the
        // unknown category on the next line is 404.
        Assert.Equal(HttpStatusCode.Forbidden, (await loner.Post("/categories/own/coupon_templates", new { title = "Hugs", subtitle = "", terms = "" })).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await a.Post("/categories/nope/coupon_templates", new { title = "Hugs", subtitle = "", terms = "" })).Status);

        // An object array, because the anonymous types differ in shape. The bodies are: 0 and 366
        // days, just outside the range of 1 to 365; no period; a reason of 201 characters, one
        // over the limit; no template; no recipient.
        object[] badCoupons =
        [
            new { coupon_template_id = "date-night.1", recipient = b.Id, reason = "", valid_for = 0 },
            new { coupon_template_id = "date-night.1", recipient = b.Id, reason = "", valid_for = 366 },
            new { coupon_template_id = "date-night.1", recipient = b.Id, reason = "" },
            new { coupon_template_id = "date-night.1", recipient = b.Id, reason = new string('r', 201), valid_for = 5 },
            new { recipient = b.Id, reason = "", valid_for = 5 },
            new { coupon_template_id = "date-night.1", reason = "", valid_for = 5 },
        ];
        foreach (var body in badCoupons)
            Assert.Equal(HttpStatusCode.BadRequest, (await a.Post("/coupons", body)).Status);
        // Sent raw to put text where a number belongs; this must end as a bad request and not as a
        // server error.
        Assert.Equal(HttpStatusCode.BadRequest, (await a.SendAsync(HttpMethod.Post, "/coupons", raw: "{\"valid_for\": \"ten\"}")).Status);
        // The largest allowed values, 200 characters and 365 days, pass. Together with the cases
        // above they pin the limits from both sides.
        Assert.Equal(HttpStatusCode.OK, (await a.Post("/coupons", new { coupon_template_id = "date-night.1", recipient = b.Id, reason = new string('r', 200), valid_for = 365 })).Status);

        // "  Hi  " is six characters long but only two after trimming, so the length is judged on
        // the trimmed title. The others exceed 60, 120 and 500 by one, and the last has no title.
        object[] badTemplates =
        [
            new { title = "  Hi  ", subtitle = "", terms = "" },
            new { title = new string('t', 61), subtitle = "", terms = "" },
            new { title = "Hugs", subtitle = new string('s', 121), terms = "" },
            new { title = "Hugs", subtitle = "", terms = new string('t', 501) },
            new { subtitle = "", terms = "" },
        ];
        foreach (var body in badTemplates)
            Assert.Equal(HttpStatusCode.BadRequest, (await a.Post("/categories/own/coupon_templates", body)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await a.Get("/coupons/by_type/everything?page=1")).Status);
    }

    [SkippableFact]
    public async Task Twenty_five_coupons_come_in_three_pages_of_ten_newest_first_in_a_stable_order()
    {
        SkipIfUnavailable();
        var (a, b) = await CoupleAsync("Aksel", "Birthe");
        var given = new List<string>();
        // i % 9 + 1 runs through templates 1 to 9 and starts over, so i = 8 takes the ninth and i
        // = 9 the first again. The same template may be given more than once.
        for (var i = 0; i < 25; i++)
            given.Add(await GiveAsync(a, b, $"everyday.{i % 9 + 1}"));
        // The ids were collected oldest first; turned round, they are the order the server has to
        // deliver.
        given.Reverse();

        var seen = new List<(string Id, int Order)>();
        for (var page = 1; page <= 3; page++)
        {
            var p = await PageAsync(b, "received", page);
            Assert.Equal(page, I(p, "page"));
            Assert.Equal(10, I(p, "per_page"));
            Assert.Equal(3, I(p, "pages"));
            Assert.Equal(25, I(p, "total_items"));
            // 25 coupons at ten a page: two full pages, then the remaining five.
            Assert.Equal(page < 3 ? 10 : 5, p["items"]!.AsArray().Count);
            seen.AddRange(p["items"]!.AsArray().Select(x => (S(x, "id"), I(x, "order"))));
        }
        // Comparing the joined pages with the whole list shows at once that nothing is missing,
        // repeated or out of place.
        Assert.Equal(given, seen.Select(s => s.Id));
        // Sorting by order keeps the newest first however the pages are merged.
        Assert.Equal(given, seen.OrderBy(s => s.Order).Select(s => s.Id));
        // A new coupon between two pages does not move the ones already listed.
        var first = (await PageAsync(b, "received", 1))["items"]!.AsArray()[0]!;
        await GiveAsync(a, b);
        // The former first coupon now stands second but keeps its order value. As ascending order
        // means newest first, the new coupon has to get a smaller value than those before it;
        // numbering by position on the page would break this.
        Assert.Equal(I(first, "order"), I((await PageAsync(b, "received", 1))["items"]!.AsArray()[1], "order"));
        // A page beyond the last is a normal answer with no items, not an error. With 26 coupons
        // there are still three pages.
        Assert.Empty((await PageAsync(b, "received", 4))["items"]!.AsArray());
        Assert.Equal(26, I(await PageAsync(a, "sent", 1), "total_items"));
    }

    [SkippableFact]
    public async Task A_coupon_past_its_expiry_moves_to_the_expired_list_for_both_and_cannot_be_redeemed()
    {
        SkipIfUnavailable();
        var (a, b) = await CoupleAsync("Aino", "Bengt");
        var id = await GiveAsync(a, b, days: 3);
        Assert.Equal([id], await IdsAsync(b, "received"));
        // One second past the three days, on the fixture's clock. Nothing else is called in
        // between, so the lists must follow from the time alone.
        Fixture.Clock.Advance(TimeSpan.FromDays(3) + TimeSpan.FromSeconds(1));

        Assert.Empty(await IdsAsync(b, "received"));
        Assert.Empty(await IdsAsync(a, "sent"));
        Assert.Equal([id], await IdsAsync(a, "expired"));
        Assert.Equal([id], await IdsAsync(b, "expired"));
        Assert.Equal(0, await ReceivedAsync(b));
        var coupon = await b.Ok(b.Get($"/coupons/{id}"));
        Assert.True(B(coupon, "expired"));
        // Expired and redeemed are separate flags; running out does not count as use.
        Assert.False(B(coupon, "redeemed"));
        Assert.Equal(HttpStatusCode.Conflict, (await b.Post($"/coupons/{id}/redeem")).Status);
        // The refused attempt must not leave the coupon marked as redeemed.
        Assert.Empty(await IdsAsync(b, "redeemed"));
    }
}

/// <summary>
/// The inherited tests share this fixture and its clock, so a coupon from an earlier test may have
/// expired by the time a later one runs. Each scenario works with its own new couple and is not
/// affected.
/// </summary>
public sealed class SqliteCouponTests(SqliteFixture f) : CouponTests(f), IClassFixture<SqliteFixture>;

public sealed class PostgresCouponTests(PostgresFixture f) : CouponTests(f), IClassFixture<PostgresFixture>;
