using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using PitLark.Game;
using PitLark.Game.Battle;
using PitLark.Game.Bot;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Levels;
using PitLark.Platform.Hosting;
using PitLark.Platform.Resources;
using PitLark.Protocol;
using GamePlan = PitLark.Levels.LevelPlan;

namespace PitLark.LevelForge;

/// <summary>
/// The ghost pool: every challenge stage played in battle mode by the game's own bot at several skills, on
/// the real "Challenge" screen, headless, each play recorded; the recorder's traces and the plays' records become
/// "ghosts/N.txt" beside the stages, so every built-in opponent can be watched and replayed. Stages are spread over
/// child processes.
/// </summary>
public static class GhostForge
{
    /// <summary>
    /// One ghost per skill: a strong player, a good one and a casual one. None plays as well as the full-skill bot,
    /// which would only tie a ghost of its own play.
    /// </summary>
    public static readonly float[] Skills = [0.8f, 0.55f, 0.3f];
    public const int StartRubies = 10;
    public static int DefaultJobs => Math.Clamp(Environment.ProcessorCount, 1, 6);

    static readonly string[] Starts = ["Ka", "Mo", "Lu", "Ri", "Ta", "Be", "Zo", "Ni", "Pa", "Dru", "Ve", "Sa", "Gi", "Ol", "Fe", "Ju"];
    static readonly string[] Ends = ["ra", "bo", "nix", "la", "dor", "mi", "rek", "sa", "ton", "vy", "li", "gan", "ru", "pe", "zel", "ko"];

    /// <summary>A name, an avatar and an experience for the ghost, fixed by stage and skill so the pool is reproducible.</summary>
    public static (string Name, string Avatar, int Exp) Identity(int stage, int skillIndex)
    {
        var rng = new Random(stage * 31 + skillIndex);
        var name = Starts[rng.Next(Starts.Length)] + Ends[rng.Next(Ends.Length)] + rng.Next(10, 100).ToString(CultureInfo.InvariantCulture);
        int exp = skillIndex switch { 0 => rng.Next(80, 160), 1 => rng.Next(30, 80), _ => rng.Next(2, 30) };
        return (name, (1 + rng.Next(15)).ToString(CultureInfo.InvariantCulture), exp);
    }

    /// <summary>
    /// Plays stage <paramref name="stage"/> once in battle mode and answers the recorder's trace and the play's record.
    /// At the simulation's own step (the default) the play is recorded as a player's would be; at another, the record is empty.
    /// </summary>
    public static (string Trace, string Record) Play(int stage, string stageText, float skill, int seed, float stepSeconds = PlayRecorder.STEP_SECONDS)
    {
        using var host = new HeadlessHost(frameSeconds: stepSeconds, seed: seed);
        GameScreens.RegisterAll();
        GameServices.EnsureCreated();
        PlayRecorder.enable();
        TextResources.ClearOverrides();
        TextResources.Override(GamePlan.challengeResourceName(stage), stageText);
        Config.setBattleMode();
        Config.resetItemEffect();
        Config.setCurrentLevel(stage);
        Config.setRuby(StartRubies);
        host.Open(ScreenNames.CHALLENGE);
        // Ghosts play the claw and the dynamite alone: a new player's few skill charges cannot match a bot that
        // sweeps a kind at the first second.
        var driver = new BotDriver(host, new AutoPlayer(new BotOptions { useSkills = false, seed = seed, skill = skill }));
        driver.playLevel();
        // The recorder closes its trace as the end display opens.
        host.RunUntil(() => GameRecorder.instance?.getRecordData().EndsWith(ReplayTrace.EndMark, StringComparison.Ordinal) == true, 10f);
        var trace = GameRecorder.instance?.getRecordData() ?? "";
        var record = PlayRecorder.finish();
        TextResources.ClearOverrides();
        return (trace, record?.ToString() ?? "");
    }

    /// <summary>A child process: plays its share of stages and prints "stage, skill index, trace" a line.</summary>
    public static int Child(ContentFiles files, List<int> stages)
    {
        foreach (int stage in stages)
        {
            var text = File.ReadAllText(files.ChallengePath(stage));
            for (int k = 0; k < Skills.Length; k++)
            {
                var (trace, record) = Play(stage, text, Skills[k], stage * 7 + k);
                Console.WriteLine(string.Join('\t', stage.ToString(CultureInfo.InvariantCulture), k.ToString(CultureInfo.InvariantCulture), trace, record));
            }
        }
        return 0;
    }

