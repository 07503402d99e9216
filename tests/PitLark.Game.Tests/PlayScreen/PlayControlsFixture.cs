using PitLark.Game.Menus;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Game.Tests.Play;
using PitLark.Platform.Audio;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;
using PitLark.Platform.Screens;
using PitLark.Platform.UI;
using PitLark.Levels;

namespace PitLark.Game.Tests.PlayScreen;

/// <summary>
/// The real play screens with the run's own services: the house advertising service (short videos), the
/// publisher bridge (its events land in the log) and the timer service, no configuration fetched.
/// </summary>
public abstract class PlayControlsFixture : PlayScreenFixture
{
    protected const int GOLD_50 = ItemCatalog.GOLD_50, GOLD_1000 = ItemCatalog.GOLD_1000,
        ROCK = ItemCatalog.ROCK_SMALL, BOX = ItemCatalog.MYSTERY_BOX;

    /// <summary>A rock far out on the right: the field is never empty, so a level runs until its clock ends.</summary>
    protected static readonly string FAR_ROCK = item(ROCK, 7, -4);

    private readonly List<string> _log = new();
    private readonly Action<LogLevel, string> _previousSink;
    private readonly LogLevel _previousLevel;

    protected PlayControlsFixture()
    {
        _previousSink = Log.Sink;
        _previousLevel = Log.MinimumLevel;
        Log.MinimumLevel = LogLevel.Debug;
        Log.Sink = (_, line) => _log.Add(line);
        GameServices.EnsureCreated();
        AdService.instance!.videoSeconds = 0.5f;
        Config.setRuby(100);
        Config.saveMeCount = 0;
        Config.isContinue = false;
    }

    public override void Dispose()
    {
        Log.Sink = _previousSink;
        Log.MinimumLevel = _previousLevel;
        base.Dispose();
    }

    /// <summary>The publisher events sent so far, as "id rewardid" (for example "reward 8").</summary>
    protected List<string> rewardEvents() => _log
        .Where(l => l.StartsWith("Publisher event! Id:", StringComparison.Ordinal))
        .Select(l => l["Publisher event! Id:".Length..].Replace(",param:&rewardid=", " ", StringComparison.Ordinal))
        .ToList();

    protected static int lowuserLeft => TimeController.Instance!.GetCountdown(TimeCtrlKey.Lowuser).Value;

    protected static GameObject widget(string name) => World.AllObjects.Single(o => !o.IsDestroyed && o.Name == name && o.ActiveInHierarchy);

    protected static bool usable(string name) => HeadlessHost.FindWidget(name)?.GetComponent<Button>() is { IsInteractable: true };

    /// <summary>Plays classic <paramref name="level"/> until its clock runs out short of the target; the continue offer is up.</summary>
    protected void loseClassic(int level)
    {
        playClassic(level, FAR_ROCK);
        runOutOfTime();
        Assert.True(shown("SaveMePanel"), "the continue offer should be up");
        waitForWindow();
    }

    /// <summary>An offer's window springs in over 1.5 s; a press and release land on the same button once it has settled.</summary>
    protected void waitForWindow() => host.RunSeconds(1.6f);

    protected void runOutOfTime() =>
        Assert.True(host.RunUntil(() => gm.isEndedGame(), 120f), "the level did not end");

    /// <summary>Runs until a video is ready and the panels' once-a-second check has seen it.</summary>
    protected void waitForVideo()
    {
        Assert.True(host.RunUntil(() => AdService.videoReady(""), maxSeconds: 10f), "no video became ready");
        host.RunSeconds(1.05f);
    }

    protected void watchVideo()
    {
        Assert.True(AdService.isShowingVideo, "no video is showing");
        Assert.True(host.RunUntil(() => !AdService.isShowingVideo, maxSeconds: 10f), "the video did not end");
    }

    protected void waitForScreen(string name, float maxSeconds = 20f) =>
        Assert.True(host.RunUntil(() => ScreenManager.ActiveScreen == name && GameManagerReady(name), maxSeconds), "never reached " + name);

    private static bool GameManagerReady(string name) => name != Screens.ScreenNames.CLASSIC || GameManager.instance != null;

    /// <summary>Where the entries of the audio log since <paramref name="from"/> played or stopped a clip.</summary>
    protected List<string> audioSince(int from) =>
        host.Audio.Log.Skip(from).Select(e => (e.Event == AudioEvent.Stop ? "stop " : "play ") + e.Clip).ToList();
}
