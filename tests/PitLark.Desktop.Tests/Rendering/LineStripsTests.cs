/*
 * Checks the coverage rows LineStrips builds for a line width: values from 0 to 1 that add up to
 * the width, mirror about the middle and are empty at both ends.
 */
using PitLark.Desktop.Rendering;

namespace PitLark.Desktop.Tests.Rendering;

public class LineStripsTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    [InlineData(3.75f)]
    [InlineData(7f)]
    public void A_strip_covers_exactly_the_line_width_centred_with_clear_rows_at_both_edges(float width)
    {
        var c = LineStrips.Coverage(width);
        Assert.Equal(width, c.Sum(), 3);
        Assert.Equal(0f, c[0]);
        Assert.Equal(0f, c[^1]);
        for (int i = 0; i < c.Length; i++)
        {
            Assert.InRange(c[i], 0f, 1f);
            Assert.Equal(c[i], c[^(i + 1)], 4);
        }
    }

    [Fact]
    public void A_line_between_whole_pixels_has_soft_edge_rows()
    {
        // Whole rows can only add up to a whole number, so a width of 2.5 needs partly covered
        // rows.
        var c = LineStrips.Coverage(2.5f);
        Assert.Contains(c, v => v is > 0f and < 1f);
    }
}
