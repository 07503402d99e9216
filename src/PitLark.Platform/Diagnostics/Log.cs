using PitLark.Platform.Hosting;

namespace PitLark.Platform.Diagnostics;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>The debug log. Nothing in the game depends on what is written here.</summary>
public static class Log
{
    private static readonly object Gate = new();

    private static readonly EngineLocal<Action<LogLevel, string>?> SinkLocal = new();
    private static readonly EngineLocal<LogLevel?> MinimumLevelLocal = new();
    private static Action<LogLevel, string> _processSink = DefaultSink;

    /// <summary>
    /// Where the lines of the current engine go; unless an engine sets its own, <see cref="ProcessSink"/>. Tests
    /// capture their own world's lines here.
    /// </summary>
    public static Action<LogLevel, string> Sink
    {
        get => SinkLocal.Value ?? _processSink;
        set => SinkLocal.Value = value;
    }

    /// <summary>Where lines go from engines that set no sink of their own and from threads outside any world; the default writes to standard error.</summary>
    public static Action<LogLevel, string> ProcessSink
    {
        get => _processSink;
        set => _processSink = value ?? DefaultSink;
    }

    /// <summary>The current engine's threshold; unless it sets its own, <see cref="ProcessMinimumLevel"/>.</summary>
    public static LogLevel MinimumLevel
    {
        get => MinimumLevelLocal.Value ?? ProcessMinimumLevel;
        set => MinimumLevelLocal.Value = value;
    }

    public static LogLevel ProcessMinimumLevel { get; set; } = LogLevel.Info;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var sink = Sink;
        lock (Gate) sink(level, message);
    }

    private static void DefaultSink(LogLevel level, string message)
    {
        var tag = level switch
        {
            LogLevel.Debug => "debug",
            LogLevel.Info => "info",
            LogLevel.Warning => "warn",
            _ => "error",
        };
        Console.Error.WriteLine($"[{tag}] {message}");
    }
}
