using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PitLark.Platform.Audio;
using PitLark.Platform.Diagnostics;
using Raylib_cs;
using RaySound = Raylib_cs.Sound;

namespace PitLark.Desktop.Sound;

/// <summary>
/// Plays the bank's clips through the audio device, one voice per source plus its one-shots. One-shots and plain
/// plays are sound aliases of a clip loaded once; looping plays are streams, so they can repeat without end. With no
/// device the game runs silent. Call <see cref="Update"/> once a frame: it keeps the streams fed. Each source's
/// gain is its volume under its bus's gain; the mixed output passes through a <see cref="MasterLimiter"/>, so no
/// pile-up of sounds goes over full scale.
/// </summary>
public sealed unsafe class AudioOutput : IAudioBackend, IDisposable
{
    private const int MaxOneShotsPerClip = 8;

    // The device mix the library hands its processors: stereo floats, at the device's rate (48 kHz on most).
    private const int DeviceChannels = 2;
    private const int DeviceRate = 48000;

    private static MasterLimiter? _deviceLimiter;
    private static long _deviceFramesLimited;

    private readonly SoundBank _bank;
    private readonly bool _ownsDevice;
    private readonly Dictionary<string, RaySound> _clips = new();
    private readonly Dictionary<string, List<RaySound>> _aliases = new();
    private readonly Dictionary<string, List<LoopStream>> _streams = new();
    private readonly Dictionary<AudioSource, SourceState> _sources = new();
    private readonly float[] _busGains = [1f, 1f];

    private sealed class LoopStream
    {
        public Music Music;
        /// <summary>The clip whose pinned WAV image the stream decodes from while it plays.</summary>
        public required AudioClip Clip;
        public bool InUse;
    }

    private sealed class SourceState
    {
        public string? Clip;
        public RaySound? Sound;
        public LoopStream? Stream;
        /// <summary>The source's looping clip is still being made; it starts once it is.</summary>
        public bool Waiting;
        public float Volume = 1f;
        public bool Mute;
        public AudioBus Bus;
        public readonly List<(RaySound Sound, float Volume)> OneShots = new();
    }

    private AudioOutput(SoundBank bank, bool live, bool ownsDevice)
    {
        _bank = bank;
        IsLive = live;
        _ownsDevice = ownsDevice;
    }

    public SoundBank Bank => _bank;

    /// <summary>Whether sound reaches a device; false when running silent.</summary>
    public bool IsLive { get; }

