/*
 * Tests the offer that opens when a skill or dynamite is used with none left, and the effect of
 * the lucky leaf on bags. The offer tests empty a charge, press its button and then buy, watch a
 * video or decline, checking rubies, charges, the clock and the claw. The level clock stands still
 * while the offer is open, and play resumes about half a second after it closes. The lucky leaf
 * test pulls up a single bag and compares money and dynamite before and after.
 */
using System.Numerics;
using PitLark.Game.Play;
using PitLark.Game.PlayScreen;
using PitLark.Game.Profile;

namespace PitLark.Game.Tests.PlayScreen;

public class ExtraSkillAndLuckyLeafTests : PlayControlsFixture
{
    /// <summary>
    /// Collecting all the gold here pays 2 x 50 = 100 dollars, the sum the tests expect. FAR_ROCK
    /// stays on the field afterwards.
    /// </summary>
    private static readonly string[] TWO_NUGGETS = [item(GOLD_50, -3, -2), item(GOLD_50, 3, -3), FAR_ROCK];

    /// <summary>Plays until <paramref name="secondsLeft"/> are on the clock and presses collect-all-gold with no charge.</summary>
    private void openGoldOffer(int secondsLeft)
    {
        // With no charge left the button opens the offer instead of collecting the gold.
        Config.skillGoldAmount = 0;
        playClassic(2, TWO_NUGGETS);
        Assert.True(host.RunUntil(() => gm.getRemainTimeSeconds() == secondsLeft, 70f));
        host.ClickWidget("BtnSkillGold");
        Assert.True(shown("MoreSkillPanel"));
        waitForWindow();
    }

    [Theory]
    [InlineData(0, 30, "ui/skill_rock")]
    [InlineData(1, 50, "ui/skill_gold")]
    [InlineData(2, 60, "ui/skill_diamond")]
    [InlineData(3, 25, "ui/dynamite")]
    public void The_offer_prices_the_missing_item_and_shows_its_picture(int index, int price, string picture)
    {
        // Empties all four supplies, so that whichever button the case presses leads to the offer.
        // The index follows the order rock, gold, diamond, dynamite.
        Config.skillRockAmount = Config.skillGoldAmount = Config.skillDiamondAmount = 0;
        Config.setItemQuantityBomb(0);
        playClassic(2, FAR_ROCK);
        host.ClickWidget(new[] { "BtnSkillRock", "BtnSkillGold", "BtnSkillDiamond", "BtnDynamite" }[index]);

        Assert.Equal(index, MoreSkillUI.missingItemIndex);
        Assert.Equal(price.ToString(), widgetText("TxtRubiesRequired").Text);
        Assert.Equal(Config.getRuby().ToString(), widgetText("TxtTotalRuby").Text);
        Assert.Equal("Buy Now", MoreSkillUI.instance!.buynowTxt!.Text);
        // All the pictures exist at once and the offer switches one on, so exactly one may be
        // active.
        var pictures = MoreSkillUI.instance!.skillList.Where(p => p.ActiveSelf).ToList();
        Assert.Single(pictures);
        Assert.Equal(picture, pictures[0].GetComponent<PitLark.Platform.UI.UIImage>()!.Picture);
    }

    [Fact]
    public void With_nine_seconds_or_less_a_bought_skill_is_used_at_once_with_one_more_second()
    {
        openGoldOffer(5);
        int rubies = Config.getRuby();
        int money = gm.getCurrentDollar();

        host.ClickWidget("BtnMoreSkillBuy");
        Assert.Equal(rubies - 50, Config.getRuby());
        Assert.Equal(3, Config.skillGoldAmount);
        Assert.False(shown("MoreSkillPanel"));

        host.RunSeconds(0.55f);
        // Five seconds were left and one is added, making 6. The 0.55 s just covers the delay
        // before play resumes, so no whole second has been lost yet.
        Assert.Equal(6, gm.getRemainTimeSeconds());
        // The purchase gives three charges and the automatic use takes one at once, leaving 2,
        // which the counter must show as well.
        Assert.Equal(2, Config.skillGoldAmount);
        Assert.Equal(money + 100, gm.getCurrentDollar());
        Assert.Equal(0, liveItems("gold_50"));
        Assert.True(pod.getIsWorkingStatus());
        Assert.Equal("2", PlayCanvasHandler.instance!.goldNumPriceTxt!.Text);
    }

