using PitLark.Platform.Hosting;

namespace PitLark.Game.Tests.Profile;

/// <summary>A fresh store and the game's start-of-run state for every test.</summary>
public abstract class ProfileFixture : IDisposable
{
    // A world of its own: a memory store and every value as a run starts.
    private readonly HeadlessHost _host = new();

    public virtual void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }
}
