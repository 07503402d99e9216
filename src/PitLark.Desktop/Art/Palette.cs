/*
 * Supplies the shared colours that the painters in this namespace blend into gradients, outlines
 * and shaded bodies. Materials such as gold, rock and wood come as families of tones from Light to
 * Dark, which callers pass as highlight, middle and shadow. Each value is built from red, green
 * and blue alone, which makes it fully opaque; painters that need transparency or another shade
 * derive it with Alpha, Darker or Lighter. The fields are readonly and SKColor is a value type, so
 * no painter can alter a colour for the others.
 */
using SkiaSharp;

namespace PitLark.Desktop.Art;

/// <summary>The house colours: golden-hour warmth, every dark a brown rather than a black.</summary>
internal static class Palette
{
    public static readonly SKColor Outline = new(0x4A, 0x2A, 0x14);
    public static readonly SKColor OutlineSoft = new(0x6E, 0x44, 0x22);

    public static readonly SKColor GoldLight = new(0xFF, 0xF4, 0xB8);
    public static readonly SKColor Gold = new(0xFF, 0xC8, 0x3A);
    /// <summary>
    /// Fourth gold tone: BarFill runs all four down the bar, while the logo lettering ends its
    /// gradient here.
    /// </summary>
    public static readonly SKColor GoldMid = new(0xF0, 0x9E, 0x1C);
    public static readonly SKColor GoldDark = new(0xA8, 0x5A, 0x0C);

    public static readonly SKColor RockLight = new(0xD2, 0xC2, 0xAE);
    public static readonly SKColor Rock = new(0x96, 0x82, 0x70);
    public static readonly SKColor RockDark = new(0x5E, 0x4C, 0x40);

    public static readonly SKColor IceLight = new(0xF4, 0xFF, 0xFF);
    public static readonly SKColor Ice = new(0x9E, 0xE6, 0xFA);
    public static readonly SKColor IceMid = new(0x4F, 0xB8, 0xE8);
    public static readonly SKColor IceDark = new(0x25, 0x6F, 0xB0);

    public static readonly SKColor RubyLight = new(0xFF, 0xB0, 0xB4);
    public static readonly SKColor Ruby = new(0xEE, 0x3A, 0x52);
    public static readonly SKColor RubyDark = new(0x96, 0x10, 0x2C);

    public static readonly SKColor WoodLight = new(0xE8, 0xA8, 0x64);
    public static readonly SKColor Wood = new(0xB8, 0x72, 0x3A);
    public static readonly SKColor WoodDark = new(0x74, 0x40, 0x1E);

    public static readonly SKColor Parchment = new(0xFF, 0xF0, 0xCE);
    public static readonly SKColor ParchmentMid = new(0xF2, 0xD6, 0x9E);
    public static readonly SKColor ParchmentDark = new(0xD4, 0xA8, 0x6A);

    public static readonly SKColor Steel = new(0xB4, 0xB0, 0xAC);
    public static readonly SKColor SteelLight = new(0xF2, 0xEE, 0xE6);
    public static readonly SKColor SteelDark = new(0x5E, 0x58, 0x56);

    public static readonly SKColor Skin = new(0xFF, 0xCF, 0xA4);
    public static readonly SKColor Blush = new(0xFF, 0x8E, 0x7A);
    public static readonly SKColor Leaf = new(0x6C, 0xC2, 0x4A);
    public static readonly SKColor LeafDark = new(0x2E, 0x7A, 0x2A);
}
