/*
 * Tests push delivery end to end: one client acts over HTTP and a PushListener stands in for the
 * other person's device. The shared tests live in an abstract class that runs once per database,
 * and the two sealed classes add what concerns only theirs. Time limits are tested by advancing
 * the fixture's clock and then calling the background services' methods directly, so no test waits
 * for a schedule. Because that clock only moves forward within a test, the order of the steps
 * matters.
 */
using System.Net;
using Duovel.Server.Services;
using Microsoft.Extensions.DependencyInjection;

namespace Duovel.Server.Tests;

public abstract class PushTests(ServerFixture fixture) : ApiTestBase(fixture)
{
    /// <summary>
    /// The channel has to be opened first, since its first event supplies the token that is then
    /// registered to the account of c.
    /// </summary>
    private static async Task<PushListener> DeviceAsync(Client c, string? token = null)
    {
        var device = await PushListener.ConnectAsync(c.BaseUrl, token);
        await c.Ok(c.Post("/notifications/register", new { registration_token = device.Token }));
        return device;
    }

    /// <summary>
    /// Counts the messages held for one device straight from the database. Devices are looked up by
    /// the hash of their token, so the plain token is hashed before the query, and a new scope
    /// gives each call its own context.
    /// </summary>
    private async Task<int> StoredAsync(string deviceToken)
    {
        using var scope = Fixture.Server.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<Duovel.Server.Data.DuovelDb>();
        var hash = Secrets.Sha256(deviceToken);
        return await Microsoft.EntityFrameworkCore.EntityFrameworkQueryableExtensions.CountAsync(
            db.PushMessages.Where(m => db.PushDevices.Any(d => d.Id == m.DeviceId && d.TokenHash == hash)));
    }

