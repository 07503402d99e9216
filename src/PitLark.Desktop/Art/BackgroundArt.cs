/*
 * Paints the game's wide backdrops in code: themed play fields, the side wall of the field, the
 * title scene and the loading scene. A Theme holds colours, flags and a seed; Field wraps one in a
 * painter, and PaintField then works from back to front through Sky, Ridge, the strata, PaintDecor
 * and Crust. Menu reuses the same sky, ridge, band, vein and crust helpers around a lower horizon.
 * Coordinates run from 0 to about 100 downwards, with the width taken from the frame. No state is
 * kept between calls: random generators start from a fixed or theme seed, so a repeated call
 * scatters things in the same places.
 */
using SkiaSharp;
using static PitLark.Desktop.Art.Palette;

namespace PitLark.Desktop.Art;

/// <summary>
/// Selects the branch taken in PaintDecor. Pebbles has no case there, so such a field shows just
/// the speckles and stones that PaintField scatters for every theme. Icicles is also tested in
/// Crust, where it adds snow.
/// </summary>
internal enum Decor { Pebbles, Stripes, Roots, Fossils, Embers, Crystals, Lava, Icicles, Ruins, NightSand, Timbers }

/// <summary>
/// Strata runs from the surface down, and its length sets the number of bands. Fossils and Menu
/// read Strata[2] and NightSand reads Strata[1], so those need three and two colours at least. SunX
/// is a fraction of the width, and places the moon when Night is set. Seed shifts the waves and
/// ridges as well as the scattered details, so changing it redraws the whole landscape.
/// </summary>
internal sealed record Theme(
    SKColor SkyTop, SKColor SkyHorizon, SKColor Sun, float SunX,
    SKColor HillsFar, SKColor Hills, SKColor Crust, SKColor[] Strata, Decor Decor, int Seed,
    bool Night = false, bool Grass = false);

/// <summary>
/// Wide play-field backgrounds: a golden-hour surface in the top fifth (where the miner stands),
/// then wavy earth strata getting darker and richer with depth, textured and decorated per theme.
/// </summary>
internal static class BackgroundArt
{
    /// <summary>Width / height of every background: covers 16:9 and 21:9 windows alike.</summary>
    public const float Aspect = 2.4f;
    /// <summary>
    /// Depth of the sky, which leaves 80 units of earth below it. PaintField and PaintDecor also
    /// use literals such as 80f, 78f and 72f that rest on this value, so they must change along
    /// with it.
    /// </summary>
    public const float SurfaceY = 20f;

