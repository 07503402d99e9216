/*
 * Plays through the challenge item shop: prices, the featured item, buying with rubies, free items
 * for a video, leaving, and the tutorial hand. A test usually writes a stage file naming the
 * required items, opens the shop for that stage, then clicks widgets and reads slots, Config and
 * the active screen. The stage file must come first, because opening the shop reads the
 * requirements and sets the prices. Shelf and prices vary between visits, so tests of ranges open
 * the shop many times. Rubies and item flags live in the static Config.
 */
using System.Numerics;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Shop;
using PitLark.Platform.Animation;
using PitLark.Platform.Screens;
using PitLark.Platform.Tweening;
using PitLark.Platform.UI;

namespace PitLark.Game.Tests.Shop;

public class ChallengeShopTests : MenuScreenFixture
{
    [Fact]
    public void Stage_1_features_its_required_strength_for_free()
    {
        stageFile(1, strength: true);
        // The highest level is 2 here, so the first-win tutorial, which another test opens with
        // level 1, stays out of the way.
        openChallengeShop(stage: 1, maxLevel: 2);

        var strength = slot("item_strength");
        Assert.True(strength.GameObject.ActiveSelf);
        Assert.Equal(0, strength._price);
        Assert.Equal("0", strength.txtPrice!.Text);
        Assert.Equal("0", strength.txtPrice1!.Text);
        Assert.Equal("item_strength", shop._highestKeyChallenge);
        Assert.Equal(1, shop._requiredItemCount);
        Assert.EndsWith(" #1", shop.challengeLevelTxt!.Text);

        // An empty purse proves that the price of 0 is really charged: the purchase succeeds and
        // the balance stays at 0.
        Config.setRuby(0);
        host.ClickWidget("item_strength");
        host.ClickWidget("BuyNowButton");

        Assert.True(Config.isItemStrength);
        Assert.False(strength.GameObject.ActiveSelf);
        Assert.Equal(0, Config.getRuby());
        // Buy is set by a purchase through the buy button even when it costs nothing. An item
        // taken for a video leaves it false.
        Assert.True(shop.Buy);
    }

    [Fact]
    public void Stage_45_prices_the_featured_item_at_3_the_other_required_at_2_and_the_rest_in_their_ranges()
    {
        stageFile(45, strength: true, gold: true);
        var featuredSeen = new HashSet<string>();
        var unrequired = new Dictionary<string, HashSet<int>>();

        // The featured item and several prices are drawn at random, so one visit proves little.
        // With an even draw between two items, 40 visits would miss one of them about twice in 2
        // to the power of 40 runs.
        for (int visit = 0; visit < 40; visit++)
        {
            openChallengeShop(stage: 45);
            string featured = shop._highestKeyChallenge;
            Assert.Contains(featured, new[] { "item_strength", "item_gold_boost" });
            featuredSeen.Add(featured);
            Assert.Equal(2, shop._requiredItemCount);

            foreach (var item in shownSlots())
            {
                string shownPrice = item._price.ToString();
                Assert.Equal(shownPrice, item.txtPrice!.Text);
                switch (item.key)
                {
                    case "item_strength" or "item_gold_boost":
                        // Stage 45 has a base price of 3. With two required items the featured one
                        // costs the base and the other one less, so 3 and 2.
                        Assert.Equal(item.key == featured ? 3 : 2, item._price);
                        // Leaves the switch and goes on with the next slot, so that required items
                        // stay out of the map of unrequired ones counted at the end.
                        continue;
                    case "item_lucky": Assert.InRange(item._price, 3, 7); break;
                    case "item_more_time": Assert.InRange(item._price, 5, 12); break;
                    case "item_bomb": Assert.Equal(3, item._price); break;
                    case "item_rock_boost": Assert.InRange(item._price, 3, 4); break;
                    case "item_diamond_boost": Assert.InRange(item._price, 3, 11); break;
                    // A slot without a known price range fails the test, so a new shop item needs
                    // a case here.
                    default: throw new Xunit.Sdk.XunitException("unexpected slot " + item.key);
                }
                if (!unrequired.TryGetValue(item.key, out var set)) unrequired[item.key] = set = new HashSet<int>();
                set.Add(item._price);
            }
            // Required items are always on the shelf.
            Assert.True(slot("item_strength").GameObject.ActiveSelf);
            Assert.True(slot("item_gold_boost").GameObject.ActiveSelf);
        }

        Assert.Equal(2, featuredSeen.Count);
        // An unrequired item may be missing from a single visit, but over all visits each of the
        // five kinds must have been on the shelf.
        Assert.Equal(5, unrequired.Count);
    }

