/*
 * Holds the embedded levels, stages and target table against the level tool's parser, validator,
 * target formula and generator. Resource supplies the shipped text, and the tests either parse it
 * and look at the items or compare it as a whole. Because the last test expects the generator to
 * reproduce the files exactly, a change to the generator, its default seed or the stored variants
 * needs the shipped files made again.
 */
using System.Reflection;
using System.Text.Json;
using PitLark.Game.Screens;
using PitLark.LevelForge;
using PitLark.Levels;

namespace PitLark.Game.Tests.Content;

/// <summary>The level files as the game ships them: read back from the game assembly's resources.</summary>
public class LevelContentTests
{
    static readonly Assembly Game = typeof(PitLark.Game.Play.StageLoader).Assembly;

    /// <summary>
    /// A missing resource comes back as a null stream, which is turned into a test failure that
    /// names the file.
    /// </summary>
    static string Resource(string name)
    {
        using var stream = Game.GetManifestResourceStream("content/" + name)
            ?? throw new Xunit.Sdk.XunitException($"resource content/{name} is not embedded");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [Fact]
    public void Every_classic_level_reads_completely_in_the_tool_and_the_game_and_keeps_the_layout_and_money_rules()
    {
        var problems = new List<string>();
        for (int level = 1; level <= 250; level++)
        {
            string text = Resource($"classic/{level}.txt");
            var plan = LevelText.Parse(text, challenge: false);
            // Each record opens with '@', so the pieces less one give the record count: "bg1@a@b"
            // splits into three and must yield two items. This catches a parser that drops a
            // record silently.
            Assert.Equal(text.Split('@').Length - 1, plan.Items.Count);
            // Problems are gathered over all levels and asserted once, so a single run lists every
            // bad file with its name.
            problems.AddRange(Validator.CheckClassicText(level, text).Select(p => $"classic/{level}: {p}"));
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Every_challenge_stage_reads_completely_in_the_tool_and_the_game_and_keeps_the_layout_star_and_settings_rules()
    {
        var problems = new List<string>();
        for (int stage = 1; stage <= 250; stage++)
        {
            string text = Resource($"challenge/{stage}.txt");
            var plan = LevelText.Parse(text, challenge: true);
            // A stage's settings stand before the first '@', so they do not add to the count.
            Assert.Equal(text.Split('@').Length - 1, plan.Items.Count);
            problems.AddRange(Validator.CheckChallengeText(stage, text).Select(p => $"challenge/{stage}: {p}"));
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Stage_one_swings_for_the_tutorial_and_requires_an_item_for_the_shop_tutorial()
    {
        var settings = LevelText.Parse(Resource("challenge/1.txt"), challenge: true).Settings!;
        Assert.Equal(1.1, settings["podRotationSpeed"]!.GetValue<double>(), 6);
        Assert.True(settings["isItemStrength"]!.GetValue<bool>());
    }

    [Fact]
    public void No_two_levels_or_stages_share_a_layout()
    {
        // Everything before the first '@' is cut off, so two files that differ only in background
        // or settings still count as the same layout.
        var layouts = Enumerable.Range(1, 250).Select(n => Resource($"classic/{n}.txt"))
            .Concat(Enumerable.Range(1, 250).Select(n => Resource($"challenge/{n}.txt")))
            .Select(t => t[t.IndexOf('@')..]).ToList();
        Assert.Equal(layouts.Count, layouts.Distinct().Count());
    }

    [Theory]
    [InlineData(1, 650)]
    [InlineData(2, 1195)]
    [InlineData(5, 4450)]
    [InlineData(26, 95275)]
    [InlineData(27, 105000)]
    [InlineData(28, 110135)]
    [InlineData(100, 479855)]
    [InlineData(250, 1250105)]
    public void The_target_table_holds_the_formula_targets(int level, int target)
    {
        var table = JsonSerializer.Deserialize<int[]>(Resource("classic/pitlark_classic_target.json"))!;
        // There are 251 entries for 250 levels because index 0 is kept in front, which lets the
        // level number serve as the index.
        Assert.Equal(251, table.Length);
        Assert.Equal(target, table[level]);
        Assert.Equal(target, Targets.Classic(level));
        Assert.Empty(Validator.CheckTargetTable(Resource("classic/pitlark_classic_target.json")));
    }

    [Fact]
    public void Difficulty_rises_heavier_gold_lies_deeper_and_the_hazards_arrive_later()
    {
        var plans = Enumerable.Range(1, 250).Select(n => LevelText.Parse(Resource($"classic/{n}.txt"), false).Items).ToList();
        float MeanY(int template) => plans.SelectMany(p => p).Where(i => i.Template == template).Average(i => i.Y);
        // Y falls with depth, so the heavier gold must have the smaller mean.
        Assert.True(MeanY(ItemCatalog.GOLD_1000) < MeanY(ItemCatalog.GOLD_250));
        Assert.True(MeanY(ItemCatalog.GOLD_250) < MeanY(ItemCatalog.GOLD_50));

        // Both ends are level numbers and included: 200 to 250 skips 199 plans and takes 51.
        // Averages per level are compared, so the unequal band sizes do not matter.
        double Rocks(int from, int to) => plans.Skip(from - 1).Take(to - from + 1)
            .Average(p => p.Count(i => i.Template is ItemCatalog.ROCK_SMALL or ItemCatalog.ROCK_BIG));
        Assert.True(Rocks(200, 250) > Rocks(1, 50));

        var firstFive = plans.Take(5).SelectMany(p => p).ToList();
        Assert.DoesNotContain(firstFive, i => i.Template is ItemCatalog.MOUSE or ItemCatalog.MOUSE_DIAMOND or ItemCatalog.BOOM);
        Assert.DoesNotContain(firstFive, i => i.GetBool("isHiddenItem"));
        // Skipping 200 plans starts at level 201. Here it is enough that each late feature turns
        // up somewhere, while the first five levels must be free of the hazards.
        var late = plans.Skip(200).SelectMany(p => p).ToList();
        Assert.Contains(late, i => i.Template == ItemCatalog.MOUSE_DIAMOND);
        Assert.Contains(late, i => i.Template == ItemCatalog.BOOM);
        Assert.Contains(late, i => i.GetBool("isHiddenItem"));
        Assert.Contains(late, i => i.Template == ItemCatalog.MYSTERY_BOX && i.Get<int>("boxType") is 1 or 2 or 3);
    }

    [Fact]
    public void Generation_is_deterministic_and_the_shipped_files_are_what_the_default_seed_makes()
    {
        // The variants the bot check chose for levels it had redone are part of what the seed makes.
        var variants = Variants.Load(ContentFiles.FindFrom(AppContext.BaseDirectory));
        // The shipped files were made by another process, so matching them shows the generation repeats exactly.
        var first = Generator.GenerateAll(Generator.DefaultSeed, variants);
        for (int n = 1; n <= 250; n++)
        {
            Assert.Equal(Resource($"classic/{n}.txt"), first.Classic[n - 1]);
            Assert.Equal(Resource($"challenge/{n}.txt"), first.Challenge[n - 1]);
        }
        Assert.Equal(Resource("classic/pitlark_classic_target.json"), first.TargetTable);

        // Index 9 holds level 10. One seed further on it must come out differently, which would
        // fail if the generator ignored its seed.
        Assert.NotEqual(first.Classic[9], Generator.Make(LevelKind.Classic, 10, Generator.DefaultSeed + 1));
    }
}
