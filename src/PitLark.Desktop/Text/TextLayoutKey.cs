using SkiaSharp;

namespace PitLark.Desktop.Text;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// Everything that changes the pixels of a rendered text; two equal keys always give the same picture.
/// </summary>
/// <param name="Text">The text with its rich-text marks; "\n" breaks lines.</param>
/// <param name="FontSize">Em size in pixels.</param>
/// <param name="Color">Colour of unmarked text. Fades are better done as a tint when drawing, so a fade redraws nothing.</param>
/// <param name="MaxWidth">Wrap width in pixels; 0 or less keeps each paragraph on one line.</param>
/// <param name="OutlineWidth">Stroke drawn around the glyphs, in pixels; 0 for none.</param>
/// <param name="ShadowOffset">Drop-shadow offset in pixels (y down); (0, 0) for none.</param>
/// <param name="LineSpacing">Multiplier of the font's line height.</param>
/// <param name="Family">A font family to use instead of the default one.</param>
public sealed record TextLayoutKey(
    string Text,
    float FontSize,
    SKColor Color,
    TextAlign Align = TextAlign.Left,
    float MaxWidth = 0,
    bool Bold = false,
    float OutlineWidth = 0,
    SKColor OutlineColor = default,
    SKPoint ShadowOffset = default,
    SKColor ShadowColor = default,
    float LineSpacing = 1f,
    string? Family = null)
{
    internal bool HasOutline => OutlineWidth > 0 && OutlineColor.Alpha > 0;
    internal bool HasShadow => ShadowOffset != SKPoint.Empty && ShadowColor.Alpha > 0;

    /// <summary>Pixels the outline and shadow may reach beyond the glyph boxes on each side.</summary>
    internal (float Left, float Top, float Right, float Bottom) EffectMargins()
    {
        var o = HasOutline ? OutlineWidth : 0;
        var sx = HasShadow ? ShadowOffset.X : 0;
        var sy = HasShadow ? ShadowOffset.Y : 0;
        return (o + Math.Max(0, -sx), o + Math.Max(0, -sy), o + Math.Max(0, sx), o + Math.Max(0, sy));
    }
}