    /// <summary>
    /// Unpacks 0xRRGGBB into an opaque colour: 0xF0A070 gives red F0, green A0 and blue 70, as each
    /// cast keeps the low eight bits after the shift.
    /// </summary>
    private static SKColor C(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>
    /// Five strata per theme make each layer 16 units deep (80 / 5). The seeds 1 to 5 differ, so no
    /// two themes share the same hills and waves.
    /// </summary>
    public static readonly Theme[] Numbered =
    [
        new(C(0xF0A070), C(0xFFE2A8), C(0xFFF2C0), 0.22f, C(0xD8A070), C(0xB8844E), C(0x8CBF4A),
            [C(0xC8925A), C(0xB07A46), C(0x966236), C(0x7C4E2A), C(0x603A20)], Decor.Pebbles, 1, Grass: true),
        new(C(0xF29A6A), C(0xFFD89A), C(0xFFEAB0), 0.75f, C(0xE0926A), C(0xC46E46), C(0xD88850),
            [C(0xD8784A), C(0xC0603A), C(0xA24A30), C(0x863A28), C(0x66291E)], Decor.Stripes, 2),
        new(C(0xE8A070), C(0xFFE0A0), C(0xFFF0C0), 0.35f, C(0x9AAE6A), C(0x6E8E46), C(0x6EAA3A),
            [C(0x8E6A46), C(0x78563A), C(0x62442E), C(0x4E3424), C(0x3C271C)], Decor.Roots, 3, Grass: true),
        new(C(0xF4B070), C(0xFFE8B4), C(0xFFF6D0), 0.62f, C(0xE8C088), C(0xD0A266), C(0xE0B872),
            [C(0xE4B66E), C(0xCE9C56), C(0xB48042), C(0x986634), C(0x7A4E28)], Decor.Fossils, 4),
        new(C(0xC87A78), C(0xF8C090), C(0xFFD8A0), 0.82f, C(0x9A6A6A), C(0x7A4E50), C(0x8A6A58),
            [C(0x7A5A54), C(0x664846), C(0x54383A), C(0x442C30), C(0x362226)], Decor.Embers, 5),
    ];

    /// <summary>
    /// Seeds 11 to 16 keep clear of those in Numbered. The NightSand entry is the one with Night
    /// set, so its Sun colour tints a moon instead of a sun.
    /// </summary>
    public static readonly Theme[] Challenge =
    [
        new(C(0x9A78C0), C(0xF8C8B0), C(0xFFE8D0), 0.7f, C(0xA080B0), C(0x7E6296), C(0x8A74A0),
            [C(0x7A6690), C(0x65527C), C(0x524268), C(0x423456), C(0x322844)], Decor.Crystals, 11),
        new(C(0xB04A30), C(0xFF9A4A), C(0xFFD070), 0.5f, C(0x7A3A2A), C(0x5A2A22), C(0x5A3A30),
            [C(0x5E4038), C(0x4E322C), C(0x402824), C(0x34201E), C(0x2A1816)], Decor.Lava, 12),
        new(C(0x9AC4E0), C(0xFFE6C0), C(0xFFF4D8), 0.3f, C(0xD8E8F0), C(0xB8D0E0), C(0xF4FAFF),
            [C(0xC4E6F4), C(0x9CCDE6), C(0x78B2D8), C(0x5A94C4), C(0x4476A8)], Decor.Icicles, 13),
        new(C(0xE0B070), C(0xFFE8A8), C(0xFFF4C8), 0.6f, C(0x7EA25A), C(0x56803A), C(0x5EA03A),
            [C(0x7A7044), C(0x665C38), C(0x544A2E), C(0x443C26), C(0x36301E)], Decor.Ruins, 14, Grass: true),
        new(C(0x1E2450), C(0x6A5A8A), C(0xFFF4D8), 0.78f, C(0x4A4068), C(0x5E4A5E), C(0xB89A78),
            [C(0xA88868), C(0x8E7058), C(0x765A48), C(0x5E463A), C(0x48362E)], Decor.NightSand, 15, Night: true),
        new(C(0xD08A60), C(0xFFD09A), C(0xFFE8B8), 0.15f, C(0x8A6A58), C(0x6A4E40), C(0x7A5A40),
            [C(0x6A4C36), C(0x583E2C), C(0x483224), C(0x3A281E), C(0x2C1E18)], Decor.Timbers, 16),
    ];

    /// <summary>
    /// Nothing is drawn here: the returned painter captures the theme and paints when it is
    /// invoked. It can be run again for another width, because PaintField creates its generators
    /// afresh on each run.
    /// </summary>
    public static ArtPainter Field(Theme theme) => (c, f) => PaintField(c, f.W, theme);

    /// <summary>Aspect of the side wall: a narrow, full-depth slice of shored rock.</summary>
    public const float SideWallAspect = 0.4f;

    /// <summary>
    /// The wall that frames the field on windows wider than the levels' layout: rough rock with timber shoring,
    /// its post and lanterns on the right, the side that faces the field (the right wall is this one mirrored).
    /// </summary>
    public static void SideWall(SKCanvas c, ArtFrame f)
    {
        var w = f.W;
        // The fill starts one unit outside the frame and ends one unit beyond it, so smoothed
        // edges fall out of view. The other full-size fills here do the same.
        using (var face = Gfx.Fill(Gfx.Linear(0, 0, w, 0, [new SKColor(0x3A, 0x2A, 0x20), new SKColor(0x5A, 0x44, 0x34), new SKColor(0x4A, 0x36, 0x2A)])))
            c.DrawRect(-1, -1, w + 2, ArtFrame.H + 2, face);
        // A fixed seed keeps the stones in place from one call to the next. Gfx.Blob receives the
        // same generator, so adding or reordering a draw in the loop moves the stones that follow.
        var rng = new Random(29);
        for (var i = 0; i < 46; i++)
        {
            var x = (float)rng.NextDouble() * w;
            var y = (float)rng.NextDouble() * ArtFrame.H;
            var r = 2.2f + (float)rng.NextDouble() * 4.5f;
            using var stone = Gfx.Blob(x, y, r * 1.2f, r, 5, 0.25f, rng);
            Gfx.Body(c, stone, RockLight.Alpha(0.55f), Rock.Alpha(0.7f), RockDark, outline: 0.5f, shadow: false, rim: 0.2f, shade: 0.4f);
        }
        // Shoring: a post along the field side, cross beams down the wall, a lantern on each beam.
        const float post = 5f;
        // With a frame height of 100 this puts beams at 12, 42 and 72; the next step, 102, fails
        // the test.
        for (var y = 12f; y < ArtFrame.H; y += 30f)
        {
            // The beam starts at -1, so it ends at w - post + 0.5, half a unit under the upright
            // that is drawn after the loop. That overlap hides the joint.
            using var beam = Gfx.RoundRect(-1, y, w - post + 1.5f, 3.4f, 0.8f);
            Gfx.Body(c, beam, WoodLight, Wood, WoodDark, outline: 0.6f, shadow: true);
            Gfx.GlowCircle(c, w - post - 4f, y + 8f, 7f, new SKColor(0xFF, 0xC0, 0x60).Alpha(0.5f));
            // The box is centred on x = w - post - 4, the same x as its glow, and hangs 1.8 units
            // below the beam's underside (y + 5.2 against y + 3.4).
            using var lantern = Gfx.RoundRect(w - post - 5.2f, y + 5.2f, 2.4f, 3.4f, 0.7f);
            Gfx.Body(c, lantern, new SKColor(0xFF, 0xF4, 0xC8), new SKColor(0xFF, 0xD8, 0x80), new SKColor(0xC0, 0x80, 0x30), outline: 0.35f, shadow: false);
        }
        // Drawn after the beams so that the post covers their right-hand ends.
        using var upright = Gfx.RoundRect(w - post, -1, post, ArtFrame.H + 2, 1f);
        Gfx.Body(c, upright, WoodLight, Wood, WoodDark, outline: 0.8f, shadow: true);
        // A six-unit strip that darkens towards the post, as if the post cast a shadow on the
        // rock. It comes last and so falls over the beams and lanterns too.
        using var shade = Gfx.Fill(Gfx.Linear(w - post - 6f, 0, w - post, 0, [SKColors.Transparent, new SKColor(0, 0, 0, 70)]));
        c.DrawRect(w - post - 6f, -1, 6f, ArtFrame.H + 2, shade);
    }

    /// <summary>
    /// Sums three sines whose weights add up to 1 (0.6 + 0.3 + 0.1), so the result stays within
    /// baseY ± amp. It depends on nothing but its arguments: code that must follow an existing
    /// boundary calls it again with the same values, as the seams and icicles do.
    /// </summary>
    private static float Wave(float x, float baseY, float amp, float seed) =>
        baseY + amp * (MathF.Sin(x * 0.045f + seed) * 0.6f + MathF.Sin(x * 0.11f + seed * 2.3f) * 0.3f + MathF.Sin(x * 0.23f + seed * 0.7f) * 0.1f);

    /// <summary>
    /// Builds a closed shape with a wavy top and a flat bottom, running from the lower left over
    /// the wave to the right edge. The caller owns the path and must dispose of it.
    /// </summary>
    private static SKPath BandBelow(float w, float baseY, float amp, float seed, float bottom = 101f)
    {
        var p = new SKPath();
        p.MoveTo(-1, bottom);
        for (var x = -1f; x < w + 1; x += 3f) p.LineTo(x, Wave(x, baseY, amp, seed));
        // The loop stops short of w + 1, so this point carries the wave to the edge. At w = 240
        // the last step is x = 239, and this adds 241.
        p.LineTo(w + 1, Wave(w + 1, baseY, amp, seed));
        p.LineTo(w + 1, bottom);
        p.Close();
        return p;
    }

    /// <summary>
    /// Builds a hill silhouette. The first factor lies between 0 and 1 and the second between 0.4
    /// and 1, so the crest stays between baseY - amp and baseY. The default bottom of 40 suits the
    /// field, where the strata later hide all below y = 20; a lower horizon must pass its own.
    /// </summary>
    private static SKPath Ridge(float w, float baseY, float amp, float seed, float freq, float bottom = 40f)
    {
        var p = new SKPath();
        p.MoveTo(-1, bottom);
        for (var x = -1f; x <= w + 1; x += 2f)
            p.LineTo(x, baseY - amp * (0.5f + 0.5f * MathF.Sin(x * freq + seed)) * (0.7f + 0.3f * MathF.Sin(x * freq * 2.7f + seed * 1.7f)));
        p.LineTo(w + 1, bottom);
        p.Close();
        return p;
    }

    /// <summary>
    /// Paints down to one unit past the horizon and relies on the hills and ground drawn afterwards
    /// to cover the lower edge. PaintField passes 21 and Menu 58, so sizes scale with the horizon,
    /// some of them with a cap.
    /// </summary>
    public static void Sky(SKCanvas c, float w, Theme t, float horizon)
    {
        using (var sky = Gfx.Fill(Gfx.Vertical(0, horizon, t.SkyTop, t.SkyHorizon))) c.DrawRect(-1, -1, w + 2, horizon + 2, sky);
        var sx = w * t.SunX;
        var sy = horizon * 0.62f;
        if (t.Night)
        {
            // A generator of its own, so the stars take no draws from the one PaintField uses for
            // the ground.
            var rng = new Random(t.Seed);
            for (var i = 0; i < 70; i++)
            {
                var x = (float)rng.NextDouble() * w;
                // The factor 0.85 keeps stars out of the haze just above the horizon: with a
                // horizon of 21 they end at 17.85.
                var y = (float)rng.NextDouble() * horizon * 0.85f;
                var r = 0.2f + (float)rng.NextDouble() * 0.45f;
                Gfx.Dot(c, x, y, r, SKColors.White.Alpha(0.5f + 0.5f * (float)rng.NextDouble()));
                // True for i = 0, 12, 24, 36, 48 and 60, so six of the 70 stars get a twinkle on
                // top of their dot.
                if (i % 12 == 0) Gfx.DrawTwinkle(c, x, y, 1.8f, new SKColor(0xFF, 0xF0, 0xC0), glow: 0.8f);
            }
            Gfx.GlowCircle(c, sx, horizon * 0.38f, 16, t.Sun.Alpha(0.45f));
            using var moon = Gfx.Circle(sx, horizon * 0.38f, 4.5f);
            // The gradient's centre sits 1.5 units up and to the left of the moon's, so the disc
            // is white there and takes on the Sun tint towards the lower right.
            using var mp = Gfx.Fill(Gfx.Radial(sx - 1.5f, horizon * 0.38f - 1.5f, 5, [SKColors.White, t.Sun]));
            c.DrawPath(moon, mp);
            // Night ends here, so a night sky has neither sun nor clouds.
            return;
        }
        Gfx.GlowCircle(c, sx, sy, horizon * 2.2f, t.Sun.Alpha(0.7f));
        // The caps stop the sun growing with a tall sky. For a horizon of 21 the radii are 12.6
        // here and 3.36 for the disc below; for 58 they would be 34.8 and 9.28, and are cut to 16
        // and 5.5.
        Gfx.GlowCircle(c, sx, sy, MathF.Min(horizon * 0.6f, 16f), SKColors.White.Alpha(0.6f));
        Gfx.Dot(c, sx, sy, MathF.Min(horizon * 0.16f, 5.5f), SKColors.White.Alpha(0.95f));
        // Multiplying the seed gives the clouds a different sequence from the one that places
        // speckles and stones.
        var crng = new Random(t.Seed * 7);
        for (var i = 0; i < 5; i++)
        {
            var cx = (float)crng.NextDouble() * w;
            // Cloud centres fall between 18% and 53% of the horizon, which is about 3.8 to 11.1
            // for the field.
            var cy = horizon * (0.18f + 0.35f * (float)crng.NextDouble());
            using var cloud = Gfx.Fill(SKColors.White.Alpha(0.32f));
            cloud.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.8f);
            c.DrawOval(new SKRect(cx - 12, cy - 1.6f, cx + 12, cy + 1.6f), cloud);
            // A shorter, taller oval over the first one. Both are translucent, so the overlap is
            // denser and reads as the body of the cloud.
            c.DrawOval(new SKRect(cx - 5, cy - 3.2f, cx + 6, cy + 1f), cloud);
        }
    }

