/*
 * Checks the text renderer from layout to bitmap. Render gives a drawn text and keeps it in a
 * cache by its TextLayoutKey, while Measure gives the layout alone, with its lines and runs. The
 * tests cover what makes a cache entry match or be dropped, the order of Arabic and numbers,
 * wrapping and alignment, and the room left for outlines and shadows.
 */
using PitLark.Desktop.Text;
using PitLark.Platform.Diagnostics;
using SkiaSharp;

namespace PitLark.Desktop.Tests.Text;

public sealed class TextRendererTests : IDisposable
{
    /// <summary>
    /// Shared by the tests, while xUnit builds a new object for each test and so a new renderer,
    /// whose hit and miss counts start from zero.
    /// </summary>
    private static readonly FontSystem Fonts = new();
    private readonly TextRenderer _renderer = new(Fonts);

    public void Dispose() => _renderer.Dispose();

    private static readonly TextLayoutKey Basic = new("Gold <color=#ffd700>500</color>", 32, SKColors.White);

    /// <summary>
    /// Each entry changes one thing against Basic. A new field of the key that affects drawing
    /// needs an entry here, or a cache that ignores it would go unnoticed.
    /// </summary>
    public static TheoryData<string, TextLayoutKey> Variations => new()
    {
        { "text", Basic with { Text = "Gold <color=#ffd700>501</color>" } },
        { "size", Basic with { FontSize = 33 } },
        { "colour", Basic with { Color = SKColors.Black } },
        { "align", Basic with { Align = TextAlign.Center } },
        { "width", Basic with { MaxWidth = 40 } },
        { "bold", Basic with { Bold = true } },
        { "outline width", Basic with { OutlineWidth = 2, OutlineColor = SKColors.Black } },
        { "outline colour", Basic with { OutlineColor = SKColors.Red } },
        { "shadow offset", Basic with { ShadowOffset = new SKPoint(2, 2) } },
        { "shadow colour", Basic with { ShadowColor = SKColors.Black } },
        { "line spacing", Basic with { LineSpacing = 1.5f } },
        { "family", Basic with { Family = "DejaVu Sans Mono" } },
    };

    [Theory]
    [MemberData(nameof(Variations))]
    public void Any_change_of_a_drawn_input_misses_the_cache(string what, TextLayoutKey changed)
    {
        var first = _renderer.Render(Basic);
        var second = _renderer.Render(changed);
        Assert.NotSame(first, second);
        Assert.Equal(2, _renderer.Misses);
        // The empty with makes a copy, so this hit shows that keys are compared by value. It also
        // shows that the changed text did not push out the first.
        Assert.True(_renderer.Render(Basic with { }) == first, what);
        Assert.Equal(1, _renderer.Hits);
    }

    [Fact]
    public void The_cache_drops_the_least_recently_used_text_and_says_so()
    {
        using var small = new TextRenderer(Fonts, maxEntries: 2);
        var evicted = new List<string>();
        small.Evicted += (key, _) => evicted.Add(key.Text);
        small.Render(Basic with { Text = "a" });
        small.Render(Basic with { Text = "b" });
        // Using a again makes b the oldest entry, so c pushes out b; dropping by age of creation
        // would have removed a.
        small.Render(Basic with { Text = "a" });
        small.Render(Basic with { Text = "c" });
        Assert.Equal(["b"], evicted);
        Assert.Equal(2, small.Count);
    }

    [Fact]
    public void A_byte_budget_bounds_the_cache()
    {
        using var small = new TextRenderer(Fonts, maxBytes: 200_000);
        // Fifty different texts need far more than the budget together, so entries must be dropped
        // along the way. The lower bound of 1 below shows that the cache is not simply emptied.
        for (var i = 0; i < 50; i++) small.Render(Basic with { Text = $"Level {i} of the long road", FontSize = 40 });
        Assert.InRange(small.Bytes, 1, 200_000);
        Assert.True(small.Count < 50);
    }

    [Fact]
    public void Arabic_is_joined_and_drawn_right_to_left()
    {
        const string word = "مرحبا بكم";
        var shaped = _renderer.Render(new TextLayoutKey(word, 40, SKColors.White));
        // The same letters in the opposite order: if order and joining were handled wrongly enough
        // to make both look alike, the comparison of pixels below would fail.
        var reversed = _renderer.Render(new TextLayoutKey(new string(word.Reverse().ToArray()), 40, SKColors.White));

        Assert.True(shaped.LayoutWidth > 0);
        Assert.True(shaped.Layout.Lines[0].RightToLeft);
        // Runs set in a face without Arabic letters are left out, as only the Arabic ones must run
        // right to left.
        Assert.All(shaped.Layout.Lines[0].Runs.Where(r => r.Font.Typeface.ContainsGlyph('م')), r => Assert.True(r.RightToLeft));
        Assert.NotEqual(Pixels(shaped), Pixels(reversed));
    }

