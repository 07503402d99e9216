using PitLark.Desktop.Text;
using PitLark.Platform.UI;
using Raylib_cs;
using Color = PitLark.Platform.Objects.Color;
using SkiaSharp;
using PlatformAlign = PitLark.Platform.UI.TextAlign;
using TextAlign = PitLark.Desktop.Text.TextAlign;

namespace PitLark.Desktop.Rendering;

/// <summary>A text ready to draw: its texture and where the layout box sits in it, in texture pixels.</summary>
internal readonly record struct TextImage(Texture2D Texture, float OriginX, float OriginY, float LayoutWidth, float LayoutHeight);

/// <summary>
/// Text widgets as GPU textures. Each widget keeps the look it was last drawn with; only a change of text
/// (<see cref="UIText.Version"/>), size, colour or style shapes and uploads again. Widgets showing the same text
/// in the same style share one texture, which is freed when the last of them moves on or goes away.
/// </summary>
internal sealed class TextTextures : IDisposable
{
    private const float MinShrunkPixels = 8f;

    /// <summary>
    /// The smallest size, in canvas units (pixels of a 720-line window), a label shrinks to; past it the label wraps
    /// onto another line and grows out of its box rather than become unreadable.
    /// </summary>
    public const float MinReadableUnits = 14f;

    /// <summary>The smallest size, of the set one, a wrapping text shrinks to so as to stay on one line.</summary>
    private const float OneLineShrink = 0.78f;
    private const float OutlineFraction = 0.075f;

    private sealed class Shared
    {
        public TextImage Image;
        public int Users;
    }

    /// <summary>Everything of a widget that changes its pixels, as last drawn.</summary>
    private sealed class Slot
    {
        public int Version = -1;
        public float FontPixels, BoxWidth, BoxHeight;
        public Color Color;
        public Color? Outline;
        public bool Bold, Wrap, AutoShrink;
        public PlatformAlign Align;
        public TextLayoutKey? Key;
        public long SeenFrame;
    }

    private readonly FontSystem _fonts;
    private readonly TextRenderer _renderer;
    private readonly Dictionary<UIText, Slot> _slots = new();
    private readonly Dictionary<TextLayoutKey, Shared> _shared = new();
    // With room from the start: the first widget to go in play (a gain's pop-up) grows neither.
    private readonly List<UIText> _gone = new(32);
    private readonly Stack<Slot> _freeSlots = new(32);
    private long _frame;

    public TextTextures(FontSystem fonts, TextRenderer renderer)
    {
        _fonts = fonts;
        _renderer = renderer;
        // A native call's first use binds its entry point, which allocates: bound here (a texture of id 0 is no
        // texture, so this unloads nothing), not in the frame of play where the first text goes away.
        Raylib.UnloadTexture(default);
    }

    public int TextureCount => _shared.Count;
    public long Uploads { get; private set; }
    /// <summary>Bytes the text textures hold.</summary>
    public long Bytes { get; private set; }

    public void BeginFrame()
    {
        WaitAhead();
        _frame++;
    }

    private readonly List<(UIText Text, float FontPixels, float BoxWidth, float BoxHeight)> _planned = new();
    private Task? _ahead;

    /// <summary>Notes a text the coming frame will show, for <see cref="RenderAhead"/>.</summary>
    public void Plan(UIText text, float fontPixels, float boxWidth, float boxHeight) =>
        _planned.Add((text, fontPixels, boxWidth, boxHeight));

    /// <summary>
    /// Shapes and rasterises the planned texts on a worker thread into the renderer's cache, so the frame that shows
    /// them only uploads. Until the next frame begins (which waits for it), nothing else may use the fonts or widgets.
    /// </summary>
    public void RenderAhead()
    {
        if (_planned.Count == 0 || _ahead is not null) return;
        var planned = _planned.ToArray();
        _planned.Clear();
        _ahead = Task.Run(() =>
        {
            foreach (var (text, fontPixels, boxWidth, boxHeight) in planned)
            {
                if (IsGlyphRun(text))
                {
                    foreach (var ch in text.Chars)
                        if (!char.IsWhiteSpace(ch)) _renderer.Render(GlyphLayoutKey(text, ch, fontPixels));
                }
                else if (text.Text.Length > 0) _renderer.Render(KeyFor(text, fontPixels, boxWidth, boxHeight));
            }
        });
    }

