/*
 * Takes battles from match to cups against a server that re-plays the submitted record, on the
 * store chosen by a subclass's Kind. The usual path is to add a ghost, register and match a player
 * with MatchedAsync, let the bot play the battle with BotPlays, and send trace and record through
 * ReportAsync. Accepted plays show in the reply code and weekly cups, refused ones in the message
 * and the latest flag. RecordedPlayShift makes the nearly true record for the mismatch case. Time
 * is the server's manual clock, which reports move forward.
 */
using PitLark.Game.Battle;
using PitLark.Game.Bot;
using PitLark.Protocol;
using PitLark.Server.Battles;
using PitLark.Server.Verification;
using static PitLark.Server.Tests.TestServer;

namespace PitLark.Server.Tests;

/// <summary>Battle reports with the play's record, re-played by the server before they count; on SQLite and PostgreSQL.</summary>
public abstract class VerifiedBattleBehaviour
{
    /// <summary>
    /// The tests are inherited, so each subclass runs the full set on its store. They are skippable
    /// because starting on PostgreSQL may skip.
    /// </summary>
    protected abstract StoreKind Kind { get; }

    /// <summary>
    /// Turns off the acceptance of unverified plays that TestServer switches on. The test's own
    /// settings run last and can turn it on again.
    /// </summary>
    private Task<TestServer> Start(Action<GameServerOptions>? configure = null) => TestServer.StartAsync(Kind, o =>
    {
        o.AcceptUnverifiedPlays = false;
        configure?.Invoke(o);
    });

    /// <summary>The game's bot plays the handed-out battle, recorded, with the ticket's seed.</summary>
    private static BotRecording.Play BotPlays(OpponentInfo battle, int? stage = null, float skill = 0.8f)
    {
        // The seed comes from the battle's record id, which ties the play to this one battle: the
        // same play sent for another is refused.
        int seed = BattleSeed.For(battle.record_id);
        // Without a stage the bot plays the one the battle names; passing another gives a
        // consistent play of the wrong stage.
        return BotRecording.play(stage ?? int.Parse(battle.chall_index), seed, new BotOptions { useSkills = false, seed = seed, skill = skill },
            ticket: battle.record_id, opponentTrace: battle.replay_data)!;
    }

    private static async Task<(Player, OpponentInfo)> MatchedAsync(TestServer s, string name)
    {
        var p = await s.RegisterAsync(name);
        return (p, OpponentInfo.FromJson((await s.MatchAsync(p))["data"])!);
    }

    /// <summary>
    /// The contest is looked up by the server's clock, not the real time, since cups are kept per
    /// contest.
    /// </summary>
    private static async Task<int> WeeklyAsync(TestServer s, Player p) =>
        (await s.Store.GetCupsAsync(p.Id, Weekly.ContestCalendar.ContestAt(s.Clock.Now))).Weekly;

    /// <summary>
    /// Throws if nothing has been flagged, so it also proves that a flag was stored.
    /// </summary>
    private static async Task<string> LastFlagAsync(TestServer s) => (await s.Store.FlaggedPlaysAsync(1))[0].Reason;

    [SkippableFact]
    public async Task A_real_bot_play_with_its_record_counts_and_becomes_the_next_players_opponent()
    {
        await using var s = await Start();
        await s.AddGhostAsync(100);
        var (ann, battle) = await MatchedAsync(s, "Ann");
        var play = BotPlays(battle);
        // The expected cups are worked out from the trace's final money against the ghost's 100,
        // since the bot's earnings aren't fixed here.
        int money = ReplayTrace.FinalMoney(ReplayTraceReader.ReadLenient(play.trace));
        var reply = await s.ReportAsync(ann, play.trace, 1, battle.record_id, record: play.record.ToString());
        Assert.True(Code(reply) == 1, reply.ToJsonString());
        Assert.Equal(BattleCups.For(money, 100), (int)reply["data"]!["battle_cups"]!);
        Assert.Empty(await s.Store.FlaggedPlaysAsync(10));

        // Bob meets Ann's play: the server's own trace, with the record his game replays beside him.
        var bob = await s.RegisterAsync("Bob");
        var met = OpponentInfo.FromJson((await s.MatchAsync(bob))["data"])!;
        Assert.Equal((ann.Id, play.trace, play.record.ToString()), (met.user_id, met.replay_data, met.play_record));
    }

