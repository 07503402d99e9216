using PitLark.Game.Publisher;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;

namespace PitLark.Game.Menus;

/// <summary>Keeps the surprise gift's button usable only while a rewarded video is ready (checked once a second).</summary>
public class SurprisedPlan : Component
{
    public Button? SurprBtn;

    public override void Start() => InvokeRepeating("_videoReady", () =>
    {
        if (!SurprBtn) return;
        bool ready = RewardedVideo.ready();
        SurprBtn!.Interactable = ready;
        if (ready && SurprBtn.GetComponent<UIImage>() is { } image) image.Color = Color.White;
    }, 0f, 1f);
}
