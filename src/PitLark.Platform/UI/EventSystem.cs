using System.Numerics;
using PitLark.Platform.Device;
using PitLark.Platform.Objects;
using PitLark.Platform.Time;
using PitLark.Platform.Hosting;

namespace PitLark.Platform.UI;

/// <summary>
/// Routes the pointer to widgets: a press picks the topmost raycast target and the control that owns it;
/// a release over the same button clicks it; a drag that starts on a scroll view scrolls it. The pressed
/// control becomes the selected control until the next press elsewhere.
/// </summary>
public static class EventSystem
{
    private const float DragThreshold = 10f; // canvas units
    private static ref Selectable? _pressed => ref PressedLocal.Ref;
    private static readonly EngineLocal<Selectable?> PressedLocal = new();
    private static ref ScrollView? _dragTarget => ref DragTargetLocal.Ref;
    private static readonly EngineLocal<ScrollView?> DragTargetLocal = new();
    private static ref Vector2 _pressPoint => ref PressPointLocal.Ref;
    private static readonly EngineLocal<Vector2> PressPointLocal = new();
    private static ref Vector2 _lastPoint => ref LastPointLocal.Ref;
    private static readonly EngineLocal<Vector2> LastPointLocal = new();
    private static ref bool _dragging => ref DraggingLocal.Ref;
    private static readonly EngineLocal<bool> DraggingLocal = new();

    public static GameObject? SelectedControl { get => SelectedControlLocal.Value; set => SelectedControlLocal.Value = value; }
    private static readonly EngineLocal<GameObject?> SelectedControlLocal = new();

    /// <summary>The last pointer position in canvas units.</summary>
    public static Vector2 PointerCanvasPosition { get => HoverHitLocal.Value.Pointer; private set => HoverHitLocal.Value.Pointer = value; }

    public static bool IsPointerOverControl() => Raycast(PointerCanvasPosition) is not null;

    internal static void Process(InputFrame input)
    {
        var point = ToCanvas(input.PointerPosition);
        PointerCanvasPosition = point;

        if (input.Wheel != Vector2.Zero)
        {
            var hit = Raycast(point);
            var scroll = hit is null ? AnyScrollView() : FindInParents<ScrollView>(hit.GameObject) ?? AnyScrollView();
            if (scroll is not null && scroll.IsInteractable)
                scroll.ScrollBy(-(input.Wheel.Y + input.Wheel.X) * scroll.WheelStep);
        }

        if (input.PointerPressed) Press(point);
        else if (input.PointerDown && _pressed is not null) Move(point);
        if (input.PointerReleased) Release(point);
        InputField.Focused?.HandleInput(input);
        FocusNavigation.Process(input);
    }

    /// <summary>Presses a control from the keyboard or a gamepad, as a click on it would.</summary>
    public static void Press(Selectable control)
    {
        if (control.IsDestroyed) return;
        SelectedControl = control.GameObject;
        if (control is InputField field && field.IsInteractable) field.Focus();
        else if (control is Slider) return;
        else Activate(control);
    }

    /// <summary>The control a press on <paramref name="widget"/> goes to.</summary>
    public static Selectable? OwnerOf(GameObject widget) => FindSelectable(widget);

    private static void Press(Vector2 point)
    {
        var hit = Raycast(point);
        _pressed = hit is null ? null : FindSelectable(hit.GameObject);
        _dragTarget = hit is null ? null : FindInParents<ScrollView>(hit.GameObject);
        _pressPoint = _lastPoint = point;
        _dragging = false;
        SelectedControl = _pressed is Button or Toggle or InputField or Slider ? _pressed.GameObject : null;
        // A press on a field gives it the keyboard; a press anywhere else takes the keyboard away.
        if (_pressed is InputField field && field.IsInteractable) field.Focus();
        else InputField.Blur();
        if (_pressed is Slider slider && slider.IsInteractable) slider.SetFromCanvasPoint(point);
    }

    private static void Move(Vector2 point)
    {
        if (_pressed is Slider slider && slider.IsInteractable && !slider.IsDestroyed) slider.SetFromCanvasPoint(point);
        if (_dragTarget is not null && _dragTarget.IsInteractable)
        {
            if (!_dragging && MathF.Abs(point.X - _pressPoint.X) > DragThreshold)
            {
                _dragging = true;
                _dragTarget.BeginDrag();
            }
            if (_dragging) _dragTarget.Drag(point.X - _lastPoint.X, GameTime.UnscaledDeltaTime);
        }
        _lastPoint = point;
    }

    private static void Release(Vector2 point)
    {
        var pressed = _pressed;
        bool wasDragging = _dragging;
        _dragTarget?.EndDrag();
        _pressed = null;
        _dragTarget = null;
        _dragging = false;
        if (pressed is null || wasDragging || pressed.IsDestroyed) return;
        var hit = Raycast(point);
        if (hit is null || FindSelectable(hit.GameObject) != pressed) return;
        Activate(pressed);
    }

