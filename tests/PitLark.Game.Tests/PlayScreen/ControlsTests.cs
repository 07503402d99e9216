/*
 * Drives the real play screens headless through key presses, widget clicks and pointer moves, and
 * checks what the player would see. A test puts levels, rubies, skill charges or items into the
 * static Config, opens a classic level or a stage, acts, then reads widgets, the claw's working
 * status and GameTime.TimeScale. Those last two are separate signs: a pause sets the time scale to
 * 0, while an offer panel may stop the claw with time still running. Order matters, since Config
 * values and level texts meant for the opening screen have to be in place before it opens.
 */
using PitLark.Platform.UI;
using System.Numerics;
using PitLark.Game.Play;
using PitLark.Game.PlayScreen;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Device;
using PitLark.Platform.Screens;
using PitLark.Platform.Time;

namespace PitLark.Game.Tests.PlayScreen;

public class ControlsTests : PlayControlsFixture
{
    [Fact]
    public void The_back_key_pauses_play_and_continues_it_and_does_nothing_while_the_claw_is_stopped()
    {
        // The screen is opened by hand here because playClassic returns only once play has
        // started, and the first key press has to land before that.
        Config.setClassicMode();
        Config.setCurrentLevel(2);
        TextResources_override(2, FAR_ROCK);
        host.Open(ScreenNames.CLASSIC);
        host.PressKey(Key.Escape);
        Assert.False(shown("PausedPanel"), "before play starts the key does nothing");
        host.RunSeconds(GameManager.CLASSIC_START_DELAY);
        Assert.True(pod.getIsWorkingStatus());

        int clock = gm.getRemainTimeSeconds();
        host.PressKey(Key.Escape);
        Assert.True(shown("PausedPanel"));
        Assert.Equal(0f, GameTime.TimeScale);
        // These are host seconds, which go on passing at time scale 0, so an unchanged clock shows
        // that the game's countdown really is frozen.
        host.RunSeconds(3f);
        Assert.Equal(clock, gm.getRemainTimeSeconds());

        host.PressKey(Key.Escape);
        Assert.False(shown("PausedPanel"));
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(pod.getIsWorkingStatus());

        // An empty skill stops the claw for its offer: the key leaves that alone.
        Config.skillGoldAmount = 0;
        host.ClickWidget("BtnSkillGold");
        Assert.True(shown("MoreSkillPanel"));
        host.PressKey(Key.Escape);
        Assert.False(shown("PausedPanel"));
        // A time scale of 1 tells this state from a pause: the offer holds the claw without
        // freezing time, and Escape must not turn it into a pause.
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void Going_to_the_background_pauses_play_and_coming_back_leaves_it_paused()
    {
        playClassic(2, FAR_ROCK);
        host.GoToBackground();
        Assert.True(shown("PausedPanel"));
        // Returning must not resume by itself; only the Continue button below sets the time scale
        // back to 1.
        host.ComeBack();
        Assert.True(shown("PausedPanel"));
        Assert.Equal(0f, GameTime.TimeScale);
        host.ClickWidget("BtnContinue");
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(pod.getIsWorkingStatus());
    }

    [Fact]
    public void Nothing_pauses_a_battle()
    {
        openStage(2, 8, "{\"timerVal\":40,\"earningRequired\":500}", FAR_ROCK);
        // openStage stops short of play, so the game is started directly rather than through the
        // stage's own buttons.
        gm._initGame();
        host.Step();
        Assert.False(shown("BtnPause"));
        Assert.True(shown("BtnClose"));

        host.PressKey(Key.Escape);
        host.GoToBackground();
        host.ComeBack();
        // After the key and the trip to the background, the direct call covers the remaining
        // route, so the refusal cannot rest on the missing pause button alone.
        gm.pauseGame();

        Assert.False(shown("PausedPanel"));
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(pod.getIsWorkingStatus());
        int clock = gm.getRemainTimeSeconds();
        host.RunSeconds(2f);
        // The countdown has to lose exactly the two seconds that were run, which shows that time
        // is moving and not merely that no panel is up.
        Assert.Equal(clock - 2, gm.getRemainTimeSeconds());
    }

    [Theory]
    [InlineData(0, "0", false)]
    [InlineData(3, "3", true)]
    public void A_skill_counter_shows_the_charges_held_in_full_or_empty_colour(int charges, string text, bool full)
    {
        // The charges are set before the screen opens, so the test reads the counter as it is
        // first filled in.
        Config.skillGoldAmount = charges;
        playClassic(2, FAR_ROCK);
        var counter = PlayCanvasHandler.instance!.goldNumPriceTxt!;
        Assert.Equal(text, counter.Text);
        Assert.Equal(full ? PlayCanvasHandler.instance.fullColor : PlayCanvasHandler.instance.emptyColor, counter.Color);
        // If the two colours were equal, the check above would pass whichever one the counter
        // wore.
        Assert.NotEqual(PlayCanvasHandler.instance.fullColor, PlayCanvasHandler.instance.emptyColor);
    }

    [Fact]
    public void The_last_pressed_skill_wears_the_highlights()
    {
        // Gold and rock are both on the field, so the two skills pressed below have something to
        // act on.
        playClassic(2, item(GOLD_50, -3, -2), item(ROCK, 3, -2), FAR_ROCK);
        var c = PlayCanvasHandler.instance!;
        host.ClickWidget("BtnSkillGold");
        Assert.True(c.superCollectGold!.ActiveSelf);
        Assert.True(c.superCollectGold1!.ActiveSelf);
        host.ClickWidget("BtnSkillRock");
        Assert.True(c.superDestroyRock!.ActiveSelf);
        Assert.True(c.superDestroyRock1!.ActiveSelf);
        // Pressing the rock skill must take both highlights off the gold one, not just light its
        // own pair.
        Assert.False(c.superCollectGold.ActiveSelf);
        Assert.False(c.superCollectGold1.ActiveSelf);
        Assert.False(c.itemBom!.ActiveSelf);
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void Try_again_costs_ten_rubies_and_plays_the_lost_level_again_with_its_starting_money(int rubies, bool replays)
    {
        // This is the money the lost level starts with, and the amount a paid replay has to bring
        // back.
        Config.setCurrentDollar(400);
        loseClassic(3);
        host.ClickWidget("BtnSaveMeEndGame");
        host.ClickWidget("BtnSaveMeEndGame");
        Assert.True(shown("GameOverBtnPanel"));
        // Rubies are set only after the game is lost, right before the purchase. The rows sit on
        // either side of the price: 9 is one short and is refused, 10 is exactly enough and leaves
        // 0.
        Config.setRuby(rubies);
        // Taken as a baseline because the log covers the whole test; a refusal must add exactly
        // one more of this sound.
        int rocks = playedCount("catchedRock");

        host.ClickWidget("BtnTryAgain");
        host.Step(2);

        if (!replays)
        {
            Assert.Equal(9, Config.getRuby());
            Assert.Equal(rocks + 1, playedCount("catchedRock"));
            // Giving up has already put the stored level back to 1, and a refused replay leaves it
            // there. The single classic load counted next is the one that opened the lost level.
            Assert.Equal(1, Config.getCurrentLevel());
            Assert.Equal(1, screensLoaded.Count(s => s == ScreenNames.CLASSIC));
            return;
        }
        Assert.Equal(0, Config.getRuby());
        Assert.Equal(2, screensLoaded.Count(s => s == ScreenNames.CLASSIC));
        // The replay has to recover level 3 even though giving up had reset the stored level to 1.
        Assert.Equal(3, gm.getCurrentLevel());
        Assert.Equal(400, gm.getCurrentDollar());
    }

    [Fact]
    public void Restart_begins_the_run_at_level_1_and_home_goes_to_the_title()
    {
        // Set before the lost run so that the isSuperStrong check after the restart has something
        // to catch: a fresh run must not inherit the item.
        Config.isItemStrength = true;
        loseClassic(4);
        host.ClickWidget("BtnSaveMeEndGame");
        host.ClickWidget("BtnSaveMeEndGame");
        host.ClickWidget("BtnRestart");
        waitForScreen(ScreenNames.CLASSIC);
        host.Step();
        Assert.Equal(1, gm.getCurrentLevel());
        Assert.Equal(0, gm.getCurrentDollar());
        Assert.False(gm.isSuperStrong);

        host.RunSeconds(GameManager.CLASSIC_START_DELAY + 0.1f);
        host.ClickWidget("BtnPause");
        host.ClickWidget("BtnPausedHome");
        host.Step(2);
        Assert.Equal("Title", ScreenManager.ActiveScreen);
        // Home was pressed while time stood at 0. The time scale is static, so without this reset
        // the title would open frozen.
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Theory]
    [InlineData("BtnSkillRock", "Blast every rock on the field")]
    [InlineData("BtnSkillGold", "Collect all the gold at once")]
    [InlineData("BtnSkillDiamond", "Collect all the diamonds at once")]
    [InlineData("BtnDynamite", "Dynamite: blow up what the claw is pulling")]
    public void Resting_the_pointer_on_a_skill_says_what_it_does(string button, string label)
    {
        playClassic(3, FAR_ROCK);
        host.Step();
        var centre = objectsNamed(button).Single().GetComponent<RectTransform>()!.CanvasRect.Center;
        // objectsNamed leaves out only destroyed objects, so it finds the tip while it is still
        // inactive; Single also fails if there are two of that name.
        var tip = objectsNamed(button + "Tip").Single();
        Assert.False(tip.ActiveInHierarchy);

        host.PointAt(centre);
        host.Step();
        Assert.True(tip.ActiveInHierarchy);
        // The expected labels are English because the fixture sets the language to "en" when it
        // starts the host.
        Assert.Equal(label, tip.Transform.Children[0].GameObject.GetComponent<UIText>()!.Text);

        host.PointAt(new Vector2(640f, 300f));
        host.Step();
        Assert.False(tip.ActiveInHierarchy);
    }

    [Fact]
    public void Home_from_the_pause_panel_leaves_play_paused_when_the_next_screen_cannot_load()
    {
        playClassic(3, FAR_ROCK);
        host.RunSeconds(GameManager.CLASSIC_START_DELAY + 0.1f);
        host.ClickWidget("BtnPause");
        int clock = int.Parse(widgetText("TxtTimer").Text);
        // With its target unregistered, the Home button has nowhere to go. Play must then stay
        // exactly as paused: same screen, time at 0, panel up and the displayed clock unchanged
        // after three seconds.
        ScreenManager.Unregister(ScreenNames.TITLE);
        try
        {
            host.ClickWidget("BtnPausedHome");
            host.RunSeconds(3f);
            Assert.Equal(ScreenNames.CLASSIC, ScreenManager.ActiveScreen);
            Assert.Equal(0f, GameTime.TimeScale);
            Assert.True(shown("PausedPanel"));
            Assert.Equal(clock, int.Parse(widgetText("TxtTimer").Text));
        }
        finally
        {
            // The screen registry is static and outlives this test, so the title is put back even
            // when an assertion fails. An empty builder will do, as in the fixture's own
            // registrations.
            ScreenManager.Register(ScreenNames.TITLE, () => { });
        }
    }

    [Theory]
    [InlineData(1, true, "ItemShopChallenge")]
    [InlineData(0, false, null)]
    public void The_pause_panel_reloads_only_a_challenge_stage_through_its_shop(int mode, bool shownReload, string? leadsTo)
    {
        if (mode == 1)
        {
            Config.maxLevel = 30;
            openStage(1, 6, "{\"timerVal\":40,\"earningRequired\":500}", FAR_ROCK);
            host.RunSeconds(1.6f);
            host.ClickWidget("BtnChallengePlay");
            // A challenge starts from its Play button and not at once, so the test waits for the
            // claw to work before it pauses.
            Assert.True(host.RunUntil(() => pod.getIsWorkingStatus(), 5f));
        }
        else playClassic(2, FAR_ROCK);

        host.ClickWidget("BtnPause");
        Assert.Equal(shownReload, shown("BtnReload"));
        // The classic row ends here, as there is no reload button to press.
        if (leadsTo == null) return;
        host.ClickWidget("BtnReload");
        host.Step(2);
        Assert.Equal(leadsTo, ScreenManager.ActiveScreen);
        // The detour through the shop must keep stage 6 as the current one, and time must run
        // again there.
        Assert.Equal(6, Config.getCurrentLevel());
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void The_props_sheet_from_the_pause_panel_leaves_play_paused_when_it_closes()
    {
        playClassic(2, FAR_ROCK);
        host.ClickWidget("BtnPause");
        host.ClickWidget("BtnShowIntroduce");
        Assert.True(shown("PropsIntroduce"));
        host.ClickWidget("BtnCloseIntroduce");
        Assert.False(shown("PropsIntroduce"));
        // Closing the sheet goes back one step, to the pause panel, and not to play, so time stays
        // at 0.
        Assert.True(shown("PausedPanel"));
        Assert.Equal(0f, GameTime.TimeScale);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(4, false)]
    public void Five_rubies_buy_ten_more_seconds_from_the_box(int rubies, bool bought)
    {
        playClassic(2, FAR_ROCK);
        host.ClickWidget("BtnRubyBox");
        Assert.True(shown("RubyBoxPanel"));
        Assert.Equal(0f, GameTime.TimeScale);
        Assert.False(pod.getIsWorkingStatus());
        int clock = gm.getRemainTimeSeconds();
        // Set with the box already open, so only the purchase itself can change the count. Five
        // rubies is the exact price and four is one short.
        Config.setRuby(rubies);

        host.ClickWidget("BtnUseRuby");
        if (!bought)
        {
            Assert.Equal(4, Config.getRuby());
            Assert.Equal(clock, gm.getRemainTimeSeconds());
            // A refused purchase leaves the box open, so it has to be closed by hand; a successful
            // one closes it. Both ways must end with time and the claw running.
            host.ClickWidget("BtnRubyBoxClose");
        }
        else
        {
            Assert.Equal(0, Config.getRuby());
            // The gain is exactly ten because the clock was read while the box held time at 0.
            Assert.Equal(clock + 10, gm.getRemainTimeSeconds());
            Assert.False(shown("RubyBoxPanel"));
        }
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(pod.getIsWorkingStatus());
    }

    [Fact]
    public void The_price_list_pages_lead_through_to_play()
    {
        Config.maxLevel = 1;
        openStage(1, 1, "{\"timerVal\":60,\"earningRequired\":500,\"podRotationSpeed\":0.01}", FAR_ROCK);
        gm._initGame();
        Assert.True(host.RunUntil(() => shown("PriceListPanel0"), 12f));
        Assert.Equal(0f, GameTime.TimeScale);
        host.ClickWidget("BtnPriceListNext");
        Assert.False(shown("PriceListPanel0"));
        Assert.True(shown("PriceListPanel1"));
        // The same button turns the first page and closes the second, and only that last press
        // lets time run and the claw work.
        host.ClickWidget("BtnPriceListNext");
        Assert.False(shown("PriceListPanel1"));
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(pod.getIsWorkingStatus());
    }

    /// <summary>
    /// Installs a classic level's text without opening it, for tests that look at the screen before
    /// play starts. It must be called before host.Open, and builds the same text as playClassic.
    /// </summary>
    private static void TextResources_override(int level, params string[] records) =>
        PitLark.Platform.Resources.TextResources.Override("classic/" + level, "bg1|padding-for-length" + string.Concat(records));

    [Fact]
    public void In_play_the_d_pad_aims_nothing_and_moves_the_focus_only_on_the_pause_panel()
    {
        playClassic(2, FAR_ROCK);
        Assert.True(pod.getIsWorkingStatus());
        foreach (var pad in new[] { Key.PadDown, Key.PadLeft, Key.PadUp, Key.PadRight, Key.Tab })
        {
            host.PressKey(pad);
            host.Step(2);
        }
        // The pad's Down is not the keyboard's Down: the claw must still be swinging after these
        // keys, whereas Key.Down fires it at the end of this test.
        Assert.Equal(PodState.ROTATION, pod.podState);
        Assert.False(FocusNavigation.FocusVisible);

        host.PressKey(Key.Escape);
        host.Step(2);
        Assert.True(shown("PausedPanel"));
        host.PressKey(Key.PadDown);
        host.Step(2);
        Assert.True(FocusNavigation.FocusVisible);
        var reachable = FocusNavigation.Reachable();
        Assert.Contains(reachable, c => c.GameObject.Name == "BtnContinue");
        // Focus is placed directly on Continue, so the test does not depend on how many arrow
        // presses the panel's layout needs.
        FocusNavigation.Focus(reachable.First(c => c.GameObject.Name == "BtnContinue"));
        host.PressKey(Key.Enter);
        host.Step(2);
        Assert.False(shown("PausedPanel"));
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(pod.getIsWorkingStatus());
        // Back in play, Down fires the claw again.
        host.PressKey(Key.Down);
        host.Step(2);
        // Two frames after the key, the test asks only that the claw has left its swing, not which
        // state it has reached.
        Assert.NotEqual(PodState.ROTATION, pod.podState);
    }

    [Fact]
    public void In_Arabic_play_keeps_its_sides()
    {
        // Replaces the "en" set by the fixture, and must come before the screen opens for the
        // layout to be built in Arabic.
        PitLark.Platform.Storage.Prefs.SetString("lang_code", "ar");
        playClassic(2, FAR_ROCK);
        // Mirroring has to be on in general, or the checks on the pause button would prove
        // nothing. The button must be exempt from it and stay in the right half of the canvas.
        Assert.True(RectTransform.MirrorLayout);
        var pause = widget("BtnPause").GetComponent<RectTransform>()!;
        Assert.False(pause.IsMirrored);
        Assert.True(pause.CanvasRect.Center.X > Canvas.SizeFor(PitLark.Platform.Camera.Display.Aspect).X / 2);
    }

    [Fact]
    public void Under_the_start_banner_the_HUD_reads_the_clock_and_dynamite_play_starts_with()
    {
        Config.setClassicMode();
        Config.setCurrentLevel(2);
        Config.setItemQuantityBomb(4);
        Config.isItemTimer = true;
        TextResources_override(2, FAR_ROCK);
        host.Open(ScreenNames.CLASSIC);
        // Only two frames run, so the displays are read before play starts. The 75 seconds include
        // the time item set above, and the 4 is the stored bomb count.
        host.Step(2);
        Assert.Equal(("75", "4"), (widgetText("TxtTimer").Text, widgetText("TxtBombNumber").Text));
        Assert.True(shown("TxtLevel"));
    }

    [Fact]
    public void A_stage_names_no_classic_level_and_its_banner_clock_is_the_stage_s()
    {
        openStage(1, 8, "{\"timerVal\":40,\"earningRequired\":500}", FAR_ROCK);
        Assert.False(shown("TxtLevel"));
        Assert.False(shown("TxtLevelLabel"));
        // The clock comes from the stage's timerVal of 40, and is read without starting play.
        Assert.Equal("40", widgetText("TxtTimer").Text);
    }
}
