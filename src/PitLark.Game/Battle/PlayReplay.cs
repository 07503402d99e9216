using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Levels;
using PitLark.Platform.Device;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Hosting;
using PitLark.Platform.Resources;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;
using PitLark.Protocol;

namespace PitLark.Game.Battle;

/// <summary>One change of a play's money or rubies, at the step after which it was seen.</summary>
public readonly record struct PlayTraceEntry(int Step, int Money, int Rubies);

/// <summary>
/// A play's money and rubies step by step, as changes: what a replay is compared on. Sampled after each step from
/// the game controller and the profile, the same way for a live play and its replay.
/// </summary>
public sealed class PlayTrace
{
    private readonly List<PlayTraceEntry> _entries = new();
    private int _money = -1, _rubies = -1;

    public IReadOnlyList<PlayTraceEntry> Entries => _entries;
    public int Money => Math.Max(0, _money);
    public int Rubies => Math.Max(0, _rubies);

    /// <summary>Looks at the current world after step <paramref name="step"/> (0 = the play screen's first).</summary>
    public void sample(int step)
    {
        int money = GameManager.instance ? GameManager.instance!.getCurrentDollar() : _money;
        int rubies = Config.getRuby();
        if (money == _money && rubies == _rubies) return;
        _money = money;
        _rubies = rubies;
        _entries.Add(new PlayTraceEntry(step, money, rubies));
    }
}

/// <summary>What a replay came to.</summary>
/// <param name="Completed">The replay ran every step of the record.</param>
/// <param name="Problem">Why it did not, or null.</param>
/// <param name="Trace">The play's money and rubies, step by step.</param>
/// <param name="RecorderTrace">The battle recorder's replay trace of the play (challenge and battle), empty in classic play.</param>
public sealed record PlayReplayResult(bool Completed, string? Problem, IReadOnlyList<PlayTraceEntry> Trace, int Steps,
    int Money, int Rubies, int Bombs, bool Ended, string RecorderTrace)
{
    public static PlayReplayResult Refused(string problem) => new(false, problem, [], 0, 0, 0, 0, false, "");
}

/// <summary>
/// Plays a record again in a fresh headless world, step for step: the same start values, seed, clock and view, the
/// same inputs on the same steps. <see cref="Run(PlayRecord, string?)"/> answers the whole replay at once (the
/// server's check, the level tool's); <see cref="TryStart"/> gives a replay that is stepped by its caller (a viewer,
/// or the opponent's play beside the player's). A replay's world is its own: it may step beside another.
/// </summary>
public sealed class PlayReplay : IDisposable
{
    private readonly PlayTrace _trace = new();
    private int _next;

    private PlayReplay(PlayRecord record, HeadlessHost host)
    {
        Record = record;
        Host = host;
    }

    public PlayRecord Record { get; }

    /// <summary>The replay's world; it renders like any host's.</summary>
    public HeadlessHost Host { get; }

    /// <summary>Steps run so far.</summary>
    public int Step { get; private set; }

    public bool IsDone => Step >= Record.LastStep;
    public PlayTrace Trace => _trace;

    /// <summary>Replays <paramref name="recordText"/> whole; a record that cannot be read is refused with the reason.</summary>
    public static PlayReplayResult Run(string? recordText, string? opponentTrace = null)
    {
        if (!PlayRecord.TryRead(recordText, out var record, out var problem)) return PlayReplayResult.Refused(problem!);
        return Run(record!, opponentTrace);
    }

