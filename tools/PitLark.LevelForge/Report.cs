/*
 * Keeps the bot's results in a CSV file between runs and prints a summary of them by band of
 * levels. Write and WriteRun both load the whole file through Read, drop the rows being replaced,
 * append the new ones and hand the lot to Save, which sorts and rewrites the file. The file is the
 * only state, so two writers at once could lose each other's rows. PrintBands works from the
 * results passed to it and never touches the file.
 */
using System.Globalization;

namespace PitLark.LevelForge;

/// <summary>
/// The bot report beside the tool (bot-report.csv): one row per level or stage and bot skill, and the rows of
/// the last long run; and the table of it per band of 25 levels that shows the curve at a glance.
/// </summary>
public static class Report
{
    /// <summary>
    /// Doubles as the layout check: Read compares the first line with it, so changing a column here
    /// makes the next write discard the old rows.
    /// </summary>
    public const string Header = "mode,skill,variant," + BotCheck.Line.Header;

    public static string PathFor(ContentFiles files) => Path.Combine(Path.GetDirectoryName(Variants.PathFor(files))!, BotCommands.ReportName);

    static string Mode(LevelKind kind) => kind == LevelKind.Classic ? "classic" : "challenge";

    /// <summary>
    /// Two decimals of skill survive, so 0.75 reads back as the same float, which the matching in
    /// Write relies on.
    /// </summary>
    static string Row(string mode, float skill, int variant, BotCheck.Line line) =>
        string.Join(",", mode, skill.ToString("0.##", CultureInfo.InvariantCulture), variant.ToString(CultureInfo.InvariantCulture), line.ToCsv());

    public sealed record ReportRow(string Mode, float Skill, int Variant, BotCheck.Line Line);

    public static List<ReportRow> Read(ContentFiles files)
    {
        var path = PathFor(files);
        if (!File.Exists(path)) return [];
        var all = File.ReadAllLines(path);
        // A report of another layout is replaced, not merged.
        if (all.Length == 0 || all[0] != Header) return [];
        var rows = new List<ReportRow>();
        foreach (var raw in all.Skip(1))
        {
            // The limit of 4 leaves the line's own commas intact in the last field for
            // BotCheck.Line.Parse. Shorter rows are skipped, but a malformed number throws.
            var f = raw.Split(',', 4);
            if (f.Length < 4) continue;
            rows.Add(new ReportRow(f[0], float.Parse(f[1], CultureInfo.InvariantCulture), int.Parse(f[2], CultureInfo.InvariantCulture), BotCheck.Line.Parse(f[3])));
        }
        return rows;
    }

    /// <summary>Replaces the rows of the levels and skills played, keeping every other row.</summary>
    public static void Write(ContentFiles files, IReadOnlyList<BotResult> results)
    {
        // The variant is not part of the key, so a level replayed with another variant replaces
        // its old row. Rows of mode "run" never match and stay.
        var played = results.Select(r => (Mode(r.Kind), r.Skill, r.Line.Level)).ToHashSet();
        var rows = Read(files).Where(r => !played.Contains((r.Mode, r.Skill, r.Line.Level)))
            .Concat(results.Select(r => new ReportRow(Mode(r.Kind), r.Skill, r.Variant, r.Line)));
        Save(files, rows);
    }

    /// <summary>Replaces the previous run.</summary>
    public static void WriteRun(ContentFiles files, IReadOnlyList<BotCheck.Line> lines) =>
        Save(files, Read(files).Where(r => r.Mode != "run").Concat(lines.Select(l => new ReportRow("run", 1f, 0, l))));

    static void Save(ContentFiles files, IEnumerable<ReportRow> rows)
    {
        // Run rows sort last. The sort is stable, so rows equal in mode, skill and level keep the
        // order they came in.
        int Order(string mode) => mode switch { "classic" => 0, "challenge" => 1, _ => 2 };
        var lines = rows.OrderBy(r => Order(r.Mode)).ThenByDescending(r => r.Skill).ThenBy(r => r.Line.Level)
            .Select(r => Row(r.Mode, r.Skill, r.Variant, r.Line)).Prepend(Header);
        File.WriteAllLines(PathFor(files), lines);
        Console.WriteLine($"wrote {PathFor(files)}");
    }

