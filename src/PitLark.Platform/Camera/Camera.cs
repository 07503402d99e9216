using System.Numerics;
using PitLark.Platform.Objects;
using PitLark.Platform.Hosting;

namespace PitLark.Platform.Camera;

/// <summary>
/// An orthographic camera 10 world units tall (orthographic size 5) centred on its position. The first camera
/// created on a screen becomes <see cref="Main"/>. Viewport points run from (0, 0) bottom-left to (1, 1);
/// screen points are pixels from the bottom-left.
/// </summary>
public sealed class Camera : Component
{
    private static ref Camera? _main => ref MainLocal.Ref;
    private static readonly EngineLocal<Camera?> MainLocal = new();

    public float OrthographicSize { get; set; } = 5f;
    public float NearClip { get; set; } = 0.3f;
    public Color Background { get; set; } = Color.Black;

    /// <summary>Width over height of the view (the display's).</summary>
    public float Aspect => Display.Aspect;

    public float WorldHeight => OrthographicSize * 2f;
    public float WorldWidth => WorldHeight * Aspect;

    public static Camera? Main
    {
        get => _main is not null && !_main.IsDestroyed ? _main : null;
        set => _main = value;
    }

    public override void Awake()
    {
        if (Main is null) Main = this;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(_main, this)) _main = null;
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var p = Transform.Position;
        return new Vector3(
            p.X + (viewport.X - 0.5f) * WorldWidth,
            p.Y + (viewport.Y - 0.5f) * WorldHeight,
            p.Z + viewport.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Transform.Position;
        return new Vector3((world.X - p.X) / WorldWidth + 0.5f, (world.Y - p.Y) / WorldHeight + 0.5f, world.Z - p.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / Display.Width, screen.Y / Display.Height, screen.Z));

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * Display.Width, v.Y * Display.Height, v.Z);
    }
}
