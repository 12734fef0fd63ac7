using Duovel.Server;

namespace Duovel.EndToEnd.Tests;

/// <summary>The real backend on loopback, with SQLite in a temporary folder, for one test class.</summary>
public sealed class BackendServer : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "duovel-e2e-server-" + Guid.NewGuid().ToString("N"));
    private DuovelServerHandle? _server;

    public string Url => _server!.Url;

    /// <summary>The server's data folder (its database, its remote-configuration file).</summary>
    public string DataFolder => _folder;

    /// <summary>The server's services, for checks of what it received.</summary>
    internal IServiceProvider Services => _server!.Services;

    public async Task InitializeAsync()
    {
        _server = await DuovelServer.StartAsync(new DuovelServerOptions
        {
            DataFolder = _folder,
            Urls = "http://127.0.0.1:0",
            PinHashIterations = 1000,
            MaxFailedPinsPerAddress = 10_000,
            // Every app of the tests comes from loopback.
            RegistrationsPerAddressPerHour = 100_000,
            RecoveriesPerAddressPerHour = 100_000,
            NewPushChannelsPerAddressPerHour = 100_000,
            // As the window's own backend: the social sign-in journeys use its stand-in.
            SocialSignIn = "StandIn",
        });
    }

    public async Task DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}
