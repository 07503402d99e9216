using SkiaSharp;

namespace PitLark.Desktop.Art;

/// <summary>
/// Nine-slice border insets as fractions of the picture's pixel height, so they scale with whatever
/// size the picture is painted at. The corners keep their size; edges and centre stretch.
/// </summary>
public readonly record struct NineSlice(float Left, float Top, float Right, float Bottom)
{
    /// <summary>The insets in pixels for a picture painted <paramref name="pixelHeight"/> tall.</summary>
    public SKRectI ForHeight(int pixelHeight) => new(
        (int)MathF.Round(Left * pixelHeight), (int)MathF.Round(Top * pixelHeight),
        (int)MathF.Round(Right * pixelHeight), (int)MathF.Round(Bottom * pixelHeight));
}

/// <summary>How a picture is meant to be shown.</summary>
/// <param name="Aspect">Natural width / height.</param>
/// <param name="FrameCount">1 for still pictures.</param>
/// <param name="FrameDuration">Seconds per frame (0 for still pictures).</param>
/// <param name="Loops">True when the animation repeats; false when it plays once and holds its last frame.</param>
/// <param name="Slice">Nine-slice insets for stretchable widgets, null for pictures that scale uniformly.</param>
/// <param name="Hotspot">A meaningful point in normalised picture coordinates (0..1, y down): the rope ring of the claw,
/// the rope exit of the miner's winch, a fingertip, an arrow or pin tip. The centre for everything else.</param>
public readonly record struct ArtInfo(float Aspect, int FrameCount, float FrameDuration, bool Loops, NineSlice? Slice, SKPoint Hotspot)
{
    public bool IsAnimated => FrameCount > 1;
    public float Duration => FrameCount * FrameDuration;

    /// <summary>Pixel width of the picture painted <paramref name="pixelHeight"/> tall.</summary>
    public int WidthFor(int pixelHeight) => Math.Max(1, (int)MathF.Round(pixelHeight * Aspect));
}
