using PitLark.Desktop.Rendering;

namespace PitLark.Desktop.Tests.Rendering;

public class CoverSourceTests
{
    [Theory]
    [InlineData(2.4f, 16f / 9f)]
    [InlineData(2.4f, 4f / 3f)]
    [InlineData(2.4f, 3f)]
    [InlineData(1f, 1f)]
    public void A_background_keeps_its_proportions_and_fills_the_box_from_its_middle(float picture, float box)
    {
        var s = UiPass.CoverSource(picture, box);
        // The part shown has the box's shape in picture units, so nothing is stretched.
        Assert.Equal(box, s.Width * picture / s.Height, 3);
        Assert.True(s.Width <= 1f && s.Height <= 1f && (s.Width == 1f || s.Height == 1f));
        Assert.Equal(0.5f, s.X + s.Width / 2, 4);
        Assert.Equal(0.5f, s.Y + s.Height / 2, 4);
    }
}
