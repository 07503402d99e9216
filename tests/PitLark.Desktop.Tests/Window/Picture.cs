using SkiaSharp;

namespace PitLark.Desktop.Tests.Window;

/// <summary>A screenshot's pixels, read back for checks.</summary>
public sealed class Picture : IDisposable
{
    private readonly SKBitmap _bitmap;

    public Picture(string path)
    {
        _bitmap = SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} is not a readable picture");
    }

    public int Width => _bitmap.Width;
    public int Height => _bitmap.Height;

    public SKColor this[int x, int y] => _bitmap.GetPixel(x, y);

    /// <summary>Gold as the nuggets are painted: bright, yellow-orange, little blue. Earth and rock are not.</summary>
    public static bool IsGold(SKColor c) => c.Red > 180 && c.Green > 0.62f * c.Red && c.Blue < 0.55f * c.Green;

    public int Count(int x0, int y0, int x1, int y1, Func<SKColor, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (test(_bitmap.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>Distinct colours in a region, quantised to 4 bits a channel.</summary>
    public int DistinctColours(int x0, int y0, int x1, int y1)
    {
        var seen = new HashSet<int>();
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var c = _bitmap.GetPixel(x, y);
                seen.Add((c.Red >> 4) << 8 | (c.Green >> 4) << 4 | (c.Blue >> 4));
            }
        return seen.Count;
    }

    /// <summary>Pixels of a region that differ between two pictures by more than a little noise.</summary>
    public static int Differences(Picture a, Picture b, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(a.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(a.Width, x1); x++)
            {
                SKColor p = a[x, y], q = b[x, y];
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 48) n++;
            }
        return n;
    }

    public void Dispose() => _bitmap.Dispose();
}
