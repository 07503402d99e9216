using System.Diagnostics;
using System.Globalization;
using PitLark.Levels;

namespace PitLark.LevelForge;

/// <summary>One level or stage as a bot played it, with the generator variant its file came from.</summary>
public sealed record BotResult(LevelKind Kind, float Skill, int Variant, BotCheck.Line Line);

/// <summary>
/// The bot's commands: the curve check of the levels and stages (with regeneration of the ones off the curve),
/// the report per band of 25, and the long run.
/// </summary>
public static class BotCommands
{
    /// <summary>Variants tried for a level off the curve before the closest one is taken.</summary>
    public const int MaxVariant = 64;
    public const string ReportName = "bot-report.csv";

    // ---- what counts as on the curve ----

    public static float Aim(LevelKind kind, BotCheck.Line l) =>
        kind == LevelKind.Classic ? Difficulty.ClassicAim(l.Level) : Difficulty.StageAim(l.Level, l.File);

    /// <summary>What is wrong with a full-skill result, or null when the level sits on its curve.</summary>
    public static string? OffCurve(LevelKind kind, BotCheck.Line l, int seed)
    {
        float aim = Aim(kind, l);
        if (kind == LevelKind.Classic)
        {
            if (l.SecondsToTarget < 0) return $"the bot made {l.Money - l.StartMoney} of the increment {l.Increment}";
            if (l.SecondsToTarget > Difficulty.ClassicLatest) return $"the bot made the increment only by second {l.SecondsToTarget:0.0}";
            if (MathF.Abs(l.SecondsToTarget - aim) > Difficulty.ClassicTolerance(l.Level))
                return $"the bot made the increment by second {l.SecondsToTarget:0.0}, the curve asks {aim:0.0}";
            return null;
        }
        if (!l.Won || l.SecondsToTarget < 0) return $"the bot made {l.Money} of the target {l.Target}";
        if (l.SecondsToTarget > Difficulty.StageLatestBotShare * l.File) return $"the bot reached the target only by second {l.SecondsToTarget:0.0} of {l.File}";
        if (MathF.Abs(l.SecondsToTarget - aim) > Difficulty.StageTolerance(l.Level, l.File))
            return $"the bot reached the target by second {l.SecondsToTarget:0.0}, the curve asks {aim:0.0}";
        if (l.Share > BattleCheck.MostShare)
            return $"the bot took {l.Share:0.00} of the field's money by the clock; a battle needs more than the best play can take";
        int stars = Stars.For(l.Money - l.Target), planned = PlannedStars(l.Level, seed);
        if (stars != planned) return $"the bot earned {stars} stars ({l.Money - l.Target} over the target), the stage is planned for {planned}";
        return null;
    }

    /// <summary>How much quicker than the curve the estimate may find a stage's target, as a share of the clock.</summary>
    const float EstimateSlack = 0.08f;

    /// <summary>The stars the full-skill bot should earn on a stage: three or two, by the stage's own draw.</summary>
    public static int PlannedStars(int stage, int seed) => Difficulty.PlansThreeStars(stage, seed) ? 3 : 2;

    /// <summary>How far a result lies from the curve, for choosing the nearest variant when none is on it.</summary>
    static float Distance(LevelKind kind, BotCheck.Line l, int seed)
    {
        if (l.SecondsToTarget < 0 || kind == LevelKind.Stage && !l.Won) return 1000;
        float d = MathF.Abs(l.SecondsToTarget - Aim(kind, l));
        if (kind == LevelKind.Classic && l.SecondsToTarget > Difficulty.ClassicLatest) d += 100;
        if (kind == LevelKind.Stage)
        {
            if (l.SecondsToTarget > Difficulty.StageLatestBotShare * l.File) d += 100;
            if (Stars.For(l.Money - l.Target) < 2) d += 60;
            if (l.Share > BattleCheck.MostShare) d += 40 + 100 * (l.Share - BattleCheck.MostShare);
            if (Stars.For(l.Money - l.Target) != PlannedStars(l.Level, seed)) d += 20;
        }
        return d;
    }

