using System.Numerics;
using PitLark.Platform.UI;
using Raylib_cs;

namespace PitLark.Desktop.Rendering;

/// <summary>
/// Pixel heights pictures are painted at. Requests snap up to a short list of sizes, so sprites of nearly the same
/// size share one texture and a window resize repaints only when it crosses a step.
/// </summary>
public static class SizeBuckets
{
    private const int Fine = 512;
    private const int FineStep = 128;
    private static readonly int[] Coarse = [8, 12, 16, 24, 32, 48, 64, 96, 128, 160, 192, 256, 320, 384, 448, 512];

    /// <summary>The smallest painted height at least <paramref name="pixels"/> tall.</summary>
    public static int Up(float pixels)
    {
        int p = (int)MathF.Ceiling(Math.Clamp(pixels, 1f, Art.ArtLibrary.MaxPixelHeight));
        if (p > Fine) return Math.Min(Art.ArtLibrary.MaxPixelHeight, (p + FineStep - 1) / FineStep * FineStep);
        foreach (var c in Coarse)
            if (c >= p) return c;
        return Fine;
    }

    /// <summary>The painted height closest to <paramref name="pixels"/>, for nine-slice borders that show at their own size.</summary>
    public static int Nearest(float pixels)
    {
        int p = (int)MathF.Round(Math.Clamp(pixels, 1f, Art.ArtLibrary.MaxPixelHeight));
        if (p > Fine) return Math.Min(Art.ArtLibrary.MaxPixelHeight, (int)MathF.Round(p / (float)FineStep) * FineStep);
        int best = Coarse[0];
        foreach (var c in Coarse)
            if (Math.Abs(c - p) < Math.Abs(best - p)) best = c;
        return best;
    }
}

/// <summary>Where the camera's world lands in the window: 10 world units (twice the orthographic size) fill its height.</summary>
public readonly struct WorldView
{
    public WorldView(Vector2 cameraPosition, float orthographicSize, int width, int height) : this(cameraPosition, orthographicSize, width, height, Vector2.Zero)
    {
    }

    /// <summary>A view drawn into a part of the window whose top-left corner is at <paramref name="origin"/> pixels.</summary>
    public WorldView(Vector2 cameraPosition, float orthographicSize, float width, float height, Vector2 origin)
    {
        Camera = cameraPosition;
        Width = (int)MathF.Round(width);
        Height = (int)MathF.Round(height);
        Origin = origin;
        PixelsPerUnit = height / (orthographicSize * 2f);
    }

    public Vector2 Camera { get; }
    public int Width { get; }
    public int Height { get; }
    public Vector2 Origin { get; }
    public float PixelsPerUnit { get; }
    public float WorldWidth => Width / PixelsPerUnit;

    /// <summary>A world point in window pixels from the top-left.</summary>
    public Vector2 ToPixels(Vector2 world) =>
        new(Origin.X + Width * 0.5f + (world.X - Camera.X) * PixelsPerUnit, Origin.Y + Height * 0.5f - (world.Y - Camera.Y) * PixelsPerUnit);
}

/// <summary>Where canvas units land in the window: the canvas origin is bottom-left, the window's top-left.</summary>
public readonly struct CanvasView(float scale, int height)
{
    public float Scale { get; } = scale;
    public int Height { get; } = height;

    public Rectangle ToPixels(Rect r) => new(r.X * Scale, Height - (r.Y + r.Height) * Scale, r.Width * Scale, r.Height * Scale);
}
