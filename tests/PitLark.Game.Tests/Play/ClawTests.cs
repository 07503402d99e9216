/*
 * Follows the claw through its cycle on the classic screen: swinging in ROTATION, running out in
 * SHOOT, and coming back in REWIND to its origin. The tests place items through level text, open
 * the screen, fire by key, tap or angle, and step the host until the state changes. Money, sounds
 * and widget texts are read once the claw is back.
 */
using System.Numerics;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Device;
using PitLark.Levels;

namespace PitLark.Game.Tests.Play;

public class ClawTests : PlayScreenFixture
{
    private const int GOLD_50 = ItemCatalog.GOLD_50, ROCK = ItemCatalog.ROCK_SMALL, DIAMOND = ItemCatalog.DIAMOND;

    [Fact]
    public void A_classic_level_starts_play_3_1_seconds_after_the_screen_opens()
    {
        Config.setCurrentLevel(4);
        Text.level(4, item(GOLD_50, 0, -2));
        host.Open(ScreenNames.CLASSIC);

        Assert.Equal(new Vector3(ItemCatalog.CLAW_ORIGIN, 0), pod.getOrigin());
        // The checks at 3.05 and 3.15 seconds sit on either side of the start. A fire key pressed
        // before it must leave the claw swinging.
        host.RunSeconds(3.05f);
        Assert.False(pod.getIsWorkingStatus());
        host.PressKey(Key.Space);
        Assert.Equal(PodState.ROTATION, pod.podState);

        host.RunSeconds(0.1f);
        Assert.True(pod.getIsWorkingStatus());
        Assert.Equal("60", widgetText("TxtTimer").Text);
    }

    [Fact]
    public void The_swing_steps_2_7_degrees_and_turns_back_on_the_step_past_80()
    {
        playClassic(2, item(GOLD_50, 5, -2));
        var angles = new List<float>();
        float last = pod.getAngle();
        // Only changes of angle are collected, since the claw may hold its angle between frames.
        // Thirty steps of 2.7 make 81, the first multiple past 80, so 32 samples reach beyond the
        // turn.
        host.RunUntil(() =>
        {
            if (pod.getAngle() != last) angles.Add(last = pod.getAngle());
            return angles.Count >= 32;
        });

        // Step i leads from angle i to angle i + 1, so the first "turn" steps climb to 81 and the
        // rest lead down.
        var steps = angles.Zip(angles.Skip(1), (a, b) => b - a).ToList();
        int turn = angles.FindIndex(a => a > 80f);
        Assert.Equal(81f, angles[turn], 3);
        Assert.All(steps.Take(turn), s => Assert.Equal(2.7f, s, 3));
        Assert.All(steps.Skip(turn), s => Assert.Equal(-2.7f, s, 3));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(20)]
    public void The_claw_runs_out_at_10_units_a_second_at_any_frame_rate(int framesPerSecond)
    {
        startHost(1f / framesPerSecond, 1280, 720);
        playClassic(2, item(GOLD_50, 8.5f, -4.5f));
        // The tolerance is a little wider than one 2.7 degree swing step, so the swing cannot jump
        // over the wanted angle.
        fireAtAngle(0f, tolerance: 2.8f);
        var start = pod.Transform.Position;
        host.RunSeconds(0.5f);
        float travelled = Vector3.Distance(start, pod.Transform.Position);
        // Half a second of game time is 15 steps of a third of a unit, give or take the step in progress.
        Assert.InRange(travelled, 4.6f, 5.4f);
    }

    [Fact]
    public void The_claw_fired_straight_down_turns_back_below_the_view_and_plays_the_empty_return()
    {
        // The nugget sits far to the side, out of the path of a shot straight down.
        playClassic(2, item(GOLD_50, 8f, -4f));
        fireAtAngle(0f, tolerance: 2.8f);
        Assert.True(host.RunUntil(() => pod.podState == PodState.REWIND, 3f));
        // The view's lower edge is at -5, so the claw must come within 0.4 of it before turning
        // back.
        Assert.True(pod.Transform.Position.Y < -5f + 0.4f);

        waitForReturn();
        Assert.Equal(pod.getOrigin(), pod.Transform.Position);
        Assert.Contains("catchedRock", played);
        Assert.Equal(0, gm.getCurrentDollar());
        // The field still holds its nugget, so the 1.5 s check finds it and play goes on.
        host.RunSeconds(2f);
        Assert.False(gm.isEndedGame());
    }

    [Fact]
    public void The_fire_keys_fire_wherever_the_pointer_is_but_a_click_on_the_top_bar_does_not()
    {
        playClassic(2, item(GOLD_50, 0, -2));
        // A tap at height 4.2 counts as the top bar and is ignored, while the one at 2.5 below
        // fires.
        host.TapWorld(new Vector2(0f, 4.2f));
        Assert.Equal(PodState.ROTATION, pod.podState);

        host.PointAt(new Vector2(640f, 700f));
        host.PressKey(Key.Down);
        Assert.Equal(PodState.SHOOT, pod.podState);
        waitForReturn();

        host.TapWorld(new Vector2(0f, 2.5f));
        Assert.Equal(PodState.SHOOT, pod.podState);
    }

    [Fact]
    public void A_caught_nugget_is_reeled_in_and_its_value_counts_up_on_the_money_display()
    {
        // The rock stays behind so that the catch does not empty the field and end the level.
        playClassic(2, item(GOLD_50, 0, -1), item(ROCK, 6, -3));
        fireAt(new Vector2(0, -1));
        Assert.True(host.RunUntil(() => pod.podState == PodState.REWIND, 3f));
        Assert.Contains("catchedGold", played);
        Assert.Contains("pullUp", played);

        waitForReturn();
        Assert.Equal(50, gm.getCurrentDollar());
        Assert.Equal(0, liveItems("gold_50"));
        Assert.Contains("scoreAdd", played);
        // The pop-up shows the gain at once, but the total counts up and is read only after the
        // wait. Both use a no-break space after the dollar sign.
        Assert.Equal("$\u00A050", widgetText("TxtDollarShowUp0").Text);
        waitForMoneyDisplay();
        Assert.Equal("$\u00A050", widgetText("TxtDollar").Text);
    }

    private static class Text
    {
        /// <summary>
        /// Records are joined with nothing between them, so each must bring its own leading
        /// separator.
        /// </summary>
        public static void level(int n, params string[] records) =>
            PitLark.Platform.Resources.TextResources.Override("classic/" + n, "bg1|padding-for-length" + string.Concat(records));
    }
}
