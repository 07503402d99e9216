using PitLark.Game.Bot;
using PitLark.Protocol;

namespace PitLark.Game.Tests.Battle;

/// <summary>A battle play recorded as its moves plays again, headless, to the same trace.</summary>
public class RecordedPlayTests
{
    [Fact]
    public void The_bots_recorded_play_replays_to_the_same_trace_and_a_move_one_frame_late_does_not()
    {
        var play = RecordedPlay.playBot(stage: 3, seed: 4242, new BotOptions { useSkills = true, seed = 4242, skill = 0.8f })!;
        Assert.NotNull(play);
        Assert.EndsWith(",END,END", play.trace);
        Assert.True(play.record.Inputs.Count > 3, "the bot should have fired a few times");
        Assert.True(PlayRecord.TryRead(play.record.ToString(), out var read, out var problem), problem);

        Assert.Equal(play.trace, RecordedPlay.replay(read!, CancellationToken.None, out problem));
        Assert.Null(problem);
        Assert.Equal(play.trace, RecordedPlay.replay(read!, CancellationToken.None, out _));

        // A fire one frame later is another play, unless no claw step falls between the two frames (the claw steps 30
        // times a second): among the first fires, some move it to the next step.
        Assert.NotNull(RecordedPlayTests.movedOneFrame(play));
    }

    /// <summary>The record with one fire a frame later that plays differently from the original, or null.</summary>
    public static PlayRecord? movedOneFrame(RecordedPlay.Play play)
    {
        var inputs = play.record.Inputs;
        for (int i = 0; i < inputs.Count && i < 12; i++)
        {
            if (inputs[i].Code != (int)BotMove.FIRE || (i + 1 < inputs.Count && inputs[i + 1].Step == inputs[i].Step + 1)) continue;
            var moved = inputs.ToList();
            moved[i] = moved[i] with { Step = moved[i].Step + 1 };
            var record = play.record with { Inputs = moved };
            var trace = RecordedPlay.replay(record, CancellationToken.None, out _);
            if (trace != null && trace != play.trace) return record;
        }
        return null;
    }

    [Theory]
    [InlineData(2, 99, "", "another simulation")]
    [InlineData(1, 0, "", "not a battle")]
    [InlineData(1, 9999, "", "no such stage")]
    [InlineData(1, 1, "wings", "does not know")]
    public void Records_this_game_cannot_play_are_refused(int sim, int levelOrMode, string startName, string reason)
    {
        var record = new PlayRecord
        {
            SimulationVersion = sim == 1 ? RecordedPlay.SIMULATION_VERSION : RecordedPlay.SIMULATION_VERSION + 1,
            Mode = levelOrMode == 0 ? PlayRecord.ModeClassic : PlayRecord.ModeBattle,
            Level = levelOrMode == 0 ? 1 : levelOrMode,
            LastStep = 100,
            Start = startName.Length > 0 ? [new(startName, 1)] : [],
        };
        Assert.Null(RecordedPlay.replay(record, CancellationToken.None, out var problem));
        Assert.Contains(reason, problem);
    }
}
