using SkiaSharp;

namespace PitLark.Desktop.Art;

/// <summary>
/// A tiny hand-lettering alphabet of strokes, for the few letters painted into the art itself
/// (the logo, medal numbers, the sack's question mark), so the art never depends on installed fonts.
/// Glyphs live in a 10×14 box, y down; a stroke is a polyline, arcs are sampled into it.
/// </summary>
internal static class StrokeGlyphs
{
    private const float BoxHeight = 14f;

    private static readonly Dictionary<char, (float Advance, SKPoint[][] Strokes)> Glyphs = new()
    {
        ['P'] = (10.5f, [Join([new(0, 14), new(0, 0), new(4.5f, 0)], Arc(4.5f, 3.6f, 3.6f, -90, 90), [new(0, 7.2f)])]),
        ['I'] = (4.5f, [[new(0.5f, 0), new(0.5f, 14)]]),
        ['T'] = (10.5f, [[new(0, 0), new(9.5f, 0)], [new(4.75f, 0), new(4.75f, 14)]]),
        ['L'] = (9f, [[new(0, 0), new(0, 14), new(8, 14)]]),
        ['A'] = (11.5f, [[new(0, 14), new(5, 0), new(10, 14)], [new(2.2f, 8.8f), new(7.8f, 8.8f)]]),
        ['R'] = (11f, [Join([new(0, 14), new(0, 0), new(4.5f, 0)], Arc(4.5f, 3.6f, 3.6f, -90, 90), [new(0, 7.2f)]), [new(4.2f, 7.2f), new(9, 14)]]),
        ['K'] = (10.5f, [[new(0, 0), new(0, 14)], [new(9, 0), new(0.5f, 8.5f)], [new(3.4f, 5.8f), new(9.5f, 14)]]),
        ['1'] = (8f, [[new(1, 3), new(4.5f, 0), new(4.5f, 14)]]),
        ['2'] = (10.5f, [Join(Arc(5, 4.2f, 4.2f, 190, 380), [new(0.5f, 14), new(9.5f, 14)])]),
        ['3'] = (10.5f, [Join(Arc(5, 3.6f, 3.6f, 200, 450), Arc(5, 10.2f, 3.8f, 270, 520))]),
        ['?'] = (10f, [Join(Arc(5, 4.2f, 4.2f, 180, 400), [new(5, 9.2f)]), [new(5, 13.4f), new(5, 13.5f)]]),
        [' '] = (6f, []),
    };

    private static SKPoint[] Arc(float cx, float cy, float r, float fromDeg, float toDeg)
    {
        const int steps = 14;
        var pts = new SKPoint[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            pts[i] = new SKPoint(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return pts;
    }

    private static SKPoint[] Join(params SKPoint[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>Width of <paramref name="text"/> laid out <paramref name="height"/> tall.</summary>
    public static float Measure(string text, float height, float spacing = 2.2f)
    {
        var s = height / BoxHeight;
        var w = 0f;
        foreach (var ch in text)
            if (Glyphs.TryGetValue(ch, out var g)) w += (g.Advance + spacing) * s;
        return Math.Max(0, w - spacing * s);
    }

    /// <summary>The centre lines of <paramref name="text"/>, top-left at (x, y), <paramref name="height"/> tall; stroke or widen them.</summary>
    public static SKPath Layout(string text, float x, float y, float height, float spacing = 2.2f)
    {
        var s = height / BoxHeight;
        var path = new SKPath();
        foreach (var ch in text)
        {
            if (!Glyphs.TryGetValue(ch, out var g)) continue;
            foreach (var stroke in g.Strokes)
            {
                for (var i = 0; i < stroke.Length; i++)
                {
                    var pt = new SKPoint(x + stroke[i].X * s, y + stroke[i].Y * s);
                    if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
                }
            }
            x += (g.Advance + spacing) * s;
        }
        return path;
    }

    /// <summary>Paints lettering in the house style: drop shadow, thick brown outline, vertical gradient, a sheen on top.</summary>
    public static void Paint(SKCanvas c, string text, float x, float y, float height, float weight, SKColor top, SKColor bottom, float outline)
    {
        using var lines = Layout(text, x, y, height);
        using var shape = Gfx.StrokeToFill(lines, weight);
        Gfx.Shadow(c, shape, dy: height * 0.07f, blur: height * 0.04f, alpha: 0.45f);
        using (var o = Gfx.Stroke(Palette.Outline, outline * 2f)) c.DrawPath(shape, o);
        using (var fill = Gfx.Fill(Gfx.Vertical(y - weight / 2, y + height + weight / 2, top, bottom))) c.DrawPath(shape, fill);
        Gfx.Crescents(c, shape, 0.55f, 0.2f);
    }
}
