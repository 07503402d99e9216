using System.Numerics;
using System.Text;
using PitLark.Platform.Device;

namespace PitLark.Desktop.Input;

/// <summary>The pointer as the window saw it this frame, in window pixels from the top-left.</summary>
public struct PointerSample
{
    public Vector2 Position;
    public bool Down;
    /// <summary>A press began this frame (it may also have ended this frame: a click shorter than a frame).</summary>
    public bool Pressed;
    public bool Released;
    public Vector2 Wheel;
}

/// <summary>
/// Turns what the devices hold this frame into the game's <see cref="InputFrame"/>: key presses and releases as
/// edges of the held set, the pointer flipped to a bottom-left origin, gamepad buttons as the keys they stand for.
/// Keeps no per-frame garbage: the sets and lists are reused.
/// </summary>
public sealed class InputMapper
{
    private readonly HashSet<Key> _held = new();
    private readonly List<Key> _scratch = new();
    private bool _releaseNextFrame;
    private Vector2 _shortClickAt;

    /// <summary>The gamepad's face buttons stand for keys: A fires like Space, B is back like Escape.</summary>
    public static readonly IReadOnlyDictionary<GamepadFace, Key> GamepadKeys = new Dictionary<GamepadFace, Key>
    {
        [GamepadFace.A] = Key.Space,
        [GamepadFace.B] = Key.Escape,
    };

    /// <summary>Keys held this frame, by any device; fill it, then call <see cref="Apply"/>.</summary>
    public HashSet<Key> Held => _held;

    /// <summary>Characters typed this frame, in order; <see cref="Apply"/> hands them on and empties it.</summary>
    public StringBuilder Typed { get; } = new();

    public void HoldGamepad(GamepadFace button)
    {
        if (GamepadKeys.TryGetValue(button, out var key)) _held.Add(key);
        // A also presses the menus' focused control, on play screens too, where Space stays the claw's.
        if (button == GamepadFace.A) _held.Add(Key.Enter);
    }

    /// <summary>
    /// Writes this frame's keys and pointer into <paramref name="frame"/>, whose edges the previous frame's
    /// <see cref="InputFrame.BeginFrame"/> cleared, then empties <see cref="Held"/> for the next frame.
    /// </summary>
    public void Apply(InputFrame frame, in PointerSample pointer, float viewHeight)
    {
        _scratch.Clear();
        foreach (var key in frame.KeysDown)
            if (!_held.Contains(key)) _scratch.Add(key);
        for (int i = 0; i < _scratch.Count; i++) frame.Release(_scratch[i]);
        foreach (var key in _held) frame.Press(key);
        _held.Clear();
        if (Typed.Length > 0)
        {
            frame.TypedText = Typed.ToString();
            Typed.Clear();
        }

        frame.PointerPosition = new Vector2(pointer.Position.X, viewHeight - pointer.Position.Y);
        frame.Wheel = pointer.Wheel;
        ApplyPointer(frame, pointer);
    }

    private void ApplyPointer(InputFrame frame, in PointerSample pointer)
    {
        if (_releaseNextFrame)
        {
            // The press of a click shorter than a frame was shown last frame; now its release, where it was pressed.
            _releaseNextFrame = false;
            frame.PointerPosition = _shortClickAt;
            frame.PointerDown = false;
            frame.PointerReleased = true;
            return;
        }
        bool down = pointer.Down || pointer.Pressed;
        if (down && !frame.PointerDown)
        {
            frame.PointerDown = true;
            frame.PointerPressed = true;
            // Released already: keep it down for this one frame so the game sees the tap.
            if (!pointer.Down)
            {
                _releaseNextFrame = true;
                _shortClickAt = frame.PointerPosition;
            }
        }
        else if (!down && frame.PointerDown)
        {
            frame.PointerDown = false;
            frame.PointerReleased = true;
        }
    }
}

public enum GamepadFace { A, B, X, Y }
