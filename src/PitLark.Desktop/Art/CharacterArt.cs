/*
 * Paints cartoon people and animals onto a SkiaSharp canvas from plain style records. HumanHead
 * and AnimalHead do the core work, placing each shape at a multiple of the radius r around (cx,
 * cy) and painting back to front, with HatOn as a shared last layer. Miner, ShopKeeper and Avatar
 * add bodies, props and frames at fixed coordinates, drawing the body before the head so that
 * hair, beard and chin land on top of the clothes. No state is kept between calls beyond the
 * read-only style tables, so a picture depends on its arguments, and canvas clips and offsets are
 * undone by the method that sets them.
 */
using SkiaSharp;
using static PitLark.Desktop.Art.Palette;

namespace PitLark.Desktop.Art;

/// <summary>
/// HatOn has one case for each value except None, which falls through its switch and paints
/// nothing. A new hat needs a case there, and also a place in the fringe test in HumanHead if front
/// hair should show beneath it.
/// </summary>
internal enum Hat { None, MinerHelmet, Cowboy, Beanie, Bandana, Crown, Cap }
/// <summary>
/// Ponytail, Bun, Long and Curly each get a shape behind the head; Short has only the fringe. Short
/// hair under a miner's helmet, cowboy hat, beanie or cap therefore paints no hair at all, and
/// HairColor then shows only in a beard or moustache.
/// </summary>
internal enum Hair { None, Short, Ponytail, Bun, Long, Curly }
internal enum Beard { None, Full, Mustache }
/// <summary>
/// On people, Sad changes brows and mouth and adds a tear, while Focused differs from Happy only in
/// the brows. On animals only Sad has an effect, as a pair of slanted brows.
/// </summary>
internal enum Mood { Happy, Sad, Focused }

/// <summary>
/// HairColor also colours the beard and moustache. HatColor is not visible for Hat.None or
/// Hat.Crown, since the crown is painted in the palette's gold tones, so entries with those hats
/// can pass default.
/// </summary>
internal sealed record HeadStyle(SKColor Skin, SKColor HairColor, Hair Hair, Hat Hat, SKColor HatColor,
    Beard Beard = Beard.None, bool Glasses = false, bool Freckles = false);

internal enum Ears { Round, Pointy, Long, Tufts, None }

/// <summary>
/// Some flags override others in AnimalHead: Beak replaces the muzzle, nose and mouth, so Muzzle
/// goes unused, and TinyEyes wins over BigEyes. Nose also tints the inner ear of round, pointy and
/// long ears.
/// </summary>
internal sealed record AnimalStyle(SKColor Fur, SKColor Muzzle, SKColor Nose, Ears Ears,
    bool Mask = false, bool Beak = false, bool Whiskers = false, bool BigEyes = false, bool TinyEyes = false, bool Helmet = false);

/// <summary>People and animals: the miner at his winch, the shop keeper and the round avatars.</summary>
internal static class CharacterArt
{
    /// <summary>
    /// Static fields are initialised in textual order, and MinerHead and Avatars read these colours
    /// while being built. Moved below them, a colour would still be default, which is fully
    /// transparent, at the moment it is copied into the records.
    /// </summary>
    private static readonly SKColor Shirt = new(0xE8, 0x6A, 0x3A);
    private static readonly SKColor Denim = new(0x4E, 0x7E, 0xA8);
    private static readonly SKColor HelmetYellow = new(0xFF, 0xC4, 0x2E);

    public static readonly HeadStyle MinerHead = new(Skin, new SKColor(0xD0, 0x6A, 0x2A), Hair.Short, Hat.MinerHelmet, HelmetYellow, Beard.Full);

    // ---- heads ----------------------------------------------------------------------------------