    /// <summary>
    /// The cases sit on both sides of each step: 29 gives 2 and 30 gives 3, 59 gives 3 and 60 gives
    /// 4. They fit 2 plus one for each full 30 stages, so 250 gives 2 + 8 = 10.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(29, 2)]
    [InlineData(30, 3)]
    [InlineData(59, 3)]
    [InlineData(60, 4)]
    [InlineData(250, 10)]
    public void The_dynamite_stick_costs_the_stages_base_price(int stage, int basePrice)
    {
        stageFile(stage, lucky: true);
        openChallengeShop(stage);

        // Asks for the price directly, because an unrequired item need not be on the shelf during
        // this visit.
        Assert.Equal(basePrice, shop.generatePrice("item_bomb"));
        // The only required item is the featured one: one below the base.
        Assert.Equal(basePrice - 1, shop.generatePrice("item_lucky"));
    }

    [Fact]
    public void A_stage_that_requires_nothing_features_nothing()
    {
        stageFile(12);
        var extraTime = new HashSet<int>();
        for (int visit = 0; visit < 20; visit++)
        {
            openChallengeShop(stage: 12);

            Assert.Equal("", shop._highestKeyChallenge);
            Assert.Equal(0, shop._requiredItemCount);
            foreach (var item in shownSlots())
                Assert.True(item._price >= 2, item.key + " took a required item's price");
            extraTime.Add(shop.generatePrice("item_more_time"));
        }
        // One lower at both ends than the 5 to 12 seen at stage 45, just as the base price is 2
        // here and 3 there.
        Assert.All(extraTime, p => Assert.InRange(p, 4, 11));
        // Checked again after the direct generatePrice calls, which must not raise the count.
        Assert.Equal(0, shop._requiredItemCount);
    }

    [Fact]
    public void The_shipped_first_stage_opens_with_its_required_items_on_the_shelf()
    {
        // No stage file is written here, so the shop reads the stage that ships with the game.
        openChallengeShop(stage: 1, maxLevel: 2);

        Assert.Null(StageLoader.lastError);
        var settings = ChallengeSetting.instance!;
        var required = new (bool flag, string key)[]
        {
            (settings.isItemLucky, "item_lucky"), (settings.isItemStrength, "item_strength"),
            (settings.isItemBoostGold, "item_gold_boost"), (settings.isItemBoostRock, "item_rock_boost"),
            (settings.isItemBoostDiamond, "item_diamond_boost"),
        };
        // Without this guard the loop below would pass without checking anything if the stage
        // required no item.
        Assert.Contains(required, r => r.flag);
        foreach (var (flag, key) in required.Where(r => r.flag))
            Assert.True(slot(key).GameObject.ActiveSelf, key);
        Assert.Empty(errors);
    }

    [Fact]
    public void Too_few_rubies_buy_nothing_but_show_the_next_stage_hint()
    {
        stageFile(45, strength: true, gold: true);
        openChallengeShop(stage: 45);
        var item = slot("item_strength");
        // One ruby short is the tightest refusal: at stage 45 the item costs 2 or 3, so the purse
        // holds 1 or 2.
        Config.setRuby(item._price - 1);
        int rubies = Config.getRuby();
        Assert.False(shown("NextHint"));

        host.ClickWidget("item_strength");
        // Taken after the item is selected, so that the sounds compared below belong to the
        // refused purchase alone.
        int logged = host.Audio.Log.Count;
        host.ClickWidget("BuyNowButton");

        Assert.Equal(rubies, Config.getRuby());
        Assert.True(item.GameObject.ActiveSelf);
        Assert.False(Config.isItemStrength);
        Assert.False(shop.Buy);
        Assert.True(shown("NextHint"));
        Assert.Equal(["catchedRock", "touch"], soundsSince(logged));
    }

    [Fact]
    public void Buying_spends_rubies_and_leaving_then_asks_once()
    {
        stageFile(45, strength: true, gold: true);
        openChallengeShop(stage: 45);
        // Twenty rubies cover the item whether it is featured at 3 or not at 2, so the purchase
        // cannot fail for lack of money.
        Config.setRuby(20);
        var gold = slot("item_gold_boost");
        int price = gold._price;

        host.ClickWidget("item_gold_boost");
        host.ClickWidget("BuyNowButton");
        Assert.Equal(20 - price, Config.getRuby());
        Assert.Equal((20 - price).ToString(), shop.currentRubyTxt!.Text);
        Assert.True(Config.isItemBoostGold);

        // A purchase makes the first press open the question and keeps the shop on screen.
        // Answering no only closes the panel.
        host.ClickWidget("BackButton");
        Assert.True(shown("ChallengeBackPanel"));
        Assert.Equal("ItemShopChallenge", ScreenManager.ActiveScreen);
        host.ClickWidget("ChallengeBackPanelNo");
        Assert.False(shown("ChallengeBackPanel"));

        // The question was asked: the next press leaves, and the rubies stay spent.
        host.ClickWidget("BackButton");
        Assert.Equal("stageselect", ScreenManager.ActiveScreen);
        Assert.Equal(20 - price, Config.getRuby());
    }

