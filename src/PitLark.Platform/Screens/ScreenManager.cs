using PitLark.Platform.Diagnostics;
using PitLark.Platform.Objects;
using PitLark.Platform.Physics;
using PitLark.Platform.Tweening;
using PitLark.Platform.Hosting;

namespace PitLark.Platform.Screens;

/// <summary>An asynchronous screen load: progress runs while frames pass, then the screen replaces the old one.</summary>
public sealed class ScreenLoadOperation
{
    internal ScreenLoadOperation(string name) => Name = name;

    public string Name { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>While false the load stops at 0.9 and waits.</summary>
    public bool AllowActivation { get; set; } = true;

    public event Action<ScreenLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>
/// Screens by name. Loading one destroys every object of the current screen except those marked to survive,
/// then runs the new screen's builder. A load requested during a frame happens at the end of that frame.
/// </summary>
public static class ScreenManager
{
    private static Dictionary<string, Action> Builders => BuildersLocal.Value;
    private static readonly EngineLocal<Dictionary<string, Action>> BuildersLocal = new(() => new Dictionary<string, Action>(StringComparer.Ordinal));
    private static ref string? _pending => ref PendingLocal.Ref;
    private static readonly EngineLocal<string?> PendingLocal = new();
    private static ref ScreenLoadOperation? _async => ref AsyncLoadLocal.Ref;
    private static readonly EngineLocal<ScreenLoadOperation?> AsyncLoadLocal = new();

    /// <summary>Frames an asynchronous load takes before it can activate.</summary>
    public static int AsyncFrames { get => AsyncFramesLocal.Value; set => AsyncFramesLocal.Value = value; }
    private static readonly EngineLocal<int> AsyncFramesLocal = new(() => 6);

    public static string ActiveScreen { get => ActiveScreenLocal.Value; private set => ActiveScreenLocal.Value = value; }
    private static readonly EngineLocal<string> ActiveScreenLocal = new(() => "");
    public static int LoadCount { get => LoadCountLocal.Value; private set => LoadCountLocal.Value = value; }
    private static readonly EngineLocal<int> LoadCountLocal = new();
    /// <summary>Raised when a screen is about to be built: the old one is gone, nothing of the new one exists yet.</summary>
    public static event Action<string>? ScreenLoading
    {
        add => ScreenLoadingLocal.Ref += value;
        remove => ScreenLoadingLocal.Ref -= value;
    }
    private static readonly EngineLocal<Action<string>?> ScreenLoadingLocal = new();

    public static event Action<string>? ScreenLoaded
    {
        add => ScreenLoadedLocal.Ref += value;
        remove => ScreenLoadedLocal.Ref -= value;
    }
    private static readonly EngineLocal<Action<string>?> ScreenLoadedLocal = new();

    public static void Register(string name, Action builder) => Builders[name] = builder;
    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>Takes a screen off the list; true when it was on it.</summary>
    public static bool Unregister(string name) => Builders.Remove(name);
    public static IEnumerable<string> RegisteredScreens => Builders.Keys;

    /// <summary>Asks for a screen; it replaces the current one at the end of this frame.</summary>
    public static bool Load(string name)
    {
        if (!Check(name)) return false;
        _pending = name;
        _async = null;
        return true;
    }

    public static ScreenLoadOperation? LoadAsync(string name)
    {
        if (!Check(name)) return null;
        _pending = null;
        _async = new ScreenLoadOperation(name);
        return _async;
    }

    private static bool Check(string name)
    {
        if (Builders.ContainsKey(name)) return true;
        Log.Error($"unknown screen \"{name}\": the current screen stays");
        return false;
    }

    /// <summary>Replaces the current screen now. Hosts call this at the end of a frame; tests may call it directly.</summary>
    public static void LoadNow(string name)
    {
        if (!Builders.TryGetValue(name, out var builder))
            throw new ArgumentException($"unknown screen \"{name}\"", nameof(name));
        foreach (var root in World.ScreenRoots()) GameObject.Destroy(root);
        ScreenLoadingLocal.Value?.Invoke(name);
        ActiveScreen = name;
        LoadCount++;
        using (World.BeginBuild()) builder();
        ScreenLoadedLocal.Value?.Invoke(name);
    }

    internal static void PerformPending()
    {
        if (_async is { } op)
        {
            if (op.Progress < 0.9f) op.Progress = Math.Min(0.9f, op.Progress + 0.9f / Math.Max(1, AsyncFrames));
            else if (op.AllowActivation)
            {
                _async = null;
                LoadNow(op.Name);
                op.Progress = 1f;
                op.IsDone = true;
                op.RaiseCompleted();
            }
        }
        if (_pending is { } name)
        {
            _pending = null;
            LoadNow(name);
        }
    }

    public static bool HasPendingLoad => _pending is not null || _async is not null;
}
