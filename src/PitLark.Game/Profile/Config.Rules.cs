using PitLark.Game.Battle;
using PitLark.Platform.Storage;

namespace PitLark.Game.Profile;

// The progression and reward rules: plain computations over the stored profile.
public static partial class Config
{
    internal const string KEY_WEEKLY_AWARD = "weekly_award_";

    /// <summary>The money target of a classic level; 0 means the current level of the current mode.</summary>
    public static int getTargetDollar(int level)
    {
        if (level == 0) level = getCurrentLevel();
        var client = AccountManager.instance;
        return client ? client!.getClassicTarget(level) : builtInTargetDollar(level);
    }

    /// <summary>The target formula of a build without a server table (32-bit arithmetic, like the table's origin).</summary>
    public static int builtInTargetDollar(int level)
    {
        unchecked
        {
            int a = (level - 1) * (level - 2);
            int b = a < 650 ? a / 2 : 17 * level - 125;
            return 270 * b + 545 * level + 105;
        }
    }

    /// <summary>Player level L begins at 4 × L² experience points.</summary>
    public static int levelExp => (int)(MathF.Sqrt((float)exp) * 0.5f);

    /// <summary>The experience points at which the next player level begins.</summary>
    public static int calculateNextLevel()
    {
        int next = 2 * levelExp + 2;
        return next * next;
    }

    public static int getRubyFromDollars(int dollarNum) => dollarNum / 1000;

    public static int getRubyFromMaxLevel() => getCurrentLevel();

    public static int getHighScore() => storedInt(KEY_HIGH_SCORE, 0, 0, MAX_STORED_AMOUNT);

    /// <summary>Keeps <paramref name="hc"/> as the best classic score when it beats the stored one in classic mode.</summary>
    public static bool setHighScore(int hc)
    {
        if (gameModePrefix != "mode_0_") return false;
        if (getHighScore() >= hc) return false;
        storeInt(KEY_HIGH_SCORE, hc, 0, MAX_STORED_AMOUNT);
        isShouldUpdate = true;
        return true;
    }

    public static void addWeeklyCups(int cupNum)
    {
        storeInt(KEY_WEEKLY_CUPS, (long)weeklyCups + cupNum, 0, MAX_STORED_AMOUNT);
        storeInt(KEY_LIFETIME_CUPS, (long)lifetimeCups + cupNum, 0, MAX_STORED_AMOUNT);
    }

    /// <summary>The counter key of the weekly reward tier that a rank (1 is first place) falls in.</summary>
    public static string weeklyCupsAwardKey(int rankVal)
    {
        string tier;
        if (rankVal > 50) tier = "50";
        else if (rankVal > 20) tier = "20";
        else if (rankVal > 10) tier = "10";
        else if (rankVal >= 4) tier = "3";
        else if (rankVal < 2) tier = "0";
        else tier = "1";
        return KEY_WEEKLY_AWARD + tier;
    }

    public static int getWeeklyCupsAward(int rankVal) => storedInt(weeklyCupsAwardKey(rankVal), 0, 0, MAX_STORED_AMOUNT);

    public static void addWeeklyCupsAward(int rankVal)
    {
        string key = weeklyCupsAwardKey(rankVal);
        storeInt(key, (long)storedInt(key, 0, 0, MAX_STORED_AMOUNT) + 1, 0, MAX_STORED_AMOUNT);
    }

    public static void setRateGiftAvailable(bool val) => setBool(KEY_RATE_FOR_GIFT, val);

    /// <summary>Whether to offer the rating gift: never again once it was taken.</summary>
    public static bool getIsRateForGift()
    {
        if (getRatedForGift()) return false;
        return getBool(KEY_RATE_FOR_GIFT);
    }

    public static void setRatedGift() => setBool(KEY_RATED_FOR_GIFTBOX, true);

    public static bool getRatedForGift() => getBool(KEY_RATED_FOR_GIFTBOX);

    public static int lastRewardedVideoAdsNum
    {
        get => storedInt(KEY_LAST_REWARD_VIDEO, 0, 0, MAX_STORED_AMOUNT);
        set => storeInt(KEY_LAST_REWARD_VIDEO, value, 0, MAX_STORED_AMOUNT);
    }

    public static void updateRewardedVideoNum() => lastRewardedVideoAdsNum = getNumOfPlay();

    /// <summary>Always false: video readiness is the advertising service's to answer.</summary>
    public static bool isRewardedVideoAdmobAvailable() => false;

    public static void setupShowingAds() => isShowingAds = getBool(KEY_IS_SHOWING_ADS, defaultValue: true);

    public static void setShowingAds(bool val)
    {
        isShowingAds = val;
        setBool(KEY_IS_SHOWING_ADS, val);
    }

    /// <summary>Shop items last one level.</summary>
    public static void resetItemEffect()
    {
        isItemBoostDiamond = false;
        isItemBoostGold = false;
        isItemBoostRock = false;
        isItemLucky = false;
        isItemStrength = false;
        isItemTimer = false;
    }
}
