using System.Globalization;
using System.Security.Cryptography;
using PitLark.Game;
using PitLark.Game.Battle;
using PitLark.Game.Bot;
using GameConfig = PitLark.Game.Profile.Config;
using PitLark.Game.Screens;
using PitLark.Platform.Hosting;
using PitLark.Protocol;

namespace PitLark.Server.Battles;

/// <summary>A play of the game's own bot, made on the server: its trace (and record, once plays have them).</summary>
public sealed record BotPlay(int Stage, string Username, string AvatarUrl, int UserExp, string Trace, string? Record);

/// <summary>
/// Plays a challenge stage in battle mode with the game's bot on the real "Challenge" screen, headless, as the
/// level tool makes the built-in ghost pool.
/// </summary>
public static class BotGhosts
{
    /// <summary>The bot's skills, those of the built-in pool: a good player, a fair one and a casual one.</summary>
    public static readonly float[] Skills = [0.8f, 0.6f, 0.45f];
    public const int StartRubies = 10;
    public const float FrameSeconds = 1f / 30f;

    private static readonly string[] Starts = ["Ka", "Mo", "Lu", "Ri", "Ta", "Be", "Zo", "Ni", "Pa", "Dru", "Ve", "Sa", "Gi", "Ol", "Fe", "Ju"];
    private static readonly string[] Ends = ["ra", "bo", "nix", "la", "dor", "mi", "rek", "sa", "ton", "vy", "li", "gan", "ru", "pe", "zel", "ko"];

    /// <summary>Plays <paramref name="stage"/> once; null when the play did not come to its end.</summary>
    public static BotPlay? Play(int stage, int seed, CancellationToken ct = default)
    {
        var rng = new Random(seed);
        int skillIndex = rng.Next(Skills.Length);
        string trace;
        // Each play is a fresh host, a world of its own: plays on several workers run side by side.
        {
            ct.ThrowIfCancellationRequested();
            using var host = new HeadlessHost(frameSeconds: FrameSeconds, seed: seed);
            GameScreens.RegisterAll();
            GameConfig.setBattleMode();
            GameConfig.resetItemEffect();
            GameConfig.setCurrentLevel(stage);
            GameConfig.setRuby(StartRubies);
            host.Open(ScreenNames.CHALLENGE);
            // Ghosts play the claw and the dynamite alone, as the built-in pool does.
            var driver = new BotDriver(host, new AutoPlayer(new BotOptions { useSkills = false, seed = seed, skill = Skills[skillIndex] }));
            driver.playLevel();
            host.RunUntil(() => GameRecorder.instance?.getRecordData().EndsWith(ReplayTrace.EndMark, StringComparison.Ordinal) == true, 10f);
            trace = GameRecorder.instance?.getRecordData() ?? "";
        }
        if (!trace.EndsWith(ReplayTrace.EndMark, StringComparison.Ordinal)) return null;
        var name = Starts[rng.Next(Starts.Length)] + Ends[rng.Next(Ends.Length)] + rng.Next(10, 100).ToString(CultureInfo.InvariantCulture);
        int exp = skillIndex switch { 0 => rng.Next(80, 160), 1 => rng.Next(30, 80), _ => rng.Next(2, 30) };
        return new BotPlay(stage, name, (1 + rng.Next(15)).ToString(CultureInfo.InvariantCulture), exp, trace, null);
    }

    public static int NewSeed() => RandomNumberGenerator.GetInt32(int.MaxValue);
}
