/*
 * Turns the command line of the level tool into one job and an exit code. Run first reads every
 * option into locals, then parses the level and stage ranges, then opens the content directory,
 * and only after that looks at the command word, so a bad option or range ends the run before any
 * work begins. Most commands hand over to other classes, while Preview and Validate do their work
 * here. Three of the commands can also run as a child process, which plays only the share its
 * arguments name. Exit code 2 means a command line that could not be used, and 1 from Validate
 * means problems were found.
 */
using System.Globalization;
using PitLark.Levels;
using PitLark.LevelForge;

return Cli.Run(args);

static class Cli
{
    const string Usage = """
        usage: PitLark.LevelForge generate [--seed N] [--content DIR]
               PitLark.LevelForge validate [--content DIR] [--report] [--bot] [--jobs N]
               PitLark.LevelForge preview [--seed N] [--level N]
               PitLark.LevelForge botcheck [--levels 1-250] [--stages 1-250] [--jobs N] [--fix] [--weak] [--seed N] [--content DIR]
               PitLark.LevelForge botrun [--to 300] [--skill 0..1] [--content DIR]
               PitLark.LevelForge bottrace --level N [--stage]
               PitLark.LevelForge plot [--out FILE]
               PitLark.LevelForge ghosts [--stages 1-250] [--jobs N] [--content DIR]
               PitLark.LevelForge battlecheck [--battles 40] [--stages 1-250] [--jobs N] [--seed N] [--content DIR]
               PitLark.LevelForge replays --check [N] [--jobs N]
        botcheck plays the classic levels and challenge stages with the bot on the real play screens and checks
        them against the difficulty curve: every level's increment in with margin, the seconds it takes near
        the curve, every stage won with the stars it is planned for; --fix regenerates what lies off the curve
        as another variant; --weak also plays them with the weaker bots. It prints the curve per band of 25.
        validate --bot is botcheck --weak over everything.
        botrun plays one run from level 1 on, money and dynamite carried, as a player meets the levels;
        --skill below 1 makes the bot take any shot at least that good as the best, at random, like a weaker player.
        Both write their lines to bot-report.csv beside the tool; plot draws the curve from it.
        ghosts plays every challenge stage in battle mode with the bot at three skills and writes the recorded
        plays to ghosts/N.txt beside the stages: the game server's opponents when no player's play fits.
        battlecheck plays --battles battles per band of 25 stages, the full-skill bot and the weak bot against the
        stages' ghosts in battle mode, and prints per band the full-skill bot's median share of the field's money,
        its ties and median winning margin, and the weak bot's ties and wins; validate plays a few per band.
        replays --check records N plays of the bot (60 unless given) across the levels', stages' and battles' bands,
        replays each in a fresh game and again beside another replay, compares every trace entry and the end, and
        ends with "replays: M of N match".
        """;

