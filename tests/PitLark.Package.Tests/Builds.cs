using PitLark.Package;

namespace PitLark.Package.Tests;

/// <summary>
/// The archives under test, each built once for the whole run. The Linux game is built as it ships (ahead-of-time
/// compiled); the others, checked for their structure only, without that step, which changes none of it.
/// </summary>
public sealed class Builds : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "pitlark-package-" + Guid.NewGuid().ToString("N"));
    private readonly Packager _shipped, _quick;
    private readonly Lazy<string> _linuxGame, _windowsGame, _macGame, _linuxServer, _windowsServer;

    public Builds()
    {
        _shipped = new Packager(Path.Combine(Root, "shipped"), readyToRun: true);
        _quick = new Packager(Path.Combine(Root, "quick"), readyToRun: false);
        _linuxGame = new(() => _shipped.Game("linux-x64"));
        _windowsGame = new(() => _quick.Game("win-x64"));
        _macGame = new(() => _quick.Game("osx-arm64"));
        _linuxServer = new(() => _quick.Server("linux-x64"));
        _windowsServer = new(() => _quick.Server("win-x64"));
    }

    public string LinuxGame => _linuxGame.Value;
    public string WindowsGame => _windowsGame.Value;
    public string MacGame => _macGame.Value;
    public string LinuxServer => _linuxServer.Value;
    public string WindowsServer => _windowsServer.Value;

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class BuildsCollection : ICollectionFixture<Builds>
{
    public const string Name = "builds";
}
