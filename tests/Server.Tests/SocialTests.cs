using System.Net;

namespace Duovel.Server.Tests;

public abstract class SocialTests(ServerFixture fixture) : ApiTestBase(fixture)
{
    [SkippableFact]
    public async Task Facebook_exchange_creates_the_account_then_pin_log_ins_work()
    {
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
        app.Token = S(first, "access_token");
        var id = S(user, "id");
        // Before a PIN is set, no PIN logs in.
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.Post("/users/facebook/v2", new { facebook_access_token = fbToken, pin = "1234" })).Status);
        await app.Ok(app.Patch($"/users/{id}", new { pin = "5555", gender = "female", social_id = subject }));

        // The same identity signs in to the same account.
        var again = await anon.Ok(anon.Post("/users/facebook/v2", new { facebook_access_token = fbToken, pin = "5555" }));
        Assert.Equal(id, S(again["user"], "id"));
        Assert.Equal(id, S((await anon.Ok(anon.Post("/users/facebook/v2", new { facebook_access_token = fbToken, pin = (string?)null })))["user"], "id"));
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.Post("/users/facebook/v2", new { facebook_access_token = fbToken, pin = "0000" })).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await anon.Post("/users/facebook/v2", new { facebook_access_token = fbToken + "x", pin = "5555" })).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await anon.Post("/users/facebook/v2", new { facebook_access_token = "", pin = (string?)null })).Status);
    }

    [SkippableFact]
    public async Task Apple_refresh_token_from_the_first_exchange_keeps_working()
    {
        SkipIfUnavailable();
        var anon = Fixture.NewClient();
        var code = S(await anon.Ok(anon.Post("/standin/apple/authorize", new { social_id = "apple-" + Guid.NewGuid().ToString("N"), name = "", email = "" })), "authorization_code");
        var exchanged = await anon.Ok(anon.Post("/users/appleid/authorize", new { authorization_code = code }));
        var refresh = S(exchanged, "refresh_token");
        Assert.Equal("", S(exchanged["user"], "name")); // the app asks for the name in its form
        var app = Fixture.NewClient();
        app.Token = S(exchanged, "access_token");
        await app.Ok(app.Patch($"/users/{S(exchanged["user"], "id")}", new { pin = "2222", name = "Ada", gender = "female" }));

        for (var day = 0; day < 3; day++)
        {
            Fixture.Clock.Advance(TimeSpan.FromDays(120));
            var login = await anon.Ok(anon.Post("/users/appleid/refresh", new { refresh_token = refresh, pin = "2222" }));
            Assert.Equal("Ada", S(login["user"], "name"));
        }
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.Post("/users/appleid/refresh", new { refresh_token = refresh, pin = "1111" })).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.Post("/users/appleid/refresh", new { refresh_token = refresh, pin = (string?)null })).Status);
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
        await using var off = await Fixture.StartAnotherAsync(o => { o.SocialSignIn = "Off"; o.SigningKey = key; }, Path.Combine(Fixture.DataFolder, "social-off"));
        var client = new Client(off.Url);
        Assert.Equal(HttpStatusCode.Forbidden, (await client.Post("/users/facebook/v2", new { facebook_access_token = token, pin = (string?)null })).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await client.Post("/standin/facebook/login", new { social_id = "x2" })).Status);
    }
}

public sealed class SqliteSocialTests(SqliteFixture f) : SocialTests(f), IClassFixture<SqliteFixture>;

public sealed class PostgresSocialTests(PostgresFixture f) : SocialTests(f), IClassFixture<PostgresFixture>;
