using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Npgsql;
using PitLark.Protocol;
using PitLark.Server.Storage;

namespace PitLark.Server.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Time stands still between assignments, so code that reads UTC time through this provider
    /// sees a change only when a test sets it.
    /// </summary>
    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
}

public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// The PostgreSQL server the tests use: the connection string in PITLARK_TEST_POSTGRES. Without one the
/// PostgreSQL tests are skipped, except in CI, where that is a failure.
/// </summary>
public static class TestPostgres
{
    public const string Variable = "PITLARK_TEST_POSTGRES";

    /// <summary>
    /// An empty variable counts as unset and gives null, so callers need only a null check.
    /// </summary>
    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    /// <summary>
    /// Returns only when a connection string exists. Otherwise it throws, as a failure if CI is
    /// exactly "true" and as a skip elsewhere, so code after the call may rely on the connection
    /// string.
    /// </summary>
    public static void RequireOrSkip()
    {
        if (ConnectionString != null) return;
        if (Environment.GetEnvironmentVariable("CI") == "true")
            throw new InvalidOperationException($"CI runs need PostgreSQL: set {Variable}");
        Skip.If(true, $"no PostgreSQL server ({Variable} is not set)");
    }

    /// <summary>A fresh schema of its own, so tests never see each other's rows.</summary>
    public static string FreshSchema()
    {
        // The "N" format gives 32 hex digits without dashes, and the prefix makes the name start
        // with a letter, so it can stand unquoted in the SQL below.
        var name = "t_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(ConnectionString))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE SCHEMA {name}", c);
            cmd.ExecuteNonQuery();
        }
        // The search path travels inside the connection string, so unqualified table names resolve
        // to the new schema on connections opened with it.
        return new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = name }.ToString();
    }
}

