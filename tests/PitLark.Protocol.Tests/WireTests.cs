/*
 * Covers the values that server and client exchange: the cups for a battle, the reply envelope,
 * the opponent record and the request paths. Most tests build or parse JSON text and check that
 * damaged input gives null, not an exception.
 */
using System.Text.Json.Nodes;
using PitLark.Protocol;

namespace PitLark.Protocol.Tests;

public class WireTests
{
    /// <summary>
    /// Equal money counts as a win worth 2 cups. A lead of 30 adds one (2 + 30/30 = 3), one of 500
    /// gives 2 + 16 = 18, and the total stops at 100. A defeat costs 2 however large the gap is.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2)]
    [InlineData(2, 0, 2)]
    [InlineData(30, 0, 3)]
    [InlineData(500, 0, 18)]
    [InlineData(501, 0, 19)]
    [InlineData(1000, 0, 44)]
    [InlineData(1001, 0, 44)]
    [InlineData(1840, 0, 100)]
    [InlineData(int.MaxValue, 0, 100)]
    [InlineData(100, 101, -2)]
    [InlineData(0, int.MaxValue, -2)]
    public void Cups_follow_the_money_difference(int mine, int theirs, int cups)
    {
        Assert.Equal(cups, BattleCups.For(mine, theirs));
        Assert.Equal(cups > 0, BattleCups.IsWin(mine, theirs));
    }

    [Fact]
    public void Envelope_round_trips_and_counts_any_nonzero_code_as_success()
    {
        var ok = Envelope.TryParse(Envelope.Ok(new JsonObject { ["a"] = 1 }).ToString());
        Assert.NotNull(ok);
        Assert.True(ok!.IsSuccess);
        Assert.Equal(1, (int)ok.Data!["a"]!);

        var fail = Envelope.TryParse(Envelope.Fail("Wrong name or password").ToString())!;
        Assert.False(fail.IsSuccess);
        Assert.Equal("Wrong name or password", fail.Message);

        // Codes other than 0 count as success, and a code sent as text is read like a number.
        Assert.True(Envelope.TryParse("{\"errorcode\":2}")!.IsSuccess);
        Assert.True(Envelope.TryParse("{\"errorcode\":\"1\",\"data\":null}")!.IsSuccess);
    }

    /// <summary>
    /// A reply needs to be a JSON object whose errorcode can be read as a number; a missing code or
    /// a boolean gives null, as do HTML and empty text.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("<html>502</html>")]
    [InlineData("[1,2]")]
    [InlineData("{\"message\":\"x\"}")]
    [InlineData("{\"errorcode\":true}")]
    public void Envelope_refuses_replies_that_are_not_one(string? text)
    {
        Assert.Null(Envelope.TryParse(text));
    }

    [Fact]
    public void Opponent_reads_numbers_as_text_and_round_trips()
    {
        // The ids and the avatar arrive as numbers and must come out as text, while user_exp
        // arrives as text and must come out as a number.
        var opponent = OpponentInfo.FromJson(JsonNode.Parse(
            "{\"record_id\":17,\"replay_data\":\"0.0,0,1|1.0,END,END\",\"user_id\":\"u1\",\"chall_index\":12,\"username\":\"Ann\",\"avatar_url\":3,\"user_exp\":\"40\"}"));
        Assert.NotNull(opponent);
        Assert.Equal("17", opponent!.record_id);
        Assert.Equal("12", opponent.chall_index);
        Assert.Equal("3", opponent.avatar_url);
        Assert.Equal(40, opponent.user_exp);
        // Compares the whole record after a trip through JSON, so a field lost on the way fails
        // here.
        Assert.Equal(opponent, OpponentInfo.FromJson(opponent.ToJson()));
    }

    /// <summary>
    /// The second row lacks replay_data, the third record_id and chall_index; each makes FromJson
    /// return null.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("{\"record_id\":\"1\"}")]
    [InlineData("{\"replay_data\":\"0.0,0,1|1.0,END,END\"}")]
    public void Opponent_without_trace_or_stage_reads_as_none(string json)
    {
        Assert.Null(OpponentInfo.FromJson(JsonNode.Parse(json)));
    }

    [Fact]
    public void Paths_carry_their_ids_without_separators()
    {
        // The paths begin without a slash and so resolve against the client's base address; a
        // negative cup count keeps its sign.
        Assert.Equal("getrecord/u1/12", WirePaths.GetRecordFor("u1", 12));
        Assert.Equal("getweeklycups/-4/u1", WirePaths.GetWeeklyCupsFor(-4, "u1"));
        Assert.Equal("getweekly_battle_result/u1/0", WirePaths.GetWeeklyBattleResultFor("u1", "0"));
    }
}
