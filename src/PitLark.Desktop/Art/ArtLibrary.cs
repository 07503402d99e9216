using System.Collections.Concurrent;
using PitLark.Platform.Diagnostics;
using SkiaSharp;

namespace PitLark.Desktop.Art;

/// <summary>
/// Paints the game's pictures on demand at the pixel height the renderer asks for, and keeps them.
/// Bitmaps are RGBA8888; by default unpremultiplied (straight alpha, what a GPU upload with ordinary
/// alpha blending expects). A cached bitmap belongs to the library: do not dispose it, call <see cref="Clear"/>.
/// Safe to call from several threads, so a loader may paint a screen's art in parallel (<see cref="Prewarm"/>).
/// </summary>
public sealed class ArtLibrary : IDisposable
{
    /// <summary>Largest pixel height painted; larger requests are clamped so a bad size cannot exhaust memory.</summary>
    public const int MaxPixelHeight = 4096;
    private const int MaxPixelWidth = 8192;

    private static readonly Lazy<ArtLibrary> SharedInstance = new(() => new ArtLibrary());
    /// <summary>The process-wide library.</summary>
    public static ArtLibrary Shared => SharedInstance.Value;

    private readonly IReadOnlyDictionary<string, ArtEntry> _entries = ArtCatalog.Entries;
    private readonly ConcurrentDictionary<(string Name, int Frame, int Height), Lazy<SKBitmap>> _cache = new();
    private readonly ConcurrentDictionary<string, byte> _reportedUnknown = new();
    private readonly ConcurrentDictionary<string, ArtEntry> _sprites = new(StringComparer.Ordinal);
    private readonly SKAlphaType _alphaType;

    public ArtLibrary(bool premultiplied = false)
    {
        _alphaType = premultiplied ? SKAlphaType.Premul : SKAlphaType.Unpremul;
    }

    /// <summary>All picture names this library paints.</summary>
    public static IReadOnlyList<string> Names => ArtNames.All;

    public bool Has(string name) => name is not null && _entries.ContainsKey(name);

    /// <summary>The size of an encoded picture Skia can decode, or null; what the game's sprites are checked with.</summary>
    public static (int Width, int Height)? DecodedSize(byte[] encoded)
    {
        using var bitmap = TryDecode(encoded);
        return bitmap is null || bitmap.Width <= 0 || bitmap.Height <= 0 ? null : (bitmap.Width, bitmap.Height);
    }

