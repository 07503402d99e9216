/*
 * Tests the offer a player gets when the clock runs out short of the money target. Each test loses
 * a classic level through the fixture, or a challenge stage through loseChallenge, then presses
 * the offer's buttons and reads the effect from Config, the game manager and the logs of sounds
 * and reward events. The price and the spent free continue belong to a run, so several tests lose
 * more than one level in a row, and losing level 1 stands for the start of a new run. A granted
 * continue reaches play only after half a second, which is why the checks on clock and claw come
 * after a short run of the host.
 */
using System.Numerics;
using PitLark.Game.Play;
using PitLark.Game.PlayScreen;
using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Game.Screens;
using PitLark.Platform.Objects;
using PitLark.Platform.Screens;

namespace PitLark.Game.Tests.PlayScreen;

public class ContinueOfferTests : PlayControlsFixture
{
    /// <summary>
    /// The price is 10 doubled once for each continue already paid for in the run: 10, 20, 40. The
    /// three purchases take 70 rubies together, so the fixture has to start the player with at
    /// least that many.
    /// </summary>
    [Fact]
    public void The_classic_continue_price_doubles_with_every_paid_continue_of_a_run_and_a_new_run_starts_at_10()
    {
        int rubies = Config.getRuby();
        int level = 2;
        foreach (var price in new[] { 10, 20, 40 })
        {
            loseClassic(level);
            Assert.Equal("-" + price, widgetText("TxtRubiesRequired").Text);
            // Read before the press, because the continue pays exactly this shortfall: money plus
            // missing is the target, not a dollar more.
            int missing = gm.getDollarMissingToWin();
            Assert.Equal("+" + PlayText.money(missing), widgetText("TxtMissingDollar").Text);
            int money = gm.getCurrentDollar();

            host.ClickWidget("BtnSaveMeContinue");
            rubies -= price;
            Assert.Equal(rubies, Config.getRuby());
            Assert.False(shown("SaveMePanel"));
            Assert.Equal(money + missing, gm.getCurrentDollar());
            Assert.Equal(gm.getTargetDollar(), gm.getCurrentDollar());
            // The two waits straddle the half second: at 0.45 s the game still counts as ended, at
            // 0.55 s it runs again. The clock has then used only about 0.05 s of its new time and
            // still shows 10.
            host.RunSeconds(0.45f);
            Assert.True(gm.isEndedGame(), "play resumes only half a second later");
            host.RunSeconds(0.1f);
            Assert.False(gm.isEndedGame());
            Assert.Equal(10, gm.getRemainTimeSeconds());
            Assert.True(pod.getIsWorkingStatus());

            // The paid-for money makes the resumed level a win; the run goes on to the next level.
            host.RunSeconds(10.1f);
            Assert.True(gm.getIsWin());
            level++;
            // A classic level starts with the money held in Config. Emptying it keeps the paid-for
            // money from helping the next level to its target, which has to be missed again.
            Config.setCurrentDollar(0);
        }
        Assert.Equal(3, Config.saveMeCount);

        // Level 1 opens a new run, so the three paid continues counted above no longer raise the
        // price.
        loseClassic(1);
        Assert.Equal("-10", widgetText("TxtRubiesRequired").Text);
    }

    [Fact]
    public void Without_enough_rubies_the_offer_stays_open_and_hints_for_a_second()
    {
        // One ruby short of the first price of 10.
        Config.setRuby(9);
        loseClassic(2);
        // The refusal plays the same sound as a caught rock, so plays are counted before the press
        // and exactly one more is expected.
        int rocks = playedCount("catchedRock");

        host.ClickWidget("BtnSaveMeContinue");

        Assert.Equal(9, Config.getRuby());
        Assert.Equal(rocks + 1, playedCount("catchedRock"));
        Assert.True(shown("SaveMePanel"));
        Assert.True(shown("Tishi"));
        Assert.True(gm.isEndedGame());
        host.RunSeconds(1.05f);
        Assert.False(shown("Tishi"));
        // A refused press is not a paid continue, so it must not raise the next price.
        Assert.Equal(0, Config.saveMeCount);
    }

