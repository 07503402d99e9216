/*
 * Paints animated effects and markers, working out every position, size and opacity from the frame
 * it is handed. Explosion and CollectBurst are factories: they capture their settings and return a
 * painter that runs once per frame, while the other methods are painters themselves. One-shot
 * bursts follow f.Progress, the pulsing and turning pieces follow f.T, and Spinner counts with
 * f.Index and f.Count. The drawing goes through Gfx, later shapes covering earlier ones. Nothing
 * is remembered between frames, so a frame can be painted alone or out of order.
 */
using SkiaSharp;
using static PitLark.Desktop.Art.Palette;

namespace PitLark.Desktop.Art;

/// <summary>
/// Picks the two alternating chunk colours and the chunk length in Explosion; Rock is the switch's
/// fallback and gives the shorter chunk, 4.8 units against 7.
/// </summary>
internal enum Debris { Rock, Wood, Paper }

/// <summary>Explosions, sparkle bursts, the highlight glow, tutorial markers and the loading spinner.</summary>
internal static class EffectArt
{
    private static readonly SKColor FireYellow = new(0xFF, 0xE6, 0x6A);
    private static readonly SKColor FireOrange = new(0xFF, 0x8A, 0x22);
    private static readonly SKColor FireRed = new(0xD8, 0x34, 0x1A);
    private static readonly SKColor Smoke = new(0x8A, 0x74, 0x66);

