/*
 * Launches PitLark.dll under the dotnet host, collects standard output and standard error into one
 * text, and returns it with the exit code or throws when the time runs out.
 */
using System.Diagnostics;
using System.Text;

namespace PitLark.Desktop.Tests.Window;

/// <summary>Runs the built game program (PitLark.dll beside the tests) on an X display and waits for it to end.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Output);

    public static Result Run(string display, IEnumerable<string> args, int timeoutSeconds = 180,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        // Prefers the host named by the environment; if it is unset or missing on disk, "dotnet"
        // is looked up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PitLark.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        // Applied last, so a caller's value wins even over DISPLAY.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;

        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        // Both handlers run on other threads and share the builder, hence the lock; null data
        // marks the end of a stream.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {timeoutSeconds} s:\n{output}");
        }
        // The wait without a timeout also lets the redirected output drain.
        process.WaitForExit();
        lock (output) return new Result(process.ExitCode, output.ToString());
    }
}
