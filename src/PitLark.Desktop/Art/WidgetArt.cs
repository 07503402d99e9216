/*
 * Draws the interface's stretchable parts, the stage-map pictures, the logo and a fallback gem, in
 * design units about 100 high. Painters that must fit different widths measure their right-hand
 * side from f.W, and the NineSlice values accompany the shapes that get stretched. Button, Toggle
 * and Stage return painters that capture their colours or state; the rest are painters called
 * directly with a canvas and a frame. Surfaces are mostly built from back to front as shadow,
 * fill, clipped texture, highlights and outline, so reordering calls changes what covers what.
 * Logo also relies on StrokeGlyphs for its lettering and on Lark for the bird.
 */
using SkiaSharp;
using static PitLark.Desktop.Art.Palette;

namespace PitLark.Desktop.Art;

/// <summary>Stretchable widgets (panels, buttons, toggles, bars, the banner), stage-map medallions and the logo.</summary>
internal static class WidgetArt
{
    /// <summary>
    /// Slices and painters belong together: corner radii, studs and banner tails must stay out of
    /// the stretched middle, so a change to those sizes in a painter calls for a check of its slice
    /// here.
    /// </summary>
    public static readonly NineSlice PanelSlice = new(0.24f, 0.24f, 0.24f, 0.24f);
    public static readonly NineSlice ButtonSlice = new(0.46f, 0.42f, 0.46f, 0.48f);
    public static readonly NineSlice BarSlice = new(0.5f, 0.45f, 0.5f, 0.45f);
    public static readonly NineSlice BannerSlice = new(1.0f, 0.3f, 1.0f, 0.34f);

    public static void Panel(SKCanvas c, ArtFrame f)
    {
        var w = f.W;
        using var frame = Gfx.RoundRect(3, 2, w - 6, 93, 14);
        Gfx.Shadow(c, frame, dy: 2.4f, blur: 1.8f);
        using (var wood = Gfx.Fill(Gfx.Vertical(2, 95, WoodLight, Wood, WoodDark))) c.DrawPath(frame, wood);
        // Grain receives a plain rectangle, so without this clip it would spill past the rounded
        // corners. The clip can only be lifted by Restore, which must come before the outline or
        // the outline would lose its outer half.
        c.Save();
        c.ClipPath(frame, antialias: true);
        Gfx.Grain(c, frame.Bounds, 0.7f, 90f, 6f);
        c.Restore();
        Gfx.Crescents(c, frame, 0.35f, 0.3f);
        Gfx.Outline(c, frame, 1.8f);
        using var sheet = Gfx.RoundRect(11, 10, w - 22, 77, 8);
        using (var paper = Gfx.Fill(Gfx.Vertical(10, 87, Parchment, ParchmentMid))) c.DrawPath(sheet, paper);
        c.Save();
        c.ClipPath(sheet, antialias: true);
        Gfx.Grain(c, sheet.Bounds, 0.12f, 70f, tint: ParchmentDark.Darker(0.3f));
        Gfx.InnerShadow(c, sheet, ParchmentDark.Darker(0.3f).Alpha(0.5f), width: 4f, blur: 1.6f, dy: 1.2f);
        c.Restore();
        Gfx.Outline(c, sheet, 1.2f, Palette.OutlineSoft);
        // Each stud centre is about 14.1 units from the centre of the frame's corner curve, whose
        // radius is 14, so the studs sit right on the rounded edge. Moving the frame or changing
        // its radius means moving them too.
        foreach (var (x, y) in new[] { (7f, 6f), (w - 7f, 6f), (7f, 91f), (w - 7f, 91f) })
        {
            using var stud = Gfx.Circle(x, y, 2.6f);
            Gfx.Body(c, stud, GoldLight, Gold, GoldDark, outline: 0.9f, shadow: false);
        }
    }

