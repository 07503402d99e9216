/*
 * Covers what single field items do: what they pay on delivery, what a mystery bag gives, how
 * hidden items fade and how mice walk, and how the field adapts to the width of the view. Most
 * tests write a level text, play it and read the result from the objects, the money or Config.
 * Those that depend on time since opening, or on exact placement, open the screen themselves
 * instead of calling playClassic. The view tests start a new host first, because the layout
 * depends on its size.
 */
using System.Numerics;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Objects;
using PitLark.Platform.Physics;
using PitLark.Platform.Resources;
using PitLark.Levels;

namespace PitLark.Game.Tests.Play;

public class FieldItemTests : PlayScreenFixture
{
    private const int GOLD_50 = ItemCatalog.GOLD_50, ROCK = ItemCatalog.ROCK_SMALL, DIAMOND = ItemCatalog.DIAMOND,
        MOUSE = ItemCatalog.MOUSE, MOUSE_DIAMOND = ItemCatalog.MOUSE_DIAMOND, BOX = ItemCatalog.MYSTERY_BOX;

    /// <summary>
    /// Gold and diamonds are boosted by half and rocks are doubled, with fractions dropped: 75
    /// gives 112.5 and pays 112, 601 gives 901.5 and pays 901. A mouse counts as rock and a diamond
    /// mouse as diamond. The bag's money takes no boost even with all three switched on.
    /// </summary>
    [Theory]
    [InlineData(GOLD_50, "{\"dollar\":50}", "gold", 75)]
    [InlineData(GOLD_50, "{\"dollar\":75}", "gold", 112)]
    [InlineData(GOLD_50, "{\"dollar\":75}", "", 75)]
    [InlineData(ROCK, "{\"dollar\":11}", "rock", 22)]
    [InlineData(MOUSE, "{\"dollar\":20,\"speed\":0}", "rock", 40)]
    [InlineData(DIAMOND, "{\"dollar\":601}", "diamond", 901)]
    [InlineData(MOUSE_DIAMOND, "{\"dollar\":620,\"speed\":0}", "diamond", 930)]
    [InlineData(BOX, "{\"boxType\":0,\"dollar\":100}", "gold,rock,diamond", 100)]
    public void A_delivered_item_pays_its_value_with_the_boost_of_its_kind_cut_to_whole_dollars(int template, string settings, string boosts, int paid)
    {
        // The row's text lists the boosts to switch on, and an empty text switches off all three.
        Config.isItemBoostGold = boosts.Contains("gold");
        Config.isItemBoostRock = boosts.Contains("rock");
        Config.isItemBoostDiamond = boosts.Contains("diamond");
        playClassic(2, item(template, 0, -1, settings), item(ROCK, 7, -4));

        fireAndReturn(new Vector2(0, -1));

        Assert.Equal(paid, gm.getCurrentDollar());
    }

    [Fact]
    public void Super_strength_reels_every_load_at_the_same_slow_down()
    {
        Config.isItemStrength = true;
        playClassic(2, item(DIAMOND, 0, -1), item(ROCK, 7, -4));
        fireAt(new Vector2(0, -1));
        Assert.True(host.RunUntil(() => pod.podState == PodState.REWIND, 3f));
        // A diamond is used as the load, and its reel must take the manager's shared value.
        Assert.Equal(gm.superStrongSlowDownVal, pod.getSlowDown());
    }

    /// <summary>
    /// Two sticks are the starting stock, so type 3 adds two and type 2 adds one. Type 1 gives
    /// super strength. Each bag is written with 140 dollars, but only type 0 pays them.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 4, "BombIcon2")]
    [InlineData(2, 0, 3, "BombIcon1")]
    [InlineData(1, 0, 2, "SuperStrongIcon")]
    [InlineData(0, 140, 2, null)]
    public void A_mystery_bag_pays_money_or_gives_its_item(int boxType, int money, int sticks, string? icon)
    {
        playClassic(2, item(BOX, 0, -1, "{\"boxType\":" + boxType + ",\"dollar\":140}"), item(ROCK, 7, -4));

        fireAndReturn(new Vector2(0, -1));

        Assert.Equal(money, gm.getCurrentDollar());
        Assert.Equal(sticks, Config.getItemQuantityBomb());
        Assert.Equal(boxType == 1, gm.isSuperStrong);
        // A money bag shows no icon, so the checks of icon, sound and hiding apply only to the
        // other types.
        if (icon == null) return;
        Assert.True(shown(icon));
        Assert.Contains("catchedDiamond", played);
        host.RunSeconds(1.6f);
        Assert.False(shown(icon));
    }

