/*
 * Breaks the time of a replayed battle into six phases and reports what the replays allocate and
 * collect. Run has a bot play one battle, replays its record until warm, then sums phase times
 * over many calls of Once into one six-slot array. Once sets up the host, feeds the recorded
 * inputs and steps the game itself, so that it can take a lap between phases. The last figures
 * time PlayReplay.Run as a single call instead. GcWatch listens while the replays run, and its
 * summary is read after the phase runs and before the single-call ones.
 */
using System.Diagnostics;
using PitLark.Game;
using PitLark.Game.Battle;
using PitLark.Game.Bot;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Hosting;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;
using PitLark.Protocol;

namespace PitLark.Bench;

/// <summary>Where a warm re-play of a battle record spends its time: the world's making, the play screen's build, the steps, the end.</summary>
public static class ReplayParts
{
    public static void Run()
    {
        var play = BotRecording.play(5, 11, new BotOptions { useSkills = false, seed = 11, skill = 0.8f })
                   ?? throw new InvalidOperationException("the bot's play did not end");
        var record = play.record;
        Console.WriteLine($"replay-parts: stage 5 battle, {record.LastStep} steps, {record.Inputs.Count} inputs");
        // Passing null makes Once drop its lap times, so JIT work in these first plays stays out
        // of the averages.
        for (int i = 0; i < 60; i++) Once(record, null);
        // The clock is checked only between plays, so the loop can overrun by one play; the normal
        // measurements then follow, unlike with the play count below, which returns.
        if (Environment.GetEnvironmentVariable("PITLARK_BENCH_LOOP_SECONDS") is { Length: > 0 } loop)
        {
            var until = Stopwatch.StartNew();
            while (until.Elapsed.TotalSeconds < double.Parse(loop)) PlayReplay.Run(record);
        }
        // A fixed number of re-plays and nothing else, for instruction counters (the difference of two counts cancels start-up).
        if (Environment.GetEnvironmentVariable("PITLARK_BENCH_LOOP_PLAYS") is { Length: > 0 } plays)
        {
            for (int i = int.Parse(plays); i > 0; i--) PlayReplay.Run(record);
            return;
        }
        using var gcs = new GcWatch();
        var t = new double[6];
        // Counts this thread's allocations only, while the collection counts cover the whole
        // process. A collection of an older generation also raises the counts of the younger ones:
        // one gen2 collection adds one to all three.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        const int Runs = 60;
        for (int i = 0; i < Runs; i++) Once(record, t);
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / Runs;
        // The order must match the indexes Once passes to lap, since each name is paired with its
        // slot by position.
        string[] names = ["host", "register+services", "start values+seed", "screen build", "steps", "result+dispose"];
        for (int i = 0; i < t.Length; i++) Console.WriteLine($"  {names[i],-20} {t[i] / Runs:0.000} ms");
        Console.WriteLine($"  total                {t.Sum() / Runs:0.000} ms; {bytes / 1024.0:0} KB allocated a play; GCs gen0 {GC.CollectionCount(0) - gen0} gen1 {GC.CollectionCount(1) - gen1} gen2 {GC.CollectionCount(2) - gen2} over {Runs}");
        Console.WriteLine("  gc: " + gcs.Summary());
        // Each re-play timed alone: the least is the figure least disturbed by other work on the machine.
        var each = new double[Runs * 2];
        long cpu0 = ThreadCpuNanos();
        for (int i = 0; i < each.Length; i++)
        {
            var sw = Stopwatch.StartNew();
            PlayReplay.Run(record);
            each[i] = sw.Elapsed.TotalMilliseconds;
        }
        // Nanoseconds become milliseconds, then a mean: 240,000,000 ns over 120 plays prints as
        // 2.000. Time spent waiting for a CPU is not in it, unlike the stopwatch figures.
        double cpuEach = (ThreadCpuNanos() - cpu0) / 1e6 / each.Length;
        Array.Sort(each);
        Console.WriteLine($"  PlayReplay.Run       {cpuEach:0.000} ms of this thread's CPU a play (mean of {each.Length}; -1 where the system does not say)");
        Console.WriteLine($"  PlayReplay.Run       least {each[0]:0.000} ms, median {each[each.Length / 2]:0.000} ms of {each.Length}");
    }

    /// <summary>The time the calling thread has run on a CPU (Linux), or a negative number elsewhere.</summary>
    static long ThreadCpuNanos()
    {
        // The first field is time on the CPU in nanoseconds. The path resolves to whichever thread
        // reads it, so call this on the thread that runs the replays.
        try { return long.Parse(File.ReadAllText("/proc/thread-self/schedstat").Split(' ')[0]); }
        catch (IOException) { return -1_000_000_000; }
        catch (UnauthorizedAccessException) { return -1_000_000_000; }
    }

