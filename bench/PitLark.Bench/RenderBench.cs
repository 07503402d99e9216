using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using PitLark.Desktop;
using PitLark.Desktop.Art;
using PitLark.Desktop.Rendering;
using PitLark.Desktop.Text;
using PitLark.Game;
using PitLark.Game.Screens;
using PitLark.Platform.Camera;
using PitLark.Platform.Device;
using PitLark.Platform.Hosting;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;
using Raylib_cs;
using SkiaSharp;

namespace PitLark.Bench;

/// <summary>
/// The window front end on the classic play screen: our renderer's time per frame against a bare raylib loop that
/// draws the same frame (see <see cref="FrameCost"/>); cold start of the real program to its
/// first drawn frame; the program's peak memory over a minute of play. Needs an X display (DISPLAY, or Xvfb on PATH).
/// </summary>
public static partial class RenderBench
{
    private const int Width = 1280, Height = 720;
    private const int WarmFrames = 120;

    public static void Run()
    {
        var display = VirtualDisplay.Ensure();
        if (display is null)
        {
            Console.WriteLine("render: no X display (set DISPLAY, or install Xvfb); nothing measured");
            return;
        }
        Console.WriteLine($"render: classic play screen, {Width}x{Height}, display {display}");
        // Frames first: the cold starts' process readers and thread-pool work must not fall into the steady frames' count.
        FrameCost();
        ColdStart(display);
    }

    /// <summary>The frame cost and allocation half of <see cref="Run"/> alone (no program started).</summary>
    public static void RunFrames()
    {
        var display = VirtualDisplay.Ensure();
        if (display is null)
        {
            Console.WriteLine("render-frames: no X display (set DISPLAY, or install Xvfb); nothing measured");
            return;
        }
        Console.WriteLine($"render-frames: classic play screen, {Width}x{Height}, display {display}");
        FrameCost();
    }

    private const int ColdRuns = 7, MemoryRuns = 3, MinuteOfFrames = 3600;
    private const double StartTarget = 2.0, MemoryTarget = 1.6;

    /// <summary>
    /// Cold starts of the real program and of a hello-world raylib window (bench/PitLark.HelloWindow), each with a fresh
    /// data folder, alternating so the machine's load falls on both alike: the time from launching the process until
    /// its first drawn frame (the runtime's own start included). Then a minute of frames of each for the peak memory.
    /// Both are ReadyToRun builds unless the environment names others.
    /// </summary>
    private static void ColdStart(string display)
    {
        var (program, hello, how) = BenchPrograms.Resolve();
        Console.WriteLine($"  programs       {how}");
        Console.WriteLine($"                 game {program}");
        Console.WriteLine($"                 hello window {hello}");
        var game = new List<(double FromMain, double FromLaunch, string Breakdown)>();
        var bare = new List<double>();
        for (int i = 0; i < ColdRuns; i++)
        {
            var run = RunProgram(display, program, ["--frames", "1"]);
            if (FirstFrame().Match(run.Output) is { Success: true } m && run.FirstFrameAt is { } launched)
            {
                var opening = Opening().Match(run.Output);
                var breakdown = (opening.Success ? opening.Groups[1].Value + "; " : "") + m.Groups[2].Value;
                game.Add((double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), launched, breakdown));
            }
            else Console.WriteLine($"  cold start     run {i + 1} drew no frame:\n{run.Output}");
            var plain = RunHello(display, hello, 1);
            if (plain.FirstFrameAt is { } at) bare.Add(at);
            else Console.WriteLine($"  hello window   run {i + 1} drew no frame:\n{plain.Output}");
        }
        if (game.Count > 0 && bare.Count > 0)
        {
            var byMain = game.OrderBy(r => r.FromMain).ToList();
            var median = byMain[byMain.Count / 2];
            double launch = MedianOf(game.Select(r => r.FromLaunch)), bareLaunch = MedianOf(bare);
            double ratio = launch / bareLaunch;
            Console.WriteLine($"  cold start     {launch:0} ms from launch to the first drawn frame of the play screen, median of {game.Count} " +
                              $"({median.FromMain:0} ms of it from Main; min {byMain[0].FromMain:0}, max {byMain[^1].FromMain:0})");
            Console.WriteLine($"  hello window   {bareLaunch:0} ms from launch to its first frame, median of {bare.Count} in the same runs");
            Console.WriteLine($"  start ratio    {ratio:F2} x the hello window (target <= {StartTarget:0.0}: {MetOrMissed(ratio <= StartTarget)})");
            Console.WriteLine($"                 median run: {median.Breakdown}");
        }

