/*
 * Checks what a challenge stage shows, stores and pays when it ends, and how its start panel
 * behaves, by playing stages on the headless host. Most tests open a stage with target 1000 and a
 * single nugget of a chosen worth, so that this sum decides between win and loss and sets the
 * grade. The inherited helpers press play, catch the nugget and stop when the result panel opens
 * or, with winStage, four seconds later, after its reveals. The assertions then read widgets,
 * Prefs keys, Config, the sound log and the publisher log. Progress carries over between stages
 * played within one test, so the maxLevel given to each stage and the moment the ruby count is
 * read both matter.
 */
using PitLark.Game.Challenge;
using PitLark.Game.Menus;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Game.Screens;
using PitLark.Platform.Animation;
using PitLark.Platform.Hosting;
using PitLark.Platform.Storage;
using PitLark.Platform.UI;
using PitLark.Levels;

namespace PitLark.Game.Tests.Challenge;

public class ChallengeResultTests : ChallengeStageFixture
{
    /// <summary>
    /// The cases sit on both sides of the grade limits for a target of 1000: 1300 still earns one
    /// star and 1301 two, 1700 still two and 1701 three. A limit itself therefore belongs to the
    /// lower grade.
    /// </summary>
    [Theory]
    [InlineData(1300, 1)]
    [InlineData(1301, 2)]
    [InlineData(1700, 2)]
    [InlineData(1701, 3)]
    public void A_win_is_graded_by_the_money_over_the_target_and_the_grade_is_stored(int money, int stars)
    {
        winStage(6, money, maxLevel: 6);

        Assert.Equal(stars, Config.getChallengeStar(6));
        Assert.Equal(stars, starsShown());
        // The star backgrounds are all on whatever the grade, so a one-star win still shows the
        // places of the missing stars.
        Assert.All(endPanel.starbgs, bg => Assert.True(bg.ActiveInHierarchy));
        Assert.Equal("#6", widgetText("TxtChallengeEndLevel").Text);
        Assert.Equal("LEVEL CLEARED!", widgetText("TxtChallengeEndTitle").Text);
        // The stage's clock is 40 s; the one nugget came in within a few, and the result says how many.
        int taken = gm.getSecondsPlayed();
        Assert.InRange(taken, 1, 10);
        Assert.Equal($"You got {money} coins in {taken} seconds", widgetText("TxtChallengeEndInfo").Text);
        Assert.True(shown("BtnChallengeNext"));
        Assert.True(shown("BtnChallengeEndBack"));
        Assert.False(shown("BtnChallengeReplay"));
    }

    [Fact]
    public void The_stars_appear_one_by_one_with_a_diamond_sound_each()
    {
        // Unlike winStage, this stops in the frame the result panel opens, which makes that frame
        // time zero for the waits below.
        playOneNuggetStage(6, 1701, maxLevel: 6);
        // Sounds logged during play are left out by counting from this position only.
        int from = host.Audio.Log.Count;

        // The looks fall at 1.45, 1.55, 2.05 and 2.55 s, just around the stars' reveals at 1.5,
        // 2.0 and 2.5 s.
        host.RunSeconds(1.45f);
        Assert.Equal(0, soundsSince(from, "catchedDiamond"));
        host.RunSeconds(0.1f);
        Assert.Equal(1, soundsSince(from, "catchedDiamond"));
        host.RunSeconds(0.5f);
        Assert.Equal(2, soundsSince(from, "catchedDiamond"));
        host.RunSeconds(0.5f);
        Assert.Equal(3, soundsSince(from, "catchedDiamond"));
    }

    [Fact]
    public void The_first_win_of_the_highest_stage_pays_one_ruby_and_reveals_it_with_the_diamond_sound()
    {
        int rubies = Config.getRuby();
        playOneNuggetStage(6, 1301, maxLevel: 6);

        // Winning stage 6 while it is the highest one opens stage 7. The ruby is already booked in
        // this frame; only its reveal comes later.
        Assert.Equal(7, Config.maxLevel);
        Assert.Equal(rubies + 1, Config.getRuby());
        Assert.True(shown("RewardRubyBox"));
        Assert.Equal("+1", widgetText("TxtRewardRuby").Text);
        Assert.Equal((rubies + 1).ToString(), widgetText("TxtTotalRuby").Text);
        Assert.Equal(1, Prefs.GetInt("pass_6df"));

        // Two stars: the reward is revealed (2 + 1) × 0.5 + 1.5 = 3 s after the result, after the stars' sounds.
        host.RunSeconds(2.9f);
        int from = host.Audio.Log.Count;
        host.RunSeconds(0.15f);
        Assert.True(soundsSince(from, "catchedDiamond") >= 1);
    }

