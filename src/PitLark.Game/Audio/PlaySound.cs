/*
 * Plays effects and background music during play, with the base class checking the switches at
 * each start. Awake claims the shared instance, then copies the stored switches into this player,
 * so a later change in the store does not reach its flags by itself. Music comes from a list whose
 * order matters, and stopping it records which track was playing so that it can be started again.
 */
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Platform.Audio;
using PitLark.Platform.Device;
using PitLark.Platform.Objects;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Audio;

/// <summary>The play screens' sound player: effects while the sound switch is on, music while the music switch is on.</summary>
public class PlaySound : SoundPlayer
{
    public static ref PlaySound? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<PlaySound?> InstanceLocal = new();

    public AudioSource? bgIntroFirst;
    public AudioSource? bgIntroMid;
    public AudioSource? bomb;
    public AudioSource? catchedDiamond;
    public AudioSource? catchedGold;
    public AudioSource? catchedRock;
    public AudioSource? pullUp;
    public AudioSource? scoreAdd;
    public AudioSource? scoreAddAfter;
    public AudioSource? shoot;
    public AudioSource? timeTick;
    public AudioSource? touch;
    public AudioSource? collectDiamond;

    /// <summary>The background tracks; the last one is the battle track.</summary>
    public List<AudioSource> bgSounds = new();

    /// <summary>
    /// Position in bgSounds of the track last stopped by stopBgMusic; 0 until then, so continuing
    /// without a stop starts the first track.
    /// </summary>
    private int _playingBgMusicIndex;

    public override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
        initSound();
    }

    public override void OnDestroy() => SingleInstance.Release(ref instance, this);

    public void playBgIntroFirst() => startSound(bgIntroFirst);
    public void playBgIntroMid() => startSound(bgIntroMid);
    public void playBomb() => startSound(bomb);
    public void playCatchedDiamond() => startSound(catchedDiamond);
    public void playCatchedGold() => startSound(catchedGold);
    public void playCatchedRock() => startSound(catchedRock);
    public void playPullUp() => startSound(pullUp);
    public void playScoreAdd() => startSound(scoreAdd);
    public void playScoreAddAfter() => startSound(scoreAddAfter);
    public void playShoot() => startSound(shoot);
    public void playTimeTick() => startSound(timeTick);
    public void playTouch() => startSound(touch);
    public void playCollectDiamond() => startSound(collectDiamond);
    public void stopPullUp() => stopSound(pullUp);

    /// <summary>Battles play the last track; other play draws one of the others.</summary>
    public void playBgMusic()
    {
        if (bgSounds.Count == 0) return;
        // Range excludes its upper bound: with 4 tracks it draws 0 to 2 and leaves 3 for battles.
        // A lone track serves both cases, as there is no other to draw.
        int index = Config.isBattleMode() || bgSounds.Count == 1
            ? bgSounds.Count - 1
            : GameRandom.Range(0, bgSounds.Count - 1);
        startSoundBg(bgSounds[index]);
    }

    public void stopBgMusic()
    {
        for (int i = 0; i < bgSounds.Count; i++)
        {
            var track = bgSounds[i];
            // Idle tracks are passed over, so a second stop with nothing playing keeps the
            // remembered index.
            if (!track || !track.IsPlaying) continue;
            track.Stop();
            // If several tracks were playing, the highest index is the one kept.
            _playingBgMusicIndex = i;
        }
    }

    public void continueBgMusic()
    {
        // The bound check also covers an empty list, where index 0 would be out of range.
        if (_playingBgMusicIndex < bgSounds.Count) startSoundBg(bgSounds[_playingBgMusicIndex]);
    }
}
