/*
 * Plays battles against a started TestServer and checks what is counted, refused and flagged. Most
 * tests follow one path: register a player, ask for a match, report a play with the record_id the
 * match gave, then compare the reply with the store. The tests move the server's Clock by hand, so
 * pace and expiry need no waiting. The abstract class holds the battle tests and its two
 * subclasses choose the store; the test of VerificationPool stands apart and needs no server.
 */
using PitLark.Protocol;
using PitLark.Server.Battles;
using PitLark.Server.Storage;
using PitLark.Server.Verification;
using static PitLark.Server.Tests.TestServer;

namespace PitLark.Server.Tests;

/// <summary>Battles at the pace of play, lost when abandoned, and refused plays kept for the operators; on SQLite and PostgreSQL.</summary>
public abstract class BattleRulesBehaviour
{
    protected abstract StoreKind Kind { get; }

    protected Task<TestServer> Start(Action<GameServerOptions>? configure = null) => TestServer.StartAsync(Kind, configure);

    /// <summary>
    /// Reads the store, not a reply, for the contest at the clock's present time, so a test that
    /// moves the clock into another contest would read other cups.
    /// </summary>
    private static async Task<int> WeeklyAsync(TestServer s, Player p) =>
        (await s.Store.GetCupsAsync(p.Id, Weekly.ContestCalendar.ContestAt(s.Clock.Now))).Weekly;

    /// <summary>
    /// Needs a ghost in the store beforehand, since the match must give an opponent. The cups won
    /// depend on the play: 600 against a ghost of 0 gives 24.
    /// </summary>
    private static async Task<Player> WithCupsAsync(TestServer s, string name, int money)
    {
        var p = await s.RegisterAsync(name);
        var ghost = OpponentInfo.FromJson((await s.MatchAsync(p))["data"])!;
        Assert.Equal(1, Code(await s.ReportAsync(p, Trace(money), 1, ghost.record_id)));
        return p;
    }

    [SkippableFact]
    public async Task A_report_without_a_record_counts_nothing_by_default_and_is_flagged()
    {
        await using var s = await Start(o => o.AcceptUnverifiedPlays = false);
        await s.AddGhostAsync(300);
        var ann = await s.RegisterAsync("Ann");
        var ghost = OpponentInfo.FromJson((await s.MatchAsync(ann))["data"])!;
        // Stage 1's whole money in 0.1 s, the made-up report that once won 100 cups.
        var reply = await s.ReportAsync(ann, "0.0,0,10|0.1,4974,10|0.2,END,END", 1, ghost.record_id, claimedCups: 100);
        Assert.Equal((0, PlayVerifier.NoRecord), (Code(reply), (string)reply["message"]!));
        Assert.Equal((0, 0), ((int)reply["data"]!["weekly_cups"]!, (int)reply["data"]!["lifetime_cups"]!));
        var flagged = Assert.Single(await s.Store.FlaggedPlaysAsync(10));
        Assert.Equal((ann.Id, 1, FlagReasons.NoRecord), (flagged.UserId, flagged.Stage, flagged.Reason));
        Assert.Equal(0, await WeeklyAsync(s, ann));
    }

    [SkippableFact]
    public async Task A_report_sooner_than_its_play_counts_nothing_and_the_battle_stays_open()
    {
        await using var s = await Start();
        await s.AddGhostAsync(0);
        var ann = await s.RegisterAsync("Ann");
        var ghost = OpponentInfo.FromJson((await s.MatchAsync(ann))["data"])!;
        s.Clock.Now = s.Clock.Now.AddSeconds(30); // half of the 60 s play
        var early = await s.ReportAsync(ann, Trace(600), 1, ghost.record_id, playFirst: false);
        Assert.Equal((0, BattleEndpoints.TooSoon), (Code(early), (string)early["message"]!));
        Assert.Equal(FlagReasons.TooSoon, Assert.Single(await s.Store.FlaggedPlaysAsync(10)).Reason);
        // 30 + 30 = 60 s is just the play's length and is enough. The same record_id is sent
        // again, so this success also shows that the early report did not use up the battle.
        s.Clock.Now = s.Clock.Now.AddSeconds(30);
        Assert.Equal(1, Code(await s.ReportAsync(ann, Trace(600), 1, ghost.record_id, playFirst: false)));
        Assert.Equal(24, await WeeklyAsync(s, ann));
    }

