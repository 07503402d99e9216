using PitLark.Game.Menus;
using PitLark.Game.Publisher;
using PitLark.Platform.Audio;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Storage;

namespace PitLark.Game.Shop;

/// <summary>
/// The services the shops and the stage map call: the advertising service, the publisher bridge, the
/// timer service and the menu sound player. Until the menu sound player is on these screens, their
/// effects and music play by clip name on the screen's own audio source, with the stored sound and
/// music switches.
/// </summary>
public static class MenuServices
{
    /// <summary>The screen's audio source for menu effects and music; the screen sets it when built.</summary>
    public static AudioSource? menuAudio;

    public static void playTouch() => effect("touch");
    public static void playCatchedRock() => effect("catchedRock");
    public static void playScoreAdd() => effect("scoreAdd");
    public static void playCatchedDiamond() => effect("catchedDiamond");

    public static void playBgMusic()
    {
        var source = menuAudio;
        if (!source || !isMusicOn()) return;
        source!.Clip = "bgMusic";
        source.Loop = true;
        source.Play();
    }

    public static bool videoReady() => AdService.videoReady("");

    /// <summary>The completion runs only after the video was watched to the end; with none ready nothing shows.</summary>
    public static void playRewardedVideo(Action complete) => AdService.playRewardedVideo(complete, null, "");

    public static void sendRewardEvent(string eveId, int rewardId)
    {
        if (OrinSDK.instance) OrinSDK.instance!.SendRewardEvent(eveId, rewardId);
    }

    public static void startLowuserCountdown()
    {
        var timers = TimeController.Instance;
        if (timers) timers!.StartCountdown(TimeCtrlKey.Lowuser);
        else Log.Warn("no timer service: the quiet period after a video did not start");
    }

    // The switches the sound players keep: a missing key counts as on, any value but "on" as off.
    private static bool isSoundOn() => Prefs.GetString("sound_on", "on") == "on";
    private static bool isMusicOn() => Prefs.GetString("music_on", "on") == "on";

    private static void effect(string clip)
    {
        var source = menuAudio;
        if (!source || !isSoundOn()) return;
        source!.PlayOneShot(clip);
    }
}
