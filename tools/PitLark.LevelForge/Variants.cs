using System.Globalization;

namespace PitLark.LevelForge;

/// <summary>
/// The classic levels the bot check made the generator redo: level → variant (a fresh random stream and
/// a richer aim). Kept in classic-variants.txt beside the tool, so generate reproduces the shipped files.
/// </summary>
public static class Variants
{
    public const string FileName = "classic-variants.txt";

    public static string PathFor(ContentFiles files)
    {
        // Beside the tool in the repository the content belongs to; content elsewhere keeps its own list.
        var repoContent = Path.GetFullPath(Path.Combine(files.Root, "..", "..", ".."));
        var tool = Path.Combine(repoContent, "tools", "PitLark.LevelForge");
        return Directory.Exists(tool) ? Path.Combine(tool, FileName) : Path.Combine(files.Root, FileName);
    }

    public static Dictionary<int, int> Load(ContentFiles files)
    {
        var path = PathFor(files);
        var map = new Dictionary<int, int>();
        if (!File.Exists(path)) return map;
        int lineNo = 0;
        foreach (var raw in File.ReadAllLines(path))
        {
            lineNo++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length != 2 || !int.TryParse(f[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int level)
                || !int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int variant)
                || level < 1 || level > Targets.ClassicLevels || variant < 0)
                throw new FormatException($"{path}:{lineNo}: expected \"<level 1-{Targets.ClassicLevels}> <variant>\", found \"{raw}\"");
            map[level] = variant;
        }
        return map;
    }

    public static void Save(ContentFiles files, IReadOnlyDictionary<int, int> map)
    {
        var lines = new List<string>
        {
            "# classic level, generator variant: levels the bot check had regenerated (written by botcheck --fix)",
        };
        lines.AddRange(map.Where(kv => kv.Value != 0).OrderBy(kv => kv.Key).Select(kv => $"{kv.Key} {kv.Value}"));
        File.WriteAllLines(PathFor(files), lines);
    }
}
