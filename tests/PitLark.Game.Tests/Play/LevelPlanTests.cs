/*
 * Pins down the level text format through LevelPlan.parse, which returns either a plan or an
 * error. Records are split by "@" and their fields by "|": record 0 is the header with the
 * background, plus the stage settings for a challenge, and the items follow from record 1. Good
 * texts go through parseGood, and bad ones must yield the record number and a reason. Settings are
 * checked against StageLoader.schema, so a change to its types or ranges shows up here.
 */
using System.Numerics;
using PitLark.Game.Play;
using PitLark.Levels;

namespace PitLark.Game.Tests.Play;

public class LevelPlanTests
{
    /// <summary>
    /// Fails the test if the parser reports an error, so callers can go straight to the plan. With
    /// 12 templates the valid numbers are 0 to 11.
    /// </summary>
    private static LevelPlan parseGood(string text, bool challenge = false, int templates = 12)
    {
        var plan = LevelPlan.parse("classic/7", text, challenge, templates, out var error, StageLoader.schema);
        Assert.Null(error);
        return Assert.IsType<LevelPlan>(plan);
    }

    /// <summary>
    /// Levels up to 250 use their own file. Above that the cases fit level % 250 + 1: 251 gives 2,
    /// 499 gives 250 and 500 gives 1, so the second round begins with file 2 and not file 1.
    /// </summary>
    [Theory]
    [InlineData(1, "classic/1")]
    [InlineData(249, "classic/249")]
    [InlineData(250, "classic/250")]
    [InlineData(251, "classic/2")]
    [InlineData(499, "classic/250")]
    [InlineData(500, "classic/1")]
    [InlineData(501, "classic/2")]
    public void Levels_past_the_last_file_reuse_the_files(int level, string resource)
    {
        Assert.Equal(resource, LevelPlan.classicResourceName(level));
    }

    [Fact]
    public void Challenge_stages_do_not_wrap()
    {
        Assert.Equal("challenge/251", LevelPlan.challengeResourceName(251));
    }

    /// <summary>
    /// A short header is kept whole, bars included, while a longer one is cut at its first bar: 7
    /// characters stay as they are, 16 are cut. A long name without a bar is kept, and a line break
    /// at the end is dropped.
    /// </summary>
    [Theory]
    [InlineData("bg3", "bg3")]
    [InlineData("bg3|x|y", "bg3|x|y")]
    [InlineData("bg_gravel", "bg_gravel")]
    [InlineData("a_long_background", "a_long_background")]
    [InlineData("bg2|ignored|more", "bg2")]
    [InlineData("bg4\n", "bg4")]
    public void The_classic_background_record(string text, string background)
    {
        var plan = parseGood(text);
        Assert.Equal(background, plan.background);
        Assert.Empty(plan.items);
        Assert.Null(plan.settingsJson);
    }

    [Fact]
    public void Item_records_keep_their_template_position_and_settings_in_file_order()
    {
        // The last item has four fields. Leaving out the settings field is allowed and gives null
        // settings, and 11 is the highest template number that 12 templates permit.
        var plan = parseGood("bg1@3|1.5|-2.25|0.5|{\"dollar\":5}@8|-8.9|0|0|{\"speed\":2,\"radius\":1.5}@11|0|-4|0");

        Assert.Equal("bg1", plan.background);
        Assert.Equal(3, plan.items.Count);
        Assert.Equal(1, plan.items[0].recordNumber);
        Assert.Equal(3, plan.items[0].templateIndex);
        Assert.Equal(new Vector3(1.5f, -2.25f, 0.5f), plan.items[0].position);
        Assert.Equal("{\"dollar\":5}", plan.items[0].settingsJson);
        Assert.Equal(8, plan.items[1].templateIndex);
        Assert.Null(plan.items[2].settingsJson);
        Assert.Equal(3, plan.items[2].recordNumber);
    }

    [Fact]
    public void A_challenge_header_gives_the_background_the_settings_and_the_slot_count()
    {
        // The slot count is the length of autoDestroyList, whatever its values: three zeros still
        // make three slots. The settings text is kept exactly as written.
        var plan = parseGood("bg_cave|{\"timerVal\":45,\"earningRequired\":900,\"autoDestroyList\":[0,0,0]}@0|0|-2|0|{}", challenge: true);

        Assert.Equal("bg_cave", plan.background);
        Assert.Equal("{\"timerVal\":45,\"earningRequired\":900,\"autoDestroyList\":[0,0,0]}", plan.settingsJson);
        Assert.Equal(3, plan.autoDestroySlotCount);
        Assert.Single(plan.items);
    }

