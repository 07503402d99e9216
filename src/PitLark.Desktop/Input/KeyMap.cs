/*
 * Pairs keyboard keys with game keys in one list, built once when the class initialises: named
 * keys are listed by hand, while letters, digits and function keys are added by counting.
 */
using Raylib_cs;
using PitLark.Platform.Device;

namespace PitLark.Desktop.Input;

/// <summary>Which keyboard key is which game key.</summary>
public static class KeyMap
{
    public static readonly IReadOnlyList<(KeyboardKey Device, Key Game)> Keys = Build();

    /// <summary>
    /// Both Enter keys give Key.Enter, so a game key can occur twice and the list cannot be
    /// inverted into a one-to-one lookup.
    /// </summary>
    private static (KeyboardKey, Key)[] Build()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Down, Key.Down), (KeyboardKey.Up, Key.Up),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        };
        // Counting on from A needs both enums to number their letters consecutively in the same
        // order; i = 25 pairs Z with Z.
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.D0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return map.ToArray();
    }
}