    [SkippableFact]
    public async Task A_record_that_does_not_give_the_reported_play_counts_nothing()
    {
        await using var s = await Start();
        await s.AddGhostAsync(0);
        var (ann, battle) = await MatchedAsync(s, "Ann");
        var play = BotPlays(battle);

        // One fire a frame later, with the original trace.
        var moved = RecordedPlayShift.MovedOneFrame(play);
        // Null means that no shifted fire changed the play, and then there would be no mismatch to
        // test.
        Assert.NotNull(moved);
        // This report moves the clock on by the play's length. The later ones for the same battle
        // pass playFirst: false, as that time has already gone by.
        var shifted = await s.ReportAsync(ann, play.trace, 1, battle.record_id, record: moved!.ToString());
        Assert.Equal((0, PlayVerifier.Mismatch), (Code(shifted), (string)shifted["message"]!));
        Assert.Equal(FlagReasons.Mismatch, await LastFlagAsync(s));

        // More money than the record gives.
        var entries = ReplayTraceReader.ReadLenient(play.trace);
        var richer = new ReplayTraceWriter();
        // The last entry is left to End, so the entry before it carries the final money and gets
        // the extra 100: 300 would become 400 while the times and rubies stay as they were.
        for (int i = 0; i < entries.Count - 1; i++) richer.Add(entries[i].Time, entries[i].Money + (i == entries.Count - 2 ? 100 : 0), entries[i].Rubies);
        richer.End(entries[^1].Time);
        var inflated = await s.ReportAsync(ann, richer.ToString(), 1, battle.record_id, record: play.record.ToString(), playFirst: false);
        Assert.Equal((0, PlayVerifier.Mismatch), (Code(inflated), (string)inflated["message"]!));
        Assert.Equal(FlagReasons.Mismatch, await LastFlagAsync(s));

        // A record of another stage.
        var other = BotPlays(battle, stage: 2);
        // Trace and record agree with each other here; only the reported stage 1 differs from the
        // stage 2 that was played.
        var wrongStage = await s.ReportAsync(ann, other.trace, 1, battle.record_id, record: other.record.ToString(), playFirst: false);
        Assert.Equal(0, Code(wrongStage));
        Assert.Equal(FlagReasons.Stage, await LastFlagAsync(s));

        // A record of another simulation: the player is asked to update.
        var old = play.record with { SimulationVersion = PlayRecorder.SIMULATION_VERSION + 1 };
        var outdated = await s.ReportAsync(ann, play.trace, 1, battle.record_id, record: old.ToString(), playFirst: false);
        Assert.Equal((0, PlayVerifier.UpdateGame), (Code(outdated), (string)outdated["message"]!));
        Assert.Equal(FlagReasons.Version, await LastFlagAsync(s));

        // A record that does not read.
        var junk = await s.ReportAsync(ann, play.trace, 1, battle.record_id, record: "PR1.not-a-record", playFirst: false);
        // An unreadable record gets the endpoint's own refusal rather than one of the verifier's
        // messages, and no flag is looked for.
        Assert.Equal((0, BattleEndpoints.PlayRefused), (Code(junk), (string)junk["message"]!));

        Assert.Equal(0, await WeeklyAsync(s, ann));
        // None of them closed the battle: the true play still counts.
        Assert.Equal(1, Code(await s.ReportAsync(ann, play.trace, 1, battle.record_id, record: play.record.ToString(), playFirst: false)));
    }

    [SkippableFact]
    public async Task A_record_counted_once_counts_nothing_for_a_second_battle()
    {
        await using var s = await Start();
        await s.AddGhostAsync(0);
        var (ann, first) = await MatchedAsync(s, "Ann");
        var play = BotPlays(first);
        Assert.Equal(1, Code(await s.ReportAsync(ann, play.trace, 1, first.record_id, record: play.record.ToString())));
        int cups = await WeeklyAsync(s, ann);

        var second = OpponentInfo.FromJson((await s.MatchAsync(ann))["data"])!;
        // The clock moves on for this battle too, so the play's age isn't what sets it apart: the
        // record was made for the first battle's ticket.
        var again = await s.ReportAsync(ann, play.trace, 1, second.record_id, record: play.record.ToString());
        Assert.Equal((0, PlayVerifier.Mismatch), (Code(again), (string)again["message"]!));
        Assert.Equal(FlagReasons.OtherBattle, await LastFlagAsync(s));
        Assert.Equal(cups, await WeeklyAsync(s, ann));
    }

