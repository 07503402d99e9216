/*
 * Covers the ways items leave the field other than by an ordinary catch: barrels that explode and
 * chain, dynamite thrown at a load, and the skill buttons that destroy or collect a whole kind.
 * Each test builds a classic level, acts through the claw or a widget, and then counts live items,
 * sounds and money. Several place an item far from the action, because an emptied field ends the
 * level. Charges and boosts live in the static Config and are set before the step that reads them.
 */
using System.Numerics;
using PitLark.Game.Play;
using PitLark.Game.PlayScreen;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Levels;

namespace PitLark.Game.Tests.Play;

public class ExplosiveAndSkillTests : PlayScreenFixture
{
    private const int GOLD_50 = ItemCatalog.GOLD_50, ROCK = ItemCatalog.ROCK_SMALL, DIAMOND = ItemCatalog.DIAMOND,
        MOUSE = ItemCatalog.MOUSE, MOUSE_DIAMOND = ItemCatalog.MOUSE_DIAMOND, BOX = ItemCatalog.MYSTERY_BOX, BARREL = ItemCatalog.BOOM;

    [Fact]
    public void A_grabbed_barrel_destroys_the_nuggets_around_it_for_nothing_and_rides_up_on_the_claw()
    {
        // Both nuggets are 1.3 from the barrel and within its blast; the rock at (7, -4) is out of
        // reach and keeps the level going.
        playClassic(2, item(BARREL, 0, -1), item(GOLD_50, 1.2f, -1.5f), item(GOLD_50, -1.2f, -0.5f), item(ROCK, 7, -4));

        fireAt(new Vector2(0, -1));
        Assert.True(host.RunUntil(() => pod.podState == PodState.REWIND, 3f));

        Assert.Equal(0, liveItems("gold_50"));
        Assert.Equal(1, playedCount("bomb"));
        var barrel = objectsNamed("boom").Single();
        // The barrel is not destroyed by its own blast. It becomes the claw's child, takes the
        // claw's tag and blocks dynamite, then disappears on return without paying.
        Assert.Same(pod.GameObject, barrel.Parent);
        Assert.Equal(PlayTemplates.CLAW_TAG, barrel.Tag);
        Assert.False(pod.isAvailableToFlyBoom());
        waitForReturn();
        Assert.Equal(0, gm.getCurrentDollar());
        Assert.Equal(0, liveItems("boom"));
    }

    [Fact]
    public void A_chained_barrel_goes_off_once_from_where_the_first_blast_met_it()
    {
        // The second barrel's blast is centred 0.45 short of its middle, so it reaches x 4.05 and not the nugget at 4.5.
        playClassic(2, item(BARREL, 0, -1), item(BARREL, 2, -1), item(GOLD_50, 3.7f, -1), item(GOLD_50, 4.5f, -1), item(ROCK, 7, -4));

        fireAt(new Vector2(0, -1));
        Assert.True(host.RunUntil(() => pod.podState == PodState.REWIND, 3f));

        Assert.Equal(2, playedCount("bomb"));
        // The barrel still found is the one riding on the claw; the chained one is gone.
        Assert.Single(objectsNamed("boom"));
        var left = objectsNamed("gold_50").Single();
        Assert.Equal(4.5f, left.Transform.Position.X, 3);
    }

    [Fact]
    public void Blast_effects_made_before_play_show_where_each_blast_happens_and_hide_after_their_time()
    {
        playClassic(2, item(BARREL, 0, -1), item(BARREL, 2, -1), item(GOLD_50, 3.7f, -1), item(GOLD_50, 4.5f, -1), item(ROCK, 7, -4));
        // One big explosion for each barrel of a possible chain, made hidden when play starts.
        Assert.Equal(2, objectsNamed("ExplosionBig").Count);
        // And a small one for each item a chain could take: the two nuggets and the second barrel.
        Assert.Equal(3, objectsNamed("ExplosionSmall").Count);
        // The name lookup also returns inactive objects, which is why hidden effects can be
        // counted above and must be told apart by ActiveInHierarchy.
        Assert.DoesNotContain(objectsNamed("ExplosionBig").Concat(objectsNamed("ExplosionSmall")), e => e.ActiveInHierarchy);

        fireAt(new Vector2(0, -1));
        Assert.True(host.RunUntil(() => pod.podState == PodState.REWIND, 3f));

        var big = objectsNamed("ExplosionBig");
        Assert.Equal(2, big.Count);
        Assert.All(big, e => Assert.True(e.ActiveInHierarchy));
        // The second blast is centred at 2 - 0.45 = 1.55. Positions are sorted because the order
        // in which effects are used does not matter.
        Assert.Equal([0f, 1.55f], big.Select(e => MathF.Round(e.Transform.Position.X, 2)).Order());
        // The second barrel's own blast takes it (its kind is gold by then) and the nugget at 3.7.
        var small = objectsNamed("ExplosionSmall").Where(e => e.ActiveInHierarchy).ToList();
        Assert.Equal([2f, 3.7f], small.Select(e => MathF.Round(e.Transform.Position.X, 2)).Order());
        Assert.All(small, e => Assert.Equal(-1f, e.Transform.Position.Y, 3));

        // The count is unchanged, so the blasts used the prepared effects and made no new ones.
        // The third stays hidden because the nugget at 4.5 survives.
        Assert.Equal(3, objectsNamed("ExplosionSmall").Count);

        host.RunSeconds(EffectManager.EFFECT_SECONDS + 0.1f);
        Assert.DoesNotContain(objectsNamed("ExplosionBig").Concat(objectsNamed("ExplosionSmall")), e => e.ActiveInHierarchy);
    }

