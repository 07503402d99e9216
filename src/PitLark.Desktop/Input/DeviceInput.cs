using PitLark.Platform.Device;
using Raylib_cs;

namespace PitLark.Desktop.Input;

/// <summary>Reads the keyboard, mouse and gamepads through raylib into an <see cref="InputMapper"/>.</summary>
internal static class DeviceInput
{
    private const int MaxGamepads = 4;
    private const float StickThreshold = 0.5f;

    public static void ReadKeys(InputMapper mapper)
    {
        var keys = KeyMap.Keys;
        for (int i = 0; i < keys.Count; i++)
            if (Raylib.IsKeyDown(keys[i].Device)) mapper.Held.Add(keys[i].Game);
        for (int pad = 0; pad < MaxGamepads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown)) mapper.HoldGamepad(GamepadFace.A);
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight)) mapper.HoldGamepad(GamepadFace.B);
            // The d-pad and the left stick move the menus' focus; they are keys of their own, so they never fire the claw.
            float x = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), y = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp) || y < -StickThreshold) mapper.Held.Add(Key.PadUp);
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown) || y > StickThreshold) mapper.Held.Add(Key.PadDown);
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft) || x < -StickThreshold) mapper.Held.Add(Key.PadLeft);
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight) || x > StickThreshold) mapper.Held.Add(Key.PadRight);
        }
    }

    /// <summary>The characters typed since the last frame, as the keyboard layout and input method made them.</summary>
    public static void ReadTypedText(InputMapper mapper)
    {
        for (int code = Raylib.GetCharPressed(); code != 0; code = Raylib.GetCharPressed())
        {
            if (code is < 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF)) continue;
            mapper.Typed.Append(char.ConvertFromUtf32(code));
        }
    }

    /// <summary>The system clipboard for the game's text fields.</summary>
    public static void ConnectClipboard()
    {
        PitLark.Platform.Device.Clipboard.Reader = static () => Raylib.GetClipboardText_() ?? "";
        PitLark.Platform.Device.Clipboard.Writer = static text => Raylib.SetClipboardText(text);
    }

    /// <summary>The mouse in render pixels (on high-DPI screens the window reports points, not pixels).</summary>
    public static PointerSample ReadPointer(float pixelsPerPoint)
    {
        return new PointerSample
        {
            Position = Raylib.GetMousePosition() * pixelsPerPoint,
            Down = Raylib.IsMouseButtonDown(MouseButton.Left),
            Pressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            Released = Raylib.IsMouseButtonReleased(MouseButton.Left),
            Wheel = Raylib.GetMouseWheelMoveV(),
        };
    }

    public static bool AltHeld => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    public static bool FullscreenToggleRequested =>
        Raylib.IsKeyPressed(KeyboardKey.F11)
        || ((Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) && AltHeld);

    public static bool ScreenshotRequested => Raylib.IsKeyPressed(KeyboardKey.F12);
}
