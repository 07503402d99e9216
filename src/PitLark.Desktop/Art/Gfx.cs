/*
 * Gives painters helpers for shading shapes, building paths, laying grain over an area and easing
 * animation values. A painter usually builds a path with one of the shape methods, then passes it
 * to the drawing methods, which never change the path they are given. Shape methods return a new
 * path that the caller owns and disposes, and drawing methods that move or clip the canvas restore
 * it before they return. Lengths are in the units of the canvas's current matrix; only the grain
 * converts to pixels. The only shared state is two caches of grain images: a base pair baked once,
 * and copies scaled from it for each pixel size.
 */
using SkiaSharp;

namespace PitLark.Desktop.Art;

/// <summary>
/// The shared brushwork behind the house style: soft drop shadows, gradient bodies lit from the upper left,
/// a light rim on top and a shaded crescent below, and a gentle warm-brown outline.
/// </summary>
internal static class Gfx
{
    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };

    public static SKPaint Fill(SKShader shader) => new() { IsAntialias = true, Shader = shader, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps carry a line half its width past both ends: a stroke 2 units wide reaches 1 unit
    /// beyond each end point.
    /// </summary>
    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        IsAntialias = true, Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// Without positions the colours are spaced evenly, and Clamp extends the end colours past both
    /// points, so the area painted may be larger than the gradient.
    /// </summary>
    public static SKShader Linear(float x0, float y0, float x1, float y1, SKColor[] colors, float[]? positions = null) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, positions, SKShaderTileMode.Clamp);

    public static SKShader Vertical(float top, float bottom, params SKColor[] colors) => Linear(0, top, 0, bottom, colors);

    /// <summary>
    /// The radius is held at 0.01 or more, so a shape that an animation has shrunk to nothing still
    /// gets a gradient with a positive radius.
    /// </summary>
    public static SKShader Radial(float cx, float cy, float r, SKColor[] colors, float[]? positions = null) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), Math.Max(r, 0.01f), colors, positions, SKShaderTileMode.Clamp);

    /// <summary>
    /// Blends all four channels, alpha included. Clamping t keeps each result between its two
    /// inputs, so the byte casts cannot overflow; they drop the fraction. Red 100 towards 200 at t
    /// = 0.25 gives 125.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
            (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    /// <summary>
    /// Replaces the colour's alpha rather than multiplying it: 0.5 gives 127 whether the colour was
    /// opaque or faint. Use it with care on colours that are already translucent.
    /// </summary>
    public static SKColor Alpha(this SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(a * 255f, 0f, 255f));
    /// <summary>
    /// White takes the colour's own alpha here, so only the hue lightens and a translucent colour
    /// stays as translucent as it was.
    /// </summary>
    public static SKColor Lighter(this SKColor c, float t) => Mix(c, SKColors.White.WithAlpha(c.Alpha), t);
    /// <summary>
    /// Darkens towards a warm brown instead of black, so t = 1 gives that brown at the colour's own
    /// alpha.
    /// </summary>
    public static SKColor Darker(this SKColor c, float t) => Mix(c, new SKColor(0x2A, 0x14, 0x08, c.Alpha), t);

    /// <summary>
    /// Call this before filling the shape: the blurred copy lies mostly beneath it, and only the
    /// part pushed out by the offset and blur should remain visible.
    /// </summary>
    public static void Shadow(SKCanvas c, SKPath path, float dy = 2.2f, float blur = 1.6f, float alpha = 0.35f, float dx = 0.6f)
    {
        using var p = Fill(new SKColor(0x2A, 0x12, 0x04).Alpha(alpha));
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        c.Save();
        c.Translate(dx, dy);
        c.DrawPath(path, p);
        c.Restore();
    }

    /// <summary>A soft dark band just inside the top edge of a path, as if it were sunk into the surface.</summary>
    public static void InnerShadow(SKCanvas c, SKPath path, SKColor color, float width, float blur, float dy)
    {
        using var p = Stroke(color, width);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        c.Save();
        // The clip is set before the shift, so it stays on the true shape while the stroke moves.
        // With a positive dy the top band slides inward and the bottom band slides out of the
        // clip, which leaves the shading at the top.
        c.ClipPath(path, antialias: true);
        c.Translate(0, dy);
        c.DrawPath(path, p);
        c.Restore();
    }

    /// <summary>
    /// The blur spreads both inward and outward from the edge, so paint the shape afterwards if
    /// only the halo should show.
    /// </summary>
    public static void Glow(SKCanvas c, SKPath path, SKColor color, float blur)
    {
        using var p = Fill(color);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        c.DrawPath(path, p);
    }

    public static void GlowCircle(SKCanvas c, float x, float y, float r, SKColor color)
    {
        // The stops scale with the colour's own alpha: full at the centre, 45% of it at 0.4 of the
        // radius, nothing at the rim. The last stop keeps the same red, green and blue so that
        // only the opacity fades.
        using var p = Fill(Radial(x, y, r, [color, color.Alpha(color.Alpha / 255f * 0.45f), color.WithAlpha(0)], [0f, 0.4f, 1f]));
        c.DrawCircle(x, y, r, p);
    }

    /// <summary>
    /// The stroke is centred on the path, so half of it lies outside: the default 1.6 adds 0.8
    /// units around the shape.
    /// </summary>
    public static void Outline(SKCanvas c, SKPath path, float width = 1.6f, SKColor? color = null)
    {
        using var p = Stroke(color ?? Palette.Outline, width);
        c.DrawPath(path, p);
    }

    /// <summary>The standard lit body: shadow, radial gradient lit from the upper left, top rim light,
    /// lower shade crescent and outline.</summary>
    public static void Body(SKCanvas c, SKPath path, SKColor light, SKColor mid, SKColor dark,
        float outline = 1.6f, bool shadow = true, float rim = 0.35f, float shade = 0.25f, SKColor? outlineColor = null)
    {
        var b = path.Bounds;
        // Depth follows the shape's height: 40 units tall gives an offset of 2 and a blur of 1.4.
        // The minimums keep a shadow visible under tiny shapes.
        if (shadow) Shadow(c, path, dy: Math.Max(1.2f, b.Height * 0.05f), blur: Math.Max(0.8f, b.Height * 0.035f));
        // The light sits 36% across and 30% down. For a 100 by 100 shape the radius is 85, while
        // the lower right corner is about 95 away, so that corner reaches the full dark colour.
        using (var fill = Fill(Radial(b.Left + b.Width * 0.36f, b.Top + b.Height * 0.3f, Math.Max(b.Width, b.Height) * 0.85f,
                   [light, mid, dark], [0f, 0.42f, 1f])))
            c.DrawPath(path, fill);
        // Crescents go over the fill, and the outline goes last so that it covers their blurred
        // edges.
        Crescents(c, path, rim, shade);
        if (outline > 0) Outline(c, path, outline, outlineColor);
    }

    /// <summary>A light crescent along the top edge and a dark one along the bottom, clipped to the shape.</summary>
    public static void Crescents(SKCanvas c, SKPath path, float rim, float shade)
    {
        var b = path.Bounds;
        // Crescent thickness is 8% of the height, at least 0.8. A shape 50 tall gives k = 4: the
        // rim copy moves 1.2 right and 4 down, the shade copy 1.2 left and 5.2 up.
        var k = Math.Max(0.8f, b.Height * 0.08f);
        c.Save();
        // Without this clip the blur on both crescents would spill outside the shape.
        c.ClipPath(path, SKClipOperation.Intersect, true);
        if (rim > 0)
        {
            using var moved = new SKPath(path);
            moved.Offset(k * 0.3f, k);
            // Subtracting the copy moved down and right leaves a sliver along the top and left
            // edges. A null result means the path operation failed, and the rim is then left out.
            using var top = path.Op(moved, SKPathOp.Difference);
            if (top != null)
            {
                using var p = Fill(SKColors.White.Alpha(rim));
                p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, k * 0.35f);
                c.DrawPath(top, p);
            }
        }
        if (shade > 0)
        {
            using var moved = new SKPath(path);
            moved.Offset(-k * 0.3f, -k * 1.3f);
            // The copy moved up and left leaves the opposite sliver, along the bottom and right.
            using var bottom = path.Op(moved, SKPathOp.Difference);
            if (bottom != null)
            {
                using var p = Fill(new SKColor(0x3A, 0x18, 0x05).Alpha(shade));
                p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, k * 0.5f);
                c.DrawPath(bottom, p);
            }
        }
        c.Restore();
    }

    /// <summary>A soft white sheen ellipse, clipped to the shape.</summary>
    public static void Gloss(SKCanvas c, SKPath clip, SKRect ellipse, float alpha = 0.5f)
    {
        c.Save();
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        // The gradient spans the ellipse, not the clip shape: strongest at the ellipse's top and
        // gone at its bottom.
        using var p = Fill(Linear(0, ellipse.Top, 0, ellipse.Bottom, [SKColors.White.Alpha(alpha), SKColors.White.WithAlpha(0)]));
        c.DrawOval(ellipse, p);
        c.Restore();
    }

    public static void Dot(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var p = Fill(color);
        c.DrawCircle(x, y, r, p);
    }

    /// <summary>A closed smooth curve through the points (Catmull-Rom turned into cubics).</summary>
    public static SKPath Smooth(IReadOnlyList<SKPoint> pts, float tension = 1f)
    {
        var path = new SKPath();
        var n = pts.Count;
        // Fewer than three points cannot enclose an area, so the caller gets an empty path, which
        // draws nothing.
        if (n < 3) return path;
        path.MoveTo(pts[0]);
        for (var i = 0; i < n; i++)
        {
            // Indices wrap so the curve closes without a seam: with four points and i = 0, p0 is
            // point 3 and p3 is point 2. Adding n first keeps the remainder from going negative.
            var p0 = pts[(i - 1 + n) % n];
            var p1 = pts[i];
            var p2 = pts[(i + 1) % n];
            var p3 = pts[(i + 2) % n];
            // Each control point follows the line between a point's two neighbours, so direction
            // matches where segments meet. Tension 0 puts the controls on the end points and gives
            // straight sides.
            var c1 = new SKPoint(p1.X + (p2.X - p0.X) / 6f * tension, p1.Y + (p2.Y - p0.Y) / 6f * tension);
            var c2 = new SKPoint(p2.X - (p3.X - p1.X) / 6f * tension, p2.Y - (p3.Y - p1.Y) / 6f * tension);
            path.CubicTo(c1, c2, p2);
        }
        path.Close();
        return path;
    }

    /// <summary>A lumpy rounded shape: an ellipse whose radius wobbles at <paramref name="lobes"/> points.</summary>
    public static SKPath Blob(float cx, float cy, float rx, float ry, int lobes, float wobble, Random rng, float tension = 1f)
    {
        var pts = new SKPoint[lobes];
        // Draws from rng in a fixed order: one phase, then an angle and a radius per lobe. A
        // seeded generator therefore repeats the same shape, and adding or reordering draws would
        // alter this blob and whatever is drawn from that generator next.
        var phase = (float)rng.NextDouble() * MathF.Tau;
        for (var i = 0; i < lobes; i++)
        {
            // Jitter is at most a quarter of the lobe spacing either way, so neighbouring points
            // never swap order and the outline does not cross itself there.
            var a = phase + i * MathF.Tau / lobes + ((float)rng.NextDouble() - 0.5f) * 0.5f * MathF.Tau / lobes;
            // The wobble only pulls points inward, to between 1 - wobble and 1 times the ellipse's
            // radius.
            var k = 1f - wobble * (float)rng.NextDouble();
            pts[i] = new SKPoint(cx + MathF.Cos(a) * rx * k, cy + MathF.Sin(a) * ry * k);
        }
        return Smooth(pts, tension);
    }

    public static SKPath Star(float cx, float cy, float outer, float inner, int points, float rotationDeg = -90f, float corner = 0f)
    {
        var path = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Tips and notches alternate every 180 / points degrees: five points give ten corners
            // 36 degrees apart. Since y runs down, the default -90 puts the first tip at the top.
            var a = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            var pt = new SKPoint(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
            if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
        }
        path.Close();
        if (corner <= 0) return path;
        using var effect = SKPathEffect.CreateCorner(corner);
        using var paint = new SKPaint { PathEffect = effect, Style = SKPaintStyle.Fill };
        var rounded = new SKPath();
        // Rounding produces a second path, so the sharp one is disposed and the caller still owns
        // exactly one.
        paint.GetFillPath(path, rounded);
        path.Dispose();
        return rounded;
    }

    /// <summary>A four-pointed twinkle with curved sides.</summary>
    public static SKPath Twinkle(float cx, float cy, float r, float waist = 0.22f)
    {
        var path = new SKPath();
        // The waist sets how far the sides bend inward: at 0.5 they would be straight. With r = 10
        // and 0.22 the control points lie 2.2 from the centre on each axis, and a side's middle
        // passes at 3.6.
        var w = r * waist;
        path.MoveTo(cx, cy - r);
        path.QuadTo(cx + w, cy - w, cx + r, cy);
        path.QuadTo(cx + w, cy + w, cx, cy + r);
        path.QuadTo(cx - w, cy + w, cx - r, cy);
        path.QuadTo(cx - w, cy - w, cx, cy - r);
        path.Close();
        return path;
    }

    public static void DrawTwinkle(SKCanvas c, float cx, float cy, float r, SKColor color, float glow = 1f, float waist = 0.22f)
    {
        // Here glow scales the halo's radius, not its strength: r = 10 and glow = 1 give a halo of
        // 9, and 0 leaves it out. It is drawn first so the star stays crisp on top.
        if (glow > 0) GlowCircle(c, cx, cy, r * 0.9f * glow, color.Alpha(0.55f));
        using var path = Twinkle(cx, cy, r, waist);
        using var p = Fill(Radial(cx, cy, r, [SKColors.White, color], [0.15f, 1f]));
        c.DrawPath(path, p);
    }

    /// <summary>
    /// Skia scales down a radius larger than half the shorter side, so a generous value gives a
    /// pill shape.
    /// </summary>
    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var path = new SKPath();
        path.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return path;
    }

    public static SKPath Circle(float x, float y, float r)
    {
        var path = new SKPath();
        path.AddCircle(x, y, r);
        return path;
    }

    public static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        var path = new SKPath();
        path.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return path;
    }

    /// <summary>The stroke of <paramref name="path"/> as a fillable outline shape.</summary>
    public static SKPath StrokeToFill(SKPath path, float width, SKStrokeCap cap = SKStrokeCap.Round)
    {
        using var paint = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round };
        var result = new SKPath();
        paint.GetFillPath(path, result);
        // Simplify merges the places where the stroke overlaps itself, so later outlines and path
        // operations see one clean edge. If it fails, the unmerged outline is returned instead.
        using var simplified = result.Simplify();
        if (simplified == null) return result;
        result.Dispose();
        return new SKPath(simplified);
    }

    /// <summary>
    /// Lazy lets one thread bake while others that need the tiles wait, so strips painted in
    /// parallel share one pair.
    /// </summary>
    private static readonly Lazy<(SKImage Dark, SKImage Light)> NoiseTiles = new(MakeNoiseTiles);

    // Grain is two pre-baked translucent tiles (dark flecks and light flecks) drawn with plain source-over:
    // an order of magnitude cheaper over a full background than a soft-light blend.
    private static (SKImage, SKImage) MakeNoiseTiles()
    {
        // DeviceTile divides by this same size as a literal 128, so the two must change together.
        const int size = 128;
        // Passing the tile size makes the noise match at opposite edges, so repeated tiles show no
        // seams.
        using var noise = SKShader.CreatePerlinNoiseFractalNoise(0.045f, 0.045f, 4, 11f, new SKPointI(size, size));
        // Each matrix row yields one output channel, red to alpha, and its last number is a
        // constant added on. The colours are thus fixed and only alpha follows the noise: for the
        // dark tile, red 0.75 gives 3.2 × 0.75 - 1.6 = 0.8, and 0.5 or less gives nothing.
        SKImage Bake(float[] matrix)
        {
            using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
            using var filter = SKColorFilter.CreateColorMatrix(matrix);
            using var paint = new SKPaint { Shader = noise, ColorFilter = filter };
            surface.Canvas.DrawRect(0, 0, size, size, paint);
            return surface.Snapshot();
        }
        // Noise red sits around 0.5: above it becomes warm-dark alpha, below it light alpha.
        var dark = Bake(
        [
            0, 0, 0, 0, 0.16f,
            0, 0, 0, 0, 0.07f,
            0, 0, 0, 0, 0.02f,
            3.2f, 0, 0, 0, -1.6f,
        ]);
        // Light flecks start below about 0.47, where 1.5 - 3.2 × red turns positive, so a narrow
        // band of noise up to 0.5 stays clear in both tiles.
        var light = Bake(
        [
            0, 0, 0, 0, 1f,
            0, 0, 0, 0, 0.95f,
            0, 0, 0, 0, 0.85f,
            -3.2f, 0, 0, 0, 1.5f,
        ]);
        return (dark, light);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int W, int H), (SKImage Dark, SKImage Light)> DeviceTiles = new();

    // The tiles baked at device resolution, so a full-area pass is a plain blit rather than a filtered shader.
    private static (SKImage Dark, SKImage Light) DeviceTile(int w, int h) => DeviceTiles.GetOrAdd((w, h), key =>
    {
        var (dark, light) = NoiseTiles.Value;
        SKImage Scale(SKImage source)
        {
            using var surface = SKSurface.Create(new SKImageInfo(key.W, key.H, SKColorType.Rgba8888, SKAlphaType.Premul));
            // Stretches one whole base tile over the new size, so the result still repeats
            // cleanly: 512 by 64 pixels scales by 4 and 0.5.
            var m = SKMatrix.CreateScale(key.W / 128f, key.H / 128f);
            using var shader = source.ToShader(SKShaderTileMode.Repeat, SKShaderTileMode.Repeat, new SKSamplingOptions(SKFilterMode.Linear), m);
            using var paint = new SKPaint { Shader = shader };
            surface.Canvas.DrawRect(0, 0, key.W, key.H, paint);
            return surface.Snapshot();
        }
        return (Scale(dark), Scale(light));
    });

    /// <summary>Soft mottled grain over the area, <paramref name="scale"/> design units per tile;
    /// a much smaller <paramref name="scaleY"/> streaks it into wood fibres; <paramref name="tint"/> recolours the dark flecks.</summary>
    public static void Grain(SKCanvas c, SKRect area, float alpha, float scale = 40f, float? scaleY = null, SKColor? tint = null)
    {
        // The matrix must be read before it is reset below, as it supplies both the area in pixels
        // and the tile size.
        var matrix = c.TotalMatrix;
        var device = matrix.MapRect(area);
        // Converts design units to whole pixels: 40 units at 10.8 pixels each give a 432-pixel
        // tile. Abs handles mirrored canvases, and the minimum of 4 matters because a zero step
        // would break the divisions and never end the loops below.
        var tw = Math.Clamp((int)MathF.Round(scale * MathF.Abs(matrix.ScaleX)), 4, 2048);
        var th = Math.Clamp((int)MathF.Round((scaleY ?? scale) * MathF.Abs(matrix.ScaleY)), 4, 2048);
        var (darkTile, lightTile) = DeviceTile(tw, th);
        c.Save();
        // Tiles are already at device size, so they are drawn without scaling. Clips set by the
        // caller stay in force, which keeps the grain inside a strip or shape.
        c.ResetMatrix();
        c.ClipRect(device, SKClipOperation.Intersect, false);
        using var dark = new SKPaint { Color = SKColors.Black.Alpha(alpha) };
        // SrcIn keeps the flecks' alpha pattern and swaps in the tint's colour. The light flecks
        // are not tinted.
        if (tint is { } t) dark.ColorFilter = SKColorFilter.CreateBlendMode(t, SKBlendMode.SrcIn);
        using var light = new SKPaint { Color = SKColors.Black.Alpha(alpha * 0.3f) };
        // Tiles start at multiples of their size from the canvas origin, not at the area's edge,
        // so adjoining areas with equal tile sizes line up. A left edge of 500 with 432-pixel
        // tiles starts at 432, and -100 starts at -432; the clip trims the overhang.
        var x0 = (int)MathF.Floor(device.Left / tw) * tw;
        var y0 = (int)MathF.Floor(device.Top / th) * th;
        for (var y = y0; y < device.Bottom; y += th)
            for (var x = x0; x < device.Right; x += tw)
            {
                c.DrawImage(darkTile, x, y, dark);
                c.DrawImage(lightTile, x, y, light);
            }
        c.Restore();
    }

    /// <summary>
    /// Makes what the first background's grain needs (its noise tiles, a few dozen milliseconds in a fresh process) on
    /// a worker at start, so that painting the first screen does not wait for it.
    /// </summary>
    public static void WarmUp() => _ = NoiseTiles.Value;

    /// <summary>
    /// Angles are in degrees with y down: 0 points right, 90 down and -90 up, so radius 10 at -90
    /// around (50, 50) gives (50, 40).
    /// </summary>
    public static SKPoint Polar(float cx, float cy, float r, float deg) =>
        new(cx + MathF.Cos(deg * MathF.PI / 180f) * r, cy + MathF.Sin(deg * MathF.PI / 180f) * r);

    /// <summary>
    /// Starts fast and slows to a stop: 0.5 gives 0.75. Input is not clamped, and past 1 the value
    /// falls again, so keep t within 0 to 1.
    /// </summary>
    public static float EaseOut(float t) => 1f - (1f - t) * (1f - t);
    /// <summary>
    /// Starts slowly and speeds up: 0.5 gives 0.25.
    /// </summary>
    public static float EaseIn(float t) => t * t;
}
