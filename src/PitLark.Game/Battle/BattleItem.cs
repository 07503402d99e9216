namespace PitLark.Game.Battle;

/// <summary>One finished battle as the local list keeps it.</summary>
[Serializable]
public class BattleItem
{
    public string user_id = "";
    public string username = "";
    /// <summary>The opponent's avatar: a picture address or a built-in avatar number.</summary>
    public string avatar_url = "";
    /// <summary>The player won; a tie counts as a win.</summary>
    public bool isWin;
    /// <summary>Cups won (positive) or lost (−2).</summary>
    public int rewardCups;
}