    [Fact]
    public void A_free_continue_is_spent_for_the_run_and_comes_back_once_the_player_gives_up()
    {
        loseClassic(2);
        // The button is usable only once a video has loaded, which takes the ad service some time.
        waitForVideo();
        Assert.True(usable("BtnSaveMeVideo"));
        Assert.False(shown("BtnSaveMeVideoUsed"));
        int videos = Config.WatchVideocount;
        int rubies = Config.getRuby();

        host.ClickWidget("BtnSaveMeVideo");
        // Pressing the button logs only the request; the matching success entry appears after the
        // video has been watched to its end. The number tells the offers apart: 8 here, 6 for the
        // challenge offer.
        Assert.Equal(["reward 8"], rewardEvents());
        Assert.True(shown("SaveMePanel"), "nothing is granted before the video has been watched");
        watchVideo();
        host.Step();

        Assert.Equal(["reward 8", "rewardsuccess 8"], rewardEvents());
        Assert.True(Config.isContinue);
        Assert.Equal(videos + 1, Config.WatchVideocount);
        Assert.Equal(rubies, Config.getRuby());
        Assert.False(shown("SaveMePanel"));
        Assert.Equal(gm.getTargetDollar(), gm.getCurrentDollar());
        host.RunSeconds(1.1f);
        Assert.True(lowuserLeft > 0, "a granted video starts the quiet period");
        Assert.False(gm.isEndedGame());

        // Same run, next level: the video button wears its used-up look.
        host.RunSeconds(10f);
        // About 11.1 s have run since the grant, more than the half second of delay plus the ten
        // seconds bought, so the level has ended with its money on target.
        Assert.True(gm.getIsWin());
        loseClassic(3);
        Assert.False(shown("BtnSaveMeVideo"));
        Assert.True(shown("BtnSaveMeVideoUsed"));

        // Giving up takes two presses; the first only warns.
        host.ClickWidget("BtnSaveMeEndGame");
        Assert.True(shown("TxtBeginningNotice"));
        Assert.True(shown("SaveMePanel"));
        // The flag is cleared by the first press already, the one that only warns, and not by the
        // second.
        Assert.False(Config.isContinue);
        host.ClickWidget("BtnSaveMeEndGame");
        Assert.False(shown("SaveMePanel"));
        Assert.True(shown("GameOverBtnPanel"));
        Assert.Equal(1, Config.getCurrentLevel());

        loseClassic(1);
        Assert.True(shown("BtnSaveMeVideo"));
        Assert.False(shown("BtnSaveMeVideoUsed"));
    }

    /// <summary>
    /// A reward must not reach a run the player has already left. The screen changes while the
    /// video is still open, and the video is finished only after Title is active.
    /// </summary>
    [Fact]
    public void A_video_that_ends_after_its_screen_was_left_grants_nothing()
    {
        loseClassic(2);
        waitForVideo();
        int videos = Config.WatchVideocount;
        // Confirms that no quiet period is running beforehand; otherwise the same check at the end
        // would prove nothing.
        Assert.Equal(0, lowuserLeft);

        host.ClickWidget("BtnSaveMeVideo");
        Config.loadScene("Title");
        Assert.True(host.RunUntil(() => ScreenManager.ActiveScreen == "Title", maxSeconds: 5f), "never reached Title");
        watchVideo();
        host.Step();

        Assert.Equal(["reward 8"], rewardEvents());
        Assert.False(Config.isContinue);
        Assert.Equal(videos, Config.WatchVideocount);
        Assert.Equal(0, lowuserLeft);
    }

    [Fact]
    public void With_no_video_ready_the_video_button_is_grey_and_does_nothing()
    {
        // A service whose network takes far longer than the level to load a video.
        GameObject.Destroy(AdService.instance!.GameObject);
        // Runs a frame after the removal, before the replacement service is created.
        host.Step();
        using (World.BeginBuild())
        {
            var ads = new GameObject("AdService").AddComponent<AdService>();
            // This is almost 28 hours of play time, so no video can become ready during the test.
            ads.videoLoadSeconds = 100_000f;
        }
        loseClassic(2);
        host.RunSeconds(1.1f);

        Assert.False(usable("BtnSaveMeVideo"));
        // The grey is looked for on the text in the button's first child, not on the button
        // itself, so reordering the button's children breaks this check.
        Assert.Equal(PitLark.Platform.Objects.Color.FromBytes(0x8c, 0x8c, 0x8c), widget("BtnSaveMeVideo").Transform.Children[0].GameObject.GetComponent<PitLark.Platform.UI.UIText>()!.Color);
        host.ClickWidget("BtnSaveMeVideo");
        Assert.Empty(rewardEvents());
        Assert.True(shown("SaveMePanel"));
    }

    [Fact]
    public void The_offer_stops_the_music_for_its_intro_and_a_paid_continue_brings_the_same_track_back()
    {
        playClassic(2, FAR_ROCK);
        // The test does not choose the level's track, so it takes the last play track from the
        // log. That has to happen before time runs out, which is why loseClassic is not used here.
        var track = host.Audio.Log.Last(e => PlayTemplates.PLAY_TRACKS.Contains(e.Clip)).Clip;
        int from = host.Audio.Log.Count;
        runOutOfTime();
        var opened = audioSince(from);
        Assert.Contains("stop " + track, opened);
        Assert.Contains("play bgIntroFirst", opened);
        Assert.DoesNotContain("play " + track, opened);

        waitForWindow();
        // Moves the mark past the offer's own sounds and the start of the level, so that only a
        // play entry caused by the continue can match.
        from = host.Audio.Log.Count;
        host.ClickWidget("BtnSaveMeContinue");
        Assert.Contains("play " + track, audioSince(from));
    }