    [Fact]
    public void Unknown_settings_keys_are_ignored()
    {
        var plan = parseGood("bg1@0|0|-2|0|{\"dollar\":5,\"colour\":\"red\",\"nested\":{\"a\":[1]}}");
        Assert.Single(plan.items);
    }

    /// <summary>
    /// The number in each case is the record blamed: -1 for the text as a whole, 0 for the header,
    /// 1 and up for items. An empty fifth field is refused as bad JSON, although a missing one is
    /// allowed. Numbers need a decimal point, so "1,5" fails, and 1e10 is too large for a
    /// whole-number setting. Range ends matter: slowDown may be 0 but not 10, while
    /// podRotationSpeed is allowed from -5 to 5.
    /// </summary>
    [Theory]
    [InlineData(null, false, -1, "missing")]
    [InlineData("", false, -1, "empty")]
    [InlineData("  \n", false, -1, "empty")]
    [InlineData("|bg@0|0|0|0|{}", false, 0, "background name is empty")]
    [InlineData("bg1@0|0|-2|0|{}@x|0|-2|0|{}", false, 2, "template number \"x\"")]
    [InlineData("bg1@12|0|-2|0|{}", false, 1, "no item template 12 (templates 0 to 11)")]
    [InlineData("bg1@-1|0|-2|0|{}", false, 1, "no item template -1")]
    [InlineData("bg1@0|1,5|-2|0|{}", false, 1, "x \"1,5\" is not a number")]
    [InlineData("bg1@0|0|NaN|0|{}", false, 1, "y \"NaN\" is not a number")]
    [InlineData("bg1@0|0|-2|Infinity|{}", false, 1, "z \"Infinity\" is not a number")]
    [InlineData("bg1@0|0|-2", false, 1, "expected 5 fields")]
    [InlineData("bg1@0|0|-2|0|{}|extra", false, 1, "expected 5 fields")]
    [InlineData("bg1@0|0|-2|0|{}@@0|0|-2|0|{}", false, 2, "the record is empty")]
    [InlineData("bg1@0|0|-2|0|{\"dollar\":}", false, 1, "not valid JSON")]
    [InlineData("bg1@0|0|-2|0|[1,2]", false, 1, "not a JSON object")]
    [InlineData("bg1@0|0|-2|0|", false, 1, "not valid JSON")]
    [InlineData("bg1@0|0|-2|0|{\"dollar\":\"a lot\"}", false, 1, "setting \"dollar\" must be a whole number")]
    [InlineData("bg1@0|0|-2|0|{\"dollar\":2.5}", false, 1, "setting \"dollar\" must be a whole number")]
    [InlineData("bg1@0|0|-2|0|{\"slowDown\":true}", false, 1, "setting \"slowDown\" must be a number")]
    [InlineData("bg1@0|0|-2|0|{\"isHiddenItem\":1}", false, 1, "setting \"isHiddenItem\" must be true or false")]
    [InlineData("bg1@0|0|-2|0|{\"_tag\":5}", false, 1, "setting \"_tag\" must be a text")]
    [InlineData("bg1@10|0|-2|0|{\"boxType\":9}", false, 1, "setting \"boxType\" 9 is not one of 0, 1, 2, 3")]
    [InlineData("bg1@8|0|-2|0|{\"faceToRightFirst\":\"no\"}", false, 1, "setting \"faceToRightFirst\"")]
    [InlineData("bg1", true, 0, "found 1 field")]
    [InlineData("bg1|{}|{}", true, 0, "found 3 fields")]
    [InlineData("bg1|{timerVal:5}", true, 0, "not valid JSON")]
    [InlineData("bg1|{\"timerVal\":\"long\"}", true, 0, "setting \"timerVal\" must be a whole number")]
    [InlineData("bg1|{\"autoDestroyList\":3}", true, 0, "setting \"autoDestroyList\" must be a list")]
    [InlineData("bg1|{\"autoDestroyList\":[0],\"autoDestroyInterval\":0}", true, 0, "autoDestroyInterval")]
    [InlineData("bg1|{}@0|0|-2|0|{\"dollar\":1e10}", true, 1, "setting \"dollar\" must be a whole number")]
    [InlineData("bg1|{\"\\ud800\":1}", true, 0, "a setting's name is not valid text")]
    [InlineData("bg1@0|0|-2|0|{\"_tag\":\"\\udc00x\"}", false, 1, "setting \"_tag\" is not valid text")]
    [InlineData("bg1@0|0|-2|0|{\"slowDown\":10}", false, 1, "setting \"slowDown\" is 10, but must be from 0 to below 10")]
    [InlineData("bg1@0|0|-2|0|{\"slowDown\":250}", false, 1, "setting \"slowDown\"")]
    [InlineData("bg1@0|0|-2|0|{\"slowDown\":-3}", false, 1, "setting \"slowDown\"")]
    [InlineData("bg1@0|0|-2|0|{\"dollar\":2147483647}", false, 1, "setting \"dollar\"")]
    [InlineData("bg1|{\"podRotationSpeed\":1e30}", true, 0, "setting \"podRotationSpeed\"")]
    [InlineData("bg1|{\"podRotationSpeed\":50}", true, 0, "setting \"podRotationSpeed\" is 50, but must be from -5 to 5")]
    [InlineData("bg1|{\"timerVal\":2147483647}", true, 0, "setting \"timerVal\"")]
    [InlineData("bg1|{\"timerVal\":0}", true, 0, "setting \"timerVal\"")]
    [InlineData("bg1|{\"autoDestroyList\":[0],\"autoDestroyInterval\":\"soon\"}", true, 0, "autoDestroyInterval")]
    public void A_bad_level_text_is_refused_with_its_record_and_reason(string? text, bool challenge, int record, string reason)
    {
        // The resource name is the same for classic and challenge cases because the flag, not the
        // name, selects the format. The name only has to come back in the error.
        var plan = LevelPlan.parse("challenge/9", text, challenge, 12, out var error, StageLoader.schema);

        Assert.Null(plan);
        Assert.NotNull(error);
        Assert.Equal("challenge/9", error!.resourceName);
        Assert.Equal(record, error.recordNumber);
        Assert.Contains(reason, error.problem);
        Assert.StartsWith("Level \"challenge/9\"", error.message);
        // A fault of the whole text has record -1, so no record is looked for in its message.
        if (record >= 0) Assert.Contains("record " + record + ":", error.message);
    }

