using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using PitLark.Protocol;

namespace PitLark.Desktop.Diagnostics;

/// <summary>What a crash report says, and where it was written.</summary>
/// <param name="Refusal">The game refused to start (a known condition) rather than failing.</param>
public sealed record CrashReport(string Headline, string Message, bool Refusal, string? FilePath, string Folder)
{
    public const int ReportsKept = 10;
    private const string WhatLabel = "What happened: ";

    /// <summary>Reads back what a written report says, for its window.</summary>
    public static CrashReport Read(string path)
    {
        var full = Path.GetFullPath(path);
        var lines = File.ReadLines(full).Take(2).ToList();
        var headline = lines.Count > 0 ? lines[0] : "Pit Lark has stopped";
        var message = lines.Count > 1 && lines[1].StartsWith(WhatLabel, StringComparison.Ordinal) ? lines[1][WhatLabel.Length..] : "";
        return new CrashReport(headline, message, headline.StartsWith("Pit Lark cannot start", StringComparison.Ordinal), full,
            Path.GetDirectoryName(full)!);
    }

    /// <summary>
    /// Writes a report of the exception next to the log: the version, the system, what went wrong with its stack, and
    /// the log's last lines. A report that cannot be written still comes back, without a path, for the window.
    /// </summary>
    public static CrashReport Write(Exception error, bool refusal, LogFile? log, string folder, DateTime now)
    {
        var headline = refusal ? "Pit Lark cannot start" : "Pit Lark has stopped because of an error";
        var message = refusal ? error.Message : $"{error.GetType().Name}: {error.Message}";
        var text = new StringBuilder()
            .AppendLine(headline)
            .AppendLine(CultureInfo.InvariantCulture, $"{WhatLabel}{message.ReplaceLineEndings(" ")}")
            .AppendLine()
            .AppendLine(CultureInfo.InvariantCulture, $"Version: {BuildVersion.Full}")
            .AppendLine(CultureInfo.InvariantCulture, $"Time: {now:yyyy-MM-dd HH:mm:ss}Z")
            .AppendLine(CultureInfo.InvariantCulture, $"System: {RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}, .NET {Environment.Version}")
            .AppendLine(CultureInfo.InvariantCulture, $"Command line: {string.Join(' ', Environment.GetCommandLineArgs().Skip(1))}")
            .AppendLine(CultureInfo.InvariantCulture, $"Log: {log?.FilePath ?? "none"}")
            .AppendLine()
            .AppendLine(error.ToString());
        if (log is { Tail.Count: > 0 })
        {
            text.AppendLine().AppendLine("Last lines of the log:");
            foreach (var line in log.Tail) text.AppendLine(line);
        }

        string? path = null;
        try
        {
            Directory.CreateDirectory(folder);
            var stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            path = Path.Combine(folder, $"crash-{stamp}-{Environment.ProcessId}.txt");
            File.WriteAllText(path, text.ToString(), new UTF8Encoding(false));
            LogFile.Prune(folder, "crash-*.txt", ReportsKept, keep: path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"PitLark: the crash report could not be written in {folder}: {e.Message}");
            path = null;
        }
        return new CrashReport(headline, message, refusal, path, folder);
    }
}
