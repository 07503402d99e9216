using PitLark.Platform.Audio;
using PitLark.Platform.Reactive;
using PitLark.Platform.Storage;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Audio;

/// <summary>
/// The stored volumes of the two buses, as a slider shows them: 0 (silent) to 1 (full). Setting one stores it and
/// applies it at once to everything sounding on that bus. By default the music sits about 9 dB under the effects,
/// so the countdown and the button taps carry over it. The sound and music switches stay as they are: a bus can be
/// turned down without being switched off, and a switch silences its bus whatever the volume.
/// </summary>
public static class SoundVolumes
{
    public const string KEY_MUSIC_VOLUME = "music_volume";
    public const string KEY_SOUND_VOLUME = "sound_volume";
    public const float DEFAULT_MUSIC_VOLUME = 0.7f;
    public const float DEFAULT_SOUND_VOLUME = 1f;

    // The volumes are the machine's (its speakers), so signing out keeps them.
    static SoundVolumes()
    {
        Prefs.MarkDeviceSetting(KEY_MUSIC_VOLUME, Prefs.Kind.Float);
        Prefs.MarkDeviceSetting(KEY_SOUND_VOLUME, Prefs.Kind.Float);
    }

    private static ref ReactiveValue<float> _music => ref MusicLocal.Ref;
    private static readonly EngineLocal<ReactiveValue<float>> MusicLocal = new(() => new ReactiveValue<float>(DEFAULT_MUSIC_VOLUME));
    private static ref ReactiveValue<float> _sound => ref SoundLocal.Ref;
    private static readonly EngineLocal<ReactiveValue<float>> SoundLocal = new(() => new ReactiveValue<float>(DEFAULT_SOUND_VOLUME));

    public static float getMusicVolume() => read(KEY_MUSIC_VOLUME, DEFAULT_MUSIC_VOLUME);
    public static float getSoundVolume() => read(KEY_SOUND_VOLUME, DEFAULT_SOUND_VOLUME);

    public static void setMusicVolume(float volume) => set(AudioBus.Music, KEY_MUSIC_VOLUME, _music, volume);
    public static void setSoundVolume(float volume) => set(AudioBus.Effects, KEY_SOUND_VOLUME, _sound, volume);

    /// <summary>Calls <paramref name="onVolume"/> with the music volume now and on every change; dispose to stop.</summary>
    public static IDisposable subscribeMusic(Action<float> onVolume) => _music.Subscribe(onVolume);

    /// <summary>Calls <paramref name="onVolume"/> with the effects volume now and on every change; dispose to stop.</summary>
    public static IDisposable subscribeSound(Action<float> onVolume) => _sound.Subscribe(onVolume);

    /// <summary>Reads both volumes from the store and applies them; the sound players call it when created.</summary>
    public static void apply()
    {
        show(AudioBus.Music, _music, getMusicVolume());
        show(AudioBus.Effects, _sound, getSoundVolume());
    }

    /// <summary>
    /// The bus gain of a slider position. Loudness follows the cube of the position, so the slider's travel sounds
    /// even: 0.5 is 18 dB down, the default music position 0.7 about 9 dB.
    /// </summary>
    public static float gain(float volume) => volume * volume * volume;

    private static float read(string key, float fallback)
    {
        var stored = Prefs.GetFloat(key, fallback);
        return float.IsFinite(stored) ? Math.Clamp(stored, 0f, 1f) : fallback;
    }

    private static void set(AudioBus bus, string key, ReactiveValue<float> value, float volume)
    {
        if (!float.IsFinite(volume)) return;
        volume = Math.Clamp(volume, 0f, 1f);
        Prefs.SetFloat(key, volume);
        show(bus, value, volume);
    }

    private static void show(AudioBus bus, ReactiveValue<float> value, float volume)
    {
        AudioSystem.SetBusGain(bus, gain(volume));
        value.Value = volume;
    }
}
