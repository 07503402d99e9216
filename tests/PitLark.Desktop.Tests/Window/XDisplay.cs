using System.Diagnostics;

namespace PitLark.Desktop.Tests.Window;

/// <summary>
/// An X display for running the real program: the session's own (DISPLAY), or a virtual one (Xvfb) started for
/// this test run and stopped when it ends. Null when neither exists.
/// </summary>
public static class XDisplay
{
    private static readonly Lazy<string?> Shared = new(Find);
    private static Process? _xvfb;

    public static string? Name => Shared.Value;

    /// <summary>
    /// The display a window test runs on. Without one the test is skipped, except in CI (CI=true), which
    /// provides Xvfb: there a missing display fails the test.
    /// </summary>
    public static string Require()
    {
        if (Name is { } display) return display;
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Assert.Fail($"CI has no display: {Missing}");
        throw new SkipException(Missing);
    }

    /// <summary>
    /// The display for a window opened inside the test process itself: <see cref="Require"/>, also named in the C
    /// environment, which the windowing library reads and <see cref="Environment.SetEnvironmentVariable(string, string)"/>
    /// does not change. Without it the window fails to open and the next native call takes the test host down.
    /// </summary>
    public static string RequireInProcess()
    {
        var display = Require();
        lock (Shared)
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            if (!OperatingSystem.IsWindows() && setenv("DISPLAY", display, 1) != 0)
                Assert.Fail($"cannot name the display {display} in the process environment");
        }
        return display;
    }

    /// <summary>Why there is no display, for the line a test writes when it cannot run.</summary>
    public static string Missing => "no DISPLAY and no Xvfb on PATH (apt-get install xvfb libgl1-mesa-dri)";

    private static string? Find()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return existing;
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null) return null;

        // Xvfb picks a free display number itself and writes it once it accepts clients, so test runs started at
        // the same time (several test projects) never share, or take down, each other's display.
        var start = new ProcessStartInfo(xvfb)
        {
            ArgumentList = { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var process = Process.Start(start);
        if (process is null) return null;
        process.BeginErrorReadLine();
        var number = process.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(number.Result, out var n))
        {
            try { process.Kill(); } catch (InvalidOperationException) { }
            return null;
        }
        _xvfb = process;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        return $":{n}";
    }

    /// <summary>Asks Xvfb to end (so it removes its lock and socket), and kills it if it will not.</summary>
    private static void Stop()
    {
        try
        {
            if (_xvfb is not { HasExited: false } x) return;
            if (OperatingSystem.IsLinux() && kill(x.Id, SigTerm) == 0 && x.WaitForExit(3000)) return;
            x.Kill();
        }
        catch (InvalidOperationException) { }
    }

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    private static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
