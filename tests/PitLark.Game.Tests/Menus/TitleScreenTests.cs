/*
 * Runs the real title screen through its daily gifts, back key, tutorial, mode cards, battle
 * matching, settings and links. A typical test writes Prefs, Config or the clock, opens the title,
 * clicks widgets by name, steps the host, and reads back visible widgets, stored values or the
 * active screen. The daily counters are settled when the title opens, so the tests of those
 * counters open it more than once: the first opening fixes the day, and a later one reacts to
 * values or dates changed in between.
 */
using PitLark.Game.Localisation;
using PitLark.Game.Menus;
using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Game.Screens;
using PitLark.Platform.Animation;
using PitLark.Platform.Device;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;
using PitLark.Platform.UI;

namespace PitLark.Game.Tests.Menus;

public sealed class TitleScreenTests : TitleFixture
{
    [Fact]
    public void The_first_screen_hands_over_to_the_title_on_its_120th_frame_and_ties_the_video_less_flag_to_the_quiet_period()
    {
        host.Open(ScreenNames.START);
        // The handover falls on step FRAMES - 1 after Open. The test stops one step short to see
        // the first screen still active, then takes that last step.
        host.Step(Start1.FRAMES - 2);
        Assert.Equal(ScreenNames.START, ScreenManager.ActiveScreen);
        host.Step(1);
        Assert.Equal(ScreenNames.TITLE, ScreenManager.ActiveScreen);

        // The subscription outlives the first screen: a video's quiet period clears the flag, its end sets it again.
        Assert.True(AdService.videoLessUser);
        TimeController.Instance!.GetCountdown(TimeCtrlKey.Lowuser).Value = 3;
        Assert.False(AdService.videoLessUser);
        TimeController.Instance.GetCountdown(TimeCtrlKey.Lowuser).Value = 0;
        Assert.True(AdService.videoLessUser);
    }

    [Fact]
    public void The_daily_counters_start_again_on_a_new_date_and_never_when_the_clock_goes_back()
    {
        clock.Now = new DateTime(2025, 12, 31, 22, 0, 0);
        // This opening fixes 31 December as the current day. The counters are written after it, so
        // the next opening meets partly used values on an unchanged date and must leave them
        // alone.
        openTitle();
        Prefs.SetInt("coune", 1);
        Prefs.SetInt("GetCount", 0);
        Prefs.SetInt("overGameConut", 4);
        Prefs.SetInt("EvaluateCount", 2);
        Prefs.SetInt("PassCount", 3);

        openTitle();
        Assert.Equal((1, 0, 4), (stored("coune"), stored("GetCount"), stored("overGameConut")));

        // The day of the year drops from 365 to 1 here, yet the date is later and must count as
        // new: the two gift counters return to 5 and the other three to 0.
        clock.Now = new DateTime(2026, 1, 1, 0, 5, 0);
        openTitle();
        Assert.Equal((5, 5, 0, 0, 0), (stored("coune"), stored("GetCount"), stored("overGameConut"), stored("EvaluateCount"), stored("PassCount")));

        // Used up on 1 January; the clock set back to 31 December opens nothing again.
        Prefs.SetInt("coune", 0);
        clock.Now = new DateTime(2025, 12, 31, 23, 0, 0);
        openTitle();
        Assert.Equal(0, stored("coune"));

        // The same day of the year, a year on, is a new day.
        clock.Now = new DateTime(2027, 1, 1, 9, 0, 0);
        openTitle();
        Assert.Equal(5, stored("coune"));
    }

