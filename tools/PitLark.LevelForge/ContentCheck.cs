namespace PitLark.LevelForge;

/// <summary>Validates every level file, the target table, and that no two levels are alike.</summary>
public static class ContentCheck
{
    public static IEnumerable<(string Name, List<string> Problems)> All(ContentFiles files, TextWriter? report = null)
    {
        var seen = new Dictionary<string, string>();
        for (int level = 1; level <= Targets.ClassicLevels; level++)
        {
            string name = $"classic/{level}";
            if (!File.Exists(files.ClassicPath(level))) { yield return (name, ["missing"]); continue; }
            string text = File.ReadAllText(files.ClassicPath(level));
            var problems = Validator.CheckClassicText(level, text);
            Unique(seen, name, text, problems);
            if (report is not null && problems.Count == 0)
            {
                var plan = LevelText.Parse(text, false);
                var est = ValueBudget.Best(plan.Items, 60);
                report.WriteLine($"{name,-14} items {plan.Items.Count,2}  increment {Targets.Increment(level),6}  budget {est.Money,6} ({est.Money / (float)Targets.Increment(level):0.00}x, {est.Trips} trips)");
            }
            yield return (name, problems);
        }
        for (int stage = 1; stage <= Targets.ChallengeStages; stage++)
        {
            string name = $"challenge/{stage}";
            if (!File.Exists(files.ChallengePath(stage))) { yield return (name, ["missing"]); continue; }
            string text = File.ReadAllText(files.ChallengePath(stage));
            var problems = Validator.CheckChallengeText(stage, text);
            int firstItem = text.IndexOf('@');
            Unique(seen, name, firstItem >= 0 ? text[firstItem..] : "", problems);
            if (report is not null && problems.Count == 0)
            {
                var plan = LevelText.Parse(text, true);
                report.WriteLine($"{name,-14} items {plan.Items.Count,2}  {plan.Settings!.ToJsonString()}");
            }
            yield return (name, problems);
        }
        yield return ("classic/pitlark_classic_target",
            File.Exists(files.TargetTablePath) ? Validator.CheckTargetTable(File.ReadAllText(files.TargetTablePath)) : ["missing"]);
    }

    static void Unique(Dictionary<string, string> seen, string name, string layout, List<string> problems)
    {
        if (seen.TryGetValue(layout, out var other)) problems.Add($"same layout as {other}");
        else seen[layout] = name;
    }
}
