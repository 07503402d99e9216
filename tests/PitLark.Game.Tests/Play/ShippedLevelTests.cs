/*
 * Parses the classic and the challenge text of each number from 1 to Config.MAX_LEVEL_CLASSIC with
 * StageLoader's own schema. Failures are gathered, not asserted one by one, so a single run names
 * all the bad levels.
 */
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Resources;
using PitLark.Levels;

namespace PitLark.Game.Tests.Play;

/// <summary>The shipped levels, found the way the stage loader finds them: by resource name.</summary>
public class ShippedLevelTests
{
    [Fact]
    public void Every_level_and_stage_the_loader_asks_for_reads_into_a_complete_plan()
    {
        TextResources.AddAssembly(typeof(Config).Assembly);
        var problems = new List<string>();
        for (int n = 1; n <= Config.MAX_LEVEL_CLASSIC; n++)
        {
            foreach (var (name, challenge) in new[] { (LevelPlan.classicResourceName(n), false), (LevelPlan.challengeResourceName(n), true) })
            {
                var plan = LevelPlan.parse(name, TextResources.Load(name), challenge, ItemCatalog.templates.Count, out var error, StageLoader.schema);
                // A null plan comes with an error; a plan that parses but holds no items counts as
                // a problem too.
                if (plan == null) problems.Add(error!.message);
                else if (plan.items.Count == 0) problems.Add(name + ": no items");
            }
        }
        Assert.Empty(problems);
    }
}
