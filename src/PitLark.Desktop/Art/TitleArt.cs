/*
 * Draws title-screen pictures in design units, where coordinates run to about 100 downwards and
 * some painters stretch with the frame's width. ModeCard returns a painter that remembers its
 * mode, while the other public methods are painters themselves, called with a canvas and a frame.
 * Larger pictures are composed by Inset, which runs a painter from ItemArt, IconArt, WidgetArt or
 * another art class inside a smaller box. Drawing order is the layering, so later calls cover
 * earlier ones, and each clip or transform is bracketed by Save and Restore to keep it from
 * leaking into the next step.
 */
using SkiaSharp;
using static PitLark.Desktop.Art.Palette;

namespace PitLark.Desktop.Art;

/// <summary>The title screen's pictures: the three mode cards, the check-in calendar and its day cells, the flying gift and the notice dot.</summary>
internal static class TitleArt
{
    /// <summary>
    /// Battle has no case of its own in ModeCard and takes the default arms, so a value added here
    /// is painted as Battle until both switches there are extended.
    /// </summary>
    public enum Mode { Classic, Challenge, Battle }

    /// <summary>Paints another picture into a box of this one, in that picture's own design units.</summary>
    private static void Inset(SKCanvas c, ArtPainter paint, float x, float y, float height, float aspect, int index = 0, int count = 1)
    {
        // Moving before scaling keeps x and y in the outer picture's units. The inner frame is H
        // tall and H * aspect wide, so H cancels out: height 46 with aspect 1.2 covers 46 by 55.2
        // outer units. Restore then hands the canvas back unscaled for the next inset.
        c.Save();
        c.Translate(x, y);
        c.Scale(height / ArtFrame.H);
        paint(c, new ArtFrame(ArtFrame.H * aspect, index, count));
        c.Restore();
    }

