using System.Runtime.InteropServices;
using System.Text;
using PitLark.Platform.Diagnostics;
using PitLark.Protocol;

namespace PitLark.Desktop.Diagnostics;

/// <summary>
/// The game's log in the data folder's <c>logs/</c>, beside the terminal: one file per run, the last few runs kept,
/// each file bounded in size. The last lines are also kept in memory for a crash report.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FolderName = "logs";
    public const int RunsKept = 5;
    public const long MaxBytes = 4L << 20;
    private const int TailLines = 200;

    private readonly StreamWriter? _writer;
    private readonly Queue<string> _tail = new();
    private readonly Action<LogLevel, string> _terminal;
    private long _written;
    private bool _full;

    private LogFile(string folder, string? path, StreamWriter? writer, Action<LogLevel, string> terminal)
    {
        Folder = folder;
        FilePath = path;
        _writer = writer;
        _terminal = terminal;
    }

    /// <summary>The folder of logs and crash reports.</summary>
    public string Folder { get; }

    /// <summary>This run's log file, or null when none could be written (the terminal still gets every line).</summary>
    public string? FilePath { get; }

    /// <summary>The logs folder for a data folder; the temporary folder's when the data folder cannot be written.</summary>
    public static string FolderFor(string dataFolder)
    {
        var folder = Path.Combine(dataFolder, FolderName);
        try
        {
            Directory.CreateDirectory(folder);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var fallback = Path.Combine(Path.GetTempPath(), "PitLark", FolderName);
            Directory.CreateDirectory(fallback);
            return fallback;
        }
    }

    /// <summary>Starts this run's log and routes <see cref="Log"/> into it; the first line states the version.</summary>
    public static LogFile Start(string dataFolder, DateTime now)
    {
        string folder;
        try { folder = FolderFor(dataFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            folder = Path.GetTempPath();
        }
        var stamp = now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"pitlark-{stamp}-{Environment.ProcessId}.log");
        StreamWriter? writer = null;
        string? problem = null;
        try
        {
            writer = new StreamWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read),
                new UTF8Encoding(false)) { AutoFlush = true };
            Prune(folder, "pitlark-*.log", RunsKept, keep: path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            path = null!;
        }
        var log = new LogFile(folder, writer is null ? null : path, writer, Log.ProcessSink);
        Log.ProcessSink = log.Write;
        Log.Info($"Pit Lark {BuildVersion.Full} on {RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture} " +
                 $"(.NET {Environment.Version}), started {now:yyyy-MM-dd HH:mm:ss}Z; log {log.FilePath ?? "in the terminal only"}.");
        if (problem != null) Log.Warn($"The log file could not be written in {folder}: {problem}");
        return log;
    }

    /// <summary>The last lines logged, oldest first.</summary>
    public IReadOnlyList<string> Tail
    {
        get { lock (_tail) return _tail.ToArray(); }
    }

    private void Write(LogLevel level, string message)
    {
        _terminal(level, message);
        var line = $"{DateTime.UtcNow:HH:mm:ss.fff} [{Tag(level)}] {message}";
        lock (_tail)
        {
            _tail.Enqueue(line);
            while (_tail.Count > TailLines) _tail.Dequeue();
        }
        if (_writer is null || _full) return;
        try
        {
            _written += Encoding.UTF8.GetByteCount(line) + 1;
            if (_written > MaxBytes)
            {
                _full = true;
                _writer.WriteLine($"(the log stops here: {MaxBytes >> 20} MB is all one run keeps)");
                return;
            }
            _writer.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            _full = true;
        }
    }

    internal static string Tag(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        _ => "error",
    };

    /// <summary>Deletes the oldest files matching <paramref name="pattern"/> beyond the newest <paramref name="keep"/>.</summary>
    internal static void Prune(string folder, string pattern, int count, string? keep = null)
    {
        var files = new DirectoryInfo(folder).GetFiles(pattern)
            .OrderByDescending(f => f.Name, StringComparer.Ordinal)
            .ThenByDescending(f => f.LastWriteTimeUtc)
            .ToList();
        foreach (var old in files.Skip(count))
        {
            if (keep != null && string.Equals(old.FullName, Path.GetFullPath(keep), StringComparison.Ordinal)) continue;
            try { old.Delete(); }
            catch (IOException) { } // another copy of the game still writes it
            catch (UnauthorizedAccessException) { }
        }
    }

    public void Dispose()
    {
        if (Log.ProcessSink == Write) Log.ProcessSink = _terminal;
        _writer?.Dispose();
    }
}
