/*
 * Feeds small hand-written texts to the level parser, the validator, the money estimate and the
 * item catalog, and checks that sound ones pass and broken ones are named. Classic faults are
 * mostly made by appending records to GoodLevel1, stage faults by changing one argument of
 * MakeStage, so the base texts must stay valid themselves. Expected messages are matched by a
 * fragment, which ties these tests to the wording of the validator and parser.
 */
using PitLark.Game.Screens;
using PitLark.LevelForge;
using PitLark.Levels;

namespace PitLark.Game.Tests.Content;

/// <summary>The validator and parser catch the faults a hand-edited or badly generated file would have.</summary>
public class LevelValidatorTests
{
    // A small valid classic level 1: 650 to make from nuggets down the middle, in about the seconds the curve asks.
    // Further nuggets far out give the rest of the minute enough to spare.
    const string GoodLevel1 = "bg1@1|-6|-2|0|{}@1|-4|-2|0|{}@1|-2|-2|0|{}@1|0|-2|0|{}@1|2|-2|0|{}@1|4|-2|0|{}@0|-3|-1|0|{}@0|3|-1|0|{}"
        + "@1|6|-4|0|{}@1|-7.5|-3|0|{}@1|7.5|-3|0|{}";

    [Fact]
    public void A_small_sound_level_passes()
    {
        Assert.Empty(Validator.CheckClassicText(1, GoodLevel1));
    }

    /// <summary>
    /// A record reads template, x, y, a further field and JSON settings. A walking item is judged
    /// by its whole path: at x -3 with radius 3 it covers -6 to 0 and so meets the nugget at -1.
    /// Template 12 is refused because the catalog's twelve entries end at index 11.
    /// </summary>
    [Theory]
    [InlineData("@2|-3|-1|0|{}@2|-2.5|-1|0|{}", "overlap")]
    [InlineData("@1|0.5|2|0|{}", "pocket")]
    [InlineData("@1|-4|2.8|0|{}", "limit line")]
    [InlineData("@1|8.8|-1|0|{}", "outside the 1.7:1 view")]
    [InlineData("@1|3|-4.9|0|{}", "below the field")]
    [InlineData("@1|7|2.3|0|{}", "swing")]
    [InlineData("@12|3|-2|0|{}", "template 12 does not exist")]
    [InlineData("@8|3|-2|0|{\"radius\":1}", "positive speed")]
    [InlineData("@8|-6|-2|0|{\"speed\":1,\"radius\":3}", "outside the 1.7:1 view")]
    // Inside the field as the file has it, but not once a 4:3 window squeezes the layout into 13.3 units.
    [InlineData("@8|5.8|-2|0|{\"speed\":1,\"radius\":2}", "outside the 4:3 view")]
    [InlineData("@1|1.7|2|0|{}", "pocket under the miner at (1.7, 2) in the 4:3 view")]
    [InlineData("@1|3|-2.5|0|{}@1|3.9|-2.5|0|{}", "overlap")]
    [InlineData("@8|-3|-2|0|{\"speed\":1,\"radius\":3}@0|-1|-2|0|{}", "overlap")]
    [InlineData("@0|-3|-2|0|{\"slowDown\":10}", "slowDown")]
    public void A_broken_item_is_reported(string extra, string expected)
    {
        var problems = Validator.CheckClassicText(1, GoodLevel1 + extra);
        // One matching message is enough, as a single misplaced item may break several rules at
        // once.
        Assert.Contains(problems, p => p.Contains(expected));
    }

