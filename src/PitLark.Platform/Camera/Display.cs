namespace PitLark.Platform.Camera;

/// <summary>The drawable area in pixels, set by the host (the window, or a fixed size headless).</summary>
public static class Display
{
    public static int Width { get; private set; } = 1280;
    public static int Height { get; private set; } = 720;
    public static float Aspect => Height <= 0 ? 16f / 9f : (float)Width / Height;

    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
