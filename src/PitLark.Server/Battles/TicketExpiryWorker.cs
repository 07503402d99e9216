using Microsoft.Extensions.Options;
using PitLark.Protocol;
using PitLark.Server.Storage;
using PitLark.Server.Weekly;

namespace PitLark.Server.Battles;

/// <summary>Closes handed-out battles that were never reported once they expire: each is a loss. Any instance may run it.</summary>
public sealed class TicketExpiryWorker(IGameStore store, TimeProvider clock, IOptions<GameServerOptions> options, ILogger<TicketExpiryWorker> log)
    : BackgroundService
{
    public const int Batch = 500;

    /// <summary>Answers how many battles this pass closed.</summary>
    public async Task<int> ExpireAsync(CancellationToken ct = default)
    {
        int total = 0;
        while (true)
        {
            var now = clock.GetUtcNow();
            int closed = await store.ExpireTicketsAsync(now.ToUnixTimeSeconds(), ContestCalendar.ContestAt(now), BattleCups.Loss, Batch, ct);
            total += closed;
            if (closed < Batch) break;
        }
        if (total > 0) log.LogInformation("{Count} handed-out battles expired unreported and counted as lost", total);
        return total;
    }

    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        Http.QuietFailures.RepeatAsync(log, clock, "Closing expired battles", TimeSpan.FromSeconds(Math.Max(1, options.Value.TicketExpiryCheckSeconds)),
            ExpireAsync, stoppingToken);
}