    [Fact]
    public void A_contact_while_reeling_in_is_ignored()
    {
        playClassic(2, item(GOLD_50, 0, -3), item(ROCK, 7, -4));
        fireAt(new Vector2(0, -3));
        Assert.True(host.RunUntil(() => pod.podState == PodState.REWIND, 3f));
        var load = pod.getLoad();

        var rock = objectsNamed("rock_small").Single();
        var jaws = pod.GetComponent<CircleCollider2D>()!.WorldCenter;
        // The rock is put right on the centre of the claw's collider, so contact is certain during
        // the next three steps. It must be neither marked as caught nor attached, and it stays on
        // the field.
        rock.Transform.Position = new Vector3(jaws, 0);
        host.Step(3);

        Assert.Same(load, pod.getLoad());
        Assert.False(rock.GetComponent<Rod>()!.getIsCatched());
        Assert.Null(rock.Parent);
        waitForReturn();
        Assert.Equal(50, gm.getCurrentDollar());
        Assert.Equal(1, liveItems("rock_small"));
    }

    [Fact]
    public void A_hidden_item_blinks_out_after_two_intervals_and_a_catch_shows_it_for_good()
    {
        Config.setCurrentLevel(2);
        TextResources.Override("classic/2", "bg1|padding-for-length" + item(GOLD_50, 0, -1, "{\"isHiddenItem\":true}") + item(ROCK, 7, -4));
        host.Open(ScreenNames.CLASSIC);
        var sprite = objectsNamed("gold_50").Single().GetComponent<SpriteRenderer>()!;

        // The samples fall at 3.95, 4.55, 6.55 and 8.55 seconds after the screen opens and find
        // the item visible, gone, visible and gone. Each lies in a steady phase, not in a fade.
        host.RunSeconds(3.95f);
        Assert.Equal(1f, sprite.Color.A, 3);
        host.RunSeconds(0.6f);
        Assert.Equal(0f, sprite.Color.A, 3);
        host.RunSeconds(2.0f);
        Assert.Equal(1f, sprite.Color.A, 3);
        host.RunSeconds(2.0f);
        Assert.Equal(0f, sprite.Color.A, 3);

        // Invisible now: a catch brings it back fully within a second (a wait and a fade of 0.5 s each).
        var rod = sprite.GetComponent<Rod>()!;
        rod.showMe();
        host.RunSeconds(1.02f);
        Assert.Equal(1f, sprite.Color.A, 3);
        // Four more seconds would cover a full blink cycle, so staying visible shows that the
        // blinking has stopped.
        host.RunSeconds(4f);
        Assert.Equal(1f, sprite.Color.A, 3);
    }

    [Fact]
    public void A_mouse_paces_its_walk_and_stops_when_caught()
    {
        Config.setCurrentLevel(2);
        // The walker and the still mouse share a name and are told apart below by height: -2 is
        // above the -2.5 line and -3.5 is under it.
        TextResources.Override("classic/2", "bg1|padding-for-length"
            + item(MOUSE, -4, -2, "{\"speed\":2,\"radius\":1,\"faceToRightFirst\":false}") + item(MOUSE, 4, -3.5f, "{\"speed\":0}"));
        host.Open(ScreenNames.CLASSIC);
        var walker = objectsNamed("mouse").Single(o => o.Transform.Position.Y > -2.5f);
        var still = objectsNamed("mouse").Single(o => o.Transform.Position.Y < -2.5f);

        // Facing left is a negative x scale, and the mouse must also set off to the left.
        Assert.True(walker.Transform.LocalScale.X < 0);
        host.Step(6);
        Assert.True(walker.Transform.Position.X < -4.05f);

        var xs = new List<float>();
        // The run is long enough to touch both ends of the walk. A radius of 1 around -4 gives -5
        // and -3, with 0.05 allowed for the last step.
        for (int i = 0; i < 300; i++)
        {
            host.Step();
            xs.Add(walker.Transform.Position.X);
        }
        Assert.InRange(xs.Min(), -5.05f, -4.95f);
        Assert.InRange(xs.Max(), -3.05f, -2.95f);
        Assert.Equal(4f, still.Transform.Position.X, 4);

        var rod = walker.GetComponent<Mouse>()!;
        rod.setCatched();
        float at = walker.Transform.Position.X;
        // The caught mouse is moved far outside its range. If it were still pacing, it would leave
        // -9 within these 30 steps.
        walker.Transform.Position = new Vector3(-9f, -2f, 0);
        host.Step(30);
        Assert.Equal(-9f, walker.Transform.Position.X, 4);
        Assert.NotEqual(at, walker.Transform.Position.X);
    }

