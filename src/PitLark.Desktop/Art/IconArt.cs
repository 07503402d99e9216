/*
 * Draws square icons as vector art on a Skia canvas, laid out in units where (50, 50) is the
 * middle. Picture icons are static methods that paint back to front with Gfx helpers and borrow
 * item drawings from ItemArt, sometimes shrunk through Scaled. Button icons are ArtPainter fields
 * made by Round, which wraps a path factory: on painting it draws the Badge disc, calls the
 * factory, hands the path to Glyph and disposes it. The small path builders (Strokes, Union,
 * ArrowHead, Speaker, Note, SideArrow) return new paths that their caller must dispose, and Union
 * also disposes its inputs. Of the painters here, only SkillMark reads the frame it is given.
 */
using SkiaSharp;
using static PitLark.Desktop.Art.Palette;

namespace PitLark.Desktop.Art;

/// <summary>Square icons (100×100 design units): currencies, shop items, marks, and the round glyph buttons.</summary>
internal static class IconArt
{
    private static readonly ArtFrame Square = new(100, 0, 1);

    /// <summary>
    /// Skia applies the last transform to the drawn points first, so the drawing's (50, 50) moves
    /// to the origin, is scaled there, and then lands on (cx, cy). With SkillGold's values (50, 70,
    /// 0.42), a point at (50, 60) ends up at (50, 74.2). Stroke widths shrink by the same factor,
    /// so borrowed item art gets thinner outlines here than in the field.
    /// </summary>
    private static void Scaled(SKCanvas c, float cx, float cy, float scale, Action draw)
    {
        c.Save();
        c.Translate(cx, cy);
        c.Scale(scale);
        c.Translate(-50, -50);
        draw();
        c.Restore();
    }

    public static void Ruby(SKCanvas c, ArtFrame f)
    {
        // The Palette prefix is required: inside this class the plain name Ruby finds this method
        // before the statically imported colour.
        ItemArt.DiamondShape(c, 8, 92, 16, 90, RubyLight, Palette.Ruby, RubyDark, 2.4f);
        Gfx.DrawTwinkle(c, 30, 22, 8, SKColors.White);
    }

    public static void Coin(SKCanvas c, ArtFrame f)
    {
        using var rim = Gfx.Circle(50, 50, 42);
        Gfx.Body(c, rim, GoldLight, Gold, GoldDark, outline: 2.4f);
        // The dark ring sits at y 51 and the light one at y 49.5, with equal radius. That 1.5 unit
        // offset is what makes the two thin circles read as one engraved groove.
        using (var inner = Gfx.Stroke(GoldDark.Alpha(0.7f), 2.4f)) c.DrawCircle(50, 51, 32, inner);
        using (var innerHi = Gfx.Stroke(GoldLight.Alpha(0.8f), 1.4f)) c.DrawCircle(50, 49.5f, 32, innerHi);
        using var star = Gfx.Star(50, 52, 20, 9, 5, corner: 2.5f);
        Gfx.Body(c, star, SKColors.White, GoldLight, GoldMid, outline: 1.6f, outlineColor: GoldDark, shadow: false);
        // Painted last although it follows the rim path, so the highlight passes over the star
        // too.
        Gfx.Gloss(c, rim, new SKRect(18, 8, 70, 40), 0.45f);
    }

    public static void Dynamite(SKCanvas c, ArtFrame f)
    {
        // The outer sticks go first so the taller middle one, spanning 38 to 62, overlaps each of
        // them by 2 units. The middle spark gets a constant phase of 0.2 instead of the frame's
        // time, so the icon is still: the flicker factor stays at about 0.98 and the burst is
        // turned by 18 degrees.
        ItemArt.DynamiteStick(c, 18, 40, 34, 92, 0, spark: false);
        ItemArt.DynamiteStick(c, 60, 82, 34, 92, 0, spark: false);
        ItemArt.DynamiteStick(c, 38, 62, 10, 94, 0.2f);
        using var band = Gfx.RoundRect(16, 66, 68, 8, 3);
        Gfx.Body(c, band, WoodLight, Wood, WoodDark, outline: 1.6f, shadow: false);
    }

    public static void SkillRock(SKCanvas c, ArtFrame f)
    {
        using var burst = Gfx.Star(50, 52, 48, 30, 10, corner: 3);
        using (var bp = Gfx.Fill(Gfx.Radial(50, 52, 48, [new SKColor(0xFF, 0xF0, 0x90), new SKColor(0xFF, 0x9A, 0x30), new SKColor(0xE0, 0x50, 0x20)])))
            c.DrawPath(burst, bp);
        Gfx.Outline(c, burst, 1.6f, new SKColor(0xA0, 0x3A, 0x10));
        Scaled(c, 50, 54, 0.7f, () => ItemArt.RockLump(true)(c, new ArtFrame(120, 0, 1) with { }));
        foreach (var (x, y, r) in new[] { (14f, 22f, 4f), (86f, 26f, 3.4f), (84f, 80f, 3f), (16f, 78f, 3.6f) })
        {
            // Seeding from the chip's x (14, 86, 84, 16) gives each chip its own generator and the
            // same shape on each repaint. An unseeded Random would make the chips change shape
            // whenever the icon is redrawn.
            using var chip = Gfx.Blob(x, y, r, r * 0.8f, 5, 0.2f, new Random((int)x));
            Gfx.Body(c, chip, RockLight, Palette.Rock, RockDark, outline: 1.2f, shadow: false);
        }
    }