    public static void PanelDark(SKCanvas c, ArtFrame f)
    {
        var w = f.W;
        var walnut = new SKColor(0x5A, 0x36, 0x22);
        using var frame = Gfx.RoundRect(3, 2, w - 6, 93, 14);
        Gfx.Shadow(c, frame, dy: 2.4f, blur: 1.8f, alpha: 0.45f);
        using (var wood = Gfx.Fill(Gfx.Vertical(2, 95, walnut.Lighter(0.25f), walnut, walnut.Darker(0.4f)))) c.DrawPath(frame, wood);
        c.Save();
        c.ClipPath(frame, antialias: true);
        Gfx.Grain(c, frame.Bounds, 0.6f, 90f, 6f);
        c.Restore();
        Gfx.Crescents(c, frame, 0.2f, 0.3f);
        Gfx.Outline(c, frame, 1.8f, new SKColor(0x2A, 0x16, 0x0A));
        using var inner = Gfx.RoundRect(10, 9, w - 20, 79, 9);
        using (var leather = Gfx.Fill(Gfx.Vertical(9, 88, new SKColor(0x4A, 0x2C, 0x1C), new SKColor(0x36, 0x20, 0x14)))) c.DrawPath(inner, leather);
        using var trim = Gfx.Stroke(Gold, 1.6f);
        c.DrawPath(inner, trim);
        // The same outline is drawn again, thinner and 0.6 units higher, so the light line lies
        // along the upper part of the 1.6-unit gold trim and makes it look raised.
        using var trimHi = Gfx.Stroke(GoldLight.Alpha(0.6f), 0.6f);
        c.Save();
        c.Translate(0, -0.6f);
        c.DrawPath(inner, trimHi);
        c.Restore();
    }

    /// <summary>
    /// The lip reaches y 94 and the face stops at 85, so 9 units of the darker lip show underneath
    /// and give the button its thickness. The face must be drawn second, since it covers the rest
    /// of the lip. The three colours are captured, so one method yields a painter for each colour
    /// scheme.
    /// </summary>
    public static ArtPainter Button(SKColor light, SKColor mid, SKColor dark) => (c, f) =>
    {
        var w = f.W;
        using var lip = Gfx.RoundRect(3, 10, w - 6, 84, 40);
        Gfx.Shadow(c, lip, dy: 2.4f, blur: 1.8f);
        using (var lp = Gfx.Fill(dark.Darker(0.15f))) c.DrawPath(lip, lp);
        Gfx.Outline(c, lip, 2.2f);
        using var face = Gfx.RoundRect(3, 3, w - 6, 82, 40);
        using (var fp = Gfx.Fill(Gfx.Vertical(3, 85, light, mid, mid.Darker(0.12f)))) c.DrawPath(face, fp);
        Gfx.Crescents(c, face, 0.4f, 0.15f);
        Gfx.Gloss(c, face, new SKRect(16, 6, w - 16, 42), 0.45f);
        Gfx.Outline(c, face, 2.2f);
    };

    public static ArtPainter Toggle(bool on) => (c, f) =>
    {
        var w = f.W;
        // A radius of 34 is half the 68-unit height, which makes both ends full half circles.
        using var track = Gfx.RoundRect(4, 16, w - 8, 68, 34);
        var (l, m, d) = on
            ? (new SKColor(0xB8, 0xF0, 0x8A), new SKColor(0x5C, 0xC0, 0x3A), new SKColor(0x2A, 0x7A, 0x22))
            : (new SKColor(0xC8, 0xB0, 0x98), new SKColor(0x8E, 0x74, 0x60), new SKColor(0x5A, 0x44, 0x36));
        Gfx.Shadow(c, track);
        // The tones are passed from dark to light, the reverse of the raised widgets, so that the
        // track looks hollow beneath the knob.
        using (var tp = Gfx.Fill(Gfx.Vertical(16, 84, d, m, l))) c.DrawPath(track, tp);
        Gfx.InnerShadow(c, track, new SKColor(0x2A, 0x14, 0x08).Alpha(0.45f), width: 5f, blur: 2f, dy: 2.4f);
        Gfx.Outline(c, track, 2.2f);
        // The knob is centred on the track's rounded end: the 4-unit margin plus the radius of 34.
        // At w 200 it stands at 38 when off and 162 when on. Gloss and tick are placed relative to
        // kx, so they follow the knob.
        var kx = on ? w - 4 - 34 : 4 + 34;
        using var knob = Gfx.Circle(kx, 48, 30);
        Gfx.Body(c, knob, SKColors.White, Parchment, ParchmentDark, outline: 2.2f);
        Gfx.Gloss(c, knob, new SKRect(kx - 22, 20, kx + 14, 46), 0.6f);
        if (on)
        {
            using var tick = Gfx.Stroke(m.Darker(0.1f), 6f);
            using var tp = new SKPath();
            tp.MoveTo(kx - 11, 49);
            tp.LineTo(kx - 3, 57);
            tp.LineTo(kx + 12, 40);
            c.DrawPath(tp, tick);
        }
    };

