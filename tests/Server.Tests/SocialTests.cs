using System.Net;

namespace Duovel.Server.Tests;

public abstract class SocialTests(ServerFixture fixture) : ApiTestBase(fixture)
{
    [SkippableFact]
    public async Task Facebook_exchange_creates_the_account_then_pin_log_ins_work()
    {
        // Has to come before NewClient: when the fixture sets a SkipReason it starts no server,
        // and there is no URL to connect to.
        SkipIfUnavailable();
        var anon = Fixture.NewClient();
        var subject = "fb-" + Guid.NewGuid().ToString("N");
        var fbToken = S(await anon.Ok(anon.Post("/standin/facebook/login", new { social_id = subject, name = "Frida", email = NewEmail("frida") })), "facebook_access_token");

        // The exchange needs no PIN and answers an incomplete profile (gender unknown).
        var first = await anon.Ok(anon.Post("/users/facebook/v2", new { facebook_access_token = fbToken, pin = (string?)null }));
        var user = first["user"]!;
        Assert.Equal("Frida", S(user, "name"));
        Assert.Equal("unknown", S(user, "gender"));
        var app = Fixture.NewClient();
        // The session goes to a second client, so anon stays without one and its sign-ins are
        // judged by what they post.
        app.Token = S(first, "access_token");
        var id = S(user, "id");
        // Before a PIN is set, no PIN logs in.
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.Post("/users/facebook/v2", new { facebook_access_token = fbToken, pin = "1234" })).Status);
        // From here on the account has a PIN, and the exchange that went through with a null PIN
        // above now needs 5555.
        await app.Ok(app.Patch($"/users/{id}", new { pin = "5555", gender = "female", social_id = subject }));

        // The same identity signs in to the same account.
        var again = await anon.Ok(anon.Post("/users/facebook/v2", new { facebook_access_token = fbToken, pin = "5555" }));
        Assert.Equal(id, S(again["user"], "id"));
        // The two refusals differ: a good token with a wrong PIN gives 401, while an altered or
        // empty token gives 403, even with the right PIN.
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.Post("/users/facebook/v2", new { facebook_access_token = fbToken, pin = "0000" })).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await anon.Post("/users/facebook/v2", new { facebook_access_token = fbToken + "x", pin = "5555" })).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await anon.Post("/users/facebook/v2", new { facebook_access_token = "", pin = (string?)null })).Status);
    }

    [SkippableFact]
    public async Task A_first_exchange_sent_twice_at_once_makes_one_account()
    {
        SkipIfUnavailable();
        var anon = Fixture.NewClient();
        var fbToken = S(await anon.Ok(anon.Post("/standin/facebook/login", new { social_id = "fb-" + Guid.NewGuid().ToString("N"), name = "Twin", email = "" })), "facebook_access_token");
        // WhenAll runs through the lazy Select first, so all four requests are started before any
        // is awaited, and they compete to create the same account.
        var both = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => anon.Post("/users/facebook/v2", new { facebook_access_token = fbToken })));
        // The requests that lose the race must succeed too, with the winner's account: four times
        // 200, but one distinct id.
        Assert.All(both, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        Assert.Single(both.Select(r => S(r.Body!["user"], "id")).Distinct());
    }

    [SkippableFact]
    public async Task Once_the_account_has_a_pin_no_social_sign_in_goes_without_it_also_while_locked()
    {
        SkipIfUnavailable();
        var anon = Fixture.NewClient();
        var fbToken = S(await anon.Ok(anon.Post("/standin/facebook/login", new { social_id = "fb-" + Guid.NewGuid().ToString("N"), name = "Gry", email = "" })), "facebook_access_token");
        var first = await anon.Ok(anon.Post("/users/facebook/v2", new { facebook_access_token = fbToken }));
        var app = Fixture.NewClient();
        app.Token = S(first, "access_token");
        await app.Ok(app.Patch($"/users/{S(first["user"], "id")}", new { pin = "7777", gender = "female" }));

        // Without the key, with null and with an empty PIN: refused, and no session is handed out.
        foreach (var body in new object[] { new { facebook_access_token = fbToken }, new { facebook_access_token = fbToken, pin = (string?)null }, new { facebook_access_token = fbToken, pin = "" } })
        {
            var (status, answer) = await anon.Post("/users/facebook/v2", body);
            Assert.Equal(HttpStatusCode.Unauthorized, status);
            Assert.Null(answer?["access_token"]);
        }
        // The answers are ignored, as only the state afterwards matters. The fixture sets
        // MaxFailedPinsPerAddress to 10,000, far more than is tried here, so the 429 below has to
        // come from a tighter limit.
        for (var i = 0; i < 5; i++)
            await anon.Post("/users/facebook/v2", new { facebook_access_token = fbToken, pin = "0000" });
        Assert.Equal((HttpStatusCode)429, (await anon.Post("/users/facebook/v2", new { facebook_access_token = fbToken })).Status);
        // Even the right PIN gets 429, so a locked account does not reveal whether a guess was
        // correct.
        Assert.Equal((HttpStatusCode)429, (await anon.Post("/users/facebook/v2", new { facebook_access_token = fbToken, pin = "7777" })).Status);

        // An Apple account with a PIN: the code exchange wants it too, and hands the refresh token on for the PIN log-in.
        var subject = "apple-" + Guid.NewGuid().ToString("N");
        // A code can be exchanged once only, so each attempt fetches a new one for the same
        // subject and thereby reaches the same account.
        async Task<string> CodeAsync() => S(await anon.Ok(anon.Post("/standin/apple/authorize", new { social_id = subject, name = "Ida", email = "" })), "authorization_code");
        var exchanged = await anon.Ok(anon.Post("/users/appleid/authorize", new { authorization_code = await CodeAsync() }));
        app.Token = S(exchanged, "access_token");
        await app.Ok(app.Patch($"/users/{S(exchanged["user"], "id")}", new { pin = "3333", gender = "female" }));
        // The code is good but the PIN is missing. The 401 body carries no session, yet it does
        // carry the refresh token, so the app can go on with the PIN alone.
        var (refused, problem) = await anon.Post("/users/appleid/authorize", new { authorization_code = await CodeAsync() });
        Assert.Equal(HttpStatusCode.Unauthorized, refused);
        Assert.Null(problem!["access_token"]);
        var refresh = S(problem, "refresh_token");
        await anon.Ok(anon.Post("/users/appleid/authorize", new { authorization_code = await CodeAsync(), pin = "3333" }));
        // Uses the refresh token taken from the refusal, which proves that it is a working one.
        await anon.Ok(anon.Post("/users/appleid/refresh", new { refresh_token = refresh, pin = "3333" }));
    }

    [SkippableFact]
    public async Task Apple_refresh_token_from_the_first_exchange_keeps_working()
    {
        SkipIfUnavailable();
        var anon = Fixture.NewClient();
        // Name and email are left empty, so the account starts without a name until the PATCH
        // below sets "Ada".
        var code = S(await anon.Ok(anon.Post("/standin/apple/authorize", new { social_id = "apple-" + Guid.NewGuid().ToString("N"), name = "", email = "" })), "authorization_code");
        var exchanged = await anon.Ok(anon.Post("/users/appleid/authorize", new { authorization_code = code }));
        var refresh = S(exchanged, "refresh_token");
        // A code is spent by its exchange, as Apple's are: the refresh token is what goes on.
        Assert.Equal(HttpStatusCode.Forbidden, (await anon.Post("/users/appleid/authorize", new { authorization_code = code })).Status);
        Assert.Equal("", S(exchanged["user"], "name")); // the app asks for the name in its form
        var app = Fixture.NewClient();
        app.Token = S(exchanged, "access_token");
        await app.Ok(app.Patch($"/users/{S(exchanged["user"], "id")}", new { pin = "2222", name = "Ada", gender = "female" }));

        // Each round moves the clock 120 days, 360 in all, and presents the same refresh token
        // again, so neither time nor repeated use may end it. The clock belongs to the fixture and
        // is not set back, so tests of this class that run later see the advanced time.
        for (var day = 0; day < 3; day++)
        {
            Fixture.Clock.Advance(TimeSpan.FromDays(120));
            var login = await anon.Ok(anon.Post("/users/appleid/refresh", new { refresh_token = refresh, pin = "2222" }));
            Assert.Equal("Ada", S(login["user"], "name"));
        }
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.Post("/users/appleid/refresh", new { refresh_token = refresh, pin = "1111" })).Status);
        // A null PIN is treated like a wrong one, with 401.
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.Post("/users/appleid/refresh", new { refresh_token = refresh, pin = (string?)null })).Status);
        // An authorization code is not accepted in place of a refresh token, even with the right
        // PIN: 403, as for an unknown token.
        Assert.Equal(HttpStatusCode.Forbidden, (await anon.Post("/users/appleid/refresh", new { refresh_token = code, pin = "2222" })).Status);
        // An authorization code is short-lived.
        Assert.Equal(HttpStatusCode.Forbidden, (await anon.Post("/users/appleid/authorize", new { authorization_code = code })).Status);
    }

    [SkippableFact]
    public async Task Without_the_stand_in_no_provider_token_is_accepted()
    {
        SkipIfUnavailable();
        var anon = Fixture.NewClient();
        var token = S(await anon.Ok(anon.Post("/standin/facebook/login", new { social_id = "x1", name = "X", email = "" })), "facebook_access_token");
        // Same key as the first node, so only the switch differs.
        var key = File.ReadAllText(Path.Combine(Fixture.DataFolder, "keys", "upload-signing.key"));
        // The second node keeps its data in a subfolder of the fixture's folder, which is deleted
        // with it. It is disposed at the end of the test, before that happens.
        await using var off = await Fixture.StartAnotherAsync(o => { o.SocialSignIn = "Off"; o.SigningKey = key; }, Path.Combine(Fixture.DataFolder, "social-off"));
        var client = new Client(off.Url);
        Assert.Equal(HttpStatusCode.Forbidden, (await client.Post("/users/facebook/v2", new { facebook_access_token = token, pin = (string?)null })).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await client.Post("/standin/facebook/login", new { social_id = "x2" })).Status);
    }
}

/// <summary>
/// The class fixture gives these tests one SQLite-backed server, started before the first test and
/// disposed after the last.
/// </summary>
public sealed class SqliteSocialTests(SqliteFixture f) : SocialTests(f), IClassFixture<SqliteFixture>;

/// <summary>
/// Runs the same tests on PostgreSQL, in a database created for this class; they are skipped when
/// no server is configured or reachable.
/// </summary>
public sealed class PostgresSocialTests(PostgresFixture f) : SocialTests(f), IClassFixture<PostgresFixture>;
