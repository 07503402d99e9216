using System.Numerics;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Game.Shop;
using PitLark.Platform.Hosting;
using PitLark.Platform.Storage;
using PitLark.Platform.Time;

namespace PitLark.Game.Tests.Challenge;

/// <summary>The challenge mode played through its shipped stages: map, shop, stage, result and on.</summary>
public class ChallengeLoopTests : ChallengeStageFixture
{
    private void openMap()
    {
        host.Open(ScreenNames.STAGE_SELECT);
        host.RunSeconds(0.1f);
    }

    /// <summary>From the stage's shop to play: optionally buys one item, presses start, presses play.</summary>
    private void shopAndStart(int stage, string? buy = null)
    {
        Assert.Equal(ScreenNames.ITEM_SHOP_CHALLENGE, activeScreen);
        Assert.Equal(stage, Config.getCurrentLevel());
        host.RunSeconds(0.2f);
        if (buy != null)
        {
            host.ClickWidget(buy);
            host.ClickWidget("BuyNowButton");
        }
        host.ClickWidget("NextButton");
        Assert.True(host.RunUntil(() => activeScreen == ScreenNames.CHALLENGE, 3f), "the stage did not open");
        host.Step();
        Assert.Equal(stage, gm.getCurrentLevel());
    }

    /// <summary>
    /// Catches what the field offers, the best-paying reachable item first, until the stage ends. Good enough
    /// play for the early stages.
    /// </summary>
    private void playStageOut(float maxSeconds = 120f)
    {
        var origin = new Vector2(pod.getOrigin().X, pod.getOrigin().Y);
        float deadline = host.Frames / 60f + maxSeconds;
        // A deep field outlasts the clock: the last seconds are left to run out.
        while (!gm.isEndedGame() && gm.getRemainTimeSeconds() > 4 && host.Frames / 60f < deadline)
        {
            var target = gm.getRodItems()
                .Where(r => r && r.GameObject.ActiveInHierarchy && r.Tag != Config.TAG_ROCK && r.Tag != Config.TAG_BOOM)
                .Select(r => (rod: r, at: new Vector2(r.Transform.Position.X, r.Transform.Position.Y)))
                .Where(t => MathF.Abs(aimAngle(t.at)) < 75f)
                .OrderByDescending(t => t.rod.dollar / Vector2.Distance(origin, t.at))
                .Select(t => (Vector2?)t.at)
                .FirstOrDefault();
            if (target is null) break;
            fireAt(target.Value);
            Assert.True(host.RunUntil(() => pod.podState == PodState.ROTATION || gm.isEndedGame(), 30f), "the claw did not come back");
        }
        Assert.True(host.RunUntil(() => gm.isEndedGame(), maxSeconds), "the stage did not end");
    }

    /// <summary>Declines the continue offer once it has settled, and waits for the result panel to settle.</summary>
    private void giveUp()
    {
        host.RunSeconds(1.6f);
        host.ClickWidget("BtnSaveMeChallengeEndGame");
        Assert.False(shown("SaveMeChallengePanel"));
        host.RunSeconds(1.6f);
    }