/// <summary>One running server over a fresh store of the given kind, and a way to talk to it as the game does.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public RunningGameServer Server { get; }
    public HttpClient Http { get; }
    public ManualClock Clock { get; }
    public string Folder { get; }

    private TestServer(RunningGameServer server, ManualClock clock, string folder)
    {
        Server = server;
        Clock = clock;
        Folder = folder;
        Http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public IGameStore Store => (IGameStore)Server.Services.GetService(typeof(IGameStore))!;

    /// <summary>Wednesday of a week, noon UTC.</summary>
    public static readonly DateTimeOffset Start = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    public static async Task<TestServer> StartAsync(StoreKind kind, Action<GameServerOptions>? configure = null, string? postgres = null,
        ManualClock? clock = null, string? folder = null)
    {
        if (kind == StoreKind.Postgres) TestPostgres.RequireOrSkip();
        folder ??= Directory.CreateTempSubdirectory("pitlark-server-test").FullName;
        clock ??= new ManualClock(Start);
        var pg = kind == StoreKind.Postgres ? postgres ?? TestPostgres.FreshSchema() : null;
        var server = await GameServerHost.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = folder,
            Clock = clock,
            Configure = o =>
            {
                o.SeedGhosts = false;
                o.SettlementCheckSeconds = 3600;
                o.TicketExpiryCheckSeconds = 3600;
                o.GhostWorker = false;
                // Most tests report traces made by hand, as a client without play records does; the verification tests turn this off.
                o.AcceptUnverifiedPlays = true;
                if (pg != null)
                {
                    o.Database = DatabaseKind.Postgres;
                    o.ConnectionString = pg;
                }
                configure?.Invoke(o);
            },
        });
        return new TestServer(server, clock, folder);
    }

    /// <summary>
    /// The status code is not checked: an error status with a JSON object body is returned like any
    /// other reply. A body that parses to something else, such as an array, throws with its text in
    /// the message.
    /// </summary>
    public async Task<JsonObject> PostAsync(string path, IEnumerable<KeyValuePair<string, string>>? form = null, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(form ?? []) };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return JsonNode.Parse(text) as JsonObject ?? throw new InvalidOperationException("not a JSON object: " + text);
    }

    /// <summary>
    /// Invariant culture keeps numbers the same on any machine: 1.5 is sent as "1.5" even where the
    /// local decimal mark is a comma.
    /// </summary>
    public static KeyValuePair<string, string>[] Form(params (string Key, object Value)[] fields) =>
        fields.Select(f => new KeyValuePair<string, string>(f.Key, Convert.ToString(f.Value, System.Globalization.CultureInfo.InvariantCulture)!)).ToArray();

    public sealed record Player(string Id, string Name, string Token);

    /// <summary>
    /// Asserts success at once, with the whole reply as the message, so a failed registration shows
    /// up here and not as a missing field later.
    /// </summary>
    public async Task<Player> RegisterAsync(string name, string password = "secret-pass")
    {
        var reply = await PostAsync(WirePaths.Register + "1", Form((FormFields.Username, name), (FormFields.UserPass, password),
            (FormFields.UserId, ""), (FormFields.AccountType, 0), (FormFields.Platform, "other")));
        Assert.True(Code(reply) == 1, reply.ToJsonString());
        var data = reply["data"]!;
        return new Player((string)data["user_id"]!, (string)data["username"]!, (string)data["session_token"]!);
    }

    public static int Code(JsonObject reply) => (int)reply["errorcode"]!;

    /// <summary>A play of stage 1 that earns <paramref name="money"/> in one catch.</summary>
    public static string Trace(int money, int rubies = 10)
    {
        // Trace(250) writes 0 money at 0 s, 250 at 12.3 s and the end at 60 s, with the same
        // rubies in both entries. With money at 0 or below, only the opening entry and the end are
        // written.
        var w = new ReplayTraceWriter();
        w.Add(0f, 0, rubies);
        if (money > 0) w.Add(12.3f, money, rubies);
        w.End(60f);
        return w.ToString();
    }

    public Task<JsonObject> MatchAsync(Player p, int maxLevel = 1) =>
        PostAsync(WirePaths.GetRecordFor(p.Id, maxLevel), Form((FormFields.Ruby, 10)), p.Token);

    /// <summary>
    /// Reports a play as the game does. A battle is first played: the clock moves on by the trace's length, unless
    /// <paramref name="playFirst"/> is false.
    /// </summary>
    public Task<JsonObject> ReportAsync(Player p, string trace, int stage, string? opponentRecordId, int claimedCups = 0, string? record = null,
        bool playFirst = true)
    {
        if (opponentRecordId != null && playFirst) PlayFor(trace);
        var form = opponentRecordId == null
            ? Form((FormFields.ReplayData, trace), (FormFields.ChallIndex, stage))
            : Form((FormFields.ReplayData, trace), (FormFields.ChallIndex, stage), (FormFields.BattleUserId, p.Id),
                (FormFields.BattleUsername, p.Name), (FormFields.BattleOpponentRecordId, opponentRecordId),
                (FormFields.BattleOpponentUsername, "x"), (FormFields.BattleResult, "win"), (FormFields.BattleCups, claimedCups));
        if (record != null) form = [.. form, new(FormFields.PlayRecord, record)];
        return PostAsync(WirePaths.SaveRecord + p.Id, form, p.Token);
    }

    private readonly object _clockLock = new();

    /// <summary>Moves the clock on by the play's length, as if it had just been played.</summary>
    public void PlayFor(string trace)
    {
        var entries = ReplayTraceReader.ReadLenient(trace);
        double seconds = entries.Count == 0 ? 0 : entries[^1].Time;
        lock (_clockLock) Clock.Now = Clock.Now.AddSeconds(seconds);
    }

    public T Service<T>() where T : notnull => (T)Server.Services.GetService(typeof(T))!;

    /// <summary>Adds one ghost of stage 1 with the given final money.</summary>
    public async Task AddGhostAsync(int money, int stage = 1)
    {
        // The id comes from the money alone, so ghosts with equal money share an id even on
        // different stages. The trace is built from the same amount, which keeps it in step with
        // the stored total.
        await Store.AddGhostsAsync([new NewRecord("ghost_t_" + money, "Ghosty", "7", 3, stage, Trace(money), money, 10, true, true, 0)]);
    }

    public async ValueTask DisposeAsync()
    {
        // The client closes before the server it talks to.
        Http.Dispose();
        await Server.DisposeAsync();
    }
}