    private static void Activate(Selectable control)
    {
        if (!control.IsActiveAndEnabled || !control.IsInteractable) return;
        switch (control)
        {
            case Button b: b.Click(); break;
            case Toggle t: t.IsOn = !t.IsOn; break;
        }
    }

    /// <summary>Clicks a control as a press and release at its centre would, honouring whatever lies on top.</summary>
    public static bool ClickAt(Vector2 canvasPoint)
    {
        Press(canvasPoint);
        var pressed = _pressed;
        Release(canvasPoint);
        return pressed is not null;
    }

    private static Vector2 ToCanvas(Vector2 screen)
    {
        var size = Canvas.SizeFor(PitLark.Platform.Camera.Display.Aspect);
        return screen * (size.Y / PitLark.Platform.Camera.Display.Height);
    }

    // The pointer, the widget under it when it rests and what that was found for: one object, so a frame's many hover
    // checks read the world once.
    private sealed class HoverHit
    {
        public Vector2 Pointer;
        public long Frame = -1;
        public Vector2 Point;
        public int Hierarchy = -1;
        public double Time;
        public Graphic? Hit;
    }

    private static readonly EngineLocal<HoverHit> HoverHitLocal = new(() => new HoverHit());

    /// <summary>How long the widget under a resting pointer is trusted while nothing is switched or moves to another parent.</summary>
    public const double PointerHitRefreshSeconds = 0.25;

    /// <summary>
    /// The widget under the pointer for hover effects. It is worked out again when the pointer moves, when any
    /// object is switched on or off or changes parent, and otherwise a few times a second (widgets sliding under a
    /// resting pointer), never more than once a frame however many ask: a walk of every widget would otherwise cost
    /// more than the rest of the frame.
    /// </summary>
    public static Graphic? PointerHit => PointerHitIn(Engine.Current);

    /// <summary>
    /// <see cref="PointerHit"/> in the world of <paramref name="asker"/> (the one its frames run in), read without
    /// looking the current world up: for components that ask every frame.
    /// </summary>
    public static Graphic? PointerHitSeenBy(Component asker) => PointerHitIn(asker.GameObject.OwnEngine);

    private static Graphic? PointerHitIn(Engine engine)
    {
        var hover = HoverHitLocal.In(engine);
        var point = hover.Pointer;
        var (frame, now) = GameTime.FrameIn(engine);
        if (hover.Frame == frame && hover.Point == point) return hover.Hit;
        // Worked out in that world, whichever is current here.
        using var scope = engine.Enter();
        int hierarchy = GameObject.HierarchyVersion;
        bool fresh = hover.Point == point && hover.Hierarchy == hierarchy
            && now - hover.Time < PointerHitRefreshSeconds && !(hover.Hit is not null && hover.Hit.IsDestroyed);
        if (!fresh)
        {
            hover.Hit = Raycast(point);
            hover.Time = now;
            // A raycast only reads: the hierarchy and the frame are as they were.
            hover.Hierarchy = hierarchy;
            hover.Point = point;
        }
        hover.Frame = frame;
        return hover.Hit;
    }

    /// <summary>The topmost raycast-target graphic under a canvas point.</summary>
    public static Graphic? Raycast(Vector2 canvasPoint)
    {
        // The walk moves nothing: each widget's rectangle is worked out once for it, parents' for all their children.
        int stamp = RectTransform.NewStamp();
        foreach (var canvas in Canvas.FrontToBack())
        {
            var hit = RaycastIn(canvas.GameObject, canvasPoint, stamp);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static Graphic? RaycastIn(GameObject node, Vector2 p, int stamp)
    {
        if (!node.ActiveInHierarchy) return null;
        var group = node.GetComponent<CanvasGroup>();
        if (group is { BlocksRaycasts: false }) return null;
        var children = node.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastIn(children[i].GameObject, p, stamp);
            if (hit is not null) return hit;
        }
        var g = node.GetComponent<Graphic>();
        if (g is not null && g.Enabled && g.RaycastTarget && g.Rect.CanvasRectFor(stamp).Contains(p)) return g;
        return null;
    }

    private static Selectable? FindSelectable(GameObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Button or Toggle or InputField or Slider && components[i].IsActiveAndEnabled)
                    return (Selectable)components[i];
        }
        return FindInParents<ScrollView>(obj);
    }

    private static T? FindInParents<T>(GameObject obj) where T : Component
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o.GetComponent<T>() is { } c && c.IsActiveAndEnabled) return c;
        return null;
    }

    private static ScrollView? AnyScrollView()
    {
        foreach (var canvas in Canvas.FrontToBack())
            foreach (var s in canvas.GameObject.GetComponentsInChildren<ScrollView>())
                return s;
        return null;
    }
}
