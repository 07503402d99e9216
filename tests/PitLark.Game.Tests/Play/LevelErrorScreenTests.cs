/*
 * Opens the play screen on a level that cannot be loaded, one with a faulty record and one whose
 * file does not exist, and checks that the error panel names the level, that play stays stopped
 * and that the back button leaves the screen.
 */
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Resources;
using PitLark.Platform.Screens;

namespace PitLark.Game.Tests.Play;

/// <summary>A level file that cannot be read never starts a half-built level: the screen says why and offers the way back.</summary>
public sealed class LevelErrorScreenTests : PlayScreenFixture
{
    [Fact]
    public void A_broken_classic_level_shows_the_fault_and_never_starts()
    {
        Config.setClassicMode();
        Config.setCurrentLevel(3);
        // Record 1 is valid and record 2 has "two" as its x. The rod must still be empty
        // afterwards, because one bad record refuses the whole level.
        TextResources.Override("classic/3", "bg1|padding-for-length@0|1.5|-2|0|{}@5|two|-1|0|{}");
        host.Open(ScreenNames.CLASSIC);
        // Waits past the normal start delay, so a level that wrongly started would be caught.
        host.RunSeconds(GameManager.CLASSIC_START_DELAY + 2f);

        Assert.True(shown("LevelErrorPanel"));
        var message = widgetText("TxtLevelError").Text;
        Assert.Contains("classic/3", message);
        Assert.Contains("record 2", message);
        Assert.Empty(gm.getRodItems());
        Assert.False(pod.getIsWorkingStatus());
        int clock = gm.getRemainTimeSeconds();
        host.RunSeconds(3f);
        Assert.Equal(clock, gm.getRemainTimeSeconds());
    }

    [Fact]
    public void A_missing_challenge_stage_leads_back_to_the_stage_map()
    {
        Config.setChallengeMode();
        Config.setCurrentLevel(9999);
        host.Open(ScreenNames.CHALLENGE);
        host.RunSeconds(2f);

        Assert.True(shown("LevelErrorPanel"));
        Assert.Contains("challenge/9999", widgetText("TxtLevelError").Text);
        Assert.False(shown("ChallengeGUIStart"));

        host.ClickWidget("BtnLevelErrorBack");
        host.Step();
        Assert.Equal("stageselect", ScreenManager.ActiveScreen);
    }
}
