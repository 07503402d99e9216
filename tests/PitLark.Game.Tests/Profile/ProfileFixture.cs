using PitLark.Game.Profile;
using PitLark.Platform.Storage;

namespace PitLark.Game.Tests.Profile;

/// <summary>A fresh store and the game's start-of-run state for every test.</summary>
public abstract class ProfileFixture : IDisposable
{
    private readonly IKeyValueStore _previousStore;

    protected ProfileFixture()
    {
        _previousStore = Prefs.Store;
        Prefs.Store = new MemoryKeyValueStore();
        GameState.ResetAll();
    }

    public virtual void Dispose()
    {
        GameState.ResetAll();
        Prefs.Store = _previousStore;
        GC.SuppressFinalize(this);
    }
}