    public static void BarBg(SKCanvas c, ArtFrame f)
    {
        var w = f.W;
        // Radius 42 is half the height of 84, giving round ends. BarFill shares the same left and
        // right edges but runs from y 10 to 90, so the groove shows 2 units above and below it;
        // change the two shapes together.
        using var groove = Gfx.RoundRect(3, 8, w - 6, 84, 42);
        using (var gp = Gfx.Fill(Gfx.Vertical(8, 92, new SKColor(0x3A, 0x22, 0x14), new SKColor(0x5E, 0x3C, 0x26)))) c.DrawPath(groove, gp);
        Gfx.InnerShadow(c, groove, new SKColor(0x1A, 0x0C, 0x04).Alpha(0.6f), width: 10f, blur: 4f, dy: 5f);
        Gfx.Outline(c, groove, 3f);
        using var lip = Gfx.Stroke(Parchment.Alpha(0.4f), 2f);
        c.Save();
        // The clip is set before the shift, so it stays at y 60 and below while the groove's
        // outline moves down 2 units. Only the lower edge therefore gets the pale lip; without the
        // clip the line would also run across the top.
        c.ClipRect(new SKRect(0, 60, w, 100));
        c.Translate(0, 2f);
        c.DrawPath(groove, lip);
        c.Restore();
    }

    public static void BarFill(SKCanvas c, ArtFrame f)
    {
        var w = f.W;
        using var fill = Gfx.RoundRect(3, 10, w - 6, 80, 40);
        using (var fp = Gfx.Fill(Gfx.Vertical(10, 90, GoldLight, Gold, GoldMid, GoldDark))) c.DrawPath(fill, fp);
        // The shine is laid over the gradient but beneath the outline, so the dark edge stays
        // crisp.
        Gfx.Gloss(c, fill, new SKRect(14, 12, w - 14, 46), 0.65f);
        Gfx.Outline(c, fill, 2.6f, GoldDark.Darker(0.3f));
    }

    public static void Banner(SKCanvas c, ArtFrame f)
    {
        var w = f.W;
        var red = new SKColor(0xD8, 0x3C, 0x34);
        var redDark = new SKColor(0x8A, 0x1C, 0x18);
        // Tails behind the band, with a notch
        foreach (var side in new[] { -1f, 1f })
        {
            var edge = side < 0 ? 2f : w - 2f;
            var inner = side < 0 ? 38f : w - 38f;
            using var tail = new SKPath();
            tail.MoveTo(inner, 30);
            tail.LineTo(edge, 30);
            tail.LineTo(edge - side * -0f + (side < 0 ? 16 : -16), 58);
            tail.LineTo(edge, 88);
            tail.LineTo(inner, 88);
            tail.Close();
            Gfx.Body(c, tail, red.Darker(0.05f), red.Darker(0.25f), redDark, outline: 2f);
            // This dark triangle hangs from the band's lower corner down to the tail's bottom
            // edge, so the ribbon seems to turn back behind itself. It must come after the tail it
            // covers.
            using var fold = new SKPath();
            var bandEnd = side < 0 ? 24f : w - 24f;
            fold.MoveTo(bandEnd, 78);
            fold.LineTo(inner, 88);
            fold.LineTo(inner, 78);
            fold.Close();
            using var fp = Gfx.Fill(redDark.Darker(0.3f));
            c.DrawPath(fold, fp);
        }
        using var band = new SKPath();
        band.MoveTo(24, 12);
        // A quadratic curve reaches only halfway to its control point, so the top edge rises from
        // y 12 to 8 at the middle, not to 4. The lower edge rises by the same 4 units, from 78 to
        // 74, which keeps the band 66 deep all along.
        band.QuadTo(w / 2, 4, w - 24, 12);
        band.LineTo(w - 24, 78);
        band.QuadTo(w / 2, 70, 24, 78);
        band.Close();
        Gfx.Shadow(c, band);
        using (var bp = Gfx.Fill(Gfx.Vertical(6, 80, red.Lighter(0.35f), red, redDark))) c.DrawPath(band, bp);
        Gfx.Crescents(c, band, 0.35f, 0.2f);
        using var stitch = Gfx.Stroke(GoldLight.Alpha(0.9f), 1.6f);
        // Dashes are 5 units long with gaps of 4. Both stitch lines bend by the same 4 units as
        // the band's edges, so they stay parallel to them.
        stitch.PathEffect = SKPathEffect.CreateDash([5f, 4f], 0);
        using (var top = new SKPath())
        {
            top.MoveTo(30, 19);
            top.QuadTo(w / 2, 11, w - 30, 19);
            c.DrawPath(top, stitch);
        }
        using (var bottom = new SKPath())
        {
            bottom.MoveTo(30, 70);
            bottom.QuadTo(w / 2, 62, w - 30, 70);
            c.DrawPath(bottom, stitch);
        }
        Gfx.Outline(c, band, 2.2f);
    }

