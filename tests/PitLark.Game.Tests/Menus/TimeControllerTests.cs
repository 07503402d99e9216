/*
 * Tests the timer service: countdowns that tick by the second, daily values that start again on a
 * new day, the stored record of both, and the remote configuration that can replace their
 * definitions. CreateTimer builds a service with known definitions and runs one step. Restart
 * followed by CreateTimer stands for closing and opening the app on the same store, with the clock
 * moved in between. A ConfigServer plays the remote side, and WaitForHttp must run before its
 * reply is checked. With a host set, saved timers load after the reply or failure; without one
 * they load at once.
 */
using System.Text.Json.Nodes;
using PitLark.Game.Menus;
using PitLark.Game.Publisher;
using PitLark.Game.Tests.Publisher;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Objects;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;
using PitLark.Platform.Time;

namespace PitLark.Game.Tests.Menus;

public sealed class TimeControllerTests : ServicesFixture
{
    /// <summary>
    /// Also the duration that must still stand in the tests where a remote value is refused.
    /// </summary>
    private const int LowuserSeconds = 250;

    /// <summary>A timer service with definitions of the test's own, as its screen data would give them.</summary>
    private TimeController CreateTimer(int lowuserSeconds = LowuserSeconds)
    {
        // The definitions are assigned after AddComponent, so the build scope must hold the
        // service back until they are in place. It then starts in the step below.
        using (World.BeginBuild())
        {
            var t = new GameObject("TimeController").AddComponent<TimeController>();
            t.gameid = 1027;
            t.countdowns =
            [
                new Countdown(TimeCtrlKey.SurprisedGift, 600, isRemote: true),
                new Countdown(TimeCtrlKey.VideoEveryGift, 300, isRemote: false),
                new Countdown(TimeCtrlKey.Lowuser, lowuserSeconds, isRemote: true),
            ];
            // The whole number and the fraction below share one key and are still separate values.
            // The first may be set by the remote configuration, the second may not.
            t.intDailyRefreshes = [new DailyRefreshInt(TimeCtrlKey.EveryDayRateCount, 5, isRemote: true)];
            t.floatDailyRefreshes = [new DailyRefreshFloat(TimeCtrlKey.EveryDayRateCount, 2.5f, isRemote: false)];
        }
        Host.Step();
        return TimeController.instance ?? throw new InvalidOperationException("the timer service did not start");
    }

    /// <summary>
    /// Goes through the current instance, so it reads the new service after a restart.
    /// </summary>
    private static int Left(TimeCtrlKey key) => TimeController.instance!.GetCountdown(key).Value;

    /// <summary>
    /// Hours appear from 3600 seconds on, without a leading zero, and do not turn into days: 40 *
    /// 3600 + 5 seconds gives 40:00:05.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(90, "01:30")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "1:00:00")]
    [InlineData(7200, "2:00:00")]
    [InlineData(40 * 3600 + 5, "40:00:05")]
    [InlineData(100 * 3600 + 61, "100:01:01")]
    public void Countdown_text_is_minutes_and_seconds_under_an_hour_and_hours_beyond(int seconds, string expected) =>
        Assert.Equal(expected, TimeController.GetCountdownStr(seconds));

    /// <summary>
    /// The saved value is 250 in each row: 100 seconds away leave 150, and 300 leave 0 and not -50.
    /// Negative time away adds nothing, so the countdown cannot grow past what was saved.
    /// </summary>
    [Theory]
    [InlineData(100, 150)]
    [InlineData(249, 1)]
    [InlineData(250, 0)]
    [InlineData(300, 0)]
    [InlineData(0, 250)]
    // A clock set back an hour (as at the end of daylight saving) leaves the countdown where it was saved.
    [InlineData(-3600, 250)]
    public void A_countdown_resumes_after_a_restart_less_the_time_away(int secondsAway, int expected)
    {
        CreateTimer();
        // The test does not save this itself; the value has to reach the store in the course of
        // the restart.
        TimeController.instance!.GetCountdown(TimeCtrlKey.Lowuser).Value = 250;
        Restart();

        LocalClock.Advance(TimeSpan.FromSeconds(secondsAway));
        CreateTimer();
        Assert.Equal(expected, Left(TimeCtrlKey.Lowuser));
    }

