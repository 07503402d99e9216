/*
 * Plays made live by a bot are turned into records, run again by PlayReplay in a fresh world, and
 * compared step for step with what was sampled live. LivePlay owns the host and the trace: a test
 * creates it, sets Config, opens a screen, plays, and calls leave to get the record.
 * assertReplaysTheSame then sends the record through its text form and compares trace, money and
 * recorder trace. Other tests step two replays in turn, check that unplayable records are refused,
 * and run the level tool's own comparison.
 */
using PitLark.Game.Battle;
using PitLark.Game.Bot;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Hosting;
using PitLark.Protocol;

namespace PitLark.Game.Tests.Battle;

/// <summary>
/// Plays are records: a play recorded live, with the bot pressing what a player presses, plays again the same in a
/// fresh world, step for step, alone or stepping beside another world.
/// </summary>
public sealed class PlayReplayTests
{
    /// <summary>A live play at the simulation's rate, recorded, with its trace sampled after every step.</summary>
    private sealed class LivePlay : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host exists by the time the
        /// screens and services are set up. Its step is the recorder's own, so a step of the host
        /// is a step of the record.
        /// </summary>
        public readonly HeadlessHost host = new(PlayRecorder.STEP_SECONDS, seed: 99);
        public readonly PlayTrace trace = new();
        private int _step;
        public BotLevelResult result = null!;
        /// <summary>
        /// These add up over several calls of play, while result holds the latest one only.
        /// </summary>
        public int dynamite, skills;
        public string? opponentTrace;
        public string recorderTrace = "";

        public LivePlay()
        {
            GameScreens.RegisterAll();
            GameServices.EnsureCreated();
            PlayRecorder.enable();
        }

        /// <summary>Opens the play screen; from its first step on, the trace is sampled after every step.</summary>
        public void open(string screen)
        {
            // The hook is set before the screen opens, so that no step of the new screen is missed
            // by the trace.
            host.AfterStep = sample;
            host.Open(screen);
        }

        /// <summary>
        /// Steps are numbered from 0 and the count runs on through a continue.
        /// </summary>
        private void sample() => trace.sample(_step++);

        /// <summary>
        /// Can be called again on the same screen; each call brings a new driver and a new bot,
        /// while the world and the record go on.
        /// </summary>
        public void play(BotOptions options)
        {
            var driver = new BotDriver(host, new AutoPlayer(options));
            result = driver.playLevel();
            dynamite += result.dynamiteThrown;
            skills += result.skillsUsed;
        }

        /// <summary>Steps on (the end panels) and then leaves the play screen, which closes the record.</summary>
        public PlayRecord leave(float seconds = 2f)
        {
            // Sampling is still on during these seconds, so the trace reaches as far as the
            // record. It stops only just before finish closes the record.
            host.RunSeconds(seconds);
            host.AfterStep = null;
            return PlayRecorder.finish()!;
        }

