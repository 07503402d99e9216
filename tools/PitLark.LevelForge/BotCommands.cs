using System.Diagnostics;
using System.Globalization;
using PitLark.Levels;

namespace PitLark.LevelForge;

/// <summary>The bot's commands: the level check (with regeneration of the levels that fail) and the long run.</summary>
public static class BotCommands
{
    /// <summary>Variants tried for a level that fails before giving up on it.</summary>
    public const int MaxVariant = 12;
    public const string ReportName = "bot-report.csv";

    /// <summary>A child process: plays its share and prints one line per level.</summary>
    public static int Child(ContentFiles files, List<int> levels)
    {
        foreach (int level in levels)
        {
            var text = File.ReadAllText(files.ClassicPath(level));
            Console.WriteLine(BotCheck.Validate(level, text).ToCsv());
        }
        return 0;
    }

    public static int Check(ContentFiles files, List<int> levels, int jobs, bool fix, int seed, string? contentDir)
    {
        var watch = Stopwatch.StartNew();
        var lines = BotJobs.Validate(levels, jobs, contentDir);
        Console.WriteLine($"bot check: {lines.Count} levels in {watch.Elapsed.TotalSeconds:0.0} s wall ({jobs} processes)");
        var failing = lines.Where(l => !l.PassedWithMargin).ToList();

        if (fix && failing.Count > 0)
        {
            var variants = Variants.Load(files);
            var layouts = Generator.ClassicLayouts(seed);
            var fixedLines = new Dictionary<int, BotCheck.Line>();
            foreach (var bad in failing)
            {
                var (variant, line, text) = Regenerate(bad.Level, seed, layouts[bad.Level - 1], variants.GetValueOrDefault(bad.Level));
                if (text is null)
                {
                    Console.Error.WriteLine($"classic/{bad.Level}: no variant up to {MaxVariant} passes the bot check");
                    continue;
                }
                File.WriteAllText(files.ClassicPath(bad.Level), text);
                variants[bad.Level] = variant;
                fixedLines[bad.Level] = line!;
                Console.WriteLine($"classic/{bad.Level}: regenerated as variant {variant}, increment in by {line!.SecondsToTarget:0.0} s");
            }
            Variants.Save(files, variants);
            lines = lines.Select(l => fixedLines.GetValueOrDefault(l.Level, l)).ToList();
            failing = lines.Where(l => !l.PassedWithMargin).ToList();
        }

        WriteReport(files, "check", lines);
        PrintSummary(lines);
        foreach (var l in failing)
            Console.Error.WriteLine(l.SecondsToTarget < 0
                ? $"classic/{l.Level}: the bot made {l.Money - l.StartMoney} of the increment {l.Increment}"
                : $"classic/{l.Level}: the bot made the increment {l.Increment} only by second {l.SecondsToTarget:0.0}");
        Console.WriteLine(failing.Count == 0
            ? $"the bot makes every checked level's increment by second {BotCheck.PassBySecond:0}"
            : $"{failing.Count} levels fail the bot check");
        return failing.Count == 0 ? 0 : 1;
    }

    /// <summary>Tries the variants after <paramref name="current"/> until one passes the layout rules and the bot.</summary>
    static (int Variant, BotCheck.Line? Line, string? Text) Regenerate(int level, int seed, Layout layout, int current)
    {
        for (int variant = current + 1; variant <= MaxVariant; variant++)
        {
            var plan = Generator.Classic(level, seed, layout, variant);
            if (Validator.CheckClassic(level, plan).Count > 0) continue;
            var text = LevelText.Write(plan);
            var line = BotCheck.Validate(level, text);
            if (line.PassedWithMargin) return (variant, line, text);
        }
        return (current, null, null);
    }

