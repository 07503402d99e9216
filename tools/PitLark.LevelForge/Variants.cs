using System.Globalization;

namespace PitLark.LevelForge;

/// <summary>Which of the two kinds of level file a check or a variant is about.</summary>
public enum LevelKind { Classic, Stage }

/// <summary>
/// The generator variant the bot check chose for each level and stage it had redone (a fresh random stream
/// for the same place on the curve), kept in level-variants.txt beside the tool so that generate reproduces
/// the shipped files. Levels not listed use variant 0. A stage's line may end with the target the bot check set
/// from the full-skill bot's play of it, which replaces the generator's estimate.
/// </summary>
public sealed class Variants
{
    public const string FileName = "level-variants.txt";

    public readonly Dictionary<int, int> Classic = [];
    public readonly Dictionary<int, int> Stage = [];
    /// <summary>Stage targets set from the bot's play, by stage.</summary>
    public readonly Dictionary<int, int> StageTargets = [];

    public Dictionary<int, int> Of(LevelKind kind) => kind == LevelKind.Classic ? Classic : Stage;

    public int Get(LevelKind kind, int n) => Of(kind).GetValueOrDefault(n);

    static string Word(LevelKind kind) => kind == LevelKind.Classic ? "classic" : "challenge";

    public static string PathFor(ContentFiles files)
    {
        // Beside the tool in the repository the content belongs to; content elsewhere keeps its own list.
        var repoContent = Path.GetFullPath(Path.Combine(files.Root, "..", "..", ".."));
        var tool = Path.Combine(repoContent, "tools", "PitLark.LevelForge");
        return Directory.Exists(tool) ? Path.Combine(tool, FileName) : Path.Combine(files.Root, FileName);
    }

    public static Variants Load(ContentFiles files)
    {
        var path = PathFor(files);
        var table = new Variants();
        if (!File.Exists(path)) return table;
        int lineNo = 0;
        foreach (var raw in File.ReadAllLines(path))
        {
            lineNo++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            LevelKind? kind = f.Length > 0 ? f[0] switch { "classic" => LevelKind.Classic, "challenge" => LevelKind.Stage, _ => null } : null;
            int last = kind == LevelKind.Classic ? Targets.ClassicLevels : Targets.ChallengeStages;
            int target = 0;
            if (f.Length is not (3 or 4) || kind is null
                || !int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)
                || !int.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int variant)
                || n < 1 || n > last || variant < 0
                || f.Length == 4 && (kind != LevelKind.Stage || !int.TryParse(f[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out target) || target <= 0))
                throw new FormatException($"{path}:{lineNo}: expected \"classic <number> <variant>\" or \"challenge <number> <variant> [<target>]\", found \"{raw}\"");
            table.Of(kind.Value)[n] = variant;
            if (target > 0) table.StageTargets[n] = target;
        }
        return table;
    }

    public void Save(ContentFiles files)
    {
        var lines = new List<string> { "# kind, number, generator variant[, stage target from the bot's play]: the levels and stages the bot check had redone (written by botcheck --fix)" };
        lines.AddRange(Classic.Where(kv => kv.Value != 0).OrderBy(kv => kv.Key).Select(kv => $"{Word(LevelKind.Classic)} {kv.Key} {kv.Value}"));
        foreach (int n in Stage.Where(kv => kv.Value != 0).Select(kv => kv.Key).Union(StageTargets.Keys).Order())
            lines.Add($"{Word(LevelKind.Stage)} {n} {Get(LevelKind.Stage, n)}" + (StageTargets.TryGetValue(n, out int t) ? $" {t}" : ""));
        File.WriteAllLines(PathFor(files), lines);
    }
}