        public void Dispose() => host.Dispose();
    }

    /// <summary>Plays on through a continue: when the level is lost and the offer shows, the player pays for it and plays again.</summary>
    private static bool playWithContinue(LivePlay live, BotOptions options, string continueButton)
    {
        // True means that the first play was lost, the button came within 6 seconds and a second
        // play was made; live.result is then that of the second play. A win or a missing button
        // gives false.
        live.play(options);
        if (live.result.won) return false;
        if (!live.host.RunUntil(() => HeadlessHost.FindWidget(continueButton) != null, 6f)) return false;
        live.host.ClickWidget(continueButton);
        live.host.RunSeconds(0.5f);
        live.play(options);
        return true;
    }

    /// <summary>
    /// Works only on a closed record, so leave comes first. A test whose screen has a game recorder
    /// must also have copied its data into recorderTrace by then.
    /// </summary>
    private static void assertReplaysTheSame(LivePlay live, PlayRecord record)
    {
        Assert.True(PlayRecord.TryRead(record.ToString(), out var read, out var problem), problem);
        // Start and Inputs are replaced by the record's own, so this line compares the other
        // members; the inputs are compared one by one on the next line.
        Assert.Equal(record, read! with { Start = record.Start, Inputs = record.Inputs });
        Assert.Equal(record.Inputs, read.Inputs);
        // What is replayed is the record read back from text, so anything the text form lost would
        // show up as a different trace.
        var replayed = PlayReplay.Run(read, live.opponentTrace);
        Assert.True(replayed.Completed, replayed.Problem);
        Assert.Equal(live.trace.Entries, replayed.Trace);
        Assert.Equal(live.trace.Money, replayed.Money);
        Assert.Equal(live.recorderTrace, replayed.RecorderTrace);
    }

    [Fact]
    public void A_classic_play_with_dynamite_skills_mice_bags_and_a_continue_replays_to_the_same_trace_and_end()
    {
        using var live = new LivePlay();
        Config.setClassicMode();
        Config.resetItemEffect();
        Config.setCurrentLevel(150);
        Config.setCurrentDollar(0);
        Config.setRuby(500);
        Config.setItemQuantityBomb(3);
        Config.skillRockAmount = Config.skillGoldAmount = Config.skillDiamondAmount = 1;
        Config.isItemStrength = true;
        live.open(ScreenNames.CLASSIC);
        // Guards the test's own premise: if level 150 held no mouse or no bag, the replay would
        // prove nothing about them.
        var kinds = GameManager.instance!.getRodItems().Select(r => r.Tag).ToHashSet();
        Assert.True(kinds.Overlaps([Config.TAG_MOUSE, Config.TAG_MOUSE_DIAMOND]) && kinds.Contains(Config.TAG_MYSTERYBOX), "the level should hold mice and bags");

        // The skill is set low because the test needs a lost level; a win would return false and
        // fail the check below.
        bool continued = playWithContinue(live, new BotOptions { seed = 3, skill = 0.35f }, "BtnSaveMeContinue");
        var record = live.leave();

        Assert.True(continued, "the weak bot should have lost and continued");
        // Either kind of use is enough, counted over the play before the continue and the one
        // after it.
        Assert.True(live.dynamite + live.skills > 0, "the bot should have used dynamite or a skill");
        assertReplaysTheSame(live, record);
    }

    [Fact]
    public void A_challenge_play_replays_to_the_same_trace_and_recorder_trace()
    {
        using var live = new LivePlay();
        Config.setChallengeMode();
        Config.resetItemEffect();
        Config.maxLevel = 40;
        Config.setCurrentLevel(31);
        Config.setItemQuantityBomb(2);
        live.open(ScreenNames.CHALLENGE);
        // The stage waits behind a play button here. The wait and the click come after open, so
        // they are part of the sampled steps and of the record.
        live.host.RunSeconds(1.6f);
        live.host.ClickWidget("BtnChallengePlay");
        live.play(new BotOptions { seed = 31, skill = 0.8f });
        live.recorderTrace = GameRecorder.instance!.getRecordData();
        var record = live.leave();

        Assert.True(live.result.ended, "the stage should have come to its end");
        assertReplaysTheSame(live, record);
    }

    [Fact]
    public void A_battle_play_is_seeded_by_its_ticket_and_replays_to_the_same_recorder_trace()
    {
        using var live = new LivePlay();
        // Entries are time, money and rubies: 300 at 6 seconds, 900 at 30, and the end at 45.
        const string opponent = "0.0,0,10|6.0,300,10|30.0,900,10|45.0,END,END";
        live.opponentTrace = opponent;
        // This record is never run. It only has to come back unchanged from the watch button, so a
        // short made-up one will do.
        var opponentsPlay = new PlayRecord { SimulationVersion = PlayRecorder.SIMULATION_VERSION, Mode = PlayRecord.ModeBattle, Level = 12, Seed = 5, LastStep = 600 };
        AccountManager.instance!._opponent = OpponentInfo.Empty with
        {
            record_id = "ticket-42", replay_data = opponent, username = "Digger", play_record = opponentsPlay.ToString(),
        };
        Config.setBattleMode();
        Config.resetItemEffect();
        Config.setCurrentLevel(12);
        Config.setRuby(10);
        live.open(ScreenNames.CHALLENGE);
        live.play(new BotOptions { seed = 12, skill = 0.8f, useSkills = false });
        // The recorder's text is complete only once the end mark is written, so it is copied after
        // that.
        live.host.RunUntil(() => GameRecorder.instance!.getRecordData().EndsWith(ReplayTrace.EndMark, StringComparison.Ordinal), 10f);
        live.recorderTrace = GameRecorder.instance!.getRecordData();

        // The result offers the player's play and the opponent's, who came with a record.
        Assert.True(live.host.RunUntil(() => HeadlessHost.FindWidget(WatchButtonsUi.WATCH_OPPONENT) != null, 10f), "no watch button for the opponent's play");
        live.host.RunSeconds(1.5f);
        live.host.ClickWidget(WatchButtonsUi.WATCH_OPPONENT);
        // take hands over the request and clears it, so the next click is checked on its own.
        Assert.Equal(opponentsPlay.ToString(), ReplayViewer.take()!.Record.ToString());
        live.host.ClickWidget(WatchButtonsUi.WATCH_PLAY);
        var asked = ReplayViewer.take()!;
        // The player's own play is offered together with the opponent's trace, which PlayReplay
        // also takes when it runs a battle.
        Assert.Equal((PlayRecord.ModeBattle, 12, opponent), (asked.Record.Mode, asked.Record.Level, asked.OpponentTrace));
        // The record is closed only now, after the clicks on the result, so those steps have to
        // replay as well.
        var record = live.leave();

        // The seed follows from the opponent's record_id alone, not from the host's seed 99.
        Assert.Equal(BattleSeed.For("ticket-42"), record.Seed);
        Assert.Equal(PlayRecord.ModeBattle, record.Mode);
        assertReplaysTheSame(live, record);
    }

    [Fact]
    public void Two_replays_stepped_in_turn_give_the_traces_each_gives_alone()
    {
        // Each play is recorded in its own host, and the first is disposed before the second is
        // made.
        PlayRecord classic, stage;
        using (var live = new LivePlay())
        {
            Config.setClassicMode();
            Config.setCurrentLevel(20);
            live.open(ScreenNames.CLASSIC);
            live.play(new BotOptions { seed = 20, skill = 0.9f });
            classic = live.leave();
        }
        using (var live = new LivePlay())
        {
            Config.setChallengeMode();
            Config.maxLevel = 10;
            Config.setCurrentLevel(8);
            live.open(ScreenNames.CHALLENGE);
            live.host.RunSeconds(1.6f);
            live.host.ClickWidget("BtnChallengePlay");
            live.play(new BotOptions { seed = 8, skill = 0.9f });
            stage = live.leave();
        }
        // The yardstick: each record is run to its end by itself before the two are mixed.
        var alone = (PlayReplay.Run(classic), PlayReplay.Run(stage));

        Assert.True(PlayReplay.TryStart(classic, out var a, out var problem), problem);
        Assert.True(PlayReplay.TryStart(stage, out var b, out problem), problem);
        using (a)
        using (b)
        {
            // Runs until both are done, so the shorter replay is still stepped after its end; its
            // trace must not change through that.
            while (!a!.IsDone || !b!.IsDone)
            {
                a.StepOnce();
                b!.StepOnce();
            }
            Assert.Equal(alone.Item1.Trace, a.Result().Trace);
            Assert.Equal(alone.Item2.Trace, b.Result().Trace);
            Assert.Equal(alone.Item2.RecorderTrace, b.Result().RecorderTrace);
        }
        // Asks for at least two entries, since two empty traces would also be equal.
        Assert.NotEmpty(alone.Item1.Trace.Skip(1));
    }

    /// <summary>
    /// The first row is one simulation version too high on a stage that exists; the second has the
    /// right version and a stage that does not.
    /// </summary>
    [Theory]
    [InlineData(PlayRecorder.SIMULATION_VERSION + 1, 1, "another version of the game")]
    [InlineData(PlayRecorder.SIMULATION_VERSION, 99999, "no stage 99999")]
    public void A_record_this_build_cannot_play_is_refused_with_the_reason(int simulation, int stage, string reason)
    {
        var record = new PlayRecord { SimulationVersion = simulation, Mode = PlayRecord.ModeChallenge, Level = stage, LastStep = 60 };
        var result = PlayReplay.Run(record);
        Assert.False(result.Completed);
        Assert.Contains(reason, result.Problem);
        // Text that cannot be read gives a result that is not completed, rather than an exception.
        Assert.False(PlayReplay.Run("PR2.garbage").Completed);
    }
}

