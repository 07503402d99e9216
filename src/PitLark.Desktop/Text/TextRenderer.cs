using SkiaSharp;

namespace PitLark.Desktop.Text;

/// <summary>
/// A rasterised text. The layout box (the text's advance width by its line heights) sits at
/// (<see cref="OriginX"/>, <see cref="OriginY"/>) inside the bitmap; ink, outline and shadow may reach past it.
/// </summary>
public sealed class RenderedText : IDisposable
{
    internal RenderedText(SKBitmap bitmap, TextLayout layout, float originX, float originY)
    {
        Bitmap = bitmap; Layout = layout; OriginX = originX; OriginY = originY;
    }

    /// <summary>RGBA, 8 bits a channel, straight (not premultiplied) alpha unless the renderer was told otherwise.</summary>
    public SKBitmap Bitmap { get; }
    public TextLayout Layout { get; }
    public float OriginX { get; }
    public float OriginY { get; }
    public int Width => Bitmap.Width;
    public int Height => Bitmap.Height;
    public float LayoutWidth => Layout.Width;
    public float LayoutHeight => Layout.Height;
    public int LineCount => Layout.Lines.Count;

    /// <summary>
    /// Cost charged to the cache: rows of 400 bytes, 20 rows and 10 glyphs count 8000 + 120 + 256 =
    /// 8376. Render adds this figure and Trim subtracts it, so it must not change while the text is
    /// cached.
    /// </summary>
    internal long Bytes => (long)Bitmap.RowBytes * Bitmap.Height + Layout.GlyphCount * 12L + 256;

    public void Dispose()
    {
        Bitmap.Dispose();
        Layout.Dispose();
    }
}

