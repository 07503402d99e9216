using System.Globalization;
using System.Numerics;
using PitLark.Game.Audio;
using PitLark.Game.Battle;
using PitLark.Game.Play;
using PitLark.Game.PlayScreen;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Audio;
using PitLark.Platform.Device;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;
using PitLark.Platform.Resources;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;
using PitLark.Platform.UI;

namespace PitLark.Game.Tests.Play;

/// <summary>
/// The real play screens, headless, with a level of the test's own: a player's view of them (fire, wait,
/// read the displays) and the switchboard reset around every test.
/// </summary>
public abstract class PlayScreenFixture : IDisposable
{
    protected HeadlessHost host = null!;
    protected readonly List<string> screensLoaded = new();

    protected PlayScreenFixture() => startHost(1f / 60f, 1280, 720);

    protected void startHost(float frameSeconds, int width, int height)
    {
        host?.Dispose();
        host = new HeadlessHost(frameSeconds, width, height);
        Prefs.SetString("lang_code", "en");
        GameScreens.RegisterAll();
        // Screens a play screen leads to; where the game has its own, the real one is used.
        foreach (var name in new[] { "ItemShop", "Title", "stageselect", "Battle", "ItemShopChallenge" })
            if (!ScreenManager.IsRegistered(name)) ScreenManager.Register(name, () => { });
        ScreenManager.ScreenLoaded += onLoaded;
    }

    private void onLoaded(string name) => screensLoaded.Add(name);

    public virtual void Dispose()
    {
        ScreenManager.ScreenLoaded -= onLoaded;
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The game-server client with every classic target set to <paramref name="target"/> (its stored copy of
    /// the table), started before any screen; it then talks to <paramref name="serverAddress"/>.
    /// </summary>
    protected void useClassicTargets(int target, string serverAddress = "")
    {
        Prefs.SetString("classic_string_target", "[" + string.Join(",", Enumerable.Repeat(target, 1001)) + "]");
        using (World.BeginBuild()) new GameObject("AccountManager").AddComponent<AccountManager>();
        host.Step();
        AccountManager.instance!.apiURL = serverAddress;
    }

    // ---- Level texts ----

    /// <summary>A level record: template number, position and settings JSON.</summary>
    protected static string item(int template, float x, float y, string settings = "{}") =>
        "@" + template.ToString(CultureInfo.InvariantCulture) + "|" + x.ToString(CultureInfo.InvariantCulture) + "|"
        + y.ToString(CultureInfo.InvariantCulture) + "|0|" + settings;

    /// <summary>Opens classic level <paramref name="level"/> with the given records and runs to the start of play.</summary>
    protected void playClassic(int level, params string[] records)
    {
        Config.setClassicMode();
        Config.setCurrentLevel(level);
        TextResources.Override("classic/" + level, "bg1|padding-for-length" + string.Concat(records));
        host.Open(ScreenNames.CLASSIC);
        host.RunSeconds(GameManager.CLASSIC_START_DELAY + 0.05f);
        Assert.True(pod.getIsWorkingStatus(), "play should have started");
    }

    /// <summary>Opens a challenge or battle stage with the given settings and records, without starting play.</summary>
    protected void openStage(int mode, int stage, string settings, params string[] records)
    {
        Config.setGameMode(mode);
        Config.setCurrentLevel(stage);
        TextResources.Override("challenge/" + stage, "cbg1|" + settings + string.Concat(records));
        host.Open(ScreenNames.CHALLENGE);
    }

    // ---- The screen's parts ----

    protected static GameManager gm => GameManager.instance!;
    protected static Pod pod => Pod.instance!;

    protected static UIText widgetText(string name) =>
        HeadlessHost.FindWidget(name)?.GetComponent<UIText>() ?? throw new InvalidOperationException("no text " + name);

    protected static bool shown(string name) => HeadlessHost.FindWidget(name) != null;

    protected static List<GameObject> objectsNamed(string name) =>
        World.AllObjects.Where(o => !o.IsDestroyed && o.Name == name).ToList();

    protected static int liveItems(string name) => objectsNamed(name).Count;

    protected List<string> played => host.Audio.Played.ToList();

    protected int playedCount(string clip) => host.Audio.Log.Count(e => e.Event != AudioEvent.Stop && e.Clip == clip);

    // ---- A player's hands ----

    /// <summary>The swing angle at which the claw, fired now, runs through a world point.</summary>
    protected static float aimAngle(Vector2 target)
    {
        var o = pod.getOrigin();
        return MathF.Atan2(target.X - o.X, o.Y - target.Y) * 180f / MathF.PI;
    }

    /// <summary>
    /// Waits for the swing to point at the target and fires with the Space key, in a frame where no swing
    /// step is due (when frames are shorter than a step), so the claw runs out at the angle it showed.
    /// </summary>
    protected void fireAt(Vector2 target) => fireAtAngle(aimAngle(target));

    protected void fireAtAngle(float angle, float tolerance = 1.4f)
    {
        float step = 1f / pod.updateRate;
        bool ready = host.RunUntil(() =>
            pod.podState == PodState.ROTATION && pod.getIsWorkingStatus()
            && MathF.Abs(pod.getAngle() - angle) <= tolerance
            && (host.FrameSeconds >= step || pod.dt + host.FrameSeconds < step - 1e-4f), 30f);
        Assert.True(ready, "the swing never pointed at " + angle);
        host.PressKey(Key.Space);
        Assert.Equal(PodState.SHOOT, pod.podState);
    }

    /// <summary>Runs until the claw is back at rest (the trip is over).</summary>
    protected void waitForReturn(float maxSeconds = 20f) =>
        Assert.True(host.RunUntil(() => pod.podState == PodState.ROTATION, maxSeconds), "the claw did not come back");

    protected void fireAndReturn(Vector2 target)
    {
        fireAt(target);
        waitForReturn();
    }

    /// <summary>Runs until the money display has finished counting (the pop-up flies 1.6 s, the count about 0.8 s).</summary>
    protected void waitForMoneyDisplay() => host.RunSeconds(2.6f);
}