    [Fact]
    public void A_flying_bomb_destroys_the_load_and_what_is_near_but_spares_mystery_bags()
    {
        // The rock is the load. The bag and the nugget lie on either side of the claw's way up,
        // near enough for the blast.
        playClassic(2, item(ROCK, 0, -3), item(BOX, 1.3f, -0.6f), item(GOLD_50, -1.3f, -0.6f), item(DIAMOND, 7, -4));
        fireAt(new Vector2(0, -3));
        Assert.True(host.RunUntil(() => pod.podState == PodState.REWIND, 3f));
        int sticks = Config.getItemQuantityBomb();

        host.ClickWidget("BtnDynamite");
        // The stick is spent on the click, before the bomb arrives. The bomb in flight must not
        // appear among the rod items.
        Assert.Equal(sticks - 1, Config.getItemQuantityBomb());
        Assert.DoesNotContain(gm.getRodItems(), r => r is ItemBombFly);
        Assert.True(host.RunUntil(() => liveItems("rock_small") == 0, 2f));

        Assert.Equal(1, liveItems("mysterybox"));
        Assert.Equal(0, liveItems("gold_50"));
        Assert.Equal(1, playedCount("bomb"));
        waitForReturn();
        Assert.Equal(0, gm.getCurrentDollar());
        Assert.Equal(0, liveItems("ItemBombFly"));
    }

    [Fact]
    public void Dynamite_does_nothing_unless_a_load_is_reeling_in_and_with_no_stick_it_opens_the_extra_skill_panel()
    {
        // The first click comes while the claw swings and the second while it runs out. Neither
        // spends a stick or launches a bomb.
        playClassic(2, item(GOLD_50, 0, -2), item(ROCK, 7, -4));
        host.ClickWidget("BtnDynamite");
        fireAt(new Vector2(7, -4));
        host.ClickWidget("BtnDynamite");
        Assert.Equal(2, Config.getItemQuantityBomb());
        Assert.Equal(0, liveItems("ItemBombFly"));
        waitForReturn();

        // Without a stick the panel opens even though no load is reeling in. Opening it stops both
        // claw and clock.
        Config.setItemQuantityBomb(0);
        int clock = gm.getRemainTimeSeconds();
        host.ClickWidget("BtnDynamite");
        Assert.True(shown("MoreSkillPanel"));
        Assert.Equal(3, MoreSkillUI.missingItemIndex);
        Assert.False(pod.getIsWorkingStatus());
        host.RunSeconds(3f);
        Assert.Equal(clock, gm.getRemainTimeSeconds());

        host.ClickWidget("BtnMoreSkillClose");
        // Play resumes a moment after closing, so the wait of 0.6 seconds lets the claw start
        // before the clock is expected to lose a second.
        host.RunSeconds(0.6f);
        Assert.True(pod.getIsWorkingStatus());
        host.RunSeconds(1f);
        Assert.Equal(clock - 1, gm.getRemainTimeSeconds());
    }

    [Fact]
    public void Destroying_all_rocks_pays_the_boosted_sum_once_and_an_emptied_field_ends_half_a_second_later()
    {
        Config.isItemBoostRock = true;
        // The values add up to 11 + 20 + 0 = 31, and the rock boost doubles that to 62.
        playClassic(2, item(ROCK, -3, -2, "{\"dollar\":11}"), item(ROCK, 3, -2, "{\"dollar\":20}"), item(ROCK, 5, -3, "{\"dollar\":0}"));

        host.ClickWidget("BtnSkillRock");

        Assert.Equal(0, liveItems("rock_small"));
        Assert.Equal(62, gm.getCurrentDollar());
        Assert.Equal(1, Config.skillRockAmount);
        Assert.Equal(1, playedCount("bomb"));
        // The checks at 0.4 and 0.6 seconds sit on either side of the half second delay.
        host.RunSeconds(0.4f);
        Assert.False(gm.isEndedGame());
        host.RunSeconds(0.2f);
        Assert.True(gm.isEndedGame());
    }

