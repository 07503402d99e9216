using System.Numerics;
using PitLark.Platform.Hosting;

namespace PitLark.Platform.Device;

public enum Key
{
    None, Space, Down, Up, Left, Right, Escape, Enter, Tab, Backspace,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    PageUp, PageDown, Home, End, LeftAlt, RightAlt, LeftShift, RightShift, LeftControl, RightControl,
    Delete,
    /// <summary>A gamepad's d-pad or stick: they move the menus' focus and never drive play.</summary>
    PadUp, PadDown, PadLeft, PadRight,
}

public readonly record struct Touch(int FingerId, Vector2 Position, bool Began, bool Ended);

/// <summary>What the host saw of the user in one frame.</summary>
public sealed class InputFrame
{
    /// <summary>Pointer position in pixels from the bottom-left of the view.</summary>
    public Vector2 PointerPosition;
    public bool PointerDown;
    public bool PointerPressed;
    public bool PointerReleased;
    public Vector2 Wheel;
    // Room for a handful of keys from the start, so the first press of a run does not grow them.
    public readonly HashSet<Key> KeysDown = new(8);
    public readonly HashSet<Key> KeysPressed = new(8);
    public readonly HashSet<Key> KeysReleased = new(8);
    public readonly List<Touch> Touches = new();
    /// <summary>Text typed this frame (for input fields).</summary>
    public string TypedText = "";

    public void BeginFrame()
    {
        PointerPressed = PointerReleased = false;
        Wheel = Vector2.Zero;
        KeysPressed.Clear();
        KeysReleased.Clear();
        Touches.Clear();
        TypedText = "";
    }

    public void Press(Key key)
    {
        if (KeysDown.Add(key)) KeysPressed.Add(key);
    }

    public void Release(Key key)
    {
        if (KeysDown.Remove(key)) KeysReleased.Add(key);
    }
}

/// <summary>The frame's input as the game reads it. Mouse button 0 is the pointer (a touch on phones).</summary>
public static class Input
{
    private static ref InputFrame _frame => ref FrameLocal.Ref;
    private static readonly EngineLocal<InputFrame> FrameLocal = new(() => new InputFrame());

    internal static void Apply(InputFrame frame) => _frame = frame;

    public static Vector2 MousePosition => _frame.PointerPosition;
    public static Vector2 MouseScrollDelta => _frame.Wheel;
    public static bool GetMouseButton(int button) => button == 0 && _frame.PointerDown;
    public static bool GetMouseButtonDown(int button) => button == 0 && _frame.PointerPressed;
    public static bool GetMouseButtonUp(int button) => button == 0 && _frame.PointerReleased;
    public static bool GetKey(Key key) => _frame.KeysDown.Contains(key);
    public static bool GetKeyDown(Key key) => _frame.KeysPressed.Contains(key);
    public static bool GetKeyUp(Key key) => _frame.KeysReleased.Contains(key);
    public static int TouchCount => _frame.Touches.Count;
    public static Touch GetTouch(int index) => _frame.Touches[index];
    public static string InputString => _frame.TypedText;

    /// <summary>The platform back key (Escape on the desktop), unless an overlay over every screen takes it.</summary>
    public static bool BackPressed => BackKeyOwner is null && _frame.KeysPressed.Contains(Key.Escape);

    /// <summary>
    /// An overlay above every screen (a full-screen advert) that answers the back key itself: while it is set, the
    /// screens under it see no back key, so Escape closes what is in front and not a panel hidden behind it.
    /// </summary>
    public static object? BackKeyOwner { get => BackKeyOwnerLocal.Value; set => BackKeyOwnerLocal.Value = value; }
    private static readonly EngineLocal<object?> BackKeyOwnerLocal = new();

    /// <summary>The back key as <paramref name="owner"/> sees it: pressed this frame and <paramref name="owner"/> holds it.</summary>
    public static bool BackPressedFor(object owner) => ReferenceEquals(BackKeyOwner, owner) && _frame.KeysPressed.Contains(Key.Escape);

    /// <summary>A text field has the keyboard: letter and space keys are typing, not game controls.</summary>
    public static bool IsTyping => PitLark.Platform.UI.InputField.Focused is not null;
}
