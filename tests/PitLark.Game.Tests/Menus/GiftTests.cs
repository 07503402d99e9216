/*
 * Plays the daily check-in, the surprise gift and smaller reward pieces through the title screen's
 * own widgets, with a test clock that can be set or advanced. Tests prepare a situation by playing
 * it or by writing Prefs before openTitle, then compare Config amounts, stored values and visible
 * widgets before and after. Rewards that need a video call waitForVideo before the click and
 * watchVideo after it. For the check-in, comeBack stands for a new run of the game on another day.
 */
using PitLark.Game.Menus;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Objects;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;
using PitLark.Platform.Time;
using PitLark.Platform.UI;

namespace PitLark.Game.Tests.Menus;

/// <summary>The check-in streak, the surprise gift and the small reward pieces, on the real title screen.</summary>
public sealed class GiftTests : TitleFixture
{
    /// <summary>Quits and opens the game again <paramref name="days"/> later: the check-in takes its day at first use in a run.</summary>
    private void comeBack(int days)
    {
        // The running DailyRewards would keep the day it has already worked out, so it is
        // destroyed, and the step lets that take effect before the title opens again.
        if (DailyRewards.exists) GameObject.Destroy(DailyRewards.instance.GameObject);
        host.Step();
        // Zero restarts the game on the same day, and a negative number sets the clock back.
        clock.Advance(TimeSpan.FromDays(days));
        openTitle();
        host.ClickWidget("BtnDailyReward");
    }

    /// <summary>
    /// Fetched on each use, because comeBack replaces the instance.
    /// </summary>
    private static DailyRewards checkIn => DailyRewards.instance;

    /// <summary>
    /// Needs the check-in panel to be open, which is why comeBack ends by opening it.
    /// </summary>
    private void claim() => host.ClickWidget("BtnClaim");

    [Fact]
    public void First_use_offers_day_one_and_a_claim_closes_the_day()
    {
        openTitle();
        Assert.True(shown("DailyRewardNotice"));
        int rubies = Config.getRuby();
        host.ClickWidget("BtnDailyReward");
        Assert.Equal(1, checkIn.availableReward);
        Assert.True(shown("BtnClaim"));
        Assert.False(shown("TxtTimeDue"));

        claim();

        Assert.Equal(rubies + 10, Config.getRuby());
        Assert.Equal(1, stored("LastReward"));
        Assert.Equal(CalendarDay.of(clock.Now), stored("LastRewardTime"));
        Assert.Equal(1, stored("rewardCount"));
        // 0 means there is nothing to claim today.
        Assert.Equal(0, checkIn.availableReward);
        Assert.True(shown("PanelReward"));
        Assert.Equal("You got 10 rubies", textOf("TxtRewardWon"));
        Assert.False(shown("BtnClaim"));
        Assert.True(shown("TxtTimeDue"));
        var firstDay = widget("Day1").GetComponent<DailyRewardUI>()!;
        Assert.Equal("Claimed", firstDay.txtDay!.Text);
        Assert.True(firstDay.isClaimed);
        // The title looks at the notice only once per interval, so the test waits just past one.
        host.RunSeconds(TitleCanvasHandler.NOTICE_CHECK_SECONDS + 0.05f);
        Assert.False(shown("DailyRewardNotice"));
        Assert.Equal((rubies + 10).ToString(), textOf("TxtRubyTotal"));
    }

    [Fact]
    public void A_skipped_day_restarts_the_streak()
    {
        openTitle();
        host.ClickWidget("BtnDailyReward");
        claim();
        comeBack(1);
        claim();
        comeBack(1);
        // Claims on two days running lead to day three, which pays the two gold skills checked
        // below.
        Assert.Equal(3, checkIn.availableReward);
        int gold = Config.skillGoldAmount;
        claim();
        Assert.Equal(gold + 2, Config.skillGoldAmount);

        // Coming back two days after the last claim leaves one day unclaimed, which is enough to
        // reset lastReward and start again at day one.
        comeBack(2);
        Assert.Equal(1, checkIn.availableReward);
        Assert.Equal(0, checkIn.lastReward);
    }