    [Fact]
    public void The_time_spent_in_the_background_is_taken_off_when_the_app_comes_back()
    {
        CreateTimer();
        TimeController.instance!.GetCountdown(TimeCtrlKey.SurprisedGift).Value = 500;
        Host.GoToBackground();
        // The window is minimised: no frames run while the clock moves on.
        LocalClock.Advance(TimeSpan.FromSeconds(120));
        // Coming back takes the time away off in one go, 500 - 120 = 380, since no frame has run
        // to tick it down.
        Host.ComeBack();
        Assert.Equal(380, Left(TimeCtrlKey.SurprisedGift));
        Assert.Contains(nameof(TimeCtrlKey.SurprisedGift), Prefs.GetString("timer_ctrl_data"));
    }

    [Fact]
    public void Countdowns_tick_once_a_second_while_frames_run_even_with_play_paused_and_stop_at_zero()
    {
        CreateTimer();
        var lowuser = TimeController.instance!.GetCountdown(TimeCtrlKey.Lowuser);
        lowuser.Value = 3;
        var seen = new List<int>();
        // Subscribing calls back at once with the current value, which is why the list below
        // begins with 3.
        lowuser.Subscribe(seen.Add);

        GameTime.TimeScale = 0f;
        // Two ticks fit into 2.02 seconds, so 3 becomes 1. The time scale of 0 shows that the
        // ticks follow real time and not play time.
        Host.RunSeconds(2.02f);
        Assert.Equal(1, lowuser.Value);

        Host.RunSeconds(5f);
        Assert.Equal(0, lowuser.Value);
        // The 0 appears once although the time runs on for several seconds: a finished countdown
        // sends no further values.
        Assert.Equal([3, 2, 1, 0], seen);
        // This countdown was never started, and ticking must not take it below 0.
        Assert.Equal(0, Left(TimeCtrlKey.SurprisedGift));
    }

    [Fact]
    public void StartCountdown_restarts_at_the_full_duration_one_second_later()
    {
        CreateTimer();
        var video = TimeController.instance!.GetCountdown(TimeCtrlKey.VideoEveryGift);
        TimeController.instance.StartCountdown(TimeCtrlKey.VideoEveryGift);

        // Just short of the one-second delay, so nothing has been set. The next 0.1 seconds pass
        // it, and the range allows for one tick having already come off the 300.
        Host.RunSeconds(0.95f);
        Assert.Equal(0, video.Value);

        Host.RunSeconds(0.1f);
        Assert.InRange(video.Value, 299, 300);
        Assert.Equal(300, TimeController.instance.GetCountdownDefaultValue(TimeCtrlKey.VideoEveryGift));
    }

    [Fact]
    public void StartCountdown_is_not_held_back_by_a_paused_game_and_is_dropped_with_the_service()
    {
        CreateTimer();
        var timer = TimeController.instance!;
        GameTime.TimeScale = 0f;
        timer.StartCountdown(TimeCtrlKey.Lowuser);
        Host.RunSeconds(1.1f);
        Assert.InRange(Left(TimeCtrlKey.Lowuser), LowuserSeconds - 1, LowuserSeconds);

        // Fetched before the service is destroyed, as it cannot be asked for afterwards.
        var holder = timer.GetCountdown(TimeCtrlKey.SurprisedGift);
        timer.StartCountdown(TimeCtrlKey.SurprisedGift);
        // Destroyed within the one-second delay, so the start still pending must be dropped; the
        // kept countdown is still at 0 after 1.5 seconds.
        GameObject.Destroy(timer.GameObject);
        Host.RunSeconds(1.5f);
        Assert.Equal(0, holder.Value);
        Assert.Null(TimeController.Instance);
    }

