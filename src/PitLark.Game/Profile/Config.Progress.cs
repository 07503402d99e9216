/*
 * Stores how far the player has come and what they hold, and applies the spending rules. Reads go
 * through storedInt, which swaps an out-of-range number for the default, whereas writes are not
 * checked. Level and money use a key prefixed with gameModePrefix, so the mode must be set before
 * they are touched; the other values are shared by all modes. Changes to rubies and the highest
 * stage also raise isShouldUpdate.
 */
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
    /// <summary>
    /// The value should be from 1 to MAX_STORED_LEVEL: a 0 would be stored as it is, yet
    /// getCurrentLevel would then return 1.
    /// </summary>
    public static void setCurrentLevel(int l) => Prefs.SetInt(modeKey(KEY_CURRENT_LEVEL), l);
    public static void resetCurrentLevel() => setCurrentLevel(1);

    /// <summary>
    /// An amount out of range is dropped, not clamped: a stored 2,100,000,000 or -5 reads as 0.
    /// </summary>
    public static int getCurrentDollar() => storedInt(modeKey(KEY_CURRENT_DOLLAR), 0, 0, MAX_STORED_AMOUNT);
    public static void setCurrentDollar(int dollarNum) => Prefs.SetInt(modeKey(KEY_CURRENT_DOLLAR), dollarNum);
    public static void resetCurrentDollar() => setCurrentDollar(0);

    /// <summary>The highest unlocked challenge stage; it only ever grows.</summary>
    public static int maxLevel
    {
        get => storedInt(KEY_MAX_LEVEL, 1, 1, MAX_STORED_LEVEL);
        set
        {
            // Compares with the checked reading, so a damaged entry of 5,000,000 counts as 1 and a
            // value of 2 can replace it. An equal value writes nothing and leaves isShouldUpdate
            // as it was.
            if (value <= maxLevel) return;
            Prefs.SetInt(KEY_MAX_LEVEL, value);
            isShouldUpdate = true;
        }
    }

    // ---- Rubies ----

    public static int getRuby() => storedInt(KEY_RUBY, 50, 0, MAX_STORED_AMOUNT);

    /// <summary>
    /// num must lie between 0 and MAX_STORED_AMOUNT, since anything else reads back as the default
    /// 50.
    /// </summary>
    public static void setRuby(int num)
    {
        Prefs.SetInt(KEY_RUBY, num);
        isShouldUpdate = true;
    }

    public static void addRuby(int num)
    {
        // Builds on getRuby, so the first 10 added to a fresh profile store 60.
        setRuby(getRuby() + num);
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
    public static void setItemQuantityBomb(int quantityNum) => Prefs.SetInt(KEY_ITEM_BOMB, quantityNum);
    public static void addItemQuantityBomb(int num) => setItemQuantityBomb(getItemQuantityBomb() + num);

    public static void removeItemQuantityBomb(int num)
    {
        int held = getItemQuantityBomb();
        // Too few held means nothing is taken and the caller gets no sign of it: with 2 held,
        // removing 3 leaves 2. Check the quantity first if the outcome matters.
        if (held >= num) setItemQuantityBomb(held - num);
    }

    /// <summary>
    /// Each of the three skills starts at 2 until written, so an empty stock has to be stored as an
    /// explicit 0.
    /// </summary>
    public static int skillRockAmount
    {
        get => storedInt(KEY_SKILL_ROCK, 2, 0, MAX_STORED_COUNT);
        set => Prefs.SetInt(KEY_SKILL_ROCK, value);
    }

    public static int skillGoldAmount
    {
        get => storedInt(KEY_SKILL_GOLD, 2, 0, MAX_STORED_COUNT);
        set => Prefs.SetInt(KEY_SKILL_GOLD, value);
    }

    public static int skillDiamondAmount
    {
        get => storedInt(KEY_SKILL_DIAMOND, 2, 0, MAX_STORED_COUNT);
        set => Prefs.SetInt(KEY_SKILL_DIAMOND, value);
    }

    // ---- Challenge stars ----

    public static int getChallengeStar(int stageNum) =>
        storedInt(KEY_CHALLENGE_STAR + stageNum.ToString(System.Globalization.CultureInfo.InvariantCulture), 1, 0, 3);

    /// <summary>
    /// Overwrites whatever is stored, even a better result, so a caller wanting the best must
    /// compare first. Stage 12 uses the key challenge_star_12 in every mode. Counts from 0 to 3
    /// read back unchanged; a 4 would read as 1, the same as a stage never written.
    /// </summary>
    public static void setChallengeStar(int stageNum, int numOfStar) =>
        Prefs.SetInt(KEY_CHALLENGE_STAR + stageNum.ToString(System.Globalization.CultureInfo.InvariantCulture), numOfStar);
}
