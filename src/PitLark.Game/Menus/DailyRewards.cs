using PitLark.Game.Profile;
using PitLark.Platform.Device;
using PitLark.Platform.Objects;
using PitLark.Platform.Storage;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Menus;

/// <summary>
/// The seven-day check-in: one reward a day, a streak that a missed day restarts and that starts again after its
/// seventh day. The day is the local calendar date taken when the controller is first used.
/// </summary>
public class DailyRewards : Component
{
    public const string KEY_LAST_REWARD_TIME = "LastRewardTime";
    public const string KEY_LAST_REWARD = "LastReward";
    public static readonly int[] DEFAULT_REWARDS = [10, 30, 2, 2, 2, 5, 100];

    public List<int> rewards = new(DEFAULT_REWARDS);
    public GameObject? Item;
    public DateTime timer;
    public DateTime lastRewardTime;
    public int availableReward;
    public int lastReward;
    public Action<int>? onClaimPrize;
    public Action<int>? onPrizeAlreadyClaimed;
    public float t;
    public bool isInitialized;
    public readonly string LAST_REWARD_TIME = KEY_LAST_REWARD_TIME;
    public readonly string LAST_REWARD = KEY_LAST_REWARD;
    public int ItemeCount;
    public GameObject? noticeImg;

    private static ref DailyRewards? _instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<DailyRewards?> InstanceLocal = new();

    /// <summary>The controller; created, kept across screens, the first time it is asked for.</summary>
    public static DailyRewards instance
    {
        get
        {
            if (_instance) return _instance!;
            using (World.BeginBuild())
                _instance = new GameObject("DailyRewards").AddComponent<DailyRewards>();
            return _instance;
        }
    }

    public static bool exists => _instance;

    public override void Awake()
    {
        if (!SingleInstance.Claim(ref _instance, this)) return;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    public override void Start() => CheckRewards();

    public override void OnDestroy() => SingleInstance.Release(ref _instance, this);

    /// <summary>Today: the day number of the date taken at first use.</summary>
    public int today
    {
        get
        {
            ensureTimer();
            return CalendarDay.of(timer);
        }
    }

    private void ensureTimer()
    {
        if (isInitialized) return;
        timer = Clock.Now;
        isInitialized = true;
    }

    /// <summary>Which day of the streak can be claimed now (0 for none), from the last claim's date and day.</summary>
    public void CheckRewards()
    {
        ensureTimer();
        int last = CalendarDay.fromStored(Prefs.GetInt(KEY_LAST_REWARD_TIME, 0), timer);
        if (CalendarDay.isClockError(last, today))
        {
            // Claimed under a clock that was wrong: that claim is today's, and the streak goes on tomorrow.
            last = today;
            Prefs.SetInt(KEY_LAST_REWARD_TIME, today);
        }
        lastReward = Prefs.GetInt(KEY_LAST_REWARD, 0);
        int diff = last <= 0 ? int.MaxValue : today - last;
        if (diff == 1 && lastReward != rewards.Count)
            availableReward = lastReward + 1;
        else if (diff <= 0)
            // Taken today, or the clock was set back behind the last claim: nothing opens again.
            availableReward = 0;
        else
        {
            availableReward = 1;
            lastReward = 0;
        }
    }

    public void ClaimPrize(int day) => claim(day, 1);

    public void ClaimDoublePrize(int day) => claim(day, 2);

    private void claim(int day, int times)
    {
        if (day != availableReward || day == 0)
        {
            if (day <= lastReward) onPrizeAlreadyClaimed?.Invoke(day);
            CheckRewards();
            return;
        }
        onClaimPrize?.Invoke(day);
        Prefs.SetInt(KEY_LAST_REWARD, availableReward);
        grant(day, times);
        Prefs.SetInt(KEY_LAST_REWARD_TIME, today);
        CheckRewards();
    }

    /// <summary>What each day pays: rubies on days 1, 2 and 7, two charges of a skill on days 3 to 5, five bombs on day 6.</summary>
    private void grant(int day, int times)
    {
        int amount = day switch
        {
            1 or 2 or 7 when day - 1 < rewards.Count => rewards[day - 1] * times,
            3 or 4 or 5 => 2 * times,
            6 => 5 * times,
            _ => -1,
        };
        if (amount < 0) return;
        NotificationRewardUI.rewardValue = amount;
        NotificationRewardUI.rewardType = rewardKind(day);
        switch (day)
        {
            case 1 or 2 or 7:
                Config.addRuby(amount);
                if (TitleCanvasHandler.instance) TitleCanvasHandler.instance!.updateUIRuby();
                break;
            case 3: Config.skillGoldAmount += amount; break;
            case 4: Config.skillRockAmount += amount; break;
            case 5: Config.skillDiamondAmount += amount; break;
            case 6: Config.addItemQuantityBomb(amount); break;
        }
    }

    /// <summary>The picture of what a streak day pays.</summary>
    public static string rewardKind(int day) => day switch
    {
        3 => "ui/skill_gold",
        4 => "ui/skill_rock",
        5 => "ui/skill_diamond",
        6 => "ui/dynamite",
        _ => "ui/ruby",
    };

    /// <summary>
    /// The title's check-in notice: off once today's reward is taken, otherwise on until seven rewards were claimed.
    /// The title screen asks a few times a second while it is up.
    /// </summary>
    public void showTitleNotice(TitleCanvasHandler title)
    {
        if (title.noticeImg is not { } notice || notice.IsDestroyed) return;
        bool takenToday = CalendarDay.fromStored(Prefs.GetInt(KEY_LAST_REWARD_TIME, 0), timer) == today;
        notice.SetActive(!takenToday && Prefs.GetInt(TitleCanvasHandler.KEY_REWARD_COUNT, 0) < 7);
    }

    /// <summary>Moves the controller's day on by a day or an hour (the panel's test buttons).</summary>
    public void advance(TimeSpan by)
    {
        ensureTimer();
        timer += by;
        CheckRewards();
    }
}