    public static void SkillGold(SKCanvas c, ArtFrame f)
    {
        Scaled(c, 50, 70, 0.42f, () => ItemArt.GoldNugget(3)(c, new ArtFrame(120, 0, 1)));
        using var pull = Gfx.Stroke(GoldLight.Alpha(0.9f), 2.2f);
        pull.PathEffect = SKPathEffect.CreateDash([4f, 4f], 0);
        // Skia angles run clockwise from the right, so starting at 200 and sweeping 140 passes
        // over the top (270) and stops at 340, leaving the lower part of the oval open.
        c.DrawArc(new SKRect(26, 38, 74, 70), 200, 140, false, pull);
        using var magnet = new SKPath();
        magnet.AddArc(new SKRect(26, 6, 74, 54), 180, 180);
        // The half circle has radius 24 and is widened to 13, so at its ends, y 30, the arms cover
        // x 19.5 to 32.5 and 67.5 to 80.5. Those are exactly the x ranges of the two leg
        // rectangles, which start at that height. The flat Butt cap matters: a round cap would add
        // a bulge where the legs join.
        using var shape = Gfx.StrokeToFill(magnet, 13f, SKStrokeCap.Butt);
        using var legs = new SKPath();
        legs.AddRect(new SKRect(19.5f, 30, 32.5f, 44));
        legs.AddRect(new SKRect(67.5f, 30, 80.5f, 44));
        // SKPath.Op returns null when the operation fails. The fallback is a copy and not shape
        // itself, because both variables are disposed at the end of the method and must not own
        // the same path. The same pattern is used for the other path operations in this class.
        using var body = shape.Op(legs, SKPathOp.Union) ?? new SKPath(shape);
        Gfx.Body(c, body, new SKColor(0xFF, 0x9A, 0x90), new SKColor(0xE0, 0x3A, 0x30), new SKColor(0x8A, 0x16, 0x14), outline: 2f);
        foreach (var x in new[] { 19.5f, 67.5f })
        {
            // The x values are the left edges of the legs and 13 is their width. The tips run from
            // y 36 to 45, one unit past the leg ends at 44, so no red shows below them.
            using var tip = Gfx.RoundRect(x, 36, 13, 9, 1.5f);
            Gfx.Body(c, tip, SteelLight, Steel, SteelDark, outline: 1.6f, shadow: false);
        }
    }

    public static void SkillDiamond(SKCanvas c, ArtFrame f)
    {
        // Passes the fixed Square frame instead of f, so the caller's frame width and animation
        // time do not reach the glow.
        EffectArt.TargetGlow(c, Square);
        ItemArt.DiamondShape(c, 18, 82, 24, 82, IceLight, Ice, IceDark, 2.2f);
        Gfx.DrawTwinkle(c, 24, 22, 7, SKColors.White);
        Gfx.DrawTwinkle(c, 80, 72, 5, SKColors.White);
    }

    public static void Strength(SKCanvas c, ArtFrame f)
    {
        using var flask = new SKPath();
        flask.AddCircle(50, 62, 30);
        flask.AddRoundRect(new SKRect(40, 14, 60, 40), 3, 3);
        // The round belly starts at y 32 and the neck reaches down to y 40, so the two contours
        // overlap. Simplify merges them into one silhouette; without it the later outline would
        // also trace the hidden edges inside the glass.
        using var glass = flask.Simplify() ?? new SKPath(flask);
        Gfx.Shadow(c, glass);
        using (var gp = Gfx.Fill(Gfx.Radial(40, 48, 42, [SKColors.White.Alpha(0.8f), new SKColor(0xE8, 0xF4, 0xFF).Alpha(0.6f)]))) c.DrawPath(glass, gp);
        c.Save();
        // The liquid rectangle (x 10 to 90) and its surface oval are larger than the flask where
        // they meet the wall, and this clip trims them to the glass. The outline is drawn after
        // Restore, since the clip would otherwise cut away the outer half of its stroke.
        c.ClipPath(glass, antialias: true);
        using (var liquid = Gfx.Fill(Gfx.Vertical(48, 92, new SKColor(0xFF, 0x9A, 0x50), new SKColor(0xD8, 0x30, 0x24)))) c.DrawRect(10, 50, 80, 45, liquid);
        using (var surface = Gfx.Fill(new SKColor(0xFF, 0xC0, 0x80))) c.DrawOval(new SKRect(22, 46, 78, 54), surface);
        foreach (var (x, y, r) in new[] { (40f, 70f, 3f), (58f, 62f, 2.2f), (52f, 80f, 2.6f), (64f, 76f, 1.6f) })
            Gfx.Dot(c, x, y, r, SKColors.White.Alpha(0.6f));
        c.Restore();
        Gfx.Gloss(c, glass, new SKRect(26, 38, 48, 70), 0.7f);
        Gfx.Outline(c, glass, 2.4f);
        using var cork = Gfx.RoundRect(38, 6, 24, 13, 3);
        Gfx.Body(c, cork, WoodLight, Wood, WoodDark, outline: 2f, shadow: false);
        // Lightning mark: strength in a bottle
        using var bolt = new SKPath();
        bolt.AddPoly([new(54, 52), new(42, 68), new(50, 68), new(45, 84), new(60, 64), new(52, 64), new(56, 52)], true);
        Gfx.Body(c, bolt, GoldLight, Gold, GoldDark, outline: 1.4f, shadow: false);
    }

    public static void Lucky(SKCanvas c, ArtFrame f)
    {
        using var stem = new SKPath();
        stem.MoveTo(50, 52);
        stem.CubicTo(54, 70, 62, 82, 72, 92);
        // The same curve is stroked twice, 7 wide in the outline colour and then 4 wide in green,
        // which leaves a border of 1.5 on each side. The stem goes before the leaves so they cover
        // its upper end.
        using (var sp = Gfx.Stroke(Palette.Outline, 7f)) c.DrawPath(stem, sp);
        using (var sp = Gfx.Stroke(LeafDark, 4f)) c.DrawPath(stem, sp);
        for (var i = 0; i < 4; i++)
        {
            c.Save();
            // One upright leaf is turned about the clover's centre (50, 48) to 45, 135, 225 and
            // 315 degrees. Save and Restore inside the loop keep the turns from adding up, because
            // each angle is already absolute.
            c.RotateDegrees(i * 90f + 45f, 50, 48);
            using var leaf = new SKPath();
            leaf.MoveTo(50, 48);
            leaf.CubicTo(36, 36, 34, 12, 46, 10);
            leaf.CubicTo(49, 9.5f, 50, 12, 50, 14);
            leaf.CubicTo(50, 12, 51, 9.5f, 54, 10);
            leaf.CubicTo(66, 12, 64, 36, 50, 48);
            leaf.Close();
            Gfx.Body(c, leaf, new SKColor(0xC8, 0xF0, 0x8A), Leaf, LeafDark, outline: 1.8f);
            using var vein = Gfx.Stroke(LeafDark.Alpha(0.5f), 1.2f);
            c.DrawLine(50, 46, 50, 20, vein);
            c.Restore();
        }
        Gfx.DrawTwinkle(c, 80, 18, 6, SKColors.White);
    }

