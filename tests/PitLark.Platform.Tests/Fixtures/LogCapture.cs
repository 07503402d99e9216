/*
 * Replaces the global log sink and minimum level while an instance lives, so nested captures must
 * be disposed in reverse order.
 */
using PitLark.Platform.Diagnostics;

namespace PitLark.Platform.Tests.Fixtures;

/// <summary>Collects log lines (from every level) until disposed, then puts the previous sink back.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<LogLevel, string> _previousSink;
    private readonly LogLevel _previousLevel;
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public LogCapture()
    {
        _previousSink = Log.Sink;
        _previousLevel = Log.MinimumLevel;
        Log.MinimumLevel = LogLevel.Debug;
        // Lines may be logged from background threads, so adding and reading take the same lock.
        Log.Sink = (level, message) => { lock (_lines) _lines.Add((level, message)); };
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        // Returns a copy, so a caller can walk it while logging goes on.
        get { lock (_lines) return _lines.ToList(); }
    }

    public IReadOnlyList<string> AtLeast(LogLevel level) =>
        Lines.Where(l => l.Level >= level).Select(l => l.Message).ToList();

    public void Dispose()
    {
        Log.Sink = _previousSink;
        Log.MinimumLevel = _previousLevel;
    }
}
