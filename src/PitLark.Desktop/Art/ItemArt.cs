/*
 * Draws the things found in the field as layered vector art, working within a height of about 100
 * units and, for most items, the width given by the frame. GoldNugget and RockLump return painters
 * configured by their argument; the other items are drawn directly by static methods. An item is
 * usually built as a silhouette, then detail clipped to it, then highlights or outlines after the
 * clip is lifted. DiamondShape, DynamiteStick, GoldNugget and RockLump are also used by IconArt,
 * so changes to them show up in the icons. Random detail comes from fixed seeds, while the mouse
 * and the burning fuse move with a phase passed in by the caller.
 */
using SkiaSharp;
using static PitLark.Desktop.Art.Palette;

namespace PitLark.Desktop.Art;

/// <summary>Field items: nuggets, rocks, the diamond, mice, the mystery sack, the barrel and the dynamite stick.</summary>
internal static class ItemArt
{
    /// <summary>Gold nugget of tier 0 (small, $50) to 4 (huge, $1000): more lumps, more lustre, more sparkle.</summary>
    public static ArtPainter GoldNugget(int tier) => (c, f) =>
    {
        // The seed depends only on the tier (101 for tier 0, 169 for tier 4), so a nugget looks
        // the same on each repaint. The blob, the lumps and the dimples take numbers from this one
        // generator in that order; an extra draw in an early step changes everything after it.
        var rng = new Random(101 + tier * 17);
        var cx = f.Cx;
        var rx = f.W / 2f - 8f;
        if (tier >= 4) Gfx.GlowCircle(c, cx, 52, 52, Gold.Alpha(0.45f));
        // The last numbers grow with the tier: tier 0 passes 7 and 0.14, tier 4 passes 11 and
        // 0.20. The horizontal radius follows the frame with an 8 unit margin, while the vertical
        // one stays at 39.
        using var body = Gfx.Blob(cx, 53, rx, 39, 7 + tier, 0.14f + 0.015f * tier, rng);
        var light = Gfx.Mix(GoldLight, SKColors.White, 0.07f * tier);
        var mid = Gfx.Mix(GoldMid, Gold, 0.2f * tier);
        Gfx.Body(c, body, light, mid, GoldDark, outline: 2.2f, rim: 0.35f + 0.05f * tier);
        c.Save();
        c.ClipPath(body, antialias: true);
        // Lumps: a few lighter bulges and darker pits give the nugget its cast-metal look.
        for (var i = 0; i < 3 + tier; i++)
        {
            // Centres fall within 0.65 of rx to either side and between y 28 and 78, with radii
            // from 8 to 17. A lump near the edge can therefore reach past the body, and the clip
            // above cuts it off.
            var x = cx + ((float)rng.NextDouble() - 0.5f) * rx * 1.3f;
            var y = 53 + ((float)rng.NextDouble() - 0.5f) * 50f;
            var r = 8f + (float)rng.NextDouble() * 9f;
            using var lump = Gfx.Fill(Gfx.Radial(x - r * 0.3f, y - r * 0.35f, r, [light.Alpha(0.55f), Gold.Alpha(0.15f), GoldDark.Alpha(0.25f)], [0f, 0.6f, 1f]));
            c.DrawCircle(x, y, r, lump);
        }
        // Integer division makes the count rise at even tiers: 2 dimples for tiers 0 and 1, 3 for
        // tiers 2 and 3, and 4 for tier 4.
        for (var i = 0; i < 2 + tier / 2; i++)
        {
            var x = cx + ((float)rng.NextDouble() - 0.5f) * rx;
            // Subtracting 0.3 instead of 0.5 pushes the dimples downwards, to between y 49.6 and
            // 77.6, away from the shine near the top.
            var y = 58 + ((float)rng.NextDouble() - 0.3f) * 28f;
            // Shallow dimples: a shaded hollow with a lit lower lip
            using var pit = Gfx.Fill(Gfx.Radial(x, y - 0.8f, 4.5f, [GoldDark.Alpha(0.55f), GoldDark.Alpha(0f)]));
            c.DrawOval(new SKRect(x - 4.5f, y - 3, x + 4.5f, y + 3), pit);
            using var lip = Gfx.Fill(light.Alpha(0.5f));
            c.DrawOval(new SKRect(x - 2.5f, y + 1.6f, x + 2.5f, y + 3f), lip);
        }
        c.Restore();
        using var shine = Gfx.Fill(SKColors.White.Alpha(0.8f));
        c.DrawOval(new SKRect(cx - rx * 0.5f, 25, cx - rx * 0.22f, 32), shine);
        Gfx.Dot(c, cx - rx * 0.05f, 27, 2.2f, SKColors.White.Alpha(0.8f));
        SKPoint[] spots = [new(cx + rx * 0.45f, 30), new(cx - rx * 0.6f, 62), new(cx + rx * 0.2f, 74), new(cx + rx * 0.75f, 56)];
        // Tier 0 gets no twinkle, and each tier adds the next spot from the list. Math.Min stops a
        // tier above 4 from reading past the end of the array.
        for (var i = 0; i < Math.Min(tier, spots.Length); i++)
            Gfx.DrawTwinkle(c, spots[i].X, spots[i].Y, 7f + tier * 0.8f, GoldLight);
    };