    /// <summary>
    /// Records are counted from 1 after the header, so a fault in the second item must be reported
    /// as record 2, whichever of its fields is bad.
    /// </summary>
    [Theory]
    [InlineData("bg1@2|x|-1|0|{}", "record 1: x")]
    [InlineData("bg1@2|-3|-1|0|{}@2|3|-1|0", "record 2: expected 5 fields")]
    [InlineData("bg1@2|-3|-1|0|{}@1|3|-1|0|{\"dollar\":", "record 2 settings")]
    [InlineData("bg1@two|-3|-1|0|{}", "record 1: template number")]
    public void A_corrupt_record_is_named(string text, string expected)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelText.Parse(text, challenge: false));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_level_too_poor_for_its_increment_fails_the_budget()
    {
        var problems = Validator.CheckClassicText(27, "bg2@4|0|-3|0|{}@3|4|-2|0|{}");
        // The increment is the step between two targets: 105000 for level 27 less 95275 for level
        // 26 is 9725, far more than these two nuggets bring.
        Assert.Contains(problems, p => p.Contains("increment 9725 only by second"));
    }

    [Fact]
    public void A_level_that_leaves_nothing_to_miss_is_too_lean()
    {
        // The increment is there, on the curve's clock, but only just: a new player could not miss once.
        var problems = Validator.CheckClassicText(1, "bg1@1|-6|-4|0|{}@1|-4|-4|0|{}@1|-2|-4|0|{}@1|0|-4|0|{}@1|2|-4|0|{}@1|4|-4|0|{}@0|-3|-1|0|{}@0|3|-1|0|{}");
        // Six gold_100 and two gold_50 make 700 against a target of 650. That meets the target but
        // leaves only 50 over, less than one of the larger nuggets.
        Assert.Contains(problems, p => p.Contains("the minute holds only 700"));
    }

    [Fact]
    public void The_wrong_background_is_reported()
    {
        // The text is sound for level 1; only the level number passed in makes its "bg1" wrong.
        Assert.Contains(Validator.CheckClassicText(2, GoodLevel1), p => p.Contains("\"bg2\""));
    }

    [Fact]
    public void Rocks_in_the_way_cost_the_estimate_time()
    {
        var open = LevelText.Parse("bg0@7|0|-3|0|{}", false).Items;
        var blocked = LevelText.Parse("bg0@7|0|-3|0|{}@6|0|-0.5|0|{}", false).Items;
        var free = ValueBudget.Best(open, 60);
        // The big rock at y -0.5 lies straight above the diamond at y -3. The open layout gets a
        // full minute, the blocked one only 2.5 seconds, so the rock uses up the time.
        var behindRock = ValueBudget.Best(blocked, 2.5f);
        Assert.Equal(600, free.Money);
        // The big rock comes first and takes the whole short clock.
        Assert.True(behindRock.Money < 600);
    }

    /// <summary>
    /// Swing and strength are pasted in as raw JSON, so they need valid JSON spelling. Extra
    /// settings must begin with a comma and extra items with '@', since both are appended directly
    /// to what stands before them.
    /// </summary>
    static string MakeStage(string swing = "1.1", string strength = "true", int target = 1900, string settings = "", string items = "") =>
        $"cbg0|{{\"timerVal\":60,\"earningRequired\":{target},\"podRotationSpeed\":{swing},\"isItemStrength\":{strength}{settings}}}"
        + "@4|-3|-2|0|{}@4|3|-2|0|{}@3|0|-3|0|{}@2|-5|0|0|{}@2|5|0|0|{}@7|-2|-0.5|0|{}@7|2|-0.5|0|{}" + items;

    [Fact]
    public void A_sound_stage_passes()
    {
        Assert.Empty(Validator.CheckChallengeText(1, MakeStage()));
    }

    /// <summary>
    /// Slots in autoDestroyList count from 0, so a list with one entry has no slot 1. In the next
    /// row two items claim slot 0, though slot 1 is free.
    /// </summary>
    public static TheoryData<int, string, string> BrokenStages => new()
    {
        { 1, MakeStage(swing: "1.5"), "1.1" },
        { 2, MakeStage(strength: "false"), "requires no item" },
        { 2, MakeStage(settings: ",\"autoDestroyList\":[0]", items: "@1|-6|-1|0|{\"autoDestroyItemIndex\":1}"), "slot 1" },
        { 2, MakeStage(settings: ",\"autoDestroyList\":[0,1]", items: "@1|-6|-1|0|{\"autoDestroyItemIndex\":0}@1|6|-1|0|{\"autoDestroyItemIndex\":0}"), "taken twice" },
        { 2, MakeStage(settings: ",\"autoDestroyList\":3"), "must be a list" },
        { 2, MakeStage(target: 4000), "two stars (4301) are out of reach" },
    };

    [Theory]
    [MemberData(nameof(BrokenStages))]
    public void A_broken_stage_is_reported(int stage, string text, string expected)
    {
        var problems = Validator.CheckChallengeText(stage, text);
        Assert.Contains(problems, p => p.Contains(expected));
    }

    [Fact]
    public void A_stage_without_its_settings_field_is_a_format_error()
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelText.Parse("cbg0@1|0|-1|0|{}", challenge: true));
        // The header before the first '@' counts as record 0, and that is where a stage's settings
        // belong.
        Assert.Contains("record 0", e.Message);
    }

    [Fact]
    public void The_catalog_keeps_the_level_format_order_and_every_load_comes_back()
    {
        // Level files store the position in this list, so 3 means gold_500. Moving a name would
        // change what existing levels contain.
        string[] names = ["gold_50", "gold_100", "gold_250", "gold_500", "gold_1000", "rock_small", "rock_big",
                          "diamond", "mouse", "mousediamond", "mysterybox", "boom"];
        Assert.Equal(names, ItemCatalog.templates.Select(t => t.name));
        Assert.All(ItemCatalog.templates, t =>
        {
            Assert.Equal(t, ItemCatalog.templates[t.index]);
            // The cap keeps every load at least 0.5 below the claw's speed, so even the heaviest
            // can still be hauled up.
            Assert.InRange(t.slowDown, 0f, ItemCatalog.CLAW_SPEED - 0.5f);
        });
        Assert.Equal("item/barrel", ItemCatalog.get(ItemCatalog.BOOM)!.picture);
        Assert.Null(ItemCatalog.get(12));
    }
}
