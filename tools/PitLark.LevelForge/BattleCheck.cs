using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using PitLark.Game.Screens;
using PitLark.Levels;
using PitLark.Protocol;
using GamePlan = PitLark.Levels.LevelPlan;

namespace PitLark.LevelForge;

/// <summary>
/// Bot against ghost: battles on the stages as the game server would match them, played by the game's own
/// bot in battle mode on the real "Challenge" screen, headless, against the stage's ghost pool. A battle is
/// worth playing when the field holds more money than the clock lets anyone take, so the better play wins:
/// per band of 25 stages it prints the full-skill bot's median share of the field's money, how often it ties a
/// ghost, its median winning margin, and how often the weak bot beats the ghosts.
/// </summary>
public static class BattleCheck
{
    public const int DefaultPerBand = 100;
    /// <summary>What validate plays: enough to catch a stage band gone flat, quick enough for every run.</summary>
    public const int ValidatePerBand = 3;
    /// <summary>The weaker player of the check, as a new player plays.</summary>
    public const float WeakSkill = 0.4f;
    /// <summary>A full-skill play may take no more than this share of the field's money.</summary>
    public const float MostShare = 0.75f;
    /// <summary>Bot-against-ghost battles may tie no more often than this.</summary>
    public const float MostTies = 0.03f;

    public static int DefaultJobs => Math.Clamp(Environment.ProcessorCount, 1, 8);

    /// <summary>One battle: the stage, which of its ghosts, and the weak bot's seed.</summary>
    public readonly record struct Battle(int Stage, int Ghost, int WeakSeed);

    /// <summary>One bot play of a stage in battle mode and the money it ended with.</summary>
    public readonly record struct Play(int Stage, float Skill, int Seed, int Money);

    /// <summary>One band's figures.</summary>
    public sealed record Band(int From, int To, int Battles, float Share, int Ties, int WeakTies, float Margin, int WeakWins);

    public sealed record Outcome(IReadOnlyList<Band> Bands, int Ties, int Battles, float WorstShare)
    {
        public string LastLine => string.Create(CultureInfo.InvariantCulture,
            $"battlecheck: ties {Ties} of {Battles}, worst band share {WorstShare:0.00}");

        public bool Good => WorstShare <= MostShare && Ties <= MostTies * Battles;
    }

    /// <summary>The battles of a check: <paramref name="perBand"/> per band of 25 stages, stage and ghost drawn from the seed.</summary>
    public static List<Battle> Draw(int perBand, int seed, IReadOnlyList<int> stages, Func<int, int> ghostCount)
    {
        var rng = new Random(seed);
        var battles = new List<Battle>();
        foreach (var band in stages.GroupBy(Difficulty.Band).OrderBy(g => g.Key))
        {
            var inBand = band.ToList();
            for (int i = 0; i < perBand; i++)
            {
                int stage = inBand[rng.Next(inBand.Count)];
                battles.Add(new Battle(stage, rng.Next(Math.Max(1, ghostCount(stage))), rng.Next(1, int.MaxValue)));
            }
        }
        return battles;
    }

    /// <summary>
    /// The money a stage's field pays when every item is caught, with the battle's items in force: what a play
    /// of it could take at most without skills.
    /// </summary>
    public static int FieldMoney(string stageText)
    {
        var plan = LevelText.Parse(stageText, challenge: true);
        bool Flag(string key) => Json.Read<bool>(plan.Settings!, key) == true;
        bool gold = Flag("isItemBoostGold"), diamond = Flag("isItemBoostDiamond"), rock = Flag("isItemBoostRock"), lucky = Flag("isItemLucky");
        long sum = 0;
        foreach (var item in plan.Items)
        {
            var t = FieldRules.Template(item);
            int dollar = ValueBudget.Money(item);
            float boost = t.kind switch
            {
                "gold" when gold => Payouts.GOLD_BOOST,
                "diamond" or "mousediamond" when diamond => Payouts.DIAMOND_BOOST,
                "rock" or "mouse" when rock => Payouts.ROCK_BOOST,
                "mysterybox" when lucky => Payouts.LUCKY_BAG,
                _ => 1f,
            };
            sum += boost == 1f ? dollar : Payouts.boosted(dollar, boost);
        }
        return (int)Math.Min(sum, int.MaxValue);
    }