    [Fact]
    public void With_more_time_left_a_bought_skill_waits_for_the_player()
    {
        openGoldOffer(20);
        host.ClickWidget("BtnMoreSkillBuy");
        host.RunSeconds(0.55f);
        Assert.Equal(20, gm.getRemainTimeSeconds());
        Assert.Equal(3, Config.skillGoldAmount);
        // Config still holds the money the level began with, so a difference of 0 means the skill
        // has not been used.
        Assert.Equal(0, gm.getCurrentDollar() - Config.getCurrentDollar());
        Assert.True(pod.getIsWorkingStatus());
        host.RunSeconds(1f);
        Assert.Equal(19, gm.getRemainTimeSeconds());
    }

    [Fact]
    public void Without_enough_rubies_nothing_is_bought_and_the_hint_shows_for_a_second()
    {
        // One ruby short of the gold skill's price of 50.
        Config.setRuby(49);
        openGoldOffer(20);
        host.ClickWidget("BtnMoreSkillBuy");
        Assert.Equal(49, Config.getRuby());
        Assert.Equal(0, Config.skillGoldAmount);
        Assert.True(shown("MoreSkillPanel"));
        Assert.True(shown("Tishi"));
        host.RunSeconds(1.05f);
        Assert.False(shown("Tishi"));
        // More than a second has passed for the hint, yet the level clock has not moved, because
        // the offer is still open.
        Assert.Equal(20, gm.getRemainTimeSeconds());
    }

    [Fact]
    public void A_video_gives_one_charge_counts_the_video_and_starts_the_quiet_period()
    {
        openGoldOffer(20);
        waitForVideo();
        int videos = Config.WatchVideocount;
        host.ClickWidget("BtnMoreSkillVideo");
        watchVideo();
        host.Step();

        Assert.Equal(["reward 10", "rewardsuccess 10"], rewardEvents());
        // A video gives a single charge, where the 50 rubies buy three.
        Assert.Equal(1, Config.skillGoldAmount);
        Assert.Equal(videos + 1, Config.WatchVideocount);
        Assert.Equal(10, MoreSkillUI.instance!.i);
        Assert.False(shown("MoreSkillPanel"));
        host.RunSeconds(1.1f);
        Assert.True(lowuserLeft > 0);
        Assert.True(pod.getIsWorkingStatus());
    }

    [Fact]
    public void Declining_resumes_play_without_adding_time()
    {
        openGoldOffer(20);
        host.ClickWidget("BtnMoreSkillClose");
        host.RunSeconds(0.55f);
        Assert.Equal(20, gm.getRemainTimeSeconds());
        Assert.Equal(0, Config.skillGoldAmount);
        Assert.True(pod.getIsWorkingStatus());
    }

    // ---- Lucky leaf ----

    [Theory]
    [InlineData(false, 0, 300, 0)]
    [InlineData(true, 0, 600, 0)]
    [InlineData(true, 2, 0, 1)]
    [InlineData(true, 3, 0, 2)]
    public void The_lucky_leaf_doubles_a_money_bag_and_leaves_item_bags_alone(bool lucky, int boxType, int paid, int sticks)
    {
        Config.isItemLucky = lucky;
        // Starts from no dynamite, so the count at the end is exactly what the bag gave.
        Config.setItemQuantityBomb(0);
        // Each bag carries 300 dollars in its record, but only type 0 pays them: 300 without the
        // leaf, 600 with it. Types 2 and 3 pay nothing and give one and two sticks, even with the
        // leaf.
        playClassic(2, item(BOX, 0, -1, "{\"boxType\":" + boxType + ",\"dollar\":300}"), FAR_ROCK);
        int money = gm.getCurrentDollar();

        fireAt(new Vector2(0, -1));
        // The icon is looked for while the claw is pulling the bag back, before the bag has paid
        // out.
        Assert.True(host.RunUntil(() => pod.podState == PodState.REWIND, 5f));
        Assert.Equal(lucky && boxType == 0, shown("LuckyIcon"));
        waitForReturn();

        Assert.Equal(money + paid, gm.getCurrentDollar());
        Assert.Equal(sticks, Config.getItemQuantityBomb());
    }
}
