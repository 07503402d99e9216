/*
 * Provides an X display and returns its name. Without DISPLAY, Ensure starts Xvfb on a free number
 * from 140 to 179 and registers Stop for process exit. It returns null when Xvfb is not on PATH or
 * no number works, so callers must handle having no display.
 */
using System.Diagnostics;

namespace PitLark.Bench;

/// <summary>The X display to draw on: DISPLAY, or an Xvfb started for this run and ended with it.</summary>
public static class VirtualDisplay
{
    private static Process? _xvfb;

    public static string? Ensure()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return existing;
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb is null) return null;
        for (int n = 140; n < 180; n++)
        {
            // A lock file marks a number already claimed by another X server.
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            var p = Process.Start(start);
            if (p is null) continue;
            // Both redirected pipes are drained, since a full one would block Xvfb.
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // Waits up to 200 * 50 ms = 10 s for the socket, but stops early if the process exits.
            for (int i = 0; i < 200 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
            if (p.HasExited) continue;
            _xvfb = p;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            // The windowing library reads the C environment, which Environment.SetEnvironmentVariable does not change.
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            setenv("DISPLAY", $":{n}", 1);
            return $":{n}";
        }
        return null;
    }

    private static void Stop()
    {
        if (_xvfb is not { HasExited: false } p) return;
        // Signal 15 (SIGTERM) lets Xvfb remove its lock and socket; it is killed only if still
        // running after 3 s.
        if (kill(p.Id, 15) == 0 && p.WaitForExit(3000)) return;
        p.Kill();
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}
