using System.Net;

namespace Duovel.Server.Tests;

/// <summary>The PIN lock-outs under real concurrent requests and from several addresses.</summary>
public abstract class LockoutTests(ServerFixture fixture) : ApiTestBase(fixture)
{
    private static object Wrong(string email) => new { pin = "0000", european_citizen = false, email };

    private static async Task<Dictionary<HttpStatusCode, int>> BurstAsync(int n, Func<int, Task<HttpStatusCode>> send)
    {
        using var start = new SemaphoreSlim(0);
        var tasks = Enumerable.Range(0, n).Select(async i =>
        {
            await start.WaitAsync();
            return await send(i);
        }).ToList();
        start.Release(n);
        return (await Task.WhenAll(tasks)).GroupBy(s => s).ToDictionary(g => g.Key, g => g.Count());
    }

    [SkippableFact]
    public async Task A_burst_of_simultaneous_wrong_pins_checks_no_more_than_the_limits()
    {
        SkipIfUnavailable();
        // A slower hash widens the window between the check and the count, where a burst used to slip through.
        await using var server = await Fixture.StartAnotherAsync(o => { o.PinHashIterations = 20_000; o.MaxFailedPinsPerAddress = 25; },
            Path.Combine(Fixture.DataFolder, "burst-node"));
        var owner = new Client(server.Url);
        var email = NewEmail("Burst");
        await owner.Ok(owner.Post("/users/email", new { pin = "4321", european_citizen = false, email, gender = "male", name = "Burst" }));

        var anon = new Client(server.Url);
        var perAccount = await BurstAsync(200, async _ => (await anon.Post("/users/email/login", Wrong(email))).Status);
        Assert.Equal(5, perAccount.GetValueOrDefault(HttpStatusCode.Unauthorized));
        Assert.Equal(195, perAccount.GetValueOrDefault((HttpStatusCode)429));

        // The address has 5 wrong PINs left of its 25: a burst over many names gets 20 more checks.
        var perAddress = await BurstAsync(200, async i => (await anon.Post("/users/email/login", Wrong(NewEmail("n" + i)))).Status);
        Assert.Equal(20, perAddress.GetValueOrDefault(HttpStatusCode.Unauthorized));
        Assert.Equal(180, perAddress.GetValueOrDefault((HttpStatusCode)429));
    }

    [SkippableFact]
    public async Task Unknown_accounts_answer_exactly_as_known_ones()
    {
        SkipIfUnavailable();
        var known = NewEmail("Known");
        var c = await RegisterAsync("Known", known);
        var anon = Fixture.NewClient();
        async Task<List<string>> SixAsync(object body)
        {
            var answers = new List<string>();
            for (var i = 0; i < 6; i++)
            {
                var (status, problem) = await anon.Post("/users/email/login", body);
                answers.Add($"{(int)status} {problem?["detail"]} {anon.LastRetryAfter}");
            }
            return answers;
        }
        var byEmail = await SixAsync(Wrong(known));
        Assert.Equal(["401", "401", "401", "401", "401", "429"], byEmail.Select(a => a[..3]));
        Assert.Equal(byEmail, await SixAsync(Wrong(NewEmail("Ghost"))));
        Assert.Equal(await SixAsync(new { pin = "0000", id = c.Id.Replace('a', 'b').Replace('0', '1') + "x" }),
            (await SixAsync(new { pin = "0000", id = (await RegisterAsync("Known2")).Id })));
    }

    [SkippableFact]
    public async Task A_stranger_locks_only_their_own_address_and_slows_the_account_with_growing_delays()
    {
        SkipIfUnavailable();
        var email = NewEmail("Owner");
        await RegisterAsync("Owner", email, pin: "2580");
        object Right() => new { pin = "2580", european_citizen = false, email };

        var stranger = Client.From("127.0.0.2", Fixture.Url);
        for (var i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await stranger.Post("/users/email/login", Wrong(email))).Status);
        Assert.Equal((HttpStatusCode)429, (await stranger.Post("/users/email/login", Right())).Status);
        // The owner's own device is not locked out.
        var owner = Fixture.NewClient();
        await owner.Ok(owner.Post("/users/email/login", Right()));

        // Strangers from many addresses: past 10 wrong PINs in a row the account as a whole waits,
        // each time a little longer, but never the hour of a pair lock.
        var waits = new List<TimeSpan>();
        for (var n = 3; n <= 8; n++)
        {
            var from = Client.From($"127.0.0.{n}", Fixture.Url);
            for (var i = 0; i < 5; i++)
            {
                var (status, _) = await from.Post("/users/email/login", Wrong(email));
                if (status == (HttpStatusCode)429)
                {
                    waits.Add(from.LastRetryAfter!.Value);
                    Fixture.Clock.Advance(from.LastRetryAfter!.Value);
                }
            }
        }
        Assert.True(waits.Count >= 10, string.Join(", ", waits));
        Assert.Equal(waits.Order(), waits);
        Assert.True(waits[^1] > waits[0]);
        Assert.True(waits.Max() <= TimeSpan.FromMinutes(15));
        // A new device of the owner waits the account's current delay; the owner's device that
        // logged in before is not held up, and its log-in ends the slowing.
        var newDevice = Client.From("127.0.0.10", Fixture.Url);
        Assert.Equal((HttpStatusCode)429, (await newDevice.Post("/users/email/login", Right())).Status);
        Assert.True(newDevice.LastRetryAfter <= TimeSpan.FromMinutes(15));
        await owner.Ok(owner.Post("/users/email/login", Right()));
        await newDevice.Ok(newDevice.Post("/users/email/login", Right()));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Client.From("127.0.0.9", Fixture.Url).Post("/users/email/login", Wrong(email))).Status);
    }
}

public sealed class SqliteLockoutTests(SqliteFixture f) : LockoutTests(f), IClassFixture<SqliteFixture>;

public sealed class PostgresLockoutTests(PostgresFixture f) : LockoutTests(f), IClassFixture<PostgresFixture>;
