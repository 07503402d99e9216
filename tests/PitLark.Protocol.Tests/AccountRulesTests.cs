/*
 * Pins down which user ids, session tokens and labels AccountRules accepts, by pairing sample
 * strings with the expected answer.
 */
using PitLark.Protocol;

namespace PitLark.Protocol.Tests;

/// <summary>The account values both the server and the client hold to.</summary>
public class AccountRulesTests
{
    /// <summary>
    /// Dots are allowed inside an id, but "." and ".." alone are refused because they would change
    /// the path they are put in.
    /// </summary>
    [Theory]
    [InlineData("u-9", true)]
    [InlineData("ann.lee@example.com", true)]
    [InlineData("a.b", true)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("../x", false)]
    [InlineData("u 9", false)]
    [InlineData("u%2F9", false)]
    [InlineData("", false)]
    public void An_account_id_is_one_path_segment_of_plain_characters(string id, bool valid) =>
        Assert.Equal(valid, AccountRules.IsUserId(id));

    /// <summary>
    /// A line break in a token would end the header and begin another, so it is refused like spaces
    /// and letters outside ASCII.
    /// </summary>
    [Theory]
    [InlineData("Zq8_-x", true)]
    [InlineData("tok\r\nX-Other: 1", false)]
    [InlineData("tok en", false)]
    [InlineData("tökén", false)]
    [InlineData("", false)]
    public void A_session_token_can_travel_in_a_header(string token, bool valid) =>
        Assert.Equal(valid, AccountRules.IsSessionToken(token));

    /// <summary>
    /// The limit is inclusive: 512 characters pass and 513 fail.
    /// </summary>
    [Fact]
    public void A_session_token_has_at_most_512_characters()
    {
        Assert.True(AccountRules.IsSessionToken(new string('a', 512)));
        Assert.False(AccountRules.IsSessionToken(new string('a', 513)));
    }

    /// <summary>
    /// The last row holds only digits, 33 of them, so its length alone gets it refused.
    /// </summary>
    [Theory]
    [InlineData("12", true)]
    [InlineData("2026-W52", true)]
    [InlineData("<b>12</b>", false)]
    [InlineData("123456789012345678901234567890123", false)]
    public void A_label_is_short_and_plain(string label, bool valid) =>
        Assert.Equal(valid, AccountRules.IsLabel(label));
}