    /// <summary>Opens the default audio device, or runs silent (with one log line) when there is none.</summary>
    public static AudioOutput Open(SoundBank bank)
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            if (_deviceLimiter == null)
            {
                _deviceLimiter = CreateMasterLimiter(DeviceRate, DeviceChannels);
                Raylib.AttachAudioMixedProcessor(&LimitDeviceMix);
            }
            return new AudioOutput(bank, live: true, ownsDevice: true);
        }
        Log.Info("Audio: no output device; the game runs silent.");
        return new AudioOutput(bank, live: false, ownsDevice: false);
    }

    /// <summary>An output that never touches a device.</summary>
    public static AudioOutput Silent(SoundBank bank) => new(bank, live: false, ownsDevice: false);

    /// <summary>The limiter of the master output, with the settings the device's uses.</summary>
    public static MasterLimiter CreateMasterLimiter(int sampleRate, int channels) => new(sampleRate, channels);

    // Runs on the audio thread, after the library has summed every voice.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void LimitDeviceMix(void* buffer, uint frames)
    {
        if (_deviceLimiter is not { } limiter) return;
        limiter.Process(new Span<float>(buffer, (int)frames * DeviceChannels));
        Interlocked.Add(ref _deviceFramesLimited, frames);
    }

    /// <summary>Frames of the device's mix that have passed the master limiter since start.</summary>
    public static long DeviceFramesLimited => Interlocked.Read(ref _deviceFramesLimited);

    public float MasterVolume
    {
        set { if (IsLive) Raylib.SetMasterVolume(Math.Clamp(value, 0f, 1f)); }
    }

    public float Length(string clip) => _bank.Duration(clip);

    public void Play(AudioSource source, string clip, bool loop, float volume, bool oneShot)
    {
        var state = StateOf(source);
        state.Bus = source.Bus;
        if (!oneShot)
        {
            StopMain(state);
            state.Clip = clip;
            state.Volume = volume;
        }
        if (!IsLive || !_bank.Contains(clip)) { if (!_bank.Contains(clip)) _bank.TryGet(clip, out _); return; }

        var heard = Heard(state, volume);
        if (source.Mute) heard = 0f;
        if (oneShot)
        {
            var alias = FreeAlias(clip, state);
            if (alias is not { } s) return;
            Raylib.SetSoundVolume(s, heard);
            Raylib.PlaySound(s);
            state.OneShots.Add((s, volume));
        }
        else if (loop)
        {
            // A track not made yet starts when it is, a moment late, rather than hold the frame while it is made.
            if (!_bank.TryGetReady(clip, out _))
            {
                _bank.Prepare(clip);
                state.Waiting = true;
                return;
            }
            StartStream(state, clip, heard);
        }
        else
        {
            var alias = FreeAlias(clip, state);
            if (alias is not { } s) return;
            Raylib.SetSoundVolume(s, heard);
            Raylib.PlaySound(s);
            state.Sound = s;
        }
    }

    public void Stop(AudioSource source)
    {
        if (!_sources.TryGetValue(source, out var state)) return;
        StopMain(state);
        if (IsLive) foreach (var (s, _) in state.OneShots) Raylib.StopSound(s);
        state.OneShots.Clear();
        state.Clip = null;
    }

    public void SetMute(AudioSource source, bool mute)
    {
        var state = StateOf(source);
        state.Mute = mute;
        ApplyVolume(state);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        var state = StateOf(source);
        state.Volume = volume;
        ApplyVolume(state);
    }

    public void SetBusGain(AudioBus bus, float gain)
    {
        _busGains[(int)bus] = Math.Clamp(gain, 0f, 1f);
        foreach (var state in _sources.Values)
            if (state.Bus == bus) ApplyVolume(state);
    }

    public float BusGain(AudioBus bus) => _busGains[(int)bus];

    /// <summary>The gain the device gets for the source's own clip: its volume under its bus's gain, 0 when muted.</summary>
    public float HeardVolume(AudioSource source) =>
        _sources.TryGetValue(source, out var state) ? Heard(state, state.Volume) : Heard(new SourceState { Bus = source.Bus, Mute = source.Mute }, source.Volume);

    private float Heard(SourceState state, float volume) => state.Mute ? 0f : volume * _busGains[(int)state.Bus];

    /// <summary>Whether the source's own clip (not its one-shots) is sounding.</summary>
    public bool IsPlaying(AudioSource source)
    {
        if (!IsLive || !_sources.TryGetValue(source, out var state)) return false;
        if (state.Stream != null) return Raylib.IsMusicStreamPlaying(state.Stream.Music);
        return state.Sound is { } s && Raylib.IsSoundPlaying(s);
    }

    /// <summary>Feeds the looping streams and forgets finished voices and destroyed sources.</summary>
    public void Update()
    {
        if (!IsLive) { _sources.Clear(); return; }
        List<AudioSource>? gone = null;
        foreach (var (source, state) in _sources)
        {
            if (state.Waiting && state.Clip is { } waited && _bank.TryGetReady(waited, out _))
            {
                state.Waiting = false;
                StartStream(state, waited, Heard(state, state.Volume));
            }
            if (state.Stream != null) Raylib.UpdateMusicStream(state.Stream.Music);
            state.OneShots.RemoveAll(o => !Raylib.IsSoundPlaying(o.Sound));
            if (state.Sound is { } s && !Raylib.IsSoundPlaying(s)) state.Sound = null;
            if (source.GameObject is { IsDestroyed: true } && state.Stream == null && !state.Waiting && state.Sound == null && state.OneShots.Count == 0)
                (gone ??= new()).Add(source);
        }
        if (gone != null) foreach (var s in gone) _sources.Remove(s);
    }

    private SourceState StateOf(AudioSource source)
    {
        if (!_sources.TryGetValue(source, out var state))
            _sources[source] = state = new SourceState { Volume = source.Volume, Mute = source.Mute, Bus = source.Bus };
        return state;
    }

    private void ApplyVolume(SourceState state)
    {
        if (!IsLive) return;
        if (state.Stream != null) Raylib.SetMusicVolume(state.Stream.Music, Heard(state, state.Volume));
        if (state.Sound is { } s) Raylib.SetSoundVolume(s, Heard(state, state.Volume));
        foreach (var (o, v) in state.OneShots) Raylib.SetSoundVolume(o, Heard(state, v));
    }

    private void StopMain(SourceState state)
    {
        if (IsLive)
        {
            if (state.Sound is { } s) Raylib.StopSound(s);
            if (state.Stream != null) Raylib.StopMusicStream(state.Stream.Music);
        }
        if (state.Stream != null) state.Stream.InUse = false;
        state.Sound = null;
        state.Stream = null;
        state.Waiting = false;
    }

    private void StartStream(SourceState state, string clip, float heard)
    {
        ReleaseIdleTracks(clip);
        var stream = FreeStream(clip);
        if (stream == null) return;
        stream.InUse = true;
        stream.Music.Looping = true;
        Raylib.SetMusicVolume(stream.Music, heard);
        Raylib.SeekMusicStream(stream.Music, 0);
        Raylib.PlayMusicStream(stream.Music);
        state.Stream = stream;
    }

    /// <summary>
    /// Closes the streams of every other looping clip that nothing plays, and lets the bank forget those tracks:
    /// one track sounds at a time, so the others would only hold memory. They are made again when next played.
    /// </summary>
    private void ReleaseIdleTracks(string keep)
    {
        List<string>? idle = null;
        foreach (var (clip, pool) in _streams)
            if (clip != keep && SoundBank.IsMusic(clip) && pool.TrueForAll(s => !s.InUse)) (idle ??= new()).Add(clip);
        if (idle == null) return;
        foreach (var clip in idle)
        {
            foreach (var stream in _streams[clip]) Raylib.UnloadMusicStream(stream.Music);
            _streams.Remove(clip);
            _bank.Release(clip);
        }
    }

    private RaySound? FreeAlias(string clip, SourceState state)
    {
        if (!_clips.TryGetValue(clip, out var baseSound))
        {
            if (!_bank.TryGet(clip, out var data)) return null;
            fixed (short* pcm = data.Pcm16)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)data.SampleCount,
                    SampleRate = (uint)data.SampleRate,
                    SampleSize = 16,
                    Channels = (uint)data.Channels,
                    Data = pcm,
                };
                baseSound = Raylib.LoadSoundFromWave(wave); // copies the samples
            }
            _clips[clip] = baseSound;
            _aliases[clip] = new List<RaySound>();
        }

        var pool = _aliases[clip];
        var busy = new HashSet<IntPtr>(_sources.Values.SelectMany(BusyBuffers));
        foreach (var alias in pool)
            if (!busy.Contains(alias.Stream.Buffer) && !Raylib.IsSoundPlaying(alias)) return alias;
        if (pool.Count >= MaxOneShotsPerClip)
        {
            // Too many at once: restart the oldest rather than pile up voices.
            var oldest = pool[0];
            pool.RemoveAt(0);
            pool.Add(oldest);
            foreach (var other in _sources.Values) other.OneShots.RemoveAll(o => o.Sound.Stream.Buffer == oldest.Stream.Buffer);
            Raylib.StopSound(oldest);
            return oldest;
        }
        var created = Raylib.LoadSoundAlias(baseSound);
        pool.Add(created);
        return created;
    }

    private static IEnumerable<IntPtr> BusyBuffers(SourceState state)
    {
        if (state.Sound is { } s) yield return s.Stream.Buffer;
        foreach (var (o, _) in state.OneShots) yield return o.Stream.Buffer;
    }

    private LoopStream? FreeStream(string clip)
    {
        if (!_streams.TryGetValue(clip, out var pool)) _streams[clip] = pool = new List<LoopStream>();
        var free = pool.FirstOrDefault(s => !s.InUse);
        if (free != null) return free;
        if (!_bank.TryGet(clip, out var data)) return null;

        var wav = data.PinnedWav;
        var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        Music music;
        fixed (byte* image = wav) music = Raylib.LoadMusicStreamFromMemory(type, image, wav.Length);
        if (!Raylib.IsMusicValid(music))
        {
            Log.Warn($"Sound: could not open a stream for \"{clip}\".");
            return null;
        }
        var stream = new LoopStream { Music = music, Clip = data };
        pool.Add(stream);
        return stream;
    }

    public void Dispose()
    {
        if (IsLive)
        {
            foreach (var state in _sources.Values) StopMain(state);
            foreach (var pool in _aliases.Values) foreach (var alias in pool) Raylib.UnloadSoundAlias(alias);
            foreach (var sound in _clips.Values) Raylib.UnloadSound(sound);
            foreach (var pool in _streams.Values)
                foreach (var stream in pool) Raylib.UnloadMusicStream(stream.Music);
        }
        _aliases.Clear();
        _clips.Clear();
        _streams.Clear();
        _sources.Clear();
        if (_ownsDevice)
        {
            if (_deviceLimiter != null)
            {
                Raylib.DetachAudioMixedProcessor(&LimitDeviceMix);
                _deviceLimiter = null;
            }
            Raylib.CloseAudioDevice();
        }
    }
}
