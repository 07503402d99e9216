/*
 * Renders the bot report's rows into one PNG of two stacked panels. Write owns the surface and the
 * output file, while Draw computes the panels, which share one mapping from level to x, and leaves
 * axes, legends and labels to the helpers. A single paint object passes through all of them, so
 * each step must set the style, colour and width it relies on; Text puts back the style it
 * changes. Later shapes cover earlier ones, so the order of drawing matters.
 */
using SkiaSharp;

namespace PitLark.LevelForge;

/// <summary>
/// Draws the difficulty curve from the bot report as a PNG: above, the seconds the full-skill bot needs for each
/// classic level's increment with the curve and the band medians; below, per band of 25, how often the weaker
/// bots win and how many stages give the full-skill bot three stars.
/// </summary>
public static class CurvePlot
{
    public const string FileName = "difficulty-curve.png";
    /// <summary>
    /// Pixels, with y growing downward. Split is the floor of the top panel; the lower one starts
    /// 44 below it and ends Bottom above the image's edge, so it runs from 424 to 552.
    /// </summary>
    const int Width = 960, Height = 600, Left = 64, Right = 24, Top = 40, Split = 380, Bottom = 48;

    static readonly SKColor Ink = new(0x3a, 0x2a, 0x1c), Grid = new(0xe4, 0xdc, 0xcf), Paper = new(0xfb, 0xf7, 0xf0);
    static readonly SKColor Aim = new(0x9a, 0x8a, 0x78), Dots = new(0xd9, 0xa4, 0x2b), Median = new(0xb0, 0x3a, 0x1e);
    static readonly SKColor[] WeakColours = [new(0x2f, 0x6f, 0xa8), new(0x6a, 0x9f, 0x3a), new(0x7a, 0x4f, 0xa0)];
    static readonly SKColor Stars3 = new(0xc8, 0x8a, 0x10);

