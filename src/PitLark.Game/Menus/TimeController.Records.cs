namespace PitLark.Game.Menus;

/// <summary>The timer names; a member's name is also its text in stored keys and in the remote configuration.</summary>
public enum TimeCtrlKey
{
    SurprisedGift = 0,
    VideoEveryGift = 1,
    Lowuser = 2,
    EveryDayRateCount = 3,
}

/// <summary>A named countdown and its full duration.</summary>
[Serializable]
public class Countdown
{
    public TimeCtrlKey key;

    /// <summary>Full duration in seconds.</summary>
    public int allSeconds;

    /// <summary>The remote configuration may replace <see cref="allSeconds"/>.</summary>
    public bool isRemote;

    public Countdown() { }

    public Countdown(TimeCtrlKey key, int allSeconds, bool isRemote)
    {
        this.key = key;
        this.allSeconds = allSeconds;
        this.isRemote = isRemote;
    }
}

/// <summary>An integer that starts every new day at <see cref="refreshValue"/>.</summary>
[Serializable]
public class DailyRefreshInt
{
    public TimeCtrlKey key;
    public int refreshValue;
    public bool isRemote;

    public DailyRefreshInt() { }

    public DailyRefreshInt(TimeCtrlKey key, int refreshValue, bool isRemote)
    {
        this.key = key;
        this.refreshValue = refreshValue;
        this.isRemote = isRemote;
    }
}

/// <summary>A float that starts every new day at <see cref="refreshValue"/>.</summary>
[Serializable]
public class DailyRefreshFloat
{
    public TimeCtrlKey key;
    public float refreshValue;
    public bool isRemote;

    public DailyRefreshFloat() { }

    public DailyRefreshFloat(TimeCtrlKey key, float refreshValue, bool isRemote)
    {
        this.key = key;
        this.refreshValue = refreshValue;
        this.isRemote = isRemote;
    }
}