    private void WaitAhead()
    {
        if (_ahead is not { } ahead) return;
        _ahead = null;
        ahead.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The text of <paramref name="text"/> laid out for a box <paramref name="boxWidth"/> by <paramref name="boxHeight"/>
    /// pixels at <paramref name="fontPixels"/>; false for an empty text.
    /// </summary>
    public bool TryGet(UIText text, float fontPixels, float boxWidth, float boxHeight, out TextImage image)
    {
        if (!_slots.TryGetValue(text, out var slot)) _slots[text] = slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : new Slot();
        slot.SeenFrame = _frame;
        if (text.Text.Length == 0)
        {
            Release(slot);
            image = default;
            return false;
        }
        if (slot.Key is null || slot.Version != text.Version || slot.FontPixels != fontPixels
            || MathF.Abs(slot.BoxWidth - boxWidth) > 0.5f || MathF.Abs(slot.BoxHeight - boxHeight) > 0.5f
            || slot.Color != text.Color with { A = 1f } || slot.Outline != text.Outline || slot.Bold != text.Bold
            || slot.Wrap != text.Wrap || slot.AutoShrink != text.AutoShrink || slot.Align != text.DisplayAlignment)
        {
            var key = KeyFor(text, fontPixels, boxWidth, boxHeight);
            if (!key.Equals(slot.Key))
            {
                Release(slot);
                slot.Key = key;
                Acquire(key);
            }
            slot.Version = text.Version;
            slot.FontPixels = fontPixels;
            slot.BoxWidth = boxWidth;
            slot.BoxHeight = boxHeight;
            slot.Color = text.Color with { A = 1f };
            slot.Outline = text.Outline;
            slot.Bold = text.Bold;
            slot.Wrap = text.Wrap;
            slot.AutoShrink = text.AutoShrink;
            slot.Align = text.DisplayAlignment;
        }
        image = _shared[slot.Key!].Image;
        return true;
    }

    /// <summary>Frees the textures of widgets not drawn this frame (destroyed or hidden).</summary>
    public void EndFrame()
    {
        foreach (var (text, slot) in _slots)
            if (slot.SeenFrame != _frame) _gone.Add(text);
        for (int i = 0; i < _gone.Count; i++)
        {
            var slot = _slots[_gone[i]];
            Release(slot);
            _slots.Remove(_gone[i]);
            // Widgets come and go in play (a gain's pop-up, a banner): their slots are used again.
            _freeSlots.Push(slot);
        }
        _gone.Clear();
    }

    // ---- Numbers drawn glyph by glyph ----

    /// <summary>What a changing number is written with: digits, signs, separators and the spaces between groups.</summary>
    private const string GlyphRunChars = "0123456789+-$.,:/%x \u00A0\u202F";
    private const int MaxGlyphRun = 24;
    private const int MaxGlyphs = 512;

    private readonly record struct GlyphKey(char Char, float FontPixels, Color Color, Color? Outline, bool Bold);

    private readonly Dictionary<GlyphKey, TextImage> _glyphs = new();

    /// <summary>
    /// Whether the text is a short run of number characters (a clock, a purse, a gain): drawn as a row of glyphs cached
    /// one by one in its style, so a value changing every frame shapes, paints and uploads nothing once its glyphs are
    /// made, and allocates nothing.
    /// </summary>
    public static bool IsGlyphRun(UIText text)
    {
        var chars = text.Chars;
        if (chars.Length == 0 || chars.Length > MaxGlyphRun) return false;
        foreach (var ch in chars)
            if (GlyphRunChars.IndexOf(ch) < 0) return false;
        return true;
    }

    /// <summary>One character of a number in the text's style, made the first time it is asked for; a space has no texture.</summary>
    public TextImage Glyph(UIText text, char ch, float fontPixels)
    {
        var key = new GlyphKey(ch, fontPixels, text.Color with { A = 1f }, text.Outline, text.Bold);
        if (_glyphs.TryGetValue(key, out var image)) return image;
        if (_glyphs.Count >= MaxGlyphs) ClearGlyphs();
        if (char.IsWhiteSpace(ch))
        {
            // A layout ends at its last ink: a space's advance shows only between two glyphs.
            var zero = GlyphLayoutKey(text, '0', fontPixels);
            using var pair = TextLayout.Build(_fonts, zero with { Text = "00" });
            using var spaced = TextLayout.Build(_fonts, zero with { Text = "0" + ch + "0" });
            image = new TextImage(default, 0f, 0f, MathF.Max(0f, spaced.Width - pair.Width), pair.Height);
        }
        else
        {
            var rendered = _renderer.Render(GlyphLayoutKey(text, ch, fontPixels));
            var texture = ArtTextures.Upload(rendered.Bitmap, mipmaps: false);
            Uploads++;
            Bytes += ArtTextures.BytesOf(texture);
            image = new TextImage(texture, rendered.OriginX, rendered.OriginY, rendered.LayoutWidth, rendered.LayoutHeight);
        }
        _glyphs[key] = image;
        return image;
    }

    private TextLayoutKey GlyphLayoutKey(UIText text, char ch, float fontPixels) =>
        BaseKey(text, ch.ToString(), fontPixels, 0f) with { MaxWidth = 0f, Align = TextAlign.Left };

    private void ClearGlyphs()
    {
        foreach (var g in _glyphs.Values)
        {
            if (g.Texture.Id == 0) continue;
            Raylib.UnloadTexture(g.Texture);
            Bytes -= ArtTextures.BytesOf(g.Texture);
        }
        _glyphs.Clear();
    }

    private TextLayoutKey KeyFor(UIText text, float fontPixels, float boxWidth, float boxHeight)
    {
        var key = BaseKey(text, fontPixels, boxWidth);
        if (!text.AutoShrink || boxWidth <= 0 || boxHeight <= 0) return key;
        if (text.Wrap)
        {
            // A short label a little too wide reads better a little smaller on one line than broken in two.
            using var oneLine = TextLayout.Build(_fonts, key with { MaxWidth = 0f });
            float across = boxWidth / MathF.Max(1f, oneLine.Width);
            if (across < 1f && across >= OneLineShrink && oneLine.Height * across <= boxHeight)
                key = BaseKey(text, MathF.Floor(fontPixels * across * 0.98f), boxWidth);
        }
        // Shrink until the layout fits the box, but never below a readable size; measuring shapes the text but
        // paints nothing.
        float floor = MathF.Min(fontPixels, MathF.Max(MinShrunkPixels, MinReadableUnits * fontPixels / MathF.Max(1f, text.FontSize)));
        for (int attempt = 0; attempt < 12 && key.FontSize > floor; attempt++)
        {
            using var layout = TextLayout.Build(_fonts, key);
            float fit = MathF.Min(boxHeight / MathF.Max(1f, layout.Height), text.Wrap ? 1f : boxWidth / MathF.Max(1f, layout.Width));
            // A word cut between its letters reads as two words: shrink until every word fits its line.
            if (layout.CutWords) fit = MathF.Min(fit, 0.9f);
            if (fit >= 0.999f) break;
            // Wrapped text reflows as it shrinks, so its height falls faster than its size: step gently.
            float factor = text.Wrap ? MathF.Max(MathF.Sqrt(fit), 0.8f) : fit * 0.98f;
            key = BaseKey(text, MathF.Max(floor, MathF.Floor(key.FontSize * factor)), boxWidth);
        }
        if (!text.Wrap && key.FontSize <= floor)
        {
            // Still too wide at the smallest readable size: a one-line label takes a second line instead.
            using var layout = TextLayout.Build(_fonts, key);
            if (layout.Width > boxWidth + 0.5f) key = key with { MaxWidth = boxWidth };
        }
        return key;
    }

    private readonly Dictionary<(string Text, float FontPixels, bool Bold), float> _widths = new();

    /// <summary>
    /// How wide <paramref name="value"/> lays out on one line in the style of <paramref name="text"/>: where a text
    /// field's caret and selection fall. Shaped, not painted; the last few answers are kept.
    /// </summary>
    public float MeasureWidth(UIText text, string value, float fontPixels)
    {
        if (value.Length == 0) return 0f;
        if (_widths.TryGetValue((value, fontPixels, text.Bold), out var w)) return w;
        if (_widths.Count > 64) _widths.Clear();
        var key = BaseKey(text, fontPixels, 0f) with { Text = value, MaxWidth = 0f, Align = TextAlign.Left };
        using (var layout = TextLayout.Build(_fonts, key)) w = layout.Width;
        _widths[(value, fontPixels, text.Bold)] = w;
        return w;
    }

    private static TextLayoutKey BaseKey(UIText text, float fontPixels, float boxWidth) => BaseKey(text, text.Text, fontPixels, boxWidth);

    private static TextLayoutKey BaseKey(UIText text, string value, float fontPixels, float boxWidth)
    {
        var c = text.Color;
        var outline = text.Outline;
        return new TextLayoutKey(
            value,
            fontPixels,
            new SKColor(ToByte(c.R), ToByte(c.G), ToByte(c.B)),
            HorizontalOf(text.DisplayAlignment),
            MaxWidth: text.Wrap ? MathF.Max(1f, boxWidth) : 0f,
            Bold: text.Bold,
            OutlineWidth: outline is null ? 0f : MathF.Max(0.5f, fontPixels * OutlineFraction),
            OutlineColor: outline is { } o ? new SKColor(ToByte(o.R), ToByte(o.G), ToByte(o.B), ToByte(o.A)) : default);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static TextAlign HorizontalOf(PlatformAlign a) => a switch
    {
        PlatformAlign.UpperLeft or PlatformAlign.Left or PlatformAlign.LowerLeft => TextAlign.Left,
        PlatformAlign.UpperRight or PlatformAlign.Right or PlatformAlign.LowerRight => TextAlign.Right,
        _ => TextAlign.Center,
    };

    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float HorizontalFactorOf(PlatformAlign a) => HorizontalOf(a) switch
    {
        TextAlign.Left => 0f,
        TextAlign.Right => 1f,
        _ => 0.5f,
    };

    /// <summary>0 top, 0.5 middle, 1 bottom.</summary>
    public static float VerticalOf(PlatformAlign a) => a switch
    {
        PlatformAlign.UpperLeft or PlatformAlign.Upper or PlatformAlign.UpperRight => 0f,
        PlatformAlign.LowerLeft or PlatformAlign.Lower or PlatformAlign.LowerRight => 1f,
        _ => 0.5f,
    };

    private void Acquire(TextLayoutKey key)
    {
        if (_shared.TryGetValue(key, out var shared))
        {
            shared.Users++;
            return;
        }
        var rendered = _renderer.Render(key);
        var texture = ArtTextures.Upload(rendered.Bitmap, mipmaps: false);
        Uploads++;
        Bytes += ArtTextures.BytesOf(texture);
        _shared[key] = new Shared
        {
            Image = new TextImage(texture, rendered.OriginX, rendered.OriginY, rendered.LayoutWidth, rendered.LayoutHeight),
            Users = 1,
        };
    }

    private void Release(Slot slot)
    {
        if (slot.Key is null) return;
        if (_shared.TryGetValue(slot.Key, out var shared) && --shared.Users <= 0)
        {
            Raylib.UnloadTexture(shared.Image.Texture);
            Bytes -= ArtTextures.BytesOf(shared.Image.Texture);
            _shared.Remove(slot.Key);
        }
        slot.Key = null;
        slot.Version = -1;
    }

    public void Dispose()
    {
        try { _ahead?.Wait(); }
        catch (AggregateException) { }
        _ahead = null;
        foreach (var s in _shared.Values) Raylib.UnloadTexture(s.Image.Texture);
        _shared.Clear();
        ClearGlyphs();
        Bytes = 0;
        _slots.Clear();
    }
}