    /// <summary>
    /// The saved values are 1 and 0.5 and the defaults 5 and 2.5, so each row shows which of the
    /// two was used. Two minutes across midnight are enough for a new day, while fifteen hours
    /// within one date are not.
    /// </summary>
    [Theory]
    // Saved on the last day of a year, loaded on the first of the next: a new day.
    [InlineData("2025-12-31T22:00", "2026-01-01T08:00", 5, 2.5f)]
    [InlineData("2025-06-10T08:00", "2025-06-10T23:00", 1, 0.5f)]
    // Only the day of the year counts, so the same date a year later reads as the same day.
    [InlineData("2025-06-10T08:00", "2026-06-10T09:00", 1, 0.5f)]
    [InlineData("2025-06-10T23:59", "2025-06-11T00:01", 5, 2.5f)]
    public void Daily_values_start_again_on_a_new_day_of_the_year(string saved, string loaded, int expectedInt, float expectedFloat)
    {
        LocalClock.Now = DateTime.Parse(saved);
        CreateTimer();
        TimeController.instance!.GetIntDailyRefresh(TimeCtrlKey.EveryDayRateCount).Value = 1;
        TimeController.instance.GetFloatDailyRefresh(TimeCtrlKey.EveryDayRateCount).Value = 0.5f;
        Restart();

        LocalClock.Now = DateTime.Parse(loaded);
        CreateTimer();
        Assert.Equal(expectedInt, TimeController.instance!.GetIntDailyRefresh(TimeCtrlKey.EveryDayRateCount).Value);
        Assert.Equal(expectedFloat, TimeController.instance.GetFloatDailyRefresh(TimeCtrlKey.EveryDayRateCount).Value);
    }

    [Fact]
    public void The_stored_record_has_the_clock_members_then_floats_ints_and_countdowns_in_definition_order()
    {
        CreateTimer();
        // Gives one countdown a value of its own, to tell its entry from those that stand at 0.
        TimeController.instance!.GetCountdown(TimeCtrlKey.Lowuser).Value = 42;
        TimeController.instance.SaveTimerData();

        var record = (JsonObject)JsonNode.Parse(Prefs.GetString("timer_ctrl_data"))!;
        // The order matters because loading stops at the first member it cannot use, as the next
        // test shows, and what stands behind that member is not loaded.
        Assert.Equal(
            ["last_time_ticks", "last_day_of_year", "daily_float_EveryDayRateCount", "daily_int_EveryDayRateCount",
             "countdown_SurprisedGift", "countdown_VideoEveryGift", "countdown_Lowuser"],
            record.Select(p => p.Key));
        Assert.Equal(LocalClock.Now.Ticks, record["last_time_ticks"]!.GetValue<long>());
        // Day 161 is 10 June in a year of 365 days.
        Assert.Equal(161, record["last_day_of_year"]!.GetValue<int>());
        Assert.Equal(42, record["countdown_Lowuser"]!.GetValue<int>());
    }

    [Fact]
    public void A_record_missing_a_member_stops_the_load_there_and_says_so()
    {
        // The record is ten seconds old, so the saved 100 must come back as 90. The "80" is text
        // where a number is expected and counts as missing, which ends the load at that member.
        Prefs.SetString("timer_ctrl_data", new JsonObject
        {
            ["last_time_ticks"] = LocalClock.Now.AddSeconds(-10).Ticks,
            ["last_day_of_year"] = LocalClock.Now.DayOfYear,
            ["daily_float_EveryDayRateCount"] = 1.25,
            ["daily_int_EveryDayRateCount"] = 2,
            ["countdown_SurprisedGift"] = 100,
            ["countdown_VideoEveryGift"] = "80",
            ["countdown_Lowuser"] = 60,
        }.ToJsonString());

        CreateTimer();
        Assert.Equal(1.25f, TimeController.instance!.GetFloatDailyRefresh(TimeCtrlKey.EveryDayRateCount).Value);
        Assert.Equal(2, TimeController.instance.GetIntDailyRefresh(TimeCtrlKey.EveryDayRateCount).Value);
        Assert.Equal(90, Left(TimeCtrlKey.SurprisedGift));
        Assert.Equal(0, Left(TimeCtrlKey.VideoEveryGift));
        // Its stored 60 is a good number but stands behind the bad member, so it is not reached.
        Assert.Equal(0, Left(TimeCtrlKey.Lowuser));
        Assert.Contains(LogLines(LogLevel.Warning), l => l.Contains("countdown_VideoEveryGift"));
    }