    [Theory]
    [InlineData(1, 0)]   // tomorrow: a time zone away, the day stays used
    [InlineData(2, 5)]   // past tomorrow: a wrong clock wrote it
    [InlineData(365, 5)]
    public void A_stored_day_past_tomorrow_is_a_clock_error_and_the_day_starts_again_today(int daysAhead, int giftsAfter)
    {
        clock.Now = new DateTime(2026, 3, 1, 9, 0, 0);
        // The stored day is placed ahead of 1 March 2026. One day ahead gives 2 March, which is
        // accepted, so the gifts stay at 0; two days ahead gives 3 March, which is rejected, so
        // both gift counters return to 5.
        Prefs.SetInt("terday", CalendarDay.of(clock.Now.AddDays(daysAhead)));
        Prefs.SetInt("coune", 0);
        Prefs.SetInt("GetCount", 0);

        openTitle();
        Assert.Equal((giftsAfter, giftsAfter), (stored("coune"), stored("GetCount")));
        // The row for tomorrow ends here, because what follows checks the state after a reset,
        // which that row does not get.
        if (giftsAfter == 0) return;
        Assert.Equal(CalendarDay.of(clock.Now), stored("terday"));

        // Reset to today, the day is used up as any other and opens again tomorrow, not on the wrong date.
        Prefs.SetInt("coune", 0);
        openTitle();
        Assert.Equal(0, stored("coune"));
        clock.Now = clock.Now.AddDays(1);
        openTitle();
        Assert.Equal(5, stored("coune"));
    }

    [Fact]
    public void A_day_of_the_year_stored_by_an_older_build_still_counts_as_that_day()
    {
        clock.Now = new DateTime(2025, 6, 10, 12, 0, 0);
        // Stores the bare day of the year, 161 for 10 June 2025, instead of a CalendarDay value.
        // It must be recognised as today, so the 2 gifts left survive, and 11 June must still
        // bring them back to 5.
        Prefs.SetInt("terday", clock.Now.DayOfYear);
        Prefs.SetInt("coune", 2);
        openTitle();
        Assert.Equal(2, stored("coune"));

        clock.Now = clock.Now.AddDays(1);
        openTitle();
        Assert.Equal(5, stored("coune"));
    }

    [Fact]
    public void The_last_video_gift_of_the_day_pays_ten_rubies_and_hides_the_gift()
    {
        openTitle();
        Prefs.SetInt("coune", 1);
        // Opening again makes the title pick up the count of 1 written after the first opening, so
        // the next gift is the last of the day.
        openTitle();
        int rubies = Config.getRuby();
        // The gift button can only be relied on once a video is ready, so the wait comes before
        // the button's state and label are read.
        waitForVideo();
        Assert.True(widget("BtnVideoGift").GetComponent<Button>()!.IsInteractable);
        Assert.Equal("Claim", textOf("TxtVideoGiftLabel"));

        host.ClickWidget("BtnVideoGift");
        watchVideo();

        Assert.Equal(rubies + 10, Config.getRuby());
        Assert.Equal(0, stored("coune"));
        // The stored count and the static one must both go from 1 to 0; the title shows no gift
        // widgets once none are left.
        Assert.Equal(0, TitleCanvasHandler.coune);
        Assert.False(shown("BtnVideoGift"));
        Assert.False(shown("CountDownTime1"));
        Assert.False(shown("VideoGift"));
        Assert.Equal((rubies + 10).ToString(), textOf("TxtRubyTotal"));
        Assert.Equal(1, Config.WatchVideocount);

        // The next gift's countdown runs, shown as a clock.
        host.RunSeconds(1.1f);
        // The expected text is formatted from the live countdown, so the test does not depend on
        // the countdown's length.
        Assert.Equal(TimeController.GetCountdownStr(TimeController.Instance!.GetCountdown(TimeCtrlKey.VideoEveryGift).Value), textOf("TxtVideoGiftCountdown"));
    }

    [Fact]
    public void A_skipped_gift_video_changes_nothing()
    {
        openTitle();
        Prefs.SetInt("coune", 1);
        openTitle();
        int rubies = Config.getRuby();
        waitForVideo();

        host.ClickWidget("BtnVideoGift");
        skipVideo();

        // Closing the video early must leave the whole gift untouched: no rubies, the count still
        // 1, the button still there and the countdown for the next gift not started.
        Assert.Equal(rubies, Config.getRuby());
        Assert.Equal(1, stored("coune"));
        Assert.True(shown("BtnVideoGift"));
        Assert.Equal(0, TimeController.Instance!.GetCountdown(TimeCtrlKey.VideoEveryGift).Value);
    }

