/*
 * Checks mixed-direction text in two steps: a level for each character, even for left-to-right and
 * odd for right-to-left, and then the order in which runs of those levels are drawn.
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
        Assert.Equal(levels, string.Concat(Bidi.ResolveLevels(text, paragraphLevel)));
    }

    /// <summary>
    /// For 1, 2, 2, 1 the level 2 runs are reversed first, giving 0, 2, 1, 3, and then everything
    /// from level 1 up, giving 3, 1, 2, 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0 }, new[] { 0, 1, 2 })]
    [InlineData(new[] { 1, 1, 1 }, new[] { 2, 1, 0 })]
    [InlineData(new[] { 1, 2, 1 }, new[] { 2, 1, 0 })]
    [InlineData(new[] { 0, 1, 1, 0 }, new[] { 0, 2, 1, 3 })]
    [InlineData(new[] { 1, 2, 2, 1 }, new[] { 3, 1, 2, 0 })]
    public void Runs_reorder_by_level(int[] levels, int[] visual) =>
        Assert.Equal(visual, Bidi.VisualOrder(levels));
}
