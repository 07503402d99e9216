using SkiaSharp;

namespace PitLark.Desktop.Art;

/// <summary>One frame to paint. The canvas is scaled so the picture is <see cref="ArtFrame.H"/> (100) units tall
/// and <see cref="W"/> units wide, whatever its pixel size: painters work in those design units.</summary>
internal readonly record struct ArtFrame(float W, int Index, int Count)
{
    public const float H = 100f;
    /// <summary>Animation phase in [0, 1): frame index over frame count.</summary>
    public float T => Count <= 1 ? 0f : (float)Index / Count;
    /// <summary>Progress in [0, 1] reaching 1 on the last frame, for animations that play once.</summary>
    public float Progress => Count <= 1 ? 1f : (float)Index / (Count - 1);
    public float Cx => W / 2f;
}

internal delegate void ArtPainter(SKCanvas canvas, ArtFrame frame);

/// <param name="Wide">A picture as big as the window (a background): painted in strips on several threads, so its
/// painter blurs no softer than <see cref="ArtLibrary"/>'s strip overlap reaches.</param>
internal sealed record ArtEntry(string Name, ArtInfo Info, ArtPainter Paint, bool Wide = false);
