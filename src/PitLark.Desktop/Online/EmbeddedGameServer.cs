using PitLark.Platform.Device;
using PitLark.Platform.Diagnostics;
using PitLark.Server;

namespace PitLark.Desktop.Online;

/// <summary>
/// The game server run inside the program, on loopback, with its SQLite file in the given folder. It starts
/// on the thread pool, so the first frame does not wait for it.
/// </summary>
public sealed class EmbeddedGameServer : IDisposable
{
    public static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    private readonly Task<RunningGameServer?> _starting;

    private EmbeddedGameServer(Task<RunningGameServer?> starting) => _starting = starting;

    /// <param name="storedLink">The account the game is signed in to, re-admitted when the database had to be made afresh.</param>
    public static EmbeddedGameServer Start(string dataFolder, int port,
        Func<(string userId, string username, string accountType, string avatarUrl, string sessionToken)?>? storedLink = null) => new(Task.Run(async () =>
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var server = await GameServerHost.StartAsync(new EmbeddedServerOptions
            {
                DataFolder = dataFolder,
                Port = port,
                Configure = o =>
                {
                    // On a player's own machine one core re-plays; its bot adds ghosts with records, a few stages at a time.
                    o.VerificationWorkers = 1;
                    o.FreshPlaysPerStage = 1;
                    o.GhostsPerPass = 10;
                    o.GhostWorkerPeriodSeconds = 60;
                },
            }).ConfigureAwait(false);
            if (server.DatabaseSetAside != null && storedLink?.Invoke() is { } link)
                await server.ReadmitAsync(link.userId, link.username, link.accountType, link.avatarUrl, link.sessionToken).ConfigureAwait(false);
            Log.Info($"Game server: the one inside the game takes requests at {server.BaseAddress} (started in {clock.ElapsedMilliseconds} ms).");
            // The start's garbage (migrations, the ghost pool, routing) would otherwise keep the heap ~15 MB larger for
            // the whole run, since steady play allocates too little to shrink it again. One compacting collection
            // hands it back; it pauses the game once, for about 5 ms.
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            return server;
        }
        catch (Exception e)
        {
            Log.Error($"Game server: the one inside the game could not start ({e.GetType().Name}: {e.Message}); online play is offline.");
            DeviceInfo.InternetReachable = false;
            return null;
        }
    }));

    /// <summary>Ends when the server takes requests, or could not start (then with no server).</summary>
    public Task<RunningGameServer?> Started => _starting;

    /// <summary>Waits until the server takes requests; false when it could not start or took longer.</summary>
    public bool WaitUntilReady(TimeSpan timeout) => _starting.Wait(timeout) && _starting.Result is not null;

    public void Dispose()
    {
        try
        {
            if (!_starting.Wait(StopTimeout) || _starting.Result is not { } server) return;
            if (!server.DisposeAsync().AsTask().Wait(StopTimeout)) Log.Warn("Game server: it did not stop in time.");
        }
        catch (AggregateException e)
        {
            Log.Warn($"Game server: stopping it failed ({e.InnerException?.Message}).");
        }
    }
}
