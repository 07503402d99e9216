using PitLark.Game.Publisher;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;

namespace PitLark.Game.Menus;

/// <summary>Makes a video button usable exactly while a rewarded video is ready (checked once a second).</summary>
public class videoPlan : Component
{
    public Button? getDayGiftBtn;

    public override void Start() => InvokeRepeating("_videoReady", () =>
    {
        if (getDayGiftBtn) getDayGiftBtn!.Interactable = RewardedVideo.ready();
    }, 0f, 1f);
}
