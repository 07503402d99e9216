using System.Data.Common;

namespace PitLark.Server.Http;

/// <summary>
/// A background task's failures in the log: one line (no stack) for a failure of the database or the disk,
/// at most once a minute however often it is tried, and a line when it works again. A fault of the program
/// keeps its stack, once a minute too.
/// </summary>
public sealed class QuietFailures(ILogger log, TimeProvider clock)
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);
    private DateTimeOffset _lastSaid = DateTimeOffset.MinValue;
    private int _unsaid;
    private bool _failing;

    public void Failed(string what, Exception e)
    {
        _failing = true;
        var now = clock.GetUtcNow();
        if (now - _lastSaid < Interval)
        {
            _unsaid++;
            return;
        }
        var again = _unsaid > 0 ? $" ({_unsaid} more times since the last line)" : "";
        if (e is DbException or IOException)
            log.LogWarning("{What} failed: {Reason}{Again}; it is tried again", what, e.Message, again);
        else
            log.LogError(e, "{What} failed{Again}; it is tried again", what, again);
        _lastSaid = now;
        _unsaid = 0;
    }

    /// <summary>
    /// Runs <paramref name="work"/> again and again until <paramref name="stop"/>, waiting <paramref name="period"/> of
    /// <paramref name="clock"/> after each pass (<paramref name="afterFailure"/>, when given, after a failed one), its
    /// failures said quietly under <paramref name="what"/>.
    /// </summary>
    public static async Task RepeatAsync(ILogger log, TimeProvider clock, string what, TimeSpan period,
        Func<CancellationToken, Task> work, CancellationToken stop, TimeSpan? afterFailure = null)
    {
        var failures = new QuietFailures(log, clock);
        while (!stop.IsCancellationRequested)
        {
            var wait = period;
            try
            {
                await work(stop);
                failures.Recovered(what);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                failures.Failed(what, e);
                wait = afterFailure ?? period;
            }
            try
            {
                await Task.Delay(wait, clock, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    public void Recovered(string what)
    {
        if (!_failing) return;
        _failing = false;
        _unsaid = 0;
        _lastSaid = DateTimeOffset.MinValue;
        log.LogInformation("{What} works again", what);
    }
}