    /// <summary>
    /// Callers draw this after their main picture so the badge lies on top. The disc covers 58 to
    /// 94 on both axes, which is why GoldBoost, RockBoost and DiamondBoost place their subject up
    /// and to the left of the middle.
    /// </summary>
    private static void UpBadge(SKCanvas c)
    {
        using var disc = Gfx.Circle(76, 76, 18);
        Gfx.Body(c, disc, new SKColor(0xB8, 0xF0, 0x8A), new SKColor(0x5C, 0xC0, 0x3A), new SKColor(0x2A, 0x7A, 0x22), outline: 2f);
        using var arrow = new SKPath();
        arrow.AddPoly([new(76, 63), new(87, 76), new(80.5f, 76), new(80.5f, 87), new(71.5f, 87), new(71.5f, 76), new(65, 76)], true);
        Glyph(c, arrow);
    }

    public static void GoldBoost(SKCanvas c, ArtFrame f)
    {
        Scaled(c, 44, 46, 0.7f, () => ItemArt.GoldNugget(3)(c, new ArtFrame(120, 0, 1)));
        UpBadge(c);
    }

    public static void RockBoost(SKCanvas c, ArtFrame f)
    {
        Scaled(c, 44, 46, 0.72f, () => ItemArt.RockLump(true)(c, new ArtFrame(120, 0, 1)));
        UpBadge(c);
    }

    public static void DiamondBoost(SKCanvas c, ArtFrame f)
    {
        ItemArt.DiamondShape(c, 10, 78, 14, 78, IceLight, Ice, IceDark, 2.2f);
        UpBadge(c);
    }

    public static void Timer(SKCanvas c, ArtFrame f)
    {
        // The button and stem come before the rim so the rim hides the joint: the stem reaches
        // down to y 22, while the rim's top edge is at y 19.
        using (var button = Gfx.RoundRect(42, 4, 16, 12, 3)) Gfx.Body(c, button, GoldLight, Gold, GoldDark, outline: 1.8f);
        using (var stemR = Gfx.RoundRect(46, 12, 8, 10, 1)) Gfx.Body(c, stemR, SteelLight, Steel, SteelDark, outline: 1.4f, shadow: false);
        using var rim = Gfx.Circle(50, 57, 38);
        Gfx.Body(c, rim, GoldLight, Gold, GoldDark, outline: 2.4f);
        using var face = Gfx.Circle(50, 57, 30);
        using (var fp = Gfx.Fill(Gfx.Radial(44, 50, 36, [SKColors.White, Parchment, ParchmentMid]))) c.DrawPath(face, fp);
        Gfx.Outline(c, face, 1.6f, GoldDark);
        using var tick = Gfx.Stroke(Palette.OutlineSoft, 2f);
        // Ticks are 30 degrees apart and drawn inwards from radius 24. When i is 0, 3, 6 or 9 the
        // inner radius is 19 instead of 22, so the quarter marks are 5 units long and the others
        // 2.
        for (var i = 0; i < 12; i++)
            c.DrawLine(Gfx.Polar(50, 57, 24, i * 30f), Gfx.Polar(50, 57, i % 3 == 0 ? 19 : 22, i * 30f), tick);
        using var wedge = Gfx.Fill(new SKColor(0x5C, 0xC0, 0x3A).Alpha(0.45f));
        // An angle of -90 is twelve o'clock, and the sweep of 100 ends 10 degrees past three
        // o'clock. Passing true joins the arc to the centre, which turns it into a pie slice.
        c.DrawArc(new SKRect(32, 39, 68, 75), -90, 100, true, wedge);
        using var hand = Gfx.Stroke(Palette.Outline, 3.4f);
        c.DrawLine(50, 57, 50, 36, hand);
        c.DrawLine(50, 57, 62, 62, hand);
        Gfx.Dot(c, 50, 57, 3.4f, Palette.Ruby);
        Gfx.Gloss(c, face, new SKRect(26, 30, 66, 52), 0.5f);
    }

    public static void Star(SKCanvas c, ArtFrame f)
    {
        // The centre, radii and corner value match those in StarEmpty. Change them together, or a
        // filled and an empty star shown in the same place will no longer line up.
        using var star = Gfx.Star(50, 54, 46, 21, 5, corner: 5);
        Gfx.Body(c, star, GoldLight, Gold, GoldDark, outline: 2.4f, rim: 0.5f);
        Gfx.Gloss(c, star, new SKRect(26, 12, 62, 48), 0.5f);
        Gfx.DrawTwinkle(c, 72, 28, 6, SKColors.White, glow: 0.6f);
    }

