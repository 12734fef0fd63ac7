using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Duovel.Server;

namespace Duovel.Tests.Backend;

[CollectionDefinition("session")]
public sealed class SessionCollection : ICollectionFixture<BackendFixture>
{
}

/// <summary>The real backend on loopback with SQLite in a temporary folder, behind a recording tap.</summary>
public sealed class BackendFixture : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "duovel-app-tests-" + Guid.NewGuid().ToString("N"));
    private DuovelServerHandle? _server;

    public LoopbackTap Tap { get; private set; } = null!;
    public string ServerUrl => _server!.Url;

    /// <summary>Where the app sends its requests: through the tap.</summary>
    public string Url => Tap.Url;

    public async Task InitializeAsync()
    {
        var options = new DuovelServerOptions
        {
            DataFolder = _folder,
            Urls = "http://127.0.0.1:0",
            PinHashIterations = 1000,
            MaxFailedPinsPerAddress = 10_000,
            // Every app of the tests comes from loopback.
            RegistrationsPerAddressPerHour = 100_000,
            RecoveriesPerAddressPerHour = 100_000,
            NewPushChannelsPerAddressPerHour = 100_000,
            // The social sign-in tests play the browser against the stand-in.
            SocialSignIn = "StandIn",
        };
        _server = await DuovelServer.StartAsync(options);
        Tap = new LoopbackTap(_server.Url);
        // The app reaches the service through the tap, so the addresses the service hands out
        // (pictures, uploads) lead through it too.
        options.PublicUrl = Tap.Url;
    }

    public async Task DisposeAsync()
    {
        Tap.Dispose();
        if (_server != null) await _server.DisposeAsync();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    public sealed record Account(string Id, string Token, string SecretId, string Email, string Pin, string Name);

    private static readonly HttpClient Http = new();

    /// <summary>Registers a user straight at the backend (set-up for a test, not the code under test).</summary>
    public async Task<Account> RegisterAsync(string name = "Ann", string gender = "female", string pin = "1234")
    {
        var email = name.ToLowerInvariant() + "-" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        var response = await Http.PostAsJsonAsync(ServerUrl + "/users/email", new { pin, european_citizen = false, email, gender, name });
        response.EnsureSuccessStatusCode();
        var json = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        var user = json["user"]!;
        return new Account((string)user["id"]!, (string)json["access_token"]!, (string)user["secret_id"]!, email, pin, name);
    }

    public Account Register(string name = "Ann", string gender = "female", string pin = "1234") =>
        RegisterAsync(name, gender, pin).GetAwaiter().GetResult();

    /// <summary>Makes the two users partners: a asks b by code, b consents.</summary>
    public void Connect(Account a, Account b)
    {
        Send(HttpMethod.Post, "/connections", a.Token, new { secret_id = b.SecretId });
        Send(HttpMethod.Post, "/connections/" + a.Id + "/consent", b.Token, new { });
    }

    public string Send(HttpMethod method, string path, string? token, object? body = null)
    {
        using var request = new HttpRequestMessage(method, ServerUrl + path);
        if (token != null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        if (body != null) request.Content = JsonContent.Create(body);
        using var response = Http.Send(request);
        var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{method} {path}: {(int)response.StatusCode} {text}");
        return text;
    }
}