    public static ArtPainter RockLump(bool big) => (c, f) =>
    {
        // There are just two seeds, so all big rocks share one shape and all small ones another,
        // stable across repaints. The specks below continue the sequence begun by the blob.
        var rng = new Random(big ? 77 : 55);
        var cx = f.Cx;
        var rx = f.W / 2f - 7f;
        using var body = Gfx.Blob(cx, 54, rx, 38, big ? 9 : 7, 0.18f, rng, tension: 0.7f);
        Gfx.Body(c, body, RockLight, Rock, RockDark, outline: 2.2f);
        c.Save();
        // Confines the grain, the lit facet and the specks to the stone. The cracks and highlight
        // are drawn after Restore and are not clipped, so their coordinates must themselves stay
        // inside the silhouette.
        c.ClipPath(body, antialias: true);
        Gfx.Grain(c, body.Bounds, 0.5f, 30f);
        // Facet planes: a lit top face and a shadowed flank, like a split stone.
        using (var face = new SKPath())
        {
            face.MoveTo(cx - rx * 0.9f, 40);
            face.LineTo(cx - rx * 0.1f, 26);
            face.LineTo(cx + rx * 0.8f, 36);
            face.LineTo(cx + rx * 0.2f, 48);
            face.Close();
            using var lit = Gfx.Fill(SKColors.White.Alpha(0.16f));
            c.DrawPath(face, lit);
        }
        for (var i = 0; i < (big ? 10 : 6); i++)
        {
            var x = cx + ((float)rng.NextDouble() - 0.5f) * rx * 1.6f;
            var y = 30 + (float)rng.NextDouble() * 55f;
            Gfx.Dot(c, x, y, 0.8f + (float)rng.NextDouble() * 1.4f, RockDark.Alpha(0.45f));
        }
        c.Restore();
        using var crack = Gfx.Stroke(RockDark.Darker(0.3f), 1.6f);
        using (var p = new SKPath())
        {
            p.MoveTo(cx + rx * 0.15f, 34);
            p.LineTo(cx + rx * 0.05f, 48);
            p.LineTo(cx + rx * 0.3f, 58);
            p.LineTo(cx + rx * 0.2f, 70);
            if (big)
            {
                // The extra cracks of a big rock are a branch that starts at the main crack's
                // third point (0.3 of rx, y 58), so the two join, and a separate crack on the left
                // side.
                p.MoveTo(cx + rx * 0.3f, 58);
                p.LineTo(cx + rx * 0.55f, 64);
                p.MoveTo(cx - rx * 0.6f, 56);
                p.LineTo(cx - rx * 0.35f, 66);
                p.LineTo(cx - rx * 0.42f, 78);
            }
            c.DrawPath(p, crack);
        }
        using var hi = Gfx.Fill(SKColors.White.Alpha(0.45f));
        c.DrawOval(new SKRect(cx - rx * 0.6f, 28, cx - rx * 0.25f, 35), hi);
    };

