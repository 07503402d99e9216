using PitLark.Game.Profile;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Objects;
using PitLark.Platform.Resources;
using PitLark.Levels;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Play;

/// <summary>
/// Builds a play field from a level file: background, stage settings and items. A file is read into a
/// complete <see cref="LevelPlan"/> before anything is built, and a build that fails part-way removes what
/// it made, so a bad file leaves the screen without a field and says why in <see cref="lastError"/>.
/// </summary>
public class StageLoader : Component
{
    public static ref StageLoader? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<StageLoader?> InstanceLocal = new();

    /// <summary>The last load's problem, for the play screen to show with a way back; null after a good load.</summary>
    public static ref LevelError? lastError => ref LastErrorLocal.Ref;
    private static readonly EngineLocal<LevelError?> LastErrorLocal = new();

    /// <summary>The records a level's settings fill: the stage settings, then the item records in the order they are tried.</summary>
    public static readonly LevelSchema schema = new(typeof(ChallengeSetting),
        typeof(Rod), typeof(Mouse), typeof(MysteryBox), typeof(ItemBombFly), typeof(Boom));

    /// <summary>Item templates in level-file order (the item catalogue's); a record's template number indexes it.</summary>
    public List<Prefab> itemTemplates = new();

    public override void Awake() => SingleInstance.Claim(ref instance, this);

    public override void OnDestroy() => SingleInstance.Release(ref instance, this);

    /// <summary>Builds classic level <paramref name="levelIndex"/>; levels past the last file reuse the files from 2 on.</summary>
    public bool loadClassic(int levelIndex)
    {
        var plan = readPlan(LevelPlan.classicResourceName(levelIndex), isChallenge: false);
        return plan != null && build(plan);
    }

    /// <summary>Builds challenge stage <paramref name="challengeIndex"/> and applies its settings.</summary>
    public bool loadChallenge(int challengeIndex)
    {
        var plan = readPlan(LevelPlan.challengeResourceName(challengeIndex), isChallenge: true);
        return plan != null && build(plan);
    }

    /// <summary>Applies only a stage's settings to the screen's <see cref="ChallengeSetting"/>.</summary>
    public bool loadChallengeSetting(int challengeIndex)
    {
        var plan = readPlan(LevelPlan.challengeResourceName(challengeIndex), isChallenge: true);
        if (plan == null) return false;
        var settings = ChallengeSetting.instance;
        if (settings == null)
            return report(new LevelError(plan.resourceName, LevelError.WHOLE_FILE, "this screen has no stage settings to fill"));
        settings.applySettings(plan.settings!.Value);
        return true;
    }

    private LevelPlan? readPlan(string resourceName, bool isChallenge)
    {
        lastError = null;
        var plan = LevelPlan.parse(resourceName, TextResources.LoadBytes(resourceName), isChallenge, itemTemplates.Count, out var error, schema);
        if (plan == null) report(error!);
        return plan;
    }

    /// <summary>Builds the field from a complete plan, all or nothing.</summary>
    public bool build(LevelPlan plan)
    {
        lastError = null;
        var settings = ChallengeSetting.instance;
        if (plan.isChallenge && settings == null)
            return report(new LevelError(plan.resourceName, LevelError.WHOLE_FILE, "this screen has no stage settings to fill"));

        var created = new List<GameObject>(plan.items.Count);
        var itemRods = new List<Rod?>(plan.items.Count);
        foreach (var record in plan.items)
        {
            string? problem;
            GameObject? obj = null;
            try
            {
                obj = itemTemplates[record.templateIndex].Instantiate(record.position);
                created.Add(obj);
                obj.Transform.RotationZ = 0f;
                problem = applyItemSettings(obj, record);
            }
            catch (Exception e)
            {
                problem = "the item could not be made from template " + record.templateIndex + " (" + e.Message + ")";
            }
            if (problem != null)
            {
                foreach (var made in created) GameObject.Destroy(made);
                return report(new LevelError(plan.resourceName, record.recordNumber, problem));
            }
            // The slot is read from the record the settings went to.
            itemRods.Add(firstItemComponent(obj!));
        }

        var background = BackgroundManager.instance;
        if (background != null) background.setBg(plan.background);

        if (plan.isChallenge)
        {
            settings!.applySettings(plan.settings!.Value);
            if (Pod.instance) Pod.instance!.adjustRotationSpeed();
            foreach (var rod in itemRods)
            {
                if (rod != null && rod.autoDestroyItemIndex < 50)
                    settings.setDestroyObject(rod.autoDestroyItemIndex, rod);
            }
        }
        return true;
    }

    /// <summary>The settings go to the first item record found, tried in this order.</summary>
    internal static Rod? firstItemComponent(GameObject obj) =>
        (Rod?)obj.GetComponent<Boom>()
        ?? (Rod?)obj.GetComponent<ItemBombFly>()
        ?? (Rod?)obj.GetComponent<Mouse>()
        ?? (Rod?)obj.GetComponent<MysteryBox>()
        ?? obj.GetComponent<Rod>();

    private static string? applyItemSettings(GameObject obj, LevelItemRecord record)
    {
        var item = firstItemComponent(obj);
        if (item == null) return null;
        if (record.settings == null)
            return "template " + record.templateIndex + " is an item with settings, but the record has no settings field";
        item.fixKind();
        SettingsJson.apply(record.settings.Value, item);
        return null;
    }

    private static bool report(LevelError error)
    {
        lastError = error;
        Log.Error(error.message);
        return false;
    }
}
