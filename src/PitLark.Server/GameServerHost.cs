using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Timeouts;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Options;
using PitLark.Server.Accounts;
using PitLark.Server.Battles;
using PitLark.Server.Config;
using PitLark.Server.Http;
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

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

public static class GameServerHost
{
    public const string SignInPolicy = "sign-in";

    /// <summary>Starts a server on loopback; answers once it accepts requests.</summary>
    public static async Task<RunningGameServer> StartAsync(EmbeddedServerOptions options, CancellationToken ct = default)
    {
        var app = Build([], builder =>
        {
            // A rule, not only the minimum: the settings file's own levels would otherwise win.
            builder.Logging.SetMinimumLevel(options.MinimumLogLevel).AddFilter((string? _, LogLevel level) => level >= options.MinimumLogLevel);
            // In place of the stand-alone server's address from the settings file.
            builder.WebHost.UseUrls("http://" + IPAddress.Loopback + ":" + options.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            builder.Services.Configure<GameServerOptions>(o =>
            {
                o.DataFolder = options.DataFolder;
                options.Configure?.Invoke(o);
            });
            if (options.Clock != null) builder.Services.AddSingleton(options.Clock);
        });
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
        return new RunningGameServer(app, new Uri(address.TrimEnd('/') + "/"));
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
        builder.Services.AddOptions<GameServerOptions>().Bind(builder.Configuration.GetSection(GameServerOptions.Section));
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
        builder.Services.AddSingleton<Matchmaker>();
        builder.Services.AddSingleton(sp => Handouts.LoadAsync(sp.GetRequiredService<IGameStore>(), sp.GetRequiredService<TimeProvider>(),
            sp.GetRequiredService<IOptions<GameServerOptions>>().Value).GetAwaiter().GetResult());
        builder.Services.AddSingleton<VerificationPool>();
        builder.Services.TryAddSingletonReplayer();
        builder.Services.AddSingleton<PlayVerifier>();
        builder.Services.AddSingleton<TicketExpiryWorker>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<TicketExpiryWorker>());
        builder.Services.AddSingleton<WeeklySettlement>();
        builder.Services.AddSingleton<TopRows>();
        builder.Services.AddHostedService<WeeklySettlementWorker>();
        builder.Services.AddHostedService<HistogramFoldWorker>();
        builder.Services.AddSingleton<SweepWorker>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<SweepWorker>());
        builder.Services.AddHealthChecks().AddCheck<DatabaseHealthCheck>("database");
        builder.Services.AddOpenApi();
        builder.Services.AddRequestTimeouts(o => o.DefaultPolicy = new RequestTimeoutPolicy
        {
            Timeout = TimeSpan.FromSeconds(builder.Configuration.GetValue($"{GameServerOptions.Section}:{nameof(GameServerOptions.RequestTimeoutSeconds)}", 15)),
        });
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = async (context, ct) =>
            {
                context.HttpContext.Response.ContentType = "application/json; charset=utf-8";
                await context.HttpContext.Response.WriteAsync(
                    PitLark.Protocol.Envelope.Fail("Too many attempts. Please wait a minute and try again.").ToString(), ct);
            };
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
        builder.WebHost.ConfigureKestrel((context, k) =>
        {
            k.Limits.MaxRequestBodySize = context.Configuration.GetValue(
                $"{GameServerOptions.Section}:{nameof(GameServerOptions.MaxRequestBodyBytes)}", 64 * 1024);
            k.AddServerHeader = false;
        });
        customise?.Invoke(builder);

        var app = builder.Build();
        var proxies = app.Services.GetRequiredService<IOptions<GameServerOptions>>().Value.KnownProxies;
        if (proxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in proxies)
                forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
            app.UseForwardedHeaders(forwarded);
        }
        app.UseExceptionHandler(error => error.Run(async http =>
        {
            http.Response.StatusCode = StatusCodes.Status500InternalServerError;
            http.Response.ContentType = "application/json; charset=utf-8";
            await http.Response.WriteAsync(PitLark.Protocol.Envelope.Fail("The server could not answer. Please try again.").ToString());
        }));
        app.UseRequestLog();
        app.UseRateLimiter();
        app.UseRequestTimeouts();
        app.MapHealthChecks("/health");
        app.MapOpenApi();
        app.MapGet("/hello", () => Results.Text("hello")).WithTags("Health").WithSummary("A minimal answer, for load measurements");
        app.MapAccountEndpoints();
        app.MapBattleEndpoints();
        app.MapWeeklyEndpoints();
        app.MapConfigEndpoints();
        return app;
    }

    /// <summary>Schema migrations and the ghost seed, before the first request is taken.</summary>
    public static async Task PrepareAsync(WebApplication app, CancellationToken ct = default)
    {
        var store = app.Services.GetRequiredService<IGameStore>();
        await store.MigrateAsync(ct);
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
        if (!services.Any(d => d.ServiceType == typeof(IPlayReplayer))) services.AddSingleton<IPlayReplayer, NoReplayer>();
    }

    private static void TryAddSingletonTimeProvider(this IServiceCollection services)
    {
        if (!services.Any(d => d.ServiceType == typeof(TimeProvider))) services.AddSingleton(TimeProvider.System);
    }
}

/// <summary>Healthy while the database answers.</summary>
public sealed class DatabaseHealthCheck(IGameStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default) =>
        await store.PingAsync(ct) ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy("the database does not answer");
}