/// <summary>
/// Renders texts into bitmaps, keeping recent ones in a least-recently-used cache bounded by bytes and count, so an
/// unchanged text is never shaped or drawn twice. A result stays valid until <see cref="Evicted"/> reports it.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    private readonly FontSystem _fonts;
    /// <summary>
    /// Fonts made on demand by FontsFor and disposed here, unlike the system passed to the
    /// constructor, which stays with its owner.
    /// </summary>
    private readonly Dictionary<string, FontSystem> _families = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Holds list nodes rather than texts, so a hit can move its entry to the front without
    /// searching the list.
    /// </summary>
    private readonly Dictionary<TextLayoutKey, LinkedListNode<(TextLayoutKey Key, RenderedText Value)>> _index = new();
    /// <summary>
    /// Front is the latest used, back the next to evict. Each node carries its key so that Trim can
    /// find the index entry to remove.
    /// </summary>
    private readonly LinkedList<(TextLayoutKey Key, RenderedText Value)> _recency = new();
    private readonly SKAlphaType _alphaType;

    public TextRenderer(FontSystem fonts, long maxBytes = 32L << 20, int maxEntries = 1024, SKAlphaType alphaType = SKAlphaType.Unpremul)
    {
        _fonts = fonts;
        MaxBytes = maxBytes;
        MaxEntries = maxEntries;
        _alphaType = alphaType;
        // The break rules and dictionaries load beside the window's opening rather than in the first text.
        LineBreaker.WarmUpInBackground();
    }

    public long MaxBytes { get; }
    public int MaxEntries { get; }
    public long Bytes { get; private set; }
    public int Count => _index.Count;
    public long Hits { get; private set; }
    public long Misses { get; private set; }

    /// <summary>Raised before an evicted text is disposed, so whoever uploaded it can free its copy.</summary>
    public event Action<TextLayoutKey, RenderedText>? Evicted;

    /// <summary>The cached picture of the key, drawing it on first use.</summary>
    public RenderedText Render(TextLayoutKey key)
    {
        if (_index.TryGetValue(key, out var node))
        {
            Hits++;
            _recency.Remove(node);
            _recency.AddFirst(node);
            return node.Value.Value;
        }

        Misses++;
        var rendered = Rasterise(key);
        _index[key] = _recency.AddFirst((key, rendered));
        Bytes += rendered.Bytes;
        // The new entry is at the front and Trim leaves at least one entry, so the text returned
        // below is still alive.
        Trim();
        return rendered;
    }

    /// <summary>The layout of the key, for measuring. Texts are measured to be drawn, so this renders and caches too.</summary>
    public TextLayout Measure(TextLayoutKey key) => Render(key).Layout;

    /// <summary>A fresh picture the caller owns and disposes; the cache is not touched.</summary>
    public RenderedText Rasterise(TextLayoutKey key)
    {
        var layout = TextLayout.Build(FontsFor(key), key);
        var bounds = InkBounds(layout);
        // Spaces have no ink and some glyphs reach outside their advance, so neither rectangle
        // alone is enough; the union also keeps the layout origin inside the bitmap.
        bounds.Union(new SKRect(0, 0, layout.Width, layout.Height));
        var (ml, mt, mr, mb) = key.EffectMargins();
        bounds = new SKRect(bounds.Left - ml - 1, bounds.Top - mt - 1, bounds.Right + mr + 1, bounds.Bottom + mb + 1);
        // Edges round outward to whole pixels. With bounds from -3.4 to 50.2, left is -4 and width
        // is 51 + 4 = 55, and the layout box then starts at x = 4.
        var left = (int)MathF.Floor(bounds.Left);
        var top = (int)MathF.Floor(bounds.Top);
        var width = Math.Max(1, (int)MathF.Ceiling(bounds.Right) - left);
        var height = Math.Max(1, (int)MathF.Ceiling(bounds.Bottom) - top);

        // Skia blends on premultiplied pixels, so drawing happens here and any other alpha type is
        // converted afterwards by ReadPixels.
        using var surface = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(surface))
        {
            canvas.Translate(-left, -top);
            Draw(canvas, layout, key);
        }

        SKBitmap bitmap;
        if (_alphaType == SKAlphaType.Premul) bitmap = surface.Copy();
        else
        {
            bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, _alphaType));
            using var pixmap = surface.PeekPixels();
            pixmap.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0);
        }
        return new RenderedText(bitmap, layout, -left, -top);
    }

    private static void Draw(SKCanvas canvas, TextLayout layout, TextLayoutKey key)
    {
        // Blobs are collected first because each pass covers the whole text: an outline drawn
        // glyph by glyph would paint over the fill of its neighbour.
        var blobs = new List<(SKTextBlob Blob, SKColor Color)>();
        foreach (var line in layout.Lines)
            foreach (var run in line.Runs)
            {
                using var builder = new SKTextBlobBuilder();
                builder.AddPositionedRun(run.Glyphs, run.Font, run.Positions);
                var blob = builder.Build();
                // Build gives null when the run has no glyphs.
                if (blob != null) blobs.Add((blob, run.Color));
            }

        // A stroke is centred on the glyph edge, so only half of it shows outside: a 3 pixel
        // outline needs a width of 6, which matches the 3 pixels EffectMargins reserves.
        using var stroke = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.StrokeAndFill,
            StrokeWidth = key.OutlineWidth * 2,
            StrokeJoin = SKStrokeJoin.Round,
            StrokeCap = SKStrokeCap.Round,
        };
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };

        if (key.HasShadow)
        {
            // With an outline the shadow is cast by the thickened shape, not by the bare glyphs.
            var paint = key.HasOutline ? stroke : fill;
            foreach (var (blob, color) in blobs)
            {
                paint.Color = Scale(key.ShadowColor, color.Alpha);
                canvas.DrawText(blob, key.ShadowOffset.X, key.ShadowOffset.Y, paint);
            }
        }
        if (key.HasOutline)
            foreach (var (blob, color) in blobs)
            {
                stroke.Color = Scale(key.OutlineColor, color.Alpha);
                canvas.DrawText(blob, 0, 0, stroke);
            }
        foreach (var (blob, color) in blobs)
        {
            fill.Color = color;
            canvas.DrawText(blob, 0, 0, fill);
        }
        foreach (var (blob, _) in blobs) blob.Dispose();
    }

    /// <summary>
    /// Multiplies the two opacities so that half-transparent text gets a fainter shadow and
    /// outline: 128 and 128 give 16384 / 255 = 64.
    /// </summary>
    private static SKColor Scale(SKColor color, byte alpha) => color.WithAlpha((byte)(color.Alpha * alpha / 255));

    /// <summary>
    /// Union of the glyph boxes in layout coordinates, or an empty rectangle when no glyph has ink.
    /// </summary>
    private static SKRect InkBounds(TextLayout layout)
    {
        var ink = SKRect.Empty;
        var any = false;
        foreach (var line in layout.Lines)
            foreach (var run in line.Runs)
            {
                var boxes = new SKRect[run.Glyphs.Length];
                run.Font.GetGlyphWidths(run.Glyphs, null, boxes);
                for (var i = 0; i < boxes.Length; i++)
                {
                    if (boxes[i].IsEmpty) continue;
                    var box = boxes[i];
                    box.Offset(run.Positions[i]);
                    // The first box replaces the empty start value, since a union with it would
                    // pull the point (0, 0) into the bounds.
                    if (!any) { ink = box; any = true; } else ink.Union(box);
                }
            }
        return ink;
    }

    private FontSystem FontsFor(TextLayoutKey key)
    {
        if (key.Family == null || key.Family.Equals(_fonts.FamilyName, StringComparison.OrdinalIgnoreCase)) return _fonts;
        if (!_families.TryGetValue(key.Family, out var fonts)) _families[key.Family] = fonts = new FontSystem(key.Family);
        return fonts;
    }

    private void Trim()
    {
        // The newest text stays even when it alone exceeds MaxBytes; otherwise Render would return
        // a disposed picture.
        while (_recency.Count > 1 && (Bytes > MaxBytes || _recency.Count > MaxEntries))
        {
            var last = _recency.Last!;
            _recency.RemoveLast();
            _index.Remove(last.Value.Key);
            Bytes -= last.Value.Value.Bytes;
            // By now the text has left the index and the byte total, but its bitmap is still
            // readable by the handler.
            Evicted?.Invoke(last.Value.Key, last.Value.Value);
            last.Value.Value.Dispose();
        }
    }

    /// <summary>Drops every cached text.</summary>
    public void Clear()
    {
        foreach (var (key, value) in _recency)
        {
            Evicted?.Invoke(key, value);
            value.Dispose();
        }
        _recency.Clear();
        _index.Clear();
        Bytes = 0;
    }

    public void Dispose()
    {
        // Cached texts go before the family fonts, as their layouts' runs refer to fonts.
        Clear();
        foreach (var f in _families.Values) f.Dispose();
        _families.Clear();
    }
}
