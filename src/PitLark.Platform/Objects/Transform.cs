using System.Numerics;

namespace PitLark.Platform.Objects;

/// <summary>
/// Position, z-rotation (degrees) and scale of an object, relative to its parent. World values compose
/// the parent chain: scale, then rotation, then translation.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;

    public Vector3 LocalPosition { get; set; }
    public float LocalRotationZ { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public float RotationZ
    {
        get => Parent is null ? LocalRotationZ : Parent.RotationZ + LocalRotationZ;
        set => LocalRotationZ = Parent is null ? value : value - Parent.RotationZ;
    }

    public Vector3 LossyScale => Parent is null ? LocalScale : LocalScale * Parent.LossyScale;

    /// <summary>The object's local "up" (0, 1) turned by its world rotation.</summary>
    public Vector3 Up
    {
        get
        {
            var r = RotationZ * MathF.PI / 180f;
            return new Vector3(-MathF.Sin(r), MathF.Cos(r), 0);
        }
    }

    public Vector3 Right
    {
        get
        {
            var r = RotationZ * MathF.PI / 180f;
            return new Vector3(MathF.Cos(r), MathF.Sin(r), 0);
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var s = LossyScale;
        var p = new Vector3(local.X * s.X, local.Y * s.Y, local.Z * s.Z);
        var r = RotationZ * MathF.PI / 180f;
        float c = MathF.Cos(r), sn = MathF.Sin(r);
        var rotated = new Vector3(p.X * c - p.Y * sn, p.X * sn + p.Y * c, p.Z);
        return Position + rotated;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var d = world - Position;
        var r = -RotationZ * MathF.PI / 180f;
        float c = MathF.Cos(r), sn = MathF.Sin(r);
        var p = new Vector3(d.X * c - d.Y * sn, d.X * sn + d.Y * c, d.Z);
        var s = LossyScale;
        return new Vector3(s.X == 0 ? 0 : p.X / s.X, s.Y == 0 ? 0 : p.Y / s.Y, s.Z == 0 ? 0 : p.Z / s.Z);
    }

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Reparents, keeping the world position and rotation unless <paramref name="keepWorld"/> is false.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");
        var worldPos = Position;
        var worldRot = RotationZ;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorld)
        {
            Position = worldPos;
            RotationZ = worldRot;
        }
        GameObject.OnParentChanged();
    }

    internal void DetachFromParentForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.GameObject.Name == name) return c;
        foreach (var c in _children)
        {
            var found = c.Find(name);
            if (found is not null) return found;
        }
        return null;
    }

    public int SiblingIndex => Parent is null ? 0 : Parent._children.IndexOf(this);

    public void SetAsLastSibling()
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }
}