    /// <summary>
    /// NaN for no values; an even count averages the middle two, so 1, 2, 4, 10 gives 3.
    /// </summary>
    public static float Median(IEnumerable<float> values)
    {
        var list = values.Order().ToList();
        if (list.Count == 0) return float.NaN;
        return list.Count % 2 == 1 ? list[list.Count / 2] : (list[list.Count / 2 - 1] + list[list.Count / 2]) / 2;
    }

    /// <summary>Seconds to target, a level that never got there counting as the whole clock.</summary>
    public static float Seconds(BotCheck.Line l, LevelKind kind) =>
        l.SecondsToTarget >= 0 ? l.SecondsToTarget : kind == LevelKind.Classic ? 60f : l.File;

    /// <summary>Prints one line per band of 25 for the classic levels and for the stages in the results.</summary>
    public static void PrintBands(TextWriter o, IReadOnlyList<BotResult> results, int seed)
    {
        foreach (var kind in new[] { LevelKind.Classic, LevelKind.Stage })
        {
            // A kind without full-skill results prints nothing, even if weaker bots played it.
            var full = results.Where(r => r.Kind == kind && r.Skill >= 1f).Select(r => r.Line).ToList();
            if (full.Count == 0) continue;
            var weak = results.Where(r => r.Kind == kind && r.Skill < 1f).GroupBy(r => r.Skill).OrderByDescending(g => g.Key).ToList();
            o.WriteLine(kind == LevelKind.Classic
                ? "classic  levels   | full-skill bot: median s to the increment (curve), slowest, won with margin, earned/increment | weaker bots won"
                : "challenge stages  | full-skill bot: median share of the clock to the target (curve), won, 2+ stars, 3 stars (planned), stars as planned | weaker bots won");
            foreach (var band in full.GroupBy(l => Difficulty.Band(l.Level)).OrderBy(g => g.Key))
            {
                var lines = band.ToList();
                // Band key 2 with a length of 25 covers levels 51 to 75.
                int from = band.Key * Difficulty.BandLength + 1, to = from + Difficulty.BandLength - 1;
                string weakText = string.Join("  ", weak.Select(g =>
                {
                    // A skill that played nothing in this band shows as 0/0.
                    var inBand = g.Where(r => Difficulty.Band(r.Line.Level) == band.Key).ToList();
                    return $"{g.Key:0.0#}: {inBand.Count(r => r.Line.Won),2}/{inBand.Count}";
                }));
                if (kind == LevelKind.Classic)
                {
                    float median = Median(lines.Select(l => Seconds(l, kind)));
                    float aim = Median(lines.Select(l => Difficulty.ClassicAim(l.Level)));
                    // A negative time means the target was never reached, and would pass the upper
                    // limit if not excluded first.
                    int margin = lines.Count(l => l.SecondsToTarget >= 0 && l.SecondsToTarget <= Difficulty.ClassicLatest);
                    // Money earned over the increment: 1500 on an increment of 1000 gives 1.50x.
                    // The floor of 1 prevents division by zero.
                    float earned = Median(lines.Select(l => (l.Money - l.StartMoney) / (float)Math.Max(1, l.Increment)));
                    o.WriteLine($"{from,3}-{to,3}  | {median,5:0.0} s ({aim,4:0.0})  slowest {lines.Max(l => Seconds(l, kind)),4:0.0} s  {margin,2}/{lines.Count}  {earned:0.00}x | {weakText}");
                }
                else
                {
                    // Here File is the stage's clock, so 30 s of 60 gives 0.50 and a stage that
                    // never reached its target counts as 1.00.
                    float median = Median(lines.Select(l => Seconds(l, kind) / Math.Max(1, l.File)));
                    float aim = Median(lines.Select(l => Difficulty.StageAimShare(l.Level)));
                    int two = lines.Count(l => l.Won && Stars.For(l.Money - l.Target) >= 2), three = lines.Count(l => l.Won && Stars.For(l.Money - l.Target) == 3);
                    // Counts the band's stages planned for three stars whether won or not, while
                    // the next count takes only won stages whose stars equal the plan.
                    int planned = lines.Count(l => BotCommands.PlannedStars(l.Level, seed) == 3);
                    int asPlanned = lines.Count(l => l.Won && Stars.For(l.Money - l.Target) == BotCommands.PlannedStars(l.Level, seed));
                    o.WriteLine($"{from,3}-{to,3}  | {median,5:0.00} ({aim:0.00})  won {lines.Count(l => l.Won),2}/{lines.Count}  2+ stars {two,2}  3 stars {three,2} ({planned,2})  as planned {asPlanned,2} | {weakText}");
                }
            }
        }
    }
}
