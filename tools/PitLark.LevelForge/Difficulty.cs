namespace PitLark.LevelForge;

/// <summary>What a level is within its chapter of five, and the set pieces that give some levels their shape.</summary>
public enum LevelRole { Normal, Hard, Rest }

public enum SetPiece
{
    None,
    /// <summary>A field of small nuggets near the top: many quick catches, nothing heavy.</summary>
    GoldField,
    /// <summary>Rows of mice walking across the field, diamond mice among them later on.</summary>
    MouseParade,
    /// <summary>A line of barrels through the middle of the gold: one wrong shot sets off the lot.</summary>
    BarrelChain,
    /// <summary>Diamonds packed together at the bottom behind a wall of rocks.</summary>
    DiamondVault,
}

/// <summary>
/// The difficulty curve: for every classic level and challenge stage, how long a good player should need for
/// the money it asks for, and what the field is made of. The clock is the measure: the seconds the full-skill
/// bot needs to bring up a classic level's increment rise from about a quarter of the minute on the first
/// levels to about two thirds on the last; within every chapter of five levels the fourth is a hard one and
/// the fifth a rest; every tenth level, from the eighth on, is a set piece.
/// </summary>
public static class Difficulty
{
    public const int ChapterLength = 5;
    public const int BandLength = 25;
    public const float FirstSeconds = 13f;
    public const float LastSeconds = 42f;

    /// <summary>Offsets, as a share of the trend, of the five levels of a chapter: three steps up, a hard level, a rest.</summary>
    static readonly float[] ChapterShape = [-0.04f, 0f, 0.04f, 0.1f, -0.1f];

    /// <summary>The same for the stages, whose clocks differ and leave more room either way.</summary>
    static readonly float[] StageChapterShape = [-0.05f, 0f, 0.05f, 0.13f, -0.13f];

    /// <summary>Position on the curve, 0 at level 1 to 1 at the last file.</summary>
    public static float Hardness(int level) => Math.Clamp((level - 1) / (float)(Targets.ClassicLevels - 1), 0f, 1f);

    public static LevelRole Role(int level) => ((level - 1) % ChapterLength) switch
    {
        3 => LevelRole.Hard,
        4 => LevelRole.Rest,
        _ => LevelRole.Normal,
    };

    /// <summary>The trend the chapters step around: straight from 13 s to 42 s over the 250 levels.</summary>
    public static float Trend(int level) => FirstSeconds + (LastSeconds - FirstSeconds) * Hardness(level);

    /// <summary>Seconds of the 60 the full-skill bot should need to bring up level <paramref name="level"/>'s increment.</summary>
    public static float ClassicAim(int level)
    {
        // The first chapter teaches: the steps start a little below the trend and the first hard level is mild.
        float shape = ChapterShape[(level - 1) % ChapterLength] * (level <= ChapterLength ? 0.5f : 1f);
        return MathF.Max(Trend(level) * (1f + shape), QuickestSeconds(Targets.Increment(level)));
    }

    /// <summary>
    /// The quickest a field can give an increment: no layout lets a good player bring up much more than 420 a
    /// second. The target formula's largest increments (levels 24 to 27) are slower than the trend by this alone.
    /// </summary>
    public static float QuickestSeconds(int increment) => 4f + increment / 420f;

    /// <summary>
    /// What the whole minute of a classic level holds over its increment, as the quick estimate sees it: twice the
    /// increment on the first levels, so a new player can miss and still win, falling to 1.15 times on the last.
    /// </summary>
    public static float Generosity(int level) => 2f - 0.85f * Hardness(level);

    /// <summary>The share of its generosity a level must hold at least, where a full field left the generator short.</summary>
    public const float LeanestShare = 0.75f;

    /// <summary>How far the bot's time may lie from the aim and still count as on the curve.</summary>
    public static float ClassicTolerance(int level) => MathF.Max(2f, 0.08f * ClassicAim(level));

    /// <summary>Every tenth level from the eighth on, the four set pieces in turn.</summary>
    public static SetPiece ClassicSetPiece(int level)
    {
        if (level < 8 || (level - 8) % 10 != 0) return SetPiece.None;
        return ((level - 8) / 10 % 4) switch
        {
            0 => SetPiece.GoldField,
            1 => SetPiece.MouseParade,
            2 => SetPiece.BarrelChain,
            _ => SetPiece.DiamondVault,
        };
    }

    /// <summary>
    /// The aim as the generator's quick estimate sees it. The estimate walks the field trip by trip without the
    /// swing's real timing, so it is slower than the bot; the factor comes from comparing the two over all levels.
    /// </summary>
    public static float EstimateAim(float botSeconds) => (botSeconds - EstimateOffset) / EstimateSlope;

    /// <summary>Bot seconds ≈ slope × estimated seconds + offset, fitted over the levels of the curve.</summary>
    public const float EstimateSlope = 0.78f, EstimateOffset = 4f;

    /// <summary>The quick estimate must bring the increment by this second, and lie within this share of the curve's aim.</summary>
    public const float EstimateLatest = 57f;
    public const float EstimateSpread = 0.3f;

    /// <summary>The quick estimate must reach a stage's target within this share of its clock.</summary>
    public const float StageLatestShare = 0.9f;

    /// <summary>The bot must have the increment in by this second (of 60) on every level, hard ones included.</summary>
    public const float ClassicLatest = 47f;

    /// <summary>The bot must reach a stage's target within this share of its clock.</summary>
    public const float StageLatestBotShare = 0.8f;

    /// <summary>Seconds the full-skill bot should need for a stage's target, and how far off still counts as on the curve.</summary>
    public static float StageAim(int stage, int clock) => StageAimShare(stage) * clock;

    public static float StageTolerance(int stage, int clock) => MathF.Max(2f, 0.12f * StageAim(stage, clock));

    /// <summary>The weaker players the report measures beside the full-skill bot (see BotOptions.skill).</summary>
    public static readonly float[] WeakSkills = [0.4f, 0.25f];

    // ---- challenge ----

    /// <summary>Position of a stage on the challenge curve, 0 at stage 1 to 1 at the last.</summary>
    public static float StageHardness(int stage) => Math.Clamp((stage - 1) / (float)(Targets.ChallengeStages - 1), 0f, 1f);

    /// <summary>Share of the clock the full-skill bot should need to reach a stage's target: a quarter rising to two thirds.</summary>
    public static float StageAimShare(int stage)
    {
        float shape = StageChapterShape[(stage - 1) % ChapterLength] * (stage <= ChapterLength ? 0.5f : 1f);
        return (0.25f + 0.42f * StageHardness(stage)) * (1f + shape);
    }

    /// <summary>
    /// Chance that the full-skill bot's play of a stage earns three stars: nearly every early stage, fewer as
    /// the stages rise. The generator fixes each stage's plan by a draw against this.
    /// </summary>
    public static float ThreeStarChance(int stage) => 0.95f - 0.6f * StageHardness(stage);

    /// <summary>Set pieces on the stages too, on other numbers than the classic levels'.</summary>
    public static SetPiece StageSetPiece(int stage) => stage < 13 ? SetPiece.None : ClassicSetPiece(stage - 5);

    /// <summary>Whether the stage is planned for three stars, by a draw of its own against <see cref="ThreeStarChance"/>.</summary>
    public static bool PlansThreeStars(int stage, int seed) =>
        stage <= 3 || Rng.For(seed, "stars", stage).Chance(ThreeStarChance(stage));

    /// <summary>The band of 25 levels a level belongs to, counted from 0.</summary>
    public static int Band(int level) => (level - 1) / BandLength;
}