    [Fact]
    public void Numbers_in_Arabic_keep_their_digit_order()
    {
        // Runs are listed from left to right as drawn, not in reading order, so the number at the
        // end of the text comes first.
        var layout = _renderer.Measure(new TextLayoutKey("النقاط 250", 40, SKColors.White));
        var runs = layout.Lines[0].Runs;
        // The number is its own left-to-right run on the left of the words.
        Assert.False(runs[0].RightToLeft);
        Assert.True(runs[^1].RightToLeft);
        Assert.True(runs[0].Positions[0].X < runs[^1].Positions[0].X);
        // Within the number the first digit stands left of the last: 250 is not turned into 052.
        Assert.True(runs[0].Positions[0].X < runs[0].Positions[^1].X);
    }

    [Theory]
    [InlineData("Collect 5000 coins in 60 seconds to pass the level", 200)]
    [InlineData("在六十秒内收集五千金币才能通过这一关", 200)]
    [InlineData("เก็บเหรียญห้าพันเหรียญในหกสิบวินาที", 200)]
    [InlineData("Supercalifragilisticexpialidocious", 120)]
    public void Wrapping_keeps_every_line_inside_the_width(string text, float width)
    {
        var layout = _renderer.Measure(new TextLayoutKey(text, 24, SKColors.White, MaxWidth: width));
        // More than one line proves that the text really was wrapped; otherwise the width check
        // could pass on a text that simply fits.
        Assert.True(layout.Lines.Count > 1);
        // Half a unit is allowed for rounding. The long single word has to be cut to pass.
        Assert.All(layout.Lines, line => Assert.True(line.Width <= width + 0.5f, $"line of {line.Width}"));
    }

    /// <summary>
    /// Only a break inside a word counts as a cut. Thai has no spaces, yet its first case breaks
    /// between words and gives false, while a single word wider than the limit gives true.
    /// </summary>
    [Theory]
    [InlineData("Collect 5000 coins in 60 seconds", 200, false)]
    [InlineData("เก็บเหรียญห้าพันเหรียญในหกสิบวินาที", 200, false)]
    [InlineData("УРОВЕНЬ", 60, true)]
    [InlineData("Supercalifragilisticexpialidocious", 120, true)]
    public void A_layout_says_when_it_had_to_cut_a_word(string text, float width, bool cut) =>
        Assert.Equal(cut, _renderer.Measure(new TextLayoutKey(text, 24, SKColors.White, MaxWidth: width)).CutWords);

    [Fact]
    public void Line_breaks_and_alignment_place_lines()
    {
        // No maximum width is given, so the longer first line sets the layout's width and the
        // short second one must be pushed to its right edge.
        var layout = _renderer.Measure(new TextLayoutKey("wide line here\nx", 24, SKColors.White, TextAlign.Right));
        Assert.Equal(2, layout.Lines.Count);
        Assert.Equal(layout.Width, layout.Lines[1].X + layout.Lines[1].Width, 2);
        Assert.True(layout.Lines[1].Top >= layout.Lines[0].Top + layout.Lines[0].Height - 0.01f);
    }

    [Fact]
    public void Outline_and_shadow_fit_inside_the_bitmap()
    {
        var plain = _renderer.Render(Basic);
        var dressed = _renderer.Render(Basic with { OutlineWidth = 4, OutlineColor = SKColors.Black, ShadowOffset = new SKPoint(3, 5), ShadowColor = SKColors.Black });
        // An outline of 4 adds to both sides, hence at least 8 more in width and height.
        Assert.True(dressed.Width >= plain.Width + 8 && dressed.Height >= plain.Height + 8);
        // A border with no paint on it shows that neither outline nor shadow is cut off.
        Assert.Equal(0, EdgeAlpha(dressed));
    }

    [Fact]
    public void Coverage_is_reported_in_one_line()
    {
        var lines = new List<string>();
        var sink = Log.Sink;
        Log.Sink = (_, line) => lines.Add(line);
        try
        {
            var report = FontCoverage.Report(Fonts);
            Assert.Single(lines);
            // The list may be empty where the fonts cover each script; then the one line is all
            // that is checked.
            Assert.All(report.MissingScripts, s => Assert.Contains(s, lines[0]));
            Assert.All(report.MissingScripts, s => Assert.Contains(s, FontCoverage.Scripts.Select(x => x.Script)));
        }
        finally { Log.Sink = sink; }
    }

    private static byte[] Pixels(RenderedText text) => text.Bitmap.Bytes;

    /// <summary>
    /// Returns the strongest alpha on the outermost rows and columns, so 0 means that nothing drawn
    /// touches the edge. Corners are read twice, which does not change a maximum.
    /// </summary>
    private static int EdgeAlpha(RenderedText text)
    {
        var b = text.Bitmap;
        var max = 0;
        for (var x = 0; x < b.Width; x++) max = Math.Max(max, Math.Max(b.GetPixel(x, 0).Alpha, b.GetPixel(x, b.Height - 1).Alpha));
        for (var y = 0; y < b.Height; y++) max = Math.Max(max, Math.Max(b.GetPixel(0, y).Alpha, b.GetPixel(b.Width - 1, y).Alpha));
        return max;
    }
}
