using System.Numerics;
using PitLark.Platform.Camera;
using PitLark.Platform.Device;
using PitLark.Platform.Objects;
using PitLark.Platform.Time;
using PitLark.Platform.Hosting;

namespace PitLark.Platform.UI;

/// <summary>
/// Menus without a mouse: arrows, a gamepad's d-pad and stick move a visible focus between the controls a press
/// could reach (a control under a panel's shade is out of reach), Enter, Space or the gamepad's A press it, Tab
/// and Shift+Tab walk them in reading order. A pointer press hides the focus again. While the game says the keys
/// belong to play (the claw is running), nothing here reacts, so Space and Down fire the claw as before.
/// </summary>
public static class FocusNavigation
{
    private const double RepeatDelay = 0.4, RepeatInterval = 0.12;
    private static readonly Key[] Directions = [Key.Up, Key.Down, Key.Left, Key.Right, Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight];
    private static List<Selectable> _candidates => CandidatesLocal.Value;
    private static readonly EngineLocal<List<Selectable>> CandidatesLocal = new(() => new List<Selectable>());
    private static ref Key _repeatKey => ref RepeatKeyLocal.Ref;
    private static readonly EngineLocal<Key> RepeatKeyLocal = new(() => Key.None);
    private static ref double _repeatAt => ref RepeatAtLocal.Ref;
    private static readonly EngineLocal<double> RepeatAtLocal = new();

    /// <summary>The control that has the focus, or null.</summary>
    public static Selectable? Focused { get => FocusedLocal.Value; private set => FocusedLocal.Value = value; }
    private static readonly EngineLocal<Selectable?> FocusedLocal = new();

    /// <summary>Whether the focus is drawn and answers Enter: after a navigation key, until the next pointer press.</summary>
    public static bool FocusVisible { get => FocusVisibleLocal.Value; private set => FocusVisibleLocal.Value = value; }
    private static readonly EngineLocal<bool> FocusVisibleLocal = new();

    /// <summary>Set by the game while its keys drive play rather than the menus.</summary>
    public static Func<bool>? KeysBelongToPlay { get => KeysBelongToPlayLocal.Value; set => KeysBelongToPlayLocal.Value = value; }
    private static readonly EngineLocal<Func<bool>?> KeysBelongToPlayLocal = new();

    /// <summary>Reading order runs right to left (for right-to-left languages): Tab and the first focus start on the right.</summary>
    public static bool RightToLeft { get => RightToLeftLocal.Value; set => RightToLeftLocal.Value = value; }
    private static readonly EngineLocal<bool> RightToLeftLocal = new();

    /// <summary>Gives <paramref name="control"/> the focus and shows it.</summary>
    public static void Focus(Selectable control)
    {
        Focused = control;
        FocusVisible = true;
        if (control is InputField field && field.IsInteractable) field.Focus();
        else InputField.Blur();
    }

    internal static void Process(InputFrame input)
    {
        if (input.PointerPressed)
        {
            FocusVisible = false;
            if (EventSystem.SelectedControl?.GetComponent<Selectable>() is { } chosen) Focused = chosen;
            return;
        }
        // Nothing to do in a frame without keys while no focus is shown (asking whether play has the keys walks widgets).
        if (!FocusVisible && input.KeysPressed.Count == 0 && _repeatKey == Key.None) return;
        if (KeysBelongToPlay?.Invoke() == true)
        {
            FocusVisible = false;
            return;
        }

        // A field that has the keyboard keeps its own keys (typing, the caret, Tab between fields).
        var typing = InputField.Focused;
        if (typing is not null && FocusVisible && Focused != typing) Focused = typing;

        if (FocusVisible && (Focused is null || !Reachable(Focused)))
        {
            // The panel the focus was on closed, or one opened over it: the focus moves to the front.
            Gather();
            Focused = First();
            if (Focused is InputField f) f.Focus();
        }

        var direction = PressedDirection(input, typing is not null);
        if (direction is { } d)
        {
            Move(d);
            return;
        }
        if (typing is null && input.KeysPressed.Contains(Key.Tab))
        {
            bool back = input.KeysDown.Contains(Key.LeftShift) || input.KeysDown.Contains(Key.RightShift);
            Step(back ? -1 : 1);
            return;
        }
        if (typing is not null) return;
        // On a play screen Space stays the claw's key even over a panel (a player firing through a banner must not
        // press its buttons); Enter, and a gamepad's A which also sends Enter, press there.
        bool press = input.KeysPressed.Contains(Key.Enter) || (KeysBelongToPlay is null && input.KeysPressed.Contains(Key.Space));
        if (press && !FocusVisible)
        {
            // The first press of a player without a mouse shows where the focus is rather than pressing blind.
            Gather();
            Show(Focused is not null && _candidates.Contains(Focused) ? Focused : First());
            return;
        }
        if (!FocusVisible || Focused is null) return;
        if (press) EventSystem.Press(Focused);
        if (Focused is Slider slider && slider.IsInteractable)
        {
            float step = 0f;
            if (input.KeysPressed.Contains(Key.Left) || input.KeysPressed.Contains(Key.PadLeft)) step = -0.1f;
            if (input.KeysPressed.Contains(Key.Right) || input.KeysPressed.Contains(Key.PadRight)) step = 0.1f;
            if (step != 0f) slider.Value += RightToLeft ? -step : step;
        }
    }