    public static void HumanHead(SKCanvas c, float cx, float cy, float r, HeadStyle s, Mood mood)
    {
        // The lighter and darker tones go to Gfx.Body with the base colour between them. Below, y
        // grows downwards, so a negative multiple of r lies above the centre. What is painted
        // later covers what came earlier, so the order of the blocks is part of the drawing.
        var skinLight = s.Skin.Lighter(0.35f);
        var skinDark = s.Skin.Darker(0.28f);
        var hairLight = s.HairColor.Lighter(0.3f);
        var hairDark = s.HairColor.Darker(0.35f);

        if (s.Hair is Hair.Long)
        {
            // Hair falls behind the shoulders at the sides, leaving the chin free.
            using var back = new SKPath();
            // A cap oval and two side locks overlap, and Simplify merges them into one contour so
            // the outline does not run through the overlaps. The locks start 0.55r from the centre
            // and end at 1.45r, below the chin at 0.98r. As callers paint the body first, the
            // locks lie over the shoulders and only the face covers them.
            back.AddOval(new SKRect(cx - r * 1.15f, cy - r * 1.1f, cx + r * 1.15f, cy + r * 0.7f));
            back.AddRoundRect(new SKRect(cx - r * 1.2f, cy - r * 0.2f, cx - r * 0.55f, cy + r * 1.45f), r * 0.3f, r * 0.3f);
            back.AddRoundRect(new SKRect(cx + r * 0.55f, cy - r * 0.2f, cx + r * 1.2f, cy + r * 1.45f), r * 0.3f, r * 0.3f);
            // Simplify can return null when the path operation fails. The fallback is a copy
            // rather than the same object, so each using disposes a path of its own.
            using var merged = back.Simplify() ?? new SKPath(back);
            Gfx.Body(c, merged, hairLight, s.HairColor, hairDark, outline: r * 0.08f);
        }
        if (s.Hair is Hair.Ponytail)
        {
            // The tail hangs on the right side only. It spans 0.67r to 1.43r from the centre, and
            // the face painted later hides the part inside r, so the tail seems to start behind
            // the head.
            using var tail = Gfx.Oval(cx + r * 1.05f, cy + r * 0.35f, r * 0.38f, r * 0.75f);
            Gfx.Body(c, tail, hairLight, s.HairColor, hairDark, outline: r * 0.08f);
        }
        if (s.Hair is Hair.Bun)
        {
            // The bun reaches from 1.44r to 0.6r above the centre. The face, whose top is at
            // 0.98r, later covers its lower part.
            using var bun = Gfx.Circle(cx, cy - r * 1.02f, r * 0.42f);
            Gfx.Body(c, bun, hairLight, s.HairColor, hairDark, outline: r * 0.08f);
        }
        if (s.Hair is Hair.Curly)
        {
            // The fixed seed yields the same random sequence on each call, so the curls keep their
            // shape from one repaint to the next. A shared or unseeded Random would make them
            // flicker in an animation.
            using var curls = Gfx.Blob(cx, cy - r * 0.2f, r * 1.22f, r * 1.08f, 12, 0.08f, new Random(5));
            Gfx.Body(c, curls, hairLight, s.HairColor, hairDark, outline: r * 0.08f);
        }

        // Ears, then the face over them
        foreach (var side in new[] { -1f, 1f })
        {
            // Each ear spans 0.74r to 1.14r from the centre. The face oval painted next covers
            // everything inside r, so about 0.14r of ear stays visible.
            using var ear = Gfx.Oval(cx + side * r * 0.94f, cy + r * 0.12f, r * 0.2f, r * 0.26f);
            Gfx.Body(c, ear, skinLight, s.Skin, skinDark, outline: r * 0.07f, shadow: false);
        }
        using (var face = Gfx.Oval(cx, cy, r, r * 0.98f))
            Gfx.Body(c, face, skinLight, s.Skin, skinDark, outline: r * 0.08f, rim: 0.3f, shade: 0.18f);

        // The pattern's "or" binds tighter than &&, so this reads as (one of the five hair styles)
        // and (no hat, crown or bandana). The other hats come down over the forehead and get no
        // fringe. Curly hair under a bandana has one, for example, while a ponytail under a helmet
        // shows only the tail.
        if (s.Hair is Hair.Short or Hair.Ponytail or Hair.Bun or Hair.Long or Hair.Curly && s.Hat is Hat.None or Hat.Crown or Hat.Bandana)
        {
            using var fringe = new SKPath();
            // The first curve follows the skull from temple to temple; the next two come back
            // along the hairline and meet left of the middle at (-0.15r, -0.42r), which gives an
            // off-centre parting. Face runs afterwards, so the brows stay on top of the hair.
            fringe.MoveTo(cx - r * 0.98f, cy - r * 0.05f);
            fringe.CubicTo(cx - r * 1.02f, cy - r * 1.2f, cx + r * 1.02f, cy - r * 1.2f, cx + r * 0.98f, cy - r * 0.05f);
            fringe.CubicTo(cx + r * 0.7f, cy - r * 0.5f, cx + r * 0.1f, cy - r * 0.55f, cx - r * 0.15f, cy - r * 0.42f);
            fringe.CubicTo(cx - r * 0.5f, cy - r * 0.35f, cx - r * 0.8f, cy - r * 0.4f, cx - r * 0.98f, cy - r * 0.05f);
            fringe.Close();
            Gfx.Body(c, fringe, hairLight, s.HairColor, hairDark, outline: r * 0.08f, shadow: false);
        }

        // Only a full beard passes a colour, which tells Face to leave out mouth and cheeks; the
        // beard block below then paints its own mouth. With a moustache alone, Face paints the
        // usual mouth and the moustache goes over its upper edge.
        Face(c, cx, cy, r, mood, s.Beard == Beard.Full ? s.HairColor : null, lashes: s.Hair is Hair.Long or Hair.Ponytail or Hair.Bun);

        // Three dots per cheek: i = 0, 1, 2 gives x offsets 0.42r, 0.52r, 0.62r and y offsets
        // 0.36r, 0.43r, 0.36r, so the middle one sits lower. They come before the beard, which
        // covers any that lie beneath it.
        if (s.Freckles)
            for (var i = 0; i < 3; i++)
                foreach (var side in new[] { -1f, 1f })
                    Gfx.Dot(c, cx + side * r * (0.42f + i * 0.1f), cy + r * (0.36f + (i % 2) * 0.07f), r * 0.03f, skinDark.Darker(0.2f));

        if (s.Beard != Beard.None)
        {
            if (s.Beard == Beard.Full)
            {
                using var beard = new SKPath();
                // The last curve is the upper edge, sagging from both temples to 0.4r below the
                // centre in the middle. That keeps the eyes clear and leaves room for the mouth,
                // whose arc lies between 0.56r and 0.95r depending on mood.
                beard.MoveTo(cx - r * 0.92f, cy + r * 0.1f);
                beard.CubicTo(cx - r * 0.95f, cy + r * 1.15f, cx - r * 0.3f, cy + r * 1.42f, cx, cy + r * 1.4f);
                beard.CubicTo(cx + r * 0.3f, cy + r * 1.42f, cx + r * 0.95f, cy + r * 1.15f, cx + r * 0.92f, cy + r * 0.1f);
                beard.CubicTo(cx + r * 0.6f, cy + r * 0.5f, cx - r * 0.6f, cy + r * 0.5f, cx - r * 0.92f, cy + r * 0.1f);
                beard.Close();
                Gfx.Body(c, beard, hairLight, s.HairColor, hairDark, outline: r * 0.08f, shadow: false);
                using var mouth = Gfx.Stroke(Outline, r * 0.08f);
                var sad = mood == Mood.Sad;
                // Skia measures arc angles in degrees clockwise from the right. Starting at 20 and
                // sweeping 140 runs through 90, the bottom of the oval, for a smile; starting at
                // 200 runs through 270, the top, for a frown. The sad box is also set lower.
                c.DrawArc(new SKRect(cx - r * 0.2f, cy + r * (sad ? 0.72f : 0.56f), cx + r * 0.2f, cy + r * (sad ? 0.95f : 0.8f)), sad ? 200 : 20, 140, false, mouth);
            }
            // This runs for both beard kinds, so a full beard has a moustache too. It follows the
            // beard so that its own outline stands out against the same hair colour.
            using var stache = new SKPath();
            stache.MoveTo(cx, cy + r * 0.42f);
            stache.CubicTo(cx - r * 0.2f, cy + r * 0.3f, cx - r * 0.6f, cy + r * 0.38f, cx - r * 0.62f, cy + r * 0.62f);
            stache.CubicTo(cx - r * 0.4f, cy + r * 0.56f, cx - r * 0.2f, cy + r * 0.62f, cx, cy + r * 0.54f);
            stache.CubicTo(cx + r * 0.2f, cy + r * 0.62f, cx + r * 0.4f, cy + r * 0.56f, cx + r * 0.62f, cy + r * 0.62f);
            stache.CubicTo(cx + r * 0.6f, cy + r * 0.38f, cx + r * 0.2f, cy + r * 0.3f, cx, cy + r * 0.42f);
            stache.Close();
            Gfx.Body(c, stache, hairLight, s.HairColor, hairDark, outline: r * 0.07f, shadow: false);
        }
        // The nose sits on top of the moustache.
        using (var nose = Gfx.Oval(cx, cy + r * 0.3f, r * 0.16f, r * 0.13f))
            Gfx.Body(c, nose, s.Skin.Lighter(0.3f), Gfx.Mix(s.Skin, Blush, 0.35f), skinDark, outline: r * 0.06f, shadow: false);

        if (s.Glasses)
        {
            using var rim = Gfx.Stroke(Outline, r * 0.07f);
            using var lens = Gfx.Fill(SKColors.White.Alpha(0.25f));
            foreach (var side in new[] { -1f, 1f })
            {
                // Lens centres match the eye centres that Face uses, 0.36r to each side and 0.02r
                // down. With a radius of 0.24r the inner edges fall at 0.12r, which is where the
                // bridge below begins and ends. Moving the eyes means changing these numbers as
                // well.
                c.DrawCircle(cx + side * r * 0.36f, cy + r * 0.02f, r * 0.24f, lens);
                c.DrawCircle(cx + side * r * 0.36f, cy + r * 0.02f, r * 0.24f, rim);
            }
            c.DrawLine(cx - r * 0.12f, cy, cx + r * 0.12f, cy, rim);
        }
        // The hat comes last so that it covers the hairline, the top of the skull and whatever
        // back hair reaches up behind it.
        HatOn(c, cx, cy, r, s.Hat, s.HatColor);
    }

