using PitLark.Game.Audio;
using PitLark.Game.Menus;
using PitLark.Game.Publisher;
using PitLark.Platform.Diagnostics;

namespace PitLark.Game.Shop;

/// <summary>
/// The services the shops and the stage map call, each by its single instance: the menu sound player,
/// the advertising service, the publisher bridge and the timer service. A screen or run without one of
/// them goes on without it.
/// </summary>
public static class MenuServices
{
    public static void playTouch() => GUISound.instance?.playTouch();
    public static void playCatchedRock() => GUISound.instance?.playCatchedRock();
    public static void playScoreAdd() => GUISound.instance?.playScoreAdd();
    public static void playCatchedDiamond() => GUISound.instance?.playCatchedDiamond();
    public static void playBgMusic() => GUISound.instance?.playBgMusic();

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
}
