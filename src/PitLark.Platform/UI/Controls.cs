using System.Numerics;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Objects;
using PitLark.Platform.Time;

namespace PitLark.Platform.UI;

/// <summary>A list of listeners called in order; one failing listener does not stop the rest.</summary>
public sealed class UIEvent
{
    // Replaced, never changed in place: a call walks the listeners it started with, whatever they add or remove,
    // and a click copies nothing.
    private Action[] _listeners = [];
    public void AddListener(Action listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action listener)
    {
        int at = Array.IndexOf(_listeners, listener);
        if (at >= 0) _listeners = [.. _listeners.AsSpan(0, at), .. _listeners.AsSpan(at + 1)];
    }

    public void RemoveAllListeners() => _listeners = [];
    public int ListenerCount => _listeners.Length;

    public void Invoke()
    {
        foreach (var l in _listeners)
        {
            try { l(); }
            catch (Exception e) { Log.Error($"UI listener: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}

public sealed class UIEvent<T>
{
    // Replaced, never changed in place, as in UIEvent.
    private Action<T>[] _listeners = [];
    public void AddListener(Action<T> listener) => _listeners = [.. _listeners, listener];
    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        foreach (var l in _listeners)
        {
            try { l(value); }
            catch (Exception e) { Log.Error($"UI listener: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}

/// <summary>A control the pointer can press: buttons, toggles, scroll views.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>Interactable and not inside a non-interactable canvas group.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable) return false;
            for (var o = GameObject; o is not null; o = o.Parent)
                if (o.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
            return true;
        }
    }

    public RectTransform Rect => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
}

public sealed class Button : Selectable
{
    public UIEvent OnClick { get; } = new();

    /// <summary>Presses the button as a click would (only when interactable).</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable) return false;
        OnClick.Invoke();
        return true;
    }
}

public sealed class Toggle : Selectable
{
    private bool _isOn;

    /// <summary>The mark shown while on (its object is shown and hidden).</summary>
    public GameObject? Checkmark { get; set; }
    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) { SyncMark(); return; }
            _isOn = value;
            SyncMark();
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without notifying listeners.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        SyncMark();
    }

    private void SyncMark()
    {
        if (Checkmark) Checkmark!.SetActive(_isOn);
    }

    public override void Awake() => SyncMark();
}

/// <summary>
/// A horizontal scroll view: <see cref="Content"/> (a child wider than this view) slides left and right.
/// <see cref="NormalizedPosition"/> is 0 at the left end and 1 at the right end.
/// </summary>
public sealed class ScrollView : Selectable
{
    private float _normalized;
    private float _velocity;

    public RectTransform? Content { get; set; }
    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>Inertia after a drag, in canvas units per second, decaying by this rate per second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float WheelStep { get; set; } = 160f;
    public bool IsDragging { get; internal set; }

    public float ScrollableWidth
    {
        get
        {
            if (Content is null) return 0f;
            return MathF.Max(0f, Content.LocalRect.Width - Rect.LocalRect.Width);
        }
    }

    public float NormalizedPosition
    {
        get => _normalized;
        set => SetNormalized(value, notify: true);
    }

    private void SetNormalized(float value, bool notify)
    {
        value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        bool changed = MathF.Abs(value - _normalized) > 1e-6f;
        _normalized = value;
        ApplyToContent();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    private void ApplyToContent()
    {
        if (Content is null) return;
        Content.AnchorMin = new Vector2(0, Content.AnchorMin.Y);
        Content.AnchorMax = new Vector2(0, Content.AnchorMax.Y);
        Content.Pivot = new Vector2(0, Content.Pivot.Y);
        Content.AnchoredPosition = new Vector2(-ScrollableWidth * _normalized, Content.AnchoredPosition.Y);
    }

    /// <summary>Moves the content by a distance in canvas units (positive shows what lies to the right).</summary>
    public void ScrollBy(float canvasUnits)
    {
        float w = ScrollableWidth;
        if (w <= 0f) return;
        SetNormalized(_normalized + canvasUnits / w, notify: true);
    }

    internal void Drag(float deltaX, float dt)
    {
        ScrollBy(-deltaX);
        if (dt > 0f) _velocity = -deltaX / dt;
    }

    internal void EndDrag() => IsDragging = false;

    internal void BeginDrag()
    {
        IsDragging = true;
        _velocity = 0f;
    }

    public override void Start() => ApplyToContent();

    public override void Update()
    {
        if (IsDragging || MathF.Abs(_velocity) < 1f) return;
        float dt = GameTime.UnscaledDeltaTime;
        ScrollBy(_velocity * dt);
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (_normalized <= 0f || _normalized >= 1f) _velocity = 0f;
    }

    public void StopMovement() => _velocity = 0f;
}
