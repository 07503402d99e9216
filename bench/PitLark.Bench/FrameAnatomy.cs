using PitLark.Desktop.Rendering;
using Raylib_cs;

namespace PitLark.Bench;

/// <summary>
/// What one built frame asks of the GPU, against the least that frame could ask: draw calls (raylib batches
/// consecutive quads of one texture; a texture change or a clip ends a batch), texture switches, and pixels filled.
/// The least: one draw per texture (atlas page) and layer (the world, the canvases), so one switch fewer; every
/// pixel covered once per layer that covers the whole window opaquely (at least once: the clear). The clear is counted
/// among the pixels filled.
/// </summary>
public readonly record struct FrameAnatomy(int Draws, int MinDraws, int Switches, int MinSwitches, double Pixels, double MinPixels)
{
    internal static FrameAnatomy Of(List<(DrawCommand Command, Texture2D Texture)> frame, int worldCommands, int width, int height)
    {
        int draws = 0, switches = 0;
        uint current = uint.MaxValue;
        bool open = false;
        // The clear fills the window too; it is wasted wherever an opaque picture covers the whole window.
        double pixels = (double)width * height;
        int opaqueLayers = 0;
        var textures = new HashSet<(bool World, uint Id)>();
        for (int i = 0; i < frame.Count; i++)
        {
            var (c, tex) = frame[i];
            bool world = i < worldCommands;
            uint id;
            switch (c.Op)
            {
                case DrawOp.Texture:
                case DrawOp.NinePatch:
                    id = tex.Id;
                    // A picture's destination is placed by its origin (where it turns).
                    var placed = new Rectangle(c.Dest.X - c.Origin.X, c.Dest.Y - c.Origin.Y, c.Dest.Width, c.Dest.Height);
                    pixels += Covered(placed, width, height);
                    if (c.Tint.A == 255 && c.Rotation == 0f && placed.X <= 0 && placed.Y <= 0
                        && placed.X + placed.Width >= width && placed.Y + placed.Height >= height)
                        opaqueLayers++;
                    break;
                case DrawOp.Rect:
                    id = 0;
                    pixels += Covered(c.Dest, width, height);
                    break;
                case DrawOp.Line:
                    id = 0;
                    pixels += Vector2Length(c.To - c.From) * c.Width;
                    break;
                default:
                    // A clip ends the batch under way.
                    if (open) draws++;
                    open = false;
                    current = uint.MaxValue;
                    continue;
            }
            textures.Add((world, id));
            if (!open)
            {
                open = true;
                current = id;
                continue;
            }
            if (id != current)
            {
                draws++;
                switches++;
                current = id;
            }
        }
        if (open) draws++;
        int minDraws = textures.Count;
        return new FrameAnatomy(draws, minDraws, switches, Math.Max(0, minDraws - 1), pixels, (double)Math.Max(1, opaqueLayers) * width * height);
    }

    private static float Vector2Length(System.Numerics.Vector2 v) => v.Length();

    private static double Covered(Rectangle r, int width, int height)
    {
        double x0 = Math.Max(0, r.X), y0 = Math.Max(0, r.Y);
        double x1 = Math.Min(width, r.X + r.Width), y1 = Math.Min(height, r.Y + r.Height);
        return x1 > x0 && y1 > y0 ? (x1 - x0) * (y1 - y0) : 0;
    }

    internal static void Print(List<FrameAnatomy> frames)
    {
        if (frames.Count == 0) return;
        static double Median(IEnumerable<double> v)
        {
            var sorted = v.Order().ToList();
            return sorted[sorted.Count / 2];
        }
        double draws = Median(frames.Select(f => (double)f.Draws)), minDraws = Median(frames.Select(f => (double)f.MinDraws));
        double switches = Median(frames.Select(f => (double)f.Switches)), minSwitches = Median(frames.Select(f => (double)f.MinSwitches));
        double pixels = Median(frames.Select(f => f.Pixels)), minPixels = Median(frames.Select(f => f.MinPixels));
        Console.WriteLine($"  draw calls     {draws:0} per frame, the least for its textures and layers {minDraws:0} ({draws / Math.Max(1, minDraws):F2} x; median of {frames.Count} frames)");
        Console.WriteLine($"  tex switches   {switches:0} per frame, the least {minSwitches:0}");
        Console.WriteLine($"  pixels filled  {pixels / 1e6:F2} M per frame, the least {minPixels / 1e6:F2} M (overdraw {pixels / minPixels:F2} x)");
    }
}
