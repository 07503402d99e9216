/*
 * Plays whole levels on a headless host and checks the clock, the money count, pausing, how a
 * level ends and what it pays. Mode 0 is classic, 1 challenge and 2 battle. playClassic leaves a
 * level already running, while openStage only opens one, which then waits for pressPlay or a
 * direct gm._initGame call. Values a level starts from, such as carried money, bought items and
 * win counts, go into Config or Prefs before the level opens. Tests move time on by running the
 * host, and many waits stop just short of a delay and then just past it, so changing a delay in
 * the game means changing these sums.
 */
using System.Numerics;
using PitLark.Game.Battle;
using PitLark.Game.Menus;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Game.Screens;
using PitLark.Platform.Device;
using PitLark.Platform.Hosting;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;
using PitLark.Platform.Time;
using PitLark.Platform.UI;
using PitLark.Levels;

namespace PitLark.Game.Tests.Play;

public class GameControllerTests : PlayScreenFixture
{
    /// <summary>
    /// Both are catalog indexes, not amounts. A caught GOLD_50 pays 50 unless the item's own
    /// settings give another "dollar", and the sums below rely on that.
    /// </summary>
    private const int GOLD_50 = ItemCatalog.GOLD_50, ROCK = ItemCatalog.ROCK_SMALL;
    private const string STAGE = "{\"timerVal\":40,\"earningRequired\":500,\"podRotationSpeed\":1.5}";

    /// <summary>
    /// Classic starts from 60 seconds and a challenge from the stage's timerVal, each plus 15 with
    /// the item: 60 + 15 = 75, 40 + 15 = 55. A battle stays at 40 even with the item, yet the
    /// item's flag is still cleared.
    /// </summary>
    [Theory]
    [InlineData(0, false, 60)]
    [InlineData(0, true, 75)]
    [InlineData(1, false, 40)]
    [InlineData(1, true, 55)]
    [InlineData(2, true, 40)]
    public void The_clock_starts_from_the_modes_time_with_the_extra_time_item_counted_once(int mode, bool extraTime, int expected)
    {
        Config.isItemTimer = extraTime;
        if (mode == 0) playClassic(2, item(GOLD_50, 0, -2));
        else
        {
            openStage(mode, 5, STAGE, item(GOLD_50, 0, -2));
            // Five idle seconds before play must cost nothing: the pod is not working yet, and the
            // full time is still expected once play starts.
            host.RunSeconds(5f);
            Assert.False(pod.getIsWorkingStatus());
            if (mode == 1)
            {
                pressPlay();
            }
            else gm._initGame();
            Assert.False(Config.isItemTimer);
        }

        Assert.Equal(expected, gm.getRemainTimeSeconds());
        Assert.Equal(expected.ToString(), widgetText("TxtTimer").Text);
        Assert.True(pod.getIsWorkingStatus());
    }

    /// <summary>
    /// The samples fall on half seconds, away from the moments when the clock changes. No tick has
    /// sounded at 50.5 seconds, nine have by 59.5, and the tenth comes together with the end of the
    /// level at 60.
    /// </summary>
    [Fact]
    public void The_last_ten_seconds_tick_and_the_level_ends_when_the_clock_reaches_zero()
    {
        playClassic(2, item(GOLD_50, 0, -2));
        host.RunSeconds(50.5f);
        Assert.Equal(0, playedCount("timeTick"));
        host.RunSeconds(9f);
        Assert.Equal(9, playedCount("timeTick"));
        Assert.False(gm.isEndedGame());
        host.RunSeconds(1f);
        Assert.Equal(10, playedCount("timeTick"));
        Assert.True(gm.isEndedGame());
        Assert.Equal("0", widgetText("TxtTimer").Text);
    }