    /// <summary>A wooden frame around a coloured face with a mode's emblem; the card's name is written over its top.</summary>
    public static ArtPainter ModeCard(Mode mode) => (c, f) =>
    {
        var w = f.W;
        var (light, mid, dark) = mode switch
        {
            Mode.Classic => (new SKColor(0xFF, 0xD2, 0x7A), new SKColor(0xE0, 0x8A, 0x2A), new SKColor(0x8A, 0x44, 0x10)),
            Mode.Challenge => (new SKColor(0x9C, 0xDC, 0xFF), new SKColor(0x3A, 0x8E, 0xD8), new SKColor(0x1A, 0x46, 0x8A)),
            _ => (new SKColor(0xFF, 0x9C, 0x90), new SKColor(0xD8, 0x3A, 0x3A), new SKColor(0x7A, 0x14, 0x1A)),
        };
        using var frame = Gfx.RoundRect(2, 2, w - 4, 95, 9);
        Gfx.Shadow(c, frame, dy: 2.6f, blur: 2f);
        using (var wood = Gfx.Fill(Gfx.Vertical(2, 97, WoodLight, Wood, WoodDark))) c.DrawPath(frame, wood);
        // Grain is given only the frame's bounding rectangle, so the clip keeps it inside the
        // rounded corners; the outline comes after Restore so that its outer half is not cut off.
        c.Save();
        c.ClipPath(frame, antialias: true);
        Gfx.Grain(c, frame.Bounds, 0.6f, 90f, 6f);
        c.Restore();
        Gfx.Outline(c, frame, 1.6f);

        using var face = Gfx.RoundRect(7, 7, w - 14, 85, 6);
        using (var paint = Gfx.Fill(Gfx.Vertical(7, 92, light, mid, dark))) c.DrawPath(face, paint);
        c.Save();
        c.ClipPath(face, antialias: true);
        // Rays behind the emblem.
        using (var ray = Gfx.Fill(SKColors.White.Alpha(0.12f)))
            for (int i = 0; i < 12; i++)
            {
                // Each wedge is 12 degrees wide and starts 30 degrees after the last, leaving gaps
                // of 18. The 90-unit radius overshoots the face, and the clip trims the rays to
                // its edge.
                using var wedge = new SKPath();
                var a = Gfx.Polar(w / 2f, 62f, 90f, i * 30f);
                var b = Gfx.Polar(w / 2f, 62f, 90f, i * 30f + 12f);
                wedge.MoveTo(w / 2f, 62f);
                wedge.LineTo(a);
                wedge.LineTo(b);
                wedge.Close();
                c.DrawPath(wedge, ray);
            }
        // A darker band behind the title text.
        using (var band = Gfx.Fill(dark.Alpha(0.55f))) c.DrawRect(new SKRect(7, 7, w - 7, 25), band);
        Gfx.InnerShadow(c, face, dark.Darker(0.4f).Alpha(0.6f), width: 4f, blur: 2f, dy: 1.2f);
        c.Restore();
        Gfx.Outline(c, face, 1.2f, Palette.OutlineSoft);

        // The face clip has ended, so nothing trims the emblems; they fit by their numbers. The
        // highest box starts at y 28, below the title band that ends at 25, and the lowest ends at
        // 92, the face's bottom edge. Within a case, later insets overlap earlier ones.
        switch (mode)
        {
            case Mode.Classic:
                Inset(c, ItemArt.GoldNugget(4), w / 2f - 30f, 38f, 46f, 1.2f);
                Inset(c, ItemArt.Diamond, w / 2f + 8f, 58f, 24f, 1.1f);
                Inset(c, ClawArt.Open, w / 2f - 34f, 28f, 26f, 1.1f);
                break;
            case Mode.Challenge:
                Inset(c, WidgetArt.Stage(1), w / 2f - 22f, 40f, 44f, 1f);
                Inset(c, IconArt.Star, w / 2f - 38f, 62f, 24f, 1f);
                Inset(c, IconArt.Star, w / 2f - 12f, 66f, 26f, 1f);
                Inset(c, IconArt.Star, w / 2f + 14f, 62f, 24f, 1f);
                break;
            default:
                Inset(c, IconArt.Cup, w / 2f - 24f, 34f, 48f, 1f);
                // The avatars reach 44 units to either side of the middle, so the card must be at
                // least 102 wide for them to stay on the face, which is w - 14 wide.
                Inset(c, CharacterArt.Avatar(3), w / 2f - 44f, 62f, 26f, 1f);
                Inset(c, CharacterArt.Avatar(9), w / 2f + 18f, 62f, 26f, 1f);
                break;
        }
    };

    /// <summary>A calendar page with a red header, its rings and a tick: the check-in button.</summary>
    public static void Calendar(SKCanvas c, ArtFrame f)
    {
        // The page has a fixed width and ignores f.W, so it spans 12 to 88 in a frame of any
        // width.
        using var page = Gfx.RoundRect(12, 16, 76, 76, 8);
        Gfx.Body(c, page, Parchment, ParchmentMid, ParchmentDark, outline: 2.4f);
        using (var head = Gfx.RoundRect(12, 16, 76, 22, 8)) Gfx.Body(c, head, RubyLight, Ruby, RubyDark, outline: 2f, shadow: false);
        foreach (var x in new[] { 32f, 68f })
        {
            using var ring = Gfx.RoundRect(x - 4, 8, 8, 18, 4);
            Gfx.Body(c, ring, SteelLight, Steel, SteelDark, outline: 1.6f, shadow: false);
        }
        // Cells are 10 by 9 on a pitch of 15 by 14, so the last one ends at x 75, y 82, inside the
        // page.
        using (var grid = Gfx.Stroke(ParchmentDark, 1.4f))
            for (int row = 0; row < 3; row++)
                for (int col = 0; col < 4; col++)
                    c.DrawRect(new SKRect(20 + col * 15, 45 + row * 14, 30 + col * 15, 54 + row * 14), grid);
        using var tick = new SKPath();
        tick.MoveTo(40, 66);
        tick.LineTo(50, 78);
        tick.LineTo(72, 50);
        // An open polyline has no area to shade, so it is widened into an 8-unit filled shape that
        // Body can treat like any other solid.
        using var tickFill = Gfx.StrokeToFill(tick, 8f);
        Gfx.Body(c, tickFill, new SKColor(0xC4, 0xF2, 0x8A), Leaf, LeafDark, outline: 1.6f);
    }