    /// <summary>
    /// The order of steps matters, as each layer hides the edges of the one before. A single
    /// generator runs through the speckles, stones, decor and crust in turn, so one extra draw in
    /// any of them shifts everything placed after it.
    /// </summary>
    private static void PaintField(SKCanvas c, float w, Theme t)
    {
        var rng = new Random(t.Seed);
        Sky(c, w, t, SurfaceY + 1);
        // The far crest lies between y = 11 and 17, and the near one below between 15.5 and 19.5.
        // Their seeds and frequencies differ, so the two outlines do not run in step.
        using (var far = Ridge(w, SurfaceY - 3f, 6f, t.Seed, 0.035f))
        using (var fp = Gfx.Fill(Gfx.Vertical(SurfaceY - 10, SurfaceY, t.HillsFar.Lighter(0.15f), t.HillsFar)))
            c.DrawPath(far, fp);
        using (var near = Ridge(w, SurfaceY - 0.5f, 4f, t.Seed * 3.1f, 0.06f))
        using (var np = Gfx.Fill(Gfx.Vertical(SurfaceY - 5, SurfaceY, t.Hills.Lighter(0.1f), t.Hills)))
            c.DrawPath(near, np);
        if (t.Night)
        {
            // Dune silhouettes with a few cacti
            using var cactus = Gfx.Stroke(t.Hills.Darker(0.35f), 1.4f);
            // Positions are fractions of the width, so the spacing follows the window. The ground
            // drawn next starts at the base of each trunk.
            foreach (var x in new[] { w * 0.12f, w * 0.58f, w * 0.86f })
            {
                c.DrawLine(x, SurfaceY, x, SurfaceY - 6, cactus);
                c.DrawLine(x - 2, SurfaceY - 3, x - 2, SurfaceY - 5, cactus);
                c.DrawLine(x - 2, SurfaceY - 3, x, SurfaceY - 3, cactus);
                c.DrawLine(x + 2, SurfaceY - 2, x + 2, SurfaceY - 4.5f, cactus);
                c.DrawLine(x + 2, SurfaceY - 2, x, SurfaceY - 2, cactus);
            }
        }

        // Earth strata
        var bands = t.Strata.Length;
        // Also serves below as the clip and as the area for grain and vignette.
        var ground = new SKRect(-1, SurfaceY, w + 1, 101);
        for (var i = 0; i < bands; i++)
        {
            // For five bands the tops are 20, 38, 54, 70 and 86. The later ones are pushed down by
            // 2, and the icicles in PaintDecor repeat this sum.
            var top = SurfaceY + (100f - SurfaceY) * i / bands + (i == 0 ? 0 : 2f);
            var seed = t.Seed * 1.7f + i * 2.1f;
            // Each band stops just under the next one's wavy top, so no pixel is filled more than twice.
            var bottom = i == bands - 1 ? 101f : SurfaceY + (100f - SurfaceY) * (i + 1) / bands + 2f + 6f;
            // The 6 spare units in bottom must exceed the next band's wave height, or a gap would
            // open between them. Band 0 ends at 44, while band 1 dips at most to 38 + 2.6 = 40.6.
            // Wave height grows by 0.4 per band and reaches 3.8 at the fifth. The first band is a
            // plain rectangle, since Crust hides its straight top.
            using var band = i == 0 ? new SKPath() : BandBelow(w, top, 2.2f + i * 0.4f, seed, bottom);
            if (i == 0) band.AddRect(new SKRect(-1, SurfaceY, w + 1, bottom));
            var colour = t.Strata[i];
            using (var fill = Gfx.Fill(Gfx.Vertical(top - 3, top + 80f / bands + 3, colour.Lighter(0.06f), colour.Darker(0.1f))))
                c.DrawPath(band, fill);
            if (i > 0)
            {
                // A dark seam under the boundary and a lit lip above it make the layers read as stacked.
                using var seam = Gfx.Stroke(colour.Darker(0.45f).Alpha(0.3f), 2.2f);
                using var seamCore = Gfx.Stroke(colour.Darker(0.5f).Alpha(0.4f), 0.8f);
                using var line = new SKPath();
                // Running to w + 4 in steps of 3 ensures a last point at or beyond w + 1, so no
                // extra closing point is needed. Only the first x, -1, is negative, so the path is
                // started once.
                for (var x = -1f; x < w + 4; x += 3f)
                {
                    // Uses the same amplitude and seed as the band's own top edge, so the stroke
                    // follows it 0.9 units lower.
                    var y = Wave(x, top, 2.2f + i * 0.4f, seed) + 0.9f;
                    if (x < 0) line.MoveTo(x, y); else line.LineTo(x, y);
                }
                c.DrawPath(line, seam);
                c.DrawPath(line, seamCore);
                using var lip = Gfx.Stroke(t.Strata[i - 1].Lighter(0.25f).Alpha(0.35f), 0.8f);
                c.Save();
                // Shifts the same line to 0.4 above the boundary (0.9 - 1.3), so the 0.8-wide lip
                // just touches it. The lip takes the colour of the band above.
                c.Translate(0, -1.3f);
                c.DrawPath(line, lip);
                c.Restore();
            }
        }
        c.Save();
        // Holds everything up to the matching Restore below the surface. A large crystal cluster
        // rooted at y = 32, for example, reaches up to about 14 and would otherwise stand in the
        // sky.
        c.ClipRect(ground);
        Gfx.Grain(c, ground, 0.4f, 34f, tint: t.Strata[bands / 2].Darker(0.55f));

        // Speckles and small embedded stones, kept low in contrast so they never pass for items
        for (var i = 0; i < 220; i++)
        {
            var x = (float)rng.NextDouble() * w;
            var y = SurfaceY + 3 + (float)rng.NextDouble() * 78f;
            // Finds the layer from the depth: with five bands y = 60 gives 40 / 16 = 2.5, so band
            // 2. Speckles go down to almost 101, where the sum passes 5, and the clamp keeps the
            // index at 4. The waves are ignored, so a speckle near a boundary may take its
            // neighbour's tint.
            var band = Math.Clamp((int)((y - SurfaceY) / (80f / bands)), 0, bands - 1);
            // One speckle in three is lighter than its layer on average, and the rest are darker.
            var col = rng.Next(3) == 0 ? t.Strata[band].Lighter(0.25f) : t.Strata[band].Darker(0.3f);
            using var sp = Gfx.Fill(col.Alpha(0.55f));
            var r = 0.25f + (float)rng.NextDouble() * 0.6f;
            c.DrawOval(new SKRect(x - r * 1.4f, y - r, x + r * 1.4f, y + r), sp);
        }
        for (var i = 0; i < 30; i++)
        {
            var x = (float)rng.NextDouble() * w;
            var y = SurfaceY + 6 + (float)rng.NextDouble() * 72f;
            var band = Math.Clamp((int)((y - SurfaceY) / (80f / bands)), 0, bands - 1);
            var r = 0.7f + (float)rng.NextDouble() * 1.1f;
            using var stone = Gfx.Blob(x, y, r * 1.4f, r, 6, 0.2f, rng);
            var baseCol = t.Strata[band];
            using (var sf = Gfx.Fill(Gfx.Vertical(y - r, y + r, baseCol.Lighter(0.14f), baseCol.Darker(0.14f)))) c.DrawPath(stone, sf);
            using var so = Gfx.Stroke(baseCol.Darker(0.3f).Alpha(0.45f), 0.3f);
            c.DrawPath(stone, so);
        }
        // Runs inside the clip and before the vignette and surface light, so decor darkens with
        // depth like the rock around it.
        PaintDecor(c, w, t, rng);

        // Depth: the earth darkens toward the bottom and the lower corners
        using (var vignette = Gfx.Fill(Gfx.Radial(w / 2, 10, w * 0.6f, [SKColors.Transparent, SKColors.Transparent, new SKColor(0x1E, 0x0E, 0x06).Alpha(0.5f)], [0f, 0.35f, 1f])))
            c.DrawRect(ground, vignette);
        // Warm light falling in from the surface
        using (var light = Gfx.Fill(Gfx.Vertical(SurfaceY, SurfaceY + 14, t.SkyHorizon.Alpha(0.28f), SKColors.Transparent)))
            c.DrawRect(-1, SurfaceY, w + 2, 14, light);
        // The clip must end before Crust, whose upper edge and grass rise above the surface line.
        c.Restore();

        Crust(c, w, t, rng);
    }