    [Fact]
    public void Free_items_cost_no_rubies_and_leave_without_asking()
    {
        stageFile(45, strength: true, gold: true);
        openChallengeShop(stage: 45);
        int rubies = Config.getRuby();
        // The free button depends on a loaded video, so one must be ready before an item is
        // selected.
        waitForVideo();

        host.ClickWidget("item_strength");
        Assert.True(usable("FreeButton"));
        host.ClickWidget("FreeButton");
        watchVideo();
        Assert.True(Config.isItemStrength);
        Assert.False(shown("FreeButton"));

        // Each item may be taken for its own video.
        host.ClickWidget("item_gold_boost");
        Assert.True(shown("FreeButton"));
        // The first view used up the loaded video, so the second item has to wait for another
        // load.
        waitForVideo();
        host.ClickWidget("FreeButton");
        watchVideo();
        Assert.True(Config.isItemBoostGold);

        Assert.Equal(2, Config.WatchVideocount);
        Assert.Equal(rubies, Config.getRuby());
        // Videos do not count as a purchase, which is why the back button below leaves at once
        // without the question.
        Assert.False(shop.Buy);

        host.ClickWidget("BackButton");
        Assert.Equal("stageselect", ScreenManager.ActiveScreen);
    }

    [Fact]
    public void Stages_1_and_2_offer_no_free_item()
    {
        stageFile(2, strength: true);
        openChallengeShop(stage: 2);
        // With a video loaded, the missing button can only be due to the stage and not to an
        // advert that is still loading.
        waitForVideo();
        host.ClickWidget("item_strength");
        Assert.False(shown("FreeButton"));
    }

    [Fact]
    public void Next_plays_the_stage_with_what_was_bought()
    {
        stageFile(45, strength: true, gold: true);
        openChallengeShop(stage: 45);
        Config.setRuby(20);
        host.ClickWidget("item_strength");
        host.ClickWidget("BuyNowButton");

        host.ClickWidget("NextButton");
        // Leaving through Next takes some time, so the active screen is checked after 0.6 seconds.
        host.RunSeconds(0.6f);

        Assert.Equal("Challenge", ScreenManager.ActiveScreen);
        Assert.Equal(45, Config.getCurrentLevel());
        Assert.True(Config.isItemStrength);
        // A required item that was not bought stays off: being on the stage's list does not grant
        // it.
        Assert.False(Config.isItemBoostGold);
    }

    [Fact]
    public void Before_the_first_win_the_hand_walks_from_the_required_item_to_buy_and_on_to_next()
    {
        stageFile(1, strength: true);
        Config.setRuby(5);
        // A highest level of 1 means that no stage has been won yet, which brings up the tutorial
        // hand. The hand starts hidden and appears within the 0.15 seconds run below.
        openChallengeShop(stage: 1, maxLevel: 1);
        var hand = widget("TutorialHand");
        Assert.False(hand.ActiveSelf);

        host.RunSeconds(0.15f);
        Assert.True(hand.ActiveSelf);
        Assert.Equal("start_anim", hand.GetComponent<Animator>()!.LastTrigger);
        // On the item's picture, clear of the price under it.
        AssertNear(centre("item_strengthIcon"), anchoredOf(hand));
        // The lower edge of the hand must be at or above the upper edge of the price, with one
        // unit allowed for rounding.
        Assert.True(hand.GetComponent<RectTransform>()!.CanvasRect.Y >= widget("item_strengthPrice").GetComponent<RectTransform>()!.CanvasRect.YMax - 1f, "the hand covers the price");

        host.ClickWidget("item_strength");
        // Gives the hand time to travel to its next target before its position is read.
        host.RunSeconds(0.6f);
        AssertNear(centre("BuyNowButton"), anchoredOf(hand));

        host.ClickWidget("BuyNowButton");
        host.RunSeconds(0.6f);
        AssertNear(centre("NextButton"), anchoredOf(hand));
        Assert.True(Config.isItemStrength);
    }

    private static Vector2 centre(string name) => widget(name).GetComponent<RectTransform>()!.CanvasRect.Center;

    // The hand sits on the canvas root, so its anchored position plus its anchor point is a canvas point.
    private static Vector2 anchoredOf(Platform.Objects.GameObject hand)
    {
        // Turns the pivot into a canvas point: the rectangle's lower corner plus its size times
        // the pivot. With corner (100, 50), size (40, 60) and pivot (0.5, 1) this gives (120,
        // 110), the point that should rest on the target's centre.
        var rect = hand.GetComponent<RectTransform>()!;
        var r = rect.CanvasRect;
        return r.Min + r.Size * rect.Pivot;
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        // Measures the straight distance and accepts less than one canvas unit, because the end of
        // a movement and the layout arithmetic need not match exactly.
        Assert.True(Vector2.Distance(expected, actual) < 1f, $"expected {expected}, got {actual}");
    }
}