    /// <summary>
    /// Paints eyes, brows, cheeks and mouth. The beard colour is only tested for null, never
    /// painted: a non-null value suppresses the cheeks and the mouth, which HumanHead then draws on
    /// top of the beard. Multiplying x offsets by side (-1 or 1) mirrors one set of numbers for
    /// both halves.
    /// </summary>
    private static void Face(SKCanvas c, float cx, float cy, float r, Mood mood, SKColor? beard, bool lashes = false)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            var ex = cx + side * r * 0.36f;
            var ey = cy + r * 0.02f;
            using (var eye = Gfx.Fill(Outline)) c.DrawOval(new SKRect(ex - r * 0.11f, ey - r * 0.15f, ex + r * 0.11f, ey + r * 0.15f), eye);
            // The highlight is shifted the same way in both eyes rather than mirrored, so the
            // light seems to come from a single direction.
            Gfx.Dot(c, ex + r * 0.035f, ey - r * 0.06f, r * 0.05f, SKColors.White);
            if (lashes)
            {
                using var lash = Gfx.Stroke(Outline, r * 0.05f);
                c.DrawLine(ex + side * r * 0.08f, ey - r * 0.11f, ex + side * r * 0.2f, ey - r * 0.2f, lash);
                c.DrawLine(ex + side * r * 0.11f, ey - r * 0.04f, ex + side * r * 0.23f, ey - r * 0.09f, lash);
            }
            using var brow = Gfx.Stroke(Outline.Alpha(0.85f), r * 0.075f);
            // These are the heights of the brow's end near the nose and its end near the temple.
            // Sad puts the inner end higher (-0.38 against -0.24), giving a worried slope; Focused
            // puts it lower (-0.22 against -0.34), giving a frown; Happy is nearly level.
            var inner = mood switch { Mood.Sad => -0.38f, Mood.Focused => -0.22f, _ => -0.3f };
            var outer = mood switch { Mood.Sad => -0.24f, Mood.Focused => -0.34f, _ => -0.34f };
            c.DrawLine(ex - side * r * 0.13f, cy + r * inner, ex + side * r * 0.15f, cy + r * outer, brow);
            if (beard == null) Gfx.Dot(c, cx + side * r * 0.6f, cy + r * 0.32f, r * 0.14f, Blush.Alpha(0.4f));
        }
        if (beard != null) return;
        using var mouth = new SKPath();
        if (mood == Mood.Sad)
        {
            // The control point lies above the two ends, so the middle of the line rises to 0.59r
            // while the corners stay at 0.68r, turning the mouth down.
            mouth.MoveTo(cx - r * 0.22f, cy + r * 0.68f);
            mouth.QuadTo(cx, cy + r * 0.5f, cx + r * 0.22f, cy + r * 0.68f);
            using var mp = Gfx.Stroke(Outline, r * 0.08f);
            c.DrawPath(mouth, mp);
            // A tear on the cheek
            using var tear = new SKPath();
            var tx = cx + r * 0.42f;
            var ty = cy + r * 0.22f;
            tear.MoveTo(tx, ty);
            tear.CubicTo(tx + r * 0.12f, ty + r * 0.16f, tx + r * 0.1f, ty + r * 0.28f, tx, ty + r * 0.28f);
            tear.CubicTo(tx - r * 0.1f, ty + r * 0.28f, tx - r * 0.12f, ty + r * 0.16f, tx, ty);
            Gfx.Body(c, tear, IceLight, Ice, IceMid, outline: r * 0.04f, shadow: false);
        }
        else
        {
            // Happy and Focused share this open smile. The upper lip dips to 0.54r and the lower
            // one to 0.71r, at the middle of the two curves.
            mouth.MoveTo(cx - r * 0.3f, cy + r * 0.5f);
            mouth.QuadTo(cx, cy + r * 0.58f, cx + r * 0.3f, cy + r * 0.5f);
            mouth.QuadTo(cx, cy + r * 0.92f, cx - r * 0.3f, cy + r * 0.5f);
            mouth.Close();
            using var mf = Gfx.Fill(new SKColor(0x8A, 0x2A, 0x22));
            c.DrawPath(mouth, mf);
            using var tongue = Gfx.Fill(new SKColor(0xF0, 0x7A, 0x70));
            c.Save();
            // The tongue oval spans 0.66r to 0.86r but the mouth ends at 0.71r, so the clip leaves
            // only a sliver along the lower lip. The outline is drawn after Restore so that the
            // clip does not cut away its outer half.
            c.ClipPath(mouth, antialias: true);
            c.DrawOval(new SKRect(cx - r * 0.16f, cy + r * 0.66f, cx + r * 0.16f, cy + r * 0.86f), tongue);
            c.Restore();
            Gfx.Outline(c, mouth, r * 0.06f);
        }
    }

    /// <summary>
    /// Places a hat by the same centre and radius as the head below it, so both must be given
    /// matching values. Most cases paint the dome first and then a brim, cuff or peak that hides
    /// its flat lower edge. The colour is ignored by the crown.
    /// </summary>
    private static void HatOn(SKCanvas c, float cx, float cy, float r, Hat hat, SKColor color)
    {
        var light = color.Lighter(0.45f);
        var dark = color.Darker(0.35f);
        switch (hat)
        {
            case Hat.MinerHelmet:
            {
                using var dome = new SKPath();
                dome.MoveTo(cx - r * 1.02f, cy - r * 0.22f);
                dome.CubicTo(cx - r * 1.0f, cy - r * 1.5f, cx + r * 1.0f, cy - r * 1.5f, cx + r * 1.02f, cy - r * 0.22f);
                dome.Close();
                Gfx.Body(c, dome, light, color, dark, outline: r * 0.08f);
                // The ridge runs down to 0.78r above the centre, while the lamp's rim begins at
                // 1.0r, so its lower part disappears behind the lamp. The glow is likewise painted
                // before the lamp, to shine on the helmet without washing out the metal.
                using (var ridge = Gfx.Stroke(dark.Alpha(0.6f), r * 0.09f))
                    c.DrawLine(cx, cy - r * 1.1f, cx, cy - r * 0.78f, ridge);
                using (var brim = Gfx.RoundRect(cx - r * 1.2f, cy - r * 0.34f, r * 2.4f, r * 0.24f, r * 0.12f))
                    Gfx.Body(c, brim, light, color, dark, outline: r * 0.07f, shadow: false);
                Gfx.GlowCircle(c, cx, cy - r * 0.72f, r * 0.7f, new SKColor(0xFF, 0xF2, 0xB0).Alpha(0.55f));
                using (var lampRim = Gfx.Circle(cx, cy - r * 0.72f, r * 0.28f))
                    Gfx.Body(c, lampRim, SteelLight, Steel, SteelDark, outline: r * 0.07f, shadow: false);
                using (var lamp = Gfx.Fill(Gfx.Radial(cx - r * 0.05f, cy - r * 0.78f, r * 0.2f, [SKColors.White, new SKColor(0xFF, 0xE8, 0x8A)])))
                    c.DrawCircle(cx, cy - r * 0.72f, r * 0.19f, lamp);
                break;
            }
            case Hat.Cowboy:
            {
                using var brim = Gfx.Oval(cx, cy - r * 0.52f, r * 1.5f, r * 0.3f);
                Gfx.Body(c, brim, light, color, dark, outline: r * 0.08f);
                using var crown = new SKPath();
                crown.MoveTo(cx - r * 0.72f, cy - r * 0.55f);
                crown.CubicTo(cx - r * 0.8f, cy - r * 1.35f, cx - r * 0.3f, cy - r * 1.45f, cx, cy - r * 1.25f);
                crown.CubicTo(cx + r * 0.3f, cy - r * 1.45f, cx + r * 0.8f, cy - r * 1.35f, cx + r * 0.72f, cy - r * 0.55f);
                crown.Close();
                Gfx.Body(c, crown, light, color, dark, outline: r * 0.08f, shadow: false);
                using var band = Gfx.Fill(new SKColor(0x8A, 0x2A, 0x1E));
                c.Save();
                // The band is a plain rectangle 2r wide, and the clip trims it to the crown's
                // curved sides. It paints right up to the edge, which is why the outline is drawn
                // once more after Restore.
                c.ClipPath(crown, antialias: true);
                c.DrawRect(cx - r, cy - r * 0.78f, r * 2, r * 0.18f, band);
                c.Restore();
                Gfx.Outline(c, crown, r * 0.08f);
                break;
            }
            case Hat.Beanie:
            {
                using var dome = new SKPath();
                dome.MoveTo(cx - r * 1.02f, cy - r * 0.3f);
                dome.CubicTo(cx - r * 1.05f, cy - r * 1.45f, cx + r * 1.05f, cy - r * 1.45f, cx + r * 1.02f, cy - r * 0.3f);
                dome.Close();
                Gfx.Body(c, dome, light, color, dark, outline: r * 0.08f);
                // Seven ribs, i from -3 to 3, run from 0.26r spacing at the bottom to 0.2r at the
                // top: the outermost goes from 0.78r to 0.6r, so they converge with the dome. The
                // cuff painted next hides their lower ends.
                using (var rib = Gfx.Stroke(dark.Alpha(0.35f), r * 0.06f))
                    for (var i = -3; i <= 3; i++) c.DrawLine(cx + i * r * 0.26f, cy - r * 0.5f, cx + i * r * 0.2f, cy - r * 1.0f, rib);
                using (var cuff = Gfx.RoundRect(cx - r * 1.08f, cy - r * 0.58f, r * 2.16f, r * 0.36f, r * 0.16f))
                    Gfx.Body(c, cuff, light, color.Darker(0.1f), dark, outline: r * 0.07f, shadow: false);
                using (var pom = Gfx.Circle(cx, cy - r * 1.22f, r * 0.26f))
                    Gfx.Body(c, pom, SKColors.White, Parchment, ParchmentDark, outline: r * 0.07f, shadow: false);
                break;
            }
            case Hat.Bandana:
            {
                using var cloth = new SKPath();
                cloth.MoveTo(cx - r * 1.0f, cy - r * 0.28f);
                cloth.CubicTo(cx - r * 1.0f, cy - r * 1.3f, cx + r * 1.0f, cy - r * 1.3f, cx + r * 1.0f, cy - r * 0.28f);
                // The lower edge bends upwards to about 0.45r above the centre in the middle, so
                // the fringe that HumanHead allows for this hat can show under the cloth.
                cloth.CubicTo(cx + r * 0.5f, cy - r * 0.5f, cx - r * 0.5f, cy - r * 0.5f, cx - r * 1.0f, cy - r * 0.28f);
                cloth.Close();
                Gfx.Body(c, cloth, light, color, dark, outline: r * 0.08f);
                using (var dots = Gfx.Fill(SKColors.White.Alpha(0.7f)))
                {
                    c.Save();
                    c.ClipPath(cloth, antialias: true);
                    // Six dots run from -0.7r to 0.7r in steps of 0.28r, alternating between 0.65r
                    // and 0.87r above the centre for a zigzag. The clip cuts off whatever would
                    // pass the edge of the cloth.
                    for (var i = 0; i < 6; i++) c.DrawCircle(cx - r * 0.7f + i * r * 0.28f, cy - r * (0.65f + (i % 2) * 0.22f), r * 0.05f, dots);
                    c.Restore();
                }
                using var knot = Gfx.Oval(cx + r * 0.98f, cy - r * 0.38f, r * 0.2f, r * 0.16f);
                Gfx.Body(c, knot, light, color, dark, outline: r * 0.07f, shadow: false);
                break;
            }
            case Hat.Crown:
            {
                using var crown = new SKPath();
                var y0 = cy - r * 0.72f;
                crown.MoveTo(cx - r * 0.7f, y0);
                crown.LineTo(cx - r * 0.78f, y0 - r * 0.62f);
                crown.LineTo(cx - r * 0.38f, y0 - r * 0.3f);
                crown.LineTo(cx, y0 - r * 0.75f);
                crown.LineTo(cx + r * 0.38f, y0 - r * 0.3f);
                crown.LineTo(cx + r * 0.78f, y0 - r * 0.62f);
                crown.LineTo(cx + r * 0.7f, y0);
                crown.Close();
                // The contour is turned into a filled shape 0.06r wide and joined to the crown,
                // which grows it by about 0.03r all round before shading. Op can return null on
                // failure, and then a copy of the plain crown is used.
                using var rounded = Gfx.StrokeToFill(crown, r * 0.06f);
                using var union = crown.Op(rounded, SKPathOp.Union) ?? new SKPath(crown);
                Gfx.Body(c, union, GoldLight, Gold, GoldDark, outline: r * 0.07f);
                Gfx.Dot(c, cx, y0 - r * 0.2f, r * 0.1f, Ruby);
                Gfx.Dot(c, cx - r * 0.4f, y0 - r * 0.12f, r * 0.07f, IceMid);
                Gfx.Dot(c, cx + r * 0.4f, y0 - r * 0.12f, r * 0.07f, IceMid);
                break;
            }
            case Hat.Cap:
            {
                using var dome = new SKPath();
                dome.MoveTo(cx - r * 1.0f, cy - r * 0.32f);
                dome.CubicTo(cx - r * 1.0f, cy - r * 1.4f, cx + r * 1.0f, cy - r * 1.4f, cx + r * 1.0f, cy - r * 0.32f);
                dome.Close();
                Gfx.Body(c, dome, light, color, dark, outline: r * 0.08f);
                using var peak = new SKPath();
                // The peak extends from -0.2r to 1.5r, to the right only, so the cap looks turned
                // sideways while the face below still looks ahead.
                peak.MoveTo(cx - r * 0.2f, cy - r * 0.42f);
                peak.CubicTo(cx + r * 0.4f, cy - r * 0.55f, cx + r * 1.45f, cy - r * 0.5f, cx + r * 1.5f, cy - r * 0.26f);
                peak.LineTo(cx + r * 0.9f, cy - r * 0.22f);
                peak.Close();
                Gfx.Body(c, peak, light, color.Darker(0.1f), dark, outline: r * 0.07f, shadow: false);
                Gfx.Dot(c, cx, cy - r * 1.1f, r * 0.1f, dark);
                break;
            }
        }
    }

    /// <summary>
    /// Layers run ears, head, mask, muzzle, eyes, beak or nose with mouth, whiskers, helmet. The
    /// ears come first so that the head covers their roots, and the mask precedes the eyes so that
    /// they stay visible on it.
    /// </summary>
    public static void AnimalHead(SKCanvas c, float cx, float cy, float r, AnimalStyle s, Mood mood)
    {
        var light = s.Fur.Lighter(0.35f);
        var dark = s.Fur.Darker(0.35f);
        var o = r * 0.08f;
        // Builds one ear, with side -1 for left and 1 for right mirroring the x offsets. Ears.None
        // reaches the default branch and returns before anything is painted.
        void Ear(float side)
        {
            using var ear = new SKPath();
            switch (s.Ears)
            {
                case Ears.Round:
                    ear.AddCircle(cx + side * r * 0.72f, cy - r * 0.72f, r * 0.34f);
                    break;
                case Ears.Pointy:
                    ear.MoveTo(cx + side * r * 0.25f, cy - r * 0.8f);
                    ear.QuadTo(cx + side * r * 0.75f, cy - r * 1.55f, cx + side * r * 0.95f, cy - r * 1.2f);
                    ear.QuadTo(cx + side * r * 1.0f, cy - r * 0.7f, cx + side * r * 0.9f, cy - r * 0.3f);
                    ear.Close();
                    break;
                case Ears.Long:
                    ear.AddOval(new SKRect(cx + side * r * 0.42f - r * 0.22f, cy - r * 1.95f, cx + side * r * 0.42f + r * 0.22f, cy - r * 0.55f));
                    break;
                case Ears.Tufts:
                    ear.MoveTo(cx + side * r * 0.3f, cy - r * 0.85f);
                    ear.LineTo(cx + side * r * 0.95f, cy - r * 1.3f);
                    ear.LineTo(cx + side * r * 0.9f, cy - r * 0.5f);
                    ear.Close();
                    break;
                default:
                    return;
            }
            Gfx.Body(c, ear, light, s.Fur, dark, outline: o);
            if (s.Ears is Ears.Round or Ears.Long or Ears.Pointy)
            {
                // The inner ear is an oval inset from the ear's bounding box by 28% on each side,
                // 25% at the top and 10% at the bottom. For a long ear, 0.44r by 1.4r, that gives
                // about 0.19r by 0.91r. The box is larger than a pointed shape, so the clip keeps
                // the tint inside the ear.
                using var inner = Gfx.Fill(s.Nose.Lighter(0.35f).Alpha(0.85f));
                c.Save();
                c.ClipPath(ear, antialias: true);
                var b = ear.Bounds;
                c.DrawOval(new SKRect(b.Left + b.Width * 0.28f, b.Top + b.Height * 0.25f, b.Right - b.Width * 0.28f, b.Bottom - b.Height * 0.1f), inner);
                c.Restore();
            }
        }
        Ear(-1);
        Ear(1);
        using (var head = Gfx.Oval(cx, cy, r * 1.02f, r * 0.95f))
        {
            Gfx.Body(c, head, light, s.Fur, dark, outline: o, rim: 0.3f, shade: 0.18f);
            if (s.Mask)
            {
                c.Save();
                c.ClipPath(head, antialias: true);
                using var mask = new SKPath();
                mask.AddOval(new SKRect(cx - r * 0.85f, cy - r * 0.25f, cx - r * 0.05f, cy + r * 0.25f));
                mask.AddOval(new SKRect(cx + r * 0.05f, cy - r * 0.25f, cx + r * 0.85f, cy + r * 0.25f));
                using var mp = Gfx.Fill(dark.Darker(0.3f).Alpha(0.9f));
                c.DrawPath(mask, mp);
                c.Restore();
            }
        }
        using (var muzzle = Gfx.Oval(cx, cy + r * 0.42f, r * 0.52f, r * 0.36f))
        {
            if (!s.Beak) Gfx.Body(c, muzzle, s.Muzzle.Lighter(0.4f), s.Muzzle, s.Muzzle.Darker(0.25f), outline: 0, shadow: false, rim: 0.2f);
        }
        foreach (var side in new[] { -1f, 1f })
        {
            var ex = cx + side * r * 0.38f;
            var ey = cy + r * 0.0f;
            // Tiny eyes are closed arcs, and continue skips the rest of the loop body: no pupil,
            // no ring, no sad brow and no blush. Such an animal therefore looks the same in every
            // mood.
            if (s.TinyEyes)
            {
                using var arc = Gfx.Stroke(Palette.Outline, r * 0.08f);
                c.DrawArc(new SKRect(ex - r * 0.12f, ey - r * 0.08f, ex + r * 0.12f, ey + r * 0.12f), 200, 140, false, arc);
                continue;
            }
            if (s.BigEyes)
            {
                using var ring = Gfx.Circle(ex, ey, r * 0.3f);
                Gfx.Body(c, ring, SKColors.White, new SKColor(0xFF, 0xF0, 0xC8), new SKColor(0xE8, 0xB8, 0x60), outline: o * 0.8f, shadow: false);
            }
            // The pupil grows from 0.12r to 0.16r with big eyes, staying well inside the 0.3r
            // ring. The highlight is measured in er, so it scales along with the pupil.
            var er = s.BigEyes ? r * 0.16f : r * 0.12f;
            using (var eye = Gfx.Fill(Palette.Outline)) c.DrawOval(new SKRect(ex - er, ey - er * 1.2f, ex + er, ey + er * 1.2f), eye);
            Gfx.Dot(c, ex + er * 0.35f, ey - er * 0.45f, er * 0.4f, SKColors.White);
            if (mood == Mood.Sad)
            {
                using var brow = Gfx.Stroke(Palette.Outline, r * 0.06f);
                c.DrawLine(ex - side * r * 0.12f, ey - r * 0.34f, ex + side * r * 0.14f, ey - r * 0.24f, brow);
            }
            Gfx.Dot(c, cx + side * r * 0.66f, cy + r * 0.32f, r * 0.13f, Blush.Alpha(0.35f));
        }
        if (s.Beak)
        {
            using var beak = new SKPath();
            beak.MoveTo(cx - r * 0.16f, cy + r * 0.22f);
            beak.LineTo(cx + r * 0.16f, cy + r * 0.22f);
            beak.QuadTo(cx + r * 0.05f, cy + r * 0.55f, cx, cy + r * 0.62f);
            beak.QuadTo(cx - r * 0.05f, cy + r * 0.55f, cx - r * 0.16f, cy + r * 0.22f);
            beak.Close();
            Gfx.Body(c, beak, new SKColor(0xFF, 0xE0, 0x80), new SKColor(0xF4, 0xA0, 0x2A), new SKColor(0xB8, 0x62, 0x10), outline: o * 0.8f, shadow: false);
        }
        else
        {
            using (var nose = Gfx.Oval(cx, cy + r * 0.3f, r * 0.17f, r * 0.12f))
                Gfx.Body(c, nose, s.Nose.Lighter(0.4f), s.Nose, s.Nose.Darker(0.4f), outline: o * 0.7f, shadow: false);
            using var mouth = Gfx.Stroke(Palette.Outline, r * 0.06f);
            using var m = new SKPath();
            m.MoveTo(cx - r * 0.2f, cy + r * 0.5f);
            m.QuadTo(cx - r * 0.1f, cy + r * 0.6f, cx, cy + r * 0.44f);
            m.QuadTo(cx + r * 0.1f, cy + r * 0.6f, cx + r * 0.2f, cy + r * 0.5f);
            c.DrawPath(m, mouth);
        }
        if (s.Whiskers)
        {
            using var w = Gfx.Stroke(Palette.Outline.Alpha(0.6f), r * 0.035f);
            foreach (var side in new[] { -1f, 1f })
            {
                c.DrawLine(cx + side * r * 0.35f, cy + r * 0.38f, cx + side * r * 1.05f, cy + r * 0.28f, w);
                c.DrawLine(cx + side * r * 0.35f, cy + r * 0.46f, cx + side * r * 1.02f, cy + r * 0.52f, w);
            }
        }
        // The helmet sits 0.05r lower than on a person, on a head that is slightly flatter (0.95r
        // against 0.98r). It is always yellow, as AnimalStyle carries no hat colour.
        if (s.Helmet) HatOn(c, cx, cy + r * 0.05f, r, Hat.MinerHelmet, HelmetYellow);
    }

    // ---- the miner at his winch ----------------------------------------------------------------

    /// <summary>The miner behind his winch, the crank handle at <paramref name="crankDeg"/>.</summary>
    public static void Miner(SKCanvas c, ArtFrame f, float crankDeg, Mood mood)
    {
        // Only the horizontal centre comes from the frame; heights are fixed numbers, with the
        // ground near y = 97. The handle lies on a circle of radius 11 around the axle, and the
        // crank arm, right hand and knob all use that one point, so they stay joined at any angle.
        var cx = f.Cx;
        var drumY = 80f;
        var axle = new SKPoint(cx + 38, drumY);
        var handle = Gfx.Polar(axle.X, axle.Y, 11, crankDeg);

        // Shadow on the ground
        using (var ground = Gfx.Fill(Gfx.Radial(cx, 97, 44, [new SKColor(0x2A, 0x12, 0x04).Alpha(0.35f), SKColors.Transparent])))
            c.DrawOval(new SKRect(cx - 46, 93, cx + 46, 100), ground);

        // Torso
        using (var torso = new SKPath())
        {
            torso.MoveTo(cx - 22, 76);
            torso.CubicTo(cx - 26, 52, cx - 18, 40, cx, 40);
            torso.CubicTo(cx + 18, 40, cx + 26, 52, cx + 22, 76);
            torso.Close();
            Gfx.Body(c, torso, Shirt.Lighter(0.4f), Shirt, Shirt.Darker(0.35f), outline: 2f);
            using var bib = Gfx.RoundRect(cx - 13, 52, 26, 26, 5);
            Gfx.Body(c, bib, Denim.Lighter(0.35f), Denim, Denim.Darker(0.35f), outline: 1.6f, shadow: false);
            using var strap = Gfx.Stroke(Denim.Darker(0.15f), 4.2f);
            c.DrawLine(cx - 11, 54, cx - 15, 42, strap);
            c.DrawLine(cx + 11, 54, cx + 15, 42, strap);
            Gfx.Dot(c, cx - 10, 56, 2, GoldLight);
            Gfx.Dot(c, cx + 10, 56, 2, GoldLight);
        }
        // With radius 16.5 at y = 27, the beard ends near y = 50, over the shirt's top at 40 but
        // just short of the bib at 52. Changing the head's size or height shifts that overlap.
        HumanHead(c, cx, 27, 16.5f, MinerHead, mood);

        // Winch: posts, drum with rope coils, axle caps
        foreach (var px in new[] { cx - 40, cx + 32 })
        {
            using var post = Gfx.RoundRect(px, 64, 8, 34, 2.5f);
            Gfx.Body(c, post, WoodLight, Wood, WoodDark, outline: 1.8f);
        }
        using (var drum = Gfx.RoundRect(cx - 33, drumY - 11, 66, 22, 6))
        {
            // The drum is built in separate steps because the rope must lie between the wood fill
            // and the outline. The clip trims the slanted coils at the drum's edge, and the
            // outline follows after Restore.
            Gfx.Shadow(c, drum);
            using var fill = Gfx.Fill(Gfx.Vertical(drumY - 11, drumY + 11, WoodLight.Lighter(0.2f), Wood, WoodDark));
            c.DrawPath(drum, fill);
            c.Save();
            c.ClipPath(drum, antialias: true);
            using var rope = Gfx.Stroke(ArtNames.RopeColor, 2.2f);
            using var ropeHi = Gfx.Stroke(ArtNames.RopeHighlightColor, 1f);
            // Coils are 4.4 apart, and each leans 4 units to the right from top to bottom. The
            // outermost ends reach 24 from the centre, just inside the darker end bands that start
            // at 25.
            for (var x = cx - 22f; x <= cx + 22f; x += 4.4f)
            {
                c.DrawLine(x - 2, drumY - 11, x + 2, drumY + 11, rope);
                c.DrawLine(x - 2.6f, drumY - 11, x + 1.4f, drumY + 11, ropeHi);
            }
            using var rim = Gfx.Fill(WoodDark.Alpha(0.8f));
            c.DrawRect(cx - 33, drumY - 11, 8, 22, rim);
            c.DrawRect(cx + 25, drumY - 11, 8, 22, rim);
            c.Restore();
            Gfx.Outline(c, drum, 2f);
        }
        // Rope leaving the drum downwards
        using (var ropeDown = Gfx.Stroke(ArtNames.RopeColor, 2.4f)) c.DrawLine(cx, drumY + 8, cx, 100, ropeDown);

        // Left hand resting on the drum
        Arm(c, new SKPoint(cx - 19, 47), new SKPoint(cx - 26, 60), new SKPoint(cx - 20, 68));
        // Crank arm and handle
        using (var crankArm = Gfx.Stroke(Palette.Outline, 5.4f)) c.DrawLine(axle, handle, crankArm);
        // This 3-wide steel line over the 5.4-wide dark one leaves 1.2 of dark edge on each side.
        using (var crankArmFill = Gfx.Stroke(Steel, 3f)) c.DrawLine(axle, handle, crankArmFill);
        using (var cap = Gfx.Circle(axle.X, axle.Y, 4.2f)) Gfx.Body(c, cap, SteelLight, Steel, SteelDark, outline: 1.6f, shadow: false);
        // Right arm reaching the handle
        Arm(c, new SKPoint(cx + 19, 47), new SKPoint(cx + 34, 54 + (handle.Y - 70) * 0.3f), handle);
        // Painted after the arm, the knob of radius 2.6 shows on top of the fist of radius 4.6
        // that Arm puts at the same point.
        using (var knob = Gfx.Circle(handle.X, handle.Y, 2.6f)) Gfx.Body(c, knob, WoodLight, Wood, WoodDark, outline: 1.2f, shadow: false);
    }

    /// <summary>
    /// The elbow is a curve control point: it pulls the arm towards itself but is not touched. For
    /// the left arm the middle lies at a quarter of shoulder + 2 x elbow + hand, which is (cx -
    /// 22.75, 58.75). Stroking the same path at 10, 6.6 and 2.2 wide gives outline, sleeve and
    /// highlight.
    /// </summary>
    private static void Arm(SKCanvas c, SKPoint shoulder, SKPoint elbow, SKPoint hand)
    {
        using var arm = new SKPath();
        arm.MoveTo(shoulder);
        arm.QuadTo(elbow, hand);
        using (var o = Gfx.Stroke(Palette.Outline, 10f)) c.DrawPath(arm, o);
        using (var s = Gfx.Stroke(Shirt, 6.6f)) c.DrawPath(arm, s);
        using (var hi = Gfx.Stroke(Shirt.Lighter(0.35f), 2.2f))
        {
            c.Save();
            // The shift moves just the highlight up and left. Restore has to come before the fist,
            // or the hand would drift off its target.
            c.Translate(-0.8f, -1.2f);
            c.DrawPath(arm, hi);
            c.Restore();
        }
        using var fist = Gfx.Circle(hand.X, hand.Y, 4.6f);
        Gfx.Body(c, fist, Skin.Lighter(0.3f), Skin, Skin.Darker(0.3f), outline: 1.6f, shadow: false);
    }

    public static void StandMan(SKCanvas c, ArtFrame f) => Miner(c, f, -70f, Mood.Happy);

    /// <summary>The title screen's miner, cheerful, his hand on the crank at the top of its turn.</summary>
    public static void TitleMan(SKCanvas c, ArtFrame f)
    {
        Miner(c, f, 90f, Mood.Happy);
        Gfx.DrawTwinkle(c, f.Cx + 30f, 14f, 5f, SKColors.White, glow: 0.7f);
    }

    /// <summary>
    /// One unit of T turns the crank by exactly 360 degrees and takes the sine through one full
    /// period, so the picture at T = 1 equals that at T = 0 and the loop has no jump. At T = 0.25
    /// the crank is at 50 degrees and the bead at y = 25.2.
    /// </summary>
    public static void IdleMan(SKCanvas c, ArtFrame f)
    {
        Miner(c, f, -40f + f.T * 360f, Mood.Focused);
        // A bead of effort on the brow, bobbing with the crank
        var y = 24f + MathF.Sin(f.T * MathF.Tau) * 1.2f;
        using var drop = new SKPath();
        var x = f.Cx - 19f;
        drop.MoveTo(x, y - 4);
        drop.CubicTo(x + 3, y, x + 3, y + 3, x, y + 3);
        drop.CubicTo(x - 3, y + 3, x - 3, y, x, y - 4);
        Gfx.Body(c, drop, IceLight, Ice, IceMid, outline: 1f, shadow: false);
    }

    // ---- the shop keeper ----------------------------------------------------------------------

    private static readonly HeadStyle KeeperHead = new(new SKColor(0xFF, 0xD6, 0xB0), new SKColor(0xB0, 0x4A, 0x22), Hair.Long, Hat.Bandana,
        new SKColor(0xE8, 0x4A, 0x3A), Freckles: true);

    /// <summary>
    /// The mood reaches only the head; clothes and pose stay the same. With radius 22 at y = 40,
    /// the long hair ends near y = 72 and so falls over the blouse, whose top is at 64.
    /// </summary>
    public static void ShopKeeper(SKCanvas c, ArtFrame f, Mood mood)
    {
        var cx = f.Cx;
        var blouse = new SKColor(0x5E, 0xA8, 0x6A);
        using (var body = new SKPath())
        {
            body.MoveTo(cx - 36, 100);
            body.CubicTo(cx - 36, 74, cx - 26, 64, cx, 64);
            body.CubicTo(cx + 26, 64, cx + 36, 74, cx + 36, 100);
            body.Close();
            Gfx.Body(c, body, blouse.Lighter(0.4f), blouse, blouse.Darker(0.35f), outline: 2f);
            using var apron = new SKPath();
            apron.MoveTo(cx - 18, 100);
            apron.LineTo(cx - 15, 74);
            apron.QuadTo(cx, 70, cx + 15, 74);
            apron.LineTo(cx + 18, 100);
            apron.Close();
            Gfx.Body(c, apron, SKColors.White, Parchment, ParchmentDark, outline: 1.6f, shadow: false);
            using var pocket = Gfx.RoundRect(cx - 8, 84, 16, 10, 3);
            Gfx.Body(c, pocket, Parchment, ParchmentMid, ParchmentDark, outline: 1.2f, shadow: false, rim: 0.1f);
            // A gold coin peeking from the pocket
            using var coin = Gfx.Circle(cx + 3, 84, 4);
            Gfx.Body(c, coin, GoldLight, Gold, GoldDark, outline: 1.2f, shadow: false);
        }
        HumanHead(c, cx, 40, 22, KeeperHead, mood);
    }

    // ---- avatars ----------------------------------------------------------------------------------

    private abstract record AvatarSpec(SKColor Back, SKColor Clothes);
    /// <summary>
    /// The subtype decides which head painter Avatar calls, while background and clothes are shared
    /// through the base record. A further kind of avatar needs its own case in that switch, or its
    /// frame and shoulders would appear without a head.
    /// </summary>
    private sealed record PersonAvatar(SKColor Back, SKColor Clothes, HeadStyle Head) : AvatarSpec(Back, Clothes);
    private sealed record AnimalAvatar(SKColor Back, SKColor Clothes, AnimalStyle Animal) : AvatarSpec(Back, Clothes);

    /// <summary>
    /// An entry's position is the number callers pass to Avatar. Inserting, removing or reordering
    /// entries changes the picture behind existing numbers, and a new length also changes how
    /// larger numbers wrap.
    /// </summary>
    private static readonly AvatarSpec[] Avatars =
    [
        new PersonAvatar(new(0xF6, 0xB2, 0x5A), Shirt, MinerHead),
        new PersonAvatar(new(0x8C, 0xC8, 0xE0), Denim, new(new(0xFF, 0xD4, 0xB0), new(0x6A, 0x3A, 0x1E), Hair.Ponytail, Hat.MinerHelmet, HelmetYellow, Freckles: true)),
        new PersonAvatar(new(0xE8, 0x9A, 0x6A), new(0x8A, 0x5A, 0x3A), new(new(0xF0, 0xB8, 0x8C), new(0xE0, 0xDA, 0xD0), Hair.Short, Hat.Cowboy, new(0xA8, 0x70, 0x40), Beard.Mustache)),
        new PersonAvatar(new(0xA8, 0xD8, 0x8A), new(0x4A, 0x8A, 0xC8), new(new(0xFF, 0xDA, 0xB8), new(0xE8, 0xB0, 0x48), Hair.Short, Hat.Beanie, new(0xD8, 0x44, 0x44))),
        new PersonAvatar(new(0xF0, 0xC4, 0x70), new(0xC8, 0x4A, 0x7A), new(new(0x9A, 0x62, 0x3E), new(0x2E, 0x1E, 0x18), Hair.Curly, Hat.Bandana, new(0xF0, 0x8A, 0x20))),
        new PersonAvatar(new(0xC8, 0xB0, 0xE0), new(0x6A, 0x5A, 0x8A), new(new(0xF6, 0xC8, 0xA4), new(0xF4, 0xF0, 0xEA), Hair.Short, Hat.None, default, Beard.Full, Glasses: true)),
        new PersonAvatar(new(0xF4, 0xA0, 0xA8), new(0x8A, 0x3A, 0x9A), new(new(0xFF, 0xDC, 0xC0), new(0xF2, 0xC8, 0x50), Hair.Long, Hat.Crown, default)),
        new PersonAvatar(new(0x9A, 0xD0, 0xC0), new(0xE8, 0x8A, 0x2A), new(new(0xC8, 0x8A, 0x5E), new(0x3A, 0x24, 0x18), Hair.Short, Hat.Cap, new(0x3A, 0x7A, 0xC8))),
        new AnimalAvatar(new(0xF2, 0xC0, 0x80), Denim, new(new(0x7A, 0x5A, 0x4A), new(0xB0, 0x90, 0x7A), new(0xFF, 0x90, 0xA0), Ears.None, TinyEyes: true, Helmet: true)),
        new AnimalAvatar(new(0xB8, 0xE0, 0xA0), new(0x4A, 0x7A, 0x4A), new(new(0xF0, 0x84, 0x30), new(0xFF, 0xF4, 0xE4), new(0x4A, 0x2A, 0x20), Ears.Pointy, Whiskers: true)),
        new AnimalAvatar(new(0x9A, 0xC0, 0xE8), new(0x8A, 0x6A, 0x4A), new(new(0xA8, 0x7A, 0x50), new(0xE8, 0xD0, 0xA8), new(0x4A, 0x2A, 0x20), Ears.Tufts, Beak: true, BigEyes: true)),
        new AnimalAvatar(new(0xF8, 0xC8, 0xA0), new(0x4A, 0x8A, 0xA8), new(new(0xE8, 0xA4, 0x5A), new(0xFF, 0xF0, 0xD8), new(0xF0, 0x80, 0x90), Ears.Pointy, Whiskers: true)),
        new AnimalAvatar(new(0xD0, 0xE4, 0x90), new(0xC8, 0x5A, 0x3A), new(new(0x9A, 0x64, 0x3A), new(0xE0, 0xC0, 0x90), new(0x3A, 0x22, 0x18), Ears.Round)),
        new AnimalAvatar(new(0xE8, 0xB8, 0xD8), new(0x6A, 0x9A, 0xD8), new(new(0xF4, 0xEC, 0xE0), new(0xFF, 0xFF, 0xFF), new(0xF0, 0x8A, 0x98), Ears.Long)),
        new AnimalAvatar(new(0xF0, 0xD8, 0x8A), new(0x8A, 0x4A, 0x3A), new(new(0x9A, 0x94, 0x90), new(0xF0, 0xEC, 0xE6), new(0x3A, 0x2A, 0x28), Ears.Round, Mask: true, Whiskers: true)),
        new AnimalAvatar(new(0xF4, 0xB8, 0x80), new(0xE0, 0xA0, 0x30), new(new(0x8A, 0xC4, 0x5A), new(0xE0, 0xF0, 0xB0), new(0x4A, 0x6A, 0x2A), Ears.None, BigEyes: true)),
    ];

    /// <summary>
    /// Returns a painter that looks up its entry each time it runs. Numbers past the end wrap: with
    /// 16 entries, 17 gives entry 1. The index must not be negative, because % keeps the sign in C#
    /// and the array access would throw, at painting time rather than here.
    /// </summary>
    public static ArtPainter Avatar(int index) => (c, f) =>
    {
        var spec = Avatars[index % Avatars.Length];
        var cx = f.Cx;
        using var ring = Gfx.Circle(cx, 50, 47);
        Gfx.Shadow(c, ring, dy: 2, blur: 1.6f);
        using (var ringFill = Gfx.Fill(Gfx.Linear(cx - 47, 3, cx + 47, 97, [GoldLight, Gold, GoldMid, GoldDark])))
            c.DrawPath(ring, ringFill);
        Gfx.Outline(c, ring, 1.8f);
        // The inner circle of radius 41 inside the ring of 47 leaves a gold band 6 wide. It also
        // serves as the clip for rays, shoulders and head, which may therefore run past it.
        using var inner = Gfx.Circle(cx, 50, 41);
        using (var back = Gfx.Fill(Gfx.Radial(cx - 8, 36, 52, [spec.Back.Lighter(0.45f), spec.Back, spec.Back.Darker(0.3f)], [0f, 0.5f, 1f])))
            c.DrawPath(inner, back);
        c.Save();
        c.ClipPath(inner, antialias: true);
        // Soft rays behind the head
        using (var rays = Gfx.Fill(SKColors.White.Alpha(0.12f)))
            for (var i = 0; i < 8; i++)
            {
                // Eight wedges sit 45 degrees apart, each 16 degrees wide. Their tips lie 60 from
                // the centre, well beyond the clip at 41, so the straight outer edges never show.
                using var ray = new SKPath();
                ray.MoveTo(cx, 50);
                ray.LineTo(Gfx.Polar(cx, 50, 60, i * 45f - 8));
                ray.LineTo(Gfx.Polar(cx, 50, 60, i * 45f + 8));
                ray.Close();
                c.DrawPath(ray, rays);
            }
        using (var shoulders = new SKPath())
        {
            shoulders.MoveTo(cx - 34, 100);
            shoulders.CubicTo(cx - 34, 78, cx - 20, 70, cx, 70);
            shoulders.CubicTo(cx + 20, 70, cx + 34, 78, cx + 34, 100);
            shoulders.Close();
            Gfx.Body(c, shoulders, spec.Clothes.Lighter(0.4f), spec.Clothes, spec.Clothes.Darker(0.35f), outline: 1.8f);
        }
        switch (spec)
        {
            case PersonAvatar p:
                HumanHead(c, cx, 50, 21, p.Head, Mood.Happy);
                break;
            case AnimalAvatar a:
                // Animals sit 2 units lower than people. The longest ears rise 1.95 x 21, to about
                // y = 11, which just fits below the inner circle's top at 9.
                AnimalHead(c, cx, 52, 21, a.Animal, Mood.Happy);
                break;
        }
        // The clip has to end before the rim is drawn, or the outer half of its stroke would be
        // cut off. The rim then covers the clipped edges of background, shoulders and head, and
        // the gloss goes over everything.
        c.Restore();
        using (var innerRim = Gfx.Stroke(Palette.Outline.Alpha(0.8f), 1.6f)) c.DrawPath(inner, innerRim);
        Gfx.Gloss(c, ring, new SKRect(cx - 36, 6, cx + 20, 30), 0.35f);
    };
}