    [Fact]
    public void The_back_key_closes_the_panel_in_front_first_and_otherwise_offers_to_quit()
    {
        openTitle();
        // Clip counts are taken as a baseline because sounds may have played already; only the
        // increase of one matters. Offering to quit plays catchedRock, and closing the panel plays
        // touch.
        int rocks = played("catchedRock"), touches = played("touch");

        host.PressKey(Key.Escape);
        Assert.True(shown("QuitPanel"));
        Assert.Equal(rocks + 1, played("catchedRock"));
        host.PressKey(Key.Escape);
        Assert.False(shown("QuitPanel"));
        Assert.Equal(touches + 1, played("touch"));

        host.ClickWidget("BtnLanguage");
        Assert.True(shown("LanguageOptionPanel"));
        host.PressKey(Key.Escape);
        Assert.False(shown("LanguageOptionPanel"));
        // The quit panel is checked after each closing, since a press that closed a panel and also
        // reached the title would open it.
        Assert.False(shown("QuitPanel"));

        host.ClickWidget("BtnSettings");
        host.PressKey(Key.Escape);
        Assert.False(shown("SettingPanel"));
        Assert.False(shown("QuitPanel"));

        host.ClickWidget("BtnDailyReward");
        host.PressKey(Key.Escape);
        Assert.False(shown("DailyRewardPanel"));
        Assert.False(shown("QuitPanel"));
    }

    [Fact]
    public void Quitting_from_the_quit_panel_ends_the_program_and_continue_only_closes_it()
    {
        openTitle();
        host.PressKey(Key.Escape);
        host.ClickWidget("BtnQuitContinue");
        Assert.False(shown("QuitPanel"));
        Assert.False(Application.QuitRequested);

        host.PressKey(Key.Escape);
        host.ClickWidget("BtnQuitGame");
        // The request is only recorded and the process goes on, so the panel can still be
        // inspected afterwards.
        Assert.True(Application.QuitRequested);
        Assert.False(shown("QuitPanel"));
    }

    [Fact]
    public void The_first_title_of_an_installation_offers_the_language_panel_once()
    {
        // Both fixture shortcuts are switched off, leaving the tutorial and the language offer
        // pending together. The language panel comes first, and the tutorial appears only after it
        // is closed.
        openTitle(tutorialDone: false, languageOffered: false);
        host.Step(2);
        Assert.True(shown("LanguageOptionPanel"));
        Assert.False(shown("TutorialPanel"));
        Assert.True(LanguageOptionUI.isShownSelectLanguage);
        Assert.Equal(1, store.GetInt("is_shown_select_lang", 0));

        host.PressKey(Key.Escape);
        Assert.False(shown("LanguageOptionPanel"));
        Assert.True(shown("TutorialPanel"));
        // Opens the screen directly, because openTitle would by default set the shown flag itself
        // and mark the tutorial done, and the check would then prove nothing about the title.
        host.Open(ScreenNames.TITLE);
        host.Step(2);
        Assert.False(shown("LanguageOptionPanel"));
    }

    [Fact]
    public void With_the_home_tutorial_done_no_tutorial_shows_and_the_menu_animation_runs()
    {
        openTitle(tutorialDone: true);
        // Seven seconds is long enough for the miner's menu animation to have started when no
        // tutorial holds it back.
        host.RunSeconds(7f);
        Assert.False(shown("TutorialPanel"));
        Assert.False(Config.isHomeTutorial);
        var miner = widget("Miner").GetComponent<Animator>()!;
        Assert.Equal(TitleCanvasHandler.MENU_ANIMATION, miner.State);
    }