    /// <summary>
    /// The step is a tenth of the gain, rounded down, and the last step takes what is left. A gain
    /// of 35 climbs by 3 eleven times to 33 and then by 2, 15 climbs by 1 fifteen times, and 250
    /// climbs by 25 ten times.
    /// </summary>
    [Theory]
    [InlineData(35, 3)]
    [InlineData(15, 1)]
    [InlineData(250, 25)]
    public void A_gain_counts_up_in_about_ten_steps_and_ends_on_the_total(int gain, int step)
    {
        playClassic(2, item(GOLD_50, 0, -2));
        gm.addDollar(gain);
        Assert.Equal(PlayText.money(gain), widgetText("TxtDollarShowUp0").Text);

        var shownValues = new List<int>();
        host.RunUntil(() =>
        {
            // The label has a two-character prefix and no-break spaces between digit groups, and
            // int.Parse accepts neither here.
            int v = int.Parse(widgetText("TxtDollar").Text[2..].Replace("\u00A0", ""));
            // The label keeps its value over several frames, so a value is stored only when it
            // differs from the last one. Otherwise rises of 0 would break the step check.
            if (shownValues.Count == 0 || shownValues[^1] != v) shownValues.Add(v);
            return v == gain;
        }, 4f);

        // Also catches a timeout: the result of RunUntil is not looked at, so a count that stalls
        // within the 4 seconds shows up here as a wrong last value.
        Assert.Equal(gain, shownValues[^1]);
        var rises = shownValues.Zip(shownValues.Skip(1), (a, b) => b - a).ToList();
        Assert.All(rises.Take(rises.Count - 1), r => Assert.Equal(step, r));
        Assert.InRange(rises[^1], 1, step);
        Assert.False(shown("TxtDollarShowUp0"));
    }

    [Fact]
    public void Every_gain_pop_up_of_a_level_flies_whole_also_after_a_landing_and_when_a_gain_interrupts_one()
    {
        playClassic(2, item(GOLD_50, 0, -2));
        gm.addDollar(35);
        var popup = HeadlessHost.FindWidget("TxtDollarShowUp0")!;
        var group = popup.GetComponent<CanvasGroup>()!;
        waitForMoneyDisplay();
        Assert.False(popup.ActiveSelf);

        // The next catch's pop-up starts whole, not shrunk and faded as the last one landed.
        gm.addDollar(20);
        host.Step();
        Assert.True(popup.ActiveInHierarchy);
        Assert.Equal((1f, 1f), (group.Alpha, popup.Transform.LocalScale.X));
        host.RunSeconds(1.05f);
        Assert.Equal((1f, 1.2f), (group.Alpha, MathF.Round(popup.Transform.LocalScale.X, 2)));

        // A gain in the middle of a landing takes the flight over from its start, whole again.
        host.RunSeconds(0.3f);
        // Proves that the pop-up is partly faded at this moment. If the flight's timing changes
        // and this range fails, move the wait above, since the checks below mean something only
        // when the gain lands in mid-fade.
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        gm.addDollar(15);
        host.Step();
        Assert.Equal((1f, 1f), (group.Alpha, popup.Transform.LocalScale.X));
        Assert.Equal(PlayText.money(15), widgetText("TxtDollarShowUp0").Text);
        // The count that follows the landing runs over the newest range, 55 to 70, one dollar a step.
        host.RunSeconds(3.5f);
        Assert.False(popup.ActiveSelf);
        Assert.Equal(PlayText.money(70), widgetText("TxtDollar").Text);
    }

    /// <summary>
    /// The money equals the target before the first catch, so the effect has to come from the start
    /// of play. A further gain above the target must not play the sound again, and the effect
    /// object is hidden afterwards, with still just one of it in the scene.
    /// </summary>
    [Fact]
    public void Carried_money_that_meets_the_target_shows_the_target_effect_when_play_starts()
    {
        Config.setCurrentDollar(Config.builtInTargetDollar(2));
        playClassic(2, item(GOLD_50, 0, -2));
        var effect = Assert.Single(objectsNamed("TargetReached"));
        Assert.True(effect.ActiveInHierarchy);
        Assert.Equal(0f, effect.Transform.RotationZ);
        Assert.Equal(4.2f, effect.Transform.Position.Y, 3);
        Assert.Equal(1, playedCount("collectDiamond"));
        gm.addDollar(10);
        Assert.Equal(1, playedCount("collectDiamond"));
        host.RunSeconds(EffectManager.EFFECT_SECONDS + 0.1f);
        Assert.False(effect.ActiveInHierarchy);
        Assert.Single(objectsNamed("TargetReached"));
    }

    [Fact]
    public void The_target_effect_waits_hidden_until_the_money_meets_the_target()
    {
        playClassic(2, item(GOLD_50, 0, -2));
        var effect = Assert.Single(objectsNamed("TargetReached"));
        Assert.False(effect.ActiveInHierarchy);
        // Lets a second pass while the effect is hidden. The state time of 0 below then shows that
        // its animation begins when the effect appears and has not been running unseen.
        host.RunSeconds(1f);
        gm.addDollar(gm.getTargetDollar());
        Assert.True(effect.ActiveInHierarchy);
        Assert.Equal(0f, effect.GetComponent<PitLark.Platform.Animation.Animator>()!.StateTime);
    }

