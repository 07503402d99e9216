using PitLark.Platform.Audio;
using PitLark.Platform.Objects;

namespace PitLark.Game.Audio;

/// <summary>
/// What the play screens' and the menu screens' players share: the two stored switches, read when the
/// player is created, gate every effect and every piece of music; creating a player also applies the stored bus volumes.
/// </summary>
public abstract class SoundPlayer : Component
{
    public bool isSound = true;
    public bool isMusic = true;

    // Only the two players of the game derive from this.
    private protected SoundPlayer() { }

    /// <summary>Adds one source of this player as a child object named by its clip.</summary>
    public AudioSource addSource(string clip, bool loop = false, AudioBus bus = AudioBus.Effects)
    {
        var source = new GameObject(clip, GameObject).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Bus = bus;
        return source;
    }

    public void initSound()
    {
        isSound = SoundSwitches.isOn(SoundSwitches.KEY_SOUND);
        isMusic = SoundSwitches.isOn(SoundSwitches.KEY_MUSIC);
        SoundVolumes.apply();
    }

    public void startSound(AudioSource? sound)
    {
        if (isSound && sound) sound!.Play();
    }

    public void startSoundBg(AudioSource? sound)
    {
        if (isMusic && sound) sound!.Play();
    }

    public void stopSound(AudioSource? sound)
    {
        if (sound && sound!.IsPlaying) sound.Stop();
    }
}
