using System.Globalization;
using System.Reflection;
using System.Text.Json;
using PitLark.Levels;
using PitLark.Protocol;

namespace PitLark.Server.Battles;

/// <summary>One challenge stage as the server checks plays of it.</summary>
public sealed record Stage(int Number, int ClockSeconds, TraceLimits Limits, string Hash = "");

/// <summary>The game's challenge stages, read from the level files built into the server.</summary>
public sealed class StageCatalog
{
    /// <summary>
    /// Seconds a play may run past the stage's clock: the shop's extra time (15), one continue (10), and the
    /// banners before the clock starts and after it ends.
    /// </summary>
    public const int ClockAllowance = 15 + 10 + 5;
    public const int DefaultClock = 60;

    private readonly Dictionary<int, Stage> _stages;

    public StageCatalog(IEnumerable<Stage> stages)
    {
        _stages = stages.ToDictionary(s => s.Number);
        Count = _stages.Count == 0 ? 0 : _stages.Keys.Max();
    }

    /// <summary>The highest stage number.</summary>
    public int Count { get; }

    public Stage? Find(int number) => _stages.GetValueOrDefault(number);

    public static Stage FromPlan(int number, LevelPlan plan, string text = "")
    {
        int clock = plan.settings is { } s && s.TryGetProperty("timerVal", out var t) && t.ValueKind == JsonValueKind.Number && t.TryGetInt32(out var v) && v > 0
            ? v
            : DefaultClock;
        long money = StageValue.maxMoney(plan);
        return new Stage(number, clock, new TraceLimits(clock + ClockAllowance, (int)Math.Min(money, int.MaxValue)), GhostFile.stageHash(text));
    }

    /// <summary>Every "content/challenge/N.txt" resource of the server that reads as a stage.</summary>
    public static StageCatalog LoadBuiltIn(ILogger? log = null)
    {
        var assembly = typeof(StageCatalog).Assembly;
        var stages = new List<Stage>();
        const string prefix = "content/challenge/";
        foreach (var name in assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(".txt", StringComparison.Ordinal)) continue;
            if (!int.TryParse(name[prefix.Length..^4], NumberStyles.None, CultureInfo.InvariantCulture, out int number)) continue;
            var text = Read(assembly, name);
            var plan = LevelPlan.parse(LevelPlan.challengeResourceName(number), text, true, ItemCatalog.templates.Count, out var error);
            if (plan == null)
            {
                log?.LogError("Challenge stage {Stage} is left out: {Problem}", number, error!.message);
                continue;
            }
            stages.Add(FromPlan(number, plan, text));
        }
        return new StageCatalog(stages);
    }

    internal static string Read(Assembly assembly, string name)
    {
        using var stream = assembly.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