    /// <summary>
    /// A count of -1 turns the upper limit off, so 40 passes here although it would be refused with
    /// 12 templates.
    /// </summary>
    [Fact]
    public void Without_a_template_count_any_template_number_is_accepted()
    {
        var plan = parseGood("bg1@40|0|-2|0|{}", templates: -1);
        Assert.Equal(40, plan.items[0].templateIndex);
    }

    /// <summary>
    /// Starts from raw bytes, since these faults are gone once text is decoded: a lead byte without
    /// its continuation, a byte UTF-8 never uses, and an encoded surrogate. Each must refuse the
    /// file instead of slipping a replacement character into a name.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x62, 0x67, 0x31, 0x40, 0xC3, 0x28 }, "not UTF-8 text")]
    [InlineData(new byte[] { 0x62, 0x67, 0xFF, 0x31 }, "not UTF-8 text")]
    [InlineData(new byte[] { 0x62, 0x67, 0x31, 0xED, 0xA0, 0x80 }, "not UTF-8 text")] // an encoded lone surrogate
    public void A_level_file_that_does_not_decode_is_refused(byte[] bytes, string reason)
    {
        var plan = LevelPlan.parse("classic/4", bytes, false, 12, out var error, StageLoader.schema);
        Assert.Null(plan);
        Assert.Contains(reason, error!.problem);
    }

    /// <summary>
    /// If the three mark bytes were kept, the name would begin with an invisible character and no
    /// longer equal "bg2".
    /// </summary>
    [Fact]
    public void A_byte_order_mark_is_not_part_of_the_background()
    {
        var plan = LevelPlan.parse("classic/4", [0xEF, 0xBB, 0xBF, .. "bg2"u8], false, 12, out var error, StageLoader.schema);
        Assert.Null(error);
        Assert.Equal("bg2", plan!.background);
    }
}
