/*
 * Plays menu effects and music from the sources held in its fields, passing each to the base
 * class, which checks the matching switch and skips an absent source. Awake claims the shared
 * instance before it loads the stored switches and volumes. The turnOn and turnOff methods change
 * the flag in memory together with the stored value, which a player created later reads at its own
 * start.
 */
using PitLark.Platform.Audio;
using PitLark.Platform.Objects;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Audio;

/// <summary>The menu screens' sound player; it alone changes the stored sound and music switches.</summary>
public class GUISound : SoundPlayer
{
    public static ref GUISound? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<GUISound?> InstanceLocal = new();

    public AudioSource? bgIntroFirst;
    public AudioSource? catchedDiamond;
    public AudioSource? catchedGold;
    public AudioSource? catchedRock;
    public AudioSource? scoreAdd;
    public AudioSource? scoreAddAfter;
    public AudioSource? touch;
    public AudioSource? bgMusic;
    public AudioSource? timeTick;
    public AudioSource? bgBattle;

    public override void Awake()
    {
        // A player whose claim is refused stops here, so it neither reads the switches nor applies
        // the volumes.
        if (!SingleInstance.Claim(ref instance, this)) return;
        initSound();
    }

    public override void OnDestroy() => SingleInstance.Release(ref instance, this);

    public void playBgIntroFirst() => startSound(bgIntroFirst);
    public void playCatchedDiamond() => startSound(catchedDiamond);
    public void playCatchedGold() => startSound(catchedGold);
    public void playCatchedRock() => startSound(catchedRock);
    public void playScoreAdd() => startSound(scoreAdd);
    public void playScoreAddAfter() => startSound(scoreAddAfter);
    public void playTouch() => startSound(touch);
    public void playTimeTick() => startSound(timeTick);

    public void playBgMusic() => startSoundBg(bgMusic);
    public void playBattleMusic() => startSoundBg(bgBattle);
    public void stopBgMusic() => stopSound(bgMusic);

    public bool getIsSoundOn() => isSound;
    public bool getIsMusicOn() => isMusic;

    public void turnOnSound()
    {
        isSound = true;
        SoundSwitches.set(SoundSwitches.KEY_SOUND, true);
    }

    public void turnOffSound()
    {
        // The flag is tested only when an effect starts, so one already playing is not cut off
        // here.
        isSound = false;
        SoundSwitches.set(SoundSwitches.KEY_SOUND, false);
    }

    public void turnOnMusic()
    {
        isMusic = true;
        SoundSwitches.set(SoundSwitches.KEY_MUSIC, true);
        // Needs isMusic set first: startSoundBg tests it and would otherwise play nothing.
        startSoundBg(bgMusic);
    }

    public void turnOffMusic()
    {
        isMusic = false;
        SoundSwitches.set(SoundSwitches.KEY_MUSIC, false);
        // stopSound tests no switch, so it still works with isMusic already false.
        stopSound(bgMusic);
    }
}