    /// <summary>Stage-map medallion: open, current (glowing) or locked.</summary>
    public static ArtPainter Stage(int state) => (c, f) =>
    {
        var cx = f.Cx;
        if (state == 1)
        {
            // The glow has to be painted first, so that the ring covers its middle and only a halo
            // remains.
            Gfx.GlowCircle(c, cx, 50, 50, GoldLight.Alpha(0.8f));
        }
        using var ring = Gfx.Circle(cx, 50, state == 1 ? 44 : 42);
        var (rl, rm, rd) = state == 2 ? (RockLight, Rock, RockDark) : (GoldLight, Gold, GoldDark);
        Gfx.Body(c, ring, rl, rm, rd, outline: 2.2f);
        // Ring and face both grow by 2 units for the current stage, so the rim stays 9 units wide
        // in every state.
        using var face = Gfx.Circle(cx, 50, state == 1 ? 35 : 33);
        var (fl, fm, fd) = state switch
        {
            0 => (WoodLight.Lighter(0.3f), Wood, WoodDark),
            1 => (new SKColor(0xFF, 0xD0, 0x80), new SKColor(0xF0, 0x7A, 0x2A), new SKColor(0xA8, 0x3A, 0x10)),
            _ => (new SKColor(0xA8, 0x9C, 0x94), new SKColor(0x78, 0x6C, 0x66), new SKColor(0x4A, 0x40, 0x3C)),
        };
        // The gradient's centre sits up and to the left of the face's own, which places the light
        // there.
        using (var fp = Gfx.Fill(Gfx.Radial(cx - 10, 38, 46, [fl, fm, fd], [0f, 0.5f, 1f]))) c.DrawPath(face, fp);
        c.Save();
        c.ClipPath(face, antialias: true);
        if (state == 2) Gfx.Grain(c, face.Bounds, 0.45f, 30f);
        if (state == 0)
        {
            // End grain of a log: faint growth rings around the centre
            using var rings = Gfx.Stroke(WoodDark.Alpha(0.3f), 1.2f);
            // The radii are 6, 11.5, 17, 22.5 and 28; the next, 33.5, would pass the face's radius
            // of 33 and ends the loop.
            for (var r = 6f; r < 33f; r += 5.5f) c.DrawOval(new SKRect(cx - r, 50 - r * 0.96f, cx + r, 50 + r * 0.96f), rings);
        }
        Gfx.InnerShadow(c, face, new SKColor(0x1A, 0x0C, 0x04).Alpha(0.5f), width: 6f, blur: 2.4f, dy: 2.6f);
        c.Restore();
        Gfx.Outline(c, face, 1.6f);
        Gfx.Gloss(c, ring, new SKRect(cx - 30, 10, cx + 20, 34), 0.35f);
        if (state == 2)
        {
            // A badge on the lower right of the ring, clear of the stage number the button shows in its middle.
            c.Save();
            // At scale 0.34 the 100-unit lock becomes 34 units, covering x from cx + 12 to cx + 46
            // and y from 58 to 92. It is drawn after the face's clip is lifted because it reaches
            // beyond the face.
            c.Translate(cx + 12, 58);
            c.Scale(0.34f);
            IconArt.Lock(c, new ArtFrame(100, 0, 1));
            c.Restore();
        }
        if (state == 1) Gfx.DrawTwinkle(c, cx + 30, 18, 8, SKColors.White);
    };

