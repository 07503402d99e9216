using PitLark.Platform.Hosting;
namespace PitLark.Platform.Camera;

/// <summary>The drawable area in pixels, set by the host (the window, or a fixed size headless).</summary>
public static class Display
{
    // Both sides in one object per world: the aspect, read several times a frame, takes one look-up.
    private sealed class Size
    {
        public int Width = 1280;
        public int Height = 720;
    }

    private static readonly EngineLocal<Size> SizeLocal = new(() => new Size());
    public static int Width => SizeLocal.Value.Width;
    public static int Height => SizeLocal.Value.Height;

    public static float Aspect
    {
        get
        {
            var size = SizeLocal.Value;
            return size.Height <= 0 ? 16f / 9f : (float)size.Width / size.Height;
        }
    }

    public static void SetSize(int width, int height)
    {
        var size = SizeLocal.Value;
        size.Width = Math.Max(1, width);
        size.Height = Math.Max(1, height);
    }
}