    /// <summary>
    /// The stored grade is that of the latest win, not of the best one: 1701 stores three stars,
    /// then 1300 overwrites them with one.
    /// </summary>
    [Fact]
    public void A_replay_with_a_worse_result_lowers_the_stored_stars_and_pays_no_second_ruby()
    {
        winStage(6, 1701, maxLevel: 6);
        Assert.Equal(3, Config.getChallengeStar(6));
        // Read after the first win, so its ruby is already included and any difference below would
        // come from the replay.
        int rubies = Config.getRuby();

        host.ClickWidget("BtnChallengeNext");
        Assert.Equal(ScreenNames.ITEM_SHOP_CHALLENGE, activeScreen);
        Assert.Equal(7, Config.getCurrentLevel());

        // Back on the map the player picks stage 6 again.
        winStage(6, 1300, maxLevel: 7);

        Assert.Equal(1, Config.getChallengeStar(6));
        Assert.Equal(1, starsShown());
        Assert.Equal(rubies, Config.getRuby());
        Assert.False(shown("RewardRubyBox"));
        Assert.Equal(7, Config.maxLevel);
    }

    /// <summary>
    /// The box and the payment follow different conditions. The box appears because stage 3 has no
    /// earlier win recorded, while the ruby depends on winning the highest stage, which is 9 here.
    /// </summary>
    [Fact]
    public void The_first_win_of_an_older_stage_shows_the_box_but_pays_nothing()
    {
        // A profile whose highest stage lies further on, but whose stage 3 was never won on this device.
        int rubies = Config.getRuby();
        winStage(3, 1301, maxLevel: 9);

        Assert.True(shown("RewardRubyBox"));
        Assert.Equal("+1", widgetText("TxtRewardRuby").Text);
        Assert.Equal(rubies, Config.getRuby());
        Assert.Equal(1, Prefs.GetInt("pass_3df"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_first_three_stages_offer_no_results_video(int stage)
    {
        winStage(stage, 1301, maxLevel: stage);
        // With a video ready, the disabled button can only be due to the stage and not to a
        // missing video.
        waitForVideo();

        Assert.True(shown("BtnVideoReward"));
        Assert.False(videoButton.IsInteractable);
        Assert.Equal(Palette.GREY, videoButton.GetComponent<UIImage>()!.Color);
        // The video-bonus progress shows from stage 3 on.
        Assert.Equal(stage == 3, shown("RecordBar"));
        Assert.Equal(stage == 3, shown("RubyImage"));
    }

    [Fact]
    public void From_stage_4_the_video_offer_is_usable_exactly_while_a_video_is_ready()
    {
        winStage(4, 1301, maxLevel: 4);
        Assert.True(shown("RecordBar"));
        // The next video takes a while to load after this one.
        AdService.instance!.videoLoadSeconds = 15f;
        // Watching uses up the ready video, so the 15 s load is still running when the stage 5
        // result is checked.
        watchResultsVideo();

        winStage(5, 1301, maxLevel: 5);
        // The panel looks for a video once a second; 1.1 s lets at least one such check pass
        // before the button is read.
        host.RunSeconds(1.1f);
        Assert.False(AdService.videoReady(""));
        Assert.False(videoButton.IsInteractable);
        waitForVideo();
        Assert.True(videoButton.IsInteractable);
    }

    [Fact]
    public void A_results_video_pays_three_rubies_once_per_stage_and_a_skipped_one_pays_nothing()
    {
        winStage(5, 1301, maxLevel: 5);
        // Read after the win has paid its own ruby, so that the differences below come from videos
        // alone.
        int rubies = Config.getRuby();

        waitForVideo();
        host.ClickWidget("BtnVideoReward");
        // Closed right after the press, before the fixture's half-second video can end, which
        // counts as skipped. The offer stays open, and the same button is used again below.
        host.ClickWidget(AdVideoOverlay.CLOSE_NAME);
        Assert.False(AdService.isShowingVideo);
        Assert.Equal(rubies, Config.getRuby());
        Assert.Equal(0, Prefs.GetInt("watchCount"));

        watchResultsVideo();
        Assert.Equal(rubies + 3, Config.getRuby());
        Assert.Equal((rubies + 3).ToString(), widgetText("TxtTotalRuby").Text);
        Assert.Equal(1, Prefs.GetInt("pass_5vi"));
        Assert.Equal(1, Prefs.GetInt("watchCount"));
        Assert.Equal(1, Config.WatchVideocount);
        Assert.True(shown("WatchMark0"));
        Assert.False(shown("WatchMark1"));
        Assert.True(shown("AddmasonryAni"));
        // The quiet period after a video starts a second later.
        host.RunSeconds(1.1f);
        Assert.True(TimeController.instance!.GetCountdown(TimeCtrlKey.Lowuser).Value > 0);
        // Both presses log a reward event, but only the video watched to its end logs
        // rewardsuccess. The filter takes in all publisher events since the fixture was built, so
        // an extra one of another kind would fail here too.
        Assert.Equal(
            ["Publisher event! Id:reward,param:&rewardid=5", "Publisher event! Id:reward,param:&rewardid=5", "Publisher event! Id:rewardsuccess,param:&rewardid=5"],
            rewardEvents());

        // Ready again, but this stage's video is spent.
        waitForVideo();
        Assert.False(videoButton.IsInteractable);

        // A replay of the stage offers no second video.
        winStage(5, 1301, maxLevel: 6);
        waitForVideo();
        Assert.False(videoButton.IsInteractable);
    }

    /// <summary>
    /// Five videos need five stages, since a stage pays for one only and the first three offer
    /// none; hence stages 4 to 8.
    /// </summary>
    [Fact]
    public void The_fifth_results_video_pays_three_and_ten_rubies_and_empties_the_marks()
    {
        for (int stage = 4; stage <= 8; stage++)
        {
            winStage(stage, 1301, maxLevel: stage);
            int rubies = Config.getRuby();
            // Marks lit before this stage's video: none at stage 4, two at stage 6 (WatchMark0 and
            // WatchMark1), four at stage 8.
            int marks = stage - 4;
            Assert.Equal(Enumerable.Range(0, 5).Select(i => i < marks), Enumerable.Range(0, 5).Select(i => shown("WatchMark" + i)));

            watchResultsVideo();

            if (stage < 8)
            {
                Assert.Equal(rubies + 3, Config.getRuby());
                Assert.Equal(marks + 1, Prefs.GetInt("watchCount"));
            }
            else
            {
                // The fifth video brings its usual 3 rubies and a bonus of 10, and watchCount goes
                // from 4 back to 0 instead of on to 5.
                Assert.Equal(rubies + 3 + 10, Config.getRuby());
                Assert.Equal(0, Prefs.GetInt("watchCount"));
                Assert.All(Enumerable.Range(0, 5), i => Assert.False(shown("WatchMark" + i)));
                Assert.Equal((rubies + 13).ToString(), widgetText("TxtTotalRuby").Text);
            }
        }
        // This count is not reset with the marks and goes on to 5.
        Assert.Equal(5, Config.WatchVideocount);
    }

    [Fact]
    public void A_lost_stage_stores_nothing_and_offers_replay_and_back_only()
    {
        int rubies = Config.getRuby();
        // The nugget's 50 coins leave 950 missing, so the continue offer opens first and the
        // result panel has to wait until it is declined.
        playOneNuggetStageToItsEnd(6, 50, maxLevel: 6);
        Assert.True(shown("SaveMeChallengePanel"));
        Assert.False(shown("TxtChallengeEndFail"));
        gm.closeSaveMeChallengePanel();
        host.RunSeconds(4f);

        Assert.True(shown("TxtChallengeEndFail"));
        Assert.Equal("LEVEL FAILED!", widgetText("TxtChallengeEndFail").Text);
        Assert.Equal("You need 950 coins more to get over this level", widgetText("TxtChallengeEndInfo").Text);
        Assert.False(shown("TxtChallengeEndTitle"));
        // The stage, its goal, the money against it and a tip fill the panel.
        Assert.True(shown("TxtChallengeEndLevel"));
        Assert.Equal("#6", widgetText("TxtChallengeEndLevel").Text);
        Assert.Equal(string.Format("Collect {0} coins in {1} seconds", 1000, ChallengeSetting.instance!.timerVal), widgetText("TxtChallengeEndGoal").Text);
        // The amounts use non-breaking spaces, after the dollar sign and between thousands;
        // ordinary spaces would not match.
        Assert.Equal("$\u00A050 / $\u00A01\u00A0000", widgetText("TxtFailProgress").Text);
        Assert.Equal(0.05f, endPanel.progressFill!.FillAmount, 3);
        Assert.True(shown("TxtChallengeEndTip"));
        Assert.False(shown("BtnChallengeNext"));
        Assert.True(shown("BtnChallengeReplay"));
        Assert.True(shown("BtnChallengeEndBack"));
        foreach (var hidden in new[] { "BtnVideoReward", "RewardRubyBox", "RecordBar", "RubyImage" }) Assert.False(shown(hidden), hidden);
        Assert.Equal(0, starsShown());
        Assert.All(endPanel.starbgs, bg => Assert.False(bg.ActiveInHierarchy));

        // HasKey tells a key that was never written from one stored as zero, which GetInt could
        // not.
        Assert.False(Prefs.HasKey("challenge_star_6"));
        Assert.False(Prefs.HasKey("pass_6df"));
        Assert.False(Prefs.HasKey("PassCount"));
        Assert.Equal(6, Config.maxLevel);
        Assert.Equal(rubies, Config.getRuby());

        host.ClickWidget("BtnChallengeReplay");
        Assert.Equal(ScreenNames.ITEM_SHOP_CHALLENGE, activeScreen);
        Assert.Equal(6, Config.getCurrentLevel());
    }

    [Fact]
    public void The_back_button_leads_to_the_map()
    {
        winStage(6, 1301, maxLevel: 6);
        host.ClickWidget("BtnChallengeEndBack");
        Assert.Equal(ScreenNames.STAGE_SELECT, activeScreen);
        // Back keeps the stage just played as the current one, although the win has opened stage
        // 7; the next button is what moves on.
        Assert.Equal(6, Config.getCurrentLevel());
    }

    /// <summary>
    /// Stage 4 is the last that does not count. Stage 5 counts twice, so a replay adds to the
    /// passes as a first win does.
    /// </summary>
    [Fact]
    public void Wins_above_stage_4_count_toward_the_days_passes()
    {
        winStage(4, 1301, maxLevel: 4);
        Assert.Equal(0, Prefs.GetInt("PassCount"));
        winStage(5, 1301, maxLevel: 5);
        winStage(5, 1301, maxLevel: 6);
        Assert.Equal(2, Prefs.GetInt("PassCount"));
    }

    // ---- Start panel ----

    [Fact]
    public void The_start_panel_states_the_goal_and_shows_the_bought_items()
    {
        // The items have to be set before the stage opens, because its clock and start panel
        // already reflect them: 40 s and 15 s extra give the 55 in the text.
        Config.isItemStrength = true;
        Config.isItemBoostRock = true;
        Config.isItemTimer = true;
        openOneNuggetStage(6, 1301, maxLevel: 6);
        host.RunSeconds(0.6f);

        Assert.Equal("#6", widgetText("TxtChallengeLevel").Text);
        // The extra-time item is counted into the stage's clock.
        Assert.Equal("Collect 1000 coins in 55 seconds", widgetText("TxtChallengeInfo").Text);
        Assert.True(shown("ItemStrength"));
        Assert.True(shown("ItemRock"));
        Assert.False(shown("ItemLucky"));
        Assert.False(shown("ItemGold"));
        Assert.False(shown("ItemDiamond"));
        Assert.False(shown("StartFocusEffect"));
        Assert.False(pod.getIsWorkingStatus());
    }

    [Fact]
    public void The_start_panels_back_button_returns_to_the_stages_shop()
    {
        openOneNuggetStage(6, 1301, maxLevel: 6);
        host.RunSeconds(1.6f);
        host.ClickWidget("BtnChallengeBack");
        Assert.Equal(ScreenNames.ITEM_SHOP_CHALLENGE, activeScreen);
    }

    [Fact]
    public void A_battle_counts_down_3_2_1_0_and_starts_play_at_5_seconds_without_a_press()
    {
        Prefs.SetInt("max_level", 6);
        // The first argument, 2, opens the stage as a battle; the one-nugget stages pass 1.
        openStage(2, 6, "{\"timerVal\":40,\"earningRequired\":1000}", item(ItemCatalog.GOLD_50, 0, -1));
        var counts = new List<string>();
        var countdown = widgetText("TxtBattleCountdown");
        Assert.Equal("", countdown.Text);
        // Steps frame by frame for at most six seconds and notes the text only when it changes, so
        // a skipped, repeated or misordered number shows up in the list.
        for (int tick = 0; tick < 60 * 6; tick++)
        {
            host.Step();
            if (counts.Count == 0 || counts[^1] != countdown.Text) counts.Add(countdown.Text);
            if (pod.getIsWorkingStatus()) break;
        }
        Assert.Equal(["", "3", "2", "1", "0"], counts);
        Assert.InRange(host.Frames / 60f, 5.4f, 5.6f);
        Assert.Equal(4, playedCount("timeTick"));
        Assert.False(shown("BattleGUIStart"));
    }

    [Fact]
    public void A_first_stage_won_before_its_price_list_is_due_keeps_its_result_panel()
    {
        playOneNuggetStage(1, 2000, 1);
        // The price list is due ten seconds into play; twelve more seconds carry the ended stage
        // past that moment.
        Assert.True(host.RunGameSeconds(12f));
        Assert.True(shown("ChallengeGUIEnd"));
        Assert.False(shown("PriceListPanel0"));
        Assert.False(pod.getIsWorkingStatus());
    }

    [Fact]
    public void Everything_a_cleared_stage_shows_lies_inside_its_panel()
    {
        playOneNuggetStage(6, 1800, maxLevel: 6);
        var panel = PitLark.Platform.Objects.World.AllObjects.Single(o => !o.IsDestroyed && o.Name == "ChallengeGUIEnd");
        var window = panel.Transform.Find(PitLark.Game.Play.GameManager.WINDOW)!.GameObject;
        // Through the whole reveal of stars and rewards, not only at its end.
        var outside = new HashSet<string>();
        // Fourteen looks 0.3 s apart cover 4.2 s, beyond the last reveal at 3.5 s. Names gather in
        // a set, so a widget that stays outside is reported once.
        for (int look = 0; look < 14; look++)
        {
            host.RunSeconds(0.3f);
            outside.UnionWith(outsideOf(window, window.GetComponent<PitLark.Platform.UI.RectTransform>()!.CanvasRect));
        }
        Assert.True(outside.Count == 0, "outside the panel: " + string.Join(", ", outside));
    }

    /// <summary>
    /// Names the active graphics below the window that stick out of its bounds on any side by more
    /// than one canvas unit. With a right edge at 400, one ending at 401 passes and one ending at
    /// 402 is named. Hidden graphics are skipped, so the result holds only for the moment of the
    /// call.
    /// </summary>
    private static IEnumerable<string> outsideOf(PitLark.Platform.Objects.GameObject window, PitLark.Platform.UI.Rect bounds) =>
        window.GetComponentsInChildren<PitLark.Platform.UI.Graphic>()
            .Where(g => g.GameObject.ActiveInHierarchy && g.GameObject != window)
            .Where(g =>
            {
                var r = g.Rect.CanvasRect;
                return r.X < bounds.X - 1 || r.Y < bounds.Y - 1 || r.XMax > bounds.XMax + 1 || r.YMax > bounds.YMax + 1;
            })
            .Select(g => g.GameObject.Name);
}