    public static void StarEmpty(SKCanvas c, ArtFrame f)
    {
        using var star = Gfx.Star(50, 54, 46, 21, 5, corner: 5);
        using (var fill = Gfx.Fill(Gfx.Vertical(10, 96, new SKColor(0x5A, 0x38, 0x22).Alpha(0.75f), new SKColor(0x7A, 0x52, 0x34).Alpha(0.75f))))
            c.DrawPath(star, fill);
        // Recessed: shade along the top inside edge, light along the bottom
        c.Save();
        // The clip is set before the Translate so it stays on the star while the dark stroke
        // slides down by 2.5, half its width of 5. Along a flat top edge the stroke then lies
        // wholly inside the star, and along a flat bottom edge wholly outside it, where the clip
        // removes all but the blur. That is what gives the recessed look.
        c.ClipPath(star, antialias: true);
        using (var inner = Gfx.Stroke(new SKColor(0x2A, 0x14, 0x08).Alpha(0.55f), 5f))
        {
            inner.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2f);
            c.Translate(0, 2.5f);
            c.DrawPath(star, inner);
        }
        c.Restore();
        Gfx.Outline(c, star, 2.2f);
        using (var lip = Gfx.Stroke(Parchment.Alpha(0.35f), 1.2f))
        {
            c.Save();
            // Here the shift comes before the clip, the reverse of the shade above, so the
            // excluded area moves with the line. Only the outer half of the 1.2 stroke survives, a
            // 0.6 wide line lying 1.8 below the star's own edge at the bottom.
            c.Translate(0, 1.8f);
            c.ClipPath(star, SKClipOperation.Difference, true);
            c.DrawPath(star, lip);
            c.Restore();
        }
    }

    /// <summary>
    /// Builds a closed bowl with a straight top from cx - width / 2 to cx + width / 2 and two
    /// mirrored curves meeting at (cx, top + depth). Cup's values (50, 14, 56, 50) give a rim from
    /// x 22 to 78 and a bottom at y 64, two units below the top of its stem. The caller owns the
    /// returned path.
    /// </summary>
    private static SKPath CupBowl(float cx, float top, float width, float depth)
    {
        var p = new SKPath();
        p.MoveTo(cx - width / 2, top);
        p.LineTo(cx + width / 2, top);
        p.CubicTo(cx + width / 2, top + depth * 0.75f, cx + width * 0.25f, top + depth, cx, top + depth);
        p.CubicTo(cx - width * 0.25f, top + depth, cx - width / 2, top + depth * 0.75f, cx - width / 2, top);
        p.Close();
        return p;
    }

    /// <summary>
    /// The left arc runs from the bottom through the left side and the right arc from the top
    /// through the right side, so both bulge away from the bowl. AddArc starts a new contour each
    /// time, so no line joins the two. The wider first stroke leaves 1.6 of outline on either side
    /// of the gold. Cup and Trophy call this before drawing the bowl, which therefore lies in
    /// front.
    /// </summary>
    private static void Handles(SKCanvas c, float cx, float top, float width, float depth, float thick)
    {
        using var handles = new SKPath();
        handles.AddArc(new SKRect(cx - width / 2 - width * 0.2f, top + depth * 0.05f, cx - width / 2 + width * 0.12f, top + depth * 0.6f), 90, 180);
        handles.AddArc(new SKRect(cx + width / 2 - width * 0.12f, top + depth * 0.05f, cx + width / 2 + width * 0.2f, top + depth * 0.6f), -90, 180);
        using (var o = Gfx.Stroke(Palette.Outline, thick + 3.2f)) c.DrawPath(handles, o);
        using (var g = Gfx.Stroke(GoldMid, thick)) c.DrawPath(handles, g);
    }

    public static void Cup(SKCanvas c, ArtFrame f)
    {
        Handles(c, 50, 14, 56, 50, 5f);
        using var bowl = CupBowl(50, 14, 56, 50);
        Gfx.Body(c, bowl, GoldLight, Gold, GoldDark, outline: 2.4f);
        using (var stem = Gfx.RoundRect(44, 62, 12, 14, 2)) Gfx.Body(c, stem, GoldLight, GoldMid, GoldDark, outline: 2f, shadow: false);
        using (var foot = Gfx.RoundRect(30, 74, 40, 14, 5)) Gfx.Body(c, foot, GoldLight, Gold, GoldDark, outline: 2.2f);
        // The lip is an oval centred on the bowl's straight top edge, and its half width of 28 is
        // half of the bowl's 56. It follows the bowl so that it hides that edge and suggests an
        // opening; Trophy does the same with 27 and 54.
        using (var lip = Gfx.Oval(50, 14, 28, 4)) Gfx.Body(c, lip, GoldDark, GoldMid, GoldDark, outline: 2f, shadow: false, rim: 0);
        Gfx.Gloss(c, bowl, new SKRect(28, 16, 46, 50), 0.6f);
    }

    public static void Trophy(SKCanvas c, ArtFrame f)
    {
        Handles(c, 50, 8, 54, 46, 5f);
        using var bowl = CupBowl(50, 8, 54, 46);
        Gfx.Body(c, bowl, GoldLight, Gold, GoldDark, outline: 2.4f);
        using (var lip = Gfx.Oval(50, 8, 27, 3.6f)) Gfx.Body(c, lip, GoldDark, GoldMid, GoldDark, outline: 2f, shadow: false, rim: 0);
        using (var star = Gfx.Star(50, 30, 11, 5, 5, corner: 1.5f)) Gfx.Body(c, star, SKColors.White, GoldLight, GoldMid, outline: 1.4f, outlineColor: GoldDark, shadow: false);
        // The pieces are stacked downwards with small overlaps: the bowl ends at y 54 and the stem
        // begins at 52, the stem ends at 64 and the cap begins at 62. The plinth starts at 70,
        // where the cap ends.
        using (var stem = Gfx.RoundRect(45, 52, 10, 12, 2)) Gfx.Body(c, stem, GoldLight, GoldMid, GoldDark, outline: 2f, shadow: false);
        using (var cap = Gfx.RoundRect(34, 62, 32, 8, 3)) Gfx.Body(c, cap, GoldLight, Gold, GoldDark, outline: 2f, shadow: false);
        using (var plinth = Gfx.RoundRect(24, 70, 52, 24, 4)) Gfx.Body(c, plinth, WoodLight, Wood, WoodDark, outline: 2.4f);
        using (var plate = Gfx.RoundRect(36, 76, 28, 11, 2)) Gfx.Body(c, plate, GoldLight, Gold, GoldDark, outline: 1.4f, shadow: false);
        Gfx.Gloss(c, bowl, new SKRect(28, 10, 44, 44), 0.6f);
        Gfx.DrawTwinkle(c, 82, 12, 6, SKColors.White);
    }

    /// <summary>A golden crown with rubies: the legends, the best player of each week.</summary>
    public static void Crown(SKCanvas c, ArtFrame f)
    {
        using var body = new SKPath();
        body.MoveTo(16, 80);
        body.LineTo(10, 34);
        body.LineTo(32, 54);
        body.LineTo(50, 22);
        body.LineTo(68, 54);
        body.LineTo(90, 34);
        body.LineTo(84, 80);
        body.Close();
        Gfx.Body(c, body, GoldLight, Gold, GoldDark, outline: 2.4f);
        Gfx.Gloss(c, body, new SKRect(20, 30, 70, 60), 0.45f);
        // The band runs from y 70 to 86 and so covers the body's lower edge at y 80. The rubies
        // below are drawn at y 72 to 84 to stay inside it, so move them with the band.
        using (var band = Gfx.RoundRect(13, 70, 74, 16, 4)) Gfx.Body(c, band, GoldLight, GoldMid, GoldDark, outline: 2f, shadow: false);
        // The balls sit on the three spikes, whose tips are at (10, 34), (50, 22) and (90, 34),
        // with each centre 2 or 3 units above its tip so that the sharp point is covered.
        foreach (var (x, y, r) in new[] { (10f, 32f, 5.5f), (50f, 19f, 6.5f), (90f, 32f, 5.5f) })
            using (var ball = Gfx.Circle(x, y, r)) Gfx.Body(c, ball, GoldLight, Gold, GoldDark, outline: 1.6f, shadow: false);
        foreach (var x in new[] { 30f, 50f, 70f })
            ItemArt.DiamondShape(c, x - 6, x + 6, 72, 84, RubyLight, Palette.Ruby, RubyDark, 1.2f);
        Gfx.DrawTwinkle(c, 62, 30, 6, SKColors.White);
    }

    public static void Lock(SKCanvas c, ArtFrame f)
    {
        using var shackle = new SKPath();
        shackle.MoveTo(32, 48);
        shackle.LineTo(32, 32);
        // Passing false continues the contour, adding a short line from (32, 32) to the arc's
        // start at (32, 30). The shackle is thus one unbroken line, stroked three times: outline,
        // steel and a thin highlight shifted up and left. Its ends at y 48 disappear behind the
        // body, which begins at y 44 and is drawn later.
        shackle.ArcTo(new SKRect(32, 12, 68, 48), 180, 180, false);
        shackle.LineTo(68, 48);
        using (var o = Gfx.Stroke(Palette.Outline, 13f)) c.DrawPath(shackle, o);
        using (var s = Gfx.Stroke(Steel, 8.6f)) c.DrawPath(shackle, s);
        using (var s = Gfx.Stroke(SteelLight, 3f)) { c.Save(); c.Translate(-1.2f, -1.2f); c.DrawPath(shackle, s); c.Restore(); }
        using var body = Gfx.RoundRect(20, 44, 60, 46, 10);
        Gfx.Body(c, body, GoldLight, Gold, GoldDark, outline: 2.4f);
        using var hole = new SKPath();
        hole.AddCircle(50, 62, 6.5f);
        hole.AddRect(new SKRect(47, 62, 53, 78));
        using var keyhole = hole.Simplify() ?? new SKPath(hole);
        using (var kp = Gfx.Fill(Palette.Outline)) c.DrawPath(keyhole, kp);
        Gfx.Gloss(c, body, new SKRect(22, 44, 64, 62), 0.5f);
    }

    public static void Gift(SKCanvas c, ArtFrame f)
    {
        var red = new SKColor(0xE8, 0x44, 0x4A);
        using (var box = Gfx.RoundRect(16, 44, 68, 48, 5)) Gfx.Body(c, box, red.Lighter(0.45f), red, red.Darker(0.4f), outline: 2.4f);
        using (var lid = Gfx.RoundRect(10, 32, 80, 16, 5)) Gfx.Body(c, lid, red.Lighter(0.5f), red.Lighter(0.1f), red.Darker(0.35f), outline: 2.4f);
        using (var ribbon = Gfx.RoundRect(43, 32, 14, 60, 2)) Gfx.Body(c, ribbon, GoldLight, Gold, GoldDark, outline: 1.8f, shadow: false);
        // The sign mirrors one bow loop about x 50: its outer end is at x 26 for -1 and x 74 for
        // 1. Both loops start at (50, 32), and the knot drawn afterwards covers that meeting
        // point.
        foreach (var side in new[] { -1f, 1f })
        {
            using var loop = new SKPath();
            loop.MoveTo(50, 32);
            loop.CubicTo(50 + side * 10, 8, 50 + side * 34, 12, 50 + side * 24, 30);
            loop.Close();
            Gfx.Body(c, loop, GoldLight, Gold, GoldDark, outline: 1.8f);
        }
        using (var knot = Gfx.Oval(50, 31, 7, 6)) Gfx.Body(c, knot, GoldLight, Gold, GoldDark, outline: 1.6f, shadow: false);
    }

    public static void Video(SKCanvas c, ArtFrame f)
    {
        var teal = new SKColor(0x3A, 0xA8, 0xC8);
        using var screen = Gfx.RoundRect(8, 20, 84, 62, 12);
        Gfx.Body(c, screen, teal.Lighter(0.5f), teal, teal.Darker(0.4f), outline: 2.4f);
        // The holes start at x 16, 31, 46, 61 and 76 and are 8 wide, so the last ends at 84 and an
        // equal margin of 8 remains on both sides of the screen.
        using (var holes = Gfx.Fill(SKColors.White.Alpha(0.5f)))
            for (var i = 0; i < 5; i++)
            {
                c.DrawRoundRect(new SKRect(16 + i * 15, 24, 24 + i * 15, 28), 1.5f, 1.5f, holes);
                c.DrawRoundRect(new SKRect(16 + i * 15, 74, 24 + i * 15, 78), 1.5f, 1.5f, holes);
            }
        // In a three-pointed star whose inner radius is half the outer one (8 and 16), the inner
        // corners fall on the straight lines between the tips, so the result is a plain triangle.
        // Change both radii together to keep its sides straight. The Play button uses the same
        // ratio, 12 to 24.
        using var play = Gfx.Star(52, 51, 16, 8, 3, 0, corner: 3);
        Glyph(c, play);
        Gfx.Gloss(c, screen, new SKRect(10, 20, 80, 44), 0.35f);
    }

    /// <summary>
    /// The returned painter captures place, and colours are picked on each paint. Any value other
    /// than 1 or 2 gets the third colour set, so Medal(4) shows a 4 in the colours of third place.
    /// </summary>
    public static ArtPainter Medal(int place) => (c, f) =>
    {
        var (light, mid, dark) = place switch
        {
            1 => (GoldLight, Gold, GoldDark),
            2 => (new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xC8, 0xCC, 0xD4), new SKColor(0x74, 0x7A, 0x88)),
            _ => (new SKColor(0xFF, 0xD0, 0xA0), new SKColor(0xD8, 0x8A, 0x4A), new SKColor(0x8A, 0x48, 0x20)),
        };
        foreach (var (x, col) in new[] { (36f, new SKColor(0xD8, 0x3A, 0x3A)), (64f, new SKColor(0x3A, 0x78, 0xC8)) })
        {
            using var strap = new SKPath();
            // The straps lean inwards: the left goes from x 26 to 46 at the top to 32 to 50 at the
            // bottom, and the right from 54 to 74 down to 50 to 68. They meet at x 50, y 44, which
            // the disc hides because its top edge is at y 28.
            strap.AddPoly([new(x - 10, 2), new(x + 10, 2), new(x + (x < 50 ? 14 : 4), 44), new(x - (x < 50 ? 4 : 14), 44)], true);
            Gfx.Body(c, strap, col.Lighter(0.4f), col, col.Darker(0.35f), outline: 1.8f);
        }
        using var disc = Gfx.Circle(50, 62, 34);
        Gfx.Body(c, disc, light, mid, dark, outline: 2.4f);
        using (var ring = Gfx.Stroke(dark.Alpha(0.6f), 2f)) c.DrawCircle(50, 62.5f, 26, ring);
        var digit = place.ToString();
        var height = 30f;
        var width = StrokeGlyphs.Measure(digit, height);
        // Subtracting half the measured width centres the number horizontally. The top of 47 plus
        // half the height of 30 gives 62, the centre of the disc.
        StrokeGlyphs.Paint(c, digit, 50 - width / 2, 47, height, 6f, SKColors.White, light, 1.4f);
        Gfx.Gloss(c, disc, new SKRect(22, 30, 66, 58), 0.4f);
    };

    // ---- round glyph buttons ----------------------------------------------------------------------

    private static readonly (SKColor Light, SKColor Mid, SKColor Dark) Amber = (new(0xFF, 0xD8, 0x7A), new(0xF5, 0x9A, 0x2A), new(0xB0, 0x54, 0x10));
    /// <summary>
    /// Red and Green must stay above the painter fields that use them. Static field initialisers
    /// run in textual order, and Plus, Close and Check copy these values while being built;
    /// declared later, the copies would be all-zero, fully transparent colours, and the Amber
    /// fallback would not apply because the argument is not null. Amber itself is read only on
    /// painting.
    /// </summary>
    private static readonly (SKColor Light, SKColor Mid, SKColor Dark) Red = (new(0xFF, 0xA0, 0x90), new(0xE6, 0x46, 0x3A), new(0x9A, 0x1E, 0x1A));
    private static readonly (SKColor Light, SKColor Mid, SKColor Dark) Green = (new(0xC8, 0xF4, 0x90), new(0x62, 0xC0, 0x3A), new(0x2A, 0x7A, 0x22));

    /// <summary>A white glyph with a soft brown shadow and thin outline.</summary>
    public static void Glyph(SKCanvas c, SKPath shape)
    {
        // The order matters: the fill goes last and covers the inner half of the 2.2 stroke,
        // leaving a 1.1 border outside the shape. The path is only read here; the caller still
        // owns and disposes it.
        Gfx.Shadow(c, shape, dy: 2.4f, blur: 1.2f, alpha: 0.45f, dx: 0);
        using (var o = Gfx.Stroke(Palette.Outline.Alpha(0.55f), 2.2f)) c.DrawPath(shape, o);
        // The gradient follows the shape's own bounds, so a small mark such as the arrow in
        // UpBadge gets the full range from white to cream, just like a large button glyph.
        using var fill = Gfx.Fill(Gfx.Vertical(shape.Bounds.Top, shape.Bounds.Bottom, SKColors.White, new SKColor(0xFF, 0xEC, 0xD0)));
        c.DrawPath(shape, fill);
    }

    private static void Badge(SKCanvas c, (SKColor Light, SKColor Mid, SKColor Dark) colours)
    {
        // The outer radius of 46 against 39 for the face leaves a gold rim 7 units wide. The ring
        // casts the shadow, so the face turns its own off; otherwise it would darken the rim.
        using var ring = Gfx.Circle(50, 50, 46);
        Gfx.Shadow(c, ring, dy: 2.6f, blur: 1.8f);
        using (var rf = Gfx.Fill(Gfx.Linear(10, 4, 90, 96, [GoldLight, Gold, GoldDark]))) c.DrawPath(ring, rf);
        Gfx.Outline(c, ring, 2f);
        using var face = Gfx.Circle(50, 50, 39);
        Gfx.Body(c, face, colours.Light, colours.Mid, colours.Dark, outline: 1.6f, shadow: false, rim: 0.25f, shade: 0.3f);
        Gfx.Gloss(c, face, new SKRect(18, 12, 82, 52), 0.4f);
    }

    /// <summary>
    /// The factory runs on each paint and its path is disposed straight afterwards, so it must
    /// return a new path each time; a cached one would be dead on the second paint. Null colours
    /// mean Amber.
    /// </summary>
    private static ArtPainter Round(Func<SKPath> glyph, (SKColor, SKColor, SKColor)? colours = null) => (c, f) =>
    {
        Badge(c, colours ?? Amber);
        using var shape = glyph();
        Glyph(c, shape);
    };

    /// <summary>
    /// Turns lines into a filled outline, which lets them be merged or cut with other shapes and
    /// lets Glyph give them a border and gradient. The callback only adds to the temporary path,
    /// which is disposed here; the caller owns the result.
    /// </summary>
    private static SKPath Strokes(float width, Action<SKPath> build, SKStrokeCap cap = SKStrokeCap.Round)
    {
        using var lines = new SKPath();
        build(lines);
        return Gfx.StrokeToFill(lines, width, cap);
    }

    /// <summary>
    /// Takes ownership of the parts and disposes them all, so a path held by a using must be passed
    /// as a copy, as Note and Share do. At least one part is required, because parts[0] is read
    /// unchecked. The result starts as a copy so that it outlives the parts.
    /// </summary>
    private static SKPath Union(params SKPath[] parts)
    {
        var result = new SKPath(parts[0]);
        for (var i = 1; i < parts.Length; i++)
        {
            var merged = result.Op(parts[i], SKPathOp.Union);
            // A failed merge leaves that part out and keeps the shape built so far.
            if (merged == null) continue;
            result.Dispose();
            result = merged;
        }
        foreach (var p in parts) p.Dispose();
        return result;
    }

    private static SKPath Speaker()
    {
        var p = new SKPath();
        p.AddPoly([new(24, 42), new(34, 42), new(48, 30), new(48, 70), new(34, 58), new(24, 58)], true);
        using var effect = SKPathEffect.CreateCorner(2.5f);
        using var paint = new SKPaint { PathEffect = effect };
        var r = new SKPath();
        // GetFillPath applies the paint's corner effect and writes the geometry to r. The paint
        // keeps the default fill style, so this yields the rounded silhouette itself and not a
        // stroked line around it.
        paint.GetFillPath(p, r);
        p.Dispose();
        return r;
    }

    private static SKPath Note()
    {
        using var heads = new SKPath();
        heads.AddOval(new SKRect(24, 60, 40, 72));
        heads.AddOval(new SKRect(52, 54, 68, 66));
        // One unbroken line forms both stems and the beam. It starts and ends at y 66 and y 60,
        // the middle heights of the two note heads, so the flat caps are buried inside them.
        var stems = Strokes(5.4f, p =>
        {
            p.MoveTo(38, 66);
            p.LineTo(38, 30);
            p.LineTo(66, 24);
            p.LineTo(66, 60);
        }, SKStrokeCap.Butt);
        return Union(new SKPath(heads), stems);
    }

    public static readonly ArtPainter Pause = Round(() =>
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(32, 28, 44, 72), 3, 3);
        p.AddRoundRect(new SKRect(56, 28, 68, 72), 3, 3);
        return p;
    });

    public static readonly ArtPainter Help = Round(() => Strokes(8.5f, p =>
    {
        // Layout returns the bare centre lines of the question mark, 40 high from y 30 and centred
        // by half its measured width. AddPath copies them, so mark can be disposed before Strokes
        // widens the lines to 8.5.
        using var mark = StrokeGlyphs.Layout("?", 50 - StrokeGlyphs.Measure("?", 40) / 2, 30, 40);
        p.AddPath(mark);
    }));

    public static readonly ArtPainter Plus = Round(() => Strokes(11f, p =>
    {
        p.MoveTo(50, 28);
        p.LineTo(50, 72);
        p.MoveTo(28, 50);
        p.LineTo(72, 50);
    }), Green);

    /// <summary>A golden chevron pointing up, drawn in the frame's width so it sits under a button.</summary>
    public static void SkillMark(SKCanvas c, ArtFrame f)
    {
        // Placed from the frame's centre instead of a fixed 50, so the chevron stays in the middle
        // of frames of other widths. Its size does not grow with the frame.
        var cx = f.Cx;
        using var lines = new SKPath();
        lines.MoveTo(cx - 38, 78);
        lines.LineTo(cx, 34);
        lines.LineTo(cx + 38, 78);
        using var chevron = Gfx.StrokeToFill(lines, 20f, SKStrokeCap.Round);
        Gfx.Shadow(c, chevron, dy: 2.4f, blur: 1.6f);
        Gfx.Body(c, chevron, GoldLight, Gold, GoldDark, outline: 2f, shadow: false);
        Gfx.Gloss(c, chevron, new SKRect(cx - 30, 26, cx + 30, 56), 0.45f);
    }

    public static readonly ArtPainter Play = Round(() => Gfx.Star(54, 50, 24, 12, 3, 0, corner: 4));

    public static readonly ArtPainter Back = Round(() => Union(
        Strokes(8f, p =>
        {
            p.MoveTo(36, 40);
            p.LineTo(56, 40);
            // The arc starts at (58, 40), so ArcTo first extends the line from x 56, then turns
            // down the right side to (58, 68), from where the last line runs back left.
            p.ArcTo(new SKRect(44, 40, 72, 68), -90, 180, false);
            p.LineTo(40, 68);
        }),
        ArrowHead(22, 40, 180)));

    private static SKPath ArrowHead(float x, float y, float deg, float size = 15f)
    {
        var tip = Gfx.Polar(x, y, 0, 0);
        // The back corners lie at distance size, 150 degrees to either side of the heading, which
        // makes the head about 13 long for the default 15. The whole triangle is then pushed 0.15
        // of size (2.25) along the heading, so its tip lies slightly beyond (x, y). Merging with a
        // 3 wide stroke adds about 1.5 all round.
        var a = Gfx.Polar(x, y, size, deg + 150);
        var b = Gfx.Polar(x, y, size, deg - 150);
        using var tri = new SKPath();
        tri.AddPoly([new(x, y), a, b], true);
        var fwd = Gfx.Polar(0, 0, size * 0.15f, deg);
        tri.Offset(fwd.X, fwd.Y);
        _ = tip;
        using var round = Gfx.StrokeToFill(tri, 3f);
        return tri.Op(round, SKPathOp.Union) ?? new SKPath(tri);
    }

    public static readonly ArtPainter Share = Round(() =>
    {
        using var links = Strokes(5f, p =>
        {
            p.MoveTo(34, 50);
            p.LineTo(64, 32);
            p.MoveTo(34, 50);
            p.LineTo(64, 68);
        });
        // The line ends lie well inside the discs of radius 10, so the union hides the round caps
        // and leaves one silhouette with a single border.
        return Union(new SKPath(links), Gfx.Circle(33, 50, 10), Gfx.Circle(65, 31, 10), Gfx.Circle(65, 69, 10));
    });

    public static readonly ArtPainter Home = Round(() =>
    {
        using var house = new SKPath();
        house.AddPoly([new(50, 22), new(78, 48), new(70, 48), new(70, 76), new(30, 76), new(30, 48), new(22, 48)], true);
        using var round = Gfx.StrokeToFill(house, 4f);
        using var solid = house.Op(round, SKPathOp.Union) ?? new SKPath(house);
        using var door = new SKPath();
        door.AddRoundRect(new SKRect(44, 56, 56, 77), 3, 3);
        // The door is cut out of the path instead of being painted over it, so Glyph's fill leaves
        // it open and its border also follows the door's edge.
        return solid.Op(door, SKPathOp.Difference) ?? new SKPath(solid);
    });

    /// <summary>
    /// The box from 28 to 72 gives the arc a radius of 22, and sweeping 290 of 360 degrees leaves a
    /// gap of 70. The arrow head repeats that radius and the start angle of -60 to find the arc's
    /// first point, so change these numbers together.
    /// </summary>
    public static readonly ArtPainter Restart = Round(() => Union(
        Strokes(8f, p => p.AddArc(new SKRect(28, 28, 72, 72), -60, 290)),
        ArrowHead(Gfx.Polar(50, 50, 22, -60).X, Gfx.Polar(50, 50, 22, -60).Y, 20)));

    public static readonly ArtPainter SoundOn = Round(() => Union(Speaker(), Strokes(5f, p =>
    {
        // Starting at -50 and sweeping 100 centres both waves on the direction to the right, level
        // with the speaker's middle at y 50.
        p.AddArc(new SKRect(44, 38, 62, 62), -50, 100);
        p.AddArc(new SKRect(46, 28, 76, 72), -50, 100);
    })));

    public static readonly ArtPainter SoundOff = Round(() => Union(Speaker(), Strokes(5.4f, p =>
    {
        p.MoveTo(58, 40);
        p.LineTo(76, 60);
        p.MoveTo(76, 40);
        p.LineTo(58, 60);
    })));

    public static readonly ArtPainter MusicOn = Round(Note);

    public static readonly ArtPainter MusicOff = Round(() =>
    {
        using var note = Note();
        // A 10 wide slash is removed first and a 5 wide bar is then laid along nearly the same
        // line. This leaves a gap of about 2.5 on each side; without it the bar would merge with
        // the note, as both belong to one white shape.
        using var slash = Strokes(10f, p => { p.MoveTo(22, 24); p.LineTo(78, 76); });
        using var cut = note.Op(slash, SKPathOp.Difference) ?? new SKPath(note);
        using var bar = Strokes(5f, p => { p.MoveTo(24, 26); p.LineTo(76, 74); });
        return cut.Op(bar, SKPathOp.Union) ?? new SKPath(cut);
    });

    public static readonly ArtPainter Settings = Round(() =>
    {
        using var gear = Gfx.Star(50, 50, 28, 21, 8, 0, corner: 3);
        using var core = Gfx.Circle(50, 50, 23);
        // The disc of radius 23 fills the star's valleys, which go down to 21. The teeth therefore
        // rise 5 units from a round body, up to 28. The hole is cut last so that the disc cannot
        // fill it again.
        using var solid = gear.Op(core, SKPathOp.Union) ?? new SKPath(gear);
        using var hole = Gfx.Circle(50, 50, 9);
        return solid.Op(hole, SKPathOp.Difference) ?? new SKPath(solid);
    });

    public static readonly ArtPainter Close = Round(() => Strokes(11f, p =>
    {
        p.MoveTo(33, 33);
        p.LineTo(67, 67);
        p.MoveTo(67, 33);
        p.LineTo(33, 67);
    }), Red);

    public static readonly ArtPainter Check = Round(() => Strokes(11f, p =>
    {
        p.MoveTo(30, 52);
        p.LineTo(44, 66);
        p.LineTo(71, 36);
    }), Green);

    private static SKPath SideArrow(bool right)
    {
        // The sign mirrors the arrow about x 50: pointing right, the tip is at x 76 and the tail
        // at 26; pointing left, they are at 24 and 74.
        var s = right ? 1f : -1f;
        using var arrow = new SKPath();
        arrow.AddPoly([new(50 + s * 26, 50), new(50 + s * 2, 26), new(50 + s * 2, 40), new(50 - s * 24, 40), new(50 - s * 24, 60), new(50 + s * 2, 60), new(50 + s * 2, 74)], true);
        using var round = Gfx.StrokeToFill(arrow, 5f);
        return arrow.Op(round, SKPathOp.Union) ?? new SKPath(arrow);
    }

    public static readonly ArtPainter ArrowLeft = Round(() => SideArrow(false));
    public static readonly ArtPainter ArrowRight = Round(() => SideArrow(true));
}