    [Fact]
    public void Seven_days_in_a_row_pay_each_day_and_the_eighth_starts_again_at_day_one()
    {
        // Seven days from 28 December cross the end of the year.
        clock.Now = new DateTime(2025, 12, 28, 10, 0, 0);
        openTitle();
        host.ClickWidget("BtnDailyReward");
        int rubies = Config.getRuby(), gold = Config.skillGoldAmount, rock = Config.skillRockAmount;
        int diamond = Config.skillDiamondAmount, bombs = Config.getItemQuantityBomb();
        for (int day = 1; day <= 7; day++)
        {
            // On day one the panel is already open, and its claim still has to be made.
            if (day > 1) comeBack(1);
            Assert.Equal(day, checkIn.availableReward);
            claim();
        }
        // Days 5 to 7 fell on 1 to 3 January: the year turn keeps the streak.
        Assert.Equal(new DateTime(2026, 1, 3), clock.Now.Date);
        // Three of the seven days pay rubies, 140 in all. The other four pay skills and bombs,
        // checked next.
        Assert.Equal(rubies + 10 + 30 + 100, Config.getRuby());
        Assert.Equal((gold + 2, rock + 2, diamond + 2, bombs + 5),
            (Config.skillGoldAmount, Config.skillRockAmount, Config.skillDiamondAmount, Config.getItemQuantityBomb()));
        Assert.Equal(7, stored("rewardCount"));

        comeBack(1);
        Assert.Equal(1, checkIn.availableReward);

        // From the seventh claim on, the check-in button is greyed and its notice stays off.
        Assert.False(widget("BtnDailyReward").GetComponent<Button>()!.Interactable);
        Assert.True(shown("QDwancheng"));
        Assert.False(shown("DailyRewardNotice"));
    }

    [Fact]
    public void A_claim_on_31_December_offers_the_next_day_on_1_January()
    {
        clock.Now = new DateTime(2025, 12, 31, 23, 30, 0);
        openTitle();
        host.ClickWidget("BtnDailyReward");
        claim();
        // 1 January has to count as the day right after 31 December, or the streak would not go on
        // to day two.
        comeBack(1);
        Assert.Equal(2, checkIn.availableReward);
    }

    [Fact]
    public void A_clock_set_back_behind_the_last_claim_opens_nothing()
    {
        openTitle();
        host.ClickWidget("BtnDailyReward");
        claim();
        comeBack(-1);
        // The last claim now lies one day in the future, which neither opens a new reward nor
        // restarts the streak.
        Assert.Equal(0, checkIn.availableReward);
        Assert.False(shown("BtnClaim"));
    }

    [Fact]
    public void A_claim_under_a_clock_a_year_ahead_counts_as_today_and_the_streak_goes_on_tomorrow()
    {
        openTitle();
        host.ClickWidget("BtnDailyReward");
        claim();
        // Claimed a year ahead, then the clock was put right.
        Prefs.SetInt("LastRewardTime", CalendarDay.of(clock.Now.AddDays(365)));
        comeBack(0);
        Assert.Equal(0, checkIn.availableReward);
        // Opening under the corrected clock rewrites the future claim date to today, so that
        // tomorrow counts as the next day in the streak.
        Assert.Equal(CalendarDay.of(clock.Now), stored("LastRewardTime"));
        comeBack(1);
        Assert.Equal(2, checkIn.availableReward);
    }

    [Fact]
    public void Doubling_day_six_by_video_adds_ten_bombs_and_shows_ten()
    {
        clock.Now = new DateTime(2025, 6, 10, 12, 0, 0);
        // Seeds a streak of five days, last claimed yesterday, without playing through them.
        Prefs.SetInt("LastReward", 5);
        Prefs.SetInt("LastRewardTime", CalendarDay.of(clock.Now.AddDays(-1)));
        openTitle();
        host.ClickWidget("BtnDailyReward");
        Assert.Equal(6, checkIn.availableReward);
        int bombs = Config.getItemQuantityBomb();
        waitForVideo();
        Assert.True(widget("BtnDoubleVideo").GetComponent<Button>()!.Interactable);

        host.ClickWidget("BtnDoubleVideo");
        watchVideo();

        Assert.Equal(bombs + 10, Config.getItemQuantityBomb());
        // The notice shows the doubled total, not the single reward of five.
        Assert.Equal(10, NotificationRewardUI.rewardValue);
        Assert.Equal("+10", textOf("TxtRewardWon"));
        Assert.Equal("ui/dynamite", widget("ImgReward").GetComponent<UIImage>()!.Picture);
        Assert.Equal(6, stored("LastReward"));
        // Only the claim made here is counted, as the five seeded days never went through a claim.
        Assert.Equal(1, stored("rewardCount"));
    }

