using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Game.Screens;
using PitLark.Game.Shop;
using PitLark.Platform.Audio;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;
using PitLark.Platform.Resources;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;
using PitLark.Platform.UI;

namespace PitLark.Game.Tests.Shop;

/// <summary>
/// The shop and map screens on a headless host with a fresh profile. The screens they lead to are
/// empty stand-ins, so a test sees where a button went. The run's services are the game's own: the house
/// advertising service shows its short rewarded videos, and no configuration is fetched.
/// </summary>
public abstract class MenuScreenFixture : IDisposable
{
    protected readonly HeadlessHost host;
    protected readonly List<string> errors = new();
    private readonly Action<LogLevel, string> _previousSink;

    protected MenuScreenFixture()
    {
        host = new HeadlessHost();
        TextResources.AddAssembly(typeof(Config).Assembly);
        GameServices.EnsureCreated();
        AdService.instance!.videoSeconds = 0.5f;

        ItemShopScreen.Register();
        StageSelectScreen.Register();
        foreach (var name in new[] { "Title", "Classic", "Challenge" })
            ScreenManager.Register(name, () => new GameObject(name + "Stand-in"));

        _previousSink = Log.Sink;
        Log.Sink = (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
    }

    public void Dispose()
    {
        Log.Sink = _previousSink;
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A stage file with the given required items and one nugget.</summary>
    protected static void stageFile(int stage, bool lucky = false, bool strength = false, bool gold = false, bool rock = false, bool diamond = false)
    {
        static string b(bool v) => v ? "true" : "false";
        TextResources.Override("challenge/" + stage,
            "cbg0|{\"timerVal\":60,\"earningRequired\":900,\"podRotationSpeed\":1.2," +
            $"\"isItemLucky\":{b(lucky)},\"isItemStrength\":{b(strength)},\"isItemBoostGold\":{b(gold)}," +
            $"\"isItemBoostRock\":{b(rock)},\"isItemBoostDiamond\":{b(diamond)}}}@0|1|-2|0|{{}}");
    }

    protected void openClassicShop(int level, int money)
    {
        Config.setClassicMode();
        Config.setCurrentLevel(level);
        Config.setCurrentDollar(money);
        host.Open(ScreenNames.ITEM_SHOP);
    }

    protected void openChallengeShop(int stage, int maxLevel = 300)
    {
        Config.setChallengeMode();
        Config.setCurrentLevel(stage);
        Prefs.SetInt("max_level", maxLevel);
        host.Open(ScreenNames.ITEM_SHOP_CHALLENGE);
    }

    protected static ShopItemCanvasHandler shop => ShopItemCanvasHandler.instance ?? throw new InvalidOperationException("no shop on the screen");

    protected static List<ShopItem> shownSlots() => shop.items.Where(i => i.GameObject.ActiveInHierarchy).ToList();

    protected static ShopItem slot(string key) => shop.items.Single(i => i.key == key);

    protected static GameObject widget(string name) =>
        World.AllObjects.Single(o => !o.IsDestroyed && o.Name == name);

    protected static bool shown(string name) => widget(name).ActiveInHierarchy;

    protected static bool usable(string name) => widget(name).GetComponent<Button>() is { IsInteractable: true } b && b.IsActiveAndEnabled;

    /// <summary>Runs until the advertising service has a video ready and the screen's once-a-second check has seen it.</summary>
    protected void waitForVideo()
    {
        Assert.True(host.RunUntil(() => AdService.videoReady(""), maxSeconds: 10f), "no video became ready");
        host.RunSeconds(1.05f);
    }

    /// <summary>Runs until the rewarded video on screen has played to its end.</summary>
    protected void watchVideo()
    {
        Assert.True(AdService.isShowingVideo, "no video is showing");
        Assert.True(host.RunUntil(() => !AdService.isShowingVideo, maxSeconds: 10f), "the video did not end");
    }

    /// <summary>Clips played since <paramref name="from"/> entries of the log.</summary>
    protected List<string> soundsSince(int from) => host.Audio.Log.Skip(from).Where(e => e.Event != AudioEvent.Stop).Select(e => e.Clip).ToList();
}
