/*
 * Checks that a failure repeated every second is logged at most once a minute, and that its
 * recovery is logged once. The test moves a manual clock by hand and reads what the nested logger
 * collected, so no real time passes.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using PitLark.Server.Http;

namespace PitLark.Server.Tests;

public class QuietFailuresTests
{
    private sealed class Lines : ILogger
    {
        public readonly List<(LogLevel Level, string Text, Exception? Error)> Said = [];
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Said.Add((logLevel, formatter(state, exception), exception));
    }

    [Fact]
    public void A_full_disk_failing_every_second_says_so_once_a_minute_without_a_stack_and_once_when_it_works_again()
    {
        var log = new Lines();
        var clock = new ManualClock(TestServer.Start);
        var failures = new QuietFailures(log, clock);
        var full = new SqliteException("database or disk is full", 13);
        // Failures fall at seconds 0 to 149, so lines come at 0, 60 and 120, which makes three.
        for (int second = 0; second < 150; second++)
        {
            failures.Failed("Folding the weekly histogram", full);
            clock.Now += TimeSpan.FromSeconds(1);
        }
        Assert.Equal(3, log.Said.Count);
        Assert.All(log.Said, l => Assert.Null(l.Error));
        Assert.Contains("database or disk is full", log.Said[0].Text);
        // The second line, at second 60, counts the failures at seconds 1 to 59 that were kept
        // back.
        Assert.Contains("59 more times", log.Said[1].Text);
        failures.Recovered("Folding the weekly histogram");
        // The second call finds no failure left to end, so it adds no line.
        failures.Recovered("Folding the weekly histogram");
        Assert.Equal(4, log.Said.Count);
        Assert.Equal("Folding the weekly histogram works again", log.Said[3].Text);
    }
}
