using PitLark.Game.Localisation;
using PitLark.Game.Profile;
using PitLark.Platform.Device;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;

namespace PitLark.Game.Tests.Localisation;

/// <summary>A headless game on a fresh store, with the phone build's forced Chinese and the default settings.</summary>
public abstract class LocalisationFixture : IDisposable
{
    protected const string PlainScreen = "LangPlain";

    private readonly IKeyValueStore _previousStore;
    private readonly string _previousSystemLanguage;
    protected readonly HeadlessHost Host;

    protected LocalisationFixture()
    {
        _previousStore = Prefs.Store;
        _previousSystemLanguage = DeviceInfo.SystemLanguage;
        Host = new HeadlessHost();
        // These tests are written for a build that forces Chinese on first start.
        Config.isForceLanguage = true;
        Config.forceLanguageCode = "zh";
        Config.forceLanguageName = "中文";
        ScreenManager.Register(PlainScreen, () => new GameObject("Lang").AddComponent<Lang>());
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        DeviceInfo.SystemLanguage = _previousSystemLanguage;
        Prefs.Store = _previousStore;
        GC.SuppressFinalize(this);
    }

    /// <summary>Loads a screen holding only a language service (as each screen of the game has) and returns it.</summary>
    protected Lang CreateLang()
    {
        Host.Open(PlainScreen);
        return Lang.instance ?? throw new InvalidOperationException("the screen's language service did not start");
    }
}
