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

    private SoundBank() { }

    public IReadOnlyList<string> Names => ClipNames.All;

    /// <summary>Milliseconds the effects took, and the music once <see cref="WaitForMusic"/> returned.</summary>
    public double EffectsMilliseconds { get; private set; }

    /// <summary>
    /// The effects, made now; the music is made a track at a time when it is first asked for (see <see cref="Prepare"/>),
    /// so a player who hears one track holds one, and the start does not wait for any.
    /// </summary>
    public static SoundBank Create()
    {
        var bank = StartMaking();
        bank.WaitForEffects();
        return bank;
    }

    /// <summary>
    /// The bank at once, its effects made on workers meanwhile, so a start need not wait for them: an effect asked for
    /// before they are made waits for them where it is asked for (nothing asked for early is lost).
    /// </summary>
    public static SoundBank StartMaking()
    {
        var bank = new SoundBank();
        bank._effects = Task.Run(() =>
        {
            var clock = Stopwatch.StartNew();
            Parallel.ForEach(ClipNames.Effects, StartWorkers.Options, name =>
                bank._clips[name] = new AudioClip(name, Effects.Render(name), Mix.Rate, ClipNames.LoopableEffects.Contains(name)));
            bank.EffectsMilliseconds = clock.Elapsed.TotalMilliseconds;
        });
        return bank;
    }

    private Task _effects = Task.CompletedTask;
    private static readonly HashSet<string> EffectNames = new(ClipNames.Effects, StringComparer.Ordinal);

    /// <summary>Blocks until every effect is made; throws what making them threw.</summary>
    public void WaitForEffects() => _effects.GetAwaiter().GetResult();

    /// <summary>Whether the effects are all made.</summary>
    public bool EffectsMade => _effects.IsCompleted;

    private bool EffectToCome(string name) => !_effects.IsCompleted && EffectNames.Contains(name);

    /// <summary>Whether the clip is a music track (made on demand) rather than an effect (made at start).</summary>
    public static bool IsMusic(string name) => MusicComposer.Tracks.ContainsKey(name);

    /// <summary>Starts making a music track in the background, unless it is made or being made.</summary>
    public void Prepare(string name)
    {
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

    public bool Contains(string name) => _clips.ContainsKey(name) || IsMusic(name) || EffectToCome(name);

    /// <summary>The clip of that name; false (logged once per name) for a name the bank does not have.</summary>
    public bool TryGet(string name, out AudioClip clip)
    {
        if (_clips.TryGetValue(name, out clip!)) return true;
        if (EffectToCome(name))
        {
            WaitForEffects();
            if (_clips.TryGetValue(name, out clip!)) return true;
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