    /// <summary>
    /// Covers the straight join between sky and earth, so it must come after both. The generator is
    /// used for grass and snow; Menu passes its own along with its horizon.
    /// </summary>
    private static void Crust(SKCanvas c, float w, Theme t, Random rng, float surfaceY = SurfaceY)
    {
        // Painted around y = 0 and moved to the surface line.
        const float Top = 0f;
        c.Save();
        c.Translate(0, surfaceY);
        using var crust = new SKPath();
        crust.MoveTo(-1, Top - 0.8f);
        for (var x = -1f; x <= w + 1; x += 2f) crust.LineTo(x, Top - 0.8f + 0.35f * MathF.Sin(x * 0.7f + t.Seed));
        // Returns from right to left so that the two edges form one ring. The upper edge stays
        // between -1.15 and -0.45 and the lower between 1.7 and 3.1, so they cannot cross.
        for (var x = w + 1; x >= -1f; x -= 2f) crust.LineTo(x, Top + 2.4f + 0.7f * MathF.Sin(x * 0.33f + t.Seed * 2f));
        crust.Close();
        Gfx.Shadow(c, crust, dy: 1.2f, blur: 1f, alpha: 0.45f, dx: 0);
        using (var fill = Gfx.Fill(Gfx.Vertical(Top - 1, Top + 3, t.Crust.Lighter(0.3f), t.Crust.Darker(0.2f)))) c.DrawPath(crust, fill);
        using (var edge = Gfx.Stroke(t.Crust.Darker(0.5f).Alpha(0.8f), 0.4f)) c.DrawPath(crust, edge);
        if (t.Grass)
        {
            using var blade = Gfx.Stroke(t.Crust.Lighter(0.2f), 0.45f);
            using var bladeDark = Gfx.Stroke(t.Crust.Darker(0.25f), 0.45f);
            // The gap of 0.9 to 1.7 is drawn anew for each blade, so the number of blades, and of
            // draws taken from the generator, varies with the width.
            for (var x = 0f; x < w; x += 0.9f + (float)rng.NextDouble() * 0.8f)
            {
                var h = 0.8f + (float)rng.NextDouble() * 1.4f;
                var lean = ((float)rng.NextDouble() - 0.5f) * 1f;
                c.DrawLine(x, Top - 0.5f, x + lean, Top - 0.5f - h, rng.Next(3) == 0 ? bladeDark : blade);
            }
        }
        if (t.Decor == Decor.Icicles)
        {
            using var snow = Gfx.Fill(SKColors.White.Alpha(0.9f));
            // Drifts are 6 wide and their centres at least 6 apart, so they touch at most and
            // leave patches of crust showing.
            for (var x = 0f; x < w; x += 6f + (float)rng.NextDouble() * 6f)
                c.DrawOval(new SKRect(x - 3, Top - 1.6f, x + 3, Top + 0.4f), snow);
        }
        c.Restore();
    }

