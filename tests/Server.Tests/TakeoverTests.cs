/*
 * Checks account takeover, recovery links and per-address limits over HTTP, with the mails read
 * back from the outbox folder under a node's data folder. Tests move the fixture's clock to age
 * sessions instead of waiting. Where a test needs other options or a blocked outbox, it starts a
 * further node with its own folder, so its mails and settings stay apart from the shared server's.
 * The tests sit in an abstract class, and the two sealed classes at the end run them on SQLite and
 * on PostgreSQL.
 */
using System.Net;

namespace Duovel.Server.Tests;

/// <summary>What a stolen session, a forged Host header or a flood of requests can no longer do.</summary>
public abstract class TakeoverTests(ServerFixture fixture) : ApiTestBase(fixture)
{
    /// <summary>
    /// Reads each mail in the outbox and keeps those with the address in a "To: " line. A missing
    /// outbox folder counts as no mail. The order is that of the file system, so callers expect a
    /// single mail or choose by content.
    /// </summary>
    private string[] MailsTo(string folder, string email) =>
        Directory.Exists(Path.Combine(folder, "outbox"))
            ? Directory.GetFiles(Path.Combine(folder, "outbox")).Select(File.ReadAllText).Where(m => m.Contains("To: " + email)).ToArray()
            : [];

    /// <summary>
    /// Takes the first line that holds a recovery path; the trim also drops a carriage return left
    /// by the split. Throws when the mail has no such line.
    /// </summary>
    private static string Link(string mail) => mail.Split('\n').Select(l => l.Trim()).First(l => l.Contains("/recover/"));