    [Theory]
    [InlineData(2560, 1080, true)]
    [InlineData(1920, 1080, false)]
    [InlineData(1024, 768, false)]
    public void A_view_wider_than_the_layout_frames_the_field_with_a_wall_on_each_side(int width, int height, bool framed)
    {
        startHost(1f / 60f, width, height);
        playClassic(2, item(ItemCatalog.GOLD_50, 0, -2));
        host.Step();
        // The view is 10 units high, so its half width is 11.85 at 2560 by 1080, 8.89 at 1920 by
        // 1080 and 6.67 at 1024 by 768. Only the first exceeds the layout's 8.9.
        float viewHalf = 5f * width / height;
        foreach (var (name, side) in new[] { ("FieldWallLeft", -1f), ("FieldWallRight", 1f) })
        {
            var wall = objectsNamed(name).Single();
            // The walls exist in each case and are only switched off when the view is not wider.
            Assert.Equal(framed, wall.ActiveInHierarchy);
            if (!framed) continue;
            var sprite = wall.GetComponent<SpriteRenderer>()!;
            float outer = wall.Transform.Position.X + side * sprite.Size.X / 2f, inner = wall.Transform.Position.X - side * sprite.Size.X / 2f;
            Assert.True(side * outer >= viewHalf, $"{name} leaves the view's side bare");
            // The wall overlaps the field by 0.15, so its inner edge is at 8.75 and leaves no gap
            // at the border.
            Assert.Equal(8.9f - 0.15f, side * inner, 3);
            Assert.Equal(3f, wall.Transform.Position.Y + sprite.Size.Y / 2f, 3);
            Assert.Equal(-5f, wall.Transform.Position.Y - sprite.Size.Y / 2f, 3);
        }
    }

    // A 50 nugget is 0.6 wide: its centre keeps 0.3 and a 0.05 margin from the view's side.
    [Theory]
    [InlineData(1280, 720, 3f, 3f, 0.5f)]
    [InlineData(1280, 720, 8.9f, 8.5389f, 0.5f)]
    [InlineData(2560, 1080, 8.9f, 8.9f, 0.5f)]
    [InlineData(1024, 768, 3f, 2.2472f, 0f)]
    [InlineData(1024, 768, 8.9f, 6.3167f, 0f)]
    [InlineData(1024, 768, 0f, 0f, 0f)]
    [InlineData(1024, 768, -8.9f, -6.3167f, 0f)]
    public void Items_spread_over_a_narrower_view_in_proportion_and_stay_whole_in_view(int width, int height, float fileX, float placedX, float placedZ)
    {
        // At 1024 by 768 the half width is 6.6667, so x 3 becomes 3 × 6.6667 / 8.9 = 2.2472, and
        // 8.9 is held at 6.6667 - 0.35 = 6.3167. At 1280 by 720 x 3 stays put and only the
        // outermost item is pulled in, to 8.8889 - 0.35 = 8.5389. The wide view changes nothing.
        startHost(1f / 60f, width, height);
        Config.setCurrentLevel(2);
        // The invariant culture keeps the decimal point in the level text whatever the machine's
        // own settings are.
        TextResources.Override("classic/2", "bg1|padding-for-length@0|" + fileX.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|-2|0.5|{}");
        host.Open(ScreenNames.CLASSIC);

        var gold = objectsNamed("gold_50").Single();
        Assert.Equal(placedX, gold.Transform.Position.X, 3);
        Assert.Equal(-2f, gold.Transform.Position.Y, 4);
        // The file's depth of 0.5 survives in the two wider views but becomes 0 in the narrow one,
        // even for an item at x 0 that does not move.
        Assert.Equal(placedZ, gold.Transform.Position.Z, 4);
        Assert.Single(gm.getRodItems());
    }
}
