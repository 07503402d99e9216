namespace PitLark.Game.Play;

public enum MysteryType
{
    GOLD = 0,
    STRENGTH = 1,
    BOOMB = 2,
    BOOM2X = 3,
}

/// <summary>A mystery bag: money or an item, by <see cref="boxType"/>.</summary>
public class MysteryBox : Rod
{
    /// <summary>With the lucky leaf a money bag pays double; bags of dynamite or strength are unchanged.</summary>
    public const float LUCKY_FACTOR = PitLark.Levels.Payouts.LUCKY_BAG;
    public const string LUCKY_LABEL = "×2";

    public MysteryType boxType = MysteryType.GOLD;

    public bool isMoneyBag => boxType == MysteryType.GOLD;

    /// <summary>What the bag pays on delivery, with the lucky leaf or without.</summary>
    public int payout(bool lucky) => lucky && isMoneyBag ? Pod.boosted(dollar, LUCKY_FACTOR) : dollar;
}
