using PitLark.Server.Storage;

namespace PitLark.Server.Weekly;

/// <summary>Settles every finished week that has not been settled; any instance may run it, one wins each week.</summary>
public sealed class WeeklySettlement(IGameStore store, TimeProvider clock, ILogger<WeeklySettlement> log, ServerMetrics? metrics = null)
{
    public const int Leaders = 10;
    public const int Legends = 20;

    public RewardTable Rewards { get; init; } = RewardTable.Default;

    /// <summary>Answers how many contests this call settled.</summary>
    public async Task<int> SettleFinishedAsync(CancellationToken ct = default)
    {
        var now = clock.GetUtcNow();
        int settled = 0;
        try
        {
            foreach (var contest in await store.UnsettledContestsAsync(ContestCalendar.ContestAt(now), ct))
            {
                if (await store.SettleAsync(contest, Rewards, Leaders, now.ToUnixTimeSeconds(), ct: ct))
                {
                    settled++;
                    log.LogInformation("Settled weekly contest {ContestId}", contest);
                }
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            metrics?.Settlement("failed");
            throw;
        }
        metrics?.Settlement(settled > 0 ? "settled" : "none");
        return settled;
    }
}

/// <summary>Runs the settlement at start-up (finishing one a crash interrupted) and then periodically.</summary>
public sealed class WeeklySettlementWorker(WeeklySettlement settlement, TimeProvider clock,
    Microsoft.Extensions.Options.IOptions<GameServerOptions> options, ILogger<WeeklySettlementWorker> log) : BackgroundService
{
    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        Http.QuietFailures.RepeatAsync(log, clock, "Weekly settlement", TimeSpan.FromSeconds(Math.Max(1, options.Value.SettlementCheckSeconds)),
            settlement.SettleFinishedAsync, stoppingToken);
}

/// <summary>Folds the ranking histogram's move rows into it every second, so rank queries read few rows.</summary>
public sealed class HistogramFoldWorker(IGameStore store, ILogger<HistogramFoldWorker> log, TimeProvider clock) : BackgroundService
{
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var failures = new Http.QuietFailures(log, clock);
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(Period, stoppingToken);
                await store.FoldHistogramAsync(stoppingToken);
                failures.Recovered("Folding the weekly histogram");
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e)
            {
                failures.Failed("Folding the weekly histogram", e);
            }
        }
    }
}