    /// <summary>
    /// Replays <paramref name="record"/> whole in a fresh world on the calling thread and answers its trace and end.
    /// Never throws for a bad record: a record of another simulation version or of a level this build lacks is refused.
    /// </summary>
    public static PlayReplayResult Run(PlayRecord record, string? opponentTrace = null)
    {
        if (!TryStart(record, out var replay, out var problem, opponentTrace)) return PlayReplayResult.Refused(problem!);
        using (replay)
        {
            try
            {
                while (!replay!.IsDone) replay.StepOnce();
                return replay.result(completed: true, null);
            }
            catch (Exception e)
            {
                return replay!.result(completed: false, $"the replay failed at step {replay.Step}: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>Builds a replay's world up to its first step; false with the reason when the record cannot be played by this build.</summary>
    public static bool TryStart(PlayRecord record, out PlayReplay? replay, out string? problem, string? opponentTrace = null)
    {
        replay = null;
        // The stages are the game's own resources, whether or not this process has built a screen yet.
        TextResources.AddAssembly(typeof(PlayReplay).Assembly);
        problem = check(record);
        if (problem is not null) return false;
        var outer = Engine.CurrentOrNull;
        var (width, height) = PlayRecorder.view(record);
        var host = new HeadlessHost(PlayRecorder.STEP_SECONDS, width, height, new MemoryKeyValueStore(), record.Seed);
        try
        {
            using (host.Engine.Enter())
            {
                Log.MinimumLevel = LogLevel.Warning;
                GameScreens.RegisterAll();
                GameServices.EnsureCreated();
                PlayRecorder.applyStartValues(record);
                if (record.Mode == PlayRecord.ModeBattle && AccountManager.instance)
                    AccountManager.instance!._opponent = OpponentInfo.Empty with
                    {
                        replay_data = string.IsNullOrEmpty(opponentTrace) ? ReplayTrace.Example : opponentTrace,
                        username = "opponent",
                    };
                var r = new PlayReplay(record, host);
                GameHost.InputHook = r.play;
                PlayRecorder.applySeedAndClock(record.Seed, PlayRecorder.startClock(record));
                ScreenManager.LoadNow(record.Mode == PlayRecord.ModeClassic ? ScreenNames.CLASSIC : ScreenNames.CHALLENGE);
                replay = r;
            }
        }
        catch (Exception e)
        {
            host.Dispose();
            problem = $"the replay could not start: {e.GetType().Name}: {e.Message}";
            return false;
        }
        finally
        {
            // The new host made itself current; whoever called keeps their own world.
            if (outer is not null) outer.MakeCurrent();
        }
        return true;
    }

    private static string? check(PlayRecord record)
    {
        if (record.SimulationVersion != PlayRecorder.SIMULATION_VERSION)
            return $"the play was recorded by another version of the game (simulation {record.SimulationVersion}, this build plays {PlayRecorder.SIMULATION_VERSION})";
        if (record.Mode != PlayRecord.ModeClassic && !TextResources.Exists(LevelPlan.challengeResourceName(record.Level)))
            return $"this build has no stage {record.Level}";
        if (record.LastStep < 1) return "the play has no step";
        return null;
    }

    /// <summary>Runs the next step of the replay.</summary>
    public void StepOnce()
    {
        if (IsDone) return;
        Host.Step();
        // Sampled in the replay's world, also when it steps inside another's frame.
        using var scope = Host.Engine.Enter();
        _trace.sample(Step - 1);
    }

    /// <summary>Runs up to <paramref name="steps"/> steps (fewer at the record's end).</summary>
    public void Advance(int steps)
    {
        for (int i = 0; i < steps && !IsDone; i++) StepOnce();
    }

    private PlayReplayResult result(bool completed, string? problem)
    {
        using var scope = Host.Engine.Enter();
        var gm = GameManager.instance;
        string recorder = GameRecorder.instance ? GameRecorder.instance!.getRecordData() : "";
        return new PlayReplayResult(completed, problem, _trace.Entries.ToArray(), Step, _trace.Money, Config.getRuby(),
            Config.getItemQuantityBomb(), gm && gm!.isEndedGame(), recorder);
    }

    /// <summary>The trace and end of the replay so far.</summary>
    public PlayReplayResult Result() => result(IsDone, IsDone ? null : "the replay has not reached its last step");

    /// <summary>Writes this step's recorded inputs into the frame, as the device would have.</summary>
    private void play(InputFrame frame, float seconds)
    {
        var inputs = Record.Inputs;
        while (_next < inputs.Count && inputs[_next].Step == Step)
        {
            var e = inputs[_next++];
            switch (e.Code)
            {
                case PlayInput.PointerDown:
                    frame.PointerPosition = new(e.X, e.Y);
                    frame.PointerDown = true;
                    frame.PointerPressed = true;
                    break;
                case PlayInput.PointerUp:
                    frame.PointerPosition = new(e.X, e.Y);
                    frame.PointerDown = false;
                    frame.PointerReleased = true;
                    break;
                case PlayInput.PointerMove:
                    frame.PointerPosition = new(e.X, e.Y);
                    break;
                case >= PlayInput.KeyUpBase:
                    frame.Release((Key)(e.Code - PlayInput.KeyUpBase));
                    break;
                default:
                    frame.Press((Key)(e.Code - PlayInput.KeyDownBase));
                    break;
            }
        }
        Step++;
    }

    public void Dispose() => Host.Dispose();
}