    /// <summary>
    /// Options may come in any order after the command, and a repeated one overwrites the earlier
    /// value. They are not tied to commands: "botrun --fix" is accepted and the flag has no effect
    /// there.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
        // A failed TryParse overwrites its variable with 0. That zero is never used, because the
        // case then does not match and the default case ends the run.
        int seed = Generator.DefaultSeed;
        string? contentDir = null, levelsText = null, stagesText = null, outPath = null;
        bool report = false, bot = false, fix = false, child = false, weak = false, stage = false;
        // Bot plays are heavy: six processes at most unless asked for more.
        int level = 1, to = 300, jobs = Math.Clamp(Environment.ProcessorCount, 1, 6), battles = -1;
        string? playsText = null;
        // jobs already holds a default, so its value cannot tell whether the user chose it.
        // battlecheck and replays need to know, since they have defaults of their own.
        bool jobsGiven = false, check = false;
        int checkPlays = ReplayCheck.DefaultPlays;
        float skill = 1f;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The bounds test must come first in each guard, because it keeps args[i + 1] from
                // reading past the end. The extra i++ steps over the value, which would otherwise
                // be read as an option itself.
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
                case "--stages" when i + 1 < args.Length:
                    stagesText = args[++i];
                    break;
                case "--out" when i + 1 < args.Length:
                    outPath = args[++i];
                    break;
                case "--weak":
                    weak = true;
                    break;
                case "--stage":
                    stage = true;
                    break;
                case "--jobs" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out jobs) && jobs > 0:
                    jobsGiven = true;
                    i++;
                    break;
                case "--to" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out to) && to > 0:
                    i++;
                    break;
                // The range is above 0 up to and including 1. "NaN" parses as a float but fails
                // both comparisons, so it is refused too, and the invariant culture wants "0.5",
                // not "0,5".
                case "--skill" when i + 1 < args.Length && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out skill)
                    && skill > 0f && skill <= 1f:
                    i++;
                    break;
                // Zero is a real choice here, so "not given" is marked by the starting value -1,
                // which each command swaps for its own default.
                case "--battles" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out battles) && battles >= 0:
                    i++;
                    break;
                case BattleCheck.PlaysFlag when i + 1 < args.Length:
                    playsText = args[++i];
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
                // The count is optional, so the next argument is consumed only when it is a
                // positive number in plain digits. In "--check --jobs 4" the word "--jobs" is left
                // for the next turn of the loop; in "--check 0" the 0 is left as well and is then
                // refused as an unknown option.
                case "--check":
                    check = true;
                    if (i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
                    {
                        checkPlays = n;
                        i++;
                    }
                    break;
                // Set by a parent process on the children it starts, as GhostForge.StartChild
                // does. Without it a ghosts child would become a parent and start children in
                // turn.
                case BotJobs.ChildFlag:
                    child = true;
                    break;
                // Known options land here too when their value is missing, unreadable or out of
                // range, since their guards fail.
                default:
                    Console.Error.WriteLine($"unknown or incomplete option \"{args[i]}\"\n{Usage}");
                    return 2;
            }
        }
        List<int> levels, stages;
        try
        {
            // Naming only one kind checks only that kind.
            bool both = levelsText is null && stagesText is null;
            // With neither range given both kinds are complete; with "--levels 1-25" alone the
            // stage text is empty. The stage list also feeds ghosts and battlecheck, so --levels
            // changes what they receive.
            levels = BotJobs.ParseLevels(levelsText ?? (both ? $"1-{Targets.ClassicLevels}" : ""));
            stages = BotJobs.ParseLevels(stagesText ?? (both ? $"1-{Targets.ChallengeStages}" : ""));
        }
        catch (FormatException e) { Console.Error.WriteLine(e.Message); return 2; }
        // Runs for every command, not only botcheck, so a ghosts or battlecheck range past the
        // last stage stops here as well.
        if (levels.Any(l => l > Targets.ClassicLevels) || stages.Any(s => s > Targets.ChallengeStages))
        {
            Console.Error.WriteLine($"botcheck plays the level files 1-{Targets.ClassicLevels} and stages 1-{Targets.ChallengeStages}; botrun plays beyond them");
            return 2;
        }

        var files = contentDir is null ? ContentFiles.FindFrom(Directory.GetCurrentDirectory()) : new ContentFiles(contentDir);
        switch (args[0])
        {
            case "generate":
                // The order matters: the ghosts are played on the stage files just written and
                // carry their hash, and Validate reads both. Generate's own result is not used;
                // Validate repeats the ghost check on the directory it made.
                files.Write(Generator.GenerateAll(seed, Variants.Load(files)));
                Console.WriteLine($"wrote {Targets.ClassicLevels} classic levels, {Targets.ChallengeStages} challenge stages and the target table to {files.Root} (seed {seed})");
                GhostForge.Generate(files, Enumerable.Range(1, Targets.ChallengeStages).ToList(), jobs);
                return Validate(files, report);
            case "validate":
            {
                // Battles run only when the files passed, and "--battles 0" skips them. The bot
                // check runs either way, with fix off so that validating rewrites no level, and
                // the higher of the two codes is returned.
                int result = Validate(files, report);
                if (result == 0 && battles != 0)
                    result = BattleCheck.Run(files, battles < 0 ? BattleCheck.ValidatePerBand : battles,
                        Enumerable.Range(1, Targets.ChallengeStages).ToList(), BattleCheck.DefaultJobs, seed, Console.Out);
                return bot ? Math.Max(result, BotCommands.Check(files, levels, stages, jobs, fix: false, weak: true, seed, contentDir)) : result;
            }
            case "preview":
                return Preview(seed, level);
            // Each guarded child case must stand before the plain case of the same name, which
            // would otherwise take every match. A botcheck child plays one kind: classic levels if
            // --levels was given, stages if not.
            case "botcheck" when child:
                return BotCommands.Child(files, levelsText is not null ? LevelKind.Classic : LevelKind.Stage,
                    levelsText is not null ? levels : stages, skill, fix, seed);
            case "botcheck":
                return BotCommands.Check(files, levels, stages, jobs, fix, weak, seed, contentDir);
            case "bottrace":
            {
                // A stage number is its file number, but a classic level number has to be mapped
                // to the file that holds it.
                int file = stage ? level : PitLark.Levels.LevelPlan.classicFileNumber(level);
                // A classic level is played from the target of the level before it: level 5 gets
                // Targets.Classic(4), and level 1, having none before it, gets 0.
                var line = stage
                    ? BotCheck.PlayStage(level, File.ReadAllText(files.ChallengePath(file)), skill, trace: Console.WriteLine)
                    : BotCheck.Play(level, level == 1 ? 0 : Targets.Classic(level - 1), File.ReadAllText(files.ClassicPath(file)),
                        BotCheck.ValidationOptions(level, skill), trace: Console.WriteLine).Line;
                Console.WriteLine(BotCheck.Line.Header);
                Console.WriteLine(line.ToCsv());
                return 0;
            }
            case "plot":
            {
                var path = outPath ?? Path.Combine(files.Root, CurvePlot.FileName);
                CurvePlot.Write(Report.Read(files), path);
                Console.WriteLine($"wrote {path}");
                return 0;
            }
            case "botrun":
                return BotCommands.RunGame(files, to, skill);
            case "battlecheck" when child:
                return BattleCheck.Child(files, BattleCheck.ParsePlays(playsText ?? ""));
            case "battlecheck":
                return BattleCheck.Run(files, battles < 0 ? BattleCheck.DefaultPerBand : battles, stages,
                    jobsGiven ? jobs : BattleCheck.DefaultJobs, seed, Console.Out);
            case "ghosts" when child:
                return GhostForge.Child(files, stages);
            case "ghosts":
                return GhostForge.Generate(files, stages, jobs);
            // Without --check this case does not match, and the command ends in the usage text
            // with code 2. The default here allows up to 8 processes: 4 on four processors, 8 on
            // sixteen.
            case "replays" when check:
                return ReplayCheck.Run(checkPlays, jobsGiven ? jobs : Math.Clamp(Environment.ProcessorCount, 1, 8), Console.Out);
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
        var est = ValueBudget.Best(level.Items, 60, goal: Targets.Increment(n));
        // The time is read after the budget search, so it covers generating and estimating
        // together; the challenge time below covers generating alone.
        Console.WriteLine($"classic {n}: {watch.ElapsedMilliseconds} ms, {level.Items.Count} items, budget {est.Money} for increment {Targets.Increment(n)} " +
            $"(in by {est.GoalSeconds:0.0} s, curve {Difficulty.EstimateAim(Difficulty.ClassicAim(n)):0.0} s), problems: {string.Join("; ", Validator.CheckClassic(n, level))}");
        Console.WriteLine(LevelText.Write(level));
        watch.Restart();
        var stage = Generator.Challenge(n, seed, Layout.Rows);
        Console.WriteLine($"challenge {n}: {watch.ElapsedMilliseconds} ms, problems: {string.Join("; ", Validator.CheckChallenge(n, stage))}");
        Console.WriteLine(LevelText.Write(stage));
        // Problems are only printed, so a preview that shows some still succeeds.
        return 0;
    }

    static int Validate(ContentFiles files, bool report)
    {
        var problems = new List<string>();
        foreach (var (name, list) in ContentCheck.All(files, report ? Console.Out : null))
            problems.AddRange(list.Select(p => $"{name}: {p}"));
        // Content without a ghost directory can pass, but once the directory exists every
        // challenge stage must have its ghost file, or it is reported as missing.
        if (Directory.Exists(files.GhostDirectory)) problems.AddRange(GhostForge.Check(files));
        // Problems go to the error stream and the summary to standard output, so the two can be
        // redirected apart.
        foreach (var p in problems) Console.Error.WriteLine(p);
        Console.WriteLine(problems.Count == 0 ? "all level files valid" : $"{problems.Count} problems");
        return problems.Count == 0 ? 0 : 1;
    }
}