    /// <summary>
    /// Expects PaintField's clip to be active, because several motifs can reach past the ground's
    /// edges. Most cases spread items evenly over the width and add a random offset, so that they
    /// neither bunch up nor look regular.
    /// </summary>
    private static void PaintDecor(SKCanvas c, float w, Theme t, Random rng)
    {
        switch (t.Decor)
        {
            case Decor.Stripes:
                // Canyon banding: thin pale and dark seams running inside each layer
                for (var b = 0; b < t.Strata.Length; b++)
                {
                    var top = SurfaceY + (100f - SurfaceY) * b / t.Strata.Length;
                    for (var k = 1; k <= 2; k++)
                    {
                        using var seam = new SKPath();
                        // Puts the two seams at one third and two thirds of the layer, plus 2.
                        // With five bands the first layer gets 27.3 and 32.7.
                        var y0 = top + k * (80f / t.Strata.Length) / 3f + 2f;
                        for (var x = -1f; x < w + 4; x += 3f)
                        {
                            var y = Wave(x, y0, 1.4f, t.Seed + b * 3.3f + k);
                            if (x < 0) seam.MoveTo(x, y); else seam.LineTo(x, y);
                        }
                        using var p = Gfx.Stroke(k == 1 ? t.Strata[b].Lighter(0.25f).Alpha(0.35f) : t.Strata[b].Darker(0.3f).Alpha(0.35f), k == 1 ? 0.9f : 0.6f);
                        c.DrawPath(seam, p);
                    }
                }
                break;
            case Decor.Roots:
                // Nine roots stand on eight equal gaps from 8 to w - 8. Each call draws 1 + 2 + 4
                // = 7 strokes by recursion.
                for (var i = 0; i < 9; i++)
                    Root(c, 8 + i * (w - 16) / 8f + (float)rng.NextDouble() * 10f, SurfaceY + 1, 14f + (float)rng.NextDouble() * 16f, 1.6f, rng, t.Strata[0].Darker(0.45f), 0);
                break;
            case Decor.Fossils:
                for (var i = 0; i < 7; i++)
                    Ammonite(c, 15 + i * (w - 30) / 6f + (float)rng.NextDouble() * 8f, 34 + (float)rng.NextDouble() * 55f, 2.5f + (float)rng.NextDouble() * 2f,
                        t.Strata[2].Lighter(0.35f));
                break;
            case Decor.Embers:
                Veins(c, w, rng, new SKColor(0xFF, 0x8A, 0x3A), 6, 55f, 0.6f);
                break;
            case Decor.Lava:
                Veins(c, w, rng, new SKColor(0xFF, 0x9A, 0x2A), 10, 35f, 1f);
                // Starts at zero opacity at y = 92 and grows to 0.75 at the bottom, so the glow
                // seems to rise from below.
                using (var pool = Gfx.Fill(Gfx.Vertical(92, 101, new SKColor(0xFF, 0xA0, 0x30).Alpha(0.0f), new SKColor(0xFF, 0x70, 0x20).Alpha(0.75f))))
                    c.DrawRect(-1, 90, w + 2, 12, pool);
                break;
            case Decor.Crystals:
                for (var i = 0; i < 10; i++)
                {
                    var x = 10 + i * (w - 20) / 9f + (float)rng.NextDouble() * 8f;
                    var y = 32 + (float)rng.NextDouble() * 62f;
                    var hue = i % 2 == 0 ? new SKColor(0xC8, 0x8A, 0xF0) : new SKColor(0x7A, 0xD8, 0xF0);
                    CrystalCluster(c, x, y, 3f + (float)rng.NextDouble() * 2.5f, hue, rng);
                }
                break;
            case Decor.Icicles:
                // Starts at 1 because the top layer has no wavy boundary to hang from.
                for (var b = 1; b < t.Strata.Length; b++)
                {
                    var top = SurfaceY + (100f - SurfaceY) * b / t.Strata.Length + 2f;
                    for (var x = 4f + (float)rng.NextDouble() * 6f; x < w; x += 9f + (float)rng.NextDouble() * 14f)
                    {
                        // Must use the same top, amplitude and seed as the strata loop in
                        // PaintField; if one side changes alone, the icicles come away from the
                        // boundary. The 0.8 lifts their base slightly into the layer above.
                        var y = Wave(x, top, 2.2f + b * 0.4f, t.Seed * 1.7f + b * 2.1f) - 0.8f;
                        var len = 2.5f + (float)rng.NextDouble() * 4f;
                        using var ice = new SKPath();
                        ice.MoveTo(x - 1.2f, y);
                        ice.LineTo(x + 1.2f, y);
                        ice.LineTo(x + 0.1f, y + len);
                        ice.Close();
                        using var ip = Gfx.Fill(Gfx.Vertical(y, y + len, SKColors.White.Alpha(0.9f), Ice.Alpha(0.6f)));
                        c.DrawPath(ice, ip);
                    }
                }
                for (var i = 0; i < 24; i++)
                    Gfx.DrawTwinkle(c, (float)rng.NextDouble() * w, 26 + (float)rng.NextDouble() * 70f, 0.8f + (float)rng.NextDouble(), SKColors.White, glow: 0.6f);
                break;
            case Decor.Ruins:
                // The block grows to the right by up to 18.8 units, hence w - 40: the last one
                // starts at w - 20 at most and still fits.
                for (var i = 0; i < 6; i++)
                    Bricks(c, 12 + i * (w - 40) / 5f + (float)rng.NextDouble() * 8f, 36 + (float)rng.NextDouble() * 50f, rng, new SKColor(0xB8, 0xA0, 0x78));
                for (var i = 0; i < 10; i++)
                    Vine(c, 6 + i * (w - 12) / 9f + (float)rng.NextDouble() * 6f, SurfaceY + 1, 8f + (float)rng.NextDouble() * 14f, rng);
                break;
            case Decor.NightSand:
                for (var i = 0; i < 5; i++)
                    Ammonite(c, 20 + i * (w - 40) / 4f + (float)rng.NextDouble() * 8f, 40 + (float)rng.NextDouble() * 45f, 2.4f, t.Strata[1].Lighter(0.3f));
                for (var i = 0; i < 16; i++)
                    Gfx.DrawTwinkle(c, (float)rng.NextDouble() * w, 30 + (float)rng.NextDouble() * 65f, 0.7f, new SKColor(0xC8, 0xD8, 0xFF), glow: 0.6f);
                break;
            case Decor.Timbers:
                // Uses no random draws: frames alternate between y = 30 and y = 64, and the last
                // starts at w - 18, leaving room for its 14 units plus the beam's overhang.
                for (var i = 0; i < 5; i++)
                    TimberFrame(c, 18 + i * (w - 36) / 4f, 30 + (i % 2) * 34f);
                break;
        }
    }