    [SkippableFact]
    public async Task An_abandoned_battle_costs_two_cups_when_another_opponent_is_asked_or_when_it_expires()
    {
        await using var s = await Start();
        await s.AddGhostAsync(0);
        var ann = await WithCupsAsync(s, "Ann", 600); // 24 cups
        var first = OpponentInfo.FromJson((await s.MatchAsync(ann))["data"])!;
        await s.MatchAsync(ann); // skips the first opponent
        Assert.Equal(22, await WeeklyAsync(s, ann));
        // The loss is already counted, so this winning play is refused and the total stays at 24 -
        // 2 = 22.
        var skipped = await s.ReportAsync(ann, Trace(600), 1, first.record_id);
        Assert.Equal((0, BattleEndpoints.BattleLost), (Code(skipped), (string)skipped["message"]!));
        Assert.Equal(22, (int)skipped["data"]!["weekly_cups"]!);

        // The second is never reported: once its ticket has expired, the worker counts the loss, once.
        var worker = s.Service<TicketExpiryWorker>();
        Assert.Equal(0, await worker.ExpireAsync());
        s.Clock.Now = s.Clock.Now.Add(s.Service<Handouts>().Lifetime).AddSeconds(1);
        // One, not two: the second match already settled the skipped battle, so just the open one
        // is left to expire. That brings 22 down to 20.
        Assert.Equal(1, await worker.ExpireAsync());
        Assert.Equal(0, await worker.ExpireAsync());
        Assert.Equal(20, await WeeklyAsync(s, ann));
        // Asking again loses nothing more: no battle is open.
        await s.MatchAsync(ann);
        Assert.Equal(20, await WeeklyAsync(s, ann));
    }

    [SkippableFact]
    public async Task A_ticket_tells_nothing_and_is_bound_to_its_player()
    {
        await using var s = await Start();
        await s.AddGhostAsync(4321);
        var ann = await s.RegisterAsync("Ann");
        var a = OpponentInfo.FromJson((await s.MatchAsync(ann))["data"])!.record_id;
        var b = OpponentInfo.FromJson((await s.MatchAsync(ann))["data"])!.record_id;
        Assert.NotEqual(a, b);
        // Turns URL-safe Base64 back into the standard alphabet and restores its padding. A length
        // of 22 leaves 2 over and gets two '='; a length of 24 gets none, thanks to the outer % 4.
        var bytes = Convert.FromBase64String(a.Replace('-', '+').Replace('_', '/') + new string('=', (4 - a.Length % 4) % 4));
        Assert.DoesNotContain("4321", System.Text.Encoding.Latin1.GetString(bytes));
        // Slides a four-byte window over the ticket to look for the sum as a binary number. On a
        // little-endian machine the reversal gives 4321 as 00 00 10 E1.
        Assert.DoesNotContain(BitConverter.GetBytes(4321).Reverse().ToArray(), Enumerable.Range(0, bytes.Length - 3).Select(i => bytes[i..(i + 4)]),
            new ByteArrayEquality());
        var handouts = s.Service<Handouts>();
        // Reads b as its owner first, so the null below comes from the wrong player id and not
        // from an unreadable ticket.
        Assert.Equal(4321, handouts.Read(ann.Id, b)!.OpponentMoney);
        Assert.Null(handouts.Read("r1_someone_else", b));
    }

    private sealed class ByteArrayEquality : IEqualityComparer<byte[]>
    {
        public bool Equals(byte[]? x, byte[]? y) => x!.SequenceEqual(y!);
        /// <summary>
        /// Equal arrays have equal lengths, so the length is a valid hash; windows of four bytes
        /// all collide, which costs only speed.
        /// </summary>
        public int GetHashCode(byte[] obj) => obj.Length;
    }

    /// <summary>
    /// In the first trace money jumps to 4974 while the time is still 0.0; in the second the
    /// rubies, last in each entry, go from 10 to 250.
    /// </summary>
    [SkippableTheory]
    [InlineData("0.0,0,10|0.0,4974,10|0.2,END,END", "money at time 0.0")]
    [InlineData("0.0,0,10|5.0,300,10|9.0,400,250|60.0,END,END", "the rubies rise")]
    public async Task Even_unverified_plays_are_refused_for_money_at_the_start_or_rubies_that_rise(string trace, string detail)
    {
        await using var s = await Start();
        await s.AddGhostAsync(0);
        var ann = await s.RegisterAsync("Ann");
        var ghost = OpponentInfo.FromJson((await s.MatchAsync(ann))["data"])!;
        var reply = await s.ReportAsync(ann, trace, 1, ghost.record_id);
        Assert.Equal((0, BattleEndpoints.PlayRefused), (Code(reply), (string)reply["message"]!));
        var flagged = Assert.Single(await s.Store.FlaggedPlaysAsync(10));
        Assert.Equal(FlagReasons.Trace, flagged.Reason);
        Assert.Contains(detail, flagged.Detail);
        Assert.Equal(0, await WeeklyAsync(s, ann));
    }