    [Fact]
    public void An_unreadable_record_loads_nothing_and_the_service_still_runs()
    {
        Prefs.SetString("timer_ctrl_data", "not json");
        CreateTimer();
        Assert.Equal(0, Left(TimeCtrlKey.Lowuser));
        // Daily values fall back to their definition, while the countdown above stays at 0 and
        // does not take its full duration.
        Assert.Equal(5, TimeController.instance!.GetIntDailyRefresh(TimeCtrlKey.EveryDayRateCount).Value);
        Assert.Contains(LogLines(LogLevel.Warning), l => l.Contains("timer_ctrl_data"));
    }

    [Fact]
    public void The_remote_configuration_sets_durations_and_daily_values_of_remote_definitions_then_the_saved_timers_load()
    {
        CreateTimer();
        // With the 50 seconds added below, this must come back as 150 once the reply has been
        // dealt with.
        TimeController.instance!.GetCountdown(TimeCtrlKey.Lowuser).Value = 200;
        Restart();

        // Mixes the cases in one reply: a number as text, a plain number, a value for a definition
        // that is not remote, a daily value, and a name that is no timer key.
        using var server = new ConfigServer
        {
            Body = """{"errno":100,"info":{"Lowuser":"90","SurprisedGift":1200,"VideoEveryGift":45,"EveryDayRateCount":"3","rrr":1}}""",
        };
        VeskConfig.host = server.BaseUrl;
        LocalClock.Advance(TimeSpan.FromSeconds(50));
        var timer = CreateTimer();
        // Kept for comparison after the reply, when the service holds a new object for this key.
        var dailyBefore = timer.GetIntDailyRefresh(TimeCtrlKey.EveryDayRateCount);
        // Until the reply comes, nothing saved is in place yet.
        Assert.Equal(0, Left(TimeCtrlKey.Lowuser));
        WaitForHttp();

        Assert.Equal(["GET /capi/config?gameid=1027&type=a"], server.RequestPaths);
        Assert.Equal(90, timer.GetCountdownDefaultValue(TimeCtrlKey.Lowuser));
        Assert.Equal(1200, timer.GetCountdownDefaultValue(TimeCtrlKey.SurprisedGift));
        // Not a remote definition: the screen data's duration stands.
        Assert.Equal(300, timer.GetCountdownDefaultValue(TimeCtrlKey.VideoEveryGift));
        Assert.Equal(3, timer.GetIntDailyRefreshDefaultValue(TimeCtrlKey.EveryDayRateCount));
        // A daily value fetched before the reply is out of date after it, so code that needs the
        // current one has to look it up again.
        Assert.NotSame(dailyBefore, timer.GetIntDailyRefresh(TimeCtrlKey.EveryDayRateCount));
        // The saved countdown keeps running from where it was; the new duration waits for the next start.
        Assert.InRange(Left(TimeCtrlKey.Lowuser), 148, 150);
        // The raw text is the same in form whether the reply held "90" as text or 1200 as a
        // number.
        Assert.Equal("90", timer.GetJsonDataStr(TimeCtrlKey.Lowuser));
        Assert.Equal("1200", timer.GetJsonDataStr(TimeCtrlKey.SurprisedGift));

        timer.StartCountdown(TimeCtrlKey.Lowuser);
        // A new start uses the remote duration: just past the one-second delay the value is 90, or
        // 89 after one tick.
        Host.RunSeconds(1.05f);
        Assert.InRange(Left(TimeCtrlKey.Lowuser), 89, 90);
    }

