namespace PitLark.Levels;

/// <summary>
/// What catches pay with the shop's boosts and the lucky leaf, shared by play (which pays them) and by
/// whoever must know the most a stage can pay. A boosted value is cut to a whole number after multiplying
/// in single precision.
/// </summary>
public static class Payouts
{
    public const float GOLD_BOOST = 1.5f;
    public const float DIAMOND_BOOST = 1.5f;
    /// <summary>Rocks and plain mice.</summary>
    public const float ROCK_BOOST = 2f;
    /// <summary>A money bag with the lucky leaf.</summary>
    public const float LUCKY_BAG = 2f;

    public static int boosted(int value, float factor) => (int)((float)value * factor);
}
