/*
 * Drives the rewarded video and the interstitial of AdService through a headless host whose time
 * moves only when a test steps it. The constructor registers and opens a screen with music, a
 * muted effects source and a full-size button, then creates the services, so a test starts with no
 * video loaded. Tests call the static AdService members, run simulated seconds and then look at
 * the overlay widgets, the Mute flags and local callback counters. Tests that need a video call
 * RunUntilReady first, because a play request without a loaded video is dropped. The numbers used
 * assume a six-second video.
 */
using PitLark.Game.Publisher;
using PitLark.Platform.Audio;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;
using PitLark.Platform.Time;
using PitLark.Platform.UI;

namespace PitLark.Game.Tests.Publisher;

public sealed class AdServiceTests : ServicesFixture
{
    private const string PlayScreen = "AdsPlay";
    private const string OtherScreen = "AdsOther";
    /// <summary>
    /// Counts presses that reach the screen under an advert. It has to stay 0 while an overlay is
    /// clicked, which shows that the overlay takes the input.
    /// </summary>
    private int _screenButtonClicks;

    /// <summary>
    /// xUnit builds a new instance for each test, so this setup and the click counter start afresh
    /// each time. The base constructor has already made Host, and the screens must be registered
    /// before Host.Open can build one by name.
    /// </summary>
    public AdServiceTests()
    {
        // A screen with music, a sound effect source that the player switched off, and a button under the advert.
        ScreenManager.Register(PlayScreen, () =>
        {
            var music = new GameObject("Music").AddComponent<AudioSource>();
            music.Clip = "bg_music";
            music.Loop = true;
            var effects = new GameObject("Effects").AddComponent<AudioSource>();
            // Muted before any advert plays, so a restore that simply unmutes everything is told
            // apart from one that returns each source to its earlier state.
            effects.Mute = true;
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var button = new GameObject("PlayButton", canvas);
            // Stretched over the canvas so that the button lies beneath the overlay wherever a
            // click lands.
            button.AddComponent<RectTransform>().Stretch();
            button.AddComponent<UIImage>();
            button.AddComponent<Button>().OnClick.AddListener(() => _screenButtonClicks++);
        });
        ScreenManager.Register(OtherScreen, () => new GameObject("Other"));
        Host.Open(PlayScreen);
        GameServices.EnsureCreated();
    }

    /// <summary>
    /// Finds the object by name on each call instead of holding a reference. A missing object or
    /// component ends the test with a null reference error.
    /// </summary>
    private static AudioSource Source(string name) => GameObject.FindWithName(name)!.GetComponent<AudioSource>()!;

    private void RunUntilReady()
    {
        // Stops as soon as the empty zone reports a video, and fails the test if ten simulated
        // seconds pass without one.
        Assert.True(Host.RunUntil(() => AdService.videoReady(""), maxSeconds: 10f), "no video became ready");
    }

    [Fact]
    public void A_video_becomes_ready_a_few_seconds_after_start_and_again_after_each_view()
    {
        float load = AdService.instance!.videoLoadSeconds;
        Assert.False(AdService.videoReady(""));
        // The two runs straddle the end of loading: first 0.1 seconds short of it, then 0.1
        // seconds past it. The load time is read from the service, so changing it there does not
        // break the test.
        Host.RunSeconds(load - 0.1f);
        Assert.False(AdService.videoReady(""));
        Host.RunSeconds(0.2f);
        Assert.True(AdService.videoReady(""));
        // This zone name is the one placement in the shipped build settings. The empty name is
        // accepted as well, while an unlisted name is refused even though a video is loaded.
        Assert.True(AdService.videoReady("视频"));
        Assert.False(AdService.videoReady("no such zone"));

        // Playing uses up the loaded video. Readiness drops at once, is still false after the view
        // ends, and returns after another load time.
        AdService.playRewardedVideo(() => { });
        Assert.False(AdService.videoReady(""));
        Host.RunSeconds(AdService.instance.videoSeconds + 0.1f);
        Assert.False(AdService.isShowingVideo);
        Assert.False(AdService.videoReady(""));
        Host.RunSeconds(load + 0.1f);
        Assert.True(AdService.videoReady(""));
    }

