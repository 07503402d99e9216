using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Timeouts;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Options;
using OpenTelemetry.Metrics;
using PitLark.Server.Accounts;
using PitLark.Server.Admin;
using PitLark.Server.Battles;
using PitLark.Server.Config;
using PitLark.Server.Http;
using PitLark.Server.Settings;
using PitLark.Server.Storage;
using PitLark.Server.Verification;
using PitLark.Server.Weekly;

namespace PitLark.Server;

/// <summary>Settings of a server started inside another program (the game, a test, the bench).</summary>
public sealed class EmbeddedServerOptions
{
    /// <summary>Folder of the SQLite file.</summary>
    public required string DataFolder { get; init; }

    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }

    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Warning;

    /// <summary>Further changes to the settings, e.g. PostgreSQL instead of SQLite.</summary>
    public Action<GameServerOptions>? Configure { get; init; }

    /// <summary>Replaces the clock (tests settle weeks on a fake one).</summary>
    public TimeProvider? Clock { get; init; }
}

/// <summary>A started server; disposing it shuts it down cleanly.</summary>
public sealed class RunningGameServer(WebApplication app, Uri baseAddress) : IAsyncDisposable
{
    /// <summary>Ends with "/", so a request path is appended directly.</summary>
    public Uri BaseAddress { get; } = baseAddress;

    public IServiceProvider Services => app.Services;

    /// <summary>Where a damaged database found at start was moved, or null when it was sound.</summary>
    public string? DatabaseSetAside { get; init; }

