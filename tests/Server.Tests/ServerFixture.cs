using Npgsql;

namespace Duovel.Server.Tests;

/// <summary>A real service on loopback with a real database, shared by the tests of one class.</summary>
public abstract class ServerFixture : IAsyncLifetime
{
    public ManualClock Clock { get; } = new();
    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "duovel-tests-" + Guid.NewGuid().ToString("N"));
    public string? SkipReason { get; protected set; }
    public string DbKind { get; protected set; } = "";
    internal DuovelServerHandle Server { get; private set; } = null!;
    public string Url => Server.Url;

    public DuovelServerOptions Options(Action<DuovelServerOptions>? change = null, string? dataFolder = null)
    {
        var o = new DuovelServerOptions
        {
            DataFolder = dataFolder ?? DataFolder,
            Urls = "http://127.0.0.1:0",
            PinHashIterations = 1000,
            MaxFailedPinsPerAddress = 10_000,
            // Every test client comes from loopback.
            RegistrationsPerAddressPerHour = 100_000,
            RecoveriesPerAddressPerHour = 100_000,
            NewPushChannelsPerAddressPerHour = 100_000,
            UploadMaxBytes = 256 * 1024,
            SocialSignIn = "StandIn",
        };
        ConfigureDatabase(o);
        change?.Invoke(o);
        return o;
    }

    protected abstract void ConfigureDatabase(DuovelServerOptions options);
    protected virtual Task CreateDatabaseAsync() => Task.CompletedTask;
    protected virtual Task DropDatabaseAsync() => Task.CompletedTask;

    internal Task<DuovelServerHandle> StartAnotherAsync(Action<DuovelServerOptions>? change = null, string? dataFolder = null) =>
        DuovelServer.StartAsync(Options(change, dataFolder), Clock, CancellationToken.None);

    public async Task InitializeAsync()
    {
        await CreateDatabaseAsync();
        if (SkipReason is not null)
            return;
        Server = await StartAnotherAsync();
    }

    public async Task DisposeAsync()
    {
        if (SkipReason is not null)
            return;
        await Server.DisposeAsync();
        await DropDatabaseAsync();
        try
        {
            Directory.Delete(DataFolder, true);
        }
        catch (IOException)
        {
        }
    }

    public Client NewClient() => new(Url);
}

public sealed class SqliteFixture : ServerFixture
{
    public SqliteFixture() => DbKind = "sqlite";

    protected override void ConfigureDatabase(DuovelServerOptions options) => options.Database = "Sqlite";
}

/// <summary>
/// Needs DUOVEL_TEST_POSTGRES (set by the CI script); creates a database of its own for the run
/// and drops it afterwards. Without the variable or a reachable server the tests skip.
/// </summary>
public sealed class PostgresFixture : ServerFixture
{
    private readonly string? _admin = Environment.GetEnvironmentVariable("DUOVEL_TEST_POSTGRES");
    private readonly string _database = "duovel_test_" + Guid.NewGuid().ToString("N");
    public string ConnectionString { get; private set; } = "";

    public PostgresFixture() => DbKind = "postgres";

    protected override void ConfigureDatabase(DuovelServerOptions options)
    {
        options.Database = "PostgreSQL";
        options.ConnectionString = ConnectionString;
    }

    protected override async Task CreateDatabaseAsync()
    {
        if (string.IsNullOrWhiteSpace(_admin))
        {
            SkipReason = "DUOVEL_TEST_POSTGRES is not set";
            return;
        }
        try
        {
            await using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(_admin) { Timeout = 5 }.ConnectionString);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE \"{_database}\"", c);
            await cmd.ExecuteNonQueryAsync();
        }
        catch (Exception e) when (e is NpgsqlException or System.Net.Sockets.SocketException or TimeoutException)
        {
            SkipReason = "PostgreSQL is not reachable: " + e.Message;
            return;
        }
        // The test servers and their extra nodes share one cluster (100 clients by default): each
        // keeps a small pool, so a burst against one node cannot run the cluster out of clients
        // and turn a refusal under test into "too many clients".
        ConnectionString = new NpgsqlConnectionStringBuilder(_admin) { Database = _database, MaxPoolSize = 20 }.ConnectionString;
    }

    protected override async Task DropDatabaseAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(_admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{_database}\" WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }
}
