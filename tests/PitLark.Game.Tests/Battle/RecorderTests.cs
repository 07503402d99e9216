/*
 * Battles on small made-up stages check both sides of the recorder: the trace it writes for the
 * player, and the opponent's trace it plays back on the battle display. A test gives playBattle an
 * opponent's trace, a stage length and the items, runs game time past chosen entries, and reads
 * the recorder, the display or the server's requests. Trace entries are time, money and rubies,
 * joined by bars and closed by an END entry.
 */
using PitLark.Game.Play;
using System.Numerics;
using PitLark.Game.Battle;
using PitLark.Game.Profile;
using PitLark.Platform.Net;
using PitLark.Platform.Time;
using PitLark.Protocol;
using PitLark.Tests.Shared;

namespace PitLark.Game.Tests.Battle;

public class RecorderTests : BattleFixture
{
    [Fact]
    public void A_battle_without_a_catch_writes_the_start_and_end_entries_and_reports_nothing()
    {
        using var server = new LoopbackServer();
        startClient(server.BaseUrl);
        signedIn();
        Config.setRuby(15);
        playBattle(opponent("0.0,0,9|40.0,END,END"), stage(40), FAR_ROCK);

        runToTheEnd();

        // The first entry holds the player's own 15 rubies, not the opponent's 9, and the end
        // entry comes at the stage's 40 seconds.
        Assert.Equal("0.0,0,15|40.0,END,END", recorder.getRecordData());
        // Waits until no request is under way; otherwise a late report could slip past the next
        // check.
        Assert.True(host.WaitFor(() => Http.PendingCount == 0));
        Assert.DoesNotContain(server.Requests, r => r.Path.Contains("saverecord", StringComparison.Ordinal));
        Assert.Null(BattleList.getBattle(0));
        Assert.Equal((0, 0), (Config.numOfWin, Config.numOfLose));
    }

    [Fact]
    public void Each_catch_and_each_ruby_spent_is_written_with_the_clock_in_tenths()
    {
        Config.setRuby(15);
        playBattle(opponent("0.0,0,9|40.0,END,END"), stage(40), item(GOLD_50, 0, -1), FAR_ROCK);
        // Taken right after the start, so that the catch can be measured on the game clock
        // independently of the recorder.
        double start = GameTime.Time;

        fireAndReturn(new Vector2(0, -1));
        double caught = GameTime.Time - start;
        Assert.True(Config.removeRuby(4));
        runToTheEnd();

        var entries = ReplayTraceReader.ReadLenient(recorder.getRecordData());
        Assert.Equal(4, entries.Count);
        Assert.Equal(new ReplayEntry(0f, 0, 15), entries[0]);
        Assert.Equal((50, 15), (entries[1].Money, entries[1].Rubies));
        // Times are written in tenths, so the entry may differ from the measured moment by the
        // rounding and a few frames.
        Assert.InRange(entries[1].Time, caught - 0.05, caught + 0.15);
        // Spending rubies adds an entry of its own: money stays at 50 and rubies go from 15 to 11.
        Assert.Equal((50, 11), (entries[2].Money, entries[2].Rubies));
        Assert.Equal(new ReplayEntry(40f, 0, 0, IsEnd: true), entries[3]);
        Assert.Null(ReplayTraceValidator.Check(recorder.getRecordData(), new TraceLimits(40f, 50)));
    }

    [Fact]
    public void The_opponents_money_and_rubies_rise_on_the_battle_display_at_their_times()
    {
        signedIn(name: "Me");
        playBattle(opponent("0.0,0,9|2.5,75,9|6.0,75,4|20.0,END,END", name: "Ann"), stage(30), FAR_ROCK);
        var display = BattleUI.instance!;

        Assert.Equal(["Me", "Ann"], display.usernameTxts.Select(t => t!.Text));
        Assert.Equal(PlayText.money(0), display.dollarTxts[1]!.Text);
        host.RunGameSeconds(2.6f);
        Assert.Equal((PlayText.money(75), "9"), (display.dollarTxts[1]!.Text, display.rubyTxts[1]!.Text));
        // Index 0 is the player, who has caught nothing and so trails the opponent's 75.
        Assert.Equal(display.loseColor, display.dollarTxts[0]!.Color);
        // Now 6.2 seconds in, past the entry at 6.0; the next run reaches 20.2, past the end at
        // 20.0.
        host.RunGameSeconds(3.6f);
        Assert.Equal("4", display.rubyTxts[1]!.Text);
        Assert.False(recorder.isEndBattle());
        host.RunGameSeconds(14f);
        Assert.True(recorder.isEndBattle());
        Assert.Equal(75, recorder.getLastDollar());
    }

    /// <summary>
    /// In the first row there is no END entry: the battle still ends, but the final money is 0 and
    /// not 250.
    /// </summary>
    [Theory]
    [InlineData("0.0,0,9|3.0,100,9|5.0,250,9", 0)]
    [InlineData("0.0,0,0|3.0,100,0|5.0,END,END", 100)]
    [InlineData("0.0,0,0|3.0,100,9|5.0,250,9|9.0,END,END", 250)]
    public void The_opponents_final_money_is_the_entry_before_the_end_entry(string trace, int last)
    {
        playBattle(opponent(trace), stage(30), FAR_ROCK);
        host.RunGameSeconds(10f);
        Assert.True(recorder.isEndBattle());
        Assert.Equal(last, recorder.getLastDollar());
    }

    [Fact]
    public void A_trace_that_starts_without_money_or_rubies_ends_only_at_its_end_entry()
    {
        // The first entry is all zeros and must not be taken for the end, which is why the state
        // is checked as early as 0.2 seconds.
        playBattle(opponent("0.0,0,0|3.0,100,0|5.0,END,END"), stage(30), FAR_ROCK);
        host.RunGameSeconds(0.2f);
        Assert.False(recorder.isEndBattle());
        host.RunGameSeconds(3f);
        Assert.Equal((PlayText.money(100), "0"), (BattleUI.instance!.dollarTxts[1]!.Text, BattleUI.instance.rubyTxts[1]!.Text));
        Assert.False(recorder.isEndBattle());
        host.RunGameSeconds(2f);
        Assert.True(recorder.isEndBattle());
        Assert.Equal(100, recorder.getLastDollar());
    }

    /// <summary>
    /// A tie already earns 2 cups and being 1 short costs 2. The cups then grow with the lead, 18
    /// at 500 and 19 at 501, and stop at 100.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(30, 3)]
    [InlineData(500, 18)]
    [InlineData(501, 19)]
    [InlineData(1000, 44)]
    [InlineData(1001, 44)]
    [InlineData(1840, 100)]
    [InlineData(50000, 100)]
    [InlineData(-1, -2)]
    public void The_cups_follow_the_lead_over_the_opponents_final_money(int lead, int cups)
    {
        playBattle(opponent("0.0,0,0|0.5,1000,0|1.0,END,END"), stage(30), FAR_ROCK);
        host.RunGameSeconds(1.5f);
        // The opponent has ended on 1000 by now and the player has caught nothing, so a lead of -1
        // means adding 999.
        gm.addDollar(1000 + lead);
        Assert.Equal(cups, recorder.getCups());
    }

    [Fact]
    public void Outside_a_battle_the_example_trace_is_replayed()
    {
        openStage(1, 4, stage(40), FAR_ROCK);
        Assert.Equal("opponent", recorder.getOpponentUsername());
        Assert.Equal(ReplayTrace.Example, recorder._replayString);
    }
}
