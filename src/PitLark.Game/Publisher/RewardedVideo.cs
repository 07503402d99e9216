using PitLark.Game.Menus;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Objects;

namespace PitLark.Game.Publisher;

/// <summary>
/// How every place that pays for a rewarded video runs it, so the publisher's events and the quiet period
/// after a video cannot drift apart between places.
/// </summary>
internal static class RewardedVideo
{
    public static bool ready() => AdService.videoReady("");

    /// <summary>
    /// Sends "reward" with <paramref name="rewardId"/> and shows a video. Only once it was watched to the end,
    /// and only while <paramref name="place"/> still stands (the service calls back between frames, possibly
    /// after the screen was left): "rewardsuccess" with the same id, <paramref name="grant"/>, and a restart
    /// of the <see cref="TimeCtrlKey.Lowuser"/> countdown. With no video ready only "reward" is sent.
    /// </summary>
    public static void play(Component place, int rewardId, Action grant)
    {
        sendRewardEvent(OrinSDK.EVENT_REWARD, rewardId);
        AdService.playRewardedVideo(() =>
        {
            if (!place) return;
            sendRewardEvent(OrinSDK.EVENT_REWARD_SUCCESS, rewardId);
            grant();
            startLowuserCountdown();
        }, null, "");
    }

    private static void sendRewardEvent(string eveId, int rewardId)
    {
        if (OrinSDK.instance) OrinSDK.instance!.SendRewardEvent(eveId, rewardId);
    }

    private static void startLowuserCountdown()
    {
        var timers = TimeController.Instance;
        if (timers) timers!.StartCountdown(TimeCtrlKey.Lowuser);
        else Log.Warn("no timer service: the quiet period after a video did not start");
    }
}
