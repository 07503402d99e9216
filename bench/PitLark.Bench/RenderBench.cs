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
/// draws the same number of textures of the same sizes at the same places; cold start of the real program to its
/// first drawn frame; the program's peak memory over a minute of play. Needs an X display (DISPLAY, or Xvfb on PATH).
/// </summary>
public static partial class RenderBench
{
    private const int Width = 1280, Height = 720;
    private const int WarmFrames = 120, MeasuredFrames = 900;

    public static void Run()
    {
        var display = VirtualDisplay.Ensure();
        if (display is null)
        {
            Console.WriteLine("render: no X display (set DISPLAY, or install Xvfb); nothing measured");
            return;
        }
        Console.WriteLine($"render: classic play screen, {Width}x{Height}, display {display}");
        ColdStart(display);
        FrameCost();
    }

    private const int ColdRuns = 7;

    /// <summary>
    /// Cold starts of the real program, each with a fresh data folder, to its first drawn frame: the figure the
    /// program logs (from Main) and the time from launching the process until that line arrives (runtime start
    /// included). Then a minute of play for the peak memory.
    /// </summary>
    private static void ColdStart(string display)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "PitLark.dll");
        var runs = new List<(double FromMain, double FromLaunch, string Breakdown)>();
        for (int i = 0; i < ColdRuns; i++)
        {
            var run = RunProgram(display, program, ["--frames", "1"]);
            if (FirstFrame().Match(run.Output) is not { Success: true } m || run.FirstFrameAt is not { } launched)
            {
                Console.WriteLine($"  cold start     run {i + 1} drew no frame:\n{run.Output}");
                continue;
            }
            var opening = Opening().Match(run.Output);
            var breakdown = (opening.Success ? opening.Groups[1].Value + "; " : "") + m.Groups[2].Value;
            runs.Add((double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), launched, breakdown));
        }
        if (runs.Count > 0)
        {
            var byMain = runs.OrderBy(r => r.FromMain).ToList();
            var median = byMain[byMain.Count / 2];
            var launches = runs.Select(r => r.FromLaunch).Order().ToList();
            Console.WriteLine($"  cold start     {median.FromMain:0} ms from Main to the first drawn frame of the play screen, median of {runs.Count} " +
                              $"(min {byMain[0].FromMain:0}, max {byMain[^1].FromMain:0}; target < 1000 ms: {(median.FromMain < 1000 ? "met" : "MISSED")})");
            Console.WriteLine($"                 {launches[launches.Count / 2]:0} ms median from launching the process (the runtime's own start included)");
            Console.WriteLine($"                 median run: {median.Breakdown}");
        }

        var play = RunProgram(display, program,
            ["--frames", "3600", "--script", "wait:215,key:Space,wait:400,key:Space,wait:400,key:Space,wait:400,key:Space"]);
        if (PeakMemory().Match(play.Output) is { Success: true } p)
        {
            Console.WriteLine($"  peak memory    {p.Groups[1].Value} MB over a minute of classic play (target < 250 MB)");
            if (p.Groups[2].Value.Length > 0) Console.WriteLine($"  memory at end  {p.Groups[2].Value}");
        }
        else Console.WriteLine($"  peak memory    not reported:\n{play.Output}");
    }

    /// <summary>Runs the program on a fresh data folder; notes when its first-frame line arrived, from launch.</summary>
    private static (string Output, double? FirstFrameAt) RunProgram(string display, string program, string[] extra)
    {
        var data = Path.Combine(Path.GetTempPath(), "pitlark-bench-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(program);
        foreach (var a in new[] { "--data-dir", data, "--screen", ScreenNames.CLASSIC, "--window-size", $"{Width}x{Height}", "--windowed" })
            start.ArgumentList.Add(a);
        foreach (var a in extra) start.ArgumentList.Add(a);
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
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        lock (output) return (output.ToString(), firstFrameAt);
    }

    private static void FrameCost()
    {
        GameHost.ResetEngine();
        Prefs.Store = new MemoryKeyValueStore();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(Width, Height, "render bench");
        Display.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

        using var fonts = new FontSystem();
        using var text = new TextRenderer(fonts, maxBytes: DesktopHost.TextCacheBytes, alphaType: SKAlphaType.Premul);
        using var art = new ArtLibrary(premultiplied: true);
        var renderer = new FrameRenderer(art, fonts, text);
        var host = new GameHost();
        DesktopHost.RegisterScreens();
        GameServices.EnsureCreated();
        ScreenManager.LoadNow(ScreenNames.CLASSIC);

        var build = new double[MeasuredFrames];
        var draw = new double[MeasuredFrames];
        var frames = new double[MeasuredFrames];
        var clock = new Stopwatch();
        long allocated = 0, quietAllocated = 0;
        int quietFrames = 0;
        int textured = 0;
        List<(int Width, int Height, Rectangle Dest, bool NinePatch)> sample = new();
        TimeSpan cpuBefore = TimeSpan.Zero;
        for (int f = 0; f < WarmFrames + MeasuredFrames; f++)
        {
            // Fire now and then, so the claw, the rope and the money display move as in play.
            if (f % 300 == 215) host.Input.Press(Key.Space);
            else if (host.Input.KeysDown.Contains(Key.Space)) host.Input.Release(Key.Space);
            host.RunFrame(1f / 60f);
            if (f == WarmFrames) cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;

            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long uploads = renderer.TextUploads + renderer.PaintedPictures;
            clock.Restart();
            renderer.Build(Width, Height);
            double built = clock.Elapsed.TotalMilliseconds;
            Raylib.BeginDrawing();
            Rlgl.LoadIdentity();
            renderer.Draw();
            Raylib.EndDrawing();
            double total = clock.Elapsed.TotalMilliseconds;
            if (f < WarmFrames) continue;
            long spent = GC.GetAllocatedBytesForCurrentThread() - bytes;
            allocated += spent;
            if (renderer.TextUploads + renderer.PaintedPictures == uploads)
            {
                quietAllocated += spent;
                quietFrames++;
            }
            int i = f - WarmFrames;
            build[i] = built;
            draw[i] = total - built;
            frames[i] = total;
            if (i == MeasuredFrames / 2)
            {
                textured = renderer.TexturedCount;
                sample = renderer.DescribeTexturedDraws();
            }
        }
        double ourCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds / MeasuredFrames;
        var bare = BareLoop(sample, out double bareCpu);
        renderer.Dispose();
        Raylib.CloseWindow();
        GameHost.ResetEngine();

        double ours = Median(frames), theirs = Median(bare);
        Console.WriteLine($"  frame          {sample.Count} textured draws ({sample.Count(s => s.NinePatch)} nine-slice), {MeasuredFrames} frames after {WarmFrames} warm-up");
        Console.WriteLine($"  our renderer   {ours:F3} ms per frame median (building {Median(build):F3} ms, drawing and presenting {Median(draw):F3} ms); process CPU {ourCpu:F2} ms per frame");
        Console.WriteLine($"  bare raylib    {theirs:F3} ms per frame median; process CPU {bareCpu:F2} ms per frame");
        Console.WriteLine($"  ratio          {ours / theirs:F2} (target <= 1.3); process CPU ratio {ourCpu / bareCpu:F2}");
        Console.WriteLine($"  allocated      {(double)allocated / MeasuredFrames:F1} bytes per rendered frame on average, with texts changing; " +
                          $"{(quietFrames == 0 ? 0 : (double)quietAllocated / quietFrames):F1} in the {quietFrames} frames where nothing was repainted (target 0)");
    }

    /// <summary>Textures of the same sizes drawn at the same places, with nothing else going on.</summary>
    private static double[] BareLoop(List<(int Width, int Height, Rectangle Dest, bool NinePatch)> draws, out double cpuPerFrame)
    {
        var textures = new Texture2D[draws.Count];
        for (int i = 0; i < draws.Count; i++)
        {
            var image = Raylib.GenImageColor(draws[i].Width, draws[i].Height, new Color(200, 160, 60, 255));
            textures[i] = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
        }
        var times = new double[MeasuredFrames];
        var clock = new Stopwatch();
        TimeSpan cpuBefore = TimeSpan.Zero;
        for (int f = 0; f < WarmFrames + MeasuredFrames; f++)
        {
            if (f == WarmFrames) cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            clock.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            for (int i = 0; i < textures.Length; i++)
            {
                var t = textures[i];
                var src = new Rectangle(0, 0, t.Width, t.Height);
                if (draws[i].NinePatch)
                {
                    var patch = new NPatchInfo { Source = src, Left = t.Height / 3, Top = t.Height / 3, Right = t.Height / 3, Bottom = t.Height / 3, Layout = NPatchLayout.NinePatch };
                    Raylib.DrawTextureNPatch(t, patch, draws[i].Dest, Vector2.Zero, 0f, Color.White);
                }
                else Raylib.DrawTexturePro(t, src, draws[i].Dest, Vector2.Zero, 0f, Color.White);
            }
            Raylib.EndDrawing();
            if (f >= WarmFrames) times[f - WarmFrames] = clock.Elapsed.TotalMilliseconds;
        }
        cpuPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds / MeasuredFrames;
        foreach (var t in textures) Raylib.UnloadTexture(t);
        return times;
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