        var peaks = new List<double>();
        var barePeaks = new List<double>();
        string breakdownAtEnd = "";
        for (int i = 0; i < MemoryRuns; i++)
        {
            var play = RunProgram(display, program,
                ["--frames", MinuteOfFrames.ToString(CultureInfo.InvariantCulture), "--script", "wait:215,key:Space,wait:400,key:Space,wait:400,key:Space,wait:400,key:Space"]);
            if (PeakMemory().Match(play.Output) is { Success: true } p)
            {
                peaks.Add(double.Parse(p.Groups[1].Value, CultureInfo.InvariantCulture));
                breakdownAtEnd = p.Groups[2].Value;
            }
            else Console.WriteLine($"  peak memory    not reported:\n{play.Output}");
            if (PeakMemory().Match(RunHello(display, hello, MinuteOfFrames).Output) is { Success: true } h)
                barePeaks.Add(double.Parse(h.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        if (peaks.Count > 0 && barePeaks.Count > 0)
        {
            double peak = MedianOf(peaks), barePeak = MedianOf(barePeaks), ratio = peak / barePeak;
            Console.WriteLine($"  peak memory    {peak:0} MB over a minute of classic play ({MinuteOfFrames} frames), median of {peaks.Count}; " +
                              $"the hello window {barePeak:0} MB over as many frames");
            Console.WriteLine($"  memory ratio   {ratio:F2} x the hello window (target <= {MemoryTarget:0.0}: {MetOrMissed(ratio <= MemoryTarget)})");
            if (breakdownAtEnd.Length > 0) Console.WriteLine($"  memory at end  {breakdownAtEnd}");
        }
    }

    internal static string MetOrMissed(bool met) => met ? "met" : "MISSED";

    private static double MedianOf(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>Runs the hello window for <paramref name="frames"/> frames; notes when its first frame was drawn, from launch.</summary>
    private static (string Output, double? FirstFrameAt) RunHello(string display, string program, int frames) =>
        Launch(display, program, ["--frames", frames.ToString(CultureInfo.InvariantCulture)]);

    /// <summary>Runs the program on a fresh data folder; notes when its first-frame line arrived, from launch.</summary>
    private static (string Output, double? FirstFrameAt) RunProgram(string display, string program, string[] extra)
    {
        var data = Path.Combine(Path.GetTempPath(), "pitlark-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Launch(display, program,
                ["--data-dir", data, "--screen", ScreenNames.CLASSIC, "--window-size", $"{Width}x{Height}", "--windowed", .. extra]);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static (string Output, double? FirstFrameAt) Launch(string display, string program, string[] args)
    {
        // An assembly runs on the installed runtime; a self-contained build's program runs by itself.
        bool assembly = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(assembly ? "dotnet" : program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (assembly) start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        var output = new System.Text.StringBuilder();
        double? firstFrameAt = null;
        var clock = Stopwatch.StartNew();
        void Line(object _, DataReceivedEventArgs e)
        {
            if (e.Data is null) return;
            lock (output)
            {
                if (firstFrameAt is null && e.Data.Contains("first frame drawn", StringComparison.Ordinal)) firstFrameAt = clock.Elapsed.TotalMilliseconds;
                output.AppendLine(e.Data);
            }
        }
        using (var p = new Process { StartInfo = start })
        {
            p.OutputDataReceived += Line;
            p.ErrorDataReceived += Line;
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            p.WaitForExit();
        }
        lock (output) return (output.ToString(), firstFrameAt);
    }

    private const int Rounds = 12, FramesPerRound = 90, EmptyFrames = 600;

    /// <summary>
    /// Our renderer against a bare raylib loop, in alternating rounds within one run so that drift (the machine's
    /// load, the GPU's clocks) falls on both alike. The bare loop draws the frame our renderer last built, with the
    /// same textures (mip levels included), source and destination rectangles, rotations, tints, plain rectangles,
    /// lines and clips, each by the plainest raylib call, and nothing else: no game frame, no building. Each round
    /// gives a ratio of medians; the median ratio is printed with the spread of the rounds.
    /// </summary>
    private static void FrameCost()
    {
        // A world of its own, made first: the store and the display size below are this world's.
        var host = new GameHost();
        Prefs.Store = new MemoryKeyValueStore();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(Width, Height, "render bench");
        Display.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

        using var fonts = new FontSystem();
        using var text = new TextRenderer(fonts, maxBytes: DesktopHost.TextCacheBytes, alphaType: SKAlphaType.Premul);
        using var art = new ArtLibrary(premultiplied: true);
        var renderer = new FrameRenderer(art, fonts, text);
        DesktopHost.RegisterScreens();
        GameServices.EnsureCreated();
        ScreenManager.LoadNow(ScreenNames.CLASSIC);

        var clock = new Stopwatch();
        int frame = 0;
        long allocated = 0, quietAllocated = 0, allThreads = 0, allThreadsQuiet = 0;
        int measured = 0, quietFrames = 0;
        // Other threads' allocation in steady frames: how many frames, the largest, and when (frame index).
        int otherFrames = 0, firstOther = -1, lastOther = -1;
        long otherMost = 0, buildQuiet = 0;
        int firstFrameThread = -1;
        var build = new List<double>();
        var draw = new List<double>();
        double ourCpu = 0, bareCpu = 0;

        // One frame of ours: a game step, then building and drawing it; answers the building and the whole time.
        (double Built, double Total) OurFrame(bool measure)
        {
            // Fire now and then, so the claw, the rope and the money display move as in play.
            if (frame % 300 == 215) host.Input.Press(Key.Space);
            else if (host.Input.KeysDown.Contains(Key.Space)) host.Input.Release(Key.Space);
            frame++;
            host.RunFrame(1f / 60f);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            // Every thread's: the text painting's workers are part of the render path.
            long everyThread = measure ? GC.GetTotalAllocatedBytes(precise: true) : 0;
            long uploads = renderer.TextUploads + renderer.PaintedPictures;
            clock.Restart();
            renderer.Build(Width, Height);
            double built = clock.Elapsed.TotalMilliseconds;
            long afterBuild = GC.GetAllocatedBytesForCurrentThread();
            Raylib.BeginDrawing();
            Rlgl.LoadIdentity();
            renderer.Draw();
            Raylib.EndDrawing();
            double total = clock.Elapsed.TotalMilliseconds;
            if (measure)
            {
                long every = GC.GetTotalAllocatedBytes(precise: true) - everyThread;
                allThreads += every;
                long spent = GC.GetAllocatedBytesForCurrentThread() - bytes;
                allocated += spent;
                measured++;
                if (renderer.TextUploads + renderer.PaintedPictures == uploads)
                {
                    quietAllocated += spent;
                    allThreadsQuiet += every;
                    quietFrames++;
                    if (spent > 0)
                    {
                        buildQuiet += afterBuild - bytes;
                        if (firstFrameThread < 0) firstFrameThread = measured;
                    }
                    if (every > spent)
                    {
                        otherFrames++;
                        otherMost = Math.Max(otherMost, every - spent);
                        if (firstOther < 0) firstOther = measured;
                        lastOther = measured;
                    }
                }
            }
            return (built, total);
        }

        for (int f = 0; f < WarmFrames; f++) OurFrame(measure: false);
        var snapshot = renderer.SnapshotFrame();
        for (int f = 0; f < WarmFrames; f++) BareFrame(snapshot);

        var ratios = new List<double>();
        var anatomy = new List<FrameAnatomy>();
        var oursAll = new List<double>();
        var bareAll = new List<double>();
        int textured = 0, nine = 0;
        for (int round = 0; round < Rounds; round++)
        {
            var ours = new double[FramesPerRound];
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            for (int f = 0; f < FramesPerRound; f++)
            {
                var (built, total) = OurFrame(measure: true);
                ours[f] = total;
                build.Add(built);
                draw.Add(total - built);
            }
            ourCpu += (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;

            snapshot = renderer.SnapshotFrame();
            anatomy.Add(FrameAnatomy.Of(snapshot, renderer.WorldCommandCount, Width, Height));
            textured = snapshot.Count(s => s.Command.Op is DrawOp.Texture or DrawOp.NinePatch);
            nine = snapshot.Count(s => s.Command.Op == DrawOp.NinePatch);
            var bare = new double[FramesPerRound];
            cpu = Process.GetCurrentProcess().TotalProcessorTime;
            for (int f = 0; f < FramesPerRound; f++)
            {
                clock.Restart();
                BareFrame(snapshot);
                bare[f] = clock.Elapsed.TotalMilliseconds;
            }
            bareCpu += (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;

            ratios.Add(Median(ours) / Median(bare));
            oursAll.AddRange(ours);
            bareAll.AddRange(bare);
        }
        // The least a frame costs on this display: clearing it and presenting it.
        var empty = new double[EmptyFrames];
        for (int f = 0; f < EmptyFrames; f++)
        {
            clock.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
            empty[f] = clock.Elapsed.TotalMilliseconds;
        }
        renderer.Dispose();
        Raylib.CloseWindow();

        ratios.Sort();
        int framesEach = Rounds * FramesPerRound;
        double ratio = ratios[ratios.Count / 2];
        Console.WriteLine($"  frame          {textured} textured draws ({nine} nine-slice), {Rounds} alternating rounds of {FramesPerRound} frames each after {WarmFrames} warm-up frames of both");
        Console.WriteLine($"  our renderer   {Median([.. oursAll]):F3} ms per frame median (building {Median([.. build]):F3} ms, drawing and presenting {Median([.. draw]):F3} ms); process CPU {ourCpu / framesEach:F2} ms per frame");
        Console.WriteLine($"  bare raylib    {Median([.. bareAll]):F3} ms per frame median, the same frame's textures, rectangles and lines; process CPU {bareCpu / framesEach:F2} ms per frame");
        Console.WriteLine($"  ratio          {ratio:F2} median of the rounds (spread {ratios[0]:F2} to {ratios[^1]:F2}; target <= 1.3: {MetOrMissed(ratio <= 1.3)}); process CPU ratio {ourCpu / bareCpu:F2}");
        Console.WriteLine("                 (the bare loop replays our own draw list, so this ratio cannot show a wasteful list; the anatomy below can)");
        double emptyMs = Median(empty);
        Console.WriteLine($"  empty frame    {emptyMs:F3} ms per frame median, clearing and presenting only ({EmptyFrames} frames); our frame is {Median([.. oursAll]) / emptyMs:F2} x that");
        FrameAnatomy.Print(anatomy);
        // Steady play: the clock and the purse change, but every glyph, text and picture they need was made before.
        double steady = quietFrames == 0 ? 0 : (double)allThreadsQuiet / quietFrames;
        Console.WriteLine($"  allocated      {steady:F1} bytes per rendered frame in steady play with the numbers changing, every thread counted, " +
                          $"over {quietFrames} frames (target 0: {MetOrMissed(allThreadsQuiet == 0)})");
        Console.WriteLine($"                 {(double)allThreads / Math.Max(1, measured):F1} on average over all {measured} frames, with the frames that made a new " +
                          $"glyph, text or picture; the frame thread alone {(double)allocated / Math.Max(1, measured):F1} and " +
                          $"{(quietFrames == 0 ? 0 : (double)quietAllocated / quietFrames):F1} in steady play");
        Console.WriteLine($"                 steady frames in bytes: {allThreadsQuiet} on every thread, {quietAllocated} of them on the frame thread " +
                          (quietAllocated == 0 ? "; " : $"({buildQuiet} building, the rest drawing; first in measured frame {firstFrameThread}); ") +
                          (otherFrames == 0 ? "none on other threads"
                              : $"other threads in {otherFrames} frames (largest {otherMost}; measured frames {firstOther} to {lastOther} of {measured})"));
    }

    /// <summary>The snapshot drawn by the plainest raylib calls, in the renderer's blend mode.</summary>
    private static void BareFrame(List<(DrawCommand Command, Texture2D Texture)> frame)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var (c, tex) in frame)
        {
            switch (c.Op)
            {
                case DrawOp.Texture:
                    var src = new Rectangle(c.Source.X * tex.Width, c.Source.Y * tex.Height, c.Source.Width * tex.Width, c.Source.Height * tex.Height);
                    Raylib.DrawTexturePro(tex, src, c.Dest, c.Origin, c.Rotation, c.Tint);
                    break;
                case DrawOp.NinePatch:
                    var patch = new NPatchInfo
                    {
                        Source = new Rectangle(0, 0, tex.Width, tex.Height),
                        Left = c.SliceLeft, Top = c.SliceTop, Right = c.SliceRight, Bottom = c.SliceBottom,
                        Layout = NPatchLayout.NinePatch,
                    };
                    Raylib.DrawTextureNPatch(tex, patch, c.Dest, Vector2.Zero, 0f, c.Tint);
                    break;
                case DrawOp.Rect:
                    Raylib.DrawRectangleRec(c.Dest, c.Tint);
                    break;
                case DrawOp.Line:
                    Raylib.DrawLineEx(c.From, c.To, c.Width, c.Tint);
                    break;
                case DrawOp.ClipBegin:
                    Raylib.BeginScissorMode((int)c.Dest.X, (int)c.Dest.Y, (int)c.Dest.Width, (int)c.Dest.Height);
                    break;
                case DrawOp.ClipEnd:
                    Raylib.EndScissorMode();
                    break;
            }
        }
        Raylib.EndBlendMode();
        Raylib.EndDrawing();
    }

    private static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }

    [GeneratedRegex(@"first frame drawn (\d+) ms after launch \((.*)\)\.")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"Start-up: opening ""[^""]*"" \((.*)\)\.")]
    private static partial Regex Opening();

    [GeneratedRegex(@"peak memory (\d+) MB(?: \((.*)\))?")]
    private static partial Regex PeakMemory();
}
