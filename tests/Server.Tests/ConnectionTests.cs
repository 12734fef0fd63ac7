/*
 * Checks the life of a connection between two users over HTTP: asking by code, consenting,
 * rejecting, withdrawing and ending it. The abstract class holds the scenarios, and the two sealed
 * classes at the end run them, one on each database fixture. A scenario registers its own users,
 * acts through their clients and reads the result back with ListAsync, often from both sides. A
 * push listener has to be registered before the step whose message the test awaits.
 */
using System.Net;

namespace Duovel.Server.Tests;

public abstract class ConnectionTests(ServerFixture fixture) : ApiTestBase(fixture)
{
    /// <summary>
    /// Cuts each entry down to a tuple, so a whole list can be compared by value in one assertion.
    /// "from" is the user who asked, not the caller, so both partners get the same tuple.
    /// </summary>
    private static async Task<List<(string From, string To, bool Consent)>> ListAsync(Client c) =>
        (await c.Ok(c.Get("/connections"))).AsArray().Select(n => (S(n, "from"), S(n, "to"), B(n, "consent"))).ToList();

    [SkippableFact]
    public async Task Request_incoming_consent_and_delete()
    {
        // Has to run before the first request, so that a missing backend ends the test as skipped
        // and not as failed.
        SkipIfUnavailable();
        var a = await RegisterAsync("Alma");
        var b = await RegisterAsync("Bo");
        await using var bDevice = await PushListener.ConnectAsync(b.BaseUrl);
        await b.Ok(b.Post("/notifications/register", new { registration_token = bDevice.Token }));
        await using var aDevice = await PushListener.ConnectAsync(a.BaseUrl);
        await a.Ok(a.Post("/notifications/register", new { registration_token = aDevice.Token }));

        // Lower-case typing of the code is fine.
        await a.Ok(a.Post("/connections", new { secret_id = b.SecretId.ToLowerInvariant() }));
        Assert.Equal("new_connection", S(await bDevice.NextMessageAsync(), "type"));
        // Both sides see one row in the same direction, with consent still false.
        Assert.Equal([(a.Id, b.Id, false)], await ListAsync(a));
        Assert.Equal([(a.Id, b.Id, false)], await ListAsync(b));
        // Sending the same request again changes nothing.
        await a.Ok(a.Post("/connections", new { secret_id = b.SecretId }));
        Assert.Single(await ListAsync(b));
        // Only the asked user can consent.
        Assert.Equal(HttpStatusCode.NotFound, (await a.Post($"/connections/{b.Id}/consent")).Status);

        // The path names the other user, not a connection id; the server finds the row from the
        // caller and that user.
        await b.Ok(b.Post($"/connections/{a.Id}/consent"));
        Assert.Equal("connection_consented", S(await aDevice.NextMessageAsync(), "type"));
        Assert.Equal([(a.Id, b.Id, true)], await ListAsync(a));
        Assert.Equal([(a.Id, b.Id, true)], await ListAsync(b));

        // A third user cannot take a connected user.
        var c = await RegisterAsync("Cai");
        Assert.Equal(HttpStatusCode.Conflict, (await c.Post("/connections", new { secret_id = a.SecretId })).Status);

        // Either partner can end the couple.
        Assert.Equal(HttpStatusCode.NoContent, (await b.Delete($"/connections/{a.Id}")).Status);
        Assert.Empty(await ListAsync(a));
        // The first delete removed the row, so repeating it gives 404 and not another 204.
        Assert.Equal(HttpStatusCode.NotFound, (await b.Delete($"/connections/{a.Id}")).Status);
    }

    [SkippableFact]
    public async Task Reject_withdraw_and_codes_that_do_not_work()
    {
        SkipIfUnavailable();
        var a = await RegisterAsync("Ada");
        var b = await RegisterAsync("Bea");
        await using var aDevice = await PushListener.ConnectAsync(a.BaseUrl);
        await a.Ok(a.Post("/notifications/register", new { registration_token = aDevice.Token }));

        await a.Ok(a.Post("/connections", new { secret_id = b.SecretId }));
        await b.Ok(b.Post($"/connections/{a.Id}/reject"));
        Assert.Equal("connection_rejected", S(await aDevice.NextMessageAsync(), "type"));
        Assert.Empty(await ListAsync(a));
        // Rejecting removes the request for good, so there is nothing left to reject a second
        // time.
        Assert.Equal(HttpStatusCode.NotFound, (await b.Post($"/connections/{a.Id}/reject")).Status);

        // Withdrawing one's own request.
        await a.Ok(a.Post("/connections", new { secret_id = b.SecretId }));
        // The call that ends a couple also takes back a request that is still open.
        Assert.Equal(HttpStatusCode.NoContent, (await a.Delete($"/connections/{b.Id}")).Status);
        Assert.Empty(await ListAsync(b));

        // Asking back someone who asked first is agreeing.
        await a.Ok(a.Post("/connections", new { secret_id = b.SecretId }));
        await b.Ok(b.Post("/connections", new { secret_id = a.SecretId }));
        // B's request becomes the consent to A's row: no second row (b, a) appears, and A stays
        // the one who asked.
        Assert.Equal([(a.Id, b.Id, true)], await ListAsync(b));

        // One's own code is a bad request, while a well-meant code that matches nobody is 404.
        Assert.Equal(HttpStatusCode.BadRequest, (await a.Post("/connections", new { secret_id = a.SecretId })).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await b.Post("/connections", new { secret_id = "00-00-00-0G" })).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await b.Post("/connections", new { secret_id = "" })).Status);
    }

    [SkippableFact]
    public async Task A_user_sees_and_changes_only_their_own_connections()
    {
        SkipIfUnavailable();
        var (a, b) = await CoupleAsync();
        var x = await RegisterAsync("Xavi");
        var y = await RegisterAsync("Yara");
        await x.Ok(x.Post("/connections", new { secret_id = y.SecretId }));

        Assert.DoesNotContain(await ListAsync(a), c => c.From == x.Id || c.To == x.Id);
        // Outsiders can neither consent to, reject nor delete other people's connections.
        Assert.Equal(HttpStatusCode.NotFound, (await a.Post($"/connections/{x.Id}/consent")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await a.Post($"/connections/{x.Id}/reject")).Status);
        // A does have a connection, but not with X. The lookup needs the caller to be one of its
        // two users, so X gets the same 404 as for no connection.
        Assert.Equal(HttpStatusCode.NotFound, (await x.Delete($"/connections/{a.Id}")).Status);
        // Read after the refused calls to show that they changed neither couple: X and Y are still
        // pending, A and B still connected.
        Assert.Equal([(x.Id, y.Id, false)], await ListAsync(y));
        Assert.Equal([(a.Id, b.Id, true)], await ListAsync(b));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Fixture.NewClient().Get("/connections")).Status);
    }
}

/// <summary>
/// The inherited tests run in this class and share one fixture, so data from earlier tests may
/// still be there. That is why the scenarios register new users and don't count on an empty
/// database.
/// </summary>
public sealed class SqliteConnectionTests(SqliteFixture f) : ConnectionTests(f), IClassFixture<SqliteFixture>;

public sealed class PostgresConnectionTests(PostgresFixture f) : ConnectionTests(f), IClassFixture<PostgresFixture>;