    [SkippableFact]
    public async Task Nudges_reach_the_partner_and_offline_messages_are_bounded_by_count_and_age()
    {
        SkipIfUnavailable();
        var (a, b) = await CoupleAsync();
        var game = S(await a.Ok(a.Post("/games", new { user_id = b.Id, pack_id = "romance" })), "id");
        var device = await DeviceAsync(b);
        await a.Ok(a.Post("/notifications/nudge", new { user_id = b.Id, game_id = game }));
        var nudge = await device.NextMessageAsync();
        Assert.Equal("nudge", S(nudge, "type"));
        Assert.Equal(game, S(nudge, "game_id"));
        var token = device.Token;
        // The id of the nudge just read; handing it back on reconnecting marks where the device
        // left off.
        var acknowledged = device.LastId;
        await device.DisposeAsync();

        // With the device offline these pile up: 55 is five more than the bound of 50 checked
        // below.
        for (var i = 0; i < 55; i++)
            await a.Ok(a.Post("/notifications/nudge", new { user_id = b.Id, game_id = game }));
        // The trim runs after the requests that pushed: the offline device's pile shrinks to the bound.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The deadline uses real time because the fixture's clock stands still unless advanced.
        while (await StoredAsync(token) > 50 && DateTime.UtcNow < deadline)
            await Task.Delay(20);
        Assert.Equal(50, await StoredAsync(token));
        // Resuming after the acknowledged id keeps the first nudge out of the replay, so exactly
        // the 50 stored ones are expected.
        await using (var back = await PushListener.ConnectAsync(b.BaseUrl, token, acknowledged))
        {
            var ids = new List<long>();
            for (var i = 0; i < 50; i++)
            {
                await back.NextMessageAsync();
                // Parsed as numbers because as text "10" would sort before "9".
                ids.Add(long.Parse(back.LastId!));
            }
            Assert.True(await back.QuietAsync());
            Assert.Equal(ids.Order(), ids);
        }

        // Messages older than a week are dropped.
        await a.Ok(a.Post("/notifications/nudge", new { user_id = b.Id, game_id = game }));
        // Eight days puts the nudge past the week. The reconnect below sends no last id, so
        // silence cannot come from the message having been acknowledged.
        Fixture.Clock.Advance(TimeSpan.FromDays(8));
        await using (var later = await PushListener.ConnectAsync(b.BaseUrl, token))
            Assert.True(await later.QuietAsync());

        // A device that never belonged to an account is forgotten after a month away; b's stays.
        await using (var stray = await PushListener.ConnectAsync(b.BaseUrl))
        {
            var strayToken = stray.Token;
            // Closed by hand so that the device is away while the clock moves; the dispose at the
            // end of the block then does nothing.
            await stray.DisposeAsync();
            Fixture.Clock.Advance(TimeSpan.FromDays(31));
            await Fixture.Server.Services.GetServices<Microsoft.Extensions.Hosting.IHostedService>().OfType<MaintenanceService>().Single()
                .PruneAsync(CancellationToken.None);
            // A forgotten token is not refused: the server hands out a new one, so comparing
            // tokens shows whether the device was still known.
            await using var reconnected = await PushListener.ConnectAsync(b.BaseUrl, strayToken);
            Assert.NotEqual(strayToken, reconnected.Token);
            await using var kept = await PushListener.ConnectAsync(b.BaseUrl, token);
            Assert.Equal(token, kept.Token);
        }

        // Nudging someone who is not the partner, or about a game that is not the couple's.
        var stranger = await RegisterAsync("Sam");
        Assert.Equal(HttpStatusCode.NotFound, (await a.Post("/notifications/nudge", new { user_id = stranger.Id, game_id = game })).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await a.Post("/notifications/nudge", new { user_id = b.Id, game_id = "nope" })).Status);
    }

    [SkippableFact]
    public async Task Unregistered_or_reassigned_devices_stop_getting_the_old_accounts_pushes()
    {
        SkipIfUnavailable();
        var (a, b) = await CoupleAsync();
        await using var device = await DeviceAsync(b);
        await b.Ok(b.Post("/notifications/unregister", new { registration_token = device.Token }));
        // A changed name is pushed to the partner, which makes it a handy trigger: b's device
        // would hear of it if it were still registered.
        await a.Ok(a.Patch($"/users/{a.Id}", new { name = "Anna B" }));
        Assert.True(await device.QuietAsync());

        // Another account signs in on the same device: the device is theirs now.
        await b.Ok(b.Post("/notifications/register", new { registration_token = device.Token }));
        var (c, d) = await CoupleAsync("Cora", "Dan");
        // Registering a token that b holds moves the device to d, without b unregistering first.
        await d.Ok(d.Post("/notifications/register", new { registration_token = device.Token }));
        // Anna's change goes first on purpose. If the device still belonged to b, her event would
        // be the first one read and the check for c's id would fail.
        await a.Ok(a.Patch($"/users/{a.Id}", new { name = "Anna C" }));
        await c.Ok(c.Patch($"/users/{c.Id}", new { name = "Cora D" }));
        var message = await device.NextMessageAsync();
        Assert.Equal("profile_changed", S(message, "type"));
        Assert.Equal(c.Id, S(message, "user_id"));
        Assert.True(await device.QuietAsync());

        Assert.Equal(HttpStatusCode.NotFound, (await a.Post("/notifications/register", new { registration_token = "made-up" })).Status);
        // The device is d's by now, so a gets the same 404 as for a token that does not exist.
        Assert.Equal(HttpStatusCode.NotFound, (await a.Post("/notifications/unregister", new { registration_token = device.Token })).Status);
    }

    [SkippableFact]
    public async Task Devices_no_account_registered_are_dropped_after_a_day_and_released_ones_after_a_month()
    {
        SkipIfUnavailable();
        var a = await RegisterAsync("Ulla");
        string anonymous, released;
        // Connected but never registered to an account, unlike the next device, which is
        // registered and then released.
        await using (var x = await PushListener.ConnectAsync(a.BaseUrl))
            anonymous = x.Token;
        await using (var y = await DeviceAsync(a))
        {
            released = y.Token;
            await a.Ok(a.Post("/notifications/unregister", new { registration_token = released }));
        }
        var maintenance = Fixture.Server.Services.GetServices<Microsoft.Extensions.Hosting.IHostedService>().OfType<MaintenanceService>().Single();
        Fixture.Clock.Advance(TimeSpan.FromHours(23));
        await maintenance.PruneAsync(CancellationToken.None);
        await using (var kept = await PushListener.ConnectAsync(a.BaseUrl, anonymous))
            Assert.Equal(anonymous, kept.Token);
        // 23 + 2 = 25 hours since the first connection, but only 2 since the reconnect above. The
        // token is expected to be gone, so reconnecting does not start the day afresh.
        Fixture.Clock.Advance(TimeSpan.FromHours(2));
        await maintenance.PruneAsync(CancellationToken.None);
        await using (var dropped = await PushListener.ConnectAsync(a.BaseUrl, anonymous))
            Assert.NotEqual(anonymous, dropped.Token);
        // The same prune at 25 hours must spare a device that once had an account.
        await using (var stays = await PushListener.ConnectAsync(a.BaseUrl, released))
            Assert.Equal(released, stays.Token);
    }

    [SkippableFact]
    public async Task A_coming_soon_pack_is_announced_once_to_the_language_topics_when_it_opens()
    {
        SkipIfUnavailable();
        await using var en = await PushListener.ConnectAsync(Fixture.Url);
        // Connected but subscribed to nothing, to show that the announcement goes to the topic and
        // not to every open channel.
        await using var none = await PushListener.ConnectAsync(Fixture.Url);
        var anon = Fixture.NewClient();
        await anon.Ok(anon.Post("/push/subscribe", new { registration_token = en.Token, topic = "en-all" }));
        Assert.Equal(HttpStatusCode.BadRequest, (await anon.Post("/push/subscribe", new { registration_token = en.Token, topic = "bad topic!" })).Status);

        var announcer = Fixture.Server.Services.GetServices<Microsoft.Extensions.Hosting.IHostedService>().OfType<PackActivationService>().Single();
        // Before the opening time this call must send nothing.
        await announcer.AnnounceDueAsync(CancellationToken.None);
        Assert.True(await en.QuietAsync());
        var pack = (await anon.Ok(anon.Get("/games/packs"))).AsArray().Single(p => S(p, "id") == "winter-nights");
        Assert.False(B(pack, "active"));

        // The jump is worked out from the clock's present time, so it lands one minute past the
        // opening wherever earlier tests left the clock. A pack opening in 10 days moves it by 10
        // days and one minute.
        Fixture.Clock.Advance(DateTimeOffset.Parse(S(pack, "active_at")) - Fixture.Clock.GetUtcNow() + TimeSpan.FromMinutes(1));
        await announcer.AnnounceDueAsync(CancellationToken.None);
        // The second call must find the pack already announced; the quiet check after the first
        // message would catch a repeat.
        await announcer.AnnounceDueAsync(CancellationToken.None);
        // Read with NextAsync because the topic sits on the outer event, which NextMessageAsync
        // does not return.
        var message = await en.NextAsync();
        Assert.Equal("en-all", S(message.Data, "topic"));
        Assert.Equal("pack_activated", S(System.Text.Json.Nodes.JsonNode.Parse(S(message.Data["data"], "extra")), "type"));
        Assert.True(await en.QuietAsync());
        Assert.True(await none.QuietAsync());
        Assert.True(B((await anon.Ok(anon.Get("/games/packs"))).AsArray().Single(p => S(p, "id") == "winter-nights"), "active"));
    }
}

