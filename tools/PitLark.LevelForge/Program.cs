using System.Globalization;
using PitLark.LevelForge;
using PitLark.Levels;

return Cli.Run(args);

static class Cli
{
    const string Usage = """
        usage: PitLark.LevelForge generate [--seed N] [--content DIR]
               PitLark.LevelForge validate [--content DIR] [--report] [--bot] [--jobs N]
               PitLark.LevelForge preview [--seed N] [--level N]
               PitLark.LevelForge botcheck [--levels 1-250] [--jobs N] [--fix] [--seed N] [--content DIR]
               PitLark.LevelForge botrun [--to 300] [--skill 0..1] [--content DIR]
               PitLark.LevelForge bottrace --level N
        botcheck plays every classic level with the bot on the real play screen and checks that it makes the
        level's increment by second 50 of 60; --fix regenerates the levels that fail until they pass.
        botrun plays one run from level 1 on, money and dynamite carried, as a player meets the levels;
        --skill below 1 makes the bot take any shot at least that good as the best, at random, like a weaker player.
        Both write their lines to bot-report.csv beside the tool.
        """;

    public static int Run(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
        int seed = Generator.DefaultSeed;
        string? contentDir = null, levelsText = null;
        bool report = false, bot = false, fix = false, child = false;
        int level = 1, to = 300, jobs = Math.Max(1, Environment.ProcessorCount);
        float skill = 1f;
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
                case "--levels" when i + 1 < args.Length:
                    levelsText = args[++i];
                    break;
                case "--jobs" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out jobs) && jobs > 0:
                    i++;
                    break;
                case "--to" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out to) && to > 0:
                    i++;
                    break;
                case "--skill" when i + 1 < args.Length && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out skill)
                    && skill > 0f && skill <= 1f:
                    i++;
                    break;
                case "--report":
                    report = true;
                    break;
                case "--bot":
                    bot = true;
                    break;
                case "--fix":
                    fix = true;
                    break;
                case BotJobs.ChildFlag:
                    child = true;
                    break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option \"{args[i]}\"\n{Usage}");
                    return 2;
            }
        }
        List<int> levels;
        try { levels = BotJobs.ParseLevels(levelsText ?? $"1-{Targets.ClassicLevels}"); }
        catch (FormatException e) { Console.Error.WriteLine(e.Message); return 2; }
        if (levels.Any(l => l > Targets.ClassicLevels))
        {
            Console.Error.WriteLine($"botcheck plays the level files 1-{Targets.ClassicLevels}; botrun plays beyond them");
            return 2;
        }

        var files = contentDir is null ? ContentFiles.FindFrom(Directory.GetCurrentDirectory()) : new ContentFiles(contentDir);
        switch (args[0])
        {
            case "generate":
                files.Write(Generator.GenerateAll(seed, Variants.Load(files)));
                Console.WriteLine($"wrote {Targets.ClassicLevels} classic levels, {Targets.ChallengeStages} challenge stages and the target table to {files.Root} (seed {seed})");
                return Validate(files, report);
            case "validate":
            {
                int result = Validate(files, report);
                return bot ? Math.Max(result, BotCommands.Check(files, levels, jobs, fix: false, seed, contentDir)) : result;
            }
            case "preview":
                return Preview(seed, level);
            case "botcheck" when child:
                return BotCommands.Child(files, levels);
            case "botcheck":
                return BotCommands.Check(files, levels, jobs, fix, seed, contentDir);
            case "bottrace":
            {
                int file = PitLark.Levels.LevelPlan.classicFileNumber(level);
                var (line, _) = BotCheck.Play(level, level == 1 ? 0 : Targets.Classic(level - 1), File.ReadAllText(files.ClassicPath(file)),
                    BotCheck.ValidationOptions(level), trace: Console.WriteLine);
                Console.WriteLine(BotCheck.Line.Header);
                Console.WriteLine(line.ToCsv());
                return 0;
            }
            case "botrun":
                return BotCommands.RunGame(files, to, skill);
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
