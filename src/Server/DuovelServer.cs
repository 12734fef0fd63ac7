using Duovel.Server.Apis;
using Duovel.Server.Content;
using Duovel.Server.Data;
using Duovel.Server.Services;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.EntityFrameworkCore;
using System.Text.Json;

namespace Duovel.Server;

/// <summary>
/// Builds and starts the service. `dotnet run --project src/Server` goes through <see cref="RunAsync"/>;
/// an app that hosts the service in its own process calls <see cref="StartAsync"/> and keeps the handle.
/// </summary>
public static class DuovelServer
{
    /// <summary>Starts the service in this process (port 0 in <see cref="DuovelServerOptions.Urls"/> picks a free one).</summary>
    public static Task<DuovelServerHandle> StartAsync(DuovelServerOptions options, CancellationToken ct = default) =>
        StartAsync(options, null, ct);

    public static DuovelServerHandle Start(DuovelServerOptions options) => StartAsync(options).GetAwaiter().GetResult();

    internal static Task<DuovelServerHandle> StartAsync(DuovelServerOptions options, TimeProvider? time, CancellationToken ct) =>
        StartAsync(options, time, null, ct);

    /// <summary>Starts the service with extra endpoints mapped beside its own (the benchmark's reference endpoint).</summary>
    internal static async Task<DuovelServerHandle> StartAsync(DuovelServerOptions options, TimeProvider? time,
        Action<WebApplication>? extend, CancellationToken ct)
    {
        var app = Build([], options, time);
        extend?.Invoke(app);
        await PrepareAsync(app, ct);
        await app.StartAsync(ct);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        // In-process on loopback (the desktop app, tests) the bound address is the public one.
        if (options.LinksFromBoundAddress)
            app.Services.GetRequiredService<PublicUrls>().UseBoundAddress(addresses.First());
        return new DuovelServerHandle(app, addresses.First());
    }

    public static async Task RunAsync(string[] args)
    {
        var app = Build(args, null, null);
        await PrepareAsync(app, CancellationToken.None);
        if (app.Services.GetRequiredService<PublicUrls>().LinkBase is null)
            app.Logger.LogWarning("No public address is set (Duovel:PublicUrl, e.g. Duovel__PublicUrl=https://duovel.example): " +
                                  "PIN recovery mails are not sent, since their links could only come from the requests' Host headers.");
        await app.RunAsync();
    }