    [Fact]
    public void The_home_tutorial_lights_one_mode_card_per_step_and_taking_it_moves_on()
    {
        // Index 0 points at the classic card and index 1 at the challenge card; openTitle must be
        // told not to finish the tutorial, or it would set the index to 3.
        Config.homeTutIndex = 0;
        openTitle(tutorialDone: false);
        host.RunSeconds(3f);
        Assert.True(shown("TutorialPanel"));
        Assert.True(Config.isHomeTutorial);
        Assert.True(shown("TutBtnClassic"));
        Assert.False(shown("TutBtnChallenge"));
        Assert.True(shown("TutorialHand"));
        Assert.Equal(0.4f, widget("TutorialPanel").GetComponent<UIImage>()!.Color.A, 3);
        // The flourish waits while the tutorial leads.
        host.RunSeconds(6f);
        // Nine seconds have now passed, more than the seven after which the animation is running
        // without a tutorial, so it is held back and not merely late.
        Assert.NotEqual(TitleCanvasHandler.MENU_ANIMATION, widget("Miner").GetComponent<Animator>()!.State);

        host.ClickWidget("TutBtnClassic");
        host.Step();
        // Taking the lit card moves the index from 0 to 1, ends the running tutorial and starts
        // classic play, whose game mode is 0.
        Assert.Equal(1, Config.homeTutIndex);
        Assert.False(Config.isHomeTutorial);
        Assert.Equal(ScreenNames.CLASSIC, ScreenManager.ActiveScreen);
        Assert.Equal(0, Config.getGameMode());

        // The saved index of 1 makes this opening resume at the challenge card; taking it leads to
        // the stage map and moves the index to 2.
        openTitle(tutorialDone: false);
        host.RunSeconds(3f);
        Assert.True(shown("TutBtnChallenge"));
        host.ClickWidget("TutBtnChallenge");
        host.Step();
        Assert.Equal(ScreenNames.STAGE_SELECT, ScreenManager.ActiveScreen);
        Assert.Equal(2, Config.homeTutIndex);
    }

    /// <summary>
    /// Each row pairs a title button with the panel it must open. The tutorial panel is confirmed
    /// visible before the click, so a pass means that it did not swallow the input.
    /// </summary>
    [Theory]
    [InlineData("BtnAccount", AccountPanels.PANEL)]
    [InlineData("BtnSettings", "SettingPanel")]
    [InlineData("BtnDailyReward", "DailyRewardPanel")]
    [InlineData("BtnLanguage", "LanguageOptionPanel")]
    [InlineData("BtnQuit", "QuitPanel")]
    public void On_a_fresh_profile_every_title_control_answers_while_the_home_tutorial_runs(string control, string panel)
    {
        Config.homeTutIndex = 0;
        openTitle(tutorialDone: false);
        host.RunSeconds(3f);
        Assert.True(shown("TutorialPanel"));
        host.ClickWidget(control);
        host.Step();
        Assert.True(shown(panel), control + " opened nothing while the tutorial ran");
        // The step waits for another time.
        Assert.Equal(0, Config.homeTutIndex);
    }

    [Fact]
    public void A_card_the_tutorial_does_not_point_at_still_takes_its_mode_and_the_step_waits()
    {
        Config.homeTutIndex = 1;
        openTitle(tutorialDone: false);
        host.RunSeconds(3f);
        Assert.True(shown("TutBtnChallenge"));
        Assert.Equal(Lang.textAnywhere("home_tut_challenge"), textOf("TxtTutHint1"));
        // This is the title's own classic card and not the tutorial's TutBtnClassic. It starts its
        // mode as usual but leaves the index at 1, so the challenge hint is still due.
        host.ClickWidget("BtnClassic");
        host.Step();
        Assert.Equal(ScreenNames.CLASSIC, ScreenManager.ActiveScreen);
        Assert.Equal(1, Config.homeTutIndex);
    }

    [Fact]
    public void The_mode_cards_lead_to_classic_play_and_the_stage_map()
    {
        openTitle();
        Config.setChallengeMode();
        Config.setClassicMode();
        Config.setCurrentLevel(7);
        host.ClickWidget("BtnClassic");
        host.Step();
        Assert.Equal(ScreenNames.CLASSIC, ScreenManager.ActiveScreen);
        Assert.Equal(0, Config.getGameMode());

        // The first click left the title, so it is opened again. The challenge card goes to the
        // stage map and not straight into play, and the mode must already be challenge by then.
        openTitle();
        host.ClickWidget("BtnChallenge");
        host.Step();
        Assert.Equal(ScreenNames.STAGE_SELECT, ScreenManager.ActiveScreen);
        Assert.True(Config.isChallengeMode());
    }

    [Fact]
    public void A_battle_or_its_dashboard_asks_a_guest_to_sign_in_first()
    {
        openTitle();
        // Nobody is signed in, so the click brings up the account panel in place of matching.
        host.ClickWidget("BtnBattle");
        Assert.True(shown(AccountPanels.PANEL));
        Assert.False(shown("MatchingPanel"));
        host.PressKey(Key.Escape);
        Assert.False(shown(AccountPanels.PANEL));
        Assert.False(shown("QuitPanel"));

        // The same rule holds for the dashboard call: a guest stays on the title and gets the
        // account panel.
        title.ClickShowAccountPanel();
        host.Step();
        Assert.True(shown(AccountPanels.PANEL));
        Assert.Equal(ScreenNames.TITLE, ScreenManager.ActiveScreen);
    }