    /// <summary>
    /// The boost applies to the sum: 75 + 75 = 150 becomes 225, whereas boosting and cutting each
    /// nugget would give 112 + 112 = 224. For diamonds, 600 + 910 = 1510 becomes 2265, with the
    /// diamond mouse included.
    /// </summary>
    [Theory]
    [InlineData("BtnSkillGold", true, 225)]
    [InlineData("BtnSkillGold", false, 150)]
    [InlineData("BtnSkillDiamond", true, 2265)]
    public void The_collect_skills_boost_the_whole_sum(string button, bool boosted, int paid)
    {
        // A target far above these sums keeps the payout from reaching it.
        useClassicTargets(1_000_000);
        Config.isItemBoostGold = boosted;
        Config.isItemBoostDiamond = boosted;
        playClassic(2, item(GOLD_50, -3, -2, "{\"dollar\":75}"), item(GOLD_50, 3, -2, "{\"dollar\":75}"),
            item(DIAMOND, -5, -3, "{\"dollar\":600}"), item(MOUSE_DIAMOND, 5, -3, "{\"dollar\":910,\"speed\":0}"),
            item(MOUSE, 6, -1, "{\"speed\":0}"), item(ROCK, 7, -4));

        host.ClickWidget(button);

        Assert.Equal(paid, gm.getCurrentDollar());
        // The plain mouse and the rock belong to neither skill and must stay, and the sound plays
        // once however many items are collected.
        Assert.Equal(1, liveItems("mouse"));
        Assert.Equal(1, liveItems("rock_small"));
        Assert.Equal(1, playedCount("collectDiamond"));
    }

    [Fact]
    public void A_rock_on_the_claw_is_paid_by_the_skill_and_the_empty_claw_comes_back_without_a_second_payment()
    {
        playClassic(2, item(ROCK, 0, -3, "{\"dollar\":11}"), item(GOLD_50, 7, -4));
        fireAt(new Vector2(0, -3));
        Assert.True(host.RunUntil(() => pod.podState == PodState.REWIND, 3f));

        host.ClickWidget("BtnSkillRock");
        // The rock is paid at the click, not on arrival. The claw then drops its slow-down to 0,
        // and the total must be the same after the return.
        Assert.Equal(11, gm.getCurrentDollar());
        host.RunSeconds(0.55f);
        Assert.Equal(0f, pod.getSlowDown());
        waitForReturn();
        Assert.Equal(11, gm.getCurrentDollar());
    }

    [Fact]
    public void A_skill_without_charges_stops_the_clock_and_claw_and_touches_nothing()
    {
        Config.skillGoldAmount = 0;
        playClassic(2, item(GOLD_50, -3, -2), item(ROCK, 7, -4));
        int clock = gm.getRemainTimeSeconds();

        host.ClickWidget("BtnSkillGold");

        Assert.True(shown("MoreSkillPanel"));
        Assert.Equal(1, MoreSkillUI.missingItemIndex);
        Assert.Equal(1, liveItems("gold_50"));
        Assert.False(pod.getIsWorkingStatus());
        host.RunSeconds(2f);
        Assert.Equal(clock, gm.getRemainTimeSeconds());
    }

    [Fact]
    public void The_rock_tutorial_makes_one_use_of_destroy_all_rocks_free()
    {
        // With no charges the skill would normally open the panel. During the tutorial it works
        // anyway, and the count stays at 0 instead of going below.
        Config.skillRockAmount = 0;
        playClassic(2, item(ROCK, -3, -2), item(ROCK, 3, -2), item(GOLD_50, 7, -4));
        gm.showTutorialDestroyRock();
        Assert.True(shown("FocusEffect"));

        host.ClickWidget("BtnSkillRock");
        Assert.Equal(0, liveItems("rock_small"));
        Assert.Equal(0, Config.skillRockAmount);
        Assert.False(shown("FocusEffect"));
        Assert.False(shown("MoreSkillPanel"));
    }

    [Fact]
    public void Resuming_with_a_bought_skill_adds_a_second_and_uses_the_skill_at_once()
    {
        Config.skillGoldAmount = 0;
        playClassic(2, item(GOLD_50, -3, -2), item(ROCK, 7, -4));
        host.ClickWidget("BtnSkillGold");
        int clock = gm.getRemainTimeSeconds();
        Config.skillGoldAmount = 3;
        // The test hides the panel itself because it calls the resume method directly and not
        // through a button.
        gm.moreSkillPanel!.SetActive(false);

        gm.continueGameWithSkillDelay();
        // The waits reach 0.45 and 0.55 seconds, on either side of the delay. Only after it does
        // the skill run, taking the charges from 3 to 2 while the clock gains a second.
        host.RunSeconds(0.45f);
        Assert.Equal(1, liveItems("gold_50"));
        host.RunSeconds(0.1f);

        Assert.Equal(clock + 1, gm.getRemainTimeSeconds());
        Assert.Equal(0, liveItems("gold_50"));
        Assert.Equal(2, Config.skillGoldAmount);
        Assert.True(pod.getIsWorkingStatus());
    }
}