    /// <summary>
    /// An errno other than 100 rejects the reply. With "100" as text the whole reply becomes the
    /// payload, and its top level has no Lowuser. The remaining refused rows hold a word, a
    /// fraction, a page instead of JSON, a failed status, zero, a negative, a number too large or
    /// an exponent. One row, 77, is taken.
    /// </summary>
    [Theory]
    [InlineData(200, """{"errno":3,"info":{"Lowuser":90}}""", LowuserSeconds)]
    [InlineData(200, """{"errno":"100","info":{"Lowuser":90}}""", LowuserSeconds)]
    // Without an integer errno the whole reply is the payload.
    [InlineData(200, """{"Lowuser":77}""", 77)]
    [InlineData(200, """{"errno":100,"info":{"Lowuser":"soon"}}""", LowuserSeconds)]
    [InlineData(200, """{"errno":100,"info":{"Lowuser":12.5}}""", LowuserSeconds)]
    [InlineData(200, "<html><body>Service unavailable</body></html>", LowuserSeconds)]
    [InlineData(502, "<html><body>Bad gateway</body></html>", LowuserSeconds)]
    [InlineData(200, """{"errno":100,"info":{"Lowuser":-2147483648}}""", LowuserSeconds)]
    [InlineData(200, """{"errno":100,"info":{"Lowuser":0}}""", LowuserSeconds)]
    [InlineData(200, """{"errno":100,"info":{"Lowuser":"-90"}}""", LowuserSeconds)]
    [InlineData(200, """{"errno":100,"info":{"Lowuser":2147483647}}""", LowuserSeconds)]
    [InlineData(200, """{"errno":100,"info":{"Lowuser":"1e3"}}""", LowuserSeconds)]
    public void A_reply_that_gives_no_usable_value_leaves_the_definition_and_the_saved_timers_still_load(int status, string body, int expectedSeconds)
    {
        CreateTimer();
        TimeController.instance!.GetCountdown(TimeCtrlKey.SurprisedGift).Value = 400;
        Restart();

        using var server = new ConfigServer { Status = status, Body = body };
        VeskConfig.host = server.BaseUrl;
        LocalClock.Advance(TimeSpan.FromSeconds(100));
        var timer = CreateTimer();
        WaitForHttp();

        Assert.Single(server.RequestPaths);
        Assert.Equal(expectedSeconds, timer.GetCountdownDefaultValue(TimeCtrlKey.Lowuser));
        // The saved 400 less 100 seconds away is 300, or 299 if a tick has passed. A useless reply
        // must not keep the saved timers from loading.
        Assert.InRange(Left(TimeCtrlKey.SurprisedGift), 299, 300);
    }

    /// <summary>
    /// These bodies have no errno, so they are read as the payload itself. Two rows go below and
    /// above the range of a countdown, two below and above that of a daily value.
    /// </summary>
    [Theory]
    [InlineData("""{"Lowuser":-5}""", "Lowuser")]
    [InlineData("""{"Lowuser":99999999}""", "Lowuser")]
    [InlineData("""{"EveryDayRateCount":-1}""", "EveryDayRateCount")]
    [InlineData("""{"EveryDayRateCount":"2000000"}""", "EveryDayRateCount")]
    public void A_remote_value_out_of_range_keeps_the_old_one_with_one_log_line(string body, string name)
    {
        using var server = new ConfigServer { Body = body };
        VeskConfig.host = server.BaseUrl;
        var timer = CreateTimer();
        WaitForHttp();

        Assert.Equal(LowuserSeconds, timer.GetCountdownDefaultValue(TimeCtrlKey.Lowuser));
        Assert.Equal(5, timer.GetIntDailyRefreshDefaultValue(TimeCtrlKey.EveryDayRateCount));
        // Exactly one warning must name the value, so a refusal may not be logged again by a later
        // step.
        Assert.Single(LogLines(LogLevel.Warning), l => l.Contains(name) && l.Contains("outside"));
    }

    [Fact]
    public void A_stored_countdown_out_of_range_is_not_loaded()
    {
        CreateTimer();
        TimeController.instance!.GetCountdown(TimeCtrlKey.SurprisedGift).Value = 400;
        Restart();
        var stored = Prefs.GetString(TimeController.KEY_TIMER_CTRL_DATA);
        // Replace does nothing when the text is not found, so this makes sure that the entry is
        // there to be changed.
        Assert.Contains("\"countdown_SurprisedGift\":400", stored);
        Prefs.SetString(TimeController.KEY_TIMER_CTRL_DATA, stored.Replace("\"countdown_SurprisedGift\":400", "\"countdown_SurprisedGift\":-2147483648"));

        var timer = CreateTimer();
        WaitForHttp();
        // A stored value out of range is left out, not brought to the nearest limit: the countdown
        // stays at 0 as if nothing had been saved.
        Assert.Equal(0, Left(TimeCtrlKey.SurprisedGift));
        Assert.Single(LogLines(LogLevel.Warning), l => l.Contains("countdown_SurprisedGift") && l.Contains("outside"));
    }

