using System.Globalization;
using System.Security.Cryptography;
using PitLark.Game.Bot;

namespace PitLark.Server.Battles;

/// <summary>A play of the game's own bot, made on the server: its trace (and record, once plays have them).</summary>
public sealed record BotPlay(int Stage, string Username, string AvatarUrl, int UserExp, string Trace, string? Record);

/// <summary>
/// Plays a challenge stage in battle mode with the game's bot on the real "Challenge" screen, headless and
/// recorded, as the level tool makes the built-in ghost pool.
/// </summary>
public static class BotGhosts
{
    /// <summary>The bot's skills, those of the built-in pool: a good player, a fair one and a casual one.</summary>
    public static readonly float[] Skills = [0.8f, 0.6f, 0.45f];
    public const int StartRubies = 10;

    private static readonly string[] Starts = ["Ka", "Mo", "Lu", "Ri", "Ta", "Be", "Zo", "Ni", "Pa", "Dru", "Ve", "Sa", "Gi", "Ol", "Fe", "Ju"];
    private static readonly string[] Ends = ["ra", "bo", "nix", "la", "dor", "mi", "rek", "sa", "ton", "vy", "li", "gan", "ru", "pe", "zel", "ko"];

    /// <summary>Plays <paramref name="stage"/> once, recorded; null when the play did not come to its end.</summary>
    public static BotPlay? Play(int stage, int seed, CancellationToken ct = default)
    {
        ct.ThrowIfCancellationRequested();
        var rng = new Random(seed);
        int skillIndex = rng.Next(Skills.Length);
        // Ghosts play the claw and the dynamite alone, as the built-in pool does.
        var play = BotRecording.play(stage, seed, new BotOptions { useSkills = false, seed = seed, skill = Skills[skillIndex] }, StartRubies);
        if (play == null) return null;
        var name = Starts[rng.Next(Starts.Length)] + Ends[rng.Next(Ends.Length)] + rng.Next(10, 100).ToString(CultureInfo.InvariantCulture);
        int exp = skillIndex switch { 0 => rng.Next(80, 160), 1 => rng.Next(30, 80), _ => rng.Next(2, 30) };
        return new BotPlay(stage, name, (1 + rng.Next(15)).ToString(CultureInfo.InvariantCulture), exp, play.trace, play.record.ToString());
    }

    public static int NewSeed() => RandomNumberGenerator.GetInt32(int.MaxValue);
}
