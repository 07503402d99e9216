namespace PitLark.Protocol;

/// <summary>The cups a battle wins or loses, from the player's money and the opponent's final money.</summary>
public static class BattleCups
{
    public const int Loss = -2;
    public const int Max = 100;

    public static int For(int myMoney, int opponentMoney)
    {
        long d = (long)myMoney - opponentMoney;
        if (d < 0) return Loss;
        long cups = d < 3 ? 2
            : d <= 500 ? 2 + d / 30
            : d <= 1000 ? 19 + (d - 500) / 20
            : 44 + (d - 1000) / 15;
        return (int)Math.Min(cups, Max);
    }

    /// <summary>A tie counts as a win.</summary>
    public static bool IsWin(int myMoney, int opponentMoney) => myMoney >= opponentMoney;
}
