using PitLark.LevelForge;
using PitLark.Levels;

namespace PitLark.Game.Tests.Content;

/// <summary>Bot against ghost on the shipped stages: a contest, not a race to clear the field.</summary>
public class BattleCheckTests
{
    static readonly ContentFiles Files = ContentFiles.FindFrom(AppContext.BaseDirectory);

    /// <summary>What validate runs: a few battles per band, here in this process, played on the real battle screen.</summary>
    [Fact]
    public void A_few_battles_per_band_leave_money_in_the_field_and_end_with_a_winner()
    {
        var output = new StringWriter();
        int result = BattleCheck.Run(Files, perBand: 2, Enumerable.Range(1, Targets.ChallengeStages).ToList(), jobs: 0, seed: 7, output);
        var lines = output.ToString().TrimEnd().Split('\n');
        Assert.Equal(10 + 3, lines.Length);
        Assert.Matches(@"^battlecheck: ties \d+ of 40, worst band share 0\.\d\d$", lines[^1].TrimEnd());
        Assert.True(result == 0, output.ToString());
    }

    /// <summary>The first stages a new player is matched on: the full-skill bot leaves money behind and beats every ghost.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void On_a_first_stage_the_best_play_takes_less_than_the_field_and_no_ghost_ties_it(int stage)
    {
        var text = File.ReadAllText(Files.ChallengePath(stage));
        var ghosts = GhostFile.parse(File.ReadAllText(Files.GhostPath(stage)), out _);
        int field = BattleCheck.FieldMoney(text);
        int best = BattleCheck.GhostMoney(GhostForge.Play(stage, text, 1f, stage, BotCheck.FrameSeconds).Trace);
        Assert.True(best <= BattleCheck.MostShare * field, $"the best play took {best} of {field}");
        Assert.All(ghosts, g => Assert.NotEqual(best, BattleCheck.GhostMoney(g.trace)));
    }

    [Fact]
    public void Ties_and_shares_are_counted_per_band_from_the_plays()
    {
        var pools = new Dictionary<int, List<GhostFile.Ghost>>
        {
            [1] = [new("a", "1", 1, "0.0,0,10|5.0,900,10|30.0,END,END"), new("b", "2", 1, "0.0,0,10|5.0,1000,10|30.0,END,END")],
            [30] = [new("c", "3", 1, "0.0,0,10|5.0,2000,10|30.0,END,END")],
        };
        var battles = new List<BattleCheck.Battle> { new(1, 0, 11), new(1, 1, 12), new(30, 0, 13) };
        var played = new Dictionary<(int, float, int), int>
        {
            [(1, 1f, 1)] = 1000, [(1, BattleCheck.WeakSkill, 11)] = 950, [(1, BattleCheck.WeakSkill, 12)] = 1000,
            [(30, 1f, 30)] = 2500, [(30, BattleCheck.WeakSkill, 13)] = 1500,
        };
        var outcome = BattleCheck.Score(battles, played, pools, s => s == 1 ? 2000 : 5000);
        Assert.Equal(2, outcome.Bands.Count);
        var first = outcome.Bands[0];
        // The full-skill bot beats ghost a by 100 and ties ghost b; the weak bot beats a and ties b.
        Assert.Equal((0.5f, 1, 1, 100f, 1), (first.Share, first.Ties, first.WeakTies, first.Margin, first.WeakWins));
        Assert.Equal((2, 6), (outcome.Ties, outcome.Battles));
        Assert.Equal(0.5f, outcome.WorstShare);
        Assert.Equal("battlecheck: ties 2 of 6, worst band share 0.50", outcome.LastLine);
        Assert.False(outcome.Good);
    }
}