    /// <summary>A brilliant-cut diamond filling the box from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static void DiamondShape(SKCanvas c, float left, float right, float top, float bottom, SKColor light, SKColor mid, SKColor dark, float outline = 2f)
    {
        var w = right - left;
        var h = bottom - top;
        // The girdle, the widest line, lies 30% of the way down, and the flat top is inset by 28%
        // of the width at each end. For the Ruby icon's box (8 to 92, 16 to 90) that puts the
        // girdle at y 38.2 and the top edge from x 31.5 to 68.5.
        var girdle = top + h * 0.3f;
        var tl = left + w * 0.28f;
        var tr = right - w * 0.28f;
        var tip = new SKPoint(left + w / 2, bottom);
        using var whole = new SKPath();
        whole.MoveTo(tl, top);
        whole.LineTo(tr, top);
        whole.LineTo(right, girdle);
        whole.LineTo(tip);
        whole.LineTo(left, girdle);
        whole.Close();
        // The offset and blur scale with the height, so the small rubies on the crown get a shadow
        // in proportion to their size.
        Gfx.Shadow(c, whole, dy: h * 0.05f, blur: h * 0.04f);
        // This opaque gradient must come before the facets. They are translucent and take part of
        // their tone from it.
        using (var fill = Gfx.Fill(Gfx.Linear(left, top, right, bottom, [light, mid, dark])))
            c.DrawPath(whole, fill);
        var mx = left + w / 2;
        void Facet(SKColor col, params SKPoint[] pts)
        {
            using var p = new SKPath();
            p.AddPoly(pts, true);
            using var paint = Gfx.Fill(col);
            c.DrawPath(p, paint);
        }
        // Crown facets
        Facet(light.Alpha(0.9f), new(tl, top), new(mx, top), new(left + w * 0.36f, girdle));
        // The crown is split into four pieces that share corners at 36% of the width from each
        // side on the girdle. The pieces must keep using the same corner values, or gaps and
        // doubled tones appear along their edges. The three lower facets reuse those points and
        // meet at the tip.
        Facet(SKColors.White.Alpha(0.85f), new(mx, top), new(tr, top), new(right - w * 0.36f, girdle), new(left + w * 0.36f, girdle));
        Facet(mid.Alpha(0.8f), new(tr, top), new(right, girdle), new(right - w * 0.36f, girdle));
        Facet(light.Alpha(0.7f), new(tl, top), new(left + w * 0.36f, girdle), new(left, girdle));
        // Pavilion facets
        Facet(light.Alpha(0.75f), new(left, girdle), new(left + w * 0.36f, girdle), tip);
        Facet(mid.Alpha(0.55f), new(left + w * 0.36f, girdle), new(right - w * 0.36f, girdle), tip);
        Facet(dark.Alpha(0.7f), new(right - w * 0.36f, girdle), new(right, girdle), tip);
        // The floor of 0.6 keeps the facet lines visible on small stones: a width of 84 gives
        // about 1, but a crown ruby 12 wide would otherwise get only 0.14.
        using var lines = Gfx.Stroke(SKColors.White.Alpha(0.55f), Math.Max(0.6f, w * 0.012f));
        c.DrawLine(left, girdle, right, girdle, lines);
        c.DrawLine(left + w * 0.36f, girdle, tip.X, tip.Y, lines);
        c.DrawLine(right - w * 0.36f, girdle, tip.X, tip.Y, lines);
        Gfx.Outline(c, whole, outline, new SKColor(0x2C, 0x3E, 0x6A));
    }

    public static void Diamond(SKCanvas c, ArtFrame f)
    {
        DiamondShape(c, 6, f.W - 6, 14, 92, IceLight, Ice, IceDark, 2.4f);
        Gfx.DrawTwinkle(c, f.W * 0.3f, 22, 9, IceLight);
        Gfx.DrawTwinkle(c, f.W * 0.72f, 52, 6, IceLight);
    }

