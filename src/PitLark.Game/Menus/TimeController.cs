using System.Globalization;
using System.Text.Json.Nodes;
using PitLark.Game.Publisher;
using PitLark.Platform.Device;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Json;
using PitLark.Platform.Objects;
using PitLark.Platform.Reactive;
using PitLark.Platform.Storage;
using PitLark.Platform.Time;
using PitLark.Platform.Tweening;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Menus;

/// <summary>
/// Named countdowns and once-a-day values behind the game's timed offers. They tick once a second while
/// frames run, are saved with the clock time when the app leaves, and lose the time spent away when it
/// comes back. The remote configuration may set their durations and daily values.
/// </summary>
public class TimeController : Component
{
    internal const string KEY_TIMER_CTRL_DATA = "timer_ctrl_data";

    // What a value from outside (the configuration, the stored record) may be; outside it the old value stays.
    public const int MAX_COUNTDOWN_SECONDS = 30 * 24 * 3600;
    public const int MAX_DAILY_INT = 100_000;
    public const float MAX_DAILY_FLOAT = 1_000_000f;
    internal const string LAST_TIME_TICKS = "last_time_ticks";
    internal const string LAST_DAY_OF_YEAR = "last_day_of_year";

    public bool isRunBacgroundInEditor;
    public int gameid;
    public List<DailyRefreshInt> intDailyRefreshes = new();
    public List<DailyRefreshFloat> floatDailyRefreshes = new();
    public List<Countdown> countdowns = new();

    public static ref TimeController? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<TimeController?> InstanceLocal = new();

    public Dictionary<TimeCtrlKey, ReactiveValue<int>> timerDailyRefreshIntDic = new();
    public Dictionary<TimeCtrlKey, ReactiveValue<float>> timerDailyRefreshFloatDic = new();
    public Dictionary<TimeCtrlKey, ReactiveValue<int>> timerCountdownDic = new();
    public JsonNode orinJsonData = new JsonObject();

    private readonly List<Ticker> _tickers = new();

    /// <summary>The service; registers the live one it finds when none is registered yet.</summary>
    public static TimeController? Instance
    {
        get
        {
            if (instance) return instance;
            instance = null;
            foreach (var obj in World.AllObjects)
            {
                if (obj.IsDestroyed) continue;
                var found = obj.GetComponent<TimeController>();
                if (found is not null) return instance = found;
            }
            return null;
        }
    }

    public override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
        // The platform has no run-in-background switch: a desktop window keeps its frames running when it
        // loses focus, and a minimised one is caught up by the next load.
        GameObject.DontDestroyOnLoad(GameObject);

        foreach (var d in intDailyRefreshes) timerDailyRefreshIntDic.TryAdd(d.key, new ReactiveValue<int>(d.refreshValue));
        foreach (var d in floatDailyRefreshes) timerDailyRefreshFloatDic.TryAdd(d.key, new ReactiveValue<float>(d.refreshValue));
        foreach (var c in countdowns) timerCountdownDic.TryAdd(c.key, new ReactiveValue<int>(0));

        foreach (var holder in timerCountdownDic.Values)
        {
            var countdown = holder;
            _tickers.Add(Ticker.Every(1.0f, () =>
            {
                if (countdown.Value > 0) countdown.Value -= 1;
            }, owner: this));
        }