    [Fact]
    public void The_surprise_gift_stays_hidden_with_no_gifts_left_even_when_its_countdown_is_over()
    {
        // With terday already at today, the zero in GetCount still holds once the title is open.
        Prefs.SetInt("terday", CalendarDay.of(clock.Now));
        Prefs.SetInt("GetCount", 0);
        openTitle();
        host.Step(5);
        // The countdown is over, so the empty gift count is the only thing left to keep the button
        // hidden.
        Assert.Equal(0, Menus.TimeControllerValue(TimeCtrlKey.SurprisedGift));
        Assert.False(shown("SuprisedButton"));

        Prefs.SetInt("GetCount", 2);
        openTitle();
        Assert.True(shown("SuprisedButton"));
    }

    [Fact]
    public void The_surprise_gift_flies_left_and_comes_back_in_from_the_right()
    {
        openTitle();
        var gift = widget("SuprisedButton").GetComponent<RectTransform>()!;
        float start = gift.AnchoredPosition.X;
        Assert.InRange(start, 505f, 515f);
        host.RunSeconds(1f);
        // Two units a frame at 60 frames a second make 120 in one second: from 510 the gift should
        // be near 390, give or take 4.
        Assert.InRange(gift.AnchoredPosition.X, start - 2f * 60f - 4f, start - 2f * 60f + 4f);
        Assert.True(host.RunUntil(() => gift.AnchoredPosition.X < -480f, maxSeconds: 10f), "it never reached the left edge");
        // At 120 units a second, half a second covers only 60, far short of the 960 between the
        // edges. The gift therefore has to jump to the right side, not fly back.
        Assert.True(host.RunUntil(() => gift.AnchoredPosition.X > 480f, maxSeconds: 0.5f), "it did not come back in from the right");
    }

    [Fact]
    public void Opening_the_surprise_gift_uses_one_up_and_a_prize_of_four_pays_a_diamond_skill()
    {
        openTitle();
        waitForVideo();
        host.ClickWidget("SuprisedButton");
        Assert.True(shown("SurprisedGiftPanel"));
        host.ClickWidget("BtnOpenGift");
        // The gift is used up by the click itself, before any video has been watched.
        Assert.Equal(4, stored("GetCount"));
        Assert.False(shown("SuprisedButton"));
        // A little over a second, so that the new countdown is running when it is read.
        host.RunSeconds(1.1f);
        Assert.True(Menus.TimeControllerValue(TimeCtrlKey.SurprisedGift) > 0);

        // Single fails if the world holds no gift component or more than one.
        var gift = World.AllObjects.Select(o => o.GetComponent<SurprisedGift>()).Single(g => g is not null)!;
        int diamonds = Config.skillDiamondAmount, videos = Config.WatchVideocount;
        // Called directly to fix the prize, which a watched video would otherwise pick from 1 to
        // 4.
        gift.openGift(4);
        Assert.Equal(diamonds + 1, Config.skillDiamondAmount);
        Assert.Equal(videos + 1, Config.WatchVideocount);
        Assert.True(shown("PrizeDiamond"));
        Assert.False(shown("PrizeGold"));
        Assert.False(shown("GiftClosed"));
        Assert.False(shown("BtnOpenGift"));

        // Closed and opened again, it is a closed gift once more.
        host.ClickWidget("BtnCloseSurprisedGift");
        host.Step();
        title.ClickShowSurprisedGift();
        host.Step();
        Assert.True(shown("GiftClosed"));
        Assert.True(shown("BtnOpenGift"));
        Assert.False(shown("PrizeDiamond"));
    }

    [Fact]
    public void A_watched_surprise_video_pays_one_of_the_four_prizes()
    {
        openTitle();
        waitForVideo();
        host.ClickWidget("SuprisedButton");
        // Which prize will come is not known beforehand, so the four amounts are summed: whichever
        // is paid, the sum grows by one.
        int before = Config.skillDiamondAmount + Config.skillGoldAmount + Config.skillRockAmount + Config.getItemQuantityBomb();
        host.ClickWidget("BtnOpenGift");
        watchVideo();
        Assert.Equal(before + 1, Config.skillDiamondAmount + Config.skillGoldAmount + Config.skillRockAmount + Config.getItemQuantityBomb());
        Assert.InRange(World.AllObjects.Select(o => o.GetComponent<SurprisedGift>()).Single(g => g is not null)!.wt, 1, 4);
    }

