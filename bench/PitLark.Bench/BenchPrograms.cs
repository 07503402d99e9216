using System.Diagnostics;
using System.Runtime.InteropServices;

namespace PitLark.Bench;

/// <summary>
/// The two programs the render bench starts: the game and the hello-world raylib window it is measured against.
/// PITLARK_BENCH_PROGRAM and PITLARK_BENCH_HELLO name builds to use; otherwise both are published here as the game is
/// handed out: for this machine, with the runtime inside, one program file, ahead-of-time compiled (ReadyToRun), so
/// neither pays for compiling what the other does not.
/// </summary>
public static class BenchPrograms
{
    public static (string Game, string Hello, string How) Resolve()
    {
        var game = Environment.GetEnvironmentVariable("PITLARK_BENCH_PROGRAM");
        var hello = Environment.GetEnvironmentVariable("PITLARK_BENCH_HELLO");
        if (game is { Length: > 0 } && hello is { Length: > 0 })
            return (Path.GetFullPath(game), Path.GetFullPath(hello), "as named by PITLARK_BENCH_PROGRAM and PITLARK_BENCH_HELLO");

        var root = RepositoryRoot();
        if (root is not null)
        {
            var folder = Path.Combine(Path.GetTempPath(), "pitlark-bench-programs");
            var publishedGame = Publish(root, Path.Combine("src", "PitLark.Desktop", "PitLark.Desktop.csproj"), Path.Combine(folder, "game"), "PitLark");
            var publishedHello = Publish(root, Path.Combine("bench", "PitLark.HelloWindow", "PitLark.HelloWindow.csproj"), Path.Combine(folder, "hello"),
                "PitLark.HelloWindow");
            if (publishedGame is not null && publishedHello is not null)
            {
                string published = $"published self-contained, single-file and ReadyToRun for {RuntimeInformation.RuntimeIdentifier} from {root}";
                string how = game is { Length: > 0 } ? $"the game as named by PITLARK_BENCH_PROGRAM; the hello window {published}"
                    : hello is { Length: > 0 } ? $"the hello window as named by PITLARK_BENCH_HELLO; the game {published}"
                    : "both " + published;
                return (game is { Length: > 0 } ? Path.GetFullPath(game) : publishedGame, hello is { Length: > 0 } ? Path.GetFullPath(hello) : publishedHello, how);
            }
        }
        // No sources to publish from: the builds beside the bench, compiled as they run.
        return (game is { Length: > 0 } ? Path.GetFullPath(game) : Path.Combine(AppContext.BaseDirectory, "PitLark.dll"),
            hello is { Length: > 0 } ? Path.GetFullPath(hello) : Path.Combine(AppContext.BaseDirectory, "PitLark.HelloWindow.dll"),
            "the builds beside the bench (not ReadyToRun: publishing failed or no sources)");
    }

    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PitLark.sln"))) return dir.FullName;
        return null;
    }

    private static string? Publish(string root, string project, string output, string entry)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = root };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "-o", output, "-nologo", "-v", "q" })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var log = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        var path = Path.Combine(output, OperatingSystem.IsWindows() ? entry + ".exe" : entry);
        if (p.ExitCode == 0 && File.Exists(path)) return path;
        Console.WriteLine($"  publishing {project} failed:\n{log.Result}{errors.Result}");
        return null;
    }
}
