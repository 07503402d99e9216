/*
 * Checks how mixed left-to-right and right-to-left text is given levels and put in drawing order.
 * Small cases carry levels written by hand, and a longer list is compared with ICU, which serves
 * as the reference where it can be loaded. Even levels read left to right and odd ones right to
 * left.
 */
using PitLark.Desktop.Text;

namespace PitLark.Desktop.Tests.Text;

public class BidiTests
{
    // Levels written one digit per character.
    [Theory]
    [InlineData("abc", 0, "000")]
    [InlineData("سلام", 1, "1111")]
    [InlineData("سلام 123", 1, "11111222")]
    [InlineData("أ 1,500", 1, "1122222")]
    [InlineData("ab سلام cd", 0, "0001111000")]
    [InlineData("ab سلام 12", 0, "0001111122")]
    [InlineData("سلام abc سلام", 1, "1111122211111")]
    [InlineData("(سلام)", 1, "111111")]
    public void Levels_follow_the_strong_letters(string text, int paragraphLevel, string levels)
    {
        Assert.Equal(paragraphLevel, Bidi.ParagraphLevel(text));
        // In Arabic followed by 123, the four letters and the space stay at level 1 and the digits
        // rise to 2, giving 11111222.
        Assert.Equal(levels, string.Concat(Bidi.ResolveLevels(text, paragraphLevel)));
    }

    /// <summary>
    /// For levels 1,2,2,1, reversing the stretch at level 2 gives 0,2,1,3, and reversing all at
    /// level 1 or above gives 3,1,2,0. The inner pair is turned twice and so keeps its reading
    /// order.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0 }, new[] { 0, 1, 2 })]
    [InlineData(new[] { 1, 1, 1 }, new[] { 2, 1, 0 })]
    [InlineData(new[] { 1, 2, 1 }, new[] { 2, 1, 0 })]
    [InlineData(new[] { 0, 1, 1, 0 }, new[] { 0, 2, 1, 3 })]
    [InlineData(new[] { 1, 2, 2, 1 }, new[] { 3, 1, 2, 0 })]
    public void Runs_reorder_by_level(int[] levels, int[] visual) =>
        Assert.Equal(visual, Bidi.VisualOrder(levels));

    /// <summary>ICU's own levels for a paragraph, or null where no ICU library can be loaded.</summary>
    private static byte[]? IcuLevels(string text, int paragraphLevel)
    {
        try
        {
            // Loads the native library; the exceptions caught below are those of a library that is
            // missing or does not fit. Others still fail the test.
            Icu.Wrapper.Init();
            using var bidi = new Icu.BiDi();
            bidi.SetPara(text, (byte)paragraphLevel, null);
            return bidi.GetLevels().ToArray();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or FileLoadException)
        {
            return null;
        }
    }

    // The game's kinds of text: rewards and prices with signs among Arabic, brackets, Latin names, numbers with
    // separators, and Chinese and Thai around them.
    [SkippableTheory]
    [InlineData("+20 ياقوتة")]
    [InlineData("-5 ثوان")]
    [InlineData("(مرحبا) abc")]
    [InlineData("اللاعب (Digger) فاز")]
    [InlineData("abc (مرحبا) def")]
    [InlineData("abc (مرحبا)")]
    [InlineData("[المستوى 3] Pit Lark")]
    [InlineData("Pit Lark (النسخة 1.0)")]
    [InlineData("$ 1 200 دولار")]
    [InlineData("سجل 1,500 نقطة في 60 ثانية")]
    [InlineData("50% خصم")]
    [InlineData("المستوى 12: اجمع 650 قطعة")]
    [InlineData("1+2=3 في العربية")]
    [InlineData("ضيف [Guest]")]
    [InlineData("你好 (世界) 123")]
    [InlineData("ยินดีต้อนรับ (Pit Lark) 2")]
    [InlineData("Level 3 (x2)")]
    [InlineData("سلام abc (def) ghi")]
    [InlineData("سلام (abc) 12")]
    [InlineData("abc سلام (كلمة) def")]
    [InlineData("سلام abc (مرحبا) def")]
    [InlineData("مرحبا (abc مرحبا) def")]
    [InlineData("abc (def سلام) ghi")]
    [InlineData("سلام [abc] (def)")]
    public void Levels_equal_ICU_s(string text)
    {
        // Both sides get the same paragraph level, so a difference lies in resolving the levels.
        int paragraphLevel = Bidi.ParagraphLevel(text);
        var expected = IcuLevels(text, paragraphLevel);
        // On a CI machine a missing ICU fails the test at the null check; elsewhere the test is
        // skipped.
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        Skip.If(expected is null && !ci, "ICU cannot be loaded here");
        Assert.NotNull(expected);
        Assert.Equal(string.Concat(expected!), string.Concat(Bidi.ResolveLevels(text, paragraphLevel)));
    }
}
