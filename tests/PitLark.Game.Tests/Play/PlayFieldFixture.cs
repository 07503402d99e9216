using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;

namespace PitLark.Game.Tests.Play;

/// <summary>
/// A headless host with the play screen's loading parts, as a screen's data would set them up: a stage
/// loader with a small template list, a background with its picture, and (for stage screens) the stage settings.
/// </summary>
public abstract class PlayFieldFixture : IDisposable
{
    // Template numbers of the fixture's list.
    protected const int GOLD = 0, ROCK = 1, MOUSE = 2, BOX = 3, BARREL = 4, BOMB = 5, SPARKLE = 6, BARREL_ROD = 7;

    protected readonly HeadlessHost host;
    protected readonly List<string> errors = new();
    private readonly Action<LogLevel, string> _previousSink;

    protected StageLoader loader = null!;
    protected BackgroundManager background = null!;
    protected SpriteRenderer backgroundPicture = null!;
    protected ChallengeSetting? settings;

    protected PlayFieldFixture()
    {
        host = new HeadlessHost();
        _previousSink = Log.Sink;
        Log.Sink = (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
    }

    public void Dispose()
    {
        Log.Sink = _previousSink;
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Builds the loading parts of a play screen; <paramref name="stageScreen"/> adds the stage settings.</summary>
    protected void openScreen(bool stageScreen, bool runFirstFrame = true)
    {
        using (World.BeginBuild())
        {
            var bg = new GameObject("Background");
            backgroundPicture = bg.AddComponent<SpriteRenderer>();
            background = bg.AddComponent<BackgroundManager>();
            background._sbg = backgroundPicture;

            loader = new GameObject("StageLoader").AddComponent<StageLoader>();
            loader.itemTemplates = templates();

            if (stageScreen) settings = new GameObject("ChallengeSetting").AddComponent<ChallengeSetting>();
        }
        if (runFirstFrame) host.Step();
    }

    /// <summary>A claw on the screen, created but not yet started (its own start would set the swing speed too).</summary>
    protected static Pod addClaw()
    {
        using (World.BeginBuild()) return new GameObject("Pod").AddComponent<Pod>();
    }

    protected static List<Prefab> templates() =>
    [
        item<Rod>("gold", rod => { rod._tag = "gold"; rod.dollar = 50; rod.slowDown = 1.5f; }),
        item<Rod>("rock", rod => { rod._tag = "rock"; rod.dollar = 11; rod.slowDown = 5f; }),
        item<Mouse>("mouse", m => { m._tag = "mouse"; m.dollar = 20; m.speed = 1f; }),
        item<MysteryBox>("mysterybox", b => { b._tag = "mysterybox"; b.dollar = 100; }),
        item<Boom>("boom", b => b._tag = "boom"),
        item<ItemBombFly>("boom_fly", b => b._tag = "boom_fly"),
        new Prefab("sparkle", () => { var o = new GameObject("sparkle"); o.AddComponent<SpriteRenderer>(); return o; }),
        // A barrel whose object carries a plain item record as well: the barrel's record takes the settings.
        new Prefab("barrel_with_rod", () =>
        {
            var o = new GameObject("barrel_with_rod");
            var rod = o.AddComponent<Rod>();
            rod._tag = "rock";
            var boom = o.AddComponent<Boom>();
            boom._tag = "boom";
            return o;
        }),
    ];

    private static Prefab item<T>(string name, Action<T> setup) where T : Rod, new() =>
        new(name, () =>
        {
            var o = new GameObject(name);
            o.AddComponent<SpriteRenderer>().Picture = "item/" + name;
            o.Transform.RotationZ = 30f;
            setup(o.AddComponent<T>());
            return o;
        });

    protected static List<Rod> fieldItems() =>
        World.AllObjects.Where(o => !o.IsDestroyed).Select(o => o.GetComponent<Rod>()).OfType<Rod>().ToList();

    protected static List<GameObject> objectsNamed(string name) =>
        World.AllObjects.Where(o => !o.IsDestroyed && o.Name == name).ToList();
}
