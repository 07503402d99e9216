using System.Net;
using System.Net.Sockets;
using PitLark.Platform.Device;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Hosting;
using PitLark.Platform.Net;

namespace PitLark.Desktop.Online;

/// <summary>
/// Where the game's server is: the one named on the command line (--server), in the environment
/// (PITLARK_SERVER) or in the data folder's "game-server.txt", in that order; with none named, a server
/// started inside this program on a free loopback port, its database in the data folder. A named server
/// that does not answer is said once in the log, and online play reads as offline until it answers.
/// </summary>
public sealed class GameServerLink : IDisposable
{
    public const string EnvironmentVariable = "PITLARK_SERVER";
    public const string SettingFileName = "game-server.txt";
    public static readonly TimeSpan RecheckEvery = TimeSpan.FromSeconds(30);

    private readonly CancellationTokenSource _stop = new();
    private readonly (string Folder, int Port)? _embeddedAt;
    private EmbeddedGameServer? _embedded;
    private bool? _reachable;
    // Ends once the server inside the game takes requests (or could not start); until then requests to it wait.
    private readonly TaskCompletionSource _embeddedStarted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly IDisposable? _hold;
    // The world whose requests and reachability this link serves; rechecks run on the thread pool.
    private readonly Engine _engine = Engine.Current;

    /// <summary>The account the game is signed in to, read from its store (see <see cref="EmbeddedGameServer.Start"/>).</summary>
    public Func<(string userId, string username, string accountType, string avatarUrl, string sessionToken)?>? StoredLink { get; set; }

    private GameServerLink(string address, (string Folder, int Port)? embeddedAt)
    {
        Address = address;
        _embeddedAt = embeddedAt;
        if (embeddedAt is not null) _hold = Http.HoldUntil(address, _embeddedStarted.Task);
    }

    /// <summary>The server's base address, ending with "/".</summary>
    public string Address { get; }

    public bool IsEmbedded => _embeddedAt is not null;

    /// <summary>
    /// Starts the server inside the game, when there is to be one (once; later calls do nothing). It starts on the
    /// thread pool; the host has it start when online play is first needed (see <see cref="GameServerStatus.StartOnDemand"/>),
    /// so a player who only plays offline never pays for it. Requests the game sends it before it listens wait for it
    /// rather than fail.
    /// </summary>
    public void StartEmbedded()
    {
        if (_embeddedAt is not { } at || _embedded is not null || _stop.IsCancellationRequested) return;
        _embedded = EmbeddedGameServer.Start(at.Folder, at.Port, StoredLink);
        _embedded.Started.ContinueWith(_ => _embeddedStarted.TrySetResult(), TaskScheduler.Default);
    }

    /// <summary>Waits until the server inside the game takes requests; false when it could not start (or none was started).</summary>
    public bool WaitUntilReady(TimeSpan timeout) => _embedded is not null && _embedded.WaitUntilReady(timeout);

    /// <summary>
    /// The named server's address, or null when none is named. A malformed address from the command line is
    /// an <see cref="OptionsException"/>; one from the environment or the setting file is logged and skipped.
    /// </summary>
    public static string? ConfiguredAddress(string? commandLine, string dataFolder, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (commandLine is not null)
            return Normalise(commandLine) ?? throw new OptionsException($"--server needs an http:// or https:// address, not \"{commandLine}\"");
        foreach (var (text, source) in new[]
                 {
                     (environment(EnvironmentVariable), EnvironmentVariable),
                     (ReadSetting(dataFolder), Path.Combine(dataFolder, SettingFileName)),
                 })
        {
            if (string.IsNullOrWhiteSpace(text)) continue;
            var address = Normalise(text);
            if (address is not null) return address;
            Log.Warn($"Game server: {source} holds \"{text.Trim()}\", which is not an http:// or https:// address; it is ignored.");
        }
        return null;
    }

    /// <summary>An absolute http or https address with a trailing "/", or null.</summary>
    public static string? Normalise(string text)
    {
        text = text.Trim();
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            return null;
        var address = uri.GetLeftPart(UriPartial.Path);
        return address.EndsWith('/') ? address : address + "/";
    }

    private static string? ReadSetting(string dataFolder)
    {
        var path = Path.Combine(dataFolder, SettingFileName);
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Game server: {path} cannot be read ({e.Message}); it is ignored.");
            return null;
        }
    }

    /// <summary>
    /// Talks to the named server, or, when none is named, picks the loopback address of one inside the program
    /// (<see cref="StartEmbedded"/> starts it). Returns at once.
    /// </summary>
    public static GameServerLink Connect(string? configuredAddress, string dataFolder)
    {
        if (configuredAddress is not null)
        {
            var link = new GameServerLink(configuredAddress, null);
            Log.Info($"Game server: {configuredAddress}");
            link.Check();
            return link;
        }
        int port = FreeLoopbackPort();
        var address = $"http://127.0.0.1:{port}/";
        Log.Info($"Game server: inside the game at {address}");
        return new GameServerLink(address, (Path.Combine(dataFolder, "server"), port));
    }

    private static int FreeLoopbackPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Asks the named server for its base address; any HTTP answer means it is there. The answer arrives on the
    /// frame loop; the next check follows a while later, so a server that comes up later is found.
    /// </summary>
    private void Check()
    {
        if (_stop.IsCancellationRequested) return;
        using var scope = _engine.Enter();
        Http.GetText(Address, response =>
        {
            if (_stop.IsCancellationRequested) return;
            bool reachable = response.StatusCode != 0;
            if (reachable != _reachable)
            {
                if (!reachable) Log.Warn($"Game server: {Address} cannot be reached ({response.Error}); online play is offline until it answers.");
                else if (_reachable == false) Log.Info($"Game server: {Address} answers again.");
                _reachable = reachable;
            }
            DeviceInfo.InternetReachable = reachable;
            GameServerStatus.Report(reachable);
            _ = Task.Delay(RecheckEvery, _stop.Token).ContinueWith(t => { if (!t.IsCanceled) Check(); }, TaskScheduler.Default);
        });
    }

    public void Dispose()
    {
        _stop.Cancel();
        _hold?.Dispose();
        _embeddedStarted.TrySetResult();
        _embedded?.Dispose();
    }
}