        RequestVeskJsonAndLoadData();
    }

    public override void OnDestroy()
    {
        foreach (var t in _tickers) t.Dispose();
        _tickers.Clear();
        SingleInstance.Release(ref instance, this);
    }

    public override void OnApplicationPause(bool paused)
    {
        if (paused) SaveTimerData();
        else RequestVeskJsonAndLoadData();
    }

    public override void OnApplicationQuit() => SaveTimerData();

    // ---- Countdowns and daily values ----

    /// <summary>Restarts the countdown at its full duration one second from now (on real time, so a paused game does not hold it back).</summary>
    public void StartCountdown(TimeCtrlKey key)
    {
        var holder = timerCountdownDic[key];
        Tween.DelayedCall(GameObject, 1.0f, () => holder.Value = GetCountdownDefaultValue(key)).SetIgnoreTimeScale();
    }

    /// <summary>The remaining seconds of the countdown; 0 means it is not running.</summary>
    public ReactiveValue<int> GetCountdown(TimeCtrlKey key) => timerCountdownDic[key];

    public int GetCountdownDefaultValue(TimeCtrlKey key) => findCountdown(key).allSeconds;

    public ReactiveValue<int> GetIntDailyRefresh(TimeCtrlKey key) => timerDailyRefreshIntDic[key];
    public ReactiveValue<float> GetFloatDailyRefresh(TimeCtrlKey key) => timerDailyRefreshFloatDic[key];

    public int GetIntDailyRefreshDefaultValue(TimeCtrlKey key) =>
        (intDailyRefreshes.Find(d => d.key == key) ?? throw undefined(key)).refreshValue;

    public float GetFloatDailyRefreshDefaultValue(TimeCtrlKey key) =>
        (floatDailyRefreshes.Find(d => d.key == key) ?? throw undefined(key)).refreshValue;

    private Countdown findCountdown(TimeCtrlKey key) => countdowns.Find(c => c.key == key) ?? throw undefined(key);

    private static KeyNotFoundException undefined(TimeCtrlKey key) => new($"no timer definition for {key}");

    /// <summary>A number of seconds as a clock text: "mm:ss" under an hour, else "h:mm:ss" with as many hour digits as needed.</summary>
    public static string GetCountdownStr(int cd)
    {
        int minutes = cd % 3600 / 60;
        int seconds = cd % 3600 % 60;
        if (cd > -3600 && cd < 3600)
            return string.Format(CultureInfo.InvariantCulture, "{0:00:}{1:00}", minutes, seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:##:}{1:00:}{2:00}", cd / 3600, minutes, seconds);
    }

    // ---- Remote configuration ----

    /// <summary>The configuration member named after <paramref name="key"/> as text, or the empty text.</summary>
    public string GetJsonDataStr(TimeCtrlKey key) => VeskConfig.memberText(orinJsonData, key.ToString()) ?? "";

    /// <summary>Fetches the configuration, applies it and then loads the stored timers, whether or not the fetch worked.</summary>
    public void RequestVeskJsonAndLoadData()
    {
        VeskConfig.request(gameid.ToString(CultureInfo.InvariantCulture), "timer service", payload =>
        {
            if (this.IsDestroyed) return;
            if (payload is not null) orinJsonData = payload;
            applyJsonData();
        });
    }

    private void applyJsonData()
    {
        foreach (var d in intDailyRefreshes)
        {
            if (!d.isRemote || !int.TryParse(GetJsonDataStr(d.key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) continue;
            if (!inRange("configuration", d.key.ToString(), v, 0, MAX_DAILY_INT, d.refreshValue)) continue;
            d.refreshValue = v;
            timerDailyRefreshIntDic[d.key] = new ReactiveValue<int>(v);
        }
        foreach (var d in floatDailyRefreshes)
        {
            if (!d.isRemote || !float.TryParse(GetJsonDataStr(d.key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) continue;
            if (!inRange("configuration", d.key.ToString(), v, 0, MAX_DAILY_FLOAT, d.refreshValue)) continue;
            d.refreshValue = v;
            timerDailyRefreshFloatDic[d.key] = new ReactiveValue<float>(v);
        }
        foreach (var c in countdowns)
        {
            if (c.isRemote && int.TryParse(GetJsonDataStr(c.key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
                && inRange("configuration", c.key.ToString(), v, 1, MAX_COUNTDOWN_SECONDS, c.allSeconds))
                c.allSeconds = v;
        }
        LoadTimerData();
    }

    /// <summary>Whether a value from outside is one the timers can use; when not, says so in one line.</summary>
    private static bool inRange(string source, string name, double value, double min, double max, double keeping)
    {
        if (double.IsFinite(value) && value >= min && value <= max) return true;
        Log.Warn(string.Format(CultureInfo.InvariantCulture,
            "timer service: the {0} gives {1} = {2}, outside {3} to {4}; keeping {5}", source, name, value, min, max, keeping));
        return false;
    }

    // ---- Persistence ----

    /// <summary>Puts the stored timers in place: daily values only if saved today, countdowns less the time since saving.</summary>
    public void LoadTimerData()
    {
        if (!Prefs.HasKey(KEY_TIMER_CTRL_DATA)) return;
        if (!JsonUtil.TryParse(Prefs.GetString(KEY_TIMER_CTRL_DATA), out var node) || node is not JsonObject data)
        {
            Log.Warn($"timer service: the stored \"{KEY_TIMER_CTRL_DATA}\" is not a JSON object; timers not loaded");
            return;
        }

        var now = Clock.Now;
        if (!JsonUtil.TryGetInt(data[LAST_DAY_OF_YEAR], out var lastDay)) { missing(LAST_DAY_OF_YEAR); return; }
        // Only the day of the year is compared, so a record from the same date a year ago still counts as today.
        bool sameDay = lastDay == now.DayOfYear;

        foreach (var (key, holder) in timerDailyRefreshFloatDic)
        {
            if (!sameDay) { holder.Value = GetFloatDailyRefreshDefaultValue(key); continue; }
            var member = "daily_float_" + key;
            if (!JsonUtil.TryGetDouble(data[member], out var stored)) { missing(member); return; }
            if (inRange("stored record", member, stored, 0, MAX_DAILY_FLOAT, holder.Value)) holder.Value = (float)stored;
        }
        foreach (var (key, holder) in timerDailyRefreshIntDic)
        {
            if (!sameDay) { holder.Value = GetIntDailyRefreshDefaultValue(key); continue; }
            var member = "daily_int_" + key;
            if (!JsonUtil.TryGetInt(data[member], out var stored)) { missing(member); return; }
            if (inRange("stored record", member, stored, 0, MAX_DAILY_INT, holder.Value)) holder.Value = stored;
        }

        if (!JsonUtil.TryGetLong(data[LAST_TIME_TICKS], out var lastTicks)) { missing(LAST_TIME_TICKS); return; }
        // A clock set back (or the end of daylight saving) must not lengthen a countdown beyond what was saved.
        long elapsed = Math.Max(0L, (now.Ticks - lastTicks) / TimeSpan.TicksPerSecond);

        foreach (var (key, holder) in timerCountdownDic)
        {
            var member = "countdown_" + key;
            if (!JsonUtil.TryGetInt(data[member], out var stored)) { missing(member); return; }
            if (!inRange("stored record", member, stored, 0, MAX_COUNTDOWN_SECONDS, holder.Value)) continue;
            long left = stored - elapsed;
            holder.Value = left <= 0 ? 0 : (int)left;
        }
    }

    private static void missing(string member) =>
        Log.Warn($"timer service: the stored \"{KEY_TIMER_CTRL_DATA}\" has no usable \"{member}\"; the load stopped there");

    /// <summary>Stores the clock time and every current value under "timer_ctrl_data".</summary>
    public void SaveTimerData()
    {
        var now = Clock.Now;
        var data = new JsonObject
        {
            [LAST_TIME_TICKS] = now.Ticks,
            [LAST_DAY_OF_YEAR] = now.DayOfYear,
        };
        foreach (var d in floatDailyRefreshes)
            if (timerDailyRefreshFloatDic.TryGetValue(d.key, out var h) && !data.ContainsKey("daily_float_" + d.key))
                data["daily_float_" + d.key] = h.Value;
        foreach (var d in intDailyRefreshes)
            if (timerDailyRefreshIntDic.TryGetValue(d.key, out var h) && !data.ContainsKey("daily_int_" + d.key))
                data["daily_int_" + d.key] = h.Value;
        foreach (var c in countdowns)
            if (timerCountdownDic.TryGetValue(c.key, out var h) && !data.ContainsKey("countdown_" + c.key))
                data["countdown_" + c.key] = h.Value;
        Prefs.SetString(KEY_TIMER_CTRL_DATA, data.ToJsonString());
    }
}
