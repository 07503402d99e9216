using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime;
using PitLark.Platform.Diagnostics;

namespace PitLark.Desktop.Sound;

/// <summary>
/// Every clip the game plays, synthesised at start-up: effects at once, the music tracks in parallel in the
/// background (a request for a track still being made waits for it).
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

    public static SoundBank Create()
    {
        var bank = new SoundBank();
        var clock = Stopwatch.StartNew();
        foreach (var name in ClipNames.Music)
            bank._pending[name] = Task.Run(() => new AudioClip(name, MusicComposer.Render(name), Mix.Rate, seamless: true));
        // Each track is mixed in floats, twice the size of what is kept: once all are made, give that scratch
        // (tens of megabytes of large-object garbage a quiet game would hold for minutes) back at once.
        Task.WhenAll(bank._pending.Values).ContinueWith(static _ =>
        {
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        }, TaskScheduler.Default);
        Parallel.ForEach(ClipNames.Effects, name =>
            bank._clips[name] = new AudioClip(name, Effects.Render(name), Mix.Rate, ClipNames.LoopableEffects.Contains(name)));
        bank.EffectsMilliseconds = clock.Elapsed.TotalMilliseconds;
        return bank;
    }

    /// <summary>Blocks until every track is made.</summary>
    public void WaitForMusic()
    {
        foreach (var name in _pending.Keys.ToList()) TryGet(name, out _);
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

    public bool Contains(string name) => _clips.ContainsKey(name) || _pending.ContainsKey(name);

    /// <summary>The clip of that name; false (logged once per name) for a name the bank does not have.</summary>
    public bool TryGet(string name, out AudioClip clip)
    {
        if (_clips.TryGetValue(name, out clip!)) return true;
        if (_pending.TryGetValue(name, out var task))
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
    public float Duration(string name) => TryGet(name, out var clip) ? clip.Duration : 0f;

    /// <summary>A copy of the clip's samples as floats; null for an unknown name.</summary>
    public float[]? Samples(string name) => TryGet(name, out var clip) ? clip.ReadSamples() : null;

    /// <summary>A copy of the clip's 16-bit samples; null for an unknown name.</summary>
    public short[]? Pcm16(string name) => TryGet(name, out var clip) ? clip.Pcm16.ToArray() : null;
}
