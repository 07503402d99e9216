/*
 * Checks how `InputMapper.Apply` turns held keys, gamepad buttons and a pointer sample into the
 * `InputFrame` the game reads. The mapper and the frame are fields that live through a whole test,
 * because presses and releases come from comparing one frame with the one before. Each simulated
 * frame must therefore run in the same order: `BeginFrame`, then what is held, then `Apply`.
 */
using System.Numerics;
using PitLark.Desktop.Input;
using PitLark.Platform.Device;

namespace PitLark.Desktop.Tests.Input;

public class InputMapperTests
{
    private readonly InputMapper _mapper = new();
    private readonly InputFrame _frame = new();

    /// <summary>One frame as the host runs it: hold these keys, map, and let the game read the frame.</summary>
    private InputFrame Frame(PointerSample pointer = default, params Key[] held)
    {
        _frame.BeginFrame();
        // Keys are only added, never removed here. `Apply` uses up what is held, so a key left out
        // of the next call counts as let go.
        foreach (var k in held) _mapper.Held.Add(k);
        _mapper.Apply(_frame, pointer, viewHeight: 720);
        return _frame;
    }

    [Fact]
    public void A_held_key_is_pressed_once_then_released_when_let_go()
    {
        var f = Frame(held: Key.Space);
        Assert.Contains(Key.Space, f.KeysPressed);
        Assert.Contains(Key.Space, f.KeysDown);

        f = Frame(held: Key.Space);
        Assert.Empty(f.KeysPressed);
        Assert.Contains(Key.Space, f.KeysDown);

        f = Frame();
        Assert.Contains(Key.Space, f.KeysReleased);
        Assert.Empty(f.KeysDown);
    }

    /// <summary>
    /// One button may stand for several keys: A presses both Space and Enter. Both sides are sorted
    /// because the order of the pressed keys does not matter.
    /// </summary>
    [Theory]
    [InlineData(GamepadFace.A, Key.Space, Key.Enter)]
    [InlineData(GamepadFace.B, Key.Escape)]
    public void Gamepad_face_buttons_stand_for_fire_press_and_back(GamepadFace button, params Key[] expected)
    {
        _frame.BeginFrame();
        _mapper.HoldGamepad(button);
        _mapper.Apply(_frame, default, 720);
        Assert.Equal(expected.Order(), _frame.KeysPressed.Order());
    }

    [Fact]
    public void Releasing_the_gamepad_while_the_keyboard_still_holds_the_same_key_keeps_it_down()
    {
        // In the first frame Space has two holders, the pad and the keyboard; in the second only
        // the keyboard is left. A release may be reported only when no device holds the key, and
        // the change of holder must not look like a new press.
        _frame.BeginFrame();
        _mapper.HoldGamepad(GamepadFace.A);
        _mapper.Held.Add(Key.Space);
        _mapper.Apply(_frame, default, 720);

        var f = Frame(held: Key.Space);
        Assert.DoesNotContain(Key.Space, f.KeysReleased);
        Assert.Empty(f.KeysPressed);
        Assert.Contains(Key.Space, f.KeysDown);
    }

    [Fact]
    public void The_pointer_is_measured_from_the_bottom_left()
    {
        var f = Frame(new PointerSample { Position = new Vector2(100, 20) });
        // The sample counts y from the top and the game from the bottom: in a view 720 high, 20
        // becomes 720 - 20 = 700, while x stays.
        Assert.Equal(new Vector2(100, 700), f.PointerPosition);
    }

    [Fact]
    public void A_mouse_press_is_a_tap_pressed_held_and_released()
    {
        var f = Frame(new PointerSample { Down = true, Pressed = true });
        Assert.True(f.PointerPressed && f.PointerDown);

        f = Frame(new PointerSample { Down = true });
        Assert.False(f.PointerPressed);
        Assert.True(f.PointerDown);

        f = Frame(new PointerSample { Released = true });
        Assert.True(f.PointerReleased);
        Assert.False(f.PointerDown);
    }

    [Fact]
    public void A_click_shorter_than_a_frame_still_reaches_the_game_as_a_press_then_a_release()
    {
        // Press and release arrive in one sample. The frame reports only the press, with the
        // pointer down, and the release is held back for the next frame.
        var f = Frame(new PointerSample { Pressed = true, Released = true });
        Assert.True(f.PointerPressed);
        Assert.True(f.PointerDown);
        Assert.False(f.PointerReleased);

        // The sample is empty, so this release can only come from what the mapper remembered; the
        // third frame shows it is given once.
        f = Frame(default);
        Assert.True(f.PointerReleased);
        Assert.False(f.PointerDown);
        Assert.False(f.PointerPressed);

        f = Frame(default);
        Assert.False(f.PointerReleased);
    }

    [Fact]
    public void The_wheel_is_passed_for_one_frame()
    {
        Assert.Equal(new Vector2(0, -2), Frame(new PointerSample { Wheel = new Vector2(0, -2) }).Wheel);
        Assert.Equal(Vector2.Zero, Frame(default).Wheel);
    }

    [Fact]
    public void Every_keyboard_key_maps_to_a_distinct_game_key_except_the_two_enter_keys()
    {
        // Groups the map by game key and keeps the keys that more than one device key leads to;
        // Enter must be the only one.
        var byGameKey = KeyMap.Keys.GroupBy(k => k.Game).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Equal([Key.Enter], byGameKey);
        Assert.Contains(KeyMap.Keys, k => k.Game == Key.Down);
        // Z, F12 and 9 end their runs of letters, function keys and digits, so a run that is
        // shifted or cut short shows up here.
        Assert.Contains(KeyMap.Keys, k => k.Game == Key.Z && k.Device == Raylib_cs.KeyboardKey.Z);
        Assert.Contains(KeyMap.Keys, k => k.Game == Key.F12 && k.Device == Raylib_cs.KeyboardKey.F12);
        Assert.Contains(KeyMap.Keys, k => k.Game == Key.D9 && k.Device == Raylib_cs.KeyboardKey.Nine);
    }
}
