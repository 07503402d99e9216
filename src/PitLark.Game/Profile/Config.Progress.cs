using PitLark.Game.Battle;
using PitLark.Game.Play;
using PitLark.Platform.Device;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;

namespace PitLark.Game.Profile;

// Stored progress: level, money, rubies, dynamite, skills and stars.
public static partial class Config
{
    // ---- Level and money of the current mode ----

    public static int getCurrentLevel() => storedInt(modeKey(KEY_CURRENT_LEVEL), 1, 1, MAX_STORED_LEVEL);
    public static void setCurrentLevel(int l) => storeInt(modeKey(KEY_CURRENT_LEVEL), l, 1, MAX_STORED_LEVEL);
    public static void resetCurrentLevel() => setCurrentLevel(1);

    public static int getCurrentDollar() => storedInt(modeKey(KEY_CURRENT_DOLLAR), 0, 0, MAX_STORED_AMOUNT);
    public static void setCurrentDollar(int dollarNum) => storeInt(modeKey(KEY_CURRENT_DOLLAR), dollarNum, 0, MAX_STORED_AMOUNT);
    public static void resetCurrentDollar() => setCurrentDollar(0);

    /// <summary>The highest unlocked challenge stage; it only ever grows.</summary>
    public static int maxLevel
    {
        get => storedInt(KEY_MAX_LEVEL, 1, 1, MAX_STORED_LEVEL);
        set
        {
            if (value <= maxLevel) return;
            storeInt(KEY_MAX_LEVEL, value, 1, MAX_STORED_LEVEL);
            isShouldUpdate = true;
        }
    }

    // ---- Rubies ----

    public static int getRuby() => storedInt(KEY_RUBY, 50, 0, MAX_STORED_AMOUNT);

    public static void setRuby(int num)
    {
        storeInt(KEY_RUBY, num, 0, MAX_STORED_AMOUNT);
        isShouldUpdate = true;
    }

    /// <summary>Adds to the rubies held; the purse fills up at <see cref="MAX_STORED_AMOUNT"/> (and never goes below 0).</summary>
    public static void addRuby(int num)
    {
        storeInt(KEY_RUBY, (long)getRuby() + num, 0, MAX_STORED_AMOUNT);
        isShouldUpdate = true;
    }

    /// <summary>
    /// Spends rubies when enough are held. The profile is marked changed and the play screen is told
    /// either way, so a refused purchase still refreshes what the battle recorder and display hold.
    /// </summary>
    public static bool removeRuby(int num)
    {
        int held = getRuby();
        // An exact price is accepted: holding 50, a cost of 50 leaves 0, while 51 is refused and
        // leaves 50.
        bool removed = held >= num;
        if (removed) setRuby(held - num);
        isShouldUpdate = true;

        var play = GameManager.instance;
        if (play)
        {
            // Comes after the write, so the new balance is already in the store when the recorder
            // updates.
            play!.gameRecorderUpdate();
            if (BattleUI.instance) BattleUI.instance!.setMyRuby(removed ? held - num : held);
        }
        return removed;
    }

    // ---- Dynamite and skills ----

    public static int getItemQuantityBomb() => storedInt(KEY_ITEM_BOMB, 2, 0, MAX_STORED_COUNT);
    public static void setItemQuantityBomb(int quantityNum) => storeInt(KEY_ITEM_BOMB, quantityNum, 0, MAX_STORED_COUNT);
    public static void addItemQuantityBomb(int num) => storeInt(KEY_ITEM_BOMB, (long)getItemQuantityBomb() + num, 0, MAX_STORED_COUNT);

    public static void removeItemQuantityBomb(int num)
    {
        int held = getItemQuantityBomb();
        // Too few held means nothing is taken and the caller gets no sign of it: with 2 held,
        // removing 3 leaves 2. Check the quantity first if the outcome matters.
        if (held >= num) setItemQuantityBomb(held - num);
    }

    public static int skillRockAmount
    {
        get => storedInt(KEY_SKILL_ROCK, 2, 0, MAX_STORED_COUNT);
        set => storeInt(KEY_SKILL_ROCK, value, 0, MAX_STORED_COUNT);
    }

    public static int skillGoldAmount
    {
        get => storedInt(KEY_SKILL_GOLD, 2, 0, MAX_STORED_COUNT);
        set => storeInt(KEY_SKILL_GOLD, value, 0, MAX_STORED_COUNT);
    }

    public static int skillDiamondAmount
    {
        get => storedInt(KEY_SKILL_DIAMOND, 2, 0, MAX_STORED_COUNT);
        set => storeInt(KEY_SKILL_DIAMOND, value, 0, MAX_STORED_COUNT);
    }

    // ---- Challenge stars ----

    public static int getChallengeStar(int stageNum) =>
        storedInt(KEY_CHALLENGE_STAR + stageNum.ToString(System.Globalization.CultureInfo.InvariantCulture), 1, 0, 3);

    public static void setChallengeStar(int stageNum, int numOfStar) =>
        storeInt(KEY_CHALLENGE_STAR + stageNum.ToString(System.Globalization.CultureInfo.InvariantCulture), numOfStar, 0, 3);
}