    /// <summary>
    /// Draws one curved stroke, then two thinner ones from its end and its midpoint until depth 2.
    /// A length of 30 shrinks to 18 and then 10.8 along the main line.
    /// </summary>
    private static void Root(SKCanvas c, float x, float y, float len, float width, Random rng, SKColor colour, int depth)
    {
        // Branches take a new angle within 20 degrees of 90 rather than one relative to their
        // parent, so the root keeps its general direction.
        var angle = 90f + ((float)rng.NextDouble() - 0.5f) * 40f;
        var end = Gfx.Polar(x, y, len, angle);
        var mid = Gfx.Polar(x, y, len * 0.5f, angle + ((float)rng.NextDouble() - 0.5f) * 40f);
        using var p = new SKPath();
        p.MoveTo(x, y);
        p.QuadTo(mid, end);
        using var paint = Gfx.Stroke(colour.Alpha(0.8f), width);
        c.DrawPath(p, paint);
        if (depth < 2)
        {
            Root(c, end.X, end.Y, len * 0.6f, width * 0.6f, rng, colour, depth + 1);
            Root(c, mid.X, mid.Y, len * 0.5f, width * 0.55f, rng, colour, depth + 1);
        }
    }

    private static void Ammonite(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var spiral = new SKPath();
        for (var i = 0; i <= 40; i++)
        {
            var a = i * 0.42f;
            // The radius grows from 15% of r to exactly r, so the spiral ends on the rim. Forty
            // steps of 0.42 radians make about 2.7 turns.
            var rr = r * (0.15f + i / 40f * 0.85f);
            var pt = new SKPoint(x + MathF.Cos(a) * rr, y + MathF.Sin(a) * rr);
            if (i == 0) spiral.MoveTo(pt); else spiral.LineTo(pt);
        }
        using var shell = Gfx.Fill(colour.Alpha(0.35f));
        c.DrawCircle(x, y, r, shell);
        using var line = Gfx.Stroke(colour.Darker(0.35f).Alpha(0.6f), 0.45f);
        c.DrawPath(spiral, line);
        c.DrawCircle(x, y, r, line);
    }