    [Fact]
    public void The_reward_comes_once_only_after_the_video_ran_to_the_end_even_with_play_paused()
    {
        RunUntilReady();
        var music = Source("Music");
        music.Play();
        // With the time scale at 0, scaled time stands still. The countdown must therefore run on
        // unscaled time, or the video would never end while play is paused.
        GameTime.TimeScale = 0f;
        int rewards = 0;
        // Starts as null so that a reward that never ran fails too: Assert.False on a nullable
        // bool rejects null as well as true.
        bool? mutedAtReward = null;
        AdService.playRewardedVideo(() =>
        {
            rewards++;
            mutedAtReward = Source("Music").Mute;
        });

        Assert.NotNull(HeadlessHost.FindWidget(AdVideoOverlay.ROOT_NAME));
        var countdown = HeadlessHost.FindWidget(AdVideoOverlay.COUNTDOWN_NAME)!.GetComponent<UIText>()!;
        // The label rounds the remaining time up: 6 at the start, and 6 - 2.5 = 3.5 shown as 4.
        // After 5.9 seconds no reward is due yet; the next 0.2 seconds pass the end at 6.
        Assert.Equal("6", countdown.Text);
        Host.RunSeconds(2.5f);
        Assert.Equal("4", countdown.Text);
        Host.RunSeconds(3.4f);
        Assert.Equal(0, rewards);
        Assert.True(AdService.isShowingVideo);

        Host.RunSeconds(0.2f);
        Assert.Equal(1, rewards);
        // The caller's reward sound is heard: audio is back before the completion runs.
        Assert.False(mutedAtReward);
        Assert.Null(HeadlessHost.FindWidget(AdVideoOverlay.ROOT_NAME));
        // Keeps running long after the end to catch a completion that fires a second time.
        Host.RunSeconds(10f);
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void Closing_the_video_early_forfeits_the_reward()
    {
        RunUntilReady();
        int rewards = 0, skips = 0;
        AdService.playRewardedVideo(() => rewards++, () => skips++);
        // Closes half a second before the end, so even a nearly finished view earns nothing and
        // runs the skip callback instead. The 8 seconds that follow pass the point where the
        // reward would have fallen due.
        Host.RunSeconds(5.5f);

        Host.ClickWidget(AdVideoOverlay.CLOSE_NAME);
        Assert.False(AdService.isShowingVideo);
        Assert.Null(HeadlessHost.FindWidget(AdVideoOverlay.ROOT_NAME));
        Host.RunSeconds(8f);
        Assert.Equal((0, 1), (rewards, skips));
    }

    [Fact]
    public void Every_audio_source_is_muted_while_the_video_shows_and_gets_its_own_state_back_after()
    {
        RunUntilReady();
        var music = Source("Music");
        music.Play();
        AdService.playRewardedVideo(() => { });

        Assert.True(Source("Music").Mute);
        Assert.True(Source("Effects").Mute);
        // A source that turns up during the video is silenced as well.
        var late = new GameObject("Late").AddComponent<AudioSource>();
        // The new source is silenced on a frame step and not at creation, so one frame must pass
        // before its flag is checked.
        Host.Step();
        Assert.True(late.Mute);
        // Clears earlier sounds, so that Played can only hold the one-shot that the muted source
        // tries next.
        Host.Audio.Log.Clear();
        late.PlayOneShot("coin");
        Assert.Empty(Host.Audio.Played);

        // Seven seconds outlast the six-second video. Each source then returns to its own state:
        // music and the late source audible, effects still muted.
        Host.RunSeconds(7f);
        Assert.False(Source("Music").Mute);
        Assert.True(Source("Effects").Mute);
        Assert.False(late.Mute);
    }

    [Fact]
    public void Audio_comes_back_as_it_was_when_the_video_is_closed_early_too()
    {
        RunUntilReady();
        AdService.playRewardedVideo(() => { });
        // Closing after one second takes the early exit, which must restore the flags just as
        // running to the end does.
        Host.RunSeconds(1f);
        Host.ClickWidget(AdVideoOverlay.CLOSE_NAME);
        Assert.False(Source("Music").Mute);
        Assert.True(Source("Effects").Mute);
    }

    [Fact]
    public void With_no_video_ready_nothing_is_shown_muted_or_called()
    {
        int rewards = 0;
        // No call to RunUntilReady here, so the request meets an empty slot. Running on for 8
        // seconds gives a request that was wrongly queued the chance to show itself.
        AdService.playRewardedVideo(() => rewards++);
        Assert.False(AdService.isShowingVideo);
        Assert.False(Source("Music").Mute);
        Host.RunSeconds(8f);
        Assert.Equal(0, rewards);
        Assert.Null(HeadlessHost.FindWidget(AdVideoOverlay.ROOT_NAME));
    }

    [Fact]
    public void The_video_covers_the_screen_keeps_running_through_a_screen_load_and_a_new_call_replaces_its_callbacks()
    {
        RunUntilReady();
        int first = 0, second = 0;
        AdService.playRewardedVideo(() => first++);
        // The button fills the canvas, so this click would count if the overlay let it through.
        Host.ClickWidget("PlayButton");
        Assert.Equal(0, _screenButtonClicks);

        // A call during a running video swaps the callbacks and keeps the video on screen. The
        // first caller is dropped, hence the expected pair (0, 1).
        AdService.playRewardedVideo(() => second++);
        // Opening another screen replaces the objects of the current one, so the overlay has to
        // live outside the screen to survive this.
        Host.Open(OtherScreen);
        Assert.True(AdService.isShowingVideo);
        Host.RunSeconds(7f);
        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void No_interstitial_on_the_day_of_first_start_and_the_callback_runs_at_once()
    {
        // Creating the services has already stored the local day as text in this format; the
        // first-day rule depends on that entry.
        Assert.Equal(LocalClock.Now.ToString("yy-MM-dd"), Prefs.GetString("first_date"));
        int done = 0;
        AdService.playInterstitial(() => done++, AdService.ZONE_INTERSTITIAL);
        // No frame is stepped between the call and this check, so the callback must run inside
        // playInterstitial. A caller that continues its flow there is not held up when no advert
        // is shown.
        Assert.Equal(1, done);
        Assert.Null(HeadlessHost.FindWidget(AdInterstitialOverlay.ROOT_NAME));
    }

    [Fact]
    public void A_purchase_user_gets_no_interstitial()
    {
        // Moves past the first day, so that the purchase flag alone accounts for the missing
        // advert.
        LocalClock.Advance(TimeSpan.FromDays(2));
        Prefs.SetInt("is_purchase_user", 1);
        int done = 0;
        AdService.playInterstitial(() => done++, AdService.ZONE_INTERSTITIAL);
        Assert.Equal(1, done);
        Assert.False(AdService.isShowingInterstitial);
    }

    [Fact]
    public void On_a_later_day_the_interstitial_shows_until_dismissed_and_then_calls_back()
    {
        LocalClock.Advance(TimeSpan.FromDays(1));
        Host.Step();
        int done = 0;
        AdService.playInterstitial(() => done++, AdService.ZONE_INTERSTITIAL);
        Assert.True(AdService.isShowingInterstitial);
        // Unlike the video, the interstitial has no time limit: after 20 seconds it still waits
        // for the close button, and the callback waits with it.
        Host.RunSeconds(20f);
        Assert.Equal(0, done);

        Host.ClickWidget(AdInterstitialOverlay.CLOSE_NAME);
        Assert.Equal(1, done);
        Assert.False(AdService.isShowingInterstitial);
        // The closing click must not also press the screen button lying under the overlay.
        Assert.Equal(0, _screenButtonClicks);
    }

    [Fact]
    public void The_first_date_is_written_once_and_the_video_less_flag_is_stored_as_one_or_zero()
    {
        var firstDate = Prefs.GetString("first_date");
        // Restarts on the same store and recreates the services three days later. An existing date
        // must be kept, since overwriting it would make each start count as the first day and hold
        // interstitials back.
        Restart();
        LocalClock.Advance(TimeSpan.FromDays(3));
        GameServices.EnsureCreated();
        Assert.Equal(firstDate, Prefs.GetString("first_date"));
        Assert.False(AdService.isFirstDay);

        AdService.videoLessUser = true;
        Assert.Equal(1, Prefs.GetInt("is_video_less_user"));
        AdService.videoLessUser = false;
        Assert.Equal(0, Prefs.GetInt("is_video_less_user"));
    }
}