    [Fact]
    public void A_battle_without_a_network_says_so_and_can_be_closed_at_once()
    {
        openTitle();
        // Signing in by flag gets past the guest check, so the missing network is what stops the
        // battle.
        PitLark.Game.Battle.UserData.isLogined = true;
        DeviceInfo.InternetReachable = false;
        host.ClickWidget("BtnBattle");
        Assert.True(shown("MatchingPanel"));
        Assert.Equal(PitLark.Game.Localisation.Lang.instance!.getText("netowrk_not_found"), textOf("TxtMatchingInfo"));
        // The close button is there at once; with a network it appears only after
        // CLOSE_BUTTON_DELAY.
        Assert.True(shown("BtnCloseMatching"));
        host.ClickWidget("BtnCloseMatching");
        Assert.False(shown("MatchingPanel"));
        Assert.Equal(ScreenNames.TITLE, ScreenManager.ActiveScreen);
    }

    [Fact]
    public void A_failed_battle_request_says_so_and_a_closed_matching_no_longer_listens()
    {
        openTitle();
        PitLark.Game.Battle.UserData.isLogined = true;
        // A server that holds the request, so only the test decides how it ends.
        using var server = new PitLark.Tests.Shared.LoopbackServer();
        var held = new TaskCompletionSource();
        server.Handler = async (_, _) => await held.Task;
        // The address is changed before the click, so the battle request goes to the held local
        // server and matching stays pending.
        PitLark.Game.Battle.AccountManager.instance!.apiURL = server.BaseUrl;
        var modes = SelectModeUI.instance!;
        host.ClickWidget("BtnBattle");
        Assert.True(shown("MatchingPanel"));
        Assert.Equal(PitLark.Game.Localisation.Lang.instance!.getText("auto_matching"), textOf("TxtMatchingInfo"));
        Assert.False(shown("BtnCloseMatching"));
        host.RunSeconds(SelectModeUI.CLOSE_BUTTON_DELAY + 0.1f);
        Assert.True(shown("BtnCloseMatching"));

        // The callback is called by hand to play a failed reply. The panel shows the general
        // network message and not the reason passed in.
        modes.onBattleCallBack(false, "refused");
        Assert.Equal(PitLark.Game.Localisation.Lang.instance!.getText("network_error_please_check"), textOf("TxtMatchingInfo"));

        var client = PitLark.Game.Battle.AccountManager.instance!;
        // Sets the listener explicitly so that closing has something to clear; once it is null, a
        // late reply can no longer reach the closed panel.
        client.onGetBattleInfo = modes.onBattleCallBack;
        host.ClickWidget("BtnCloseMatching");
        Assert.Null(client.onGetBattleInfo);
        Assert.Equal(ScreenNames.TITLE, ScreenManager.ActiveScreen);
        // Releases the waiting handler before the server is disposed at the end of the method.
        held.SetResult();
    }

    [Fact]
    public void Texts_show_the_best_score_in_groups_and_the_rubies()
    {
        Prefs.SetInt("high_score", 1234567);
        Prefs.SetInt("ruby_total", 321);
        openTitle();
        Assert.Equal("1 234 567", textOf("TxtHighScore0"));
        Assert.Equal("1 234 567", textOf("TxtHighScore1"));
        Assert.Equal("321", textOf("TxtRubyTotal"));
        Assert.Equal(1, stored("reported_highscore"));
        // Digits are grouped in threes from the right with a space between groups; 999 and 1000
        // sit on either side of the first separator.
        Assert.Equal("0", TitleCanvasHandler.groupedDigits(0));
        Assert.Equal("999", TitleCanvasHandler.groupedDigits(999));
        Assert.Equal("1 000", TitleCanvasHandler.groupedDigits(1000));
    }