    /// <summary>
    /// Each vein wanders to the right in five steps of 4 to 12 units, 20 to 60 in total, and may
    /// leave the frame, so callers clip first. minY must stay below 95 for the start to fall
    /// beneath it. strength scales the opacity.
    /// </summary>
    private static void Veins(SKCanvas c, float w, Random rng, SKColor colour, int count, float minY, float strength)
    {
        for (var i = 0; i < count; i++)
        {
            using var vein = new SKPath();
            var x = (float)rng.NextDouble() * w;
            var y = minY + (float)rng.NextDouble() * (95f - minY);
            vein.MoveTo(x, y);
            for (var k = 0; k < 5; k++)
            {
                x += 4f + (float)rng.NextDouble() * 8f;
                y += ((float)rng.NextDouble() - 0.5f) * 6f;
                vein.LineTo(x, y);
            }
            using var glow = Gfx.Stroke(colour.Alpha(0.5f * strength), 2.4f);
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.4f);
            c.DrawPath(vein, glow);
            using var core = Gfx.Stroke(colour.Lighter(0.5f).Alpha(0.9f * strength), 0.5f);
            c.DrawPath(vein, core);
        }
        // Three sparks for each vein, scattered over the same depth range but not tied to the
        // veins' paths.
        for (var i = 0; i < count * 3; i++)
            Gfx.GlowCircle(c, (float)rng.NextDouble() * w, minY + (float)rng.NextDouble() * (100f - minY), 1.2f, colour.Alpha(0.8f * strength));
    }

    private static void CrystalCluster(SKCanvas c, float x, float y, float size, SKColor hue, Random rng)
    {
        Gfx.GlowCircle(c, x, y - size, size * 3f, hue.Alpha(0.35f));
        for (var k = -1; k <= 1; k++)
        {
            var h = size * (k == 0 ? 3.2f : 2.2f);
            var bw = size * 0.55f;
            c.Save();
            // Turns each prism around the shared base point: -25, 0 and 25 degrees, give or take
            // 5. The Save and Restore in each pass keep the rotations from adding up.
            c.RotateDegrees(k * 25f + ((float)rng.NextDouble() - 0.5f) * 10f, x, y);
            using var prism = new SKPath();
            prism.MoveTo(x - bw, y);
            prism.LineTo(x - bw, y - h * 0.7f);
            prism.LineTo(x, y - h);
            prism.LineTo(x + bw, y - h * 0.7f);
            prism.LineTo(x + bw, y);
            prism.Close();
            using var fill = Gfx.Fill(Gfx.Linear(x - bw, 0, x + bw, 0, [hue.Lighter(0.5f), hue, hue.Darker(0.35f)]));
            c.DrawPath(prism, fill);
            using var facet = Gfx.Stroke(SKColors.White.Alpha(0.55f), 0.35f);
            c.DrawLine(x, y, x, y - h, facet);
            using var o = Gfx.Stroke(hue.Darker(0.55f), 0.4f);
            c.DrawPath(prism, o);
            c.Restore();
        }
    }

    private static void Bricks(SKCanvas c, float x, float y, Random rng, SKColor colour)
    {
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3 - row % 2; col++)
            {
                // Leaves out about one brick in five for a broken look. The draw is made for every
                // position, so the block uses eight draws whatever the outcome.
                if (rng.Next(5) == 0) continue;
                var bx = x + col * 6.4f + (row % 2) * 3.2f;
                var by = y + row * 3.6f;
                using var brick = Gfx.RoundRect(bx, by, 6f, 3.2f, 0.7f);
                using var bf = Gfx.Fill(Gfx.Vertical(by, by + 3.2f, colour.Lighter(0.1f).Alpha(0.85f), colour.Darker(0.25f).Alpha(0.85f)));
                c.DrawPath(brick, bf);
                using var bo = Gfx.Stroke(colour.Darker(0.5f).Alpha(0.6f), 0.35f);
                c.DrawPath(brick, bo);
            }
    }

    private static void Vine(SKCanvas c, float x, float y, float len, Random rng)
    {
        using var p = new SKPath();
        p.MoveTo(x, y);
        p.CubicTo(x + 3, y + len * 0.3f, x - 3, y + len * 0.6f, x + 1, y + len);
        using var stem = Gfx.Stroke(LeafDark, 0.5f);
        c.DrawPath(p, stem);
        using var leaf = Gfx.Fill(Leaf.Alpha(0.9f));
        for (var k = 1; k <= 4; k++)
        {
            var ly = y + len * k / 5f;
            var lx = x + MathF.Sin(k * 1.7f) * 1.6f;
            // Odd leaves extend to the right of lx and even ones to the left, so they alternate
            // along the stem.
            c.DrawOval(new SKRect(lx - 1.3f + (k % 2) * 1.3f, ly - 0.6f, lx + (k % 2) * 1.3f, ly + 0.6f), leaf);
        }
    }

    private static void TimberFrame(SKCanvas c, float x, float y)
    {
        const float width = 14f;
        const float height = 16f;
        Gfx.GlowCircle(c, x + width / 2, y + 5, 9f, new SKColor(0xFF, 0xC0, 0x60).Alpha(0.45f));
        // The second post is set back by its own width, so its outer edge lands on x + width.
        foreach (var px in new[] { x, x + width - 1.6f })
        {
            using var post = Gfx.RoundRect(px, y, 1.6f, height, 0.3f);
            using var pf = Gfx.Fill(Gfx.Linear(px, 0, px + 1.6f, 0, [WoodLight, WoodDark]));
            c.DrawPath(post, pf);
        }
        // Drawn over the posts, with 0.4 units of overlap to hide their tops and an overhang of 1
        // on either side.
        using (var beam = Gfx.RoundRect(x - 1, y - 1.6f, width + 2, 2f, 0.4f))
        {
            using var bf = Gfx.Fill(Gfx.Vertical(y - 1.6f, y + 0.4f, WoodLight, WoodDark));
            c.DrawPath(beam, bf);
            using var bo = Gfx.Stroke(Palette.Outline.Alpha(0.7f), 0.3f);
            c.DrawPath(beam, bo);
        }
        using var wire = Gfx.Stroke(Palette.Outline.Alpha(0.7f), 0.25f);
        // Runs from the beam's underside to the top of the lantern, so these offsets must move
        // together with both.
        c.DrawLine(x + width / 2, y + 0.4f, x + width / 2, y + 3.2f, wire);
        Gfx.GlowCircle(c, x + width / 2, y + 4.4f, 2.6f, new SKColor(0xFF, 0xE0, 0x90));
        using var lantern = Gfx.RoundRect(x + width / 2 - 0.9f, y + 3.2f, 1.8f, 2.4f, 0.5f);
        using var lp = Gfx.Fill(new SKColor(0xFF, 0xE8, 0xA0));
        c.DrawPath(lantern, lp);
        using var lo = Gfx.Stroke(Palette.Outline, 0.25f);
        c.DrawPath(lantern, lo);
    }

    // ---- title and loading -------------------------------------------------------------------

    private static readonly Theme MenuTheme = new(C(0xE88A6A), C(0xFFD89A), C(0xFFF0C0), 0.3f, C(0xD8A08A), C(0xA8A054), C(0x8CBF4A),
        [C(0xB07A46), C(0x966236), C(0x7C4E2A), C(0x603A20)], Decor.Pebbles, 21, Grass: true);

    /// <summary>
    /// Lays its own strata instead of calling PaintField, whose measures are tied to SurfaceY. The
    /// theme's Decor is not read here; veins and nuggets take its place.
    /// </summary>
    public static void Menu(SKCanvas c, ArtFrame f)
    {
        var w = f.W;
        var t = MenuTheme;
        const float horizon = 58f;
        Sky(c, w, t, horizon);
        // Passes horizon + 1 as the bottom, since Ridge's default of 40 would lie above this
        // horizon.
        using (var far = Ridge(w, horizon - 8, 14, 2f, 0.02f, horizon + 1))
        using (var fp = Gfx.Fill(Gfx.Vertical(horizon - 24, horizon, t.HillsFar.Lighter(0.2f), t.HillsFar)))
            c.DrawPath(far, fp);
        using (var near = Ridge(w, horizon, 10, 5f, 0.03f, horizon + 1))
        {
            using var np = Gfx.Fill(Gfx.Vertical(horizon - 12, horizon, t.Hills.Lighter(0.15f), t.Hills));
            c.DrawPath(near, np);
            using var rim = Gfx.Stroke(GoldLight.Alpha(0.45f), 0.6f);
            // Strokes the whole outline, but the sides lie outside the frame and the ground hides
            // the base, so the light shows on the crest alone.
            c.DrawPath(near, rim);
        }
        // Mine mouth in the right-hand hill
        var mx = w * 0.8f;
        using (var hole = new SKPath())
        {
            hole.MoveTo(mx - 7, horizon + 1);
            hole.LineTo(mx - 7, horizon - 7);
            // A quadratic curve rises halfway to its control point, so the arch tops out at y =
            // 48, midway between 51 and 45.
            hole.QuadTo(mx, horizon - 13, mx + 7, horizon - 7);
            hole.LineTo(mx + 7, horizon + 1);
            hole.Close();
            using var hf = Gfx.Fill(Gfx.Vertical(horizon - 12, horizon, new SKColor(0x3A, 0x20, 0x12), new SKColor(0x1E, 0x10, 0x08)));
            c.DrawPath(hole, hf);
            using var frame = Gfx.Stroke(Wood, 1.6f);
            c.DrawLine(mx - 7, horizon + 1, mx - 7, horizon - 8, frame);
            c.DrawLine(mx + 7, horizon + 1, mx + 7, horizon - 8, frame);
            c.DrawLine(mx - 9, horizon - 8.5f, mx + 9, horizon - 8.5f, frame);
            Gfx.GlowCircle(c, mx, horizon - 4, 5, new SKColor(0xFF, 0xD0, 0x70).Alpha(0.7f));
        }
        var ground = new SKRect(-1, horizon, w + 1, 101);
        for (var i = 0; i < t.Strata.Length; i++)
        {
            var top = horizon + (100f - horizon) * i / t.Strata.Length + (i == 0 ? 0 : 1f);
            // These bands run down to the default bottom of 101, so each covers the lower part of
            // the one before and they must be painted from the top down. Their tops are 58, 69.5,
            // 80 and 90.5.
            using var band = i == 0 ? new SKPath() : BandBelow(w, top, 1.4f, 3f + i);
            if (i == 0) band.AddRect(ground);
            using var fill = Gfx.Fill(Gfx.Vertical(top, top + 12, t.Strata[i].Lighter(0.05f), t.Strata[i].Darker(0.1f)));
            c.DrawPath(band, fill);
        }
        c.Save();
        c.ClipRect(ground);
        Gfx.Grain(c, ground, 0.4f, 34f, tint: t.Strata[2].Darker(0.55f));
        var rng = new Random(9);
        Veins(c, w, rng, new SKColor(0xFF, 0xC8, 0x40), 7, horizon + 8, 0.7f);
        for (var i = 0; i < 9; i++)
        {
            var x = 10 + i * (w - 20) / 8f + (float)rng.NextDouble() * 8;
            var y = horizon + 10 + (float)rng.NextDouble() * 24f;
            using var nug = Gfx.Blob(x, y, 2.6f, 2f, 7, 0.2f, rng);
            Gfx.Body(c, nug, GoldLight, Gold, GoldDark, outline: 0.4f, shadow: false);
            Gfx.DrawTwinkle(c, x + 1.6f, y - 1.6f, 1.4f, GoldLight, glow: 0.8f);
        }
        c.Restore();
        // Has a separate generator, so changes to the nuggets leave the grass as it is.
        Crust(c, w, t, new Random(4), horizon);
        // Covers the whole frame, sky included, unlike the one in PaintField. The centre stays
        // clear up to 55% of the radius, about 79 units at w = 240.
        using var vignette = Gfx.Fill(Gfx.Radial(w / 2, 45, w * 0.6f, [SKColors.Transparent, SKColors.Transparent, new SKColor(0x1E, 0x0E, 0x06).Alpha(0.45f)], [0f, 0.55f, 1f]));
        c.DrawRect(-1, -1, w + 2, 102, vignette);
    }

    public static void Loading(SKCanvas c, ArtFrame f)
    {
        var w = f.W;
        using (var back = Gfx.Fill(Gfx.Radial(w / 2, 45, w * 0.55f, [new SKColor(0x8A, 0x56, 0x2E), new SKColor(0x5A, 0x34, 0x1C), new SKColor(0x2E, 0x1A, 0x0E)], [0f, 0.5f, 1f])))
            c.DrawRect(-1, -1, w + 2, 102, back);
        var area = new SKRect(-1, -1, w + 1, 101);
        Gfx.Grain(c, area, 0.5f, 50f);
        using var seam = Gfx.Stroke(new SKColor(0xFF, 0xD8, 0x90).Alpha(0.08f), 1.2f);
        // Six faint lines with baselines from 14 to 84. The seed changes with i, so they do not
        // run parallel.
        for (var i = 1; i < 7; i++)
        {
            using var line = new SKPath();
            for (var x = -1f; x <= w + 1; x += 4f)
            {
                var y = Wave(x, i * 14f, 2.4f, i * 1.3f);
                if (x < 0) line.MoveTo(x, y); else line.LineTo(x, y);
            }
            c.DrawPath(line, seam);
        }
        var rng = new Random(31);
        // Each twinkle takes four draws in argument order: x, y, size and opacity. Reordering them
        // would rearrange the scene.
        for (var i = 0; i < 26; i++)
            Gfx.DrawTwinkle(c, (float)rng.NextDouble() * w, (float)rng.NextDouble() * 100f, 0.8f + (float)rng.NextDouble() * 1.4f,
                GoldLight.Alpha(0.5f + 0.4f * (float)rng.NextDouble()), glow: 1f);
    }
}
