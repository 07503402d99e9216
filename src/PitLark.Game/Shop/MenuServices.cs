using PitLark.Platform.Audio;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Storage;

namespace PitLark.Game.Shop;

/// <summary>
/// The menu sound player, the advertising service, the publisher bridge and the timer service as the
/// shops and the stage map call them. Those services arrive separately; until a screen has them, the
/// effects play by clip name on the screen's own audio source (with the stored sound and music switches),
/// no video is ever ready, events go to the log and the countdown start is logged.
/// Each call has one line to change when its service lands.
/// </summary>
public static class MenuServices
{
    /// <summary>The screen's audio source for menu effects and music; the screen sets it when built.</summary>
    public static AudioSource? menuAudio;

    /// <summary>Whether a rewarded video is ready in any zone (the advertising service's <c>videoReady("")</c>).</summary>
    public static Func<bool>? videoReadyHook;

    /// <summary>Shows a rewarded video and calls the completion only when it was watched to the end.</summary>
    public static Action<Action>? playRewardedVideoHook;

    /// <summary>The timer service's <c>StartCountdown(Lowuser)</c>.</summary>
    public static Action? startLowuserCountdownHook;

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

    public static bool videoReady() => videoReadyHook?.Invoke() ?? false;

    /// <summary>Nothing is shown (and nothing called) when no video is ready.</summary>
    public static void playRewardedVideo(Action complete)
    {
        if (!videoReady()) return;
        playRewardedVideoHook?.Invoke(complete);
    }

    /// <summary>The publisher event with its pairs as "&amp;name=value" text, as the bridge sends it.</summary>
    public static void sendVeskEvent(string eveId, params (string name, int value)[] paramValuePair)
    {
        var text = string.Concat(paramValuePair.Select(p => "&" + p.name + "=" + p.value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Log.Info("发送VeskEvent!Id:" + eveId + ",param:" + text);
    }

    public static void startLowuserCountdown()
    {
        if (startLowuserCountdownHook != null) startLowuserCountdownHook();
        else Log.Info("Lowuser countdown restarted");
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

    /// <summary>Forgets the screen's source and the service slots (between test runs).</summary>
    public static void reset()
    {
        menuAudio = null;
        videoReadyHook = null;
        playRewardedVideoHook = null;
        startLowuserCountdownHook = null;
    }
}