    static void PrintSummary(List<BotCheck.Line> lines)
    {
        if (lines.Count == 0) return;
        var reached = lines.Where(l => l.SecondsToTarget >= 0).Select(l => l.SecondsToTarget).Order().ToList();
        if (reached.Count > 0)
            Console.WriteLine($"increment in by: median {reached[reached.Count / 2]:0.0} s, slowest {reached[^1]:0.0} s; " +
                $"earned over increment: median {Median(lines.Select(l => (l.Money - l.StartMoney) / (float)Math.Max(1, l.Increment))):0.00}x");
        foreach (var l in lines.OrderByDescending(l => l.SecondsToTarget < 0 ? 999 : l.SecondsToTarget).Take(5))
            Console.WriteLine($"  slowest: classic/{l.Level} {(l.SecondsToTarget < 0 ? "never" : l.SecondsToTarget.ToString("0.0", CultureInfo.InvariantCulture) + " s")}, earned {l.Money - l.StartMoney} of {l.Increment}");
    }

    static float Median(IEnumerable<float> values)
    {
        var list = values.Order().ToList();
        return list.Count == 0 ? 0 : list[list.Count / 2];
    }

    /// <summary>
    /// Plays one classic run from level 1 to <paramref name="to"/> the way a player meets it: the money and
    /// dynamite carried from level to level, the skills used when the claw alone would fall short, the
    /// targets of the target table (and beyond level 250 the game's own rise), the files coming round again.
    /// </summary>
    public static int RunGame(ContentFiles files, int to, float skill = 1f)
    {
        var watch = Stopwatch.StartNew();
        var lines = new List<BotCheck.Line>();
        int money = 0;
        var holdings = BotCheck.Holdings.Fresh;
        int lostAt = 0;
        for (int level = 1; level <= to; level++)
        {
            int file = PitLark.Levels.LevelPlan.classicFileNumber(level);
            var (line, after) = BotCheck.Play(level, money, File.ReadAllText(files.ClassicPath(file)), BotCheck.RunOptions(level, skill), holdings);
            lines.Add(line);
            if (!line.Won)
            {
                lostAt = level;
                break;
            }
            money = line.Money;
            holdings = after;
        }
        // Only the full-strength run is the report's; weaker players' runs are printed, not kept.
        if (skill >= 1f) WriteReport(files, "run", lines);
        var last = lines[^1];
        Console.WriteLine($"bot run: {lines.Count} levels in {watch.Elapsed.TotalSeconds:0.0} s wall; " +
            $"money {last.Money} at level {last.Level} (target {last.Target}), " +
            $"{lines.Sum(l => l.Skills)} skills and {lines.Sum(l => l.Dynamite)} sticks of dynamite used");
        if (lostAt > 0)
        {
            Console.Error.WriteLine($"the run ends at level {lostAt}: {last.Money} of the target {last.Target}");
            return 1;
        }
        Console.WriteLine($"the bot carries the run through level {to}");
        return 0;
    }

    /// <summary>Rewrites this command's rows of the report beside the tool, keeping the other command's.</summary>
    static void WriteReport(ContentFiles files, string mode, List<BotCheck.Line> lines)
    {
        var path = Path.Combine(Path.GetDirectoryName(Variants.PathFor(files))!, ReportName);
        var old = File.Exists(path) ? File.ReadAllLines(path).Skip(1).Where(l => l.Length > 0).ToList() : [];
        var played = lines.Select(l => l.Level).ToHashSet();
        // A check of some levels replaces those levels' rows; a run replaces the whole previous run.
        bool Replaced(string row)
        {
            if (!row.StartsWith(mode + ",", StringComparison.Ordinal)) return false;
            return mode == "run" || played.Contains(int.Parse(row.Split(',')[1], CultureInfo.InvariantCulture));
        }
        var rows = old.Where(r => !Replaced(r)).Concat(lines.Select(l => mode + "," + l.ToCsv()))
            .OrderBy(r => r.StartsWith("check,", StringComparison.Ordinal) ? 0 : 1)
            .ThenBy(r => int.Parse(r.Split(',')[1], CultureInfo.InvariantCulture))
            .Prepend("mode," + BotCheck.Line.Header).ToList();
        File.WriteAllLines(path, rows);
        Console.WriteLine($"wrote {lines.Count} {mode} lines to {path}");
    }
}
