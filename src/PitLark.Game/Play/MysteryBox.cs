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
    public MysteryType boxType = MysteryType.GOLD;
}