    public static void Marker(SKCanvas c, ArtFrame f)
    {
        var cx = f.Cx;
        // The two halves mirror each other about cx, running from the tip at y 97 up the left side
        // and back down the right. A change to one curve's offsets needs the same change, with the
        // sign reversed, in the other.
        using var pin = new SKPath();
        pin.MoveTo(cx, 97);
        pin.CubicTo(cx - 10, 80, cx - 34, 62, cx - 34, 38);
        pin.CubicTo(cx - 34, 18, cx - 18, 4, cx, 4);
        pin.CubicTo(cx + 18, 4, cx + 34, 18, cx + 34, 38);
        pin.CubicTo(cx + 34, 62, cx + 10, 80, cx, 97);
        pin.Close();
        Gfx.Body(c, pin, new SKColor(0xFF, 0xA8, 0x80), new SKColor(0xE8, 0x4A, 0x2E), new SKColor(0x96, 0x1E, 0x14), outline: 2.4f);
        using var hole = Gfx.Circle(cx, 38, 20);
        Gfx.Body(c, hole, SKColors.White, Parchment, ParchmentDark, outline: 1.8f, shadow: false);
        using var star = Gfx.Star(cx, 40, 14, 6.4f, 5, corner: 1.6f);
        Gfx.Body(c, star, GoldLight, Gold, GoldDark, outline: 1.4f, shadow: false);
        // Drawn last, so the shine passes over the white disc and star as well as the pin.
        Gfx.Gloss(c, pin, new SKRect(cx - 28, 6, cx + 8, 36), 0.4f);
    }

    public static void Logo(SKCanvas c, ArtFrame f)
    {
        var w = f.W;
        // Pickaxe leaning behind the sign
        c.Save();
        // A negative angle turns counter-clockwise about (40, 40). The Restore below ends the
        // tilt, so the sign stays level and covers the lower part of the handle.
        c.RotateDegrees(-28, 40, 40);
        using (var handle = Gfx.RoundRect(36, 6, 7, 78, 3)) Gfx.Body(c, handle, WoodLight, Wood, WoodDark, outline: 1.8f);
        using (var head = new SKPath())
        {
            head.MoveTo(8, 20);
            head.QuadTo(40, -2, 72, 20);
            head.QuadTo(40, 8, 8, 20);
            head.Close();
            using var thick = Gfx.StrokeToFill(head, 5f);
            // The crescent is only 5 units thick in the middle and tapers to points, so it is
            // merged with its own 5-unit stroke to give it body. Op returns null when the union
            // fails; the plain head is then copied, which leaves both using declarations with a
            // path of their own to dispose.
            using var shape = head.Op(thick, SKPathOp.Union) ?? new SKPath(head);
            Gfx.Body(c, shape, SteelLight, Steel, SteelDark, outline: 1.8f);
        }
        c.Restore();
        // Plank sign
        using var plank = Gfx.RoundRect(14, 28, w - 28, 56, 12);
        Gfx.Shadow(c, plank, dy: 3, blur: 2.4f, alpha: 0.45f);
        using (var wood = Gfx.Fill(Gfx.Vertical(28, 84, WoodLight, Wood, WoodDark))) c.DrawPath(plank, wood);
        c.Save();
        c.ClipPath(plank, antialias: true);
        Gfx.Grain(c, plank.Bounds, 0.8f, 140f, 7f);
        using (var grain = Gfx.Stroke(WoodDark.Alpha(0.35f), 0.8f))
            for (var i = 0; i < 5; i++)
            {
                using var line = new SKPath();
                var y = 36 + i * 10f;
                line.MoveTo(14, y);
                line.CubicTo(w * 0.3f, y - 2, w * 0.6f, y + 2.5f, w - 14, y - 1);
                c.DrawPath(line, grain);
            }
        c.Restore();
        Gfx.Crescents(c, plank, 0.35f, 0.3f);
        Gfx.Outline(c, plank, 2.2f);
        foreach (var x in new[] { 24f, w - 24f })
        {
            using var nail = Gfx.Circle(x, 38, 2.6f);
            Gfx.Body(c, nail, SteelLight, Steel, SteelDark, outline: 1f, shadow: false);
        }
        // Letters missing from the StrokeGlyphs table are skipped without an error, so a new title
        // needs a glyph for each of its characters.
        const string title = "PIT LARK";
        const float height = 30f;
        var width = StrokeGlyphs.Measure(title, height);
        // The title measures about 190.5 units and is never enlarged. It shrinks once w falls
        // below about 246.5: at w 200 the scale is 144 / 190.5, or 0.76. The 56 units held back
        // leave 14 between the lettering and each end of the plank.
        var scale = Math.Min(1f, (w - 56) / width);
        c.Save();
        // The origin moves to the plank's centre, y 56, and the text is painted half its size up
        // and to the left, so it stays centred at any scale. Stroke weight and outline shrink with
        // it.
        c.Translate(w / 2, 41 + height / 2);
        c.Scale(scale);
        StrokeGlyphs.Paint(c, title, -width / 2, -height / 2, height, 7.5f, GoldLight, GoldMid, 1.6f);
        c.Restore();
        // A lark perched on the sign's top right
        Lark(c, w - 44, 27);
        Gfx.DrawTwinkle(c, 34, 80, 5, GoldLight);
        Gfx.DrawTwinkle(c, w * 0.55f, 17, 4, SKColors.White);
    }

