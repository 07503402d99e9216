/*
 * Checks the art library by painting real pictures and looking at their pixels, sizes and object
 * identity. Theories run once per catalogue name; the facts cover caching, fallback, clamping,
 * slicing and alpha mode. Most tests share the `_library` field, which xUnit builds afresh for a
 * test case and disposes after it, so no cached bitmap carries over from one case to the next. The
 * last two tests go past the cache to `ArtLibrary.Paint` and compare a picture painted in strips
 * with the same picture painted whole.
 */
using PitLark.Desktop.Art;
using PitLark.Platform.Diagnostics;
using SkiaSharp;

namespace PitLark.Desktop.Tests.Art;

public sealed class ArtLibraryTests : IDisposable
{
    /// <summary>
    /// The run-time picture test hard-codes numbers that follow from this height (width 72, middle
    /// at 36, 24), so they must change with it.
    /// </summary>
    private const int Height = 48;
    private readonly ArtLibrary _library = new();

    public void Dispose() => _library.Dispose();

    /// <summary>
    /// One case per name, so that a failure names the picture and the other names are still tested.
    /// </summary>
    public static TheoryData<string> AllNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in ArtNames.All) data.Add(name);
        return data;
    }

    /// <summary>
    /// Kept by hand and checked in both directions: a name listed here must have more than one
    /// frame, and a catalogue name missing here must have no more than one. Animating a picture, or
    /// making one still, means editing this list.
    /// </summary>
    private static readonly string[] Animated =
    [
        ArtNames.IdleMan, ArtNames.Mouse, ArtNames.MouseDiamond, ArtNames.BombExplode, ArtNames.BombFly, ArtNames.BombFlyExplode,
        ArtNames.ExplosionBig, ArtNames.ExplosionSmall, ArtNames.GoldCollect, ArtNames.DiamondCollect, ArtNames.TargetReached,
        ArtNames.TutorialHand, ArtNames.TutorialArrow, ArtNames.Sparkle, ArtNames.LoadingSpinner, ArtNames.GiftFly,
    ];

    public static TheoryData<string> AnimatedNames() => new(Animated);

    /// <summary>
    /// Compares whole colours including alpha, so the soft edge of a flat shape adds to the count.
    /// </summary>
    private static int DistinctColours(SKBitmap bitmap) => bitmap.Pixels.Distinct().Count();

    /// <summary>
    /// Percentage of pixels with alpha above 32 out of 255, rounded down by integer division. On a
    /// 48 by 48 picture (2304 pixels) 70 such pixels give 3, while 69 give 2.
    /// </summary>
    private static int OpaqueShare(SKBitmap bitmap) => bitmap.Pixels.Count(p => p.Alpha > 32) * 100 / bitmap.Pixels.Length;

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_name_paints_a_real_picture_at_its_natural_aspect(string name)
    {
        // Must be asserted in its own right: an unknown name still gets a gem from `Get`, which
        // could pass the pixel checks below.
        Assert.True(_library.Has(name));
        var info = _library.Describe(name);
        var bitmap = _library.Get(name, Height);

        Assert.Equal(Height, bitmap.Height);
        Assert.Equal(info.WidthFor(Height), bitmap.Width);
        Assert.True(OpaqueShare(bitmap) >= 3, $"{name} is nearly empty");
        Assert.True(DistinctColours(bitmap) > 40, $"{name} is (nearly) a flat colour");
        // The hotspot is a fraction of the picture's size, not a pixel position, so it holds at
        // any painted height.
        Assert.InRange(info.Hotspot.X, 0f, 1f);
        Assert.InRange(info.Hotspot.Y, 0f, 1f);
    }

    [Fact]
    public void Different_names_paint_different_pictures()
    {
        // Catches a catalogue entry wired to the wrong painter or variant (two avatars, two backgrounds alike).
        var seen = new Dictionary<string, string>();
        foreach (var name in ArtNames.All)
        {
            var bitmap = _library.Get(name, 40);
            // Height is 40 for all of them, so width and pixel hash identify a picture. `Get`
            // gives frame 0, so animated names must already differ in their first frame.
            var key = $"{bitmap.Width}:{Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bitmap.Bytes))}";
            Assert.False(seen.TryGetValue(key, out var other), $"{name} looks exactly like {other}");
            seen[key] = name;
        }
    }

    [Theory]
    [MemberData(nameof(AnimatedNames))]
    public void Animated_names_have_distinct_frames(string name)
    {
        var info = _library.Describe(name);
        Assert.True(info.FrameCount > 1);
        Assert.True(info.FrameDuration > 0);
        Assert.Equal(info.FrameCount, _library.FrameCount(name));

        var first = _library.GetFrame(name, 0, Height);
        var second = _library.GetFrame(name, 1, Height);
        // On arrays this compares contents, not references, so two separately painted but
        // identical frames would fail.
        Assert.NotEqual(first.Bytes, second.Bytes);
    }

    [Fact]
    public void Only_the_animated_names_have_frames()
    {
        var animated = Animated.ToHashSet();
        // An equality of two booleans fails both for a listed name without frames and for an
        // unlisted name with them.
        foreach (var name in ArtNames.All)
            Assert.Equal(animated.Contains(name), _library.FrameCount(name) > 1);
    }

    [Fact]
    public void Bitmaps_are_cached_per_name_frame_and_height()
    {
        // `Assert.Same` compares references: equal pixels in a second bitmap would not do. `Get`
        // must share its cache entry with frame 0 of `GetFrame`, and one pixel of height makes a
        // different entry.
        var a = _library.Get(ArtNames.Gold250, 64);
        Assert.Same(a, _library.Get(ArtNames.Gold250, 64));
        Assert.Same(a, _library.GetFrame(ArtNames.Gold250, 0, 64));
        Assert.NotSame(a, _library.Get(ArtNames.Gold250, 65));

        var count = _library.FrameCount(ArtNames.Mouse);
        var frame1 = _library.GetFrame(ArtNames.Mouse, 1, 64);
        // Frame numbers wrap in both directions. With 4 frames, for example, 5 and -3 both mean
        // frame 1; C#'s `%` alone would leave -3 negative, so the wrap has to correct for that.
        Assert.Same(frame1, _library.GetFrame(ArtNames.Mouse, 1 + count, 64));
        Assert.Same(frame1, _library.GetFrame(ArtNames.Mouse, 1 - count, 64));
    }

    [Fact]
    public void Parallel_prewarm_paints_each_picture_once()
    {
        string[] names = [ArtNames.Bg2, ArtNames.Claw, ArtNames.Mouse, ArtNames.Avatar(3)];
        // Four calls race to paint the same names at the same height; the reads that follow must
        // all be handed one bitmap.
        Parallel.For(0, 4, _ => _library.Prewarm(names, 50));
        var claw = _library.Get(ArtNames.Claw, 50);
        Parallel.For(0, 16, _ => Assert.Same(claw, _library.Get(ArtNames.Claw, 50)));
    }

    [Fact]
    public void Unknown_names_fall_back_to_a_gem_and_are_logged_once()
    {
        var lines = new List<string>();
        // The sink is static and outlives this test, so it is put back in the `finally` even when
        // an assertion fails.
        var previous = Log.Sink;
        Log.Sink = (_, line) => lines.Add(line);
        try
        {
            Assert.False(_library.Has("item/unicorn"));
            var bitmap = _library.Get("item/unicorn", Height);
            // Another frame and another height miss the first bitmap's cache entry, yet must not
            // log the name a second time.
            _library.GetFrame("item/unicorn", 3, 32);
            Assert.Equal(1, _library.FrameCount("item/unicorn"));

            Assert.True(DistinctColours(bitmap) > 40);
            // Counts only lines that mention this name, so other log output does not matter.
            Assert.Single(lines, l => l.Contains("item/unicorn"));
            // Two different unknown names at one height get the very same bitmap, so the fallback
            // is not painted anew for each bad name.
            Assert.Same(bitmap, _library.Get("another/missing", Height));
        }
        finally
        {
            Log.Sink = previous;
        }
    }

    /// <summary>
    /// Zero and negative heights both come out as a picture 1 pixel high.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-20)]
    public void Nonsense_heights_are_clamped_not_thrown(int height)
    {
        var bitmap = _library.Get(ArtNames.Coin, height);
        Assert.Equal(1, bitmap.Height);
    }

    [Fact]
    public void Stretchable_widgets_have_insets_that_leave_a_middle()
    {
        string[] sliced = [ArtNames.Panel, ArtNames.PanelDark, ArtNames.ButtonGreen, ArtNames.ButtonOrange, ArtNames.ButtonBlue,
            ArtNames.ButtonRed, ArtNames.ButtonGray, ArtNames.BarBg, ArtNames.BarFill, ArtNames.Banner];
        foreach (var name in sliced)
        {
            var info = _library.Describe(name);
            Assert.True(info.Slice.HasValue, name);
            var insets = info.Slice!.Value.ForHeight(64);
            // Strictly less, so that at least something is left between the fixed borders to
            // stretch; equal sums would leave a middle of zero width.
            Assert.True(insets.Left + insets.Right < info.WidthFor(64), name);
            Assert.True(insets.Top + insets.Bottom < 64, name);
        }
        // A picture that is not meant to stretch reports no slice at all, rather than one with
        // zero insets.
        Assert.Null(_library.Describe(ArtNames.Diamond).Slice);
    }

    [Fact]
    public void Backgrounds_cover_a_21_by_9_window()
    {
        // Aspect is width over height: a window 1080 high at 21:9 is 2520 wide, and a background
        // with a smaller aspect would not reach both sides at full height.
        foreach (var name in ArtNames.All.Where(n => n.StartsWith("bg/", StringComparison.Ordinal)))
            Assert.True(_library.Describe(name).Aspect >= 21f / 9f, name);
    }

    [Fact]
    public void Bitmaps_carry_straight_alpha_by_default_and_premultiplied_on_request()
    {
        Assert.Equal(SKAlphaType.Unpremul, _library.Get(ArtNames.Star, 32).AlphaType);
        // Alpha type is chosen when a library is constructed, so the premultiplied case needs a
        // second library.
        using var premultiplied = new ArtLibrary(premultiplied: true);
        Assert.Equal(SKAlphaType.Premul, premultiplied.Get(ArtNames.Star, 32).AlphaType);
    }

    [Fact]
    public void Contact_sheet_is_written_as_a_png()
    {
        // A fresh GUID keeps test runs going on at the same time from writing to one file.
        var path = Path.Combine(Path.GetTempPath(), $"pitlark-art-{Guid.NewGuid():N}.png");
        try
        {
            ArtContactSheet.Save(path, _library);
            using var sheet = SKBitmap.Decode(path);
            Assert.NotNull(sheet);
            Assert.True(sheet.Width > 1000 && sheet.Height > 1000);
        }
        finally
        {
            // `File.Delete` does not throw when the file is missing, so a failed `Save` still
            // shows its own error.
            File.Delete(path);
        }
    }

    [Fact]
    public void A_picture_made_at_run_time_is_painted_from_its_own_pixels_at_its_own_proportions()
    {
        using var source = new SKBitmap(new SKImageInfo(30, 20, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        source.Erase(new SKColor(10, 200, 90));
        using var png = source.Encode(SKEncodedImageFormat.Png, 100);
        var sprite = PitLark.Platform.UI.Sprite.Create(png.ToArray(), new System.Numerics.Vector2(0.5f, 0.5f))!;
        Assert.Equal((30, 20), ArtLibrary.DecodedSize(png.ToArray()));
        // Bytes that are no picture, such as an error page served in place of an avatar, give null
        // and do not throw.
        Assert.Null(ArtLibrary.DecodedSize("<html>"u8.ToArray()));

        Assert.Equal(1.5f, _library.Describe(sprite.Name).Aspect, 3);
        var painted = _library.Get(sprite.Name, Height);
        // 30 by 20 is an aspect of 1.5, so 48 high gives 48 * 1.5 = 72 wide.
        Assert.Equal((72, Height), (painted.Width, painted.Height));
        var middle = painted.GetPixel(36, 24);
        // Exact equality works because PNG is lossless and scaling one flat opaque colour leaves
        // its middle unchanged.
        Assert.Equal((10, 200, 90), (middle.Red, middle.Green, middle.Blue));
    }

    [Fact]
    public void A_background_painted_in_strips_is_the_picture_painted_whole_to_the_eye()
    {
        // Window heights 600, 720 and 1440 ask for these painted heights of a background. Skia cuts a path's edges
        // where a clip crosses them, so along a seam a few edge pixels may come out a level or so apart; blurs, grain
        // and gradients must not show a seam at all.
        var compared = new List<string>();
        foreach (var (name, entry) in ArtCatalog.Entries)
        foreach (var height in new[] { 640, 768, 1536 })
        {
            int width = entry.Info.WidthFor(height);
            int strips = ArtLibrary.StripsFor(entry, width, height);
            // With one strip both paintings would take the same route, so there is nothing to
            // compare.
            if (strips == 1) continue;
            using var whole = ArtLibrary.Paint(entry, 0, width, height, strips: 1);
            using var striped = ArtLibrary.Paint(entry, 0, width, height, strips);
            var a = whole.GetPixelSpan();
            var b = striped.GetPixelSpan();
            int differing = 0, most = 0;
            for (int i = 0; i < a.Length; i++)
            {
                int d = Math.Abs(a[i] - b[i]);
                if (d == 0) continue;
                differing++;
                most = Math.Max(most, d);
            }
            // Allows one byte in a thousand to differ, by at most 16 levels. The long literal
            // matters: bitmaps this large can have over 2.1 million differing bytes, and that
            // count times 1000 overflows an int.
            Assert.True(differing * 1000L <= a.Length && most <= 16,
                $"{name} at {height} px in {strips} strips: {differing} of {a.Length} bytes differ, by up to {most}");
            compared.Add($"{name}@{height}");
        }
        // Keeps the loop from passing without comparing anything, as it would if `StripsFor`
        // answered 1 throughout.
        Assert.Contains("bg/bg1@768", compared);
        Assert.Contains("bg/bg2@768", compared);
        // Only the window-sized pictures are painted in strips.
        Assert.All(compared, c => Assert.StartsWith("bg/", c));
    }

    [Fact]
    public void Blurs_grain_and_gradients_across_the_seams_of_strips_come_out_exactly_as_painted_whole()
    {
        // Soft shapes straddling every seam, blurred as softly as a background may, over grain and a gradient.
        var entry = new ArtEntry("test/wide", new ArtInfo(BackgroundArt.Aspect, 1, 0f, false, null, new SKPoint(0.5f, 0.5f)), (c, f) =>
        {
            using (var sky = Gfx.Fill(Gfx.Radial(f.W / 2, 10, f.W * 0.6f, [SKColors.SkyBlue, SKColors.SaddleBrown]))) c.DrawRect(0, 0, f.W, ArtFrame.H, sky);
            Gfx.Grain(c, new SKRect(0, 20, f.W, ArtFrame.H), 0.4f, 34f);
            using var soft = Gfx.Fill(SKColors.White.Alpha(0.8f));
            soft.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.4f);
            // Bars 6 units thick centred on 0, 16.67, 33.33, 50 and so on, so blurred edges recur
            // down the whole height.
            for (float y = 0; y <= ArtFrame.H; y += 100f / 6) c.DrawRect(new SKRect(10, y - 3, f.W - 10, y + 3), soft);
        }, Wide: true);
        const int height = 768;
        int width = entry.Info.WidthFor(height), strips = ArtLibrary.StripsFor(entry, width, height);
        // Four strips have three seams; fewer would make this a weak trial of the seams.
        Assert.True(strips >= 4, $"{strips} strips");
        using var whole = ArtLibrary.Paint(entry, 0, width, height, strips: 1);
        using var striped = ArtLibrary.Paint(entry, 0, width, height, strips);
        // The common prefix is as long as the bitmap only when all bytes match. Otherwise its
        // length is the offset of the first difference, and dividing by the row size gives the
        // row: offset 10000 with 4000-byte rows is row 2.
        int same = whole.GetPixelSpan().CommonPrefixLength(striped.GetPixelSpan());
        Assert.True(same == whole.ByteCount, $"the strips differ first at row {same / whole.RowBytes}");
    }
}