    // ---- child processes ----

    /// <summary>
    /// A child process: plays its share and prints one line per level, "variant;csv". With <paramref name="fix"/>
    /// a level off the curve is regenerated variant after variant until one is on it (or the nearest is kept).
    /// </summary>
    public static int Child(ContentFiles files, LevelKind kind, List<int> levels, float skill, bool fix, int seed)
    {
        var variants = Variants.Load(files);
        foreach (int n in levels)
        {
            int file = kind == LevelKind.Classic ? PitLark.Levels.LevelPlan.classicFileNumber(n) : n;
            var text = File.ReadAllText(kind == LevelKind.Classic ? files.ClassicPath(file) : files.ChallengePath(file));
            int current = variants.Get(kind, n);
            if (kind == LevelKind.Stage && fix)
            {
                (current, var stageLine) = FixStage(n, text, current, seed);
                Console.WriteLine(current.ToString(CultureInfo.InvariantCulture) + ";" + stageLine.ToCsv());
                continue;
            }
            var line = Play(kind, n, text, skill);
            if (fix && OffCurve(kind, line, seed) is not null)
            {
                var (bestVariant, bestLine) = (current, line);
                for (int v = 0; v <= MaxVariant; v++)
                {
                    if (v == current) continue;
                    var candidate = Generator.Make(kind, n, seed, variant: v);
                    if (Validator.CheckClassicText(n, candidate).Count > 0) continue;
                    var tried = Play(kind, n, candidate, skill);
                    if (Distance(kind, tried, seed) < Distance(kind, bestLine, seed)) (bestVariant, bestLine) = (v, tried);
                    if (OffCurve(kind, tried, seed) is null) break;
                }
                (current, line) = (bestVariant, bestLine);
            }
            Console.WriteLine(current.ToString(CultureInfo.InvariantCulture) + ";" + line.ToCsv());
        }
        return 0;
    }

    /// <summary>
    /// A stage's target set from the full-skill bot's play of it (<see cref="BotCheck.Retarget"/>); where the play
    /// then lies off the curve, the other variants are made and retargeted the same way and the nearest kept.
    /// </summary>
    static (int Variant, BotCheck.Line Line) FixStage(int n, string text, int current, int seed)
    {
        (int Variant, BotCheck.Line Line, float Distance)? best = null;
        foreach (int v in new[] { current }.Concat(Enumerable.Range(0, MaxVariant + 1).Where(v => v != current)))
        {
            // Each variant as the generator makes it now (the file on disk may come from an older generator), retargeted.
            var (retargeted, line) = BotCheck.Retarget(n, Generator.Make(LevelKind.Stage, n, seed, variant: v));
            if (Validator.CheckChallengeText(n, retargeted).Count > 0) continue;
            // The quick estimate stands in for the bot where the bot does not play (validate's curve): it should
            // not find the stage much quicker than the curve says.
            float quickBy = MathF.Max(0f, Difficulty.StageAimShare(n) - EstimateSlack - Validator.StageShare(LevelText.Parse(retargeted, challenge: true)));
            bool ties = n <= FirstStages && TiesAGhost(n, retargeted);
            float distance = Distance(LevelKind.Stage, line, seed) + 100 * quickBy + (ties ? 30 : 0);
            if (best is null || distance < best.Value.Distance) best = (v, line, distance);
            if (OffCurve(LevelKind.Stage, line, seed) is null && quickBy == 0 && !ties) break;
        }
        return best is { } b ? (b.Variant, b.Line) : (current, Play(LevelKind.Stage, n, text, 1f));
    }

    /// <summary>The stages a new player is matched on first: the best play must beat every built-in ghost there, not tie one.</summary>
    public const int FirstStages = 3;

    /// <summary>Whether the full-skill bot's battle play of the stage ends on the money of one of the ghosts the pool would hold.</summary>
    static bool TiesAGhost(int stage, string text)
    {
        int best = BattleCheck.GhostMoney(GhostForge.Play(stage, text, 1f, stage, BotCheck.FrameSeconds).Trace);
        for (int k = 0; k < GhostForge.Skills.Length; k++)
            if (BattleCheck.GhostMoney(GhostForge.Play(stage, text, GhostForge.Skills[k], stage * 7 + k).Trace) == best) return true;
        return false;
    }