    private static SKBitmap? TryDecode(byte[] encoded)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        return codec is null ? null : SKBitmap.Decode(codec);
    }

    /// <summary>A picture made at run time: its decoded image drawn over the whole frame.</summary>
    private static ArtEntry SpriteEntry(PitLark.Platform.UI.Sprite sprite)
    {
        var decoded = new Lazy<SKBitmap?>(() => TryDecode(sprite.Encoded), LazyThreadSafetyMode.ExecutionAndPublication);
        var info = new ArtInfo((float)sprite.Width / sprite.Height, 1, 0f, false, null, new SKPoint(sprite.Pivot.X, 1f - sprite.Pivot.Y));
        return new ArtEntry(sprite.Name, info, (canvas, frame) =>
        {
            if (decoded.Value is not { } bitmap) return;
            using var image = SKImage.FromBitmap(bitmap);
            canvas.DrawImage(image, new SKRect(0, 0, frame.W, ArtFrame.H), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        });
    }

    /// <summary>How to show the picture; an unknown name describes the fallback picture.</summary>
    public ArtInfo Describe(string name) => Resolve(name).Info;

    public int FrameCount(string name) => Resolve(name).Info.FrameCount;

    public float FrameDuration(string name) => Resolve(name).Info.FrameDuration;

    /// <summary>The picture (its first frame) painted <paramref name="pixelHeight"/> pixels tall.</summary>
    public SKBitmap Get(string name, int pixelHeight) => GetFrame(name, 0, pixelHeight);

    /// <summary>
    /// One frame painted <paramref name="pixelHeight"/> pixels tall. Frame numbers wrap around the frame count,
    /// so a looping animation may pass an ever-growing counter. Unknown names give a generic gem, never a throw.
    /// </summary>
    public SKBitmap GetFrame(string name, int frame, int pixelHeight)
    {
        var entry = Resolve(name);
        var count = entry.Info.FrameCount;
        var index = ((frame % count) + count) % count;
        var height = Math.Clamp(pixelHeight, 1, MaxPixelHeight);
        var lazy = _cache.GetOrAdd((entry.Name, index, height),
            key => new Lazy<SKBitmap>(() => Render(entry, key.Frame, key.Height), LazyThreadSafetyMode.ExecutionAndPublication));
        return lazy.Value;
    }

    /// <summary>Paints every frame of the given pictures at one height, in parallel, so a screen opens without stalls.</summary>
    public void Prewarm(IEnumerable<string> names, int pixelHeight)
    {
        var work = names.SelectMany(n => Enumerable.Range(0, FrameCount(n)).Select(f => (n, f))).ToArray();
        Parallel.ForEach(work, StartWorkers.Options, item => GetFrame(item.n, item.f, pixelHeight));
    }

    /// <summary>Frees every cached bitmap. Bitmaps handed out before become invalid.</summary>
    public void Clear()
    {
        foreach (var key in _cache.Keys.ToArray())
        {
            if (_cache.TryRemove(key, out var lazy) && lazy.IsValueCreated) lazy.Value.Dispose();
        }
    }

    public void Dispose() => Clear();

    // A picture the size of the window (a background) is painted in horizontal strips on several threads at once:
    // painted whole, one took longer than all the other pictures of its screen together, and the screen's first frame
    // waited for it. About this many pixels a strip.
    private const int PixelsPerStrip = 256 * 1024;
    // Blurs, grain and gradients come out the same through a clip; a path's edge that a clip cuts comes out a hair
    // different near the cut (Skia cuts the edge there). So a strip paints this far beyond its own rows at either
    // seam and keeps only its own: what remains is a level or so on a few edge pixels, nothing an eye can see.
    private const float StripOverlapUnits = 5f;

    private static int StripOverlap(int height) => (int)MathF.Ceiling(StripOverlapUnits * height / ArtFrame.H);

    /// <summary>The picture painted premultiplied at a size, whole or in <paramref name="strips"/> strips.</summary>
    internal static SKBitmap Paint(ArtEntry entry, int frame, int width, int height, int strips)
    {
        var info = entry.Info;
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        if (strips > 1)
        {
            PaintInStrips(entry, frame, bitmap, strips);
            return bitmap;
        }
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        // Width is rounded to whole pixels, so x and y scale a hair differently; invisible, and it keeps edges exact.
        canvas.Scale(width / (ArtFrame.H * info.Aspect), height / ArtFrame.H);
        entry.Paint(canvas, new ArtFrame(ArtFrame.H * info.Aspect, frame, info.FrameCount));
        canvas.Flush();
        return bitmap;
    }

    /// <summary>How many strips the picture is painted in at this size: 1 (whole) for all but the backgrounds.</summary>
    internal static int StripsFor(ArtEntry entry, int width, int height)
    {
        if (!entry.Wide) return 1;
        long byPixels = (long)width * height / PixelsPerStrip;
        // Two strips apart share a bitmap (see PaintInStrips): the strip between keeps their rows apart.
        int byRows = height / (2 * StripOverlap(height) + 1);
        return (int)Math.Max(1, Math.Min(byPixels, Math.Min(StartWorkers.Options.MaxDegreeOfParallelism, byRows)));
    }

    /// <summary>
    /// Paints the picture strip by strip, each on a thread of its own through a canvas of the whole picture clipped to
    /// the strip and its overlap, so every draw lands on the same pixels as painting it whole. Neighbours overlap, so
    /// the even strips paint into <paramref name="target"/> and the odd ones into a second bitmap, whose own rows are
    /// copied over once all are done.
    /// </summary>
    private static unsafe void PaintInStrips(ArtEntry entry, int frame, SKBitmap target, int strips)
    {
        var info = entry.Info;
        int width = target.Width, height = target.Height, rowBytes = target.RowBytes;
        int rows = (height + strips - 1) / strips, overlap = StripOverlap(height);
        using var odd = new SKBitmap(target.Info);
        Parallel.For(0, strips, StartWorkers.Options, s =>
        {
            int top = s * rows, bottom = Math.Min(height, top + rows);
            if (top >= bottom) return;
            using var canvas = new SKCanvas(s % 2 == 0 ? target : odd);
            canvas.ClipRect(new SKRect(0, Math.Max(0, top - overlap), width, Math.Min(height, bottom + overlap)));
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(width / (ArtFrame.H * info.Aspect), height / ArtFrame.H);
            entry.Paint(canvas, new ArtFrame(ArtFrame.H * info.Aspect, frame, info.FrameCount));
            canvas.Flush();
        });
        byte* from = (byte*)odd.GetPixels(), to = (byte*)target.GetPixels();
        for (int s = 1; s < strips; s += 2)
        {
            int top = s * rows, bottom = Math.Min(height, top + rows);
            if (top >= bottom) break;
            long bytes = (long)(bottom - top) * rowBytes;
            Buffer.MemoryCopy(from + (long)top * rowBytes, to + (long)top * rowBytes, bytes, bytes);
        }
    }

    private ArtEntry Resolve(string name)
    {
        if (name is not null && _entries.TryGetValue(name, out var entry)) return entry;
        if (name is not null && PitLark.Platform.UI.Sprite.Find(name) is { } sprite)
            return _sprites.GetOrAdd(name, _ => SpriteEntry(sprite));
        if (_reportedUnknown.TryAdd(name ?? "(null)", 0))
            Log.Warn($"art: no picture named \"{name}\"; showing the generic gem instead");
        return ArtCatalog.Fallback;
    }

    private SKBitmap Render(ArtEntry entry, int frame, int height)
    {
        var info = entry.Info;
        var width = Math.Min(info.WidthFor(height), MaxPixelWidth);
        var surfaceBitmap = Paint(entry, frame, width, height, StripsFor(entry, width, height));
        // Premultiplied is what was painted: hand it over as it is rather than hold a second copy of a big picture.
        if (_alphaType == SKAlphaType.Premul) return surfaceBitmap;
        using (surfaceBitmap)
        {
            var result = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, _alphaType));
            using var pixels = surfaceBitmap.PeekPixels();
            pixels.ReadPixels(result.Info, result.GetPixels(), result.RowBytes);
            return result;
        }
    }
}
