using System.Runtime.InteropServices;
using PitLark.Desktop.Rendering;
using SkiaSharp;

namespace PitLark.Desktop.Tests.Rendering;

public class MipChainTests
{
    // The levels an OpenGL driver makes with glGenerateMipmap: halve (rounding down, at least 1) until 1x1.
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(64, 64, 7)]
    [InlineData(113, 96, 7)]
    [InlineData(403, 96, 9)]
    [InlineData(1843, 768, 11)]
    [InlineData(5, 300, 9)]
    public void A_full_chain_has_as_many_levels_as_the_gpu_would_make(int width, int height, int levels)
    {
        Assert.Equal(levels, MipChain.LevelsFor(width, height));
        var last = MipChain.LevelSize(width, height, levels - 1);
        Assert.Equal((1, 1), last);
        long expected = 0;
        for (int l = 0, w = width, h = height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            expected += (long)w * h * 4;
        Assert.Equal(expected, MipChain.BytesFor(width, height, levels));
    }

    [Fact]
    public void Each_level_averages_the_two_by_two_blocks_of_the_one_above()
    {
        // Columns alternate opaque red and transparent, rows alternate full and half brightness of that red.
        using var bitmap = new SKBitmap(new SKImageInfo(8, 4, SKColorType.Rgba8888, SKAlphaType.Premul));
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 8; x++)
                bitmap.SetPixel(x, y, x % 2 == 0 ? new SKColor(y % 2 == 0 ? (byte)200 : (byte)100, 0, 0, 255) : SKColors.Transparent);

        using var chain = MipChain.From(bitmap, mipmaps: true);
        Assert.Equal(4, chain.Levels);
        var pixels = Read(chain);
        Assert.Equal(chain.Bytes, pixels.Length);
        // Level 0 is the picture as painted.
        Assert.Equal(new byte[] { 200, 0, 0, 255 }, pixels[..4]);
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, pixels[4..8]);
        // Level 1 (4x2) starts after the 8x4 level: (200 + 100 + 0 + 0) / 4 red, half covered, premultiplied.
        int level1 = 8 * 4 * 4;
        for (int i = 0; i < 4 * 2; i++)
        {
            var p = pixels.AsSpan(level1 + i * 4, 4).ToArray();
            Assert.InRange(p[0], 74, 76);
            Assert.Equal(0, p[1]);
            Assert.InRange(p[3], 127, 128);
        }
        // The last level (1x1) is still the mean of the whole picture.
        var one = pixels.AsSpan(pixels.Length - 4, 4).ToArray();
        Assert.InRange(one[0], 73, 77);
        Assert.InRange(one[3], 126, 129);
    }

    [Fact]
    public void Without_levels_a_packed_bitmap_is_read_in_place_and_others_are_copied()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(30, 20, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(new SKColor(10, 20, 30, 255));
        using (var single = MipChain.From(bitmap, mipmaps: false))
        {
            Assert.Equal(1, single.Levels);
            unsafe { Assert.True(single.Data == (byte*)bitmap.GetPixels()); }
        }
        // A picture one pixel tall or wide has nothing to halve.
        using var line = new SKBitmap(new SKImageInfo(40, 1, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var chain = MipChain.From(line, mipmaps: true)) Assert.Equal(1, chain.Levels);
        // A bitmap in another layout is converted into a chain of its own.
        using var bgra = new SKBitmap(new SKImageInfo(4, 4, SKColorType.Bgra8888, SKAlphaType.Premul));
        bgra.Erase(new SKColor(10, 20, 30, 255));
        using var converted = MipChain.From(bgra, mipmaps: false);
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, Read(converted)[..4]);
    }

    private static unsafe byte[] Read(MipChain chain)
    {
        var bytes = new byte[chain.Bytes];
        Marshal.Copy((IntPtr)chain.Data, bytes, 0, bytes.Length);
        return bytes;
    }
}
