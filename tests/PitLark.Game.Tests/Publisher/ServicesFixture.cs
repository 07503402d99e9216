using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using PitLark.Game.Publisher;
using PitLark.Platform.Device;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Hosting;
using PitLark.Platform.Net;
using PitLark.Platform.Storage;
using PitLark.Tests.Shared;

namespace PitLark.Game.Tests.Publisher;

/// <summary>
/// A headless game on a store that outlives restarts, a local clock that moves only when told, the log
/// captured, and no configuration host unless a test points one at its own server.
/// </summary>
public abstract class ServicesFixture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _log = new();

    protected readonly MemoryKeyValueStore Store = new();
    protected readonly ManualClock LocalClock = new(new DateTime(2025, 6, 10, 12, 0, 0));
    protected HeadlessHost Host;

    protected ServicesFixture()
    {
        Host = new HeadlessHost(store: Store);
        configureWorld();
    }

    /// <summary>The clock and the captured log, in the current host's world.</summary>
    private void configureWorld()
    {
        Log.MinimumLevel = LogLevel.Debug;
        Log.Sink = (level, message) => { lock (_log) _log.Add((level, message)); };
        Clock.Source = LocalClock;
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Quits the app (it saves on quit) and starts it again on the same store, without creating any service.</summary>
    protected void Restart(bool quitCleanly = true)
    {
        if (quitCleanly) Host.Quit();
        Host.Dispose();
        Host = new HeadlessHost(store: Store);
        configureWorld();
    }

    protected IReadOnlyList<string> LogLines(LogLevel atLeast = LogLevel.Debug)
    {
        lock (_log) return _log.Where(l => l.Level >= atLeast).Select(l => l.Message).ToList();
    }

    /// <summary>Steps frames until every HTTP request has come back and been delivered.</summary>
    protected void WaitForHttp()
    {
        Assert.True(Host.WaitFor(() => Http.PendingCount == 0, TimeSpan.FromSeconds(20)), "an HTTP request did not finish");
        Host.Step();
    }
}

/// <summary>A configuration service on 127.0.0.1: answers every request with <see cref="Status"/> and <see cref="Body"/>.</summary>
public sealed class ConfigServer : IDisposable
{
    private readonly LoopbackServer _server = new();

    public ConfigServer()
    {
        _server.Handler = (context, _) => LoopbackServer.Reply(context, Status, Body,
            Body.StartsWith('<') ? "text/html; charset=utf-8" : "application/json; charset=utf-8");
    }

    public string BaseUrl => _server.BaseUrl.TrimEnd('/');
    public volatile int Status = 200;
    public volatile string Body = "{}";
    public IEnumerable<string> RequestPaths => _server.Requests.Select(r => r.Method + " " + r.Path);

    public static int FreePort() => LoopbackServer.FreePort();

    public void Dispose() => _server.Dispose();
}
