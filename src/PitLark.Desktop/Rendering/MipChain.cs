using System.Runtime.InteropServices;
using SkiaSharp;

namespace PitLark.Desktop.Rendering;

/// <summary>
/// A picture and its mip levels in one block of RGBA8888 pixels, level after level, as a texture upload takes them.
/// Made on the painting threads: a GPU driver without hardware (a virtual display, software OpenGL) takes up to a
/// tenth of a second per texture to make the levels itself, on the thread that draws.
/// </summary>
internal sealed unsafe class MipChain : IDisposable
{
    private static readonly SKSamplingOptions Halving = new(SKFilterMode.Linear, SKMipmapMode.None);

    private readonly bool _owned;

    private MipChain(int width, int height, int levels, long bytes, byte* borrowed = null)
    {
        Width = width;
        Height = height;
        Levels = levels;
        Bytes = bytes;
        _owned = borrowed == null;
        Data = _owned ? (byte*)NativeMemory.Alloc((nuint)bytes) : borrowed;
    }

    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }
    public long Bytes { get; }
    public byte* Data { get; private set; }

    /// <summary>Levels of a full chain down to one pixel, the count a GPU's own mipmap generation makes.</summary>
    public static int LevelsFor(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(1, Math.Max(width, height))));

    /// <summary>The size of a level: each halves the one above, rounding down, never below one pixel.</summary>
    public static (int Width, int Height) LevelSize(int width, int height, int level) =>
        (Math.Max(1, width >> level), Math.Max(1, height >> level));

    /// <summary>Bytes of a chain of <paramref name="levels"/> levels.</summary>
    public static long BytesFor(int width, int height, int levels)
    {
        long bytes = 0;
        for (int i = 0; i < levels; i++)
        {
            var (w, h) = LevelSize(width, height, i);
            bytes += (long)w * h * 4;
        }
        return bytes;
    }

    /// <summary>
    /// Copies <paramref name="bitmap"/> (RGBA8888, premultiplied or not) as level 0 and, when asked, halves it level by
    /// level with bilinear filtering (at an exact half, the average of each 2x2 block) down to one pixel. Without
    /// levels, a tightly packed RGBA8888 bitmap is not copied: the chain reads it in place and must not outlive it.
    /// </summary>
    public static MipChain From(SKBitmap bitmap, bool mipmaps)
    {
        int width = bitmap.Width, height = bitmap.Height;
        int levels = mipmaps && width > 1 && height > 1 ? LevelsFor(width, height) : 1;
        if (levels == 1 && bitmap.ColorType == SKColorType.Rgba8888 && bitmap.RowBytes == width * 4)
            return new MipChain(width, height, 1, (long)width * height * 4, (byte*)bitmap.GetPixels());
        var chain = new MipChain(width, height, levels, BytesFor(width, height, levels));
        try
        {
            var alpha = bitmap.AlphaType == SKAlphaType.Unpremul ? SKAlphaType.Unpremul : SKAlphaType.Premul;
            var top = new SKImageInfo(width, height, SKColorType.Rgba8888, alpha);
            using (var source = bitmap.PeekPixels())
                if (!source.ReadPixels(top, (IntPtr)chain.Data, top.RowBytes))
                    throw new InvalidOperationException($"could not read a {width}x{height} picture's pixels");

            byte* above = chain.Data;
            long offset = (long)width * height * 4;
            for (int level = 1; level < levels; level++)
            {
                var (aw, ah) = LevelSize(width, height, level - 1);
                var (w, h) = LevelSize(width, height, level);
                var from = new SKImageInfo(aw, ah, SKColorType.Rgba8888, alpha);
                var to = new SKImageInfo(w, h, SKColorType.Rgba8888, alpha);
                byte* here = chain.Data + offset;
                using var src = new SKPixmap(from, (IntPtr)above, from.RowBytes);
                using var dst = new SKPixmap(to, (IntPtr)here, to.RowBytes);
                if (!src.ScalePixels(dst, Halving))
                    throw new InvalidOperationException($"could not make mip level {level} of a {width}x{height} picture");
                above = here;
                offset += (long)w * h * 4;
            }
            return chain;
        }
        catch
        {
            chain.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (Data == null) return;
        if (_owned) NativeMemory.Free(Data);
        Data = null;
    }
}
