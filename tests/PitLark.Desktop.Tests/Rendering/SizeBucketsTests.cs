/*
 * Checks how a requested pixel height becomes one of a small set of painted heights, rounded up or
 * to the nearest, and how WorldView scales world units to window pixels.
 */
using PitLark.Desktop.Rendering;

namespace PitLark.Desktop.Tests.Rendering;

public class SizeBucketsTests
{
    [Fact]
    public void A_request_is_painted_at_least_as_tall_and_never_more_than_half_again()
    {
        var sizes = new HashSet<int>();
        for (int px = 1; px <= 3000; px++)
        {
            int b = SizeBuckets.Up(px);
            Assert.True(b >= px, $"{px} painted at {b}");
            // The 8 excuses tiny requests from the ratio, because the smallest size is 8 and a
            // request of 0.2 already gets it.
            Assert.True(b <= Math.Max(8, px * 1.5f), $"{px} painted at {b}");
            sizes.Add(b);
        }
        // Few sizes overall, so nearly equal sprites and small resizes share textures.
        Assert.True(sizes.Count < 40, $"{sizes.Count} sizes");
    }

    [Theory]
    [InlineData(-10f, 8)]
    [InlineData(0.2f, 8)]
    [InlineData(100000f, PitLark.Desktop.Art.ArtLibrary.MaxPixelHeight)]
    public void Out_of_range_requests_are_clamped(float request, int expected)
    {
        Assert.Equal(expected, SizeBuckets.Up(request));
    }

    [Theory]
    [InlineData(30f, 32)]
    [InlineData(100f, 96)]
    [InlineData(700f, 640)]
    [InlineData(740f, 768)]
    [InlineData(660f, 640)]
    public void Nine_slice_pictures_take_the_nearest_size(float request, int expected)
    {
        Assert.Equal(expected, SizeBuckets.Nearest(request));
    }

    [Fact]
    public void The_world_is_ten_units_tall_and_a_wider_window_shows_more_of_it()
    {
        var view = new WorldView(System.Numerics.Vector2.Zero, 5f, 1280, 720);
        // 720 pixels over 2 × 5 units is 72 per unit, so a point 5 units up lands on the top row,
        // at the middle column 640.
        Assert.Equal(72f, view.PixelsPerUnit);
        Assert.Equal(new System.Numerics.Vector2(640, 0), view.ToPixels(new System.Numerics.Vector2(0, 5)));
        var wide = new WorldView(System.Numerics.Vector2.Zero, 5f, 2560, 1080);
        // 1080 pixels tall gives 108 per unit, so 2560 pixels show about 23.7 units.
        Assert.True(wide.WorldWidth > 17.8f * 1.3f);
        Assert.Equal(10f, 1080 / wide.PixelsPerUnit, 3);
    }
}
