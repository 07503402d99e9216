using System.Diagnostics;
using System.Globalization;
using PitLark.Levels;
using System.Reflection;

namespace PitLark.LevelForge;

/// <summary>
/// Runs bot levels in child processes of this same tool, a share of the levels each, and gathers their
/// report lines. The engine is single-threaded static state, so processes, not threads, give the speed.
/// </summary>
public static class BotJobs
{
    public const string ChildFlag = "--child";

    /// <summary>
    /// Plays every level (or stage) in <paramref name="levels"/> across <paramref name="jobs"/> processes at one
    /// skill, results in level order. With <paramref name="fix"/> the children regenerate what lies off the curve.
    /// </summary>
    public static List<BotResult> Run(LevelKind kind, IReadOnlyList<int> levels, float skill, bool fix, int seed, int jobs, string? contentDir)
    {
        jobs = Math.Clamp(jobs, 1, Math.Max(1, levels.Count));
        // Interleaved shares keep the slow late levels spread over every process.
        var shares = Enumerable.Range(0, jobs).Select(j => levels.Where((_, i) => i % jobs == j).ToList()).Where(s => s.Count > 0).ToList();
        var children = shares.Select(share => Start(kind, share, skill, fix, seed, contentDir)).ToList();
        var results = new List<BotResult>();
        var failures = new List<string>();
        foreach (var (process, output, errorsTask) in children)
        {
            process.WaitForExit();
            string text = output.Result, errors = errorsTask.Result;
            if (process.ExitCode != 0) failures.Add($"a bot process failed (exit {process.ExitCode}): {errors.Trim()}");
            foreach (var raw in text.Split('\n'))
            {
                var parts = raw.Trim().Split(';');
                if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int variant))
                    results.Add(new BotResult(kind, skill, variant, BotCheck.Line.Parse(parts[1])));
            }
            process.Dispose();
        }
        if (failures.Count > 0) throw new InvalidOperationException(string.Join("\n", failures));
        var missing = levels.Except(results.Select(r => r.Line.Level)).ToList();
        if (missing.Count > 0) throw new InvalidOperationException($"no bot result for {string.Join(", ", missing)}");
        return results.OrderBy(r => r.Line.Level).ToList();
    }

    static (Process, Task<string>, Task<string>) Start(LevelKind kind, List<int> levels, float skill, bool fix, int seed, string? contentDir)
    {
        var (exe, prefix) = SelfCommand();
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in prefix) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("botcheck");
        psi.ArgumentList.Add(kind == LevelKind.Classic ? "--levels" : "--stages");
        psi.ArgumentList.Add(string.Join(",", levels));
        psi.ArgumentList.Add("--skill");
        psi.ArgumentList.Add(skill.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add("--seed");
        psi.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        if (fix) psi.ArgumentList.Add("--fix");
        if (contentDir is not null)
        {
            psi.ArgumentList.Add("--content");
            psi.ArgumentList.Add(contentDir);
        }
        psi.ArgumentList.Add(ChildFlag);
        var process = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {exe}");
        return (process, process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
    }

    /// <summary>How to start this tool again: its own executable, or the runtime with the tool's assembly.</summary>
    static (string Exe, string[] Prefix) SelfCommand()
    {
        string exe = Environment.ProcessPath ?? throw new InvalidOperationException("the tool cannot find its own executable");
        string name = Path.GetFileNameWithoutExtension(exe);
        if (name.Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            return (exe, [Assembly.GetEntryAssembly()!.Location]);
        return (exe, []);
    }

    /// <summary>Parses "1-250", "7" or "3,9,12-14".</summary>
    public static List<int> ParseLevels(string text)
    {
        var levels = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var ends = part.Split('-');
            if (ends.Length > 2 || !int.TryParse(ends[0], out int lo) || !int.TryParse(ends[^1], out int hi) || lo < 1 || hi < lo)
                throw new FormatException($"\"{part}\" is not a level or a range of levels like 1-250");
            for (int l = lo; l <= hi; l++) levels.Add(l);
        }
        return levels.Distinct().Order().ToList();
    }
}