    [SkippableFact]
    public async Task Changing_pin_or_email_needs_a_recent_pin_log_in_and_tells_the_old_address()
    {
        SkipIfUnavailable();
        var email = NewEmail("Vera");
        var owner = await RegisterAsync("Vera", email, pin: "1111");
        var thief = Fixture.NewClient();
        // The thief's session is a real one, made with the right PIN, so only its age can tell it
        // from the owner's fresh log-in later.
        thief.Token = S(await thief.Ok(thief.Post("/users/email/login", new { pin = "1111", email })), "access_token");
        Fixture.Clock.Advance(TimeSpan.FromMinutes(11));

        // An old session keeps doing what the app does with it, but cannot take the account.
        await thief.Ok(thief.Patch($"/users/{owner.Id}", new { name = "Vera V", pin = "1111", email }));
        // The patch above sent the current PIN and address and passed; these send different values
        // and are refused. An empty address counts as a change too.
        Assert.Equal(HttpStatusCode.Forbidden, (await thief.Patch($"/users/{owner.Id}", new { pin = "9999" })).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await thief.Patch($"/users/{owner.Id}", new { email = NewEmail("thief") })).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await thief.Patch($"/users/{owner.Id}", new { email = "" })).Status);
        await owner.Ok(owner.Get($"/users/{owner.Id}"));
        var app = Fixture.NewClient();
        // A log-in with the right PIN still works after the refused "9999", and the guesses below
        // are counted out from here: five answers of 403, then 429 for the sixth.
        await app.Ok(app.Post("/users/email/login", new { pin = "1111", email }));
        // Guessing the PIN through the profile counts like any wrong PIN.
        for (var i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.Forbidden, (await thief.Patch($"/users/{owner.Id}", new { pin = $"000{i}" })).Status);
        Assert.Equal((HttpStatusCode)429, (await thief.Patch($"/users/{owner.Id}", new { pin = "0005" })).Status);
        // Neither the unchanged patch nor the refused ones may send a notice.
        Assert.Empty(MailsTo(Fixture.DataFolder, email));

        // The owner logs in with the PIN and changes both at once; the old address hears of it.
        Fixture.Clock.Advance(TimeSpan.FromHours(2));
        var fresh = Fixture.NewClient();
        // This log-in has to succeed after the 429 above, so the clock moved two hours first. It
        // does not move again, so the session is recent for both changes below.
        fresh.Token = S(await fresh.Ok(fresh.Post("/users/email/login", new { pin = "1111", email })), "access_token");
        var newEmail = NewEmail("Vera2");
        await fresh.Ok(fresh.Patch($"/users/{owner.Id}", new { pin = "2222", email = newEmail }));
        // One patch that changes both PIN and address sends one mail to the old address, not two.
        Assert.Single(MailsTo(Fixture.DataFolder, email));
        // The change ends the thief's session, while the session that made it goes on to the next
        // patch.
        Assert.Equal(HttpStatusCode.Unauthorized, (await thief.Get($"/users/{owner.Id}")).Status);
        await fresh.Ok(fresh.Patch($"/users/{owner.Id}", new { pin = "3333" }));
        // The notice goes to the address held before the patch, now the new one. A single mail
        // also shows that the first change sent nothing there.
        Assert.Single(MailsTo(Fixture.DataFolder, newEmail));
    }

    [SkippableFact]
    public async Task Recovery_links_come_only_from_the_public_address()
    {
        SkipIfUnavailable();
        var email = NewEmail("Host");
        await RegisterAsync("Host", email);
        // Built by hand because the Host header must differ from the address the request really
        // goes to.
        using (var forged = new HttpRequestMessage(HttpMethod.Post, Fixture.Url + "/users/recover"))
        {
            forged.Headers.Host = "attacker.example";
            forged.Content = new StringContent($"{{\"email\":\"{email}\"}}", System.Text.Encoding.UTF8, "application/json");
            using var answer = await Client.Shared.SendAsync(forged);
            // Passes the body as the message, so a failure shows what the server answered.
            Assert.True(answer.StatusCode == HttpStatusCode.OK, await answer.Content.ReadAsStringAsync());
        }
        Assert.StartsWith(Fixture.Url + "/recover/", Link(MailsTo(Fixture.DataFolder, email).Single()));

        // A configured address wins; without one (a standalone service) no recovery mail goes out.
        var configured = Path.Combine(Fixture.DataFolder, "public-node");
        object Body(string address) => new { pin = "1234", european_citizen = false, email = address, gender = "male", name = "H" };
        // The configured address ends in a slash, and the link must still have just one before
        // "recover".
        await using (var node = await Fixture.StartAnotherAsync(o => o.PublicUrl = "https://duovel.example/", configured))
        {
            var c = new Client(node.Url);
            email = NewEmail("Host2");
            await c.Ok(c.Post("/users/email", Body(email)));
            await c.Ok(c.Post("/users/recover", new { email }));
            Assert.StartsWith("https://duovel.example/recover/", Link(MailsTo(configured, email).Single()));
        }
        var standalone = Path.Combine(Fixture.DataFolder, "standalone-node");
        // With no public address set and the bound one ruled out, the node has nothing to build a
        // link from.
        await using (var node = await Fixture.StartAnotherAsync(o => o.LinksFromBoundAddress = false, standalone))
        {
            var c = new Client(node.Url);
            email = NewEmail("Host3");
            await c.Ok(c.Post("/users/email", Body(email)));
            var (status, _) = await c.Post("/users/recover", new { email });
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            // An unknown address gets the same 503, so the answer does not tell whether an account
            // exists.
            Assert.Equal(status, (await c.Post("/users/recover", new { email = NewEmail("nobody") })).Status);
            Assert.Empty(MailsTo(standalone, email));
        }
    }

    [SkippableFact]
    public async Task A_recovery_link_works_once_ends_with_any_pin_change_and_is_not_kept_when_no_mail_went_out()
    {
        SkipIfUnavailable();
        var email = NewEmail("Once");
        var c = await RegisterAsync("Once", email);
        var anon = Fixture.NewClient();
        await anon.Ok(anon.Post("/users/recover", new { email }));
        var link = Link(MailsTo(Fixture.DataFolder, email).Single());
        // Reads the captured link at the time of the call, so once link is reassigned below it
        // submits to the new one.
        async Task<HttpStatusCode> SubmitAsync(string pin)
        {
            using var form = new FormUrlEncodedContent([new("pin", pin)]);
            using var response = await Client.Shared.PostAsync(link, form);
            return response.StatusCode;
        }
        // Three submissions race for one link: one must win with 200, and the other two find it
        // gone with 404.
        var both = await Task.WhenAll(SubmitAsync("5555"), SubmitAsync("6666"), SubmitAsync("7777"));
        Assert.Single(both, s => s == HttpStatusCode.OK);
        Assert.Equal(2, both.Count(s => s == HttpStatusCode.NotFound));

        // A PIN changed in the app ends the links still open.
        Fixture.Clock.Advance(TimeSpan.FromMinutes(6));
        await anon.Ok(anon.Post("/users/recover", new { email }));
        // The outbox still holds the first mail, so the one with the old link is passed over. The
        // filter runs before the assignment, so link is still the old one there.
        link = Link(MailsTo(Fixture.DataFolder, email).OrderBy(m => m).Last(m => !m.Contains(link)));
        // Which PIN won depends on the race. WhenAll keeps the order of the calls, so answers of
        // 404, 200, 404 mean "6666".
        var pin = both[0] == HttpStatusCode.OK ? "5555" : both[1] == HttpStatusCode.OK ? "6666" : "7777";
        var app = Fixture.NewClient();
        app.Token = S(await app.Ok(app.Post("/users/email/login", new { pin, id = c.Id })), "access_token");
        await app.Ok(app.Patch($"/users/{c.Id}", new { pin = "8888" }));
        // This link was never used, so only the PIN change can have ended it, both for the form
        // and for its page.
        Assert.Equal(HttpStatusCode.NotFound, await SubmitAsync("4444"));
        Assert.Equal(HttpStatusCode.NotFound, (await Client.GetRawAsync(link)).Item1);

        // The outbox cannot be written: 503, and the retry right after sends the mail.
        var folder = Path.Combine(Fixture.DataFolder, "broken-outbox");
        await using var node = await Fixture.StartAnotherAsync(null, folder);
        var n = new Client(node.Url);
        var other = NewEmail("Mailless");
        await n.Ok(n.Post("/users/email", new { pin = "1234", european_citizen = false, email = other, gender = "male", name = "M" }));
        // A plain file where the folder belongs makes writing a mail fail. It works only while the
        // node has not yet created its outbox.
        await File.WriteAllTextAsync(Path.Combine(folder, "outbox"), "in the way");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await n.Post("/users/recover", new { email = other })).Status);
        File.Delete(Path.Combine(folder, "outbox"));
        // The clock has not moved since the failure, so the failed request must not hold back this
        // one.
        await n.Ok(n.Post("/users/recover", new { email = other }));
        Assert.Single(MailsTo(folder, other));
    }

    [SkippableFact]
    public async Task Registration_recovery_and_new_push_channels_are_limited_per_address()
    {
        SkipIfUnavailable();
        // Low limits on a node of its own keep the counts small and leave the shared server's
        // limits alone.
        await using var node = await Fixture.StartAnotherAsync(o =>
        {
            o.RegistrationsPerAddressPerHour = 3;
            o.RecoveriesPerAddressPerHour = 2;
            o.NewPushChannelsPerAddressPerHour = 2;
        }, Path.Combine(Fixture.DataFolder, "limited-node"));
        var here = new Client(node.Url);
        var there = Client.From("127.0.0.20", node.Url);
        // Each call makes a new email, so a refusal comes from the limit and not from a duplicate
        // account.
        object Body(string name) => new { pin = "1234", european_citizen = false, email = NewEmail(name), gender = "male", name };
        for (var i = 0; i < 3; i++)
            await here.Ok(here.Post("/users/email", Body("r" + i)));
        Assert.Equal((HttpStatusCode)429, (await here.Post("/users/email", Body("r3"))).Status);
        Assert.True(here.LastRetryAfter > TimeSpan.Zero);
        // Passes right after the other client was refused, so the count is kept per address.
        await there.Ok(there.Post("/users/email", Body("elsewhere")));

        // No account has these addresses, yet the requests are accepted and counted: two pass and
        // the third gets 429.
        for (var i = 0; i < 2; i++)
            await here.Ok(here.Post("/users/recover", new { email = NewEmail("q" + i) }));
        Assert.Equal((HttpStatusCode)429, (await here.Post("/users/recover", new { email = NewEmail("q") })).Status);

        // New channels are counted; a device that comes back with its token is not.
        await using var first = await PushListener.ConnectAsync(node.Url);
        // Closed at once, yet it still counts as the second new channel: closing one does not give
        // its place back.
        await using (await PushListener.ConnectAsync(node.Url))
        {
        }
        // Returns once the headers are in; waiting for the body could hang if the channel were
        // opened after all.
        using (var third = await Client.Shared.GetAsync(node.Url + "/push/channel", HttpCompletionOption.ResponseHeadersRead))
            Assert.Equal((HttpStatusCode)429, third.StatusCode);
        // Three connections exceed the limit of two, but they present the first channel's token
        // and so must all pass.
        for (var i = 0; i < 3; i++)
            await using (await PushListener.ConnectAsync(node.Url, first.Token))
            {
            }
    }
}

public sealed class SqliteTakeoverTests(SqliteFixture f) : TakeoverTests(f), IClassFixture<SqliteFixture>;

public sealed class PostgresTakeoverTests(PostgresFixture f) : TakeoverTests(f), IClassFixture<PostgresFixture>;