    /// <summary>One day of the check-in calendar: a parchment card with a ribbon at the top.</summary>
    public static void CalendarDay(SKCanvas c, ArtFrame f)
    {
        var w = f.W;
        using var card = Gfx.RoundRect(3, 3, w - 6, 93, 8);
        Gfx.Body(c, card, Parchment, ParchmentMid, ParchmentDark, outline: 2f, rim: 0.2f);
        c.Save();
        c.ClipPath(card, antialias: true);
        using (var ribbon = Gfx.Fill(Gfx.Vertical(3, 26, WoodLight, Wood))) c.DrawRect(new SKRect(3, 3, w - 3, 26), ribbon);
        Gfx.Grain(c, card.Bounds, 0.1f, 70f, tint: ParchmentDark.Darker(0.3f));
        c.Restore();
        // The ribbon and grain have covered the inner half of the outline Body drew, so the same
        // 2-unit outline is drawn again on top.
        Gfx.Outline(c, card, 2f);
    }

    /// <summary>The surprise gift in flight: a gift under a balloon, with speed lines behind it.</summary>
    public static void FlyingGift(SKCanvas c, ArtFrame f)
    {
        // One full sine wave per unit of f.T, so T 0 and T 1 give the same pose and the loop
        // closes. Positive values move down: T 0.25 gives +3. Every part adds the same bob, which
        // keeps balloon, cord and gift together.
        float bob = MathF.Sin(f.T * MathF.PI * 2f) * 3f;
        // Lines end at x 92 and start 0.6 * len to the left: the longest, 26, starts at 76.4, just
        // clear of the gift's box, which ends at 76.
        using (var lines = Gfx.Stroke(SKColors.White.Alpha(0.7f), 2.4f))
            foreach (var (y, len) in new[] { (58f, 18f), (70f, 26f), (82f, 16f) })
                c.DrawLine(92, y + bob, 92 + len * 0.4f - len, y + bob, lines);
        using (var cord = Gfx.Stroke(Palette.OutlineSoft, 1.4f)) c.DrawLine(50, 40 + bob, 50, 52 + bob, cord);
        using (var balloon = Gfx.Oval(50, 22 + bob, 16, 19))
        {
            Gfx.Body(c, balloon, RubyLight, Ruby, RubyDark, outline: 2f);
            Gfx.Gloss(c, balloon, new SKRect(38, 6 + bob, 54, 22 + bob), 0.6f);
        }
        Inset(c, IconArt.Gift, 22, 46 + bob, 54, 1f);
        Gfx.DrawTwinkle(c, 82, 40 + bob, 5 + 2 * MathF.Abs(MathF.Sin(f.T * MathF.PI * 2f)), SKColors.White, glow: 0.7f);
    }

    /// <summary>A small red mark with "!" that something waits to be taken.</summary>
    public static void Notice(SKCanvas c, ArtFrame f)
    {
        using var dot = Gfx.Circle(50, 50, 42);
        Gfx.Body(c, dot, RubyLight, Ruby, RubyDark, outline: 3f);
        // The bar ends at y 60 and the point starts at 66, and this 6-unit gap is what makes the
        // two shapes read as "!".
        using var bar = Gfx.RoundRect(43, 20, 14, 40, 7);
        IconArt.Glyph(c, bar);
        using var point = Gfx.Circle(50, 74, 8);
        IconArt.Glyph(c, point);
    }
}