    private void pressPriceListPages()
    {
        Assert.True(shown("PriceListPanel0"));
        Assert.Equal(0f, GameTime.TimeScale);
        host.ClickWidget("BtnPriceListNext");
        Assert.False(shown("PriceListPanel0"));
        Assert.True(shown("PriceListPanel1"));
        host.ClickWidget("BtnPriceListNext");
        Assert.False(shown("PriceListPanel1"));
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void A_new_player_plays_the_first_stage_with_its_tutorials_and_goes_on_to_the_second()
    {
        openMap();
        Assert.True(shown("TutorialHand"));
        host.ClickWidget(StageSelectScreen.buttonName(1));

        // The shop points at the required item, then at the buy button and at start.
        host.RunSeconds(0.2f);
        Assert.True(shown("TutorialHand"));
        Assert.True(ShopItemCanvasHandler.instance!.isShopTutorial);
        host.ClickWidget("item_strength");
        host.ClickWidget("BuyNowButton");
        Assert.True(Config.isItemStrength);
        int afterShop = Config.getRuby();
        shopAndStart(1);

        // The start panel: the goal, the bought item, and the hand on play.
        Assert.Equal("#1", widgetText("TxtChallengeLevel").Text);
        var stage = ChallengeSetting.instance!;
        Assert.Equal($"Collect {stage.earningRequired} coins in {stage.timerVal} seconds", widgetText("TxtChallengeInfo").Text);
        Assert.True(shown("ItemStrength"));
        host.RunSeconds(0.6f);
        Assert.True(shown("StartFocusEffect"));
        host.RunSeconds(1f);
        host.ClickWidget("BtnChallengePlay");
        host.RunSeconds(0.55f);
        Assert.True(pod.getIsWorkingStatus());

        // The claw stops at a tutorial angle once; a tap goes on.
        Assert.True(host.RunUntil(() => shown("ChallengeTutorialPanel"), 20f), "the claw tutorial did not show");
        Assert.Equal(0f, GameTime.TimeScale);
        Assert.False(pod.getIsWorkingStatus());
        host.TapWorld(new Vector2(0f, -2f));
        Assert.False(shown("ChallengeTutorialPanel"));
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(pod.getIsWorkingStatus());

        // Ten seconds into play the price list stops the game, page by page.
        Assert.True(host.RunUntil(() => shown("PriceListPanel0"), 15f), "the price list did not show");
        pressPriceListPages();

        playStageOut();
        Assert.False(shown("ChallengeTutorialPanel"));
        Assert.True(gm.getIsWin(), "the stage should be won; money " + gm.getCurrentDollar());
        Assert.True(shown("ChallengeGUIEnd"));
        Assert.Equal(2, Config.maxLevel);
        host.RunSeconds(4f);
        Assert.InRange(Config.getChallengeStar(1), 1, 3);
        Assert.Equal(afterShop + 1, Config.getRuby());
        // The hand points on to the next stage.
        Assert.True(shown("EndFocusEffect"));

        host.ClickWidget("BtnChallengeNext");
        Assert.Equal(2, Config.getCurrentLevel());
        host.RunSeconds(0.2f);
        Assert.False(shown("TutorialHand"));
        shopAndStart(2);
        host.RunSeconds(0.6f);
        Assert.False(shown("StartFocusEffect"));
        host.RunSeconds(1f);
        host.ClickWidget("BtnChallengePlay");
        host.RunSeconds(0.55f);

        // Stage 2 points at the destroy-all-rocks skill, whose next use is free.
        host.RunSeconds(2.9f);
        Assert.False(shown("FocusEffect"));
        host.RunSeconds(0.2f);
        Assert.True(shown("FocusEffect"));
        int charges = Config.skillRockAmount;
        host.ClickWidget("BtnSkillRock");
        Assert.False(shown("FocusEffect"));
        Assert.Equal(charges, Config.skillRockAmount);

        host.RunSeconds(8f);
        Assert.False(shown("PriceListPanel0"));
        Assert.False(shown("ChallengeTutorialPanel"));
    }

    [Fact]
    public void After_the_first_win_stage_1_plays_without_its_tutorials_and_a_loss_leads_back_through_replay_and_the_map()
    {
        Prefs.SetInt("max_level", 2);
        Config.setChallengeStar(1, 2);
        openMap();
        Assert.False(shown("TutorialHand"));
        host.ClickWidget(StageSelectScreen.buttonName(1));
        Assert.True(Config.isMapsBacktoLastPos);

        host.RunSeconds(0.2f);
        Assert.False(shown("TutorialHand"));
        shopAndStart(1);
        host.RunSeconds(0.6f);
        Assert.False(shown("StartFocusEffect"));
        host.RunSeconds(1f);
        host.ClickWidget("BtnChallengePlay");
        host.RunSeconds(0.55f);

        // No pause at the tutorial angles, no price list: the clock runs out untouched.
        Assert.False(host.RunUntil(() => shown("ChallengeTutorialPanel") || shown("PriceListPanel0") || GameTime.TimeScale == 0f, ChallengeSetting.instance!.timerVal - 1f));
        Assert.True(host.RunUntil(() => shown("SaveMeChallengePanel"), 3f), "the stage should have been lost");
        giveUp();
        Assert.True(shown("TxtChallengeEndFail"));
        Assert.Equal(2, Config.getChallengeStar(1));

        host.ClickWidget("BtnChallengeReplay");
        shopAndStart(1);
        host.RunSeconds(1.6f);
        host.ClickWidget("BtnChallengeBack");
        Assert.Equal(ScreenNames.ITEM_SHOP_CHALLENGE, activeScreen);
        host.ClickWidget("NextButton");
        Assert.True(host.RunUntil(() => activeScreen == ScreenNames.CHALLENGE, 3f));
        host.RunSeconds(1.6f);
        host.ClickWidget("BtnChallengePlay");
        host.RunSeconds(0.55f);
        playStageOut();
        host.RunSeconds(4f);
        if (gm.getIsWin()) host.ClickWidget("BtnChallengeEndBack");
        else
        {
            giveUp();
            host.ClickWidget("BtnChallengeEndBack");
        }
        Assert.Equal(ScreenNames.STAGE_SELECT, activeScreen);
        host.RunSeconds(0.1f);
        Assert.True(HeadlessHost.FindWidget(StageSelectScreen.buttonName(1)) != null);
    }
}
