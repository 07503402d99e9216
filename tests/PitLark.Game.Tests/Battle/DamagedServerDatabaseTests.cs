/*
 * Runs the real game server in-process on a temporary folder and takes one player through the loss
 * of its database. The client registers with a first server, which is then stopped and its
 * database file overwritten. A second server starts on the same folder, sets the file aside, and
 * is given the account and one opponent. The same client, never signed out, then asks for a
 * battle, a bot plays it, and the report must change the weekly cups. The order is strict, since
 * each step uses what the one before left on disk or in UserData.
 */
using PitLark.Game.Battle;
using PitLark.Game.Bot;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;
using PitLark.Server;
using PitLark.Server.Storage;

namespace PitLark.Game.Tests.Battle;

/// <summary>The game's own server finds its database damaged: it sets it aside, starts afresh, and the player battles on signed in.</summary>
public class DamagedServerDatabaseTests : BattleFixture
{
    private const string GHOST_TRACE = "0.0,0,0|8.0,120,0|20.5,300,0|58.0,END,END";
    private readonly string _folder = Directory.CreateTempSubdirectory("pitlark-damaged-server").FullName;

    /// <summary>The wall clock at the start, moved on by the host's game frames, so a battle's play has had its time.</summary>
    private sealed class HostClock(Func<PitLark.Platform.Hosting.HeadlessHost> host) : TimeProvider
    {
        /// <summary>
        /// Server time is this start plus frames times frame length: 3000 frames of 0.02 s would
        /// put it 60 s on, however quickly the host ran them.
        /// </summary>
        private readonly DateTimeOffset _start = DateTimeOffset.UtcNow;
        public override DateTimeOffset GetUtcNow() => _start.AddSeconds(host().Frames * (double)host().FrameSeconds);
    }

    /// <summary>
    /// Both servers are started through here with the same folder, which is how the second comes
    /// upon the first one's file.
    /// </summary>
    private Task<RunningGameServer> startServer() => GameServerHost.StartAsync(new EmbeddedServerOptions
    {
        DataFolder = _folder,
        Configure = o =>
        {
            // Without seeded ghosts or the worker, the opponent is the record the test adds
            // itself.
            o.SeedGhosts = false;
            o.GhostWorker = false;
            o.AcceptUnverifiedPlays = true;
        },
        Clock = new HostClock(() => host),
    });

    [Fact]
    public async Task A_damaged_database_is_set_aside_and_the_signed_in_player_battles_again()
    {
        var file = Path.Combine(_folder, "pitlark-server.db");
        var first = await startServer();
        var client = startClient(first.BaseAddress.ToString());
        var results = new List<bool>();
        client.onRegister = (ok, _, _) => results.Add(ok);
        client.register("Miner Dee", "secret-pass", "");
        // Waits for the flag as well as the callback, since a client still marked as sending would
        // put off its next request.
        Assert.True(host.WaitFor(() => results.Count == 1 && !client._isSendingData, TimeSpan.FromSeconds(20)));
        Assert.True(results[0]);
        string userId = UserData.user_id;
        Config.setRuby(55);
        await first.DisposeAsync();

        // Power lost mid-write, a bad disk: the file no longer reads as a database.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // FileMode.Open keeps the file's length and the writing replaces its first 512 bytes,
        // which include the header SQLite recognises a database by.
        using (var f = new FileStream(file, FileMode.Open, FileAccess.Write))
            f.Write(System.Text.Encoding.ASCII.GetBytes(new string('x', 512)));
        await using var second = await startServer();
        Assert.NotNull(second.DatabaseSetAside);
        Assert.True(File.Exists(second.DatabaseSetAside));
        Assert.True(File.Exists(file));
        // The fresh database does not know the player, so the account is entered again under the
        // id and session token the device still holds.
        Assert.True(await second.ReadmitAsync(UserData.storedLink(Prefs.Store)!.Value.userId, UserData.username, UserData.account_type,
            UserData.avatar_url, UserData.session_token));
        var store = (IGameStore)second.Services.GetService(typeof(IGameStore))!;
        await store.AddRecordAsync(new NewRecord("ghost-g", "Ghost", "5", 0, 1, GHOST_TRACE, 300, 0, IsBattle: true, IsGhost: true,
            DateTimeOffset.UtcNow.ToUnixTimeSeconds()));

        // The second server has its own address; the running client is pointed at it rather than
        // created anew, which keeps the sign-in.
        client.apiURL = second.BaseAddress.ToString();
        var matched = new List<(bool ok, string message)>();
        client.onGetBattleInfo = (ok, message) => matched.Add((ok, message));
        client.sendBattleRequest();
        Assert.True(host.WaitFor(() => matched.Count == 1, TimeSpan.FromSeconds(20)));
        Assert.True(matched[0].ok, matched[0].message);
        // Mode first, then level, because the level is stored per mode; only then is the screen
        // loaded, and the step lets the change take effect.
        Config.setBattleMode();
        Config.setCurrentLevel(int.Parse(client.getOpponentInfo().chall_index));
        Config.loadCurrentLevel();
        host.Step();
        Assert.Equal(ScreenNames.CHALLENGE, ScreenManager.ActiveScreen);
        Assert.True(new BotDriver(host, new AutoPlayer()).playLevel().ended);
        Assert.True(host.RunUntil(() => recorder.isEndBattle(), 60f));
        // A win raises the cups and a loss lowers them, so any value but 0 shows the report was
        // answered, whoever won.
        Assert.True(host.WaitFor(() => Config.weeklyCups != 0, TimeSpan.FromSeconds(20)), "the report's reply should confirm the cups");

        // Still the same account, with the device's own progress.
        Assert.True(AccountManager.isLogined);
        Assert.Equal(userId, UserData.user_id);
        // A win may add rubies depending on the weekday, so 55 is the least to expect.
        Assert.True(Config.getRuby() >= 55);
    }

    public override void Dispose()
    {
        base.Dispose();
        // A file still held open must not fail the test; the temporary folder is then left behind.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