    /// <summary>A mouse facing right, in a 160×100 box, walking through <paramref name="phase"/> (0..1).</summary>
    public static void MouseBody(SKCanvas c, float phase, bool carrying)
    {
        var fur = new SKColor(0xB0, 0x96, 0x80);
        var furLight = new SKColor(0xE4, 0xD2, 0xC0);
        var furDark = new SKColor(0x6E, 0x58, 0x4A);
        var pink = new SKColor(0xFF, 0xA8, 0xA8);
        // One phase from 0 to 1 is a full stride, and both ends give the same pose, so the walk
        // can loop without a jump. Step swings between -1.4 and 1.4. The bob uses the absolute
        // cosine, so the body rises twice per stride, by up to 1.6, and is lowest when the legs
        // are furthest apart.
        var step = MathF.Sin(phase * MathF.Tau) * 1.4f;
        var bob = MathF.Abs(MathF.Cos(phase * MathF.Tau)) * 1.6f;
        c.Save();
        c.Translate(0, -bob);
        // Tail, swishing with the step
        using (var tail = new SKPath())
        {
            tail.MoveTo(40, 66);
            tail.CubicTo(22, 70 + step * 6, 16, 46 - step * 6, 4, 52 + step * 4);
            using var tailPaint = Gfx.Stroke(Palette.Outline, 5.2f);
            c.DrawPath(tail, tailPaint);
            using var tailFill = Gfx.Stroke(pink.Darker(0.1f), 2.6f);
            c.DrawPath(tail, tailFill);
        }
        // Far legs first, then body, then near legs
        void Leg(float x, float lift, bool near)
        {
            using var leg = Gfx.Oval(x, 88 - lift, 7, 5);
            Gfx.Body(c, leg, near ? furLight : fur, fur, furDark, outline: 1.6f, shadow: false, rim: 0.2f);
        }
        // Legs move in diagonal pairs: the far front and near hind leg go forward and lift while
        // step is positive, the other two while it is negative. At phase 0.25, with step 1.4, the
        // far front leg is at x 112.4 and raised 5.6, while the far hind leg is at x 49.6 on the
        // ground.
        Leg(58 - step * 6, Math.Max(0, -step) * 4, false);
        Leg(104 + step * 6, Math.Max(0, step) * 4, false);
        using var body = new SKPath();
        body.AddOval(new SKRect(34, 38, 122, 90));
        using var head = new SKPath();
        head.MoveTo(102, 44);
        head.CubicTo(118, 30, 140, 40, 154, 62);
        head.CubicTo(150, 70, 134, 76, 112, 76);
        head.Close();
        // Merging the body oval and the head gives a single outline. Drawn separately, the two
        // shapes would show a line across the neck.
        using var whole = body.Op(head, SKPathOp.Union) ?? new SKPath(body);
        Gfx.Body(c, whole, furLight, fur, furDark, outline: 2.2f);
        c.Save();
        // The belly oval reaches down to y 100 but the body ends at y 90, so the clip keeps the
        // pale patch within the fur.
        c.ClipPath(whole, antialias: true);
        using (var belly = Gfx.Fill(furLight.Alpha(0.7f)))
            c.DrawOval(new SKRect(56, 70, 124, 100), belly);
        c.Restore();
        Leg(68 + step * 6, Math.Max(0, step) * 4, true);
        Leg(112 - step * 6, Math.Max(0, -step) * 4, true);
        // Ear
        using (var ear = Gfx.Circle(114, 34, 13))
        {
            Gfx.Body(c, ear, furLight, fur, furDark, outline: 2f, shadow: false);
            using var inner = Gfx.Fill(Gfx.Radial(114, 36, 9, [pink.Lighter(0.3f), pink]));
            c.DrawCircle(114, 35.5f, 8, inner);
        }
        // Face
        Gfx.Dot(c, 134, 50, 4.2f, Palette.Outline);
        Gfx.Dot(c, 135.4f, 48.6f, 1.5f, SKColors.White);
        Gfx.Dot(c, 128, 60, 3.6f, Palette.Blush.Alpha(0.45f));
        using (var nose = Gfx.Oval(153, 61, 4.2f, 3.6f))
            Gfx.Body(c, nose, pink.Lighter(0.4f), pink, pink.Darker(0.4f), outline: 1.4f, shadow: false);
        using var whisker = Gfx.Stroke(Palette.Outline.Alpha(0.7f), 1f);
        c.DrawLine(146, 64, 158, 70, whisker);
        c.DrawLine(145, 66, 154, 74, whisker);
        if (carrying)
        {
            c.Save();
            // The diamond is drawn around a local origin on the mouse's back so that it tilts
            // about that point. This happens inside the outer Save, so the load bobs with the
            // body.
            c.Translate(78, 34);
            c.RotateDegrees(-12);
            DiamondShape(c, -20, 20, -22, 12, IceLight, Ice, IceDark, 1.8f);
            c.Restore();
            Gfx.DrawTwinkle(c, 64, 14, 5, IceLight);
        }
        c.Restore();
    }

    public static void Mouse(SKCanvas c, ArtFrame f) => MouseBody(c, f.T, carrying: false);

