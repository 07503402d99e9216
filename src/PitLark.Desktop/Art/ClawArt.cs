/*
 * Draws the claw from vector shapes in design units, with x measured from f.Cx and fixed heights
 * for y. Open and Closed both run Paint, where the flag swings the two side prongs inward and
 * lengthens the back one slightly. The shapes are laid down back to front (back prong, side prongs
 * with their teeth, ring, hub, bolt), so moving a block changes what hides what. No state is kept
 * between calls.
 */
using SkiaSharp;
using static PitLark.Desktop.Art.Palette;

namespace PitLark.Desktop.Art;

/// <summary>The claw on its rope: a brass-bolted steel hub with two hooked prongs and a shorter one behind.</summary>
internal static class ClawArt
{
    public static void Open(SKCanvas c, ArtFrame f) => Paint(c, f, closed: false);
    public static void Closed(SKCanvas c, ArtFrame f) => Paint(c, f, closed: true);

    private static void Paint(SKCanvas c, ArtFrame f, bool closed)
    {
        var cx = f.Cx;
        var swing = closed ? 24f : 0f;

        // Back prong, darker for depth
        using (var back = new SKPath())
        {
            back.MoveTo(cx, 30);
            back.CubicTo(cx - 3, 50, cx + 3, 62, cx, closed ? 78 : 74);
            using var shape = Gfx.StrokeToFill(back, 7f);
            Gfx.Body(c, shape, Steel, SteelDark, SteelDark.Darker(0.3f), outline: 1.6f, rim: 0.15f);
        }
        foreach (var side in new[] { -1f, 1f })
        {
            c.Save();
            // The pivot is the prong's root, and side flips the sign so that both prongs close
            // towards the middle. With 24 degrees the right prong's outer point at (cx + 40, 74)
            // moves to about (cx + 19, 83).
            c.RotateDegrees(side * swing, cx + side * 9, 30);
            using var prong = new SKPath();
            prong.MoveTo(cx + side * 9, 30);
            prong.CubicTo(cx + side * 30, 36, cx + side * 46, 56, cx + side * 40, 74);
            prong.CubicTo(cx + side * 36, 86, cx + side * 28, 90, cx + side * 20, 88);
            using var shape = Gfx.StrokeToFill(prong, 8.5f);
            Gfx.Body(c, shape, SteelLight, Steel, SteelDark, outline: 2f);
            // Hooked tip: a small brass tooth pointing inwards
            using var tooth = new SKPath();
            tooth.MoveTo(cx + side * 23, 84);
            tooth.LineTo(cx + side * 12, 87);
            tooth.LineTo(cx + side * 22, 92.5f);
            tooth.Close();
            using var toothRound = Gfx.StrokeToFill(tooth, 2.4f);
            // Op gives null when the union fails; the fallback is a copy, so tooth and toothShape
            // remain two objects that are each disposed once.
            using var toothShape = tooth.Op(toothRound, SKPathOp.Union) ?? new SKPath(tooth);
            Gfx.Body(c, toothShape, GoldLight, Gold, GoldDark, outline: 1.6f, shadow: false);
            c.Restore();
        }
        // Rope ring
        using (var ring = Gfx.Stroke(Palette.Outline, 4.4f)) c.DrawCircle(cx, 7, 4.2f, ring);
        // The narrower steel stroke over the dark one leaves 1.1 units of outline on either side.
        using (var ring = Gfx.Stroke(Steel, 2.2f)) c.DrawCircle(cx, 7, 4.2f, ring);
        // Hub
        using (var hub = new SKPath())
        {
            // Drawn after the prongs and the ring so that it covers the prong roots at y = 30 and
            // the ring's lower edge.
            hub.MoveTo(cx - 8, 11);
            hub.LineTo(cx + 8, 11);
            hub.CubicTo(cx + 18, 14, cx + 19, 30, cx + 12, 36);
            hub.LineTo(cx - 12, 36);
            hub.CubicTo(cx - 19, 30, cx - 18, 14, cx - 8, 11);
            hub.Close();
            Gfx.Body(c, hub, SteelLight, Steel, SteelDark, outline: 2f);
            Gfx.Gloss(c, hub, new SKRect(cx - 12, 11, cx + 2, 24), 0.6f);
        }
        using (var bolt = Gfx.Circle(cx, 26, 5))
            Gfx.Body(c, bolt, GoldLight, Gold, GoldDark, outline: 1.6f, shadow: false);
        Gfx.Dot(c, cx - 1.4f, 24.4f, 1.4f, SKColors.White.Alpha(0.9f));
    }
}
