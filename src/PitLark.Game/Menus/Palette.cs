using PitLark.Platform.Objects;

namespace PitLark.Game.Menus;

/// <summary>Colours the screens share.</summary>
public static class Palette
{
    /// <summary>The tint of a used-up or not-yet-ready button, its picture and its label.</summary>
    public static readonly Color GREY = Color.FromBytes(0x8c, 0x8c, 0x8c);
}
