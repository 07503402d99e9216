/*
 * Compares the places where LineBreaker lets a line start with strings that mark them, covering
 * spaces, hyphens, wide characters, closing punctuation, and Thai, which has no spaces between
 * words.
 */
using PitLark.Desktop.Text;

namespace PitLark.Desktop.Tests.Text;

/// <summary>Line breaks as the Unicode algorithm and ICU's dictionaries give them: between words, never inside one.</summary>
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
    [InlineData("ยินดี", "ยินดี")]
    [InlineData("เกม", "เกม")]
    [InlineData("ประลอง", "ประลอง")]
    [InlineData("กำลังหาคู่แข่งประลองกับผู้เล่นอื่น", "กำลัง|หา|คู่|แข่ง|ประลอง|กับ|ผู้|เล่น|อื่น")]
    [InlineData("ยินดีต้อนรับ Pit Lark!", "ยินดี|ต้อนรับ |Pit |Lark!")]
    [InlineData("+20 ياقوتة للفوز", "+20 |ياقوتة |للفوز")]
    [InlineData("العب (المعركة) الآن", "العب |(المعركة) |الآن")]
    [InlineData("自动匹配中...", "自|动|匹|配|中...")]
    [InlineData("第1关：Gold!", "第|1|关：|Gold!")]
    [InlineData("Việt", "Việt")]
    [InlineData("a\u00A0b", "a\u00A0b")]
    public void Breaks_fall_between_words_and_wide_characters(string text, string expected)
    {
        // Entry i tells whether a line may start at char i. For "Buy Now" entry 4 is set, so the
        // bar goes before the N; index 0 is left out because the text starts there anyway.
        var allowed = LineBreaker.BreakOpportunities(text);
        var written = string.Concat(text.Select((c, i) => (i > 0 && allowed[i] ? "|" : "") + c));
        Assert.Equal(expected, written);
    }
}