    [Fact]
    public void The_reward_notice_counts_its_days_from_zero()
    {
        openTitle();
        // rewardValue is static and has to be set before the panel opens, because the panel prints
        // it.
        NotificationRewardUI.rewardValue = 30;
        title.showRewardNotificationPanel();
        host.Step();
        Assert.Equal("+30", textOf("TxtRewarded"));
        Assert.Equal(0, stored("day"));
        host.ClickWidget("BtnCloseRewardNotice");
        Assert.False(shown("RewardNotificationPanel"));
    }

    [Fact]
    public void The_clock_freezing_panel_gives_back_the_time_scale_it_found()
    {
        openTitle();
        var panel = new GameObject("Freezer");
        // Kept inactive while the component is added, so that it first wakes at the
        // SetActive(true) below, with the time scale already at 0.5.
        panel.SetActive(false);
        panel.AddComponent<FocusUIxianshi>();
        // A value other than the usual 1 tells restoring the old scale from simply resetting it to
        // 1.
        GameTime.TimeScale = 0.5f;
        panel.SetActive(true);
        Assert.Equal(0f, GameTime.TimeScale);
        panel.SetActive(false);
        Assert.Equal(0.5f, GameTime.TimeScale);
    }

    [Fact]
    public void A_used_one_time_box_keeps_its_button_off()
    {
        openTitle();
        Prefs.SetInt("free_box_1", 1);
        var obj = new GameObject("FreeBox");
        var button = obj.AddComponent<Button>();
        var box = obj.AddComponent<FreeRubyBox>();
        // The key and the button have to be in place before the first step, when the box looks up
        // its stored use.
        box.saveKey = "free_box_1";
        box.btnClick = button;
        host.Step();
        Assert.False(button.Interactable);
    }

    [Fact]
    public void The_video_gift_label_and_a_claimed_day_follow_the_chosen_language()
    {
        openTitle();
        host.ClickWidget("BtnDailyReward");
        claim();
        host.ClickWidget("BtnCloseReward");
        host.ClickWidget("BtnCloseDailyReward");
        waitForVideo();
        // Both day widgets are held across the language changes below, so their texts have to
        // change in place.
        var firstDay = widget("Day1").GetComponent<DailyRewardUI>()!;
        var secondDay = widget("Day2").GetComponent<DailyRewardUI>()!;
        Assert.Equal(("Claim", "Claimed", "Day 2"), (textOf("TxtVideoGiftLabel"), firstDay.txtDay!.Text, secondDay.txtDay!.Text));

        foreach (var (code, take, claimed, day2) in new[] { ("zh", "领取", "已签", "第2天"), ("de", "Abholen", "Abgeholt", "Tag 2"), ("en", "Claim", "Claimed", "Day 2") })
        {
            host.ClickWidget("BtnLanguage");
            host.ClickWidget("Lang_" + code);
            Assert.Equal(take, textOf("TxtVideoGiftLabel"));
            // The panel is opened again in each language before its day labels are read.
            host.ClickWidget("BtnDailyReward");
            Assert.Equal((claimed, day2), (firstDay.txtDay!.Text, secondDay.txtDay!.Text));
            host.ClickWidget("BtnCloseDailyReward");
        }

        // The title opened again keeps the choice.
        host.ClickWidget("BtnLanguage");
        host.ClickWidget("Lang_zh");
        // A newly built title has to take the language from the stored choice, as nothing is
        // clicked after this.
        openTitle();
        waitForVideo();
        Assert.Equal("领取", textOf("TxtVideoGiftLabel"));
    }

    [Fact]
    public void The_surprise_gift_panel_says_what_it_is_and_what_it_gives()
    {
        openTitle();
        title.ClickShowSurprisedGift();
        host.Step();
        Assert.Equal(("Surprise Gift", "Open"), (textOf("TxtSurpriseTitle"), textOf("TxtOpenGift")));
        Assert.Contains("video", textOf("TxtSurpriseInfo"));
    }
}

/// <summary>
/// Reads a countdown from the running TimeController, where 0 means it is over. The title has to be
/// open first, since the instance is used without a check. Inside this namespace the name Menus
/// finds this class before the namespace of the same name.
/// </summary>
internal static class Menus
{
    public static int TimeControllerValue(TimeCtrlKey key) => TimeController.Instance!.GetCountdown(key).Value;
}
