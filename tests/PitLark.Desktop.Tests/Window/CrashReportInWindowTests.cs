/*
 * Runs the game into a crash, two refusals to start and a machine without fonts, then checks what
 * it leaves behind. The failing runs are expected to exit with 1, write one crash report into the
 * logs folder under the data folder and save a picture of the report window. The font run must
 * succeed and is judged by the dark pixels in each sample line's box. The constructor makes a
 * fresh folder for each test, and the Data and Logs paths lie inside it, so counts of log and
 * report files cover that test alone.
 */
using PitLark.Desktop.Rendering;
using PitLark.Game.Screens;
using PitLark.Protocol;
using SkiaSharp;

namespace PitLark.Desktop.Tests.Window;

/// <summary>The real program's log file, crash report and report window, and its texts on a machine without fonts.</summary>
public sealed class CrashReportInWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pitlark-crash-" + Guid.NewGuid().ToString("N"));

    public CrashReportInWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Handed to the program as its data folder. The constructor does not create it, so code that
    /// looks inside must allow for its absence.
    /// </summary>
    private string Data => Path.Combine(_folder, "data");
    private string Logs => Path.Combine(Data, "logs");

    [SkippableFact]
    public void An_error_in_the_frame_loop_writes_a_report_beside_the_log_and_shows_the_report_window()
    {
        var display = XDisplay.Require();
        var shot = Path.Combine(_folder, "crash.png");
        // The fault is scripted after 30 frames, well before the limit of 600, so the run ends
        // through the error and not by running out of frames.
        var run = GameProcess.Run(display, [
            "--data-dir", Data, "--screen", ScreenNames.CLASSIC, "--window-size", "1280x720",
            "--script", "wait:30,crash:a fault for the test", "--frames", "600", "--screenshot", shot,
        ]);
        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}:\n{run.Output}");

        // Assert.Single both demands exactly one log file and returns its path.
        var log = Assert.Single(Directory.GetFiles(Logs, "pitlark-*.log"));
        var lines = File.ReadAllLines(log);
        Assert.Contains($"Pit Lark {BuildVersion.Full} on ", lines[0]);
        // The game's own lines, from every thread, reach the file as well as the terminal.
        Assert.Contains(lines, l => l.Contains("[info] Start-up: first frame drawn", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("[error] PitLark stopped: PitLark.Desktop.Input.ScriptedCrashException", StringComparison.Ordinal));
        var report = Assert.Single(Directory.GetFiles(Logs, "crash-*.txt"));
        var text = File.ReadAllText(report);
        Assert.Contains("ScriptedCrashException: a fault for the test", text);
        Assert.Contains($"Version: {BuildVersion.Full}", text);
        // Ties the test to the stack trace: renaming or moving DesktopHost.Run means changing this
        // text too.
        Assert.Contains("at PitLark.Desktop.DesktopHost.Run()", text);
        Assert.Contains("Last lines of the log:", text);
        Assert.Contains(report, run.Output);

        // The window: its own size, the panel's paper colour over most of it, dark text and the red headline on it.
        using var picture = new Picture(shot);
        // The game window was asked for at 1280x720, so this size shows that the picture is of the
        // report window.
        Assert.Equal((760, 420), (picture.Width, picture.Height));
        // More than half of the 319,200 pixels must be close to the paper colour, which leaves
        // room for the text and buttons.
        Assert.True(picture.Count(0, 0, 760, 420, c => Near(c, new SKColor(0xf4, 0xe9, 0xd4))) > 760 * 420 / 2, "no report panel");
        Assert.True(picture.Count(0, 0, 760, 80, c => c.Red > 150 && c.Green < 90 && c.Blue < 80) > 500, "no headline");
        Assert.True(picture.Count(0, 80, 760, 200, c => c.Red < 110 && c.Green < 90) > 500, "no message");
        Assert.True(picture.Count(0, 330, 760, 400, c => Near(c, new SKColor(0x6b, 0x4a, 0x2f))) > 10_000, "no buttons");
    }

    [SkippableFact]
    public void A_refusal_to_start_is_reported_in_the_window_too()
    {
        var display = XDisplay.Require();
        // The store's file is a folder: no profile can be kept there.
        Directory.CreateDirectory(Path.Combine(Data, "prefs.db"));
        var shot = Path.Combine(_folder, "refusal.png");
        var run = GameProcess.Run(display, ["--data-dir", Data, "--frames", "10", "--screenshot", shot]);
        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}:\n{run.Output}");
        var text = File.ReadAllText(Assert.Single(Directory.GetFiles(Logs, "crash-*.txt")));
        Assert.StartsWith("Pit Lark cannot start", text);
        Assert.Contains("it is a folder, not a file", text);
        Assert.True(File.Exists(shot), run.Output);
    }

    [SkippableFact]
    public void A_second_copy_on_the_same_profile_is_refused_in_the_window()
    {
        var display = XDisplay.Require();
        // Runs in the background because GameProcess.Run blocks until the program ends; the 1500
        // frames keep the first copy alive while the second one tries to start.
        var first = Task.Run(() => GameProcess.Run(display, ["--data-dir", Data, "--screen", ScreenNames.CLASSIC, "--frames", "1500"]));
        // The first copy holds its store once its log says it has opened the start screen.
        for (var deadline = DateTime.UtcNow.AddSeconds(60); DateTime.UtcNow < deadline && !first.IsCompleted; Thread.Sleep(100))
        {
            // The logs folder appears only once the program is under way, so early rounds may find
            // none.
            var logs = Directory.Exists(Logs) ? Directory.GetFiles(Logs, "pitlark-*.log") : [];
            if (logs.Any(l => ReadShared(l).Contains("Start-up: opening", StringComparison.Ordinal))) break;
        }
        // A first copy that had already ended would no longer hold the store, and the second would
        // have nothing to be refused for.
        Assert.False(first.IsCompleted, "the first copy ended early");
        // The finally block waits for the first copy even when an assertion fails, so that Dispose
        // does not delete the folder under a running program. Errors from that wait are swallowed,
        // which keeps the assertion's own failure visible.
        try
        {
            var shot = Path.Combine(_folder, "second.png");
            var second = GameProcess.Run(display, ["--data-dir", Data, "--frames", "10", "--screenshot", shot]);
            Assert.True(second.ExitCode == 1, $"exit code {second.ExitCode}:\n{second.Output}");
            // Both copies share this logs folder, so the single report also shows that the first
            // copy wrote none.
            var text = File.ReadAllText(Assert.Single(Directory.GetFiles(Logs, "crash-*.txt")));
            Assert.StartsWith("Pit Lark cannot start", text);
            Assert.Contains("is the game already running?", text);
            Assert.True(File.Exists(shot), second.Output);
        }
        finally
        {
            // The first copy ends by itself after its frames.
            try { first.Wait(TimeSpan.FromSeconds(120)); } catch (AggregateException) { }
        }
    }

    /// <summary>
    /// Reads a log that the running program may still hold open for writing. FileShare.ReadWrite
    /// tolerates that writer; File.ReadAllText shares for reading only and can be refused.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    [SkippableFact]
    public void With_no_fonts_installed_every_script_still_draws()
    {
        var display = XDisplay.Require();
        // A fontconfig that knows no font folder: the machine has no fonts at all.
        var config = Path.Combine(_folder, "fonts.conf");
        File.WriteAllText(config, $"""
            <?xml version="1.0"?>
            <!DOCTYPE fontconfig SYSTEM "fonts.dtd">
            <fontconfig><cachedir>{Path.Combine(_folder, "fc-cache")}</cachedir></fontconfig>
            """);
        var noFonts = new Dictionary<string, string> { ["FONTCONFIG_FILE"] = config, ["FONTCONFIG_PATH"] = _folder };
        // Checks the set-up before the game runs: if fonts were still listed, the drawing test
        // would prove nothing.
        Assert.Equal("", FontList(noFonts));
        var shot = Path.Combine(_folder, "gallery.png");
        var run = GameProcess.Run(display, ["--data-dir", Data, "--screen", "DevGallery", "--window-size", "1280x720",
            "--frames", "20", "--screenshot", shot, "--report-widgets"], environment: noFonts);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.Contains("Fonts: every script has a font; texts use \"Comfortaa\".", run.Output);

        // Each script's sample line is drawn: ink in its box, not an empty or boxed-out line.
        using var picture = new Picture(shot);
        var samples = WidgetReport.Read(WidgetReport.PathFor(shot)).Where(w => w.Name.StartsWith("Sample", StringComparison.Ordinal)).ToList();
        // Fixes the number of sample lines, so one that vanished from the gallery fails here
        // instead of being skipped by the loop.
        Assert.Equal(7, samples.Count);
        foreach (var s in samples)
        {
            int ink = picture.Count((int)s.X, (int)s.Y, (int)(s.X + s.Width), (int)(s.Y + s.Height), c => c.Red < 120 && c.Green < 110);
            Assert.True(ink > 150, $"\"{s.Text}\": {ink} dark pixels");
        }
    }

    /// <summary>What fontconfig lists in the environment: nothing, for a machine without fonts.</summary>
    private static string FontList(Dictionary<string, string> environment)
    {
        // Redirecting output and passing environment variables both require UseShellExecute to be
        // false.
        var start = new System.Diagnostics.ProcessStartInfo("fc-list") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var (name, value) in environment) start.Environment[name] = value;
        try
        {
            using var process = System.Diagnostics.Process.Start(start)!;
            // Reads to the end before waiting, since a child that fills the output pipe would
            // block and never exit.
            var listed = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return listed.Trim();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return ""; // no fontconfig tools; the game's own line below still tells
        }
    }

    /// <summary>
    /// Each channel may differ by at most 11, so a target red of 244 accepts 233 to 255. The bytes
    /// are subtracted as ints, so negative differences survive until Math.Abs.
    /// </summary>
    private static bool Near(SKColor c, SKColor target) =>
        Math.Abs(c.Red - target.Red) < 12 && Math.Abs(c.Green - target.Green) < 12 && Math.Abs(c.Blue - target.Blue) < 12;
}