    internal static WebApplication Build(string[] args, DuovelServerOptions? given, TimeProvider? time)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        var options = given ?? builder.Configuration.GetSection("Duovel").Get<DuovelServerOptions>() ?? new DuovelServerOptions();
        if (string.IsNullOrWhiteSpace(options.DataFolder))
            options.DataFolder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Duovel", "server");
        // PIN hashes, keys and live recovery links live here: for the service's own user only.
        PrivateFiles.CreateFolder(options.DataFolder);

        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.JsonBodyMaxBytes;
        });
        if (!options.LogRequests)
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.EntityFrameworkCore", LogLevel.Warning);
        // The framework's data-protection keys are not used for anything the service keeps.
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);

        var services = builder.Services;
        // Hosted inside another program, the service stops when that program stops it: the
        // program owns the process's signals (Ctrl+C, SIGTERM), not a console lifetime of ours.
        if (given != null) services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        services.AddSingleton(options);
        services.AddSingleton(time ?? TimeProvider.System);
        if (options.IsPostgres)
        {
            if (string.IsNullOrWhiteSpace(options.ConnectionString))
                throw new InvalidOperationException("PostgreSQL needs Duovel:ConnectionString.");
            services.AddDbContextPool<PostgresDuovelDb>(o => o.UseNpgsql(PostgresConnectionString(options)));
            services.AddScoped<DuovelDb>(sp => sp.GetRequiredService<PostgresDuovelDb>());
            services.AddSingleton<PostgresPushFanout>();
            services.AddSingleton<IPushFanout>(sp => sp.GetRequiredService<PostgresPushFanout>());
            services.AddHostedService(sp => sp.GetRequiredService<PostgresPushFanout>());
        }
        else
        {
            var file = Path.Combine(options.DataFolder, "duovel.db");
            var cs = SqliteConnectionString(options);
            // SQLite gives its WAL and shared-memory files the database file's mode.
            if (string.IsNullOrWhiteSpace(options.ConnectionString))
                foreach (var f in new[] { file, file + "-wal", file + "-shm" })
                    if (f == file || File.Exists(f))
                        PrivateFiles.Prepare(f);
            // The provider retries a busy database for the command timeout on top of SQLite's own
            // busy wait, so both follow the bound (the timeout counts whole seconds).
            var wait = Math.Max(1, (int)Math.Ceiling(options.SqliteWriteWaitMilliseconds / 1000.0));
            var pragmas = new SqlitePragmas(options.SqliteWriteWaitMilliseconds);
            services.AddDbContextPool<SqliteDuovelDb>(o => o.UseSqlite(cs, s => s.CommandTimeout(wait)).AddInterceptors(pragmas));
            services.AddSingleton(new SqliteWriteGate(TimeSpan.FromMilliseconds(options.SqliteWriteWaitMilliseconds)));
            var writerConnection = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder(cs) { DefaultTimeout = wait }.ConnectionString;
            services.AddSingleton(sp => new SqliteTurnWriter(sp.GetRequiredService<SqliteWriteGate>(), writerConnection, pragmas,
                options.SqliteGroupCommitMaxWrites, sp.GetRequiredService<ILogger<SqliteTurnWriter>>()));
            services.AddScoped<DuovelDb>(sp => sp.GetRequiredService<SqliteDuovelDb>());
            services.AddSingleton<IPushFanout, LocalPushFanout>();
        }

        // On PostgreSQL the cache comes on once this node hears the other nodes' evictions.
        services.AddSingleton(new TokenCache(enabled: !options.IsPostgres));
        services.AddSingleton<SessionEvents>();
        services.AddSingleton(new PinHasher(options.PinHashIterations, withDecoy: true, options.PinHashConcurrency));
        services.AddSingleton<LoginThrottle>();
        services.AddSingleton<PinGuard>();
        RateLimits.Add(services, options);
        services.AddSingleton<ServerKeys>();
        services.AddSingleton<PublicUrls>();
        services.AddSingleton<MailOutbox>();
        services.AddSingleton<PushHub>();
        services.AddSingleton<RemoteConfigStore>();
        services.AddSingleton<HouseAds>();
        services.AddScoped<PushService>();
        services.AddScoped<TurnStore>();
        services.AddSingleton<UploadSigner>();
        services.AddSingleton<ContentCatalog>();
        services.AddSingleton<PackPictures>();
        services.AddSingleton<CouponCatalog>();
        services.AddSingleton<CouponPictures>();
        services.AddSingleton<StarterCatalog>();
        services.AddSingleton<StarterPictures>();
        services.AddSingleton<DeckCatalog>();
        services.AddHostedService<PackActivationService>();
        services.AddHostedService<MaintenanceService>();
        services.AddSingleton<PushTrimmer>();
        services.AddHostedService(sp => sp.GetRequiredService<PushTrimmer>());
        services.AddSingleton<StandInSocialProviders>();
        if (options.SocialSignIn.Equals("StandIn", StringComparison.OrdinalIgnoreCase))
            services.AddSingleton<ISocialProviders>(sp => sp.GetRequiredService<StandInSocialProviders>());
        else if (options.SocialSignIn.Equals("Providers", StringComparison.OrdinalIgnoreCase))
        {
            services.AddHttpClient("social", c => c.Timeout = TimeSpan.FromSeconds(15));
            services.AddSingleton<ISocialProviders, ProviderSocialProviders>();
        }
        else
            services.AddSingleton<ISocialProviders, NoSocialProviders>();

        services.AddAuthentication(TokenAuthHandler.SchemeName)
            .AddScheme<AuthenticationSchemeOptions, TokenAuthHandler>(TokenAuthHandler.SchemeName, null);
        services.AddAuthorization();
        services.ConfigureHttpJsonOptions(o =>
        {
            o.SerializerOptions.PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower;
            o.SerializerOptions.MaxDepth = 16;
            o.SerializerOptions.Converters.Add(new NulFreeStringConverter());
        });
        services.AddProblemDetails();
        services.AddExceptionHandler<DatabaseFaultHandler>();
        services.AddExceptionHandler<UnreadableFormHandler>();
        services.AddOpenApi(o => o.AddDocumentTransformer((doc, _, _) =>
        {
            doc.Info.Title = "Duovel backend";
            doc.Info.Description = "The REST service that holds the shared state of a couple. Authorise with " +
                                   "\"Authorization: Bearer: <access_token>\" (the standard \"Bearer <token>\" works too).";
            return Task.CompletedTask;
        }));

        var app = builder.Build();
        // The remote-configuration file exists from the first start on, for the operator to edit.
        app.Services.GetRequiredService<RemoteConfigStore>();
        if (options.LogRequests)
        {
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Duovel.Requests");
            app.Use(async (context, next) =>
            {
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                await next(context);
                // Path only: query strings carry upload signatures and push tokens.
                log.LogInformation("{Method} {Path} {Status} {Ms:F1} ms", context.Request.Method, context.Request.Path,
                    context.Response.StatusCode, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            });
        }
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.Use(NulRefusal.RunAsync);
        app.UseRateLimiter();
        app.UseAuthentication();
        app.UseAuthorization();
        if (!options.IsPostgres)
        {
            var gate = app.Services.GetRequiredService<SqliteWriteGate>();
            app.Use((context, next) => SqliteWriteGate.Applies(context) ? gate.RunAsync(context, next) : next(context));
        }

        app.MapOpenApi();
        app.MapGet("/health", () => Results.Ok(new { status = "ok" })).ExcludeFromDescription();
        app.MapGet("/ping", () => Results.Text("ok")).ExcludeFromDescription();
        app.MapUsersApi();
        app.MapAccountDataApi();
        app.MapSocialApi(options);
        app.MapConnectionsApi();
        app.MapGamesApi();
        app.MapCouponsApi();
        app.MapConversationsApi();
        app.MapUploadsApi();
        app.MapPushApi();
        app.MapNotificationsApi();
        app.MapRemoteConfigApi();
        app.MapDecksApi();
        app.MapChatApi();
        app.MapHouseAdsApi();
        return app;
    }

    /// <summary>The SQLite connection string: the configured one, or the database file in the data folder.</summary>
    internal static string SqliteConnectionString(DuovelServerOptions options) =>
        string.IsNullOrWhiteSpace(options.ConnectionString)
            ? $"Data Source={Path.Combine(options.DataFolder, "duovel.db")}"
            : options.ConnectionString;

    /// <summary>
    /// The PostgreSQL connection string with automatic preparation on, unless the operator set it:
    /// the same few statements run on every turn, and a prepared one skips parsing and planning.
    /// </summary>
    internal static string PostgresConnectionString(DuovelServerOptions options)
    {
        var b = new Npgsql.NpgsqlConnectionStringBuilder(options.ConnectionString);
        if (!options.ConnectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase)
            && !options.ConnectionString.Contains("AutoPrepare", StringComparison.OrdinalIgnoreCase))
        {
            b.MaxAutoPrepare = 100;
            b.AutoPrepareMinUsages = 2;
        }
        return b.ConnectionString;
    }

    /// <summary>Brings the database to the newest migration before the first request.</summary>
    private static async Task PrepareAsync(WebApplication app, CancellationToken ct)
    {
        using var scope = app.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<DuovelDb>();
        await db.Database.MigrateAsync(ct);
        if (db.Database.IsSqlite())
            await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;", ct);
    }
}

/// <summary>A running in-process service.</summary>
public sealed class DuovelServerHandle : IAsyncDisposable
{
    private readonly WebApplication _app;

    internal DuovelServerHandle(WebApplication app, string url)
    {
        _app = app;
        Url = url.TrimEnd('/');
    }

    /// <summary>The bound base address, e.g. "http://127.0.0.1:53817".</summary>
    public string Url { get; }

    internal IServiceProvider Services => _app.Services;

    public Task StopAsync(CancellationToken ct = default) => _app.StopAsync(ct);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>The lifetime of a service hosted inside another program: it neither waits for nor reacts to signals.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