    /// <summary>Makes the pool for <paramref name="stages"/> across <paramref name="jobs"/> processes and writes the files.</summary>
    public static int Generate(ContentFiles files, List<int> stages, int jobs)
    {
        var watch = Stopwatch.StartNew();
        jobs = Math.Clamp(jobs, 1, Math.Max(1, stages.Count));
        var shares = Enumerable.Range(0, jobs).Select(j => stages.Where((_, i) => i % jobs == j).ToList()).Where(s => s.Count > 0).ToList();
        var children = shares.Select(share => StartChild(share, files.Root)).ToList();
        var traces = new Dictionary<int, (string Trace, string Record)?[]>();
        var failures = new List<string>();
        foreach (var (process, output) in children)
        {
            var text = output.Result;
            process.WaitForExit();
            if (process.ExitCode != 0) failures.Add($"a ghost process failed (exit {process.ExitCode}): {process.StandardError.ReadToEnd().Trim()}");
            foreach (var raw in text.Split('\n'))
            {
                var f = raw.TrimEnd('\r').Split('\t');
                if (f.Length != 4 || !int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int stage)
                    || !int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out int k) || k >= Skills.Length) continue;
                (traces.TryGetValue(stage, out var row) ? row : traces[stage] = new (string, string)?[Skills.Length])[k] = (f[2], f[3]);
            }
            process.Dispose();
        }
        foreach (var f in failures) Console.Error.WriteLine(f);

        Directory.CreateDirectory(files.GhostDirectory);
        int written = 0;
        foreach (int stage in stages)
        {
            var stageText = File.ReadAllText(files.ChallengePath(stage));
            var ghosts = new List<GhostFile.Ghost>();
            for (int k = 0; k < Skills.Length; k++)
            {
                if (traces.GetValueOrDefault(stage)?[k] is not { } play) continue;
                var (name, avatar, exp) = Identity(stage, k);
                ghosts.Add(new GhostFile.Ghost(name, avatar, exp, play.Trace, play.Record));
            }
            File.WriteAllText(files.GhostPath(stage), GhostFile.write(stageText, ghosts));
            written += ghosts.Count;
        }
        Console.WriteLine($"wrote {written} ghosts for {stages.Count} stages to {files.GhostDirectory} in {watch.Elapsed.TotalSeconds:0.0} s ({jobs} processes)");
        var problems = Check(files);
        foreach (var p in problems) Console.Error.WriteLine(p);
        return failures.Count == 0 && problems.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Every stage has its ghosts, made from its current file, and every trace could be a real play of it:
    /// the format, times within the clock, money that never falls and never passes what the stage can pay,
    /// and no rise above what one catch pays (a skill's sweep).
    /// </summary>
    public static List<string> Check(ContentFiles files)
    {
        var problems = new List<string>();
        for (int stage = 1; stage <= Targets.ChallengeStages; stage++)
        {
            var name = "ghosts/" + stage.ToString(CultureInfo.InvariantCulture);
            if (!File.Exists(files.GhostPath(stage)))
            {
                problems.Add($"{name}: missing");
                continue;
            }
            var stageText = File.ReadAllText(files.ChallengePath(stage));
            var plan = GamePlan.parse(GamePlan.challengeResourceName(stage), stageText, true, ItemCatalog.templates.Count, out var error);
            if (plan == null)
            {
                problems.Add($"{name}: its stage does not read ({error!.message})");
                continue;
            }
            var limits = Limits(plan);
            var read = new List<string>();
            var ghosts = GhostFile.parse(File.ReadAllText(files.GhostPath(stage)), out var hash, read);
            problems.AddRange(read.Select(p => $"{name}: {p}"));
            if (hash != GhostFile.stageHash(stageText)) problems.Add($"{name}: made for another version of the stage; run the ghosts command");
            if (ghosts.Count == 0) problems.Add($"{name}: no ghosts");
            long oneCatch = StageValue.maxItemMoney(plan);
            foreach (var g in ghosts)
            {
                if (ReplayTraceValidator.Check(g.trace, limits, out var entries) is { } problem) problems.Add($"{name}, {g.username}: {problem}");
                else if (SkillSweep(entries, oneCatch) is { } sweep) problems.Add($"{name}, {g.username}: {sweep}");
                if (g.record.Length == 0) problems.Add($"{name}, {g.username}: no play record; run the ghosts command");
                else if (!PlayRecord.TryRead(g.record, out var record, out var why)) problems.Add($"{name}, {g.username}: its record: {why}");
                else if (record!.Mode != PlayRecord.ModeBattle || record.Level != stage) problems.Add($"{name}, {g.username}: its record is of another stage");
            }
        }
        return problems;
    }

    /// <summary>The first money rise larger than one catch can pay, or null when the play used no skill.</summary>
    public static string? SkillSweep(IReadOnlyList<ReplayEntry> entries, long oneCatch)
    {
        for (int i = 1; i < entries.Count; i++)
        {
            if (entries[i].IsEnd || entries[i - 1].IsEnd) continue;
            long rise = (long)entries[i].Money - entries[i - 1].Money;
            if (rise > oneCatch)
                return $"entry {i + 1}: ${rise} at once, more than one catch pays (${oneCatch}); the ghosts play without skills";
        }
        return null;
    }

    /// <summary>What a play of the stage may hold, as the game server checks it.</summary>
    public static TraceLimits Limits(GamePlan plan)
    {
        int clock = plan.settings is { } s && s.TryGetProperty("timerVal", out var t) && t.TryGetInt32(out var v) && v > 0 ? v : 60;
        // The server's allowance over the clock: extra time, one continue, the banners.
        return new TraceLimits(clock + 30, (int)Math.Min(StageValue.maxMoney(plan), int.MaxValue));
    }

    static (Process, Task<string>) StartChild(List<int> stages, string contentDir)
    {
        string exe = Environment.ProcessPath ?? throw new InvalidOperationException("the tool cannot find its own executable");
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        foreach (var a in new[] { "ghosts", "--stages", string.Join(",", stages), "--content", contentDir, BotJobs.ChildFlag })
            psi.ArgumentList.Add(a);
        var process = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {exe}");
        return (process, process.StandardOutput.ReadToEndAsync());
    }
}