/// <summary>The level tool's check of plays against their replays.</summary>
public sealed class ReplayCheckCommandTests
{
    [Fact]
    public void The_check_plays_every_kind_and_ends_with_the_count_of_matches()
    {
        var output = new StringWriter();
        Assert.Equal(0, PitLark.LevelForge.ReplayCheck.Run(6, 3, output));
        var lines = output.ToString().TrimEnd().Split('\n');
        Assert.Equal("replays: 6 of 6 match", lines[^1].TrimEnd('\r'));
        // The part before the slash names the kind, and plays 0, 1 and 2 cover the three kinds in
        // this order.
        var names = Enumerable.Range(0, 3).Select(i => PitLark.LevelForge.ReplayCheck.Play(i).Name.Split('/')[0]).ToList();
        Assert.Equal(["classic", "challenge", "battle"], names);
    }

    [Fact]
    public void A_replay_that_differs_is_named_with_its_first_difference()
    {
        var live = PitLark.LevelForge.ReplayCheck.Play(0);
        // Only the money of the last entry is raised by one, so the first difference is the last
        // entry. Entries are counted from 1: with 50 of them, index 49 is reported as entry 50.
        var changed = live with { Trace = [.. live.Trace.Take(live.Trace.Count - 1), live.Trace[^1] with { Money = live.Trace[^1].Money + 1 }] };
        var problem = PitLark.LevelForge.ReplayCheck.Compare(changed, PlayReplay.Run(live.Record));
        Assert.StartsWith($"trace entry {live.Trace.Count}:", problem);
        // The unchanged play compares as null, so the problem above comes from the changed entry
        // alone.
        Assert.Null(PitLark.LevelForge.ReplayCheck.Compare(live, PlayReplay.Run(live.Record)));
    }
}