    public static void MouseWithDiamond(SKCanvas c, ArtFrame f)
    {
        c.Save();
        // The scale applies first and the shift second, so the corner (160, 100) of the mouse's
        // box lands at (145.6, 102). The smaller, lowered mouse leaves more room above it for the
        // diamond on its back.
        c.Translate(8, 16);
        c.Scale(0.86f);
        MouseBody(c, f.T, carrying: true);
        c.Restore();
    }

    public static void MysterySack(SKCanvas c, ArtFrame f)
    {
        var cx = f.Cx;
        var tan = new SKColor(0xDE, 0xAE, 0x6C);
        var tanLight = new SKColor(0xFA, 0xDA, 0xA4);
        var tanDark = new SKColor(0x96, 0x64, 0x34);
        using var sack = new SKPath();
        sack.MoveTo(cx - 10, 34);
        sack.CubicTo(cx - 26, 42, cx - 40, 58, cx - 38, 76);
        sack.CubicTo(cx - 36, 92, cx - 18, 95, cx, 95);
        sack.CubicTo(cx + 18, 95, cx + 36, 92, cx + 38, 76);
        sack.CubicTo(cx + 40, 58, cx + 26, 42, cx + 10, 34);
        sack.Close();
        using var ruffle = new SKPath();
        ruffle.MoveTo(cx - 9, 32);
        ruffle.CubicTo(cx - 22, 22, cx - 20, 8, cx - 10, 10);
        ruffle.QuadTo(cx - 4, 4, cx, 9);
        ruffle.QuadTo(cx + 6, 3, cx + 11, 10);
        ruffle.CubicTo(cx + 21, 9, cx + 22, 22, cx + 9, 32);
        ruffle.Close();
        // The ruffle ends at y 32 and the sack begins at y 34. The rope band, from y 29 to 37, is
        // drawn later to cover both edges and the gap between them, so move the three together.
        Gfx.Body(c, ruffle, tanLight, tan, tanDark, outline: 2f);
        Gfx.Body(c, sack, tanLight, tan, tanDark, outline: 2.2f);
        c.Save();
        c.ClipPath(sack, antialias: true);
        Gfx.Grain(c, sack.Bounds, 0.35f, 9f);
        using var stitch = Gfx.Stroke(tanDark.Alpha(0.5f), 1.2f);
        stitch.PathEffect = SKPathEffect.CreateDash([3f, 3f], 0);
        c.DrawLine(cx - 28, 88, cx - 20, 52, stitch);
        c.DrawLine(cx + 28, 88, cx + 22, 50, stitch);
        c.Restore();
        // The tie: a rope band and a knot with two ends
        using (var band = Gfx.RoundRect(cx - 14, 29, 28, 8, 4))
            Gfx.Body(c, band, WoodLight, Wood, WoodDark, outline: 1.6f, shadow: false);
        using (var tail = new SKPath())
        {
            tail.MoveTo(cx + 10, 34);
            tail.QuadTo(cx + 18, 40, cx + 16, 48);
            using var tp = Gfx.Stroke(Palette.Outline, 4.4f);
            c.DrawPath(tail, tp);
            using var tf = Gfx.Stroke(Wood, 2.4f);
            c.DrawPath(tail, tf);
        }
        // Question mark, embroidered in gold
        using var mark = StrokeGlyphs.Layout("?", cx - 9, 48, 32);
        // The centre lines become a filled shape so the mark can carry a shadow, a border and a
        // gradient. The gradient's range of 48 to 80 is the top and height given to Layout (48 and
        // 32); change them together.
        using var markFill = Gfx.StrokeToFill(mark, 5.4f);
        Gfx.Shadow(c, markFill, dy: 1.2f, blur: 0.8f, alpha: 0.4f);
        using (var o = Gfx.Stroke(Palette.Outline, 2.2f)) c.DrawPath(markFill, o);
        using (var g = Gfx.Fill(Gfx.Vertical(48, 80, GoldLight, Gold, GoldMid))) c.DrawPath(markFill, g);
    }

    /// <summary>Shading across a standing cylinder: dark at the flanks, a highlight left of centre.</summary>
    public static SKShader Cylinder(float left, float right, SKColor light, SKColor mid, SKColor dark) =>
        Gfx.Linear(left, 0, right, 0, [dark, mid, light, mid, dark.Darker(0.2f)], [0f, 0.22f, 0.38f, 0.7f, 1f]);

