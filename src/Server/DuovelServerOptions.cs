namespace Duovel.Server;

/// <summary>
/// Everything the service can be told. `dotnet run` binds these from the "Duovel" section of
/// appsettings and environment (Duovel__Database=PostgreSQL ...); an in-process host passes an
/// instance to <see cref="DuovelServer.StartAsync"/>.
/// </summary>
public sealed class DuovelServerOptions
{
    /// <summary>Folder for the SQLite file, generated keys and the mail outbox.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>"Sqlite" (default) or "PostgreSQL".</summary>
    public string Database { get; set; } = "Sqlite";

    /// <summary>For PostgreSQL: the Npgsql connection string. For SQLite: optional, defaults to a file in the data folder.</summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>Addresses to listen on. Port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>
    /// The service's address as the outside world reaches it (e.g. "https://duovel.example"): recovery
    /// links, picture and upload URLs are built from it, never from a request's Host header. Empty:
    /// a service hosted in-process on loopback uses the address it is bound to; a standalone service
    /// sends no recovery mail (and says so at start-up) and writes picture URLs from the request.
    /// </summary>
    public string PublicUrl { get; set; } = "";

    /// <summary>Key for the upload signatures (base64, 32 bytes or more); empty = generated once and kept in the data folder.</summary>
    public string SigningKey { get; set; } = "";

    public int TokenLifetimeDays { get; set; } = 60;
    public int PinHashIterations { get; set; } = 210_000;
    /// <summary>Wrong PINs in a row for one account from one client address before that pair is locked.</summary>
    public int MaxFailedPins { get; set; } = 5;
    public int FirstLockSeconds { get; set; } = 60;
    public int MaxLockSeconds { get; set; } = 3600;
    /// <summary>
    /// Wrong PINs in a row for one account from all addresses together after which every further
    /// attempt on it waits (<see cref="AccountFirstDelaySeconds"/>, doubling up to <see cref="AccountMaxDelaySeconds"/>).
    /// </summary>
    public int AccountSlowAfterPins { get; set; } = 10;
    public int AccountFirstDelaySeconds { get; set; } = 5;
    public int AccountMaxDelaySeconds { get; set; } = 900;
    /// <summary>Wrong PINs accepted from one client address within <see cref="AddressWindowMinutes"/> before it answers 429.</summary>
    public int MaxFailedPinsPerAddress { get; set; } = 30;
    public int AddressWindowMinutes { get; set; } = 15;
    /// <summary>PIN hashes computed at once; more wait for a turn (0 = one per processor).</summary>
    public int PinHashConcurrency { get; set; }
    /// <summary>How long a session made by a PIN log-in counts as recent enough to change the PIN or the e-mail.</summary>
    public int RecentLoginMinutes { get; set; } = 10;

    /// <summary>Accounts registered from one client address per hour.</summary>
    public int RegistrationsPerAddressPerHour { get; set; } = 10;
    /// <summary>Recovery requests from one client address per hour.</summary>
    public int RecoveriesPerAddressPerHour { get; set; } = 10;
    /// <summary>New push channels (devices without a known token) opened from one client address per hour.</summary>
    public int NewPushChannelsPerAddressPerHour { get; set; } = 30;

    /// <summary>
    /// On SQLite: how long a write waits for its turn at the write gate, and again for SQLite's own
    /// lock, before it answers 503 with Retry-After.
    /// </summary>
    public int SqliteWriteWaitMilliseconds { get; set; } = 5000;

    /// <summary>
    /// SQLite: at most this many turn writes share one transaction of the group-commit writer
    /// (1 commits each on its own). More in one commit spread its cost; a batch holds the writers'
    /// turn while it runs, so the bound keeps the whole-request writes from waiting long.
    /// </summary>
    public int SqliteGroupCommitMaxWrites { get; set; } = 64;

    public long UploadMaxBytes { get; set; } = 4 * 1024 * 1024;
    public int UploadUrlLifetimeMinutes { get; set; } = 15;
    public long JsonBodyMaxBytes { get; set; } = 64 * 1024;

    public int PushKeepCount { get; set; } = 50;
    public int PushKeepDays { get; set; } = 7;
    public int PushKeepAliveSeconds { get; set; } = 25;

    public int RecoveryLinkMinutes { get; set; } = 60;
    public SmtpOptions Smtp { get; set; } = new();

    /// <summary>Overrides of a pack's activation date, by pack id (ISO-8601).</summary>
    public Dictionary<string, string> PackActiveAt { get; set; } = new();

    /// <summary>Values a new remote-configuration file starts with, over the built-in ones; after that the file decides.</summary>
    public Dictionary<string, string> RemoteConfig { get; set; } = new();

    /// <summary>The remote-configuration file, in the data folder unless a full path (default remote-config.json).</summary>
    public string RemoteConfigFile { get; set; } = "";

    /// <summary>
    /// "Off" (default): Facebook and Apple tokens are refused. "StandIn": our own stand-in of the two
    /// providers issues and checks them (/standin/...); for machines without the providers only,
    /// since anyone reaching it can sign in as anyone. "Providers": the real ones (settings below).
    /// </summary>
    public string SocialSignIn { get; set; } = "Off";

    // "Providers": the real Facebook and Apple, checked by their documented protocols.
    public string FacebookAppId { get; set; } = "";
    /// <summary>The app secret; from settings or the environment, never committed.</summary>
    public string FacebookAppSecret { get; set; } = "";
    public string FacebookGraphUrl { get; set; } = "https://graph.facebook.com";
    /// <summary>The Services ID (or bundle id) the app signs in with.</summary>
    public string AppleClientId { get; set; } = "";
    public string AppleTeamId { get; set; } = "";
    public string AppleKeyId { get; set; } = "";
    /// <summary>The Sign in with Apple private key (PEM); from settings or the environment, never committed.</summary>
    public string ApplePrivateKeyPem { get; set; } = "";
    public string AppleUrl { get; set; } = "https://appleid.apple.com";
    /// <summary>The issuer Apple's identity tokens name, and the audience of the client secret.</summary>
    public string AppleIssuer { get; set; } = "https://appleid.apple.com";

    /// <summary>Log each request (method, path, status) - never bodies or headers.</summary>
    public bool LogRequests { get; set; }

    /// <summary>Whether an in-process host on loopback writes links with its bound address when <see cref="PublicUrl"/> is empty (tests turn it off to act as a standalone service).</summary>
    internal bool LinksFromBoundAddress { get; set; } = true;

    internal bool IsPostgres => Database.Equals("PostgreSQL", StringComparison.OrdinalIgnoreCase)
                                || Database.Equals("Postgres", StringComparison.OrdinalIgnoreCase);
}

public sealed class SmtpOptions
{
    public string Host { get; set; } = "";
    public int Port { get; set; } = 587;
    public bool EnableSsl { get; set; } = true;
    public string User { get; set; } = "";
    public string Password { get; set; } = "";
    public string From { get; set; } = "no-reply@duovel.local";
}
