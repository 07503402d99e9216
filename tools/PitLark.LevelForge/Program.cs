using System.Globalization;
using PitLark.LevelForge;

return Cli.Run(args);

static class Cli
{
    const string Usage = """
        usage: PitLark.LevelForge generate [--seed N] [--content DIR]
               PitLark.LevelForge validate [--content DIR] [--report]
               PitLark.LevelForge preview [--seed N] [--level N]
        """;

    public static int Run(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
        int seed = Generator.DefaultSeed;
        string? contentDir = null;
        bool report = false;
        int level = 1;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out seed):
                    i++;
                    break;
                case "--content" when i + 1 < args.Length:
                    contentDir = args[++i];
                    break;
                case "--level" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out level):
                    i++;
                    break;
                case "--report":
                    report = true;
                    break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option \"{args[i]}\"\n{Usage}");
                    return 2;
            }
        }
        var files = contentDir is null ? ContentFiles.FindFrom(Directory.GetCurrentDirectory()) : new ContentFiles(contentDir);
        switch (args[0])
        {
            case "generate":
                files.Write(Generator.GenerateAll(seed));
                Console.WriteLine($"wrote {Targets.ClassicLevels} classic levels, {Targets.ChallengeStages} challenge stages and the target table to {files.Root} (seed {seed})");
                return Validate(files, report);
            case "validate":
                return Validate(files, report);
            case "preview":
                return Preview(seed, level);
            default:
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }

    /// <summary>Generates one classic level and one stage and prints them with their budgets, writing nothing.</summary>
    static int Preview(int seed, int n)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var level = Generator.Classic(n, seed, Layout.Clusters);
        var est = ValueBudget.Best(level.Items, 60);
        Console.WriteLine($"classic {n}: {watch.ElapsedMilliseconds} ms, {level.Items.Count} items, budget {est.Money} for increment {Targets.Increment(n)}, problems: {string.Join("; ", Validator.CheckClassic(n, level))}");
        Console.WriteLine(LevelText.Write(level));
        watch.Restart();
        var stage = Generator.Challenge(n, seed, Layout.Rows);
        Console.WriteLine($"challenge {n}: {watch.ElapsedMilliseconds} ms, problems: {string.Join("; ", Validator.CheckChallenge(n, stage))}");
        Console.WriteLine(LevelText.Write(stage));
        return 0;
    }

    static int Validate(ContentFiles files, bool report)
    {
        var problems = new List<string>();
        foreach (var (name, list) in ContentCheck.All(files, report ? Console.Out : null))
            problems.AddRange(list.Select(p => $"{name}: {p}"));
        foreach (var p in problems) Console.Error.WriteLine(p);
        Console.WriteLine(problems.Count == 0 ? "all level files valid" : $"{problems.Count} problems");
        return problems.Count == 0 ? 0 : 1;
    }
}
