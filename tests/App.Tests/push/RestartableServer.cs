/*
 * Hosts the backend for tests and offers small HTTP helpers to act as its users. The folder and
 * the port are chosen once per instance, so StartAsync after StopAsync brings back the same data
 * at the same Url. StartAsync must have completed before Register, Connect or Send is used, and
 * DisposeAsync stops the server before deleting the folder.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Duovel.Server;

namespace Duovel.Tests.Push;

/// <summary>
/// The real backend on a fixed loopback port with SQLite in a temporary folder, which a test can
/// stop and start again on the same address and the same file (a backend restart as a device sees it).
/// </summary>
public sealed class RestartableServer : IAsyncDisposable
{
    private static readonly HttpClient Http = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "duovel-push-tests-" + Guid.NewGuid().ToString("N"));
    private readonly int _port = FreePort();
    private DuovelServerHandle? _server;

    public string Url => $"http://127.0.0.1:{_port}";

    public async Task StartAsync()
    {
        _server = await DuovelServer.StartAsync(new DuovelServerOptions
        {
            DataFolder = _folder,
            Urls = Url,
            PinHashIterations = 1000,
            MaxFailedPinsPerAddress = 10_000,
            // Every app of the tests comes from loopback.
            RegistrationsPerAddressPerHour = 100_000,
            RecoveriesPerAddressPerHour = 100_000,
            NewPushChannelsPerAddressPerHour = 100_000,
        });
    }

    public async Task StopAsync()
    {
        // Lets DisposeAsync follow a test that has already stopped the server itself.
        if (_server == null) return;
        await _server.DisposeAsync();
        _server = null;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        // A folder that is missing or still in use raises an IOException, which is ignored so that
        // a failed clean-up does not fail the test.
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port, which is read back and released for the server
        // to bind later.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public sealed record Account(string Id, string Token, string SecretId, string Name);

    public Account Register(string name)
    {
        // Eight random hex digits are added so that one name can be registered more than once.
        var email = name.ToLowerInvariant() + "-" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        var json = JsonNode.Parse(Send(HttpMethod.Post, "/users/email", null, new { pin = "1234", european_citizen = false, email, gender = "female", name }))!;
        var user = json["user"]!;
        return new Account((string)user["id"]!, (string)json["access_token"]!, (string)user["secret_id"]!, name);
    }

    /// <summary>a asks b by code (b hears new_connection), b consents (a hears connection_consented).</summary>
    public void Connect(Account a, Account b)
    {
        Send(HttpMethod.Post, "/connections", a.Token, new { secret_id = b.SecretId });
        Send(HttpMethod.Post, "/connections/" + a.Id + "/consent", b.Token, new { });
    }

    /// <summary>
    /// Blocks until the answer is in and returns its body. A status outside 200-299 throws with
    /// method, path, status and body, so a failed setup step stops the test there. A null token
    /// sends no Authorization header, and a null body sends no content.
    /// </summary>
    public string Send(HttpMethod method, string path, string? token, object? body = null)
    {
        using var request = new HttpRequestMessage(method, Url + path);
        if (token != null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        if (body != null) request.Content = JsonContent.Create(body);
        using var response = Http.Send(request);
        var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{method} {path}: {(int)response.StatusCode} {text}");
        return text;
    }
}