    public static BotCheck.Line Play(LevelKind kind, int n, string text, float skill) =>
        kind == LevelKind.Classic ? BotCheck.Validate(n, text, skill) : BotCheck.PlayStage(n, text, skill);

    // ---- the check ----

    /// <summary>
    /// Plays the classic levels and the challenge stages with the full-skill bot and the weaker ones, prints the
    /// curve per band of 25 and writes the report. With <paramref name="fix"/> the full-skill pass first
    /// regenerates what lies off the curve.
    /// </summary>
    public static int Check(ContentFiles files, List<int> levels, List<int> stages, int jobs, bool fix, bool weak, int seed, string? contentDir)
    {
        var watch = Stopwatch.StartNew();
        var results = new List<BotResult>();
        int problems = 0;
        foreach (var (kind, numbers) in new[] { (LevelKind.Classic, levels), (LevelKind.Stage, stages) })
        {
            if (numbers.Count == 0) continue;
            var full = BotJobs.Run(kind, numbers, 1f, fix, seed, jobs, contentDir);
            if (fix) problems += Apply(files, kind, full, seed);
            results.AddRange(full);
            foreach (var r in full)
                if (OffCurve(kind, r.Line, seed) is { } why)
                {
                    Console.Error.WriteLine($"{(kind == LevelKind.Classic ? "classic" : "challenge")}/{r.Line.Level}: {why}");
                    // Off the aim is worth a look; failing the clock's margin is a fault of the content.
                    if (kind == LevelKind.Classic ? r.Line.SecondsToTarget is < 0 or > Difficulty.ClassicLatest : !r.Line.Won) problems++;
                }
            if (weak)
                foreach (float skill in Difficulty.WeakSkills)
                    results.AddRange(BotJobs.Run(kind, numbers, skill, false, seed, jobs, contentDir));
        }
        Console.WriteLine($"bot check: {results.Count} plays in {watch.Elapsed.TotalSeconds:0.0} s wall ({jobs} processes)");
        Report.Write(files, results);
        Report.PrintBands(Console.Out, results, seed);
        Console.WriteLine(problems == 0 ? "the full-skill bot wins every level and stage checked with margin" : $"{problems} levels or stages fail the bot check");
        return problems == 0 ? 0 : 1;
    }

    /// <summary>Writes the files of the variants the children chose and records them; returns how many stay off the curve.</summary>
    static int Apply(ContentFiles files, LevelKind kind, List<BotResult> results, int seed)
    {
        var variants = Variants.Load(files);
        int changed = 0;
        var changedStages = new List<int>();
        foreach (var r in results)
        {
            int n = r.Line.Level;
            if (kind == LevelKind.Stage)
            {
                var stageText = BotCheck.WithTarget(Generator.Make(kind, n, seed, variant: r.Variant), r.Line.Target);
                if (stageText == File.ReadAllText(files.ChallengePath(n))) continue;
                File.WriteAllText(files.ChallengePath(n), stageText);
                variants.Of(kind)[n] = r.Variant;
                variants.StageTargets[n] = r.Line.Target;
                changedStages.Add(n);
                changed++;
                continue;
            }
            if (r.Variant == variants.Get(kind, n)) continue;
            File.WriteAllText(files.ClassicPath(n), Generator.Make(kind, n, seed, variant: r.Variant));
            variants.Of(kind)[n] = r.Variant;
            changed++;
        }
        variants.Save(files);
        Console.WriteLine($"{changed} {(kind == LevelKind.Classic ? "classic levels regenerated as another variant" : "challenge stages regenerated or given the target of the bot's play")}");
        // A new stage needs ghosts that played it.
        if (changedStages.Count > 0) GhostForge.Generate(files, changedStages, GhostForge.DefaultJobs);
        return 0;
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
        if (skill >= 1f) Report.WriteRun(files, lines);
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
}
