using PitLark.Game.Audio;
using PitLark.Game.Localisation;
using PitLark.Game.Menus;
using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Game.Screens;
using PitLark.Platform.Audio;
using PitLark.Platform.Device;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;
using PitLark.Platform.UI;

namespace PitLark.Game.Tests.Menus;

/// <summary>
/// The real first and title screens on a headless host, a local clock that moves only when told, and the run's
/// own services (the house advertising service with short videos). The play screens are stand-ins, so a test
/// sees where a button went.
/// </summary>
public abstract class TitleFixture : IDisposable
{
    /// <summary>
    /// Filled by the log sink with error-level lines; lines of other levels are dropped.
    /// </summary>
    protected readonly List<string> errors = new();
    protected readonly ManualClock clock = new(new DateTime(2025, 6, 10, 12, 0, 0));
    protected readonly MemoryKeyValueStore store = new();
    protected readonly HeadlessHost host;

    protected TitleFixture()
    {
        host = new HeadlessHost(store: store);
        Clock.Source = clock;
        Log.Sink = (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        GameServices.EnsureCreated();
        AdService.instance!.videoSeconds = 0.5f;
        StartScreen.Register();
        TitleScreen.Register();
        foreach (var name in new[] { ScreenNames.CLASSIC, ScreenNames.CHALLENGE, ScreenNames.STAGE_SELECT, ScreenNames.ITEM_SHOP })
            ScreenManager.Register(name, () => new GameObject(name + "Stand-in"));
    }

    public virtual void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Opens the title with the home tutorial done and the language offer made (unless a test wants them).</summary>
    protected void openTitle(bool tutorialDone = true, bool languageOffered = true)
    {
        // The flags are set but not cleared here: passing false leaves whatever the test stored,
        // for example a tutorial index of 1.
        if (tutorialDone) Config.homeTutIndex = 3;
        if (languageOffered) LanguageOptionUI.isShownSelectLanguage = true;
        host.Open(ScreenNames.TITLE);
    }

    protected static TitleCanvasHandler title => TitleCanvasHandler.instance ?? throw new InvalidOperationException("no title screen");

    /// <summary>
    /// Single throws when no live object or more than one has the name, so a mistyped or duplicated
    /// name fails loudly. Hidden widgets are found too, which lets shown return false for them.
    /// </summary>
    protected static GameObject widget(string name) => World.AllObjects.Single(o => !o.IsDestroyed && o.Name == name);

    protected static bool shown(string name) => widget(name).ActiveInHierarchy;

    protected static string textOf(string name) => widget(name).GetComponent<UIText>()!.Text;

    protected void waitForVideo()
    {
        // Steps the host until a video is ready, failing after 10 simulated seconds, and then runs
        // about one second more before the test looks at the title.
        Assert.True(host.RunUntil(() => AdService.videoReady(""), maxSeconds: 10f), "no video became ready");
        host.RunSeconds(1.05f);
    }

    protected void watchVideo()
    {
        Assert.True(AdService.isShowingVideo, "no video is showing");
        Assert.True(host.RunUntil(() => !AdService.isShowingVideo, maxSeconds: 10f), "the video did not end");
        // One more frame runs after the video ends, before the test checks its effects.
        host.Step();
    }

    protected void skipVideo()
    {
        Assert.True(AdService.isShowingVideo, "no video is showing");
        // Ends the video through its close button instead of letting it play out, which is the
        // path that earns no gift.
        host.ClickWidget(AdVideoOverlay.CLOSE_NAME);
        Assert.True(host.RunUntil(() => !AdService.isShowingVideo, maxSeconds: 2f), "the video did not close");
        host.Step();
    }

    /// <summary>
    /// Counts since the host started, so tests compare against a count taken beforehand.
    /// </summary>
    protected int played(string clip) => host.Audio.Played.Count(c => c == clip);

    /// <summary>
    /// The default of -99 keeps a key that was not written apart from a stored 0.
    /// </summary>
    protected static int stored(string key) => Prefs.GetInt(key, -99);
}