    public static void Barrel(SKCanvas c, ArtFrame f)
    {
        var l = 8f;
        var r = f.W - 8f;
        var red = new SKColor(0xE0, 0x40, 0x30);
        var redLight = new SKColor(0xFF, 0x9A, 0x70);
        var redDark = new SKColor(0x8A, 0x18, 0x14);
        using var body = new SKPath();
        body.MoveTo(l + 6, 12);
        // The control points lie 3 units outside l, but the curve is pulled only part of the way:
        // halfway down, the side is at l - 0.75, against l + 6 at the top and bottom. The right
        // side mirrors this.
        body.CubicTo(l - 3, 35, l - 3, 65, l + 6, 92);
        body.LineTo(r - 6, 92);
        body.CubicTo(r + 3, 65, r + 3, 35, r - 6, 12);
        body.Close();
        Gfx.Shadow(c, body, dy: 3, blur: 2.4f);
        using (var fill = Gfx.Fill(Cylinder(l, r, redLight, red, redDark))) c.DrawPath(body, fill);
        c.Save();
        c.ClipPath(body, antialias: true);
        using var stave = Gfx.Stroke(redDark.Alpha(0.45f), 1.2f);
        for (var i = 1; i < 5; i++)
        {
            // The four stave lines divide the width into fifths. Their lower ends move outwards by
            // 5% of their distance from the centre, so the outer lines lean more than the inner
            // ones.
            var x = l + (r - l) * i / 5f;
            c.DrawLine(x, 10, x + (x - f.Cx) * 0.05f, 94, stave);
        }
        foreach (var y in new[] { 24f, 78f })
        {
            using var hoop = Gfx.Fill(Cylinder(l, r, SteelLight, Steel, SteelDark));
            // The hoops are plain rectangles reaching 4 units past l and r. The clip to the body
            // shapes their ends to the barrel's sides, and the outline drawn after Restore then
            // covers the cut.
            c.DrawRect(l - 4, y - 4, r - l + 8, 8, hoop);
            using var edge = Gfx.Stroke(Palette.Outline.Alpha(0.7f), 1.2f);
            c.DrawLine(l - 4, y - 4, r + 4, y - 4, edge);
            c.DrawLine(l - 4, y + 4, r + 4, y + 4, edge);
        }
        c.Restore();
        Gfx.Outline(c, body, 2.2f);
        // The half width, (r - l) / 2 - 6, matches the body's top corners at l + 6 and r - 6, so
        // the lid meets them exactly. It follows the body outline in order to hide the straight
        // top edge at y 12.
        using (var lid = Gfx.Oval(f.Cx, 12, (r - l) / 2f - 6, 5))
        {
            using var lidFill = Gfx.Fill(Gfx.Vertical(7, 17, redLight, redDark));
            c.DrawPath(lid, lidFill);
            Gfx.Outline(c, lid, 1.8f);
        }
        // Hazard badge: a yellow disc with a flame
        var cy = 51f;
        using (var badge = Gfx.Circle(f.Cx, cy, 15))
            Gfx.Body(c, badge, new SKColor(0xFF, 0xF2, 0x9E), new SKColor(0xFF, 0xCC, 0x2E), new SKColor(0xD8, 0x86, 0x10), outline: 1.8f, shadow: false);
        // With its base at y 61 and a height of 19, the flame's tip is at y 42, inside the badge,
        // which spans y 36 to 66.
        using var flame = Flame(f.Cx, cy + 10, 9.5f, 19);
        using (var ff = Gfx.Fill(Gfx.Vertical(cy - 10, cy + 10, new SKColor(0xFF, 0x70, 0x20), new SKColor(0xC0, 0x24, 0x10))))
            c.DrawPath(flame, ff);
        Gfx.Outline(c, flame, 1.2f);
    }

    /// <summary>A flame with its base at (cx, baseY).</summary>
    public static SKPath Flame(float cx, float baseY, float halfWidth, float height)
    {
        // The path runs from the tip down the right side, across the bottom and up the left. The
        // side control points differ, so the flame is not symmetrical. The bottom curve stops just
        // short of baseY, by 3% of the height at its middle, about 0.6 for the barrel's flame. The
        // caller owns the returned path.
        var p = new SKPath();
        p.MoveTo(cx, baseY - height);
        p.CubicTo(cx + halfWidth * 0.4f, baseY - height * 0.6f, cx + halfWidth * 1.2f, baseY - height * 0.45f, cx + halfWidth * 0.8f, baseY - height * 0.18f);
        p.CubicTo(cx + halfWidth * 0.6f, baseY + height * 0.02f, cx - halfWidth * 0.6f, baseY + height * 0.02f, cx - halfWidth * 0.8f, baseY - height * 0.18f);
        p.CubicTo(cx - halfWidth * 1.1f, baseY - height * 0.45f, cx - halfWidth * 0.1f, baseY - height * 0.55f, cx, baseY - height);
        p.Close();
        return p;
    }

