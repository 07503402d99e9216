using PitLark.Platform.Hosting;
namespace PitLark.Platform.Camera;

/// <summary>The drawable area in pixels, set by the host (the window, or a fixed size headless).</summary>
public static class Display
{
    public static int Width { get => WidthLocal.Value; private set => WidthLocal.Value = value; }
    private static readonly EngineLocal<int> WidthLocal = new(() => 1280);
    public static int Height { get => HeightLocal.Value; private set => HeightLocal.Value = value; }
    private static readonly EngineLocal<int> HeightLocal = new(() => 720);
    public static float Aspect => Height <= 0 ? 16f / 9f : (float)Width / Height;

    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
