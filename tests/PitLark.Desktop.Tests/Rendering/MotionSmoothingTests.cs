using System.Numerics;
using PitLark.Desktop.Rendering;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;

namespace PitLark.Desktop.Tests.Rendering;

/// <summary>Sprites and ropes are drawn between the last two steps, by how far real time has run into the next.</summary>
public sealed class MotionSmoothingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_move_of_one_step_is_drawn_part_way_and_a_jump_as_it_is()
    {
        var sprite = new GameObject("claw").AddComponent<SpriteRenderer>();
        var rope = new GameObject("rope").AddComponent<LineRenderer>();
        sprite.Transform.Position = new Vector3(1f, 2f, 0f);
        sprite.Transform.RotationZ = 350f;
        rope.EndPoint = new Vector3(0f, -1f, 0f);
        var smoothing = new MotionSmoothing();
        smoothing.BeforeStep();

        // The step: the claw moves a little and turns through 0 degrees, the rope's end follows it.
        sprite.Transform.Position = new Vector3(1.2f, 1.8f, 0f);
        sprite.Transform.RotationZ = 10f;
        rope.EndPoint = new Vector3(0.2f, -1.2f, 0f);
        smoothing.Alpha = 0.5f;
        var (at, turn) = smoothing.Sprite(sprite, new Vector2(1.2f, 1.8f), 10f);
        Assert.Equal(1.1f, at.X, 4);
        Assert.Equal(1.9f, at.Y, 4);
        Assert.Equal(360f, turn, 3);
        Assert.Equal(new Vector2(0.1f, -1.1f), smoothing.Line(rope, Vector2.Zero, new Vector2(0.2f, -1.2f)).To);

        // Far beyond one step's move: put somewhere else, drawn where it is.
        Assert.Equal(new Vector2(6f, 2f), smoothing.Sprite(sprite, new Vector2(6f, 2f), 10f).Position);
        // At the step itself (and with nothing noted), as it is.
        smoothing.Alpha = 1f;
        Assert.Equal(new Vector2(1.2f, 1.8f), smoothing.Sprite(sprite, new Vector2(1.2f, 1.8f), 10f).Position);
        smoothing.Alpha = 0.5f;
        var other = new GameObject("new").AddComponent<SpriteRenderer>();
        Assert.Equal(new Vector2(3f, 3f), smoothing.Sprite(other, new Vector2(3f, 3f), 0f).Position);
    }
}
