/*
 * Gives the API tests a base class that builds its data over HTTP: RegisterAsync turns a
 * registration reply into a signed-in Client, and CoupleAsync joins two of those. Tests call
 * SkipIfUnavailable first, before a helper reaches for the server.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Duovel.Server.Tests;

/// <summary>Shared steps of the API tests: accounts and couples made through the API itself.</summary>
public abstract class ApiTestBase(ServerFixture fixture)
{
    protected ServerFixture Fixture { get; } = fixture;

    protected void SkipIfUnavailable() => Skip.If(Fixture.SkipReason is not null, Fixture.SkipReason);

    /// <summary>
    /// The GUID keeps addresses apart, so tests on one fixture can register the same name again.
    /// </summary>
    protected static string NewEmail(string name) => $"{name.ToLowerInvariant()}.{Guid.NewGuid():N}@example.test";

    protected async Task<Client> RegisterAsync(string name, string? email = null, string pin = "1234", string gender = "female")
    {
        var c = Fixture.NewClient();
        var body = await c.Ok(c.Post("/users/email", new { pin, european_citizen = true, email = email ?? NewEmail(name), gender, name }));
        c.Token = body["access_token"]!.GetValue<string>();
        c.Id = body["user"]!["id"]!.GetValue<string>();
        c.SecretId = body["user"]!["secret_id"]!.GetValue<string>();
        c.Name = name;
        return c;
    }

    protected async Task<(Client A, Client B)> CoupleAsync(string a = "Anna", string b = "Ben")
    {
        var ca = await RegisterAsync(a);
        var cb = await RegisterAsync(b, gender: "male");
        // Order matters: A asks with B's secret id, then B consents under A's plain id.
        await ca.Ok(ca.Post("/connections", new { secret_id = cb.SecretId }));
        await cb.Ok(cb.Post($"/connections/{ca.Id}/consent"));
        return (ca, cb);
    }

    /// <summary>
    /// Throws on a missing key or another JSON type, which fails the test at the read.
    /// </summary>
    protected static string S(JsonNode? n, string key) => n![key]!.GetValue<string>();
    protected static int I(JsonNode? n, string key) => n![key]!.GetValue<int>();
    protected static bool B(JsonNode? n, string key) => n![key]!.GetValue<bool>();
}
