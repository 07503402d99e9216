using PitLark.Game.Battle;
using PitLark.Server;
using PitLark.Server.Storage;

namespace PitLark.Game.Tests.Battle;

/// <summary>The battle screens with the real game server running on loopback, over a fresh SQLite file of its own.</summary>
public abstract class ServerFixture : BattleFixture
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pitlark-game-server").FullName;
    protected readonly RunningGameServer server;

    protected ServerFixture() : this(acceptUnverifiedPlays: true)
    {
    }

    /// <param name="acceptUnverifiedPlays">Count battle reports without a play record (most tests' plays are not recorded).</param>
    protected ServerFixture(bool acceptUnverifiedPlays)
    {
        server = GameServerHost.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = _folder,
            Configure = o =>
            {
                o.SeedGhosts = false;
                o.GhostWorker = false;
                o.AcceptUnverifiedPlays = acceptUnverifiedPlays;
            },
            // The host's frames run faster than the wall clock; the server counts a battle once its play has had time to be played.
            Clock = new HostClock(() => host),
        }).GetAwaiter().GetResult();
    }

    /// <summary>The wall clock at the start, moved on by the host's game frames.</summary>
    private sealed class HostClock(Func<PitLark.Platform.Hosting.HeadlessHost> host) : TimeProvider
    {
        private readonly DateTimeOffset _start = DateTimeOffset.UtcNow;
        public override DateTimeOffset GetUtcNow() => _start.AddSeconds(host().Frames * (double)host().FrameSeconds);
    }

    protected string serverAddress => server.BaseAddress.ToString();

    protected IGameStore store => (IGameStore)server.Services.GetService(typeof(IGameStore))!;

    /// <summary>A recorded play of <paramref name="stage"/> the server can hand out as an opponent.</summary>
    protected void addGhost(int stage, string trace, int finalMoney, string name = "Ghost")
    {
        store.AddRecordAsync(new NewRecord("ghost-" + name, name, "5", 0, stage, trace, finalMoney, 0, IsBattle: true, IsGhost: true,
            DateTimeOffset.UtcNow.ToUnixTimeSeconds())).GetAwaiter().GetResult();
    }

    /// <summary>Registers a new account through the client, as the account panel does, and waits for its first save.</summary>
    protected void registerAccount(AccountManager client, string name)
    {
        var results = new List<(bool ok, string message)>();
        client.onRegister = (ok, _, message) => results.Add((ok, message));
        client.register(name, "secret-pass", "");
        Assert.True(host.WaitFor(() => results.Count == 1, TimeSpan.FromSeconds(20)));
        Assert.True(results[0].ok, results[0].message);
        Assert.True(host.WaitFor(() => !client._isSendingData, TimeSpan.FromSeconds(20)));
    }

    public override void Dispose()
    {
        base.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