    [Fact]
    public void Pause_freezes_the_clock_and_claw_until_continue_but_battles_cannot_be_paused()
    {
        playClassic(7, item(GOLD_50, 0, -2));
        int clock = gm.getRemainTimeSeconds();
        host.ClickWidget("BtnPause");
        Assert.True(shown("PausedPanel"));
        Assert.Equal("LEVEL 7", widgetText("PausedTxtLevel0").Text);
        // Space must not fire the claw while the game is paused, which is why the pod is still
        // expected in ROTATION three seconds later.
        host.PressKey(Key.Space);
        host.RunSeconds(3f);
        Assert.Equal(clock, gm.getRemainTimeSeconds());
        Assert.Equal(PodState.ROTATION, pod.podState);

        host.ClickWidget("BtnContinue");
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(pod.getIsWorkingStatus());

        openStage(2, 5, STAGE, item(GOLD_50, 0, -2));
        gm._initGame();
        // Calls the manager directly, so the refusal is shown to lie in pauseGame itself and not
        // just in a missing button.
        gm.pauseGame();
        Assert.False(shown("PausedPanel"));
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void The_first_challenge_stage_pauses_once_at_the_tutorial_angle_and_a_tap_resumes_and_fires()
    {
        openStage(1, 1, "{\"timerVal\":60,\"earningRequired\":500,\"podRotationSpeed\":1.1}", item(GOLD_50, 5, -2));
        pressPlay();
        Assert.True(host.RunUntil(() => GameTime.TimeScale == 0f, 5f));
        Assert.Equal(43.56f, pod.getAngle(), 2);
        Assert.True(shown("ChallengeTutorialPanel"));

        // The test raises this flag itself, so the check after the tap shows that resuming clears
        // it.
        Config.isChallengeTutorial = true;
        host.TapWorld(new Vector2(0, -1));
        Assert.Equal(PodState.SHOOT, pod.podState);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(Config.isChallengeTutorial);
        Assert.False(shown("ChallengeTutorialPanel"));
        // With the claw back, the pod swings again. The first pause came within 5 seconds, so 6
        // more give a second one time to appear if the tutorial were not limited to one showing.
        waitForReturn();
        host.RunSeconds(6f);
        Assert.Equal(1f, GameTime.TimeScale);
    }

    /// <summary>
    /// The end is bracketed: not yet at 1.45 seconds after the delivery, reached at 1.55. The
    /// single item pays 50, so the missing money is the target less 50.
    /// </summary>
    [Fact]
    public void The_last_delivery_ends_the_level_1_5_seconds_later_and_a_short_classic_level_offers_the_continue()
    {
        playClassic(2, item(GOLD_50, 0, -1));
        fireAndReturn(new Vector2(0, -1));
        Assert.False(gm.isEndedGame());
        host.RunSeconds(1.45f);
        Assert.False(gm.isEndedGame());
        host.RunSeconds(0.1f);
        Assert.True(gm.isEndedGame());
        Assert.True(shown("SaveMePanel"));
        Assert.False(pod.getIsWorkingStatus());
        Assert.Equal(Config.builtInTargetDollar(2) - 50, gm.getDollarMissingToWin());
    }

    /// <summary>
    /// Running out of time and emptying the rod both lead to the end, so the three calls together
    /// may sound "touch" just once. The count of finished games stays at 0, as the level is short
    /// of its target and has not been settled.
    /// </summary>
    [Fact]
    public void The_end_happens_once()
    {
        playClassic(2, item(GOLD_50, 0, -2));
        int touches = playedCount("touch");
        gm.outOfTime();
        gm.outOfTime();
        gm.checkRodEmpty();
        Assert.Equal(touches + 1, playedCount("touch"));
        Assert.Equal(0, Config.getNumOfPlay());
    }

    /// <summary>
    /// The run starts exactly on the target, so the catch decides the sum and not the win. The
    /// item's 100 becomes 150 with the gold boost, which is used up by the end. The level ends 1.5
    /// seconds after the delivery: the screen is still classic 2.95 seconds after that and is the
    /// shop at 3.15.
    /// </summary>
    [Fact]
    public void A_classic_win_carries_the_money_to_the_next_level_through_the_shop_3_seconds_later()
    {
        int target = Config.builtInTargetDollar(4);
        Config.setCurrentDollar(target);
        Config.isItemBoostGold = true;
        playClassic(4, item(GOLD_50, 0, -1, "{\"dollar\":100}"));
        fireAndReturn(new Vector2(0, -1));
        host.RunSeconds(1.55f);

        Assert.True(gm.getIsWin());
        Assert.Equal("YOU WON!", widgetText("TxtEndGameStatus").Text);
        Assert.Equal(PlayText.money(target + 150), widgetText("TxtScoreEnd").Text);
        Assert.False(Config.isItemBoostGold);
        Assert.Equal(target + 150, Config.getHighScore());
        host.RunSeconds(2.9f);
        Assert.Equal(ScreenNames.CLASSIC, ScreenManager.ActiveScreen);
        host.RunSeconds(0.2f);
        Assert.Equal("ItemShop", ScreenManager.ActiveScreen);
        Assert.Equal(5, Config.getCurrentLevel());
        Assert.Equal(target + 150, Config.getCurrentDollar());
    }

    /// <summary>
    /// Both limits are inclusive: level 3 with exactly 3000 pays 3 rubies, while 2999, or level 2
    /// with 5000, pays none.
    /// </summary>
    [Theory]
    [InlineData(3, 3000, 3)]
    [InlineData(3, 2999, 0)]
    [InlineData(2, 5000, 0)]
    public void A_classic_loss_pays_consolation_rubies_from_level_3_and_3000_money_and_restarts_the_run(int level, int money, int rubies)
    {
        // Puts the target out of reach for these sums, so each case loses. The run starts 50 below
        // the wanted money because the single catch adds 50.
        useClassicTargets(1_000_000);
        Config.setCurrentDollar(money - 50);
        Config.isItemStrength = true;
        int held = Config.getRuby();
        playClassic(level, item(GOLD_50, 0, -1));
        fireAndReturn(new Vector2(0, -1));
        host.RunSeconds(1.6f);
        Assert.True(shown("SaveMePanel"));

        // Giving up takes two presses: the first only warns.
        host.ClickWidget("BtnSaveMeEndGame");
        host.ClickWidget("BtnSaveMeEndGame");

        Assert.False(shown("SaveMePanel"));
        Assert.True(shown("GameOverBtnPanel"));
        Assert.Equal("GAME OVER!", widgetText("TxtEndGameStatus").Text);
        Assert.Equal(held + rubies, Config.getRuby());
        Assert.Equal(1, Config.getCurrentLevel());
        Assert.Equal(0, Config.getCurrentDollar());
        Assert.False(Config.isItemStrength);
        // Longer than the 3 seconds after which a win moves to the shop, so a loss is seen to stay
        // on the play screen.
        host.RunSeconds(4f);
        Assert.Equal(ScreenNames.CLASSIC, ScreenManager.ActiveScreen);
    }

    /// <summary>
    /// Nothing is caught here; the clock runs out with both items left. Play resumes half a second
    /// after continueGameDelay with 10 seconds on the clock, and since the missing money is already
    /// added, the next timeout counts as a win.
    /// </summary>
    [Fact]
    public void An_accepted_classic_continue_pays_the_missing_money_and_ten_seconds_and_then_ends_as_a_win()
    {
        playClassic(2, item(GOLD_50, 0, -1), item(ROCK, 7, -4));
        host.RunSeconds(60.5f);
        Assert.True(shown("SaveMePanel"));

        gm.addDollar(gm.getDollarMissingToWin());
        gm.continueGameDelay();
        host.RunSeconds(0.55f);
        Assert.False(shown("SaveMePanel"));
        Assert.Equal(10, gm.getRemainTimeSeconds());
        Assert.True(pod.getIsWorkingStatus());

        host.RunSeconds(10f);
        Assert.True(gm.getIsWin());
        host.RunSeconds(3.1f);
        Assert.Equal("ItemShop", ScreenManager.ActiveScreen);
        Assert.Equal(3, Config.getCurrentLevel());
    }

    [Fact]
    public void A_challenge_loss_offers_one_continue_and_a_second_loss_goes_to_the_result_panel()
    {
        // Past the first stages, so no price-list tutorial pauses the clock.
        Config.maxLevel = 3;
        openStage(1, 5, STAGE, item(GOLD_50, 0, -2));
        pressPlay();
        host.RunSeconds(41f);
        Assert.True(shown("SaveMeChallengePanel"));

        // The offer is closed by hand and the continue called directly, so the test needs no
        // payment step. The second timeout must then skip the offer, and the highest unlocked
        // stage must stay at 3.
        gm.saveMeChallengePanel!.SetActive(false);
        gm.continueGameDelay();
        host.RunSeconds(0.6f);
        Assert.False(gm.isEndedGame());
        Assert.Equal(10, gm.getRemainTimeSeconds());
        host.RunSeconds(10.5f);

        Assert.False(shown("SaveMeChallengePanel"));
        Assert.True(shown("ChallengeGUIEnd"));
        Assert.True(shown("TxtChallengeEndFail"));
        Assert.True(shown("BtnChallengeReplay"));
        Assert.Equal(3, Config.maxLevel);
    }

    /// <summary>
    /// One catch of 50 beats the required 40 in both modes. Winning stage 5 raises maxLevel to 6.
    /// The battle is on stage 8 so that a wrong unlock would show, as it would lift the value above
    /// 6.
    /// </summary>
    [Fact]
    public void A_won_challenge_stage_unlocks_the_next_and_battles_neither_unlock_nor_count_wins()
    {
        openStage(1, 5, "{\"timerVal\":40,\"earningRequired\":40}", item(GOLD_50, 0, -1));
        pressPlay();
        fireAndReturn(new Vector2(0, -1));
        host.RunSeconds(1.6f);
        Assert.True(shown("ChallengeGUIEnd"));
        Assert.Equal(6, Config.maxLevel);
        Assert.Equal(1, Prefs.GetInt("overGameConut"));

        openStage(2, 8, "{\"timerVal\":40,\"earningRequired\":40}", item(GOLD_50, 0, -1));
        gm._initGame();
        fireAndReturn(new Vector2(0, -1));
        host.RunSeconds(1.6f);
        Assert.True(shown("BattleGUIEnd"));
        Assert.EndsWith(",END,END", GameRecorder.instance!.getRecordData());
        Assert.Equal(6, Config.maxLevel);
        Assert.Equal(1, Prefs.GetInt("overGameConut"));
    }

    /// <summary>
    /// The count after the win decides: 0 becomes 1 and does not ask, 1 becomes 2 and 3 becomes 4
    /// and both ask. With 120 left on the countdown, the second win stays silent.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 0, true)]
    [InlineData(1, 120, false)]
    [InlineData(3, 0, true)]
    public void Every_second_win_asks_for_an_interstitial_unless_the_low_user_countdown_runs(int earlierWins, int lowUserLeft, bool asked)
    {
        Prefs.SetInt("overGameConut", earlierWins);
        // The run's own services: interstitials on, and not the day of first start, so only the count and
        // the countdown decide.
        VeskConfig.host = "";
        Prefs.SetString("first_date", "00-01-01");
        // Has to run before the next two lines, which reach into the service instances.
        GameServices.EnsureCreated();
        AdService.instance!.buildSetting.IsInterstitial = true;
        TimeController.instance!.GetCountdown(TimeCtrlKey.Lowuser).Value = lowUserLeft;
        winClassicLevel();

        Assert.Equal(earlierWins + 1, Prefs.GetInt("overGameConut"));
        Assert.Equal(asked, AdService.isShowingInterstitial);
    }

    /// <summary>
    /// The total after this game must divide by three: 2 becomes 3 and 5 becomes 6, which offer the
    /// gift, while 2 and 4 do not. A gift already taken blocks it even at 3.
    /// </summary>
    [Theory]
    [InlineData(1, false, false)]
    [InlineData(2, false, true)]
    [InlineData(5, false, true)]
    [InlineData(3, false, false)]
    [InlineData(2, true, false)]
    public void The_rating_gift_becomes_available_after_every_third_finished_game_unless_taken(int earlierGames, bool taken, bool available)
    {
        Prefs.SetInt("number_of_play", earlierGames);
        if (taken) Config.setRatedGift();
        winClassicLevel();
        Assert.Equal(earlierGames + 1, Config.getNumOfPlay());
        Assert.Equal(available, Prefs.GetInt("rate_for_gift") == 1);
    }

    /// <summary>Presses play on the stage's start panel once it has dropped in; play starts half a second later.</summary>
    private void pressPlay()
    {
        host.RunSeconds(1.6f);
        host.ClickWidget("BtnChallengePlay");
        // Only about 0.05 seconds of play have passed on return, so the clock still shows its full
        // starting time.
        host.RunSeconds(0.55f);
    }

    /// <summary>
    /// Starts with the target already in hand, so one catch empties the rod and the level ends as a
    /// win 1.5 seconds later.
    /// </summary>
    private void winClassicLevel()
    {
        Config.setCurrentDollar(Config.builtInTargetDollar(2));
        playClassic(2, item(GOLD_50, 0, -1));
        fireAndReturn(new Vector2(0, -1));
        host.RunSeconds(1.6f);
        Assert.True(gm.getIsWin());
    }
}
