namespace PitLark.LevelForge;

/// <summary>The classic money targets, by the game's built-in formula.</summary>
public static class Targets
{
    public const int ClassicLevels = 250;
    public const int ChallengeStages = 250;

    public static int Classic(int level)
    {
        int a = (level - 1) * (level - 2);
        int b = a < 650 ? a / 2 : 17 * level - 125;
        return 270 * b + 545 * level + 105;
    }

    /// <summary>Money a level must add to the carried total: level 1 starts from nothing.</summary>
    public static int Increment(int level) => level == 1 ? Classic(1) : Classic(level) - Classic(level - 1);

    /// <summary>The target table resource: element i is level i's target, element 0 belongs to no level.</summary>
    public static int[] Table()
    {
        var table = new int[ClassicLevels + 1];
        for (int level = 1; level <= ClassicLevels; level++)
            table[level] = Classic(level);
        return table;
    }
}
