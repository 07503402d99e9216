using System.Diagnostics;
using System.Globalization;
using PitLark.Game;
using PitLark.Game.Battle;
using PitLark.Game.Bot;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Hosting;
using PitLark.Protocol;

namespace PitLark.LevelForge;

/// <summary>
/// Plays are records, checked: the bot plays levels and stages across their bands with the game recording, and each
/// record is played again in a fresh world, then again in a world stepping in turn with another; every trace entry
/// and the end must be the live play's. Each play is a host of its own, so plays run side by side on threads.
/// </summary>
public static class ReplayCheck
{
    public const int DefaultPlays = 60;

    /// <summary>What one live play came to: its record, its trace step by step and its end.</summary>
    public sealed record Live(string Name, PlayRecord Record, IReadOnlyList<PlayTraceEntry> Trace, int Money, int Rubies, int Bombs, string RecorderTrace);

    /// <summary>Play number <paramref name="i"/> of the check: classic levels, challenge stages and battles in turn, spread over their bands.</summary>
    public static Live Play(int i)
    {
        int kind = i % 3, n = 1 + (i / 3 * 37 + i % 3 * 11) % Targets.ChallengeStages;
        using var host = new HeadlessHost(PlayRecorder.STEP_SECONDS, seed: 1000 + i);
        GameScreens.RegisterAll();
        GameServices.EnsureCreated();
        PlayRecorder.enable();
        var trace = new PlayTrace();
        int step = 0;
        string name;
        var options = new BotOptions { seed = i, skill = 0.5f + 0.5f * (i % 5) / 4f };
        if (kind == 0)
        {
            name = "classic/" + n.ToString(CultureInfo.InvariantCulture);
            Config.setClassicMode();
            Config.resetItemEffect();
            Config.setCurrentLevel(n);
            Config.setCurrentDollar(0);
            Config.setItemQuantityBomb(1 + i % 3);
            Config.skillRockAmount = Config.skillGoldAmount = Config.skillDiamondAmount = i % 2;
            Config.isItemStrength = i % 4 == 0;
            Config.isItemLucky = i % 5 == 0;
        }
        else
        {
            name = (kind == 1 ? "challenge/" : "battle/") + n.ToString(CultureInfo.InvariantCulture);
            if (kind == 1) Config.setChallengeMode();
            else
            {
                Config.setBattleMode();
                AccountManager.instance!._opponent = OpponentInfo.Empty with
                {
                    record_id = "check-" + i.ToString(CultureInfo.InvariantCulture), replay_data = ReplayTrace.Example, username = "opponent",
                };
                options.useSkills = false;
            }
            Config.resetItemEffect();
            Config.maxLevel = n + 1;
            Config.setCurrentLevel(n);
            Config.setRuby(10 + i % 20);
        }
        host.AfterStep = () => trace.sample(step++);
        host.Open(kind == 0 ? ScreenNames.CLASSIC : ScreenNames.CHALLENGE);
        if (kind == 1)
        {
            host.RunSeconds(1.6f);
            if (HeadlessHost.FindWidget(BotCheck.PlayButton) != null) host.ClickWidget(BotCheck.PlayButton);
        }
        new BotDriver(host, new AutoPlayer(options)).playLevel();
        host.RunSeconds(2f);
        var recorder = GameRecorder.instance ? GameRecorder.instance!.getRecordData() : "";
        var record = PlayRecorder.finish() ?? throw new InvalidOperationException($"{name}: the play was not recorded");
        return new Live(name, record, trace.Entries.ToArray(), trace.Money, Config.getRuby(), Config.getItemQuantityBomb(), recorder);
    }

    /// <summary>The first difference between a live play and its replay, or null.</summary>
    public static string? Compare(Live live, PlayReplayResult replayed)
    {
        if (!replayed.Completed) return replayed.Problem ?? "the replay did not complete";
        if (replayed.Steps != live.Record.LastStep) return $"{replayed.Steps} steps replayed of {live.Record.LastStep}";
        for (int k = 0; k < Math.Max(live.Trace.Count, replayed.Trace.Count); k++)
        {
            var a = k < live.Trace.Count ? live.Trace[k] : (PlayTraceEntry?)null;
            var b = k < replayed.Trace.Count ? replayed.Trace[k] : (PlayTraceEntry?)null;
            if (a != b) return $"trace entry {k + 1}: live {a?.ToString() ?? "none"}, replay {b?.ToString() ?? "none"}";
        }
        if ((live.Money, live.Rubies, live.Bombs) != (replayed.Money, replayed.Rubies, replayed.Bombs))
            return $"end: live money {live.Money}, rubies {live.Rubies}, dynamite {live.Bombs}; replay {replayed.Money}, {replayed.Rubies}, {replayed.Bombs}";
        if (live.RecorderTrace != replayed.RecorderTrace) return "the recorder's trace differs";
        return null;
    }

    /// <summary>Records <paramref name="plays"/> plays, replays each alone and beside another, and prints "replays: M of N match" last.</summary>
    public static int Run(int plays, int jobs, TextWriter output)
    {
        var watch = Stopwatch.StartNew();
        var lives = new Live?[plays];
        var problems = new string?[plays];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) };
        Parallel.For(0, plays, options, i =>
        {
            try { lives[i] = Play(i); }
            catch (Exception e) { problems[i] = $"play {i}: the live play failed: {e.GetType().Name}: {e.Message}"; }
        });
        long bytes = 0, seconds = 0;
        Parallel.For(0, plays, options, i =>
        {
            if (lives[i] is not { } live) return;
            // Alone, in a fresh world.
            var alone = PlayReplay.Run(PlayRecord.TryRead(live.Record.ToString(), out var read, out var why) ? read! : throw new InvalidOperationException(why));
            if (Compare(live, alone) is { } first)
            {
                problems[i] = $"{live.Name}: replayed alone, {first}";
                return;
            }
            // Again, stepping in turn with the replay of another play.
            var other = lives[(i + 1) % plays] ?? live;
            if (!PlayReplay.TryStart(live.Record, out var a, out var problem) || !PlayReplay.TryStart(other.Record, out var b, out problem))
            {
                problems[i] = $"{live.Name}: beside another, {problem}";
                return;
            }
            using (a)
            using (b)
            {
                while (!a!.IsDone || !b!.IsDone)
                {
                    a.StepOnce();
                    b!.StepOnce();
                }
                if (Compare(live, a.Result()) is { } second) problems[i] = $"{live.Name}: replayed beside {other.Name}, {second}";
                else if (Compare(other, b.Result()) is { } third) problems[i] = $"{other.Name}: replayed beside {live.Name}, {third}";
            }
            Interlocked.Add(ref bytes, live.Record.ToString().Length);
            Interlocked.Add(ref seconds, live.Record.LastStep);
        });
        int matched = 0;
        for (int i = 0; i < plays; i++)
        {
            if (problems[i] is { } p) output.WriteLine(p);
            else matched++;
        }
        if (seconds > 0)
            output.WriteLine($"{plays} plays recorded and replayed twice in {watch.Elapsed.TotalSeconds:0.0} s; records hold " +
                             $"{bytes * 60.0 * PlayRecord.StepsPerSecond / seconds:0} characters a minute of play on average");
        output.WriteLine($"replays: {matched} of {plays} match");
        return matched == plays ? 0 : 1;
    }
}
