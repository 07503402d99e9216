/*
 * Checks where a line may start: after spaces and hyphens and between wide characters, but not
 * before closing punctuation or at a no-break space.
 */
using PitLark.Desktop.Text;

namespace PitLark.Desktop.Tests.Text;

public class LineBreakerTests
{
    // "|" marks every place a line may start.
    [Theory]
    [InlineData("Buy Now", "Buy |Now")]
    [InlineData("one  two", "one  |two")]
    [InlineData("well-known", "well-|known")]
    [InlineData("你好，世界！", "你|好，|世|界！")]
    [InlineData("「你好」", "「你|好」")]
    [InlineData("안녕 세계", "안|녕 |세|계")]
    [InlineData("ยินดี", "ยิ|น|ดี")]
    [InlineData("เกม", "เก|ม")]
    [InlineData("Việt", "Việt")]
    [InlineData("a\u00A0b", "a\u00A0b")]
    public void Breaks_fall_between_words_and_wide_characters(string text, string expected)
    {
        var allowed = LineBreaker.BreakOpportunities(text);
        // Index 0 is left out because the start of the text is no break.
        var written = string.Concat(text.Select((c, i) => (i > 0 && allowed[i] ? "|" : "") + c));
        Assert.Equal(expected, written);
    }
}