    [Fact]
    public void The_timer_service_and_the_publisher_bridge_share_one_fetch_of_the_configuration()
    {
        using var server = new ConfigServer { Body = """{"errno":100,"info":{"Lowuser":"90","rrr":1}}""" };
        VeskConfig.host = server.BaseUrl;
        // Creates the services together, the timer service and the publisher bridge among them, so
        // both ask for the configuration.
        GameServices.EnsureCreated();
        WaitForHttp();

        // One request for two users. The checks below show that each side still finds its own
        // entry of the same reply.
        Assert.Single(server.RequestPaths);
        Assert.Equal("90", TimeController.instance!.GetJsonDataStr(TimeCtrlKey.Lowuser));
        Assert.Equal("1", OrinSDK.instance!.getJsonInfo("rrr"));
    }

    [Fact]
    public void A_failed_request_is_logged_and_the_saved_timers_still_load()
    {
        CreateTimer();
        TimeController.instance!.GetCountdown(TimeCtrlKey.SurprisedGift).Value = 400;
        Restart();

        // A port with no server behind it, so the connection itself fails. This differs from the
        // 502 row above, where a reply does arrive.
        VeskConfig.host = $"http://127.0.0.1:{ConfigServer.FreePort()}";
        LocalClock.Advance(TimeSpan.FromSeconds(100));
        var timer = CreateTimer();
        WaitForHttp();

        Assert.Equal(LowuserSeconds, timer.GetCountdownDefaultValue(TimeCtrlKey.Lowuser));
        Assert.InRange(Left(TimeCtrlKey.SurprisedGift), 299, 300);
        Assert.Contains(LogLines(LogLevel.Warning), l => l.Contains("configuration request failed"));
    }

    [Fact]
    public void Without_a_configuration_host_the_saved_timers_load_at_once_and_no_warning_is_given()
    {
        CreateTimer();
        TimeController.instance!.GetCountdown(TimeCtrlKey.SurprisedGift).Value = 400;
        Restart();

        LocalClock.Advance(TimeSpan.FromSeconds(100));
        CreateTimer();
        // Exactly 300 without a wait: with no host set, the saved timers are in place after the
        // single step of CreateTimer.
        Assert.Equal(300, Left(TimeCtrlKey.SurprisedGift));
        Assert.DoesNotContain(LogLines(LogLevel.Warning), l => l.Contains("configuration"));
        Assert.Contains(LogLines(LogLevel.Debug), l => l.Contains("no configuration host"));
    }

    [Fact]
    public void The_service_is_kept_across_screens_and_a_second_one_removes_itself()
    {
        // Neither screen builds a timer service, so one found after the second is opened can only
        // be the one created on the first.
        ScreenManager.Register("TimerA", () => new GameObject("Screen A"));
        ScreenManager.Register("TimerB", () => new GameObject("Screen B"));
        Host.Open("TimerA");
        var first = CreateTimer();
        var lowuser = first.GetCountdown(TimeCtrlKey.Lowuser);

        Host.Open("TimerB");
        Assert.Same(first, TimeController.Instance);
        // The countdown object is the same too, so whoever holds it or subscribed to it is still
        // served after a change of screen.
        Assert.Same(lowuser, TimeController.Instance!.GetCountdown(TimeCtrlKey.Lowuser));

        var duplicate = new GameObject("TimeController 2").AddComponent<TimeController>();
        // The second service goes during its first step and must leave the instance pointing to
        // the first.
        Host.Step();
        Assert.True(duplicate.IsDestroyed);
        Assert.Same(first, TimeController.Instance);
    }

    [Fact]
    public void An_undefined_key_fails_the_lookup()
    {
        using (World.BeginBuild())
        {
            var t = new GameObject("TimeController").AddComponent<TimeController>();
            // Defines a single countdown, in place of the three from CreateTimer, so that the
            // other key is known to the enum but not to the service.
            t.countdowns = [new Countdown(TimeCtrlKey.Lowuser, 10, false)];
        }
        Host.Step();
        // A missing definition throws and does not read as null or 0, so a key must be defined
        // before any code asks for it.
        Assert.Throws<KeyNotFoundException>(() => TimeController.instance!.GetCountdown(TimeCtrlKey.SurprisedGift));
        Assert.Throws<KeyNotFoundException>(() => TimeController.instance!.GetCountdownDefaultValue(TimeCtrlKey.SurprisedGift));
    }
}
