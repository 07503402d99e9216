/*
 * Checks the ghost pool files in three ways: GhostForge.Check runs over the content folder, the
 * ghosts of four stages are replayed and compared with their stored traces, and the skill-sweep
 * detector is tried on short traces.
 */
using PitLark.LevelForge;
using PitLark.Protocol;

namespace PitLark.Game.Tests.Content;

/// <summary>The server's ghost pool as shipped beside the stages.</summary>
public class GhostPoolTests
{
    [Fact]
    public void Every_shipped_ghost_is_a_sound_play_of_its_stage_without_skills()
    {
        Assert.Empty(GhostForge.Check(ContentFiles.FindFrom(AppContext.BaseDirectory)));
    }

    /// <summary>Every built-in opponent can be watched: its record plays again to the very trace the pool keeps.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(57)]
    [InlineData(133)]
    [InlineData(250)]
    public void A_shipped_ghosts_record_replays_to_its_trace(int stage)
    {
        var files = ContentFiles.FindFrom(AppContext.BaseDirectory);
        var ghosts = PitLark.Levels.GhostFile.parse(File.ReadAllText(files.GhostPath(stage)), out _);
        Assert.NotEmpty(ghosts);
        foreach (var g in ghosts)
        {
            var replayed = PitLark.Game.Battle.PlayReplay.Run(g.record);
            Assert.True(replayed.Completed, replayed.Problem);
            // The traces are compared as whole strings, so one differing entry fails the stage.
            Assert.Equal(g.trace, replayed.RecorderTrace);
        }
    }

    /// <summary>
    /// What counts is the rise from one entry to the next: 0 to 3300 is above 600, two rises of 600
    /// are not, and 601 is. A rise equal to oneCatch is allowed.
    /// </summary>
    [Theory]
    [InlineData("0.0,0,10|2.1,3300,10|8.4,3311,10|10.0,END,END", 600, true)]
    [InlineData("0.0,0,10|1.5,600,10|3.0,1200,10|4.1,1211,9|10.0,END,END", 600, false)]
    [InlineData("0.0,0,10|1.5,601,10|10.0,END,END", 600, true)]
    public void A_rise_above_one_catch_marks_a_skill_sweep(string trace, int oneCatch, bool sweep)
    {
        // Besides accepting the trace, this call produces the entries that SkillSweep reads.
        Assert.Null(ReplayTraceValidator.Check(trace, new TraceLimits(60f, 100_000), out var entries));
        Assert.Equal(sweep, GhostForge.SkillSweep(entries, oneCatch) != null);
    }
}
