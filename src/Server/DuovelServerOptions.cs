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

    /// <summary>Absolute base address written into picture and upload URLs; empty = the address the host is bound to.</summary>
    public string PublicUrl { get; set; } = "";

    /// <summary>Key for the upload signatures (base64, 32 bytes or more); empty = generated once and kept in the data folder.</summary>
    public string SigningKey { get; set; } = "";

    public int TokenLifetimeDays { get; set; } = 60;
    public int PinHashIterations { get; set; } = 210_000;
    public int MaxFailedPins { get; set; } = 5;
    public int FirstLockSeconds { get; set; } = 60;
    public int MaxLockSeconds { get; set; } = 3600;
    /// <summary>Wrong PINs accepted from one client address within <see cref="AddressWindowMinutes"/> before it answers 429.</summary>
    public int MaxFailedPinsPerAddress { get; set; } = 30;
    public int AddressWindowMinutes { get; set; } = 15;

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
    /// since anyone reaching it can sign in as anyone.
    /// </summary>
    public string SocialSignIn { get; set; } = "Off";

    /// <summary>Log each request (method, path, status) - never bodies or headers.</summary>
    public bool LogRequests { get; set; }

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
