using System.Diagnostics;
using System.Globalization;
using PitLark.Game;
using PitLark.Game.Battle;
using PitLark.Game.Bot;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Hosting;
using PitLark.Protocol;

namespace PitLark.Bench;

/// <summary>
/// Plays as records: the time to replay a 60 s play (the first replay in the process, then warm), a play frame's cost
/// with every engine value behind its world (and, when PITLARK_BENCH_BASELINE names the bench of a build from before
/// the engine moved out of statics, the same engine frame measured there), and a record's size per minute of play.
/// </summary>
public static class ReplayBench
{
    public static void Run()
    {
        Console.WriteLine("replays: a classic level played by a weak bot to its end (at most 60 s of clock), recorded, then replayed headless");
        var wall = Stopwatch.StartNew();
        var record = RecordMinute(level: 150, out double liveFrameMicros);
        double recordMs = wall.Elapsed.TotalMilliseconds;

        // Cold: a fresh process's first replay (JIT, the stage's loading, the first screen build), measured in that process.
        var file = Path.Combine(Path.GetTempPath(), "pitlark-bench-" + Guid.NewGuid().ToString("N") + ".play");
        File.WriteAllText(file, record.ToString());
        double coldMs = ColdReplay(file);
        File.Delete(file);
        var cold = PlayReplay.Run(record);
        if (!cold.Completed) throw new InvalidOperationException(cold.Problem);

        // Warm: the tiered JIT has settled after a few seconds of replays.
        var warmUp = Stopwatch.StartNew();
        while (warmUp.Elapsed.TotalSeconds < 4) PlayReplay.Run(record);
        var times = new double[9];
        for (int i = 0; i < times.Length; i++)
        {
            wall.Restart();
            var again = PlayReplay.Run(record);
            times[i] = wall.Elapsed.TotalMilliseconds;
            if (again.Trace.Count != cold.Trace.Count || again.Money != cold.Money) throw new InvalidOperationException("a replay differs from the first");
        }
        Array.Sort(times);
        double warmMs = times[times.Length / 2];

        var text = record.ToString();
        double minutes = record.LastStep / (60.0 * PlayRecord.StepsPerSecond);
        Console.WriteLine($"  recorded play    {record.LastStep} steps ({minutes * 60:0.0} s of game), {record.Inputs.Count} inputs, recorded in {recordMs:0} ms");
        Console.WriteLine($"  replay, cold     {coldMs:0} ms (a fresh process's first replay: JIT, the stage's loading, the screen's first build)");
        Console.WriteLine($"  replay, warm     {warmMs:0.0} ms median of {times.Length} ({record.LastStep / warmMs * 1000:0} steps a second, " +
                          $"{60.0 * 1000 / (warmMs / minutes):0}x real time)");
        Console.WriteLine($"  per 60 s of play replay warm {warmMs / minutes:0.0} ms; record {text.Length / minutes:0} characters (goal <= 4096)");
        Console.WriteLine($"  record size      {text.Length} characters for {minutes * 60:0.0} s");
        Console.WriteLine($"  play frame       {liveFrameMicros:0.0} µs median of the recorded play's steps, bot included");

        EngineFrame();
    }

    /// <summary>The bot plays a classic level with recording on, to 60 s of game time; the record of that minute.</summary>
    private static PlayRecord RecordMinute(int level, out double frameMicros)
    {
        using var host = new HeadlessHost(PlayRecorder.STEP_SECONDS, seed: level);
        GameScreens.RegisterAll();
        GameServices.EnsureCreated();
        PlayRecorder.enable();
        Config.setClassicMode();
        Config.setCurrentLevel(level);
        Config.setItemQuantityBomb(3);
        Config.isItemTimer = false;
        host.Open(ScreenNames.CLASSIC);
        var steps = new List<double>(4000);
        var sw = new Stopwatch();
        host.AfterStep = () =>
        {
            steps.Add(sw.Elapsed.TotalMicroseconds);
            sw.Restart();
        };
        sw.Start();
        // A weak player, so the level runs its whole clock; the banners before it take a few seconds more.
        new BotDriver(host, new AutoPlayer(new BotOptions { seed = level, skill = 0.3f })).playLevel(maxGameSeconds: 60f);
        host.AfterStep = null;
        var record = PlayRecorder.finish()!;
        var sorted = steps.Skip(60).OrderBy(x => x).ToArray();
        frameMicros = sorted.Length > 0 ? sorted[sorted.Length / 2] : 0;
        return record;
    }

    /// <summary>Runs "replay-cold FILE" in a process of its own and answers the milliseconds it printed.</summary>
    private static double ColdReplay(string file)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(ReplayBench).Assembly.Location);
        psi.ArgumentList.Add("replay-cold");
        psi.ArgumentList.Add(file);
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return double.TryParse(text.Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) ? ms : double.NaN;
    }

    /// <summary>The child of <see cref="ColdReplay"/>: one replay of the record in the file, timed from nothing.</summary>
    public static void ReplayCold(string file)
    {
        var wall = Stopwatch.StartNew();
        var result = PlayReplay.Run(File.ReadAllText(file));
        Console.WriteLine($"{wall.Elapsed.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture)} ms {(result.Completed ? "completed" : result.Problem)}");
    }

    /// <summary>
    /// The engine frame bench here and, when a baseline build is named, the same bench there, in one table. The two
    /// run in turn, one process each, so a change in the machine's load falls on both alike.
    /// </summary>
    private static void EngineFrame()
    {
        const int pairs = 5;
        var here = typeof(ReplayBench).Assembly.Location;
        var baseline = Environment.GetEnvironmentVariable("PITLARK_BENCH_BASELINE");
        bool compare = !string.IsNullOrEmpty(baseline) && File.Exists(baseline);
        var nows = new List<double>();
        var befores = new List<double>();
        for (int i = 0; i < pairs; i++)
        {
            if (compare) befores.Add(Measure(Environment.ProcessPath!, baseline!));
            nows.Add(Measure(Environment.ProcessPath!, here));
        }
        double now = Median(nows);
        Console.WriteLine($"  engine frame (200 objects, 20 updating, 10 repeating calls, 10 tweens), median of {pairs} runs of the engine bench:");
        Console.WriteLine($"    one engine per world   {now:0.000} µs");
        if (!compare)
        {
            Console.WriteLine("    statics (before)       not measured: set PITLARK_BENCH_BASELINE to PitLark.Bench.dll of a build before the change");
            return;
        }
        double before = Median(befores);
        var ratios = nows.Zip(befores, static (n, b) => n / b - 1).ToList();
        Console.WriteLine($"    statics (before)       {before:0.000} µs");
        Console.WriteLine($"    change                 {(now / before - 1) * 100:+0.0;-0.0} % (goal: at most +5 %); pair by pair {string.Join(", ", ratios.Select(static r => (r * 100).ToString("+0.0;-0.0", CultureInfo.InvariantCulture)))} %");
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Where(static v => !double.IsNaN(v)).Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }

    /// <summary>One process of the engine bench of <paramref name="benchDll"/>: its median frame.</summary>
    private static double Measure(string dotnet, string benchDll)
    {
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(dotnet).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) psi.ArgumentList.Add(benchDll);
        psi.ArgumentList.Add("engine");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var line in output.Split('\n'))
        {
            var t = line.Trim();
            if (!t.StartsWith("median frame", StringComparison.Ordinal)) continue;
            var number = t["median frame".Length..].Trim().Split(' ')[0];
            if (double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out double us)) return us;
        }
        return double.NaN;
    }
}