    [Fact]
    public void The_sound_switches_and_volume_sliders_change_the_stored_settings()
    {
        openTitle();
        host.ClickWidget("BtnSettings");
        host.RunSeconds(1f);
        // The window springs up and settles back in place.
        Assert.Equal(0f, widget("SettingsWindow").GetComponent<RectTransform>()!.AnchoredPosition.Y, 1);

        host.ClickWidget("TgMusic");
        Assert.Equal("off", Prefs.GetString("music_on", "on"));
        host.ClickWidget("TgMusic");
        Assert.Equal("on", Prefs.GetString("music_on", "on"));
        host.ClickWidget("TgSound");
        Assert.Equal("off", Prefs.GetString("sound_on", "on"));

        var track = widget("MusicVolume").GetComponent<RectTransform>()!.CanvasRect;
        var size = Canvas.SizeFor(Platform.Camera.Display.Aspect);
        var scale = Platform.Camera.Display.Height / size.Y;
        // Aims a quarter of the way along the track. The rectangle is in canvas units, so the
        // point is scaled by display height over canvas height: a track starting at 100 and 400
        // wide gives canvas x 200, which at a scale of 1.5 is screen x 300.
        host.TapScreen(new System.Numerics.Vector2(track.X + track.Width * 0.25f, track.Center.Y) * scale);
        Assert.Equal(0.25f, Audio.SoundVolumes.getMusicVolume(), 2);
        Assert.Equal(0.25f, widget("MusicVolume").GetComponent<Slider>()!.Value, 2);
    }

    [Fact]
    public void The_achievement_notice_lights_while_a_ladder_step_can_be_claimed_and_not_after_the_last_step()
    {
        openTitle();
        Assert.False(shown("AchievementNotice"));
        Prefs.SetInt("high_score", 5000);
        // The score changed while the title was open, so the notice needs one check interval to
        // catch up.
        host.RunSeconds(TitleCanvasHandler.NOTICE_CHECK_SECONDS + 0.05f);
        Assert.True(shown("AchievementNotice"));
        // A grade equal to the array's length is one past its last index, meaning that the ladder
        // is finished. The largest possible score then rules out too low a score as the reason for
        // the dark notice.
        Prefs.SetInt("ClassicGrade", PitLark.Game.Battle.AccountGUI.ClassicGrade.Length);
        Prefs.SetInt("high_score", int.MaxValue);
        host.RunSeconds(TitleCanvasHandler.NOTICE_CHECK_SECONDS + 0.05f);
        Assert.False(shown("AchievementNotice"));
    }

    [Fact]
    public void Share_and_rate_open_the_web_addresses()
    {
        openTitle();
        host.ClickWidget("BtnShare");
        // LastOpenedUrl holds just the latest address, so each click is checked before the next
        // one.
        Assert.Equal(Config.facebookShareURL, Application.LastOpenedUrl);
        host.ClickWidget("BtnRate");
        Assert.Equal(Config.rateWebURL, Application.LastOpenedUrl);
    }

    [Fact]
    public void The_push_ids_are_kept_and_debug_texts_append()
    {
        openTitle();
        title.IdsAvailable("user-7", "token-9");
        Assert.Equal("user-7", Config.pushID);
        Assert.Equal(("user-7", "token-9"), (title._pushUserID, title._pushToken));
        title.setDebugText("a");
        title.setDebugText("b");
        Assert.Equal("ab", textOf("TxtDebug"));
    }

    [Fact]
    public void Escape_during_the_video_advert_closes_the_advert_and_not_the_quit_panel_under_it()
    {
        openTitle();
        waitForVideo();
        int rubies = Config.getRuby();
        host.ClickWidget("BtnVideoGift");
        host.Step();
        Assert.True(AdService.isShowingVideo);
        host.PressKey(Key.Escape);
        // The extra steps give the title time to react to the same key press if it had reached it,
        // so the hidden quit panel is a real result.
        host.Step(2);
        Assert.False(AdService.isShowingVideo);
        Assert.False(shown("QuitPanel"));
        // Leaving the advert by the back key pays nothing, just as with its close button.
        Assert.Equal(rubies, Config.getRuby());
        // With the advert gone the back key is the title's again.
        host.PressKey(Key.Escape);
        host.Step();
        Assert.True(shown("QuitPanel"));
    }
}
