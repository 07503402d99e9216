using System.Numerics;
using PitLark.Platform.Objects;

namespace PitLark.Desktop.Rendering;

/// <summary>
/// The game steps at a fixed rate and the screen may refresh faster: a sprite or a rope drawn where the last step
/// left it would stand still for some frames and jump on others. Before each step the world's sprites and ropes are
/// noted; a frame then draws each between where it was before the last step and where it is now, by how far real
/// time has run into the next step. A move too far for one step (a thing put somewhere else) is drawn as it is.
/// </summary>
public sealed class MotionSmoothing
{
    /// <summary>Farther than anything in the game moves in one step, in world units: beyond it a move is a jump.</summary>
    private const float MaxStepMove = 1.5f;

    private readonly Dictionary<Component, (Vector2 A, Vector2 B, float Rotation)> _before = new(ReferenceEqualityComparer.Instance);

    /// <summary>How far real time has run from the last step towards the next, 0 to 1; 1 draws the last step as it is.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Notes where every shown sprite and rope of the current world is, just before a step.</summary>
    public void BeforeStep()
    {
        _before.Clear();
        var objects = World.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            var components = obj.Components;
            for (int k = 0; k < components.Count; k++)
            {
                switch (components[k])
                {
                    case SpriteRenderer s:
                        var p = s.Transform.Position;
                        _before[s] = (new Vector2(p.X, p.Y), default, s.Transform.RotationZ);
                        break;
                    case LineRenderer l:
                        _before[l] = (new Vector2(l.StartPoint.X, l.StartPoint.Y), new Vector2(l.EndPoint.X, l.EndPoint.Y), 0f);
                        break;
                }
            }
        }
    }

    public void Forget() => _before.Clear();

    /// <summary>Where to draw <paramref name="sprite"/>, now at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public (Vector2 Position, float Rotation) Sprite(SpriteRenderer sprite, Vector2 position, float rotation)
    {
        if (Alpha >= 1f || !_before.TryGetValue(sprite, out var b) || Vector2.DistanceSquared(b.A, position) > MaxStepMove * MaxStepMove)
            return (position, rotation);
        float turn = (rotation - b.Rotation + 540f) % 360f - 180f;
        return (Vector2.Lerp(b.A, position, Alpha), MathF.Abs(turn) > 90f ? rotation : b.Rotation + turn * Alpha);
    }

    /// <summary>Where to draw the rope <paramref name="line"/>, now from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public (Vector2 From, Vector2 To) Line(LineRenderer line, Vector2 from, Vector2 to)
    {
        if (Alpha >= 1f || !_before.TryGetValue(line, out var b)
            || Vector2.DistanceSquared(b.A, from) > MaxStepMove * MaxStepMove || Vector2.DistanceSquared(b.B, to) > MaxStepMove * MaxStepMove)
            return (from, to);
        return (Vector2.Lerp(b.A, from, Alpha), Vector2.Lerp(b.B, to, Alpha));
    }
}
