/*
 * Tops up stages short of recent opponents with bot plays. When the setting is on, ExecuteAsync
 * repeats FillAsync, which asks the store for fresh counts, has the pool play each shortfall,
 * checks the trace and stores it as a verified ghost. One budget covers the whole pass and stages
 * are visited upwards, so low stages are served first.
 */
using System.Globalization;
using Microsoft.Extensions.Options;
using PitLark.Protocol;
using PitLark.Server.Storage;
using PitLark.Server.Verification;

namespace PitLark.Server.Battles;

/// <summary>
/// Keeps opponents fresh: a stage with fewer recent verified plays (human or ghost) than the settings ask for
/// gets bot ghosts, played on the verification pool in the background.
/// </summary>
public sealed class GhostWorker(IGameStore store, StageCatalog stages, VerificationPool pool, TimeProvider clock,
    IOptions<GameServerOptions> options, ILogger<GhostWorker> log) : BackgroundService
{
    /// <summary>One pass: answers how many ghosts it added.</summary>
    public async Task<int> FillAsync(CancellationToken ct = default)
    {
        var o = options.Value;
        var now = clock.GetUtcNow();
        // The window is at least one hour, even when the setting is zero or negative.
        var fresh = await store.FreshOpponentsAsync(now.AddHours(-Math.Max(1, o.FreshPlaysWindowHours)).ToUnixTimeSeconds(), ct);
        int budget = Math.Max(0, o.GhostsPerPass), added = 0;
        for (int number = 1; number <= stages.Count && budget > 0; number++)
        {
            var stage = stages.Find(number);
            if (stage == null) continue;
            // Failed plays also use up both counters, so a stage the bot cannot finish does not
            // hold the pass forever. With 3 fresh, 5 wanted and a budget of 8, it makes two tries
            // and leaves 6.
            for (int have = fresh.GetValueOrDefault(number); have < o.FreshPlaysPerStage && budget > 0; have++, budget--)
            {
                int seed = BotGhosts.NewSeed();
                var play = await pool.RunAsync(token => BotGhosts.Play(number, seed, token), ct);
                if (play == null || ReplayTraceValidator.Check(play.Trace, stage.Limits, out var entries) is { } problem)
                {
                    log.LogWarning("Ghost worker: the bot's play of stage {Stage} (seed {Seed}) is not used", number, seed);
                    continue;
                }
                // The seed goes into the user id as eight hex digits: seed 255 on stage 4 gives
                // "ghost_4_w000000ff".
                await store.AddRecordAsync(new NewRecord(GhostPool.UserIdPrefix + number.ToString(CultureInfo.InvariantCulture) + "_w"
                    + seed.ToString("x8", CultureInfo.InvariantCulture), play.Username, play.AvatarUrl, play.UserExp, number, play.Trace,
                    ReplayTrace.FinalMoney(entries), entries[0].Rubies, IsBattle: true, IsGhost: true, clock.GetUtcNow().ToUnixTimeSeconds(),
                    Verified: true, PlayRecord: play.Record), ct);
                added++;
            }
        }
        if (added > 0) log.LogInformation("Ghost worker: added {Count} bot ghosts to stages short of fresh opponents", added);
        return added;
    }

    /// <summary>
    /// The period is at least one second; with the setting off, the service completes at once and
    /// no pass runs.
    /// </summary>
    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        options.Value.GhostWorker
            ? Http.QuietFailures.RepeatAsync(log, clock, "Ghost worker", TimeSpan.FromSeconds(Math.Max(1, options.Value.GhostWorkerPeriodSeconds)),
                FillAsync, stoppingToken)
            : Task.CompletedTask;
}
