using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.LevelForge;
using PitLark.Levels;
using PitLark.Platform.Camera;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;

namespace PitLark.Game.Tests.Content;

/// <summary>The shipped levels on their difficulty curve, and on screen at the narrowest window shape.</summary>
public class LevelCurveTests
{
    static readonly ContentFiles Files = ContentFiles.FindFrom(AppContext.BaseDirectory);

    /// <summary>
    /// Opens every classic level and every stage on the real play screens in a 4:3 window, where the layout is
    /// squeezed into a 13.3-unit view, and looks at every item as the screen placed it.
    /// </summary>
    [Fact]
    public void Every_item_of_every_level_and_stage_is_wholly_in_view_in_a_4_3_window()
    {
        var problems = new List<string>();
        foreach (var (challenge, count) in new[] { (false, Targets.ClassicLevels), (true, Targets.ChallengeStages) })
            for (int n = 1; n <= count; n++)
            {
                using var host = new HeadlessHost(width: 1024, height: 768);
                GameScreens.RegisterAll();
                Config.setGameMode(challenge ? 1 : 0);
                Config.setCurrentLevel(n);
                host.Open(challenge ? ScreenNames.CHALLENGE : ScreenNames.CLASSIC);
                host.Step();
                var cam = Camera.Main!;
                float half = cam.WorldWidth / 2, camX = cam.Transform.Position.X;
                Assert.True(GameManager.instance!.isReposition());
                Assert.NotEmpty(GameManager.instance.getRodItems());
                foreach (var rod in GameManager.instance.getRodItems())
                {
                    var sprite = rod.GameObject.GetComponent<SpriteRenderer>()!;
                    float walk = rod is Mouse m ? m.radius : 0f;
                    float x = rod.Transform.Position.X - camX, reach = sprite.Size.X / 2 + walk;
                    if (MathF.Abs(x) + reach > half)
                        problems.Add($"{(challenge ? "challenge" : "classic")}/{n}: {rod.GameObject.Name} at x {x:0.00} reaches {MathF.Abs(x) + reach:0.00} of {half:0.00}");
                }
            }
        Assert.Empty(problems);
    }

    /// <summary>What the level tool's validate runs: every file, the target table, and the curve over the bands.</summary>
    [Fact]
    public void The_shipped_files_pass_the_level_tools_validate_with_the_curve_over_bands()
    {
        var results = ContentCheck.All(Files).ToList();
        Assert.Contains(results, r => r.Name == "classic curve");
        Assert.Contains(results, r => r.Name == "challenge curve");
        Assert.Empty(results.SelectMany(r => r.Problems.Select(p => $"{r.Name}: {p}")));
    }

    [Fact]
    public void The_curve_check_reports_a_band_that_falls_back_and_a_curve_that_never_rises()
    {
        var rising = Enumerable.Range(0, 250).Select(i => 15f + i / 10f).ToList();
        Assert.Empty(Validator.CheckCurve("seconds", rising, 1.5f));

        // Band 5 a little easier than band 4 is within the tolerance; band 7 falling by 4 s is not.
        var bumpy = rising.Select((s, i) => Difficulty.Band(i + 1) switch { 4 => s - 2f, 6 => s - 7f, _ => s }).ToList();
        var problems = Validator.CheckCurve("seconds", bumpy, 1.5f);
        Assert.Single(problems);
        Assert.Contains("band 151-175", problems[0]);

        var flat = Enumerable.Repeat(20f, 250).ToList();
        Assert.Contains(Validator.CheckCurve("seconds", flat, 1.5f), p => p.Contains("no harder than the first"));
    }

    /// <summary>A few shipped levels played by the full-skill bot, as the level tool's bot check plays them all.</summary>
    [Theory]
    [InlineData(LevelKind.Classic, 1)]
    [InlineData(LevelKind.Classic, 4)]
    [InlineData(LevelKind.Classic, 5)]
    [InlineData(LevelKind.Classic, 128)]
    [InlineData(LevelKind.Classic, 250)]
    [InlineData(LevelKind.Stage, 1)]
    [InlineData(LevelKind.Stage, 130)]
    [InlineData(LevelKind.Stage, 249)]
    public void The_full_skill_bot_meets_a_shipped_level_where_the_curve_puts_it(LevelKind kind, int n)
    {
        string path = kind == LevelKind.Classic ? Files.ClassicPath(n) : Files.ChallengePath(n);
        var line = BotCommands.Play(kind, n, File.ReadAllText(path), 1f);
        Assert.Null(BotCommands.OffCurve(kind, line, Generator.DefaultSeed));
    }

    [Fact]
    public void Weaker_bots_win_the_first_levels_and_lose_more_of_the_last()
    {
        float skill = Difficulty.WeakSkills[^1];
        int Won(int from) => Enumerable.Range(from, 10)
            .Count(n => BotCommands.Play(LevelKind.Classic, n, File.ReadAllText(Files.ClassicPath(n)), skill).Won);
        Assert.Equal(10, Won(1));
        Assert.True(Won(241) < 10, "the weakest bot should lose some of the last levels");
    }
}