    public static void Write(IReadOnlyList<Report.ReportRow> rows, string path)
    {
        using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        Draw(surface.Canvas, rows);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // The path is made absolute first because a bare file name has an empty directory part,
        // which CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    static void Draw(SKCanvas c, IReadOnlyList<Report.ReportRow> rows)
    {
        c.Clear(Paper);
        using var font = new SKFont(SKTypeface.Default, 13);
        using var title = new SKFont(SKTypeface.Default, 15) { Embolden = true };
        using var paint = new SKPaint { IsAntialias = true };
        int levels = Targets.ClassicLevels;
        // Level 1 falls on Left and the last level on Width - Right: with 250 levels, x runs from
        // 64 to 936. Stages are drawn on this same scale.
        float X(float level) => Left + (level - 1) / (levels - 1) * (Width - Left - Right);

        // ---- top: seconds to the increment ----
        float top0 = Top, top1 = Split;
        // Subtracts because y grows downward: 0 s lies at 380, 30 s at 210 and 60 s at 40. Nothing
        // is clamped, so a longer time would land above the panel.
        float YS(float seconds) => top1 - seconds / 60f * (top1 - top0);
        GridLines(c, paint, font, top0, top1, [0, 15, 30, 45, 60], v => YS(v), v => $"{v:0} s");
        Text(c, title, paint, "Classic: seconds the full-skill bot needs for the increment (of 60)", Left, Top - 14);

        var full = rows.Where(r => r.Mode == "classic" && r.Skill >= 1f).Select(r => r.Line).OrderBy(l => l.Level).ToList();
        paint.Style = SKPaintStyle.Fill;
        paint.Color = Dots;
        foreach (var l in full) c.DrawCircle(X(l.Level), YS(Report.Seconds(l, LevelKind.Classic)), 2.6f, paint);

        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 1.5f;
        paint.Color = Aim;
        using (var aim = new SKPath())
        {
            // Two points are enough, since the trend is a straight line between the first and the
            // last level.
            aim.MoveTo(X(1), YS(Difficulty.Trend(1)));
            aim.LineTo(X(levels), YS(Difficulty.Trend(levels)));
            paint.PathEffect = SKPathEffect.CreateDash([6, 4], 0);
            c.DrawPath(aim, paint);
            // The paint is shared, so without this the median line and later strokes would be
            // dashed too.
            paint.PathEffect = null;
        }
        paint.Color = Median;
        paint.StrokeWidth = 3f;
        using (var medians = new SKPath())
        {
            bool first = true;
            foreach (var band in full.GroupBy(l => Difficulty.Band(l.Level)).OrderBy(g => g.Key))
            {
                // The middle level of the band, counted from 1: band 0 holds levels 1 to 25 and
                // gives 12.5 + 0.5 = 13, band 1 gives 38.
                float mid = band.Key * Difficulty.BandLength + Difficulty.BandLength / 2f + 0.5f;
                var p = new SKPoint(X(mid), YS(Report.Median(band.Select(l => Report.Seconds(l, LevelKind.Classic)))));
                // A band without rows forms no group, so the line runs straight between its
                // neighbours.
                if (first) medians.MoveTo(p); else medians.LineTo(p);
                first = false;
            }
            c.DrawPath(medians, paint);
        }
        paint.Color = Median.WithAlpha(160);
        paint.StrokeWidth = 1f;
        c.DrawLine(Left, YS(Difficulty.ClassicLatest), Width - Right, YS(Difficulty.ClassicLatest), paint);
        Legend(c, font, paint, Width - Right - 300, top0 + 8,
            [(Dots, "one level"), (Median, "median of each band of 25"), (Aim, $"trend {Difficulty.FirstSeconds:0} s to {Difficulty.LastSeconds:0} s"), (Median.WithAlpha(160), $"latest allowed, {Difficulty.ClassicLatest:0} s")]);

        // ---- bottom: weaker bots and stars per band ----
        float bot0 = Split + 44, bot1 = Height - Bottom;
        // A share of 0 lies at 552, 0.5 at 488 and 1 at 424.
        float YP(float share) => bot1 - share * (bot1 - bot0);
        GridLines(c, paint, font, bot0, bot1, [0, 0.5f, 1], v => YP(v), v => $"{v * 100:0} %");
        Text(c, title, paint, "Per band of 25: weaker bots' classic wins, stages won with three stars", Left, bot0 - 14);
        var series = new List<(SKColor, string, List<(float, float)>)>();
        int colour = 0;
        // One series per weaker skill, strongest first, so colours follow rank; they repeat after
        // the third. Each point sits at its band's middle level, the 25 and 13 matching the
        // medians above. The cast keeps the share from becoming an integer division, and a group
        // has at least one row, so the count is not zero.
        foreach (var g in rows.Where(r => r.Mode == "classic" && r.Skill < 1f).GroupBy(r => r.Skill).OrderByDescending(g => g.Key))
            series.Add((WeakColours[colour++ % WeakColours.Length], $"skill {g.Key:0.0#} wins",
                g.GroupBy(r => Difficulty.Band(r.Line.Level)).OrderBy(b => b.Key)
                    .Select(b => (b.Key * 25 + 13f, b.Count(r => r.Line.Won) / (float)b.Count())).ToList()));
        var stages = rows.Where(r => r.Mode == "challenge" && r.Skill >= 1f).ToList();
        // Without full-skill stage rows the series is left out, legend entry included. Otherwise a
        // stage counts when it was won and its money over the target earns three stars, and the
        // share is taken of all the band's stages, lost ones too.
        if (stages.Count > 0)
            series.Add((Stars3, "stages with three stars",
                stages.GroupBy(r => Difficulty.Band(r.Line.Level)).OrderBy(b => b.Key)
                    .Select(b => (b.Key * 25 + 13f, b.Count(r => r.Line.Won && Stars.For(r.Line.Money - r.Line.Target) == 3) / (float)b.Count())).ToList()));
        // Set again because GridLines leaves the width at 1.
        paint.StrokeWidth = 2.5f;
        foreach (var (col, _, points) in series)
        {
            paint.Color = col;
            paint.Style = SKPaintStyle.Stroke;
            using var path = new SKPath();
            for (int i = 0; i < points.Count; i++)
            {
                var p = new SKPoint(X(points[i].Item1), YP(points[i].Item2));
                if (i == 0) path.MoveTo(p); else path.LineTo(p);
            }
            c.DrawPath(path, paint);
            // Dots go on after the line so they cover it; a series with a single band shows only
            // its dot.
            paint.Style = SKPaintStyle.Fill;
            foreach (var (x, y) in points) c.DrawCircle(X(x), YP(y), 3.5f, paint);
        }
        // Entries grow downward by 18 each, so the start is lifted by the series count: three
        // series start at 552 - 14 - 54 = 484.
        Legend(c, font, paint, Left + 14, bot1 - 14 - 18 * series.Count, series.Select(s => (s.Item1, s.Item2)).ToList());

        paint.Color = Ink;
        // Level 1 and the last level of each band, as a fixed list: a change to the level count or
        // band length must be carried over here.
        foreach (int level in new[] { 1, 25, 50, 75, 100, 125, 150, 175, 200, 225, 250 })
            Text(c, font, paint, level.ToString(), X(level) - 8, Height - Bottom + 18);
        Text(c, font, paint, "level / stage", Width / 2f - 40, Height - 10);
    }

    /// <summary>
    /// The caller passes the same y mapping it uses for its data, or grid and points would
    /// disagree. Leaves the paint in Ink, which the panel titles drawn next rely on.
    /// </summary>
    static void GridLines(SKCanvas c, SKPaint paint, SKFont font, float y0, float y1, float[] values, Func<float, float> y, Func<float, string> label)
    {
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 1f;
        foreach (float v in values)
        {
            paint.Color = Grid;
            c.DrawLine(Left, y(v), Width - Right, y(v), paint);
            paint.Color = Ink;
            Text(c, font, paint, label(v), 8, y(v) + 4);
        }
        paint.Color = Ink;
        c.DrawLine(Left, y0, Left, y1, paint);
        c.DrawLine(Left, y1, Width - Right, y1, paint);
    }

    /// <summary>
    /// Here y is the top of the first entry. Leaves the paint filled and in Ink, so callers set
    /// their own style and colour afterwards.
    /// </summary>
    static void Legend(SKCanvas c, SKFont font, SKPaint paint, float x, float y, IReadOnlyList<(SKColor Colour, string Text)> entries)
    {
        foreach (var (colour, text) in entries)
        {
            paint.Style = SKPaintStyle.Fill;
            paint.Color = colour;
            c.DrawRect(x, y + 2, 18, 6, paint);
            paint.Color = Ink;
            Text(c, font, paint, text, x + 26, y + 9);
            y += 18;
        }
    }

    static void Text(SKCanvas c, SKFont font, SKPaint paint, string text, float x, float y)
    {
        // Glyphs drawn with a stroke style would come out as outlines, so the style is switched to
        // fill and then restored. The colour is whatever the caller last set, and y is the text's
        // baseline.
        var style = paint.Style;
        paint.Style = SKPaintStyle.Fill;
        c.DrawText(text, x, y, SKTextAlign.Left, font, paint);
        paint.Style = style;
    }
}
