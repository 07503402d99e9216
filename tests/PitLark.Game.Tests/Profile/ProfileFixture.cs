using PitLark.Game.Profile;
using PitLark.Platform.Storage;

namespace PitLark.Game.Tests.Profile;

/// <summary>A fresh store and the switchboard's start-of-run values for every test.</summary>
public abstract class ProfileFixture : IDisposable
{
    private readonly IKeyValueStore _previousStore;

    protected ProfileFixture()
    {
        _previousStore = Prefs.Store;
        Prefs.Store = new MemoryKeyValueStore();
        ResetSwitchboard();
    }

    public virtual void Dispose()
    {
        ResetSwitchboard();
        Prefs.Store = _previousStore;
        GC.SuppressFinalize(this);
    }

    private static void ResetSwitchboard()
    {
        Config.gameMode = 1;
        Config.gameModePrefix = "mode_0_";
        Config.resetItemEffect();
        Config.isShowingAds = true;
        Config.gameRecorderUpdateHook = null;
        Config.battleSetMyRubyHook = null;
        Config.accountClassicTargetHook = null;
    }
}
