using PitLark.Platform.Camera;
using PitLark.Platform.Device;
using PitLark.Platform.Hosting;
using PitLark.Platform.Storage;
using PitLark.Platform.UI;

namespace PitLark.Game.Tests.Battle;

/// <summary>With Arabic chosen the panels over play read right to left; the field, the claw and the HUD keep their sides.</summary>
public class MirroredPlayPanelsTests : BattleFixture
{
    private static float x(string name) => HeadlessHost.FindWidget(name)!.GetComponent<RectTransform>()!.CanvasRect.Center.X;

    /// <summary>Whether <paramref name="first"/> of a row lies right of <paramref name="second"/>.</summary>
    private static bool rightOf(string first, string second) => x(first) > x(second);

    /// <summary>The HUD's clock stays on the right and the field's rock at its place on the right.</summary>
    private static void assertPlayKeepsItsSides()
    {
        Assert.True(x("TxtTimer") > Canvas.SizeFor(Display.Aspect).X / 2, "the HUD's clock moved");
        Assert.Equal(7f, objectsNamed("rock_small").Single().Transform.Position.X, 3);
        Assert.Equal(0f, pod.startPoint.Position.X, 3);
    }

    [Theory]
    [InlineData("en", false)]
    [InlineData("ar", true)]
    public void A_stage_s_pause_panel_continue_offer_and_result_rows_read_from_the_language_s_side(string language, bool rightToLeft)
    {
        Prefs.SetString("lang_code", language);
        Prefs.SetInt("max_level", 9);
        openStage(1, 8, stage(4, target: 1000), FAR_ROCK);
        host.RunSeconds(1.6f);
        Assert.Equal(rightToLeft, rightOf("BtnChallengeBack", "BtnChallengePlay"));
        host.ClickWidget("BtnChallengePlay");
        host.RunSeconds(0.55f);
        Assert.True(pod.getIsWorkingStatus(), "play should have started");

        host.PressKey(Key.Escape);
        host.Step(2);
        Assert.True(shown("PausedPanel"));
        Assert.Equal(rightToLeft, rightOf("BtnPausedHome", "BtnContinue"));
        Assert.Equal(rightToLeft, rightOf("BtnPausedHome", "BtnShowIntroduce"));
        assertPlayKeepsItsSides();
        host.ClickWidget("BtnContinue");

        Assert.True(host.RunUntil(() => shown("SaveMeChallengePanel"), 10f), "no continue offer");
        host.RunSeconds(1.6f);
        Assert.Equal(rightToLeft, rightOf("BtnSaveMeChallengeContinue", "BtnSaveMeChallengeVideo"));
        assertPlayKeepsItsSides();
        host.ClickWidget("BtnSaveMeChallengeEndGame");
        Assert.True(host.RunUntil(() => shown("ChallengeGUIEnd"), 5f), "no result");
        host.RunSeconds(2f);
        Assert.Equal(rightToLeft, rightOf("BtnChallengeEndBack", "BtnChallengeReplay"));
        Assert.Equal(rightToLeft, rightOf("BtnWatchPlay", "TotalRuby"));
    }

    [Theory]
    [InlineData("en", false)]
    [InlineData("ar", true)]
    public void The_battle_result_puts_me_first_on_the_language_s_side_and_the_battle_display_keeps_its_sides(string language, bool rightToLeft)
    {
        Prefs.SetString("lang_code", language);
        signedIn(name: "Me");
        playBattle(opponent("0.0,0,0|6.0,END,END", name: "Ann"), stage(5), FAR_ROCK);
        // The plates lie under their sides of the top bar: mine under the money, the opponent's under the clock.
        Assert.False(rightOf("BattlePlateMy", "BattlePlateOpponent"));
        assertPlayKeepsItsSides();
        runToTheEnd();
        host.RunGameSeconds(4.5f);
        Assert.Equal(rightToLeft, rightOf("TxtBattleEndMyFace", "TxtBattleEndOpponentFace"));
        Assert.Equal(rightToLeft, rightOf("BtnBattleEndBack", "BtnBattleEndReplay"));
        Assert.Equal(rightToLeft, rightOf("BattleEndRuby", "BattleEndCups"));
    }
}
