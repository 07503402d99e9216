/*
 * Checks which picture ends up behind the play field: one numbered from the level, none in
 * challenge mode, or the one that the level file names before its first record.
 */
using PitLark.Game.Profile;
using PitLark.Platform.Resources;

namespace PitLark.Game.Tests.Play;

public class BackgroundManagerTests : PlayFieldFixture
{
    /// <summary>
    /// The rows fit the remainder of the level number divided by five: 5 gives bg0, 7 gives bg2 and
    /// 13 gives bg3.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "bg/bg1")]
    [InlineData(0, 5, "bg/bg0")]
    [InlineData(0, 7, "bg/bg2")]
    [InlineData(2, 13, "bg/bg3")]
    public void Outside_challenge_mode_the_level_number_picks_a_numbered_background(int mode, int level, string picture)
    {
        Config.setGameMode(mode);
        Config.setCurrentLevel(level);

        openScreen(stageScreen: false);

        Assert.Equal(picture, backgroundPicture.Picture);
    }

    [Fact]
    public void In_challenge_mode_the_picture_is_left_to_the_stage()
    {
        Config.setChallengeMode();
        openScreen(stageScreen: true);
        Assert.Null(backgroundPicture.Picture);
        Assert.Equal("", background.getSpriteName());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_files_background_wins_whichever_runs_first(bool loadBeforeFirstFrame)
    {
        Config.setClassicMode();
        Config.setCurrentLevel(3);
        TextResources.Override("classic/3", "bg_deep_mine@0|0|-2|0|{}");
        // With the first frame run early, level 3 has already set bg3, and the load must replace
        // it. Otherwise the load comes first and the later frame must not overwrite it.
        openScreen(stageScreen: false, runFirstFrame: !loadBeforeFirstFrame);
        if (!loadBeforeFirstFrame) Assert.Equal("bg/bg3", backgroundPicture.Picture);

        Assert.True(loader.loadClassic(3));
        host.Step();

        Assert.Equal("bg/bg_deep_mine", backgroundPicture.Picture);
        Assert.Equal("bg_deep_mine", background.getSpriteName());
    }
}