    /// <summary>
    /// After a damaged database was set aside: the account the game on this computer is signed in to is made
    /// again under its id, name and session, so the player stays signed in; the game saves its profile to it.
    /// False when the account or its name is there already, or the values are not an account's.
    /// </summary>
    public async Task<bool> ReadmitAsync(string userId, string username, string accountType, string avatarUrl, string sessionToken,
        CancellationToken ct = default)
    {
        if (DatabaseSetAside == null || !PitLark.Protocol.AccountRules.IsUserId(userId) || sessionToken.Length is 0 or > 128) return false;
        var store = app.Services.GetRequiredService<IGameStore>();
        var name = PitLark.Protocol.AccountRules.CleanUsername(username, out _) ?? "Miner";
        var account = new Account
        {
            Id = userId,
            Username = name,
            AccountType = accountType.Length is > 0 and <= 8 ? accountType : "2",
            AvatarUrl = PitLark.Protocol.AccountRules.IsAvatar(avatarUrl) ? avatarUrl : "0",
            MaxLevelChallenge = 1,
            CreatedAt = app.Services.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeSeconds(),
        };
        if (!await store.CreateAccountAsync(account, ct)) return false;
        await store.CreateSessionAsync(Http.Sessions.Hash(sessionToken), userId, account.CreatedAt, ct);
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

public static class GameServerHost
{
    /// <summary>
    /// Limits only the endpoints that ask for this policy by name; no global limiter is set.
    /// </summary>
    public const string SignInPolicy = "sign-in";

    /// <summary>Starts a server on loopback; answers once it accepts requests.</summary>
    public static async Task<RunningGameServer> StartAsync(EmbeddedServerOptions options, CancellationToken ct = default)
    {
        var chosen = new GameServerOptions { DataFolder = options.DataFolder, Metrics = false };
        options.Configure?.Invoke(chosen);
        string? setAside = null, problem = null;
        if (chosen.Database == DatabaseKind.Sqlite && string.IsNullOrWhiteSpace(chosen.ConnectionString))
            setAside = SqliteRepair.SetAsideIfDamaged(Path.Combine(chosen.ResolveDataFolder(), chosen.SqliteFileName), out problem);
        var app = Build([], builder =>
        {
            // A rule, not only the minimum: the settings file's own levels would otherwise win.
            builder.Logging.SetMinimumLevel(options.MinimumLogLevel).AddFilter((string? _, LogLevel level) => level >= options.MinimumLogLevel);
            // In place of the stand-alone server's address from the settings file.
            builder.WebHost.UseUrls("http://" + IPAddress.Loopback + ":" + options.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            builder.Services.Configure<GameServerOptions>(o =>
            {
                o.DataFolder = options.DataFolder;
                // A server of one player: no figures to scrape.
                o.Metrics = false;
                options.Configure?.Invoke(o);
            });
            if (options.Clock != null) builder.Services.AddSingleton(options.Clock);
        });
        if (setAside != null)
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("PitLark.Server.Storage").LogWarning(
                "The server database was damaged ({Problem}); it was moved to {SetAside} and a fresh one made. The profile and the account on this computer are kept.",
                problem, setAside);
        try
        {
            await PrepareAsync(app, ct);
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningGameServer(app, new Uri(address.TrimEnd('/') + "/")) { DatabaseSetAside = setAside };
    }

    /// <summary>The whole service: settings, store, endpoints. <paramref name="customise"/> runs before the services are built.</summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? customise = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string>
        {
            ["--database"] = $"{GameServerOptions.Section}:{nameof(GameServerOptions.Database)}",
            ["--connection-string"] = $"{GameServerOptions.Section}:{nameof(GameServerOptions.ConnectionString)}",
            ["--data-folder"] = $"{GameServerOptions.Section}:{nameof(GameServerOptions.DataFolder)}",
        });
        // Console logs through the full console provider, so Logging:Console:FormatterName=json (or systemd) is honoured.
        builder.Logging.AddConsole();
        // The slim builder pins the simple formatter after the settings are read; the setting wins again here.
        builder.Services.Configure<Microsoft.Extensions.Logging.Console.ConsoleLoggerOptions>(o =>
        {
            if (builder.Configuration["Logging:Console:FormatterName"] is { Length: > 0 } formatter) o.FormatterName = formatter;
        });
        builder.Services.PostConfigure<Microsoft.Extensions.Logging.Console.JsonConsoleFormatterOptions>(o => o.TimestampFormat = o.TimestampFormat?.TrimEnd());
        // The request's own scope (its id and path) is in every line it logs; trace ids add nothing here.
        builder.Logging.Configure(o => o.ActivityTrackingOptions = ActivityTrackingOptions.None);
        var settings = new SettingsValidation<GameServerOptions>(builder.Configuration, GameServerOptions.Section, o => o.Problems());
        builder.Services.AddSingleton<IConfigureOptions<GameServerOptions>>(settings);
        builder.Services.AddSingleton<IValidateOptions<GameServerOptions>>(settings);
        builder.Services.AddOptions<GameServerOptions>().ValidateOnStart();
        builder.Services.TryAddSingletonTimeProvider();
        builder.Services.AddSingleton<IGameStore>(sp =>
        {
            var o = sp.GetRequiredService<IOptions<GameServerOptions>>().Value;
            return o.Database == DatabaseKind.Postgres
                ? new PostgresGameStore(o.ConnectionString ?? throw new InvalidOperationException(
                    $"{GameServerOptions.Section}:{nameof(GameServerOptions.ConnectionString)} must be set for PostgreSQL"), o.StoreSettings())
                : new SqliteGameStore(o.ResolveSqliteConnectionString(), o.StoreSettings());
        });
        builder.Services.AddSingleton(sp => StageCatalog.LoadBuiltIn(sp.GetRequiredService<ILoggerFactory>().CreateLogger("PitLark.Server.Stages")));
        builder.Services.AddSingleton(sp => ClassicTargets.Load(sp.GetRequiredService<IOptions<GameServerOptions>>().Value.ClassicTargetsFile,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("PitLark.Server.Config")));
        builder.Services.AddSingleton<Sessions>();
        builder.Services.AddSingleton<WriteLimits>();
        builder.Services.AddSingleton<Passwords>();
        builder.Services.AddSingleton<ServerMetrics>();
        builder.Services.AddSingleton<OperatorAuth>();
        builder.Services.AddSingleton<SessionSweepWorker>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<SessionSweepWorker>());
        builder.Services.AddSingleton<Matchmaker>();
        builder.Services.AddSingleton(sp => Handouts.LoadAsync(sp.GetRequiredService<IGameStore>(), sp.GetRequiredService<TimeProvider>(),
            sp.GetRequiredService<IOptions<GameServerOptions>>().Value).GetAwaiter().GetResult());
        builder.Services.AddSingleton<VerificationPool>();
        builder.Services.TryAddSingletonReplayer();
        builder.Services.AddSingleton<PlayVerifier>();
        builder.Services.AddSingleton<TicketExpiryWorker>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<TicketExpiryWorker>());
        builder.Services.AddSingleton<GhostWorker>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<GhostWorker>());
        builder.Services.AddSingleton<WeeklySettlement>();
        builder.Services.AddSingleton<TopRows>();
        builder.Services.AddHostedService<WeeklySettlementWorker>();
        builder.Services.AddHostedService<HistogramFoldWorker>();
        builder.Services.AddSingleton<SweepWorker>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<SweepWorker>());
        builder.Services.AddOpenTelemetry().WithMetrics(metrics =>
        {
            // The meters are listened to only when metrics are served (the game's own server serves none).
            ((IDeferredMeterProviderBuilder)metrics).Configure((sp, m) =>
            {
                if (!sp.GetRequiredService<IOptions<GameServerOptions>>().Value.Metrics) return;
                m.AddMeter(ServerMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel",
                    "Microsoft.AspNetCore.Routing", "Microsoft.AspNetCore.Diagnostics", "Microsoft.AspNetCore.RateLimiting", "System.Runtime");
            });
            metrics.AddPrometheusExporter();
        });
        builder.Services.AddHealthChecks().AddCheck<DatabaseHealthCheck>("database");
        builder.Services.AddOpenApi();
        builder.Services.AddRequestTimeouts();
        builder.Services.AddOptions<RequestTimeoutOptions>().Configure<IOptions<GameServerOptions>>((o, s) =>
            o.DefaultPolicy = new RequestTimeoutPolicy { Timeout = TimeSpan.FromSeconds(s.Value.RequestTimeoutSeconds) });
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = async (context, ct) =>
            {
                if (context.HttpContext.Request.Path.StartsWithSegments("/admin"))
                {
                    context.HttpContext.Response.ContentType = "text/html; charset=utf-8";
                    await context.HttpContext.Response.WriteAsync(Html.Page("Too many attempts", null,
                        "<p class=\"error\">Too many sign-in attempts from this address. Please wait a minute and try again.</p>"), ct);
                    return;
                }
                context.HttpContext.Response.ContentType = "application/json; charset=utf-8";
                await context.HttpContext.Response.WriteAsync(
                    PitLark.Protocol.Envelope.Fail("Too many attempts. Please wait a minute and try again.").ToString(), ct);
            };
            o.AddPolicy(AdminEndpoints.SignInPolicy, http =>
            {
                var s = http.RequestServices.GetRequiredService<IOptions<GameServerOptions>>().Value;
                return RateLimitPartition.GetFixedWindowLimiter("operator " + (http.Connection.RemoteIpAddress?.ToString() ?? "unknown"),
                    _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = s.OperatorSignInPermitsPerWindow,
                        Window = TimeSpan.FromSeconds(s.SignInWindowSeconds),
                        QueueLimit = 0,
                    });
            });
            o.AddPolicy(SignInPolicy, http =>
            {
                var s = http.RequestServices.GetRequiredService<IOptions<GameServerOptions>>().Value;
                return RateLimitPartition.GetFixedWindowLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "unknown", _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = Math.Max(1, s.SignInPermitsPerWindow),
                    Window = TimeSpan.FromSeconds(Math.Max(1, s.SignInWindowSeconds)),
                    QueueLimit = 0,
                });
            });
        });
        builder.Services.AddOptions<KestrelServerOptions>().Configure<IOptions<GameServerOptions>>((k, s) =>
        {
            // Requests are held to the setting as they are read; the connection's own limit is at least 64 KB, so a body
            // refused unread is drained and the connection kept.
            k.Limits.MaxRequestBodySize = Math.Max(s.Value.MaxRequestBodyBytes, 64 * 1024);
            k.AddServerHeader = false;
            if (s.Value.LoadCertificate() is { } certificate)
                k.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate);
        });
        // The slim builder leaves HTTPS out unless asked for.
        builder.WebHost.UseKestrelHttpsConfiguration();
        // No address given: loopback only, over HTTPS when a certificate is configured.
        if (string.IsNullOrWhiteSpace(builder.Configuration["urls"]))
        {
            var section = builder.Configuration.GetSection(GameServerOptions.Section);
            bool https = !string.IsNullOrWhiteSpace(section[nameof(GameServerOptions.CertificateFile)]);
            // A port that is not a number is refused with the other settings; here it only must not throw.
            int port = int.TryParse(section[nameof(GameServerOptions.Port)], System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out var set) ? set : https ? GameServerOptions.DefaultHttpsPort : GameServerOptions.DefaultHttpPort;
            builder.WebHost.UseUrls((https ? "https://" : "http://") + IPAddress.Loopback + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        customise?.Invoke(builder);

        var app = builder.Build();
        var serverOptions = app.Services.GetRequiredService<IOptions<GameServerOptions>>().Value;
        var proxies = serverOptions.KnownProxies;
        if (proxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in proxies)
                forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
            app.UseForwardedHeaders(forwarded);
        }
        var requestFailures = new QuietFailures(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("PitLark.Server.Requests"),
            app.Services.GetRequiredService<TimeProvider>());
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            // A failing database or a full disk fails every request alike: one line a minute says so, not a stack per request.
            SuppressDiagnosticsCallback = context => context.Exception is System.Data.Common.DbException or IOException,
            ExceptionHandler = async http =>
            {
                if (http.Features.Get<Microsoft.AspNetCore.Diagnostics.IExceptionHandlerFeature>()?.Error is { } e and (System.Data.Common.DbException or IOException))
                    lock (requestFailures) requestFailures.Failed("Answering requests", e);
                http.Response.StatusCode = StatusCodes.Status500InternalServerError;
                http.Response.ContentType = "application/json; charset=utf-8";
                await http.Response.WriteAsync(PitLark.Protocol.Envelope.Fail("The server could not answer. Please try again.").ToString());
            },
        });
        app.UseRequestLog();
        app.UseAdminHeaders();
        app.UseRateLimiter();
        app.UseRequestTimeouts();
        // Whether the database answers, and which build answers.
        app.MapHealthChecks("/health", new Microsoft.AspNetCore.Diagnostics.HealthChecks.HealthCheckOptions
        {
            ResponseWriter = (http, report) =>
            {
                http.Response.ContentType = "application/json; charset=utf-8";
                return http.Response.WriteAsync(new System.Text.Json.Nodes.JsonObject
                {
                    ["status"] = report.Status.ToString(),
                    ["version"] = PitLark.Protocol.BuildVersion.Full,
                }.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
            },
        });
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
            app.Logger.LogInformation("Pit Lark server {Version} listening on {Addresses}", PitLark.Protocol.BuildVersion.Full,
                string.Join(", ", addresses));
        });
        if (serverOptions.Metrics) app.MapPrometheusScrapingEndpoint("/metrics");
        if (serverOptions.OpenApi) app.MapOpenApi();
        app.MapGet("/hello", () => Results.Text("hello")).WithTags("Health").WithSummary("A minimal answer, for load measurements");
        app.MapAccountEndpoints();
        app.MapBattleEndpoints();
        app.MapWeeklyEndpoints();
        app.MapConfigEndpoints();
        app.MapAdminEndpoints();
        return app;
    }

    /// <summary>Schema migrations and the ghost seed, before the first request is taken.</summary>
    public static async Task PrepareAsync(WebApplication app, CancellationToken ct = default)
    {
        var store = app.Services.GetRequiredService<IGameStore>();
        await store.MigrateAsync(ct);
        if (NameSkeleton.Problem is { } icu)
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("PitLark.Server.Accounts").LogWarning(
                "ICU's spoof checker was not found ({Problem}): look-alike user names are compared by a small built-in table " +
                "(Cyrillic and Greek letters like Latin ones, full-width forms, case) instead of Unicode's confusable data", icu);
        // Accounts made before names had skeletons get theirs, once.
        while (await store.FillNameSkeletonsAsync(NameSkeleton.Of, 1000, ct) > 0) { }
        app.Services.GetRequiredService<Handouts>(); // its key, from the migrated store
        var options = app.Services.GetRequiredService<IOptions<GameServerOptions>>().Value;
        if (options.SeedGhosts)
            await GhostPool.SeedAsync(store, app.Services.GetRequiredService<StageCatalog>(),
                app.Services.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeSeconds(),
                app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("PitLark.Server.Ghosts"), ct);
    }

    private static void TryAddSingletonReplayer(this IServiceCollection services)
    {
        if (services.Any(d => d.ServiceType == typeof(IPlayReplayer))) return;
        services.AddSingleton<IPlayReplayer>(sp => sp.GetRequiredService<IOptions<GameServerOptions>>().Value.ReplayPlays
            ? new GameReplayer()
            : new NoReplayer());
    }

    private static void TryAddSingletonTimeProvider(this IServiceCollection services)
    {
        // Sees only what was registered before it. A clock added in the customise step comes later
        // and wins by being last.
        if (!services.Any(d => d.ServiceType == typeof(TimeProvider))) services.AddSingleton(TimeProvider.System);
    }
}

/// <summary>Healthy while the database answers.</summary>
public sealed class DatabaseHealthCheck(IGameStore store) : IHealthCheck
{
    /// <summary>
    /// A false ping makes /health answer 503. An exception from the ping is turned into an
    /// unhealthy result by the health check service, so it needs no catch here.
    /// </summary>
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default) =>
        await store.PingAsync(ct) ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy("the database does not answer");
}