    [Fact]
    public void Giving_up_does_not_bring_the_music_back_and_ends_the_game_as_lost()
    {
        loseClassic(2);
        host.ClickWidget("BtnSaveMeEndGame");
        // Marked after the warning press, so the sounds checked are those of the press that really
        // gives up.
        int from = host.Audio.Log.Count;
        host.ClickWidget("BtnSaveMeEndGame");
        var after = audioSince(from);
        Assert.DoesNotContain(after, e => PlayTemplates.PLAY_TRACKS.Any(t => e == "play " + t));
        Assert.Contains("play bgIntroMid", after);
        Assert.Equal("GAME OVER!", widgetText("TxtEndGameStatus").Text);
    }

    /// <summary>
    /// The cases sit on both sides of each price step: stage 10 still costs 10 and stage 11 costs
    /// 20, stage 20 still costs 20 and stage 21 costs 25.
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(11, 20)]
    [InlineData(20, 20)]
    [InlineData(21, 25)]
    public void The_challenge_continue_costs_by_stage_and_buys_ten_seconds_without_money(int stage, int price)
    {
        loseChallenge(stage);
        Assert.Equal("-" + price, widgetText("TxtRubiesRequired").Text);
        int money = gm.getCurrentDollar();
        int rubies = Config.getRuby();

        host.ClickWidget("BtnSaveMeChallengeContinue");

        Assert.Equal(rubies - price, Config.getRuby());
        Assert.False(shown("SaveMeChallengePanel"));
        host.RunSeconds(0.55f);
        Assert.Equal(10, gm.getRemainTimeSeconds());
        // Unlike a classic continue, this one adds no money; the player has to earn the rest in
        // the ten seconds.
        Assert.Equal(money, gm.getCurrentDollar());
        Assert.True(pod.getIsWorkingStatus());

        // A second shortfall goes straight to the result panel.
        host.RunSeconds(10.1f);
        Assert.False(shown("SaveMeChallengePanel"));
        Assert.True(shown("ChallengeGUIEnd"));
    }

    /// <summary>
    /// Differs from the classic video continue in one point: the count of watched videos stays as
    /// it was, though the quiet period still starts.
    /// </summary>
    [Fact]
    public void The_challenge_video_continue_buys_ten_seconds_without_counting_a_watched_video()
    {
        loseChallenge(5);
        waitForVideo();
        int videos = Config.WatchVideocount;
        host.ClickWidget("BtnSaveMeChallengeVideo");
        watchVideo();
        host.Step();

        Assert.Equal(["reward 6", "rewardsuccess 6"], rewardEvents());
        Assert.Equal(videos, Config.WatchVideocount);
        Assert.False(shown("SaveMeChallengePanel"));
        host.RunSeconds(0.55f);
        Assert.Equal(10, gm.getRemainTimeSeconds());
        host.RunSeconds(1f);
        Assert.True(lowuserLeft > 0);
    }

    [Fact]
    public void Giving_up_on_the_challenge_offer_takes_one_press()
    {
        loseChallenge(5);
        host.ClickWidget("BtnSaveMeChallengeEndGame");
        Assert.False(shown("SaveMeChallengePanel"));
        Assert.True(shown("ChallengeGUIEnd"));
    }

    /// <summary>
    /// Opens a challenge stage, starts it with its Play button and lets the time run out, ending
    /// with the offer open and its buttons ready to press. The tests rely on the 500 dollars being
    /// missed, so the field holds nothing but FAR_ROCK.
    /// </summary>
    private void loseChallenge(int stage)
    {
        // Past the first stages, so no tutorial stops the clock.
        Config.maxLevel = 30;
        openStage(1, stage, "{\"timerVal\":20,\"earningRequired\":500,\"podRotationSpeed\":1.5}", FAR_ROCK);
        // The stage's Play button is pressed only after this wait, and the claw starts some time
        // after the press, hence the RunUntil.
        host.RunSeconds(1.6f);
        host.ClickWidget("BtnChallengePlay");
        Assert.True(host.RunUntil(() => pod.getIsWorkingStatus(), 5f), "the stage did not start");
        runOutOfTime();
        Assert.True(shown("SaveMeChallengePanel"));
        waitForWindow();
    }
}