    /// <summary>A fireball that flashes, swells into smoke and scatters debris over the frames.</summary>
    public static ArtPainter Explosion(float size, int spikes, Debris debris, int seed) => (c, f) =>
    {
        var t = f.Progress;
        var cx = f.Cx;
        const float cy = 52f;
        // Starting again from the same seed on each call repeats the sequence, so a puff keeps its
        // angle and relative size from frame to frame. The order of the draws matters: an extra
        // NextDouble here would shift every random value after it.
        var rng = new Random(seed);
        // Full strength up to t = 0.55, then a straight fall to 0 at t = 1; t = 0.775 gives 0.5.
        var fade = t < 0.55f ? 1f : 1f - (t - 0.55f) / 0.45f;
        // The swelling is over by about t = 0.42 because t is scaled by 2.4 and capped at 1. The
        // fireball radius rf then goes from 0.3 to 0.8 of size, so size 40 grows from 12 to 32.
        var grow = Gfx.EaseOut(Math.Min(1f, t * 2.4f));
        var rf = size * (0.3f + 0.5f * grow);

        // Smoke puffs drift outward and up, lingering after the fire
        var puffs = spikes - 2;
        for (var i = 0; i < puffs; i++)
        {
            // Puffs are evenly spaced with up to 30 degrees of jitter; 10 spikes give 8 puffs 45
            // degrees apart. With two spikes or fewer the loop does not run, so there is no
            // division by zero.
            var a = i * 360f / puffs + (float)rng.NextDouble() * 30f;
            var d = size * (0.25f + 0.5f * Gfx.EaseOut(t));
            var p = Gfx.Polar(cx, cy - t * 10f, d, a);
            var pr = size * (0.16f + 0.28f * t) * (0.8f + 0.4f * (float)rng.NextDouble());
            // Zero at both ends: it ramps up over the first third and then thins out, peaking near
            // 0.57 at t = 1/3.
            var alpha = Math.Clamp(t * 3f, 0f, 1f) * (1f - t) * 0.85f;
            using var puff = Gfx.Fill(Gfx.Radial(p.X - pr * 0.3f, p.Y - pr * 0.3f, pr * 1.2f,
                [Smoke.Lighter(0.45f).Alpha(alpha), Smoke.Alpha(alpha), Smoke.Darker(0.3f).Alpha(alpha * 0.3f)], [0f, 0.6f, 1f]));
            c.DrawCircle(p, pr, puff);
        }
        // Skips the whole fire once it is practically invisible, leaving smoke and debris to
        // finish.
        if (fade > 0.01f)
        {
            Gfx.GlowCircle(c, cx, cy, Math.Min(48f, rf * 1.7f), FireOrange.Alpha(0.55f * fade));
            using var burst = Gfx.Star(cx, cy, rf * 1.25f, rf * 0.85f, spikes, (float)rng.NextDouble() * 40f, corner: rf * 0.1f);
            using (var bp = Gfx.Fill(Gfx.Radial(cx, cy, rf * 1.25f, [FireYellow.Alpha(fade), FireOrange.Alpha(fade), FireRed.Alpha(0.9f * fade)], [0f, 0.55f, 1f])))
                c.DrawPath(burst, bp);
            using (var o = Gfx.Stroke(FireRed.Darker(0.35f).Alpha(0.8f * fade), 1.6f)) c.DrawPath(burst, o);
            // The blob takes its bumps from the shared rng, so its lobe count also decides which
            // random values the debris below receives.
            using var ball = Gfx.Blob(cx, cy, rf, rf * 0.95f, 9, 0.12f, rng);
            using (var bf = Gfx.Fill(Gfx.Radial(cx - rf * 0.2f, cy - rf * 0.25f, rf * 1.1f,
                       [SKColors.White.Alpha(fade), FireYellow.Alpha(fade), FireOrange.Alpha(fade)], [0f, 0.45f, 1f])))
                c.DrawPath(ball, bf);
        }
        // Debris flies out on a gentle arc
        var count = (int)(size / 5f);
        // The count is size / 5 rounded down, so size 38 throws 7 chunks.
        for (var i = 0; i < count; i++)
        {
            var a = (float)rng.NextDouble() * 360f;
            var speed = 0.6f + 0.6f * (float)rng.NextDouble();
            var d = size * (0.2f + 0.75f * Gfx.EaseOut(t) * speed);
            var p = Gfx.Polar(cx, cy, d, a);
            // The drop grows with the square of t, up to 16 units, which bends the straight
            // outward flight into an arc.
            p.Y += t * t * 16f;
            // Opaque until about t = 0.31, then fading to 0.1 at t = 1, so the chunks outlast the
            // fire.
            var alpha = Math.Clamp(1.4f - t * 1.3f, 0f, 1f);
            if (alpha <= 0.01f || t < 0.05f) continue;
            var col = debris switch
            {
                Debris.Wood => i % 2 == 0 ? Wood : new SKColor(0xC8, 0x3A, 0x2A),
                Debris.Paper => i % 2 == 0 ? new SKColor(0xE4, 0x3C, 0x2E) : Parchment,
                _ => i % 2 == 0 ? Rock : RockDark,
            };
            c.Save();
            c.Translate(p.X, p.Y);
            // Adding the flight angle makes the chunks tumble out of step with one another.
            c.RotateDegrees(a + t * 400f);
            using var chunk = Gfx.RoundRect(-2.4f, -1.6f, debris == Debris.Rock ? 4.8f : 7f, 3.2f, 1.2f);
            using var cp = Gfx.Fill(col.Alpha(alpha));
            c.DrawPath(chunk, cp);
            using var co = Gfx.Stroke(Palette.Outline.Alpha(alpha * 0.8f), 0.8f);
            c.DrawPath(chunk, co);
            c.Restore();
        }
        // Bright sparks early on
        if (t < 0.5f)
        {
            // Opacity reaches 0 at t = 0.5, exactly where the guard stops drawing, so the sparks
            // do not pop out of view.
            using var spark = Gfx.Stroke(FireYellow.Alpha(1f - t * 2f), 2f);
            for (var i = 0; i < 8; i++)
            {
                var a = i * 45f + 20f;
                c.DrawLine(Gfx.Polar(cx, cy, rf * 1.2f + t * 30f, a), Gfx.Polar(cx, cy, rf * 1.2f + t * 30f + 7f, a), spark);
            }
        }
    };

    /// <summary>A ring of twinkles bursting out from a flash, in the given colours.</summary>
    public static ArtPainter CollectBurst(SKColor light, SKColor mid, int seed) => (c, f) =>
    {
        var t = f.Progress;
        var cx = f.Cx;
        const float cy = 50f;
        var rng = new Random(seed);
        // Squaring t holds the brightness up early and drops it late: at t = 0.5 fade is still
        // 0.75.
        var fade = 1f - Gfx.EaseIn(t);
        Gfx.GlowCircle(c, cx, cy, 20f + 26f * t, light.Alpha(0.8f * (1f - t)));
        using (var ring = Gfx.Stroke(mid.Alpha(0.8f * fade), 3f * (1f - t) + 0.5f)) c.DrawCircle(cx, cy, 10f + 34f * Gfx.EaseOut(t), ring);
        for (var i = 0; i < 10; i++)
        {
            var a = i * 36f + (float)rng.NextDouble() * 14f;
            // The random factor runs from 0.75 to 1.1, so the twinkles end between 35 and about 48
            // units out, either side of the ring's final radius of 44.
            var d = 8f + 36f * Gfx.EaseOut(t) * (0.75f + 0.35f * (float)rng.NextDouble());
            var p = Gfx.Polar(cx, cy, d, a);
            var r = (i % 2 == 0 ? 9f : 6f) * (0.4f + 0.8f * fade);
            c.Save();
            // Moving the origin to the twinkle first makes the rotation spin it in place instead
            // of around the burst.
            c.Translate(p.X, p.Y);
            c.RotateDegrees(t * 90f);
            Gfx.DrawTwinkle(c, 0, 0, r, light.Alpha(Math.Clamp(fade * 1.3f, 0f, 1f)), glow: 0.8f);
            c.Restore();
        }
        // Stopping at 0.45 keeps the radius positive; it has shrunk from 22 to 2.2 by then.
        if (t < 0.45f) Gfx.DrawTwinkle(c, cx, cy, 22f * (1f - t * 2f), light.Alpha(1f - t * 2f));
    };

