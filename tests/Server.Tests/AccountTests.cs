/*
 * Checks the account endpoints over HTTP: registration, log-in by e-mail or id, locks after wrong
 * PINs, profile changes, who may read a profile, and PIN recovery by mail. The tests sit in an
 * abstract class that two sealed classes run, one for each database. Lock times are passed by
 * advancing Fixture.Clock instead of waiting. Accounts, clock and mail folder belong to a fixture
 * shared by the tests of a class, so each test makes fresh addresses and must not assume a
 * particular time or an empty folder.
 */
using System.Net;

namespace Duovel.Server.Tests;

public abstract class AccountTests(ServerFixture fixture) : ApiTestBase(fixture)
{
    [SkippableFact]
    public async Task Register_then_log_in_by_email_and_by_id_with_fresh_tokens()
    {
        SkipIfUnavailable();
        var email = NewEmail("Clara");
        // Registers the address in upper case, then logs in with the form NewEmail gave. The
        // profile is expected to show that second form, so letter case must neither block a log-in
        // nor be kept as typed.
        var c = await RegisterAsync("Clara", email.ToUpperInvariant());
        // Four pairs of upper-case hex digits joined by dashes, for example 3F-A0-07-C1.
        Assert.Matches("^[0-9A-F]{2}-[0-9A-F]{2}-[0-9A-F]{2}-[0-9A-F]{2}$", c.SecretId);

        var anon = Fixture.NewClient();
        var byEmail = await anon.Ok(anon.Post("/users/email/login", new { pin = "1234", european_citizen = false, email }));
        var byId = await anon.Ok(anon.Post("/users/email/login", new { pin = "1234", european_citizen = false, id = c.Id }));
        Assert.Equal(c.Id, S(byEmail["user"], "id"));
        Assert.Equal(c.Id, S(byId["user"], "id"));
        // Each log-in issues its own token, and a later one does not replace an earlier one.
        Assert.NotEqual(S(byEmail, "access_token"), S(byId, "access_token"));
        Assert.True(S(byEmail, "access_token").Length >= 22);
        // The log-in bodies carry european_citizen false; the account keeps its true, and no PIN travels back.
        Assert.True(B(byId["user"], "european_citizen"));
        Assert.Null(byId["user"]!["pin"]);
        Assert.Equal(email, S(byId["user"], "email"));

        // Both header forms work; without a token the answer is 401.
        anon.Token = S(byId, "access_token");
        await anon.Ok(anon.Get($"/users/{c.Id}"));
        // Built by hand instead of through Client, so that the header is exactly "Bearer", a space
        // and the token.
        using var standard = new HttpRequestMessage(HttpMethod.Get, $"{Fixture.Url}/users/{c.Id}");
        standard.Headers.TryAddWithoutValidation("Authorization", "Bearer " + anon.Token);
        Assert.Equal(HttpStatusCode.OK, (await Client.Shared.SendAsync(standard)).StatusCode);
        var none = Fixture.NewClient();
        Assert.Equal(HttpStatusCode.Unauthorized, (await none.Get($"/users/{c.Id}")).Status);
        none.Token = "not-a-token";
        Assert.Equal(HttpStatusCode.Unauthorized, (await none.Get("/games")).Status);
    }

    [SkippableFact]
    public async Task Registration_without_email_logs_in_by_id_and_duplicate_email_is_refused()
    {
        SkipIfUnavailable();
        var c = await RegisterAsync("Dana", email: "");
        var anon = Fixture.NewClient();
        await anon.Ok(anon.Post("/users/email/login", new { pin = "1234", european_citizen = false, id = c.Id }));
        var email = NewEmail("Eve");
        await RegisterAsync("Eve", email);
        // The PIN and the name differ from the first registration, so the 409 can only come from
        // the repeated address.
        var again = await anon.Post("/users/email", new { pin = "1111", european_citizen = false, email, gender = "female", name = "Eve 2" });
        Assert.Equal(HttpStatusCode.Conflict, again.Status);
    }

