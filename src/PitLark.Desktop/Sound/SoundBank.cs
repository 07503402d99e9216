using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime;
using PitLark.Platform.Diagnostics;

namespace PitLark.Desktop.Sound;

/// <summary>
/// Every clip the game plays, synthesised: the effects at start-up, the music tracks in the background when first
/// asked for (a request for a clip still being made waits for it).
/// </summary>
public sealed class SoundBank
{
    private readonly ConcurrentDictionary<string, AudioClip> _clips = new();
    private readonly Dictionary<string, Task<AudioClip>> _pending = new();
    private readonly HashSet<string> _reportedUnknown = new();

    private SoundBank()
    {
        _effects = ClipNames.Effects.ToDictionary(name => name,
            name => new Lazy<AudioClip>(() => MakeEffect(name), LazyThreadSafetyMode.ExecutionAndPublication), StringComparer.Ordinal);
    }

    public IReadOnlyList<string> Names => ClipNames.All;

    /// <summary>Milliseconds the effects took, and the music once <see cref="WaitForMusic"/> returned.</summary>
    public double EffectsMilliseconds { get; private set; }

    /// <summary>
    /// The effects, made now; the music is made a track at a time when it is first asked for (see <see cref="Prepare"/>),
    /// so a player who hears one track holds one, and the start does not wait for any.
    /// </summary>
    public static SoundBank Create()
    {
        var bank = new SoundBank();
        bank.MakeEffects();
        return bank;
    }

    /// <summary>
    /// The bank at once, its effects made one after another on a worker meanwhile (the level's opening jingles first),
    /// so a start need neither wait for them nor share its cores with them. An effect asked for before the worker has
    /// made it is made there and then (or waited for, if the worker is at it): nothing asked for early is lost, and
    /// nothing waits for more than the effect it asked for.
    /// </summary>
    public static SoundBank StartMaking()
    {
        var bank = new SoundBank();
        bank._making = Task.Run(() =>
        {
            var clock = Stopwatch.StartNew();
            foreach (var name in ClipNames.Effects) _ = bank._effects[name].Value;
            bank.EffectsMilliseconds = clock.Elapsed.TotalMilliseconds;
        });
        return bank;
    }

    private Task _making = Task.CompletedTask;

    private void MakeEffects()
    {
        var clock = Stopwatch.StartNew();
        Parallel.ForEach(_effects.Values, StartWorkers.Options, effect => _ = effect.Value);
        EffectsMilliseconds = clock.Elapsed.TotalMilliseconds;
    }

    // Each effect is made once, by whoever needs it first: the workers making them all, or a request that came first.
    private readonly Dictionary<string, Lazy<AudioClip>> _effects;

    private AudioClip MakeEffect(string name)
    {
        var clip = new AudioClip(name, Effects.Render(name), Mix.Rate, ClipNames.LoopableEffects.Contains(name));
        _clips[name] = clip;
        return clip;
    }

    /// <summary>Blocks until every effect is made; throws what making them threw.</summary>
    public void WaitForEffects()
    {
        _making.GetAwaiter().GetResult();
        foreach (var effect in _effects.Values) _ = effect.Value;
    }

    /// <summary>Whether the effects are all made.</summary>
    public bool EffectsMade => _effects.Values.All(e => e.IsValueCreated);

    /// <summary>Whether the clip is a music track (made on demand) rather than an effect (made at start).</summary>
    public static bool IsMusic(string name) => MusicComposer.Tracks.ContainsKey(name);

    /// <summary>Starts making a music track (or an effect not made yet) in the background, unless it is made or being made.</summary>
    public void Prepare(string name)
    {
        if (_effects.TryGetValue(name, out var effect))
        {
            if (!effect.IsValueCreated) Task.Run(() => effect.Value);
            return;
        }
        if (!IsMusic(name) || _clips.ContainsKey(name)) return;
        lock (_pending)
        {
            if (_pending.ContainsKey(name)) return;
            _pending[name] = Task.Run(() =>
            {
                var clip = new AudioClip(name, MusicComposer.Render(name), Mix.Rate, seamless: true);
                // A track is mixed in floats, twice the size of what is kept: give that scratch (megabytes of
                // large-object garbage a quiet game would hold for minutes) back at once.
                GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                return clip;
            });
        }
    }

    /// <summary>The clip when it is made, without waiting; a music track not yet asked for is not started here.</summary>
    public bool TryGetReady(string name, out AudioClip clip)
    {
        if (_clips.TryGetValue(name, out clip!)) return true;
        Task<AudioClip>? task;
        lock (_pending) _pending.TryGetValue(name, out task);
        if (task is not { IsCompletedSuccessfully: true }) return false;
        clip = task.Result;
        _clips[name] = clip;
        lock (_pending) _pending.Remove(name);
        return true;
    }

    /// <summary>Forgets a music track's samples (it is made again when next asked for); effects stay.</summary>
    public void Release(string name)
    {
        if (IsMusic(name)) _clips.TryRemove(name, out _);
    }

    /// <summary>Blocks until every track is made.</summary>
    public void WaitForMusic()
    {
        foreach (var name in ClipNames.Music) Prepare(name);
        foreach (var name in ClipNames.Music) TryGet(name, out _);
    }

    /// <summary>Bytes of sample data held by the clips made so far.</summary>
    public long Bytes
    {
        get
        {
            long bytes = 0;
            foreach (var clip in _clips.Values) bytes += clip.Bytes;
            lock (_pending)
                foreach (var (name, task) in _pending)
                    if (task.IsCompletedSuccessfully && !_clips.ContainsKey(name)) bytes += task.Result.Bytes;
            return bytes;
        }
    }

    public bool Contains(string name) => _clips.ContainsKey(name) || IsMusic(name) || _effects.ContainsKey(name);

    /// <summary>The clip of that name; false (logged once per name) for a name the bank does not have.</summary>
    public bool TryGet(string name, out AudioClip clip)
    {
        if (_clips.TryGetValue(name, out clip!)) return true;
        if (_effects.TryGetValue(name, out var effect))
        {
            clip = effect.Value;
            return true;
        }
        Prepare(name);
        Task<AudioClip>? task;
        lock (_pending) _pending.TryGetValue(name, out task);
        if (task is not null)
        {
            clip = task.GetAwaiter().GetResult();
            _clips[name] = clip;
            lock (_pending) _pending.Remove(name);
            return true;
        }
        lock (_reportedUnknown)
            if (_reportedUnknown.Add(name)) Log.Warn($"Sound: no clip named \"{name}\"; it plays as silence.");
        clip = null!;
        return false;
    }

    /// <summary>Length in seconds, 0 for an unknown name.</summary>
    public float Duration(string name)
    {
        if (_clips.TryGetValue(name, out var made)) return made.Duration;
        // A track's length is its form's, known without making it.
        if (IsMusic(name)) return (float)MusicComposer.Seconds(name);
        return TryGet(name, out var clip) ? clip.Duration : 0f;
    }

    /// <summary>A copy of the clip's samples as floats; null for an unknown name.</summary>
    public float[]? Samples(string name) => TryGet(name, out var clip) ? clip.ReadSamples() : null;

    /// <summary>A copy of the clip's 16-bit samples; null for an unknown name.</summary>
    public short[]? Pcm16(string name) => TryGet(name, out var clip) ? clip.Pcm16.ToArray() : null;
}
