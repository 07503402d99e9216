using System.Numerics;

namespace PitLark.Platform.Objects;

/// <summary>
/// A named template: a factory that builds a fresh object with its components and settings. Instances are
/// independent of each other; Awake runs once the factory has finished.
/// </summary>
public sealed class Prefab
{
    private readonly Func<GameObject> _factory;

    public Prefab(string name, Func<GameObject> factory)
    {
        Name = name;
        _factory = factory;
    }

    public string Name { get; }

    public GameObject Instantiate(Vector3 position, Transform? parent = null)
    {
        using (World.BeginBuild())
        {
            var obj = _factory();
            if (parent is not null) obj.Transform.SetParent(parent, keepWorld: false);
            obj.Transform.Position = position;
            return obj;
        }
    }

    public GameObject Instantiate() => Instantiate(Vector3.Zero);

    public override string ToString() => Name;
}