    [SkippableFact]
    public async Task Unverified_plays_count_when_the_operator_accepts_them_but_are_never_handed_out()
    {
        await using var s = await Start(o => o.AcceptUnverifiedPlays = true);
        await s.AddGhostAsync(0);
        var (ann, battle) = await MatchedAsync(s, "Ann");
        // No record is sent, just a handmade trace with 600 money against a ghost with 0.
        Assert.Equal(1, Code(await s.ReportAsync(ann, Trace(600), 1, battle.record_id)));
        Assert.Equal(24, await WeeklyAsync(s, ann));
        var bob = await s.RegisterAsync("Bob");
        // Ann's counted play could be drawn by now, and three matches make it less likely that
        // chance hides it.
        for (int i = 0; i < 3; i++)
            Assert.StartsWith(GhostPool.UserIdPrefix, OpponentInfo.FromJson((await s.MatchAsync(bob))["data"])!.user_id);
    }

    [SkippableFact]
    public async Task The_ghost_workers_ghosts_carry_records_that_re_play_to_their_traces()
    {
        // One fresh play is enough for a stage and a pass makes one ghost, so a single pass must
        // return exactly 1.
        await using var s = await Start(o =>
        {
            o.FreshPlaysPerStage = 1;
            o.GhostsPerPass = 1;
        });
        await s.AddGhostAsync(300); // a ghost of the built-in pool, a trace without a record: not fresh
        // The background worker is off in TestServer, so the pass is run by hand and has ended
        // before anyone is matched.
        Assert.Equal(1, await s.Service<GhostWorker>().FillAsync());
        var ann = await s.RegisterAsync("Ann");
        var ghost = OpponentInfo.FromJson((await s.MatchAsync(ann, maxLevel: 1))["data"])!;
        Assert.True(PlayRecord.TryRead(ghost.play_record, out var record, out var problem), problem);
        // Running the record again must give the very trace that was handed out, or the opponent
        // on screen would differ from the one scored.
        Assert.Equal(ghost.replay_data, PlayReplay.Run(record!).RecorderTrace);
        // Once a stage has ghosts with records, those are its opponents.
        for (int i = 0; i < 4; i++)
            Assert.NotEqual("", OpponentInfo.FromJson((await s.MatchAsync(ann, maxLevel: 1))["data"])!.play_record);
    }
}

public sealed class SqliteVerifiedBattleTests : VerifiedBattleBehaviour
{
    protected override StoreKind Kind => StoreKind.Sqlite;
}

/// <summary>
/// Needs the connection string in the environment: without it these tests are skipped, or fail
/// where CI is "true".
/// </summary>
public sealed class PostgresVerifiedBattleTests : VerifiedBattleBehaviour
{
    protected override StoreKind Kind => StoreKind.Postgres;
}

/// <summary>A recorded play with one fire of the claw a step later that plays differently (not every step moves the claw).</summary>
public static class RecordedPlayShift
{
    /// <summary>
    /// An input's code is a base for down or up plus the key's number, so this is added to either
    /// base.
    /// </summary>
    private const int Space = (int)PitLark.Platform.Device.Key.Space;

    /// <summary>
    /// Tries the space presses in order, each on a fresh copy of the inputs, and returns the first
    /// shifted record whose re-play completes with another trace. Null means that none of the tried
    /// presses did.
    /// </summary>
    public static PlayRecord? MovedOneFrame(BotRecording.Play play)
    {
        var inputs = play.record.Inputs;
        int tried = 0;
        // Each try may re-play the whole game, so at most 12 presses are looked at; those passed
        // over for lack of room count too.
        for (int i = 0; i < inputs.Count && tried < 12; i++)
        {
            if (inputs[i].Code != PlayInput.KeyDownBase + Space) continue;
            tried++;
            // The key goes down and up a step later, and nothing else moves.
            var moved = inputs.ToList();
            int up = moved.FindIndex(i + 1, e => e.Code == PlayInput.KeyUpBase + Space);
            // Passes over a press that is never released or has no room after the release: with
            // the release at step 40, a next input at 41 rules it out and one at 42 does not. The
            // moved release therefore can't reach its successor.
            if (up < 0 || (up + 1 < moved.Count && moved[up + 1].Step <= moved[up].Step + 1)) continue;
            moved[i] = moved[i] with { Step = moved[i].Step + 1 };
            moved[up] = moved[up] with { Step = moved[up].Step + 1 };
            // The press may now be later than an input that followed it: moved from 10 to 11, it
            // belongs after another input at 10. OrderBy is stable, so inputs on the same step
            // keep their order.
            var record = play.record with { Inputs = moved.OrderBy(e => e.Step).ToList() };
            var result = PlayReplay.Run(record);
            // An unchanged trace would make the record a true one for this play, and an unfinished
            // re-play would be a different fault from the one wanted.
            if (result.Completed && result.RecorderTrace != play.trace) return record;
        }
        return null;
    }
}