    /// <summary>
    /// A pulsing halo with turning rays and two rings, built from the outer glow inwards so that
    /// the white centre lies over the point where the rays meet.
    /// </summary>
    public static void TargetGlow(SKCanvas c, ArtFrame f)
    {
        var cx = f.Cx;
        const float cy = 50f;
        var pulse = 0.5f + 0.5f * MathF.Sin(f.T * MathF.Tau);
        Gfx.GlowCircle(c, cx, cy, 50f, Gold.Alpha(0.35f + 0.25f * pulse));
        c.Save();
        c.RotateDegrees(f.T * 30f, cx, cy);
        // One gradient paint serves all twelve rays because they share the centre (cx, cy). It
        // ends in Gold at zero alpha, so the ray tips dissolve without a hard edge.
        using (var rays = Gfx.Fill(Gfx.Radial(cx, cy, 50, [GoldLight.Alpha(0.75f), Gold.Alpha(0.35f), Gold.WithAlpha(0)], [0.15f, 0.55f, 1f])))
            for (var i = 0; i < 12; i++)
            {
                using var ray = new SKPath();
                ray.MoveTo(cx, cy);
                // Rays are 10 degrees wide at 30 degree steps, leaving gaps of 20 degrees.
                ray.LineTo(Gfx.Polar(cx, cy, 50, i * 30f - 5));
                ray.LineTo(Gfx.Polar(cx, cy, 50, i * 30f + 5));
                ray.Close();
                c.DrawPath(ray, rays);
            }
        c.Restore();
        using (var ring = Gfx.Stroke(GoldLight.Alpha(0.6f + 0.35f * pulse), 3f)) c.DrawCircle(cx, cy, 30f + 4f * pulse, ring);
        using (var ring = Gfx.Stroke(Gold.Alpha(0.35f), 1.5f)) c.DrawCircle(cx, cy, 38f + 4f * pulse, ring);
        Gfx.GlowCircle(c, cx, cy, 22f, SKColors.White.Alpha(0.45f + 0.2f * pulse));
    }

    /// <summary>A white cartoon glove pointing up and tapping; fingertip near (0.38, 0.08).</summary>
    public static void TutorialHand(SKCanvas c, ArtFrame f)
    {
        // The negative half of the sine is cut to 0, so the hand rests for half of the cycle
        // between taps.
        var press = MathF.Max(0f, MathF.Sin(f.T * MathF.Tau));
        var tip = new SKPoint(f.W * 0.38f, 8f);
        if (press > 0.6f)
        {
            // Rescales the top of the press to 0..1, so the ripple starts from nothing: a press of
            // 0.8 gives k = 0.5 and a radius of 7.
            var k = (press - 0.6f) / 0.4f;
            using var ripple = Gfx.Stroke(GoldLight.Alpha(0.9f * k), 2.2f);
            c.DrawCircle(tip.X, tip.Y + 2, 5f + 4f * k, ripple);
            Gfx.GlowCircle(c, tip.X, tip.Y + 2, 10f, SKColors.White.Alpha(0.6f * k));
        }
        c.Save();
        // With the translation ahead of the rotation, the tilted hand moves straight down the
        // canvas. The ripple was drawn before this, so it stays put while the finger comes to it.
        c.Translate(0, 8f * press);
        c.RotateDegrees(-14f, tip.X, tip.Y);
        var glove = SKColors.White;
        var gloveMid = new SKColor(0xFA, 0xF0, 0xE0);
        var gloveDark = new SKColor(0xD8, 0xC4, 0xA8);
        using var finger = Gfx.RoundRect(tip.X - 7.5f, tip.Y, 15f, 50f, 7.5f);
        using var palm = Gfx.RoundRect(tip.X - 9f, 40f, 40f, 38f, 13f);
        using var thumb = new SKPath();
        thumb.AddOval(new SKRect(tip.X - 19f, 44f, tip.X - 3f, 70f));
        // Finger, palm and thumb are merged before painting so that Body shades one shape and its
        // outline shows no seams where they overlap. A failed union falls back to a copy of the
        // shape so far.
        using var hand = palm.Op(finger, SKPathOp.Union) ?? new SKPath(palm);
        using var full = hand.Op(thumb, SKPathOp.Union) ?? new SKPath(hand);
        Gfx.Body(c, full, glove, gloveMid, gloveDark, outline: 2.2f);
        using var crease = Gfx.Stroke(gloveDark.Darker(0.2f), 1.6f);
        c.DrawLine(tip.X + 9f, 46f, tip.X + 9f, 56f, crease);
        c.DrawLine(tip.X + 19f, 46f, tip.X + 19f, 56f, crease);
        using var cuff = Gfx.RoundRect(tip.X - 8f, 76f, 40f, 14f, 5f);
        Gfx.Body(c, cuff, new SKColor(0xFF, 0xA0, 0x5A), new SKColor(0xF0, 0x70, 0x2A), new SKColor(0xA8, 0x40, 0x14), outline: 2f, shadow: false);
        c.Restore();
    }

