using Microsoft.Extensions.Options;

namespace PitLark.Server.Storage;

/// <summary>Deletes score logs and plays that are not battles once they are older than their settings allow, a batch at a time.</summary>
public sealed class SweepWorker(IGameStore store, TimeProvider clock, IOptions<GameServerOptions> options, ILogger<SweepWorker> log)
    : BackgroundService
{
    /// <summary>Rows deleted per transaction, so the writer is never held for long.</summary>
    public const int Batch = 2000;
    /// <summary>Wrong passwords count for a limited window; after a day they are only clutter.</summary>
    public const long FailureAge = 86_400;

    /// <summary>One pass over everything that is due; answers how many rows went.</summary>
    public async Task<int> SweepOnceAsync(CancellationToken ct)
    {
        var o = options.Value;
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        long logsBefore = o.ScoreLogDays > 0 ? now - o.ScoreLogDays * 86_400L : 0;
        long playsBefore = o.PlayDays > 0 ? now - o.PlayDays * 86_400L : 0;
        long failuresBefore = now - FailureAge;
        int total = 0, gone;
        do
        {
            gone = await store.SweepAsync(logsBefore, playsBefore, failuresBefore, Batch, ct);
            total += gone;
        } while (gone > 0 && !ct.IsCancellationRequested);
        return total;
    }

    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        Http.QuietFailures.RepeatAsync(log, clock, "Sweeping old rows", TimeSpan.FromSeconds(Math.Max(1, options.Value.SweepSeconds)),
            async ct =>
            {
                int gone = await SweepOnceAsync(ct);
                if (gone > 0) log.LogInformation("Swept {Rows} old score logs and plays", gone);
            }, stoppingToken);
}
