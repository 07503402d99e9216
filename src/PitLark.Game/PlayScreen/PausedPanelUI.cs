/*
 * Restarts the stage from the pause panel: a challenge stage goes through its shop screen, another
 * mode reloads its level.
 */
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Objects;
using PitLark.Platform.Time;

namespace PitLark.Game.PlayScreen;

/// <summary>The pause panel's own button: a challenge stage starts again through its shop.</summary>
public class PausedPanelUI : Component
{
    public GameObject? reloadBtn;

    public override void Start() => PlayServices.setShown(reloadBtn, Config.isChallengeMode());

    public void ClickReload()
    {
        PlayServices.playTouch();
        string next = Config.isChallengeMode() ? ScreenNames.ITEM_SHOP_CHALLENGE : Config.playScreenOfMode();
        // Tested before the time scale is touched, so a refused screen leaves time as the pause
        // set it.
        if (!Config.canLoad(next)) return;
        GameTime.TimeScale = 1f;
        if (Config.isChallengeMode()) Config.loadScene(next);
        else Config.reloadLevel();
    }
}