    [SkippableFact]
    public async Task Stages_short_of_fresh_plays_get_ghosts_of_the_bot_from_the_background_worker()
    {
        await using var s = await Start(o =>
        {
            // One fresh play satisfies a stage and a pass makes two ghosts, so each pass below
            // moves two stages on.
            o.FreshPlaysPerStage = 1;
            o.GhostsPerPass = 2;
        });
        var worker = s.Service<GhostWorker>();
        Assert.Equal(2, await worker.FillAsync()); // stages 1 and 2
        Assert.Equal(2, await worker.FillAsync()); // then 3 and 4
        var ann = await s.RegisterAsync("Ann");
        var match = OpponentInfo.FromJson((await s.MatchAsync(ann, maxLevel: 1))["data"])!;
        Assert.StartsWith(GhostPool.UserIdPrefix + "1_w", match.user_id);
        Assert.Null(ReplayTraceValidator.Check(match.replay_data, s.Service<StageCatalog>().Find(1)!.Limits, out var entries));
        Assert.True(ReplayTrace.FinalMoney(entries) > 0, match.replay_data);
        Assert.True(AccountRules.IsAvatar(match.avatar_url) && match.username.Length > 0);
        // A day later the ghosts are no longer fresh: the first stages get new ones.
        s.Clock.Now = s.Clock.Now.AddHours(25);
        Assert.Equal(2, await worker.FillAsync());
        // The stale ghost of stage 1 is kept beside the new one, which makes two.
        Assert.Equal(2, (await s.Store.GhostIdsAsync(1)).Count);
    }

    [SkippableFact]
    public async Task Flagged_plays_page_back_newest_first()
    {
        await using var s = await Start();
        for (int i = 0; i < 5; i++) await s.Store.AddFlaggedPlayAsync("u" + i, i + 1, FlagReasons.Mismatch, "entry " + i, 1000 + i);
        var first = await s.Store.FlaggedPlaysAsync(3);
        Assert.Equal(["u4", "u3", "u2"], first.Select(f => f.UserId));
        // The id of the last row is the cursor and is itself left out: after u4, u3, u2 the next
        // page starts at u1 and holds the two rows that remain.
        var next = await s.Store.FlaggedPlaysAsync(3, first[^1].Id);
        Assert.Equal(["u1", "u0"], next.Select(f => f.UserId));
        Assert.Equal((1, "entry 0", 1000L), (next[^1].Stage, next[^1].Detail, next[^1].CreatedAt));
    }
}

/// <summary>
/// xUnit runs inherited tests for each concrete class, so a test added to the base runs here and on
/// PostgreSQL with no further code.
/// </summary>
public sealed class SqliteBattleRulesTests : BattleRulesBehaviour
{
    protected override StoreKind Kind => StoreKind.Sqlite;
}

public sealed class PostgresBattleRulesTests : BattleRulesBehaviour
{
    protected override StoreKind Kind => StoreKind.Postgres;
}

public class VerificationPoolTests
{
    [Fact]
    public async Task Work_runs_on_the_pools_own_threads_and_a_full_queue_is_refused_at_once()
    {
        // The limit of 2 is reached by one job held at the gate and one behind it, so a job
        // already running counts towards it too.
        using var pool = new VerificationPool(workers: 1, queueLimit: 2);
        using var gate = new ManualResetEventSlim();
        var first = pool.RunAsync(_ =>
        {
            gate.Wait();
            return Thread.CurrentThread.Name;
        });
        var second = pool.RunAsync(_ => Environment.CurrentManagedThreadId);
        // The refusal is thrown by the call itself, not through the returned task, hence the plain
        // Throws.
        Assert.Throws<PoolBusyException>(() => { _ = pool.RunAsync(_ => 0); });
        // Must come before the awaits: with the only worker held at the gate, neither job could
        // finish.
        gate.Set();
        Assert.StartsWith("pitlark-verify-", await first);
        Assert.NotEqual(Environment.CurrentManagedThreadId, await second);
        Assert.Equal(0, pool.Waiting);
        Assert.Equal(7, await pool.RunAsync(_ => 7));
        await Assert.ThrowsAsync<InvalidOperationException>(() => pool.RunAsync<int>(_ => throw new InvalidOperationException("a bad record")));
    }
}
