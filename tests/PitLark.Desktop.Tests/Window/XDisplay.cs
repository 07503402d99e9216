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

    /// <summary>Why there is no display, for the line a test writes when it cannot run.</summary>
    public static string Missing => "no DISPLAY and no Xvfb on PATH (apt-get install xvfb libgl1-mesa-dri)";

    private static string? Find()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return existing;
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null) return null;

        for (int n = 90; n < 140; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var start = new ProcessStartInfo(xvfb)
            {
                ArgumentList = { $":{n}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            var process = Process.Start(start);
            if (process is null) continue;
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !process.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
                Thread.Sleep(50);
            if (process.HasExited) continue; // someone else took the number meanwhile
            _xvfb = process;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            return $":{n}";
        }
        return null;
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