    /// <summary>One dynamite stick standing in the box (left..right, top..bottom), fuse included.</summary>
    public static void DynamiteStick(SKCanvas c, float left, float right, float top, float bottom, float sparkPhase, bool spark = true)
    {
        var w = right - left;
        // The upper 28% of the box is kept for the fuse, so the stick itself is shorter than the
        // box. In BombFly's box, from 4 to 96, the stick begins at y 29.76.
        var stickTop = top + (bottom - top) * 0.28f;
        var red = new SKColor(0xE4, 0x3C, 0x2E);
        using var stick = Gfx.RoundRect(left, stickTop, w, bottom - stickTop, w * 0.28f);
        Gfx.Shadow(c, stick, dy: w * 0.08f, blur: w * 0.06f);
        using (var fill = Gfx.Fill(Cylinder(left, right, new SKColor(0xFF, 0x9C, 0x80), red, new SKColor(0x86, 0x14, 0x12))))
            c.DrawPath(stick, fill);
        c.Save();
        c.ClipPath(stick, antialias: true);
        var h = bottom - stickTop;
        foreach (var y in new[] { stickTop + h * 0.16f, bottom - h * 0.22f })
        {
            using var band = Gfx.Fill(Cylinder(left, right, Parchment, ParchmentMid, ParchmentDark.Darker(0.2f)));
            c.DrawRect(left, y, w, h * 0.1f, band);
        }
        c.Restore();
        Gfx.Outline(c, stick, Math.Max(1.2f, w * 0.07f));
        var cx = left + w / 2;
        using var fuse = new SKPath();
        fuse.MoveTo(cx, stickTop + 1);
        // The fuse ends at (cx + 0.3 w, top + 0.2 of the fuse height). The spark position sx, sy
        // below repeats this formula, so change both or the spark will float off the fuse.
        fuse.CubicTo(cx - w * 0.1f, stickTop - (stickTop - top) * 0.5f, cx + w * 0.45f, stickTop - (stickTop - top) * 0.6f, cx + w * 0.3f, top + (stickTop - top) * 0.2f);
        using (var fp = Gfx.Stroke(Palette.Outline, w * 0.16f)) c.DrawPath(fuse, fp);
        using (var fp = Gfx.Stroke(new SKColor(0xE8, 0xD4, 0xA8), w * 0.07f)) c.DrawPath(fuse, fp);
        // The canvas state saved above has already been restored here, so leaving early keeps the
        // Save and Restore calls balanced.
        if (!spark) return;
        var sx = cx + w * 0.3f;
        var sy = top + (stickTop - top) * 0.2f;
        // Doubling the phase gives two flickers per cycle, with the factor between 0.5 and 1.1. It
        // scales the glow and the burst's outer radius; the burst's inner radius and gradient stay
        // fixed, so mainly the spikes pulse.
        var flicker = 0.8f + 0.3f * MathF.Sin(sparkPhase * MathF.Tau * 2f);
        Gfx.GlowCircle(c, sx, sy, w * 0.6f * flicker, new SKColor(0xFF, 0xB0, 0x30).Alpha(0.8f));
        c.Save();
        c.Translate(sx, sy);
        c.RotateDegrees(sparkPhase * 90f);
        using var burst = Gfx.Star(0, 0, w * 0.36f * flicker, w * 0.12f, 6);
        using var bp = Gfx.Fill(Gfx.Radial(0, 0, w * 0.36f, [SKColors.White, new SKColor(0xFF, 0xD0, 0x40), new SKColor(0xFF, 0x70, 0x20)]));
        c.DrawPath(burst, bp);
        c.Restore();
    }

    /// <summary>
    /// Centres a stick 24 units wide on the frame and uses the frame's time as spark phase, so here
    /// the fuse burns, unlike in the Dynamite icon.
    /// </summary>
    public static void BombFly(SKCanvas c, ArtFrame f) => DynamiteStick(c, f.Cx - 12, f.Cx + 12, 4, 96, f.T);
}