    public static void TutorialArrow(SKCanvas c, ArtFrame f)
    {
        // The absolute value turns the sine into hops: y runs from 2 at rest up to -7 at the top.
        var bounce = MathF.Abs(MathF.Sin(f.T * MathF.PI)) * 9f;
        var cx = f.Cx;
        using var arrow = new SKPath();
        var y = 2f - bounce;
        arrow.MoveTo(cx - 12, 8 + y);
        arrow.LineTo(cx + 12, 8 + y);
        arrow.LineTo(cx + 12, 52 + y);
        arrow.LineTo(cx + 28, 52 + y);
        arrow.LineTo(cx, 90 + y);
        arrow.LineTo(cx - 28, 52 + y);
        arrow.LineTo(cx - 12, 52 + y);
        arrow.Close();
        // The stroke is centred on the edge, so the union below grows the arrow by 2.5 units all
        // round and rounds its corners.
        using var rounded = Gfx.StrokeToFill(arrow, 5f);
        using var shape = arrow.Op(rounded, SKPathOp.Union) ?? new SKPath(arrow);
        Gfx.Body(c, shape, new SKColor(0xFF, 0xE8, 0x8A), new SKColor(0xFF, 0xA8, 0x2A), new SKColor(0xD0, 0x5A, 0x10), outline: 2.4f);
        Gfx.Gloss(c, shape, new SKRect(cx - 12, 4 + y, cx + 2, 50 + y), 0.5f);
    }

    public static void Sparkle(SKCanvas c, ArtFrame f)
    {
        // The two twinkles work in opposition: k = 1 gives radii of 36 and 2, k = 0 gives 18 and
        // 10.
        var k = 0.5f + 0.5f * MathF.Cos(f.T * MathF.Tau);
        c.Save();
        c.RotateDegrees(f.T * 45f, f.Cx, 50);
        Gfx.DrawTwinkle(c, f.Cx, 50, 18f + 18f * k, Gold, glow: 1.1f, waist: 0.14f);
        c.Restore();
        Gfx.DrawTwinkle(c, f.Cx + 26, 24, 8f * (1f - k) + 2f, SKColors.White, glow: 0.6f);
    }

    public static void Spinner(SKCanvas c, ArtFrame f)
    {
        const int beads = 8;
        var cx = f.Cx;
        // Multiplying before the integer division spreads any frame count over the eight beads:
        // index 5 of 16 gives 40 / 16 = 2. The Max avoids dividing by zero for an empty count.
        var lead = f.Index * beads / Math.Max(1, f.Count);
        for (var i = 0; i < beads; i++)
        {
            // How many beads behind the lead this one is. C# keeps the sign in %, hence the second
            // wrap: lead 2 and i 5 give -3, then 5.
            var age = ((lead - i) % beads + beads) % beads;
            var k = 1f - age / (float)beads;
            // Subtracting 90 degrees puts bead 0 at the top, and rising angles run clockwise.
            var p = Gfx.Polar(cx, 50, 34, i * 360f / beads - 90f);
            var r = 6f + 5f * k;
            if (age == 0) Gfx.GlowCircle(c, p.X, p.Y, r * 2.4f, GoldLight.Alpha(0.7f));
            using var bead = Gfx.Circle(p.X, p.Y, r);
            Gfx.Body(c, bead, Gfx.Mix(GoldMid, GoldLight, k), Gfx.Mix(GoldDark, Gold, k), GoldDark, outline: 1.6f);
        }
    }
}
