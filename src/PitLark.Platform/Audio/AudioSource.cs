using PitLark.Platform.Objects;
using PitLark.Platform.Time;
using PitLark.Platform.Hosting;

namespace PitLark.Platform.Audio;

/// <summary>What turns clip names into sound. The desktop plays them; headless hosts record them.</summary>
public interface IAudioBackend
{
    /// <summary>Length of a clip in seconds (0 if unknown).</summary>
    float Length(string clip);
    void Play(AudioSource source, string clip, bool loop, float volume, bool oneShot);
    void Stop(AudioSource source);
    void SetMute(AudioSource source, bool mute);
    void SetVolume(AudioSource source, float volume);
    /// <summary>The gain of every source on the bus, applied at once to what is sounding.</summary>
    void SetBusGain(AudioBus bus, float gain);
}

/// <summary>The mix a source plays into; each has its own gain over the source's volume.</summary>
public enum AudioBus : byte { Effects, Music }

public enum AudioEvent { Play, OneShot, Stop }

public readonly record struct AudioLogEntry(double Time, AudioEvent Event, string Clip, string Source);

/// <summary>Records what played; clips last <see cref="DefaultLength"/> unless given a length.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Dictionary<string, float> _lengths = new();
    // Room for a long level's sounds from the start, so recording them does not grow the list during play; kept under
    // the large-object size (85,000 bytes), since every large allocation of a short-lived host costs a full collection.
    public List<AudioLogEntry> Log { get; } = new(2048);
    public float DefaultLength { get; set; } = 1f;

    public void SetLength(string clip, float seconds) => _lengths[clip] = seconds;
    public float Length(string clip) => _lengths.TryGetValue(clip, out var s) ? s : DefaultLength;

    public void Play(AudioSource source, string clip, bool loop, float volume, bool oneShot)
    {
        if (!source.Mute) Log.Add(new AudioLogEntry(GameTime.UnscaledTime, oneShot ? AudioEvent.OneShot : AudioEvent.Play, clip, source.Name));
    }

    public void Stop(AudioSource source) =>
        Log.Add(new AudioLogEntry(GameTime.UnscaledTime, AudioEvent.Stop, source.Clip ?? "", source.Name));

    public void SetMute(AudioSource source, bool mute) { }
    public void SetVolume(AudioSource source, float volume) { }

    private readonly float[] _busGains = [1f, 1f];
    public void SetBusGain(AudioBus bus, float gain) => _busGains[(int)bus] = gain;
    public float BusGain(AudioBus bus) => _busGains[(int)bus];

    /// <summary>Clips that started (played or one-shot), in order.</summary>
    public IEnumerable<string> Played => Log.Where(e => e.Event != AudioEvent.Stop).Select(e => e.Clip);
}

public static class AudioSystem
{
    private static ref IAudioBackend _backend => ref BackendLocal.Ref;
    private static readonly EngineLocal<IAudioBackend> BackendLocal = new(() => new RecordingAudioBackend());
    private static float[] BusGains => BusGainsLocal.Value;
    private static readonly EngineLocal<float[]> BusGainsLocal = new(() => [1f, 1f]);

    /// <summary>Where sound goes; a new backend takes over the current bus gains.</summary>
    public static IAudioBackend Backend
    {
        get => _backend;
        set
        {
            _backend = value;
            foreach (var bus in Enum.GetValues<AudioBus>()) value.SetBusGain(bus, BusGains[(int)bus]);
        }
    }

    public static float GetBusGain(AudioBus bus) => BusGains[(int)bus];

    /// <summary>Sets a bus's gain in [0, 1] (anything else is clamped, NaN reads as 0).</summary>
    public static void SetBusGain(AudioBus bus, float gain)
    {
        gain = float.IsNaN(gain) ? 0f : Math.Clamp(gain, 0f, 1f);
        BusGains[(int)bus] = gain;
        _backend.SetBusGain(bus, gain);
    }

    /// <summary>Both buses back at full gain.</summary>
    public static void Reset()
    {
        foreach (var bus in Enum.GetValues<AudioBus>()) SetBusGain(bus, 1f);
    }
}

/// <summary>Plays a clip by name. Audio runs on real time: pausing the game does not stop sound.</summary>
public sealed class AudioSource : Component
{
    private bool _mute;
    private float _volume = 1f;
    private double _endsAt;
    private bool _playing;

    public string? Clip { get; set; }
    public bool Loop { get; set; }

    /// <summary>The mix this source plays into: effects unless set to music.</summary>
    public AudioBus Bus { get; set; }
    public bool PlayOnAwake { get; set; }

    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            AudioSystem.Backend.SetMute(this, value);
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            AudioSystem.Backend.SetVolume(this, _volume);
        }
    }

    public bool IsPlaying => _playing && (Loop || GameTime.UnscaledTime < _endsAt);

    public override void Awake()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    public void Play()
    {
        if (string.IsNullOrEmpty(Clip)) return;
        AudioSystem.Backend.Stop(this);
        _playing = true;
        _endsAt = GameTime.UnscaledTime + AudioSystem.Backend.Length(Clip);
        AudioSystem.Backend.Play(this, Clip, Loop, _volume, oneShot: false);
    }

    public void PlayOneShot(string clip, float volumeScale = 1f)
    {
        if (string.IsNullOrEmpty(clip)) return;
        AudioSystem.Backend.Play(this, clip, false, _volume * volumeScale, oneShot: true);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        AudioSystem.Backend.Stop(this);
    }

    public override void OnDestroy()
    {
        if (_playing) AudioSystem.Backend.Stop(this);
        _playing = false;
    }

    /// <summary>Every live audio source, for muting all sound at once.</summary>
    public static List<AudioSource> All() =>
        World.AllObjects.Where(o => !o.IsDestroyed).SelectMany(o => o.GetComponents<AudioSource>()).ToList();
}
