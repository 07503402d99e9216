using System.Numerics;

namespace PitLark.Platform.Objects;

/// <summary>
/// Draws a picture (by resource name, e.g. "bg/bg3" or "item/gold_50") at the object's transform. The front end
/// turns names into pixels; an <see cref="Animation.Animator"/> on the same object, when it has a state, names
/// the picture instead.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public string? Picture { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Size in world units before the transform's scale; zero width keeps the picture's own aspect at this height.</summary>
    public Vector2 Size { get; set; } = new(1f, 1f);

    public int SortingOrder { get; set; }
    public bool FlipX { get; set; }
    public bool Visible { get; set; } = true;
}

/// <summary>A straight two-point line in world units, such as the rope.</summary>
public sealed class LineRenderer : Component
{
    public Vector3 StartPoint { get; set; }
    public Vector3 EndPoint { get; set; }
    public float Width { get; set; } = 0.06f;
    public Color Color { get; set; } = Color.FromBytes(90, 62, 40);
    public int SortingOrder { get; set; }

    public void SetPosition(int index, Vector3 point)
    {
        if (index == 0) StartPoint = point;
        else EndPoint = point;
    }
}