    /// <summary>
    /// Draws the bird around its perch point: x is the middle of the body and y its lowest edge, so
    /// Logo's y of 27 sets it just above the plank's top at 28. The parts go from back to front,
    /// with tail before body and the eye and wing line after the shapes they lie on.
    /// </summary>
    private static void Lark(SKCanvas c, float x, float y)
    {
        var brown = new SKColor(0xC0, 0x8A, 0x50);
        using var tail = new SKPath();
        tail.AddPoly([new(x - 10, y - 6), new(x - 22, y - 12), new(x - 20, y - 4)], true);
        Gfx.Body(c, tail, brown.Lighter(0.3f), brown, brown.Darker(0.4f), outline: 1.4f, shadow: false);
        using var body = Gfx.Oval(x, y - 8, 11, 8);
        Gfx.Body(c, body, brown.Lighter(0.4f), brown, brown.Darker(0.35f), outline: 1.6f);
        using var belly = Gfx.Fill(Parchment.Alpha(0.9f));
        c.DrawOval(new SKRect(x - 3, y - 9, x + 9, y - 1), belly);
        using var head = Gfx.Circle(x + 9, y - 17, 6);
        Gfx.Body(c, head, brown.Lighter(0.4f), brown, brown.Darker(0.35f), outline: 1.6f, shadow: false);
        using var crest = new SKPath();
        crest.AddPoly([new(x + 6, y - 22), new(x + 4, y - 28), new(x + 10, y - 23)], true);
        Gfx.Body(c, crest, brown.Lighter(0.3f), brown, brown.Darker(0.3f), outline: 1.2f, shadow: false);
        using var beak = new SKPath();
        beak.AddPoly([new(x + 14, y - 18.5f), new(x + 20, y - 16.5f), new(x + 14, y - 15)], true);
        Gfx.Body(c, beak, GoldLight, Gold, GoldDark, outline: 1f, shadow: false);
        Gfx.Dot(c, x + 10.5f, y - 18, 1.4f, Palette.Outline);
        using var wing = Gfx.Stroke(brown.Darker(0.4f), 1.4f);
        // Angles run clockwise from the right, so the arc starts just above the left end and
        // passes over the top, tracing a folded wing.
        c.DrawArc(new SKRect(x - 8, y - 14, x + 6, y - 2), 200, 110, false, wing);
    }

    /// <summary>The generic gem shown for an unknown picture name.</summary>
    public static void Fallback(SKCanvas c, ArtFrame f)
    {
        // Positions are fixed and f is not read, so the gem looks the same in a frame of any
        // width. The glow goes first to lie behind the gem, whose outline is shared with ItemArt
        // and only recoloured here.
        Gfx.GlowCircle(c, 50, 52, 46, new SKColor(0xC8, 0x8A, 0xF0).Alpha(0.35f));
        ItemArt.DiamondShape(c, 14, 86, 20, 86, new SKColor(0xF4, 0xE4, 0xFF), new SKColor(0xB8, 0x8A, 0xE8), new SKColor(0x6A, 0x3A, 0xA8), 2.2f);
        Gfx.DrawTwinkle(c, 26, 24, 7, SKColors.White);
    }
}
