namespace PitLark.Desktop.Sound;

/// <summary>The names the sound players ask for. Effects are shared by the play and menu players.</summary>
public static class ClipNames
{
    public const string BgIntroFirst = "bgIntroFirst";
    public const string BgIntroMid = "bgIntroMid";
    public const string Bomb = "bomb";
    public const string CatchedDiamond = "catchedDiamond";
    public const string CatchedGold = "catchedGold";
    public const string CatchedRock = "catchedRock";
    public const string PullUp = "pullUp";
    public const string ScoreAdd = "scoreAdd";
    public const string ScoreAddAfter = "scoreAddAfter";
    public const string Shoot = "shoot";
    public const string TimeTick = "timeTick";
    public const string Touch = "touch";
    public const string CollectDiamond = "collectDiamond";

    /// <summary>Menu music of the title screen and the stage map.</summary>
    public const string BgMusic = "bgMusic";

    /// <summary>Music of the battle dashboard.</summary>
    public const string BgBattle = "bgBattle";

    public const string BgPlay1 = "bgPlay1";
    public const string BgPlay2 = "bgPlay2";
    public const string BgPlay3 = "bgPlay3";

    /// <summary>Music of battle play; the last of the play screens' tracks.</summary>
    public const string BgPlayBattle = "bgPlayBattle";

    public static readonly IReadOnlyList<string> Effects =
    [
        BgIntroFirst, BgIntroMid, Bomb, CatchedDiamond, CatchedGold, CatchedRock, PullUp,
        ScoreAdd, ScoreAddAfter, Shoot, TimeTick, Touch, CollectDiamond,
    ];

    public static readonly IReadOnlyList<string> Music = [BgPlay1, BgPlay2, BgPlay3, BgPlayBattle, BgMusic, BgBattle];

    /// <summary>Effects made to repeat without a seam, for sources that loop them.</summary>
    public static readonly IReadOnlyList<string> LoopableEffects = [PullUp];

    public static readonly IReadOnlyList<string> All = [.. Effects, .. Music];
}
