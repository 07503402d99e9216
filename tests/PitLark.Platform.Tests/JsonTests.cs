/*
 * Exercises JsonUtil in both directions: filling the public fields of an existing record from JSON
 * text or a JsonObject, and writing a record back as JSON text. The Fits and Misfits tables feed
 * theories that reach the target field by reflection, so one test body serves fields of many
 * types. The tests after them look at records as a whole: inheritance, nesting, refused input and
 * a full round trip. The last ones cover the smaller readers TryParse, ValueText and TryGetInt.
 * Tests that need a record build their own, so their order does not matter.
 */
using System.Text.Json.Nodes;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Json;
using PitLark.Platform.Tests.Fixtures;

namespace PitLark.Platform.Tests;

public sealed class JsonTests
{
    /// <summary>
    /// Rows give the JSON, the field name and the expected value, typed as the field is: 0.1f for
    /// speed but 0.1 for precise. An int field accepts any spelling of a whole number, so -5.0
    /// gives -5 and 2e3 gives 2000. A bool field also takes 1 and 0, and an enum field takes its
    /// number.
    /// </summary>
    public static TheoryData<string, string, object> Fits => new()
    {
        { "{\"dollar\": 500}", "dollar", 500 },
        { "{\"dollar\": -5.0}", "dollar", -5 },
        { "{\"dollar\": 2e3}", "dollar", 2000 },
        { "{\"_tag\": \"gold\"}", "_tag", "gold" },
        { "{\"_tag\": \"\"}", "_tag", "" },
        { "{\"slowDown\": 1.5}", "slowDown", 1.5f },
        { "{\"slowDown\": 3}", "slowDown", 3f },
        { "{\"isHiddenItem\": true}", "isHiddenItem", true },
        { "{\"isHiddenItem\": 1}", "isHiddenItem", true },
        { "{\"faceToRightFirst\": 0}", "faceToRightFirst", false },
        { "{\"faceToRightFirst\": false}", "faceToRightFirst", false },
        { "{\"speed\": 0.1}", "speed", 0.1f },
        { "{\"ticks\": 638400000000000000}", "ticks", 638400000000000000L },
        { "{\"precise\": 0.1}", "precise", 0.1 },
        { "{\"kind\": 2}", "kind", ItemKind.DIAMOND },
        { "{\"slots\": [3, 1, 2]}", "slots", new List<int> { 3, 1, 2 } },
        { "{\"slots\": []}", "slots", new List<int>() },
        { "{\"names\": [\"a\", \"金\"]}", "names", new[] { "a", "金" } },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void Value_that_fits_its_field_is_set(string json, string field, object expected)
    {
        var record = new WalkerRecord();

        Assert.True(JsonUtil.FromJsonOverwrite(json, record));

        // GetField returns null for a name that is not a public field, so a mistyped row fails
        // with a null reference and not with a value mismatch.
        Assert.Equal(expected, typeof(WalkerRecord).GetField(field)!.GetValue(record));
    }

    /// <summary>
    /// Values refused for their field. 3000000000 is above int.MaxValue (2147483647), 1e39 is above
    /// the largest float (about 3.4e38), and 2 is neither of the numbers a bool accepts. Quoted
    /// numbers are not converted, and one bad element is enough to refuse a list.
    /// </summary>
    public static TheoryData<string, string> Misfits => new()
    {
        { "\"500\"", "dollar" },
        { "5.5", "dollar" },
        { "3000000000", "dollar" },
        { "true", "dollar" },
        { "null", "dollar" },
        { "2", "isHiddenItem" },
        { "\"true\"", "isHiddenItem" },
        { "5", "_tag" },
        { "null", "_tag" },
        { "{}", "_tag" },
        { "true", "speed" },
        { "1e39", "speed" },
        { "\"1.5\"", "speed" },
        { "[1, \"x\"]", "slots" },
        { "[1.5]", "slots" },
        { "5", "slots" },
        { "\"GOLD\"", "kind" },
        { "7", "slot" },
        { "[1]", "extra" },
    };

    [Theory]
    [MemberData(nameof(Misfits))]
    public void Value_that_does_not_fit_is_skipped_and_the_rest_still_applies(string value, string field)
    {
        using var log = new LogCapture();
        var record = new WalkerRecord();
        var before = typeof(WalkerRecord).GetField(field)!.GetValue(record);

        // The radius key comes ahead of the misfit and must still end up as 7, so a refused value
        // neither stops the fill nor undoes it.
        var applied = JsonUtil.FromJsonOverwrite($"{{\"radius\": 7, \"{field}\": {value}, \"dollar2\": 1, \"speed2\": 3}}", record);

        Assert.True(applied);
        Assert.Equal(before, typeof(WalkerRecord).GetField(field)!.GetValue(record));
        Assert.Equal(7f, record.radius);
        // The quotes are part of the search text, so a message about "dollar2" is not mistaken for
        // one about "dollar".
        var line = Assert.Single(log.Lines, l => l.Message.Contains($"\"{field}\""));
        Assert.Equal(LogLevel.Debug, line.Level);
    }

    [Fact]
    public void Absent_keys_keep_their_values_and_only_public_writable_fields_are_touched()
    {
        // These differ from what a new record holds (dollar starts at 10), so a fill that reset
        // absent keys would show.
        var record = new WalkerRecord { _tag = "gold", dollar = 250, radius = 4f };

        // The value 99 is offered to members that must refuse it; the asserts below expect their
        // starting values 7, 3, 9 and 4 instead. The unknown key carries a nested array to show
        // that its whole subtree is passed over.
        JsonUtil.FromJsonOverwrite(
            "{\"speed\": 1.25, \"_state\": 99, \"fixedValue\": 99, \"runtimeOnly\": 99, \"Counter\": 99, \"State\": 99, \"unknown\": [1, {\"x\": 2}], \"notARecord\": {\"a\": 1}}",
            record);

        Assert.Equal(1.25f, record.speed);
        Assert.Equal("gold", record._tag);
        Assert.Equal(250, record.dollar);
        Assert.Equal(4f, record.radius);
        Assert.True(record.faceToRightFirst);
        Assert.Equal(7, record.State);
        Assert.Equal(3, record.fixedValue);
        Assert.Equal(9f, record.runtimeOnly);
        Assert.Equal(4, record.Counter);
        Assert.Null(record.notARecord);
    }

    [Fact]
    public void Base_class_fields_are_filled_through_a_subclass()
    {
        // The variable has the base type on purpose: the fill must go by the runtime type of the
        // object, or the walker's own fields would be missed.
        ItemRecord record = new WalkerRecord();

        JsonUtil.FromJsonOverwrite("{\"_tag\": \"mouse\", \"dollar\": 2, \"isHiddenItem\": 1, \"speed\": 3, \"radius\": 1.5}", record);

        var walker = Assert.IsType<WalkerRecord>(record);
        Assert.Equal(("mouse", 2, true, 3f, 1.5f), (walker._tag, walker.dollar, walker.isHiddenItem, walker.speed, walker.radius));
    }

    [Fact]
    public void A_field_hidden_by_a_subclass_takes_the_subclass_type()
    {
        var record = new HidingRecord();

        JsonUtil.FromJsonOverwrite("{\"dollar\": \"lots\"}", record);
        Assert.Equal("lots", record.dollar);
        // The cast reads the hidden base field, which must keep its 10 because the key belongs to
        // the subclass field alone.
        Assert.Equal(10, ((ItemRecord)record).dollar);

        var json = JsonUtil.ToJson(record);
        // Two fields share the name, yet the key may be written once, with the subclass value.
        Assert.Single(JsonNode.Parse(json)!.AsObject(), kv => kv.Key == "dollar");
        Assert.Contains("\"dollar\":\"lots\"", json);
    }

    [Fact]
    public void Nested_records_are_filled_in_place_and_json_subtrees_are_copied()
    {
        var record = new WalkerRecord { slot = new SlotRecord { index = 1, label = "kept" } };
        var existing = record.slot;
        var source = JsonNode.Parse("{\"slot\": {\"index\": 5}, \"slotRecords\": [{\"index\": 1, \"label\": \"a\"}, {\"label\": \"b\"}], \"extra\": {\"lifetime_cups\": 3}}")!.AsObject();

        Assert.True(JsonUtil.FromJsonOverwrite(source, record));

        // The nested object is updated, not replaced: anyone holding a reference to it sees index
        // 5, and label stays "kept" because its key is absent. List elements are new objects, so
        // the second one has index 0.
        Assert.Same(existing, record.slot);
        Assert.Equal((5, "kept"), (record.slot!.index, record.slot.label));
        Assert.Equal(new[] { (1, "a"), (0, "b") }, record.slotRecords.Select(s => (s.index, s.label)));
        // Changing the source after the fill proves that extra is a copy; a shared tree would read
        // 99 here.
        source["extra"]!["lifetime_cups"] = 99;
        Assert.Equal(3, (int)record.extra!["lifetime_cups"]!);
    }

    /// <summary>
    /// Several of these texts contain a dollar value, so a fill that applied what it could before
    /// failing would change the 10. A repeated key refuses the whole object: neither 5 nor 6 wins.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("42")]
    [InlineData("\"dollar\"")]
    [InlineData("[{\"dollar\": 5}]")]
    [InlineData("{\"dollar\": 5")]
    [InlineData("{dollar: 5}")]
    [InlineData("<html><body>502 Bad Gateway</body></html>")]
    [InlineData("{\"dollar\": 5, \"dollar\": 6}")]
    public void Text_that_is_not_a_json_object_changes_nothing(string? text)
    {
        var record = new WalkerRecord();

        Assert.False(JsonUtil.FromJsonOverwrite(text, record));

        Assert.Equal(10, record.dollar);
    }

    [Fact]
    public void Record_is_written_with_its_fields_in_declaration_order()
    {
        var battle = new BattleRecord { user_id = "u1", username = "Ann", avatar_url = "3", isWin = true, rewardCups = 5 };

        Assert.Equal("{\"user_id\":\"u1\",\"username\":\"Ann\",\"avatar_url\":\"3\",\"isWin\":true,\"rewardCups\":5}", JsonUtil.ToJson(battle));
    }

    [Fact]
    public void Written_record_reads_back_the_same()
    {
        // JSON has no number form for NaN or infinity, so speed and radius test how the writer and
        // reader agree on them. The braces after slots and slotRecords add to lists the record
        // already made.
        var original = new WalkerRecord
        {
            _tag = "mousediamond \"quoted\" 金",
            slowDown = 0.1f,
            dollar = -3,
            isHiddenItem = true,
            speed = float.NaN,
            radius = float.PositiveInfinity,
            faceToRightFirst = false,
            ticks = long.MaxValue,
            precise = 1.0 / 3,
            kind = ItemKind.GOLD,
            slots = { 1, 2 },
            names = ["x"],
            slotRecords = { new SlotRecord { index = 4, label = "four" } },
            slot = new SlotRecord { index = 2 },
            extra = new JsonObject { ["k"] = "v" },
        };

        var json = JsonUtil.ToJson(original);
        Assert.Contains("\"_tag\":\"mousediamond \\\"quoted\\\" 金\"", json);
        // A float is written in its own shortest form; widened to double first, it would appear as
        // 0.10000000149011612.
        Assert.Contains("\"slowDown\":0.1,", json);
        Assert.StartsWith("{\"_tag\"", json);
        Assert.DoesNotContain("fixedValue", json);
        Assert.DoesNotContain("runtimeOnly", json);
        Assert.DoesNotContain("notARecord", json);

        var copy = new WalkerRecord();
        Assert.True(JsonUtil.FromJsonOverwrite(json, copy));
        // Comparing the two texts covers the written fields at once. Digits lost in writing would
        // be missing from both texts, which is why exact values are also checked below.
        Assert.Equal(json, JsonUtil.ToJson(copy));
        Assert.True(float.IsNaN(copy.speed));
        Assert.Equal(long.MaxValue, copy.ticks);
        Assert.Equal(1.0 / 3, copy.precise);
    }

    [Fact]
    public void Parse_gives_a_tree_or_false()
    {
        // A leading byte order mark must not make the text unreadable.
        Assert.True(JsonUtil.TryParse("\uFEFF{\"errno\": 100, \"info\": {\"rrr\": \"1\", \"list\": [4, 5]}}", out var node));
        Assert.Equal(100, (int)node!["errno"]!);
        Assert.Equal(5, (int)node["info"]!["list"]![1]!);

        Assert.False(JsonUtil.TryParse("{\"errno\": }", out var bad));
        Assert.Null(bad);
        Assert.False(JsonUtil.TryParse("", out _));
    }

    /// <summary>
    /// A JSON null arrives as a null node and reads as empty text. Strings lose their quotes, and
    /// an array comes back as compact JSON.
    /// </summary>
    [Theory]
    [InlineData("\"text\"", "text")]
    [InlineData("120", "120")]
    [InlineData("-7", "-7")]
    [InlineData("true", "true")]
    [InlineData("null", "")]
    [InlineData("[1,2]", "[1,2]")]
    public void Value_text_reads_strings_unchanged_and_numbers_as_written(string json, string expected)
    {
        Assert.Equal(expected, JsonUtil.ValueText(JsonNode.Parse("{\"v\":" + json + "}")!["v"]));
    }

    /// <summary>
    /// Refusal leaves 0 in the out value. 5.0 counts as whole, a quoted 5 is not converted, and
    /// 2147483648 is one above int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("5", true, 5)]
    [InlineData("5.0", true, 5)]
    [InlineData("5.5", false, 0)]
    [InlineData("\"5\"", false, 0)]
    [InlineData("2147483648", false, 0)]
    public void Integer_reading_accepts_only_whole_numbers_in_range(string json, bool ok, int expected)
    {
        Assert.Equal(ok, JsonUtil.TryGetInt(JsonNode.Parse(json), out var value));
        Assert.Equal(expected, value);
    }
}
