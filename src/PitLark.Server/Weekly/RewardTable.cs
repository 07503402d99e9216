namespace PitLark.Server.Weekly;

/// <summary>
/// Rubies granted by final weekly rank, one step per reward tier the game counts: first place, 2-3, 4-10,
/// 11-20, 21-50 and 51-100. Only players with more than 0 cups are ranked; each place is held by one player, so
/// exactly the table's places are paid.
/// </summary>
public sealed class RewardTable
{
    public static readonly RewardTable Default = new([(1, 100), (3, 60), (10, 30), (20, 15), (50, 8), (100, 3)]);

    private readonly (int UpToRank, int Rubies)[] _tiers;

    public RewardTable((int UpToRank, int Rubies)[] tiers)
    {
        _tiers = tiers;
        LastRewardedRank = tiers.Length == 0 ? 0 : tiers[^1].UpToRank;
    }

    public int LastRewardedRank { get; }

    public int RubiesFor(int rank)
    {
        if (rank < 1) return 0;
        foreach (var (upTo, rubies) in _tiers)
            if (rank <= upTo) return rubies;
        return 0;
    }
}
