using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;
using PitLark.Platform.Physics;

namespace PitLark.Platform.Tests.Engine;

/// <summary>A component that writes down what happened to it.</summary>
internal sealed class Probe : Component
{
    // One journal per world, as the engine's own statics: tests of other classes run side by side.
    private static readonly EngineLocal<List<string>> JournalLocal = new(() => new List<string>());
    public static List<string> Journal => JournalLocal.Value;
    public int Updates;
    public int Ticks;
    public readonly List<string> Contacts = new();

    public override void Awake() => Journal.Add($"{Name}:Awake");
    public override void Start() => Journal.Add($"{Name}:Start");
    public override void OnEnable() => Journal.Add($"{Name}:OnEnable");
    public override void OnDisable() => Journal.Add($"{Name}:OnDisable");
    public override void OnDestroy() => Journal.Add($"{Name}:OnDestroy");
    public override void Update() => Updates++;
    public override void OnTriggerEnter2D(Collider2D other) => Contacts.Add(other.Name);

    private void _tick() => Ticks++;
    private void _other() => Journal.Add($"{Name}:other");
}

internal sealed class Unique : Component
{
    private static readonly EngineLocal<Unique?> InstanceLocal = new();
    public static ref Unique? instance => ref InstanceLocal.Ref;
    public override void Awake() => SingleInstance.Claim(ref instance, this);
}

/// <summary>Calls by name declared up the class chain: a private one, an overridden one, and one that answers a value.</summary>
internal class CallBase : Component
{
    public readonly List<string> Calls = new();
    private void _fromBase() => Calls.Add("base private");
    public virtual void _chosen() => Calls.Add("base");
    public int _answers() => 1;
}

internal sealed class CallDerived : CallBase
{
    public override void _chosen() => Calls.Add("derived");
}
