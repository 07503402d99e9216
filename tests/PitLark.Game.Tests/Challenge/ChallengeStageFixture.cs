using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using PitLark.Game.Challenge;
using PitLark.Game.Menus;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Game.Screens;
using PitLark.Game.Tests.Play;
using PitLark.Platform.Audio;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;
using PitLark.Platform.UI;
using PitLark.Levels;

namespace PitLark.Game.Tests.Challenge;

/// <summary>
/// The real "Challenge" screen with the run's real services (the house advertising service with short
/// videos, the publisher bridge without a configuration host, the timer service), and a player's way
/// through a stage: open it, press play, catch the one nugget, read the result panel.
/// </summary>
public abstract class ChallengeStageFixture : PlayScreenFixture
{
    protected const int TARGET = 1000;
    protected readonly List<string> log = new();
    private readonly Action<LogLevel, string> _previousSink;
    private readonly LogLevel _previousLevel;

    protected ChallengeStageFixture()
    {
        GameServices.EnsureCreated();
        AdService.instance!.videoSeconds = 0.5f;
        _previousSink = Log.Sink;
        _previousLevel = Log.MinimumLevel;
        Log.MinimumLevel = LogLevel.Debug;
        Log.Sink = (_, line) => log.Add(line);
    }

    public override void Dispose()
    {
        Log.Sink = _previousSink;
        Log.MinimumLevel = _previousLevel;
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The publisher's remote configuration as it arrives from its service.</summary>
    protected static void configuration(string json) => OrinSDK.instance!.orinJsonData = JsonNode.Parse(json)!;

    /// <summary>A stage of 40 seconds and target 1000 holding one nugget worth <paramref name="money"/>.</summary>
    protected void openOneNuggetStage(int stage, int money, int maxLevel)
    {
        Prefs.SetInt("max_level", maxLevel);
        openStage(1, stage, "{\"timerVal\":40,\"earningRequired\":" + TARGET + "}",
            item(ItemCatalog.GOLD_50, 0, -1, "{\"dollar\":" + money.ToString(CultureInfo.InvariantCulture) + "}"));
    }

    /// <summary>Presses play once the start panel has dropped in; play starts half a second later.</summary>
    protected void pressPlay()
    {
        host.RunSeconds(1.6f);
        host.ClickWidget("BtnChallengePlay");
        host.RunSeconds(0.55f);
        Assert.True(pod.getIsWorkingStatus(), "play should have started");
    }

    /// <summary>
    /// Plays a one-nugget stage to its end, which comes 1.5 s after the catch (the field is empty), and stops
    /// in the frame the result panel, or the continue offer of a loss, opens.
    /// </summary>
    protected void playOneNuggetStageToItsEnd(int stage, int money, int maxLevel)
    {
        openOneNuggetStage(stage, money, maxLevel);
        pressPlay();
        fireAndReturn(new Vector2(0, -1));
        Assert.True(host.RunUntil(() => shown("ChallengeGUIEnd") || shown("SaveMeChallengePanel"), 3f), "the stage did not end");
    }

    protected void playOneNuggetStage(int stage, int money, int maxLevel)
    {
        playOneNuggetStageToItsEnd(stage, money, maxLevel);
        Assert.True(shown("ChallengeGUIEnd"), "the result panel should be open");
    }

    /// <summary>A won stage with its stars and rewards revealed (the last reveal comes 3.5 s after the result).</summary>
    protected void winStage(int stage, int money, int maxLevel)
    {
        playOneNuggetStage(stage, money, maxLevel);
        host.RunSeconds(4f);
    }

    protected static ChallengeEndPanel endPanel => ChallengeEndPanel.instance ?? throw new InvalidOperationException("no result panel");

    protected static int starsShown() => endPanel.stars.Count(s => s.ActiveInHierarchy);

    protected static Button videoButton => HeadlessHost.FindWidget("BtnVideoReward")!.GetComponent<Button>()!;

    protected static Evaluate? ratingPrompt => HeadlessHost.FindWidget("Evaluate_Panel")?.GetComponent<Evaluate>();

    /// <summary>Runs until the advertising service has a video ready and the panel's once-a-second check has seen it.</summary>
    protected void waitForVideo()
    {
        Assert.True(host.RunUntil(() => AdService.videoReady(""), maxSeconds: 30f), "no video became ready");
        host.RunSeconds(1.05f);
    }

    /// <summary>Presses the results video and watches it to its end.</summary>
    protected void watchResultsVideo()
    {
        waitForVideo();
        Assert.True(videoButton.IsInteractable, "the video offer should be usable");
        host.ClickWidget("BtnVideoReward");
        Assert.True(AdService.isShowingVideo, "no video is showing");
        Assert.True(host.RunUntil(() => !AdService.isShowingVideo, maxSeconds: 10f), "the video did not end");
    }

    protected int soundsSince(int from, string clip) =>
        host.Audio.Log.Skip(from).Count(e => e.Event != AudioEvent.Stop && e.Clip == clip);

    protected List<string> rewardEvents() =>
        log.Where(l => l.StartsWith("Publisher event!", StringComparison.Ordinal)).ToList();

    protected static string activeScreen => ScreenManager.ActiveScreen ?? "";
}
