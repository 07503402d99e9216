namespace PitLark.Platform.Diagnostics;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>The debug log. Nothing in the game depends on what is written here.</summary>
public static class Log
{
    private static readonly object Gate = new();

    /// <summary>Where lines go; the default writes to standard error. Tests may capture lines here.</summary>
    public static Action<LogLevel, string> Sink { get; set; } = DefaultSink;

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        lock (Gate) Sink(level, message);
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