    /// <summary>The direction pressed this frame, or repeating while held.</summary>
    private static Vector2? PressedDirection(InputFrame input, bool typing)
    {
        double now = GameTime.UnscaledTime;
        foreach (var key in Directions)
        {
            // In a field, Left and Right move the caret.
            if (typing && key is Key.Left or Key.Right) continue;
            bool fire = false;
            if (input.KeysPressed.Contains(key))
            {
                _repeatKey = key;
                _repeatAt = now + RepeatDelay;
                fire = true;
            }
            else if (_repeatKey == key && input.KeysDown.Contains(key) && now >= _repeatAt)
            {
                _repeatAt = now + RepeatInterval;
                fire = true;
            }
            if (!fire) continue;
            // A slider with the focus takes left and right as its value.
            if (FocusVisible && Focused is Slider && key is Key.Left or Key.Right or Key.PadLeft or Key.PadRight) return null;
            return key switch
            {
                Key.Up or Key.PadUp => new Vector2(0f, 1f),
                Key.Down or Key.PadDown => new Vector2(0f, -1f),
                Key.Left or Key.PadLeft => new Vector2(-1f, 0f),
                _ => new Vector2(1f, 0f),
            };
        }
        if (_repeatKey != Key.None && !input.KeysDown.Contains(_repeatKey)) _repeatKey = Key.None;
        return null;
    }

    private static void Move(Vector2 direction)
    {
        Gather();
        if (!FocusVisible || Focused is null || !_candidates.Contains(Focused))
        {
            Show(First());
            return;
        }
        var from = Focused.Rect.CanvasRect;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (c == Focused) continue;
            var delta = c.Rect.CanvasRect.Center - from.Center;
            float along = Vector2.Dot(delta, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(direction.X * delta.Y - direction.Y * delta.X);
            // Straight ahead beats a diagonal: the sideways distance counts double.
            float score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        Show(best ?? Focused);
    }

    private static void Step(int by)
    {
        Gather();
        _candidates.Sort(ReadingOrder);
        if (_candidates.Count == 0) return;
        int at = FocusVisible && Focused is not null ? _candidates.IndexOf(Focused) : -1;
        int next = at < 0 ? (by > 0 ? 0 : _candidates.Count - 1) : ((at + by) % _candidates.Count + _candidates.Count) % _candidates.Count;
        Show(_candidates[next]);
    }

    private static void Show(Selectable? control)
    {
        if (control is null) return;
        Focus(control);
    }

    private static Selectable? First()
    {
        Selectable? first = null;
        foreach (var c in _candidates)
            if (first is null || ReadingOrder(c, first) < 0) first = c;
        return first;
    }

    /// <summary>Rows from the top; in a row from the reading side. Controls within a few units of height share a row.</summary>
    private static int ReadingOrder(Selectable a, Selectable b)
    {
        var ra = a.Rect.CanvasRect.Center;
        var rb = b.Rect.CanvasRect.Center;
        if (MathF.Abs(ra.Y - rb.Y) > 12f) return rb.Y.CompareTo(ra.Y);
        return RightToLeft ? rb.X.CompareTo(ra.X) : ra.X.CompareTo(rb.X);
    }

    /// <summary>The controls a press could reach now: shown, interactable, inside the window and on top where they lie.</summary>
    public static IReadOnlyList<Selectable> Reachable()
    {
        Gather();
        return _candidates;
    }

    private static void Gather()
    {
        _candidates.Clear();
        foreach (var canvas in Canvas.Canvases)
        {
            if (canvas.IsDestroyed || !canvas.GameObject.ActiveInHierarchy) continue;
            Collect(canvas.GameObject);
        }
    }

    private static void Collect(GameObject node)
    {
        if (!node.ActiveInHierarchy) return;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Button or Toggle or InputField or Slider && components[i] is Selectable s && Reachable(s))
            {
                _candidates.Add(s);
                break;
            }
        var children = node.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].GameObject);
    }

    private static bool Reachable(Selectable s)
    {
        if (s.IsDestroyed || !s.IsActiveAndEnabled || !s.IsInteractable) return false;
        var rect = s.Rect.CanvasRect;
        var view = Canvas.SizeFor(Display.Aspect);
        var c = rect.Center;
        if (c.X < 0f || c.Y < 0f || c.X > view.X || c.Y > view.Y || rect.Width <= 0f || rect.Height <= 0f) return false;
        var hit = EventSystem.Raycast(c);
        return hit is not null && EventSystem.OwnerOf(hit.GameObject) == s;
    }

}