public sealed class SqlitePushTests(SqliteFixture f) : PushTests(f), IClassFixture<SqliteFixture>
{
    [Fact]
    public async Task Stopping_the_service_ends_open_channels()
    {
        // A server of its own, so that stopping it leaves the fixture's server running for the
        // other tests.
        var server = await Fixture.StartAnotherAsync(dataFolder: Path.Combine(Fixture.DataFolder, "stopping"));
        await using var device = await PushListener.ConnectAsync(server.Url);
        // Without ending the streams, stopping would wait out the host's shutdown timeout (30 s).
        await server.StopAsync().WaitAsync(TimeSpan.FromSeconds(10));
        // When the stream ends the listener completes its queue, and reading from an empty,
        // completed queue throws.
        await Assert.ThrowsAnyAsync<Exception>(() => device.NextAsync());
        await server.DisposeAsync();
    }
}

public sealed class PostgresPushTests(PostgresFixture f) : PushTests(f), IClassFixture<PostgresFixture>
{
    [SkippableFact]
    public async Task Pushes_cross_between_nodes_that_share_the_database()
    {
        SkipIfUnavailable();
        await using var second = await Fixture.StartAnotherAsync(dataFolder: Path.Combine(Fixture.DataFolder, "node2"));
        // The second node must be listening before a acts on the first, or the push could be sent
        // while nobody there hears it.
        await second.Services.GetRequiredService<PostgresPushFanout>().Listening.WaitAsync(TimeSpan.FromSeconds(10));
        var (a, b) = await CoupleAsync();
        // b's phone holds its channel on the second node; a acts on the first.
        await using var device = await PushListener.ConnectAsync(second.Url);
        // The token b got from the first node is used on the second, so both nodes must accept the
        // same log-in.
        var bOnSecond = new Client(second.Url) { Token = b.Token };
        await bOnSecond.Ok(bOnSecond.Post("/notifications/register", new { registration_token = device.Token }));
        await a.Ok(a.Patch($"/users/{a.Id}", new { name = "Anna Two" }));
        Assert.Equal("profile_changed", S(await device.NextMessageAsync(), "type"));
    }
}