    static void Once(PlayRecord record, double[]? t)
    {
        var sw = Stopwatch.StartNew();
        // Restarting after each lap gives a slot only the time since the previous one. Slots are
        // added to, not overwritten, so the caller divides by its number of runs.
        void lap(int i) { if (t != null) t[i] += sw.Elapsed.TotalMilliseconds; sw.Restart(); }
        var (width, height) = PlayRecorder.view(record);
        var host = new HeadlessHost(PlayRecorder.STEP_SECONDS, width, height, new MemoryKeyValueStore(), record.Seed);
        using (host.Engine.Enter())
        {
            Log.MinimumLevel = LogLevel.Warning;
            lap(0);
            GameScreens.RegisterAll();
            GameServices.EnsureCreated();
            lap(1);
            PlayRecorder.applyStartValues(record);
            if (AccountManager.instance)
                AccountManager.instance!._opponent = OpponentInfo.Empty with { replay_data = ReplayTrace.Example, username = "opponent" };
            int next = 0, step = 0;
            GameHost.InputHook = (frame, _) =>
            {
                // Relies on inputs sorted by step: with steps 3, 3 and 7, frame 3 applies two and
                // the third waits for frame 7. An entry whose step has already passed would never
                // match and would hold back all those after it.
                while (next < record.Inputs.Count && record.Inputs[next].Step == step)
                {
                    var e = record.Inputs[next++];
                    // Branch order matters: pointer codes are tested first, then key-ups from
                    // their base upwards, and whatever remains is taken as a key-down.
                    if (e.Code == PlayInput.PointerDown) { frame.PointerPosition = new(e.X, e.Y); frame.PointerDown = true; frame.PointerPressed = true; }
                    else if (e.Code == PlayInput.PointerUp) { frame.PointerPosition = new(e.X, e.Y); frame.PointerDown = false; frame.PointerReleased = true; }
                    else if (e.Code == PlayInput.PointerMove) frame.PointerPosition = new(e.X, e.Y);
                    else if (e.Code >= PlayInput.KeyUpBase) frame.Release((PitLark.Platform.Device.Key)(e.Code - PlayInput.KeyUpBase));
                    else frame.Press((PitLark.Platform.Device.Key)(e.Code - PlayInput.KeyDownBase));
                }
                step++;
            };
            // Comes last before the screen loads, so the load and the steps start from the
            // recorded seed and clock.
            PlayRecorder.applySeedAndClock(record.Seed, PlayRecorder.startClock(record));
            lap(2);
            ScreenManager.LoadNow(ScreenNames.CHALLENGE);
            lap(3);
            var trace = new PlayTrace();
            // Only the input hook advances step, so this loop ends because the hook runs as the
            // host steps. It has already moved on when Step returns, hence step - 1 for the
            // sample.
            while (step < record.LastStep) { host.Step(); trace.sample(step - 1); }
            lap(4);
            // The result is discarded; the call is made so that its cost falls into the last lap,
            // together with the disposal.
            _ = GameRecorder.instance ? GameRecorder.instance!.getRecordData() : "";
        }
        host.Dispose();
        lap(5);
    }
}

/// <summary>Counts the runtime's collections by generation and reason, and the large allocations by type.</summary>
sealed class GcWatch : System.Diagnostics.Tracing.EventListener
{
    /// <summary>
    /// Concurrent because runtime events can arrive on threads other than the one replaying.
    /// </summary>
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> _seen = new();
    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        // Allocation ticks are raised only at the verbose level, so a lower one would leave just
        // the collections.
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }
    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        // Payload items are read by position: 1 is the generation, 2 the reason.
        if (e.EventName == "GCStart_V2") _seen.AddOrUpdate($"gc{e.Payload![1]} reason {e.Payload[2]}", 1, (_, n) => n + 1);
        else if (e.EventName?.StartsWith("GCAllocationTick") == true)
        {
            // A tick is a sample taken after roughly every 100 KB allocated, so its count reflects
            // volume, not the number of objects. The prefix test accepts any version suffix of the
            // event, and the type is looked up by name, blank if absent.
            int kind = Convert.ToInt32(e.Payload![1]);
            string type = e.PayloadNames!.Contains("TypeName") ? e.Payload[e.PayloadNames.IndexOf("TypeName")]?.ToString() ?? "" : "";
            _seen.AddOrUpdate($"alloc kind {kind} {type}", 1, (_, n) => n + 1);
        }
    }
    public string Summary() => string.Join("; ", _seen.OrderByDescending(p => p.Value).Take(20).Select(p => $"{p.Key} x{p.Value}"));
}