    [SkippableFact]
    public async Task Wrong_pins_answer_401_then_429_with_growing_locks_and_a_correct_pin_resets()
    {
        SkipIfUnavailable();
        var email = NewEmail("Finn");
        await RegisterAsync("Finn", email, pin: "4321");
        var anon = Fixture.NewClient();
        object Wrong() => new { pin = "0000", european_citizen = false, email };
        object Right() => new { pin = "4321", european_citizen = false, email };

        for (var i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await anon.Post("/users/email/login", Wrong())).Status);
        // Locked: even the right PIN waits.
        Assert.Equal((HttpStatusCode)429, (await anon.Post("/users/email/login", Right())).Status);
        // The lock after the fifth failure is over within 61 seconds: the next wrong PIN gets 401,
        // which means it was examined, and not 429.
        Fixture.Clock.Advance(TimeSpan.FromSeconds(61));
        // One more failure locks again, for twice as long.
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.Post("/users/email/login", Wrong())).Status);
        Fixture.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal((HttpStatusCode)429, (await anon.Post("/users/email/login", Right())).Status);
        // The second lock is twice as long. After 61 seconds the right PIN still got 429; 60 more
        // make 121, just past two minutes, and it is accepted.
        Fixture.Clock.Advance(TimeSpan.FromSeconds(60));
        await anon.Ok(anon.Post("/users/email/login", Right()));
        // The count starts again from zero.
        for (var i = 0; i < 4; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await anon.Post("/users/email/login", Wrong())).Status);
        // Four failures stay one below the five that lock. Had the earlier ones still counted, the
        // first of these four would have locked the account and the second would have got 429.
        await anon.Ok(anon.Post("/users/email/login", Right()));

        // Unknown accounts and malformed PINs are 401 as well.
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.Post("/users/email/login", new { pin = "1234", email = NewEmail("Nobody") })).Status);
        // At log-in a malformed PIN looks like a wrong one. In a profile change the same kind of
        // mistake is answered with 400.
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.Post("/users/email/login", new { pin = "12", email })).Status);
    }

    [SkippableFact]
    public async Task One_address_that_keeps_failing_is_throttled_across_accounts()
    {
        SkipIfUnavailable();
        // A second server with a limit of 3 and its own data folder, so the low limit does not
        // affect tests on the shared server.
        await using var server = await Fixture.StartAnotherAsync(o => o.MaxFailedPinsPerAddress = 3,
            Path.Combine(Fixture.DataFolder, "throttle-node"));
        var anon = new Client(server.Url);
        // Every attempt names a different, unknown account, so no single account collects
        // failures. Only a count kept by the caller's address can explain the 429 on the fourth.
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await anon.Post("/users/email/login", new { pin = "1234", email = NewEmail("x" + i) })).Status);
        Assert.Equal((HttpStatusCode)429, (await anon.Post("/users/email/login", new { pin = "1234", email = NewEmail("y") })).Status);
        // After 16 minutes the throttle has lapsed: an unknown account gets 401 again. The clock
        // is the fixture's, so the jump also remains for tests that run later in the class.
        Fixture.Clock.Advance(TimeSpan.FromMinutes(16));
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.Post("/users/email/login", new { pin = "1234", email = NewEmail("z") })).Status);
    }

    [SkippableFact]
    public async Task Patch_with_nulls_changes_only_the_given_fields()
    {
        SkipIfUnavailable();
        var c = await RegisterAsync("Gina");
        // Taken before the change, to compare the fields that were sent as null or not sent at
        // all.
        var before = await c.Ok(c.Get($"/users/{c.Id}"));
        // The settings save: pin and social_id null, the rest set.
        var after = await c.Ok(c.Patch($"/users/{c.Id}", new
        {
            pin = (string?)null, european_citizen = false, social_id = (string?)null, email = (string?)null, gender = "unknown",
            name = "Gina Maria", email_consent = true,
        }));
        Assert.Equal("Gina Maria", S(after, "name"));
        Assert.Equal("unknown", S(after, "gender"));
        Assert.Equal(S(before, "email"), S(after, "email"));
        // False is a given value, unlike null, so it does replace the true from registration.
        Assert.False(B(after, "european_citizen"));
        Assert.True(B(after, "email_consent"));
        Assert.Equal(S(before, "secret_id"), S(after, "secret_id"));

        // Only a given PIN changes the PIN; an empty e-mail means no e-mail. A new PIN ends the
        // account's other sessions, not the one that set it.
        var anon = Fixture.NewClient();
        var other = Fixture.NewClient();
        other.Token = S(await anon.Ok(anon.Post("/users/email/login", new { pin = "1234", id = c.Id })), "access_token");
        // Sends the PIN the account already has. That is not a change, so the other session must
        // survive it, as the next line checks.
        await c.Ok(c.Patch($"/users/{c.Id}", new { pin = "1234" }));
        await other.Ok(other.Get($"/users/{c.Id}"));
        await c.Ok(c.Patch($"/users/{c.Id}", new { pin = "9876", email = "" }));
        // The session that set the new PIN goes on working, while the one opened by the separate
        // log-in gets 401.
        await c.Ok(c.Get($"/users/{c.Id}"));
        Assert.Equal(HttpStatusCode.Unauthorized, (await other.Get($"/users/{c.Id}")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.Post("/users/email/login", new { pin = "1234", id = c.Id })).Status);
        var relog = await anon.Ok(anon.Post("/users/email/login", new { pin = "9876", id = c.Id }));
        Assert.Equal("", S(relog["user"], "email"));

        // Each body has just one bad field, so each 400 points to the check for that field: a
        // letter in the PIN, an unknown gender, an empty name, a name of 101 characters, an
        // address without an @.
        var bad = new object[]
        {
            new { pin = "12a4" }, new { gender = "robot" }, new { name = "" }, new { name = new string('x', 101) }, new { email = "not-an-email" },
        };
        foreach (var body in bad)
            Assert.Equal(HttpStatusCode.BadRequest, (await c.Patch($"/users/{c.Id}", body)).Status);
    }

    [SkippableFact]
    public async Task Profiles_are_visible_to_self_partner_and_requester_only()
    {
        SkipIfUnavailable();
        var (a, b) = await CoupleAsync();
        var stranger = await RegisterAsync("Stranger");
        var requester = await RegisterAsync("Rita");

        var partner = await a.Ok(a.Get($"/users/{b.Id}"));
        Assert.Equal("Ben", S(partner, "name"));
        Assert.Null(partner["email"]); // a partner does not see the e-mail
        // A stranger's profile gets the same 404 as an id that does not exist, so the answer does
        // not reveal whether the account is there.
        Assert.Equal(HttpStatusCode.NotFound, (await a.Get($"/users/{stranger.Id}")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await stranger.Get($"/users/{a.Id}")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await stranger.Patch($"/users/{a.Id}", new { name = "Hacked" })).Status);
        // Being partners gives the right to read, not to write: the same profile was readable
        // above.
        Assert.Equal(HttpStatusCode.NotFound, (await a.Patch($"/users/{b.Id}", new { name = "Hacked" })).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await a.Get("/users/does-not-exist")).Status);

        // A pending request lets the asked user read the requester's name, not the other way round.
        await requester.Ok(requester.Post("/connections", new { secret_id = stranger.SecretId }));
        Assert.Equal("Rita", S(await stranger.Ok(stranger.Get($"/users/{requester.Id}")), "name"));
        // The requester knows the other's secret id but learns nothing more until the request is
        // accepted.
        Assert.Equal(HttpStatusCode.NotFound, (await requester.Get($"/users/{stranger.Id}")).Status);

        // The overview names the partner and nobody else.
        var overview = await a.Ok(a.Get($"/users/{b.Id}/overview"));
        Assert.Equal(0, I(overview, "coupons_sent_self"));
        Assert.Equal(HttpStatusCode.NotFound, (await a.Get($"/users/{stranger.Id}/overview")).Status);
    }

    [SkippableFact]
    public async Task Recovery_mails_a_one_time_link_and_says_nothing_about_unknown_addresses()
    {
        SkipIfUnavailable();
        var email = NewEmail("Hanna");
        var c = await RegisterAsync("Hanna", email);
        // The session is in use (and so known to the token cache) before the PIN changes by mail.
        await c.Ok(c.Get($"/users/{c.Id}"));
        var anon = Fixture.NewClient();
        // The server writes its mails as files into this folder. Other tests may have left some,
        // or the folder may not exist yet, so the count is taken first.
        var outbox = Path.Combine(Fixture.DataFolder, "outbox");
        var before = Directory.Exists(outbox) ? Directory.GetFiles(outbox).Length : 0;

        var unknown = await anon.Post("/users/recover", new { email = NewEmail("ghost") });
        var known = await anon.Post("/users/recover", new { email });
        Assert.Equal(HttpStatusCode.OK, unknown.Status);
        Assert.Equal(HttpStatusCode.OK, known.Status);
        // Equal status and equal body: a caller cannot tell from the answer whether an address has
        // an account.
        Assert.Equal(unknown.Body!.ToJsonString(), known.Body!.ToJsonString());
        var files = Directory.GetFiles(outbox).Where(f => File.ReadAllText(f).Contains(email)).ToList();
        Assert.Single(files);
        // One file more in total, and that one names the known address, so the unknown address
        // produced no mail.
        Assert.Equal(before + 1, Directory.GetFiles(outbox).Length);

        var mail = File.ReadAllText(files[0]);
        // The link stands on a line of its own. Trim removes a carriage return that splitting at
        // the line feed would leave at its end.
        var link = mail.Split('\n').Select(l => l.Trim()).First(l => l.Contains("/recover/"));
        // Opening the link does not use it up; the POST that follows still has to work.
        Assert.Equal(HttpStatusCode.OK, (await Client.GetRawAsync(link)).Item1);
        using var form = new FormUrlEncodedContent([new("pin", "2468")]);
        // Sent without an access token: holding the link is enough to set the PIN.
        Assert.Equal(HttpStatusCode.OK, (await Client.Shared.PostAsync(link, form)).StatusCode);
        await anon.Ok(anon.Post("/users/email/login", new { pin = "2468", id = c.Id }));
        Assert.Equal(HttpStatusCode.Unauthorized, (await c.Get($"/users/{c.Id}")).Status); // the old session ended
        using var again = new FormUrlEncodedContent([new("pin", "1357")]);
        // The first POST used up the link, so a second gets 404 and 2468 stays the PIN.
        Assert.Equal(HttpStatusCode.NotFound, (await Client.Shared.PostAsync(link, again)).StatusCode);
    }
}

internal static class ClientTestExtensions
{
    /// <summary>
    /// Logs in on a fresh client, using only the id of the given one, whose token stays as it is.
    /// It works for accounts whose PIN is 1234. Nothing is asserted here, so a refused log-in comes
    /// back as its status for the caller to check.
    /// </summary>
    public static Task<(HttpStatusCode Status, System.Text.Json.Nodes.JsonNode? Body)> Fixture_Login(this Client c, ServerFixture f) =>
        f.NewClient().Post("/users/email/login", new { pin = "1234", id = c.Id });
}

/// <summary>
/// One SqliteFixture serves all the inherited tests, which xUnit runs one after another within a
/// class; the clock jumps therefore do not cut across each other.
/// </summary>
public sealed class SqliteAccountTests(SqliteFixture f) : AccountTests(f), IClassFixture<SqliteFixture>;

/// <summary>
/// Has a fixture of its own, so accounts and clock are separate from the SQLite run.
/// </summary>
public sealed class PostgresAccountTests(PostgresFixture f) : AccountTests(f), IClassFixture<PostgresFixture>;
