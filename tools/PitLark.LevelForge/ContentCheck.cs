/*
 * Checks the content on disk and yields one named problem list per check, empty when that check
 * passes. Classic levels come first, then challenge stages, then the two difficulty curves and the
 * target table. It is a lazy iterator, so files are read and report lines written only as the
 * caller enumerates. Levels and stages share one dictionary of layouts, and each sound file adds a
 * figure to the list its curve is later judged by.
 */
namespace PitLark.LevelForge;

/// <summary>Validates every level file, the target table, and that no two levels are alike.</summary>
public static class ContentCheck
{
    public static IEnumerable<(string Name, List<string> Problems)> All(ContentFiles files, TextWriter? report = null)
    {
        var seen = new Dictionary<string, string>();
        var classicSeconds = new List<float>();
        var stageShares = new List<float>();
        for (int level = 1; level <= Targets.ClassicLevels; level++)
        {
            string name = $"classic/{level}";
            if (!File.Exists(files.ClassicPath(level))) { yield return (name, ["missing"]); continue; }
            string text = File.ReadAllText(files.ClassicPath(level));
            var problems = Validator.CheckClassicText(level, text);
            // Runs before the problem count is tested, so a duplicate also stays out of the curve
            // figures and the report.
            Unique(seen, name, text, problems);
            if (problems.Count == 0) classicSeconds.Add(Validator.ClassicSeconds(level, LevelText.Parse(text, false)));
            if (report is not null && problems.Count == 0)
            {
                var plan = LevelText.Parse(text, false);
                var est = ValueBudget.Best(plan.Items, 60, goal: Targets.Increment(level));
                // The ratio is estimated money over the increment: 900 against 600 prints 1.50x.
                report.WriteLine($"{name,-14} items {plan.Items.Count,2}  increment {Targets.Increment(level),6}  budget {est.Money,6} ({est.Money / (float)Targets.Increment(level):0.00}x, {est.Trips} trips), increment by {est.GoalSeconds:0.0} s");
            }
            yield return (name, problems);
        }
        for (int stage = 1; stage <= Targets.ChallengeStages; stage++)
        {
            string name = $"challenge/{stage}";
            if (!File.Exists(files.ChallengePath(stage))) { yield return (name, ["missing"]); continue; }
            string text = File.ReadAllText(files.ChallengePath(stage));
            var problems = Validator.CheckChallengeText(stage, text);
            // Stages are compared from the first '@' on, so two that differ only in the text
            // before it still count as alike.
            int firstItem = text.IndexOf('@');
            Unique(seen, name, firstItem >= 0 ? text[firstItem..] : "", problems);
            if (problems.Count == 0) stageShares.Add(Validator.StageShare(LevelText.Parse(text, true)));
            if (report is not null && problems.Count == 0)
            {
                var plan = LevelText.Parse(text, true);
                report.WriteLine($"{name,-14} items {plan.Items.Count,2}  {plan.Settings!.ToJsonString()}");
            }
            yield return (name, problems);
        }
        // A curve is only worth checking over files that are all sound.
        if (classicSeconds.Count == Targets.ClassicLevels)
            yield return ("classic curve", Validator.CheckCurve("seconds the estimate needs for the increment", classicSeconds, CurveTolerance.Seconds));
        // Only problem-free stages add a share, so equal counts mean none was missing or faulty;
        // otherwise no curve entry is yielded.
        if (stageShares.Count == Targets.ChallengeStages)
            yield return ("challenge curve", Validator.CheckCurve("share of the clock the estimate needs for the target", stageShares, CurveTolerance.Share));
        yield return ("classic/pitlark_classic_target",
            File.Exists(files.TargetTablePath) ? Validator.CheckTargetTable(File.ReadAllText(files.TargetTablePath)) : ["missing"]);
    }

    /// <summary>How far a band's median may fall below the band before it.</summary>
    public static class CurveTolerance
    {
        /// <summary>
        /// Seconds applies to classic levels; Share is a fraction of the stage clock, so 0.03 is
        /// three percent of it.
        /// </summary>
        public const float Seconds = 1.5f, Share = 0.03f;
    }

    static void Unique(Dictionary<string, string> seen, string name, string layout, List<string> problems)
    {
        // The first holder of a layout keeps the entry: if levels 3, 7 and 9 match, both 7 and 9
        // name classic/3. The match is on exact text, so a difference in whitespace is enough to
        // pass.
        if (seen.TryGetValue(layout, out var other)) problems.Add($"same layout as {other}");
        else seen[layout] = name;
    }
}