    /// <summary>The ghost's final money: the money of the entry before its end entry.</summary>
    public static int GhostMoney(string trace)
    {
        int money = 0;
        foreach (var entry in trace.Split('|'))
        {
            var f = entry.Split(',');
            if (f.Length >= 2 && int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int m)) money = m;
        }
        return money;
    }

    /// <summary>Plays the check and prints its table; answers 0 when every band meets its goals.</summary>
    public static int Run(ContentFiles files, int perBand, List<int> stages, int jobs, int seed, TextWriter output)
    {
        var watch = Stopwatch.StartNew();
        var pools = new Dictionary<int, List<GhostFile.Ghost>>();
        foreach (int stage in stages)
            pools[stage] = File.Exists(files.GhostPath(stage)) ? GhostFile.parse(File.ReadAllText(files.GhostPath(stage)), out _) : [];
        var missing = stages.Where(s => pools[s].Count == 0).ToList();
        if (missing.Count > 0)
        {
            Console.Error.WriteLine($"no ghosts for stages {string.Join(", ", missing)}; run the ghosts command");
            return 1;
        }
        var battles = Draw(perBand, seed, stages, s => pools[s].Count);
        // The full-skill bot plays a stage the same way every time: once per stage is enough.
        var plays = battles.Select(b => new Play(b.Stage, 1f, b.Stage, 0)).Distinct()
            .Concat(battles.Select(b => new Play(b.Stage, WeakSkill, b.WeakSeed, 0))).Distinct().ToList();
        var played = PlayAll(files, plays, jobs);
        var outcome = Score(battles, played, pools, s => FieldMoney(File.ReadAllText(files.ChallengePath(s))));
        Print(output, outcome, played.Count, watch.Elapsed, Math.Max(1, jobs));
        return outcome.Good ? 0 : 1;
    }

    public static Outcome Score(IReadOnlyList<Battle> battles, IReadOnlyDictionary<(int Stage, float Skill, int Seed), int> played,
        IReadOnlyDictionary<int, List<GhostFile.Ghost>> pools, Func<int, int> fieldMoney)
    {
        var field = new Dictionary<int, int>();
        int Field(int s) => field.TryGetValue(s, out int f) ? f : field[s] = Math.Max(1, fieldMoney(s));
        var bands = new List<Band>();
        int ties = 0, count = 0;
        foreach (var band in battles.GroupBy(b => Difficulty.Band(b.Stage)).OrderBy(g => g.Key))
        {
            var shares = new List<float>();
            var margins = new List<float>();
            int bandTies = 0, weakTies = 0, weakWins = 0;
            foreach (var b in band)
            {
                int ghost = GhostMoney(pools[b.Stage][b.Ghost].trace);
                int full = played[(b.Stage, 1f, b.Stage)], weak = played[(b.Stage, WeakSkill, b.WeakSeed)];
                shares.Add(full / (float)Field(b.Stage));
                if (full == ghost) bandTies++;
                else margins.Add(Math.Abs(full - ghost));
                if (weak == ghost) weakTies++;
                else if (weak > ghost) weakWins++;
            }
            int from = band.Key * Difficulty.BandLength + 1;
            bands.Add(new Band(from, from + Difficulty.BandLength - 1, band.Count(), Report.Median(shares), bandTies, weakTies,
                margins.Count == 0 ? 0 : Report.Median(margins), weakWins));
            ties += bandTies + weakTies;
            count += 2 * band.Count();
        }
        return new Outcome(bands, ties, count, bands.Count == 0 ? 0 : bands.Max(b => b.Share));
    }

    static void Print(TextWriter o, Outcome outcome, int plays, TimeSpan wall, int jobs)
    {
        o.WriteLine($"battle check: {plays} plays in {wall.TotalSeconds:0.0} s wall ({jobs} processes)");
        o.WriteLine("stages   | full-skill bot against the ghosts: median share of the field, ties, median winning margin | weak bot: ties, wins");
        foreach (var b in outcome.Bands)
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{b.From,3}-{b.To,3}  | share {b.Share:0.00}  ties {b.Ties,2}/{b.Battles}  margin {b.Margin,6:0} | ties {b.WeakTies,2}/{b.Battles}  wins {b.WeakWins,2}/{b.Battles}"));
        o.WriteLine(outcome.LastLine);
    }

    // ---- the plays, spread over processes ----

    public const string PlaysFlag = "--plays";

    /// <summary>Plays every play, in child processes of this tool, or in this process when <paramref name="jobs"/> is 0.</summary>
    static Dictionary<(int, float, int), int> PlayAll(ContentFiles files, List<Play> plays, int jobs)
    {
        if (jobs <= 0)
        {
            var here = new Dictionary<(int, float, int), int>();
            foreach (var p in plays)
                here[(p.Stage, p.Skill, p.Seed)] = GhostMoney(GhostForge.Play(p.Stage, File.ReadAllText(files.ChallengePath(p.Stage)), p.Skill, p.Seed, BotCheck.FrameSeconds).Trace);
            return here;
        }
        jobs = Math.Clamp(jobs, 1, Math.Max(1, plays.Count));
        // Interleaved shares keep the long late stages spread over every process.
        var ordered = plays.OrderBy(p => p.Stage).ToList();
        var shares = Enumerable.Range(0, jobs).Select(j => ordered.Where((_, i) => i % jobs == j).ToList()).Where(s => s.Count > 0).ToList();
        var children = shares.Select(share => StartChild(share, files.Root)).ToList();
        var results = new Dictionary<(int, float, int), int>();
        var failures = new List<string>();
        foreach (var (process, output, errors) in children)
        {
            process.WaitForExit();
            if (process.ExitCode != 0) failures.Add($"a battle process failed (exit {process.ExitCode}): {errors.Result.Trim()}");
            foreach (var raw in output.Result.Split('\n'))
                if (ParsePlay(raw.Trim()) is { } p) results[(p.Stage, p.Skill, p.Seed)] = p.Money;
            process.Dispose();
        }
        if (failures.Count > 0) throw new InvalidOperationException(string.Join("\n", failures));
        var lost = plays.Where(p => !results.ContainsKey((p.Stage, p.Skill, p.Seed))).ToList();
        if (lost.Count > 0) throw new InvalidOperationException($"no result for {lost.Count} plays, the first stage {lost[0].Stage}");
        return results;
    }

    static string Format(Play p) => string.Create(CultureInfo.InvariantCulture, $"{p.Stage}:{p.Skill}:{p.Seed}");

    public static List<Play> ParsePlays(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s =>
        {
            var f = s.Split(':');
            return new Play(int.Parse(f[0], CultureInfo.InvariantCulture), float.Parse(f[1], CultureInfo.InvariantCulture),
                int.Parse(f[2], CultureInfo.InvariantCulture), 0);
        }).ToList();

    static Play? ParsePlay(string line)
    {
        var f = line.Split('\t');
        if (f.Length != 4 || !int.TryParse(f[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int stage)
            || !float.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float skill)
            || !int.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)
            || !int.TryParse(f[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out int money)) return null;
        return new Play(stage, skill, seed, money);
    }

    /// <summary>A child process: plays its share and prints "stage, skill, seed, money" a line.</summary>
    public static int Child(ContentFiles files, List<Play> plays)
    {
        var texts = new Dictionary<int, string>();
        foreach (var p in plays)
        {
            var text = texts.TryGetValue(p.Stage, out var t) ? t : texts[p.Stage] = File.ReadAllText(files.ChallengePath(p.Stage));
            int money = GhostMoney(GhostForge.Play(p.Stage, text, p.Skill, p.Seed, BotCheck.FrameSeconds).Trace);
            Console.WriteLine(string.Join('\t', p.Stage.ToString(CultureInfo.InvariantCulture), p.Skill.ToString(CultureInfo.InvariantCulture),
                p.Seed.ToString(CultureInfo.InvariantCulture), money.ToString(CultureInfo.InvariantCulture)));
        }
        return 0;
    }

    static (Process, Task<string>, Task<string>) StartChild(List<Play> plays, string contentDir)
    {
        string exe = Environment.ProcessPath ?? throw new InvalidOperationException("the tool cannot find its own executable");
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        foreach (var a in new[] { "battlecheck", PlaysFlag, string.Join(",", plays.Select(Format)), "--content", contentDir, BotJobs.ChildFlag })
            psi.ArgumentList.Add(a);
        var process = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {exe}");
        return (process, process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
    }
}
