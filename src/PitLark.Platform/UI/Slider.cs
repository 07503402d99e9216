namespace PitLark.Platform.UI;

/// <summary>
/// A horizontal slider from 0 to 1. A press on it jumps the value to the pointer and a drag follows the pointer;
/// the fill widget's right anchor and the handle's anchor follow the value.
/// </summary>
public sealed class Slider : Selectable
{
    private float _value;

    /// <summary>The widget that fills the track up to the value (stretched from the left).</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>The knob, anchored at the value.</summary>
    public RectTransform? HandleRect { get; set; }

    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set
        {
            float clamped = Clamp(value);
            if (clamped == _value) { Sync(); return; }
            _value = clamped;
            Sync();
            OnValueChanged.Invoke(clamped);
        }
    }

    public void SetValueWithoutNotify(float value)
    {
        _value = Clamp(value);
        Sync();
    }

    /// <summary>Sets the value from a point in canvas units, as a press or drag at that point would.</summary>
    public void SetFromCanvasPoint(System.Numerics.Vector2 point)
    {
        var track = Rect.CanvasRect;
        if (track.Width <= 0f) return;
        Value = (point.X - track.X) / track.Width;
    }

    public override void Awake() => Sync();

    private static float Clamp(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;

    private void Sync()
    {
        if (FillRect is not null)
        {
            FillRect.AnchorMin = new System.Numerics.Vector2(0f, 0f);
            FillRect.AnchorMax = new System.Numerics.Vector2(_value, 1f);
        }
        if (HandleRect is not null)
            HandleRect.AnchorMin = HandleRect.AnchorMax = new System.Numerics.Vector2(_value, 0.5f);
    }
}
