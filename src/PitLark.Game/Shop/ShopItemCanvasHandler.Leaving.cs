/*
 * Takes the player out of the shop, onward to play or back to the title or stage select. Both next
 * buttons go through leaveFor, which locks the shop, plays a reaction that depends on _hasBought
 * and schedules the loader. The back buttons load a screen directly or open a confirmation panel,
 * and in the challenge shop Buy decides which.
 */
using System.Globalization;
using System.Numerics;
using PitLark.Game.Localisation;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Game.Screens;
using PitLark.Platform.Animation;
using PitLark.Platform.Device;
using PitLark.Platform.Objects;
using PitLark.Platform.Tweening;
using PitLark.Platform.UI;

namespace PitLark.Game.Shop;

// Leaving the shop for the next level or stage, or back.
public partial class ShopItemCanvasHandler
{
    // ---- Leaving ----

    public void ClickNextLevel() => leaveFor(nameof(_loadTheMainScene));

    public void ClickNextChallenge() => leaveFor(nameof(_loadTheChallengeScene));

    /// <summary>
    /// The loader is a method name because Invoke finds it by name, so a loader passed here must be
    /// a method of this class.
    /// </summary>
    private void leaveFor(string loader)
    {
        // Nothing changes here unless the next screen can come.
        if (_leaving || !Config.canLoad(Config.playScreenOfMode())) return;
        // Set before the delayed load, so a second tap during the wait returns above instead of
        // scheduling another.
        _leaving = true;
        if (nextBtn) nextBtn!.Interactable = false;
        if (_hasBought)
        {
            MenuServices.playCatchedDiamond();
            Invoke(loader, 0.5f);
        }
        else
        {
            if (sellerGirlAni) sellerGirlAni!.Play("girlsad");
            MenuServices.playCatchedRock();
            Invoke(loader, 1f);
        }
    }

    public void _loadTheMainScene() => Config.loadCurrentLevel();

    public void _loadTheChallengeScene()
    {
        Buy = false;
        Config.loadLevel(Config.getCurrentLevel());
    }

    public void BackBT()
    {
        MenuServices.playTouch();
        if (Buck_Panel) Buck_Panel!.SetActive(true);
    }

    public void NoBack()
    {
        MenuServices.playTouch();
        if (Buck_Panel) Buck_Panel!.SetActive(false);
    }

    public void Back()
    {
        MenuServices.playTouch();
        Config.loadScene(ScreenNames.TITLE);
    }

    public void ChallengeBackBT()
    {
        // Buy is set by a ruby purchase only; a free video item leaves it false, so that visit
        // exits without the panel.
        if (!Buy)
        {
            Config.loadScene(ScreenNames.STAGE_SELECT);
            return;
        }
        MenuServices.playTouch();
        if (ChallengeBuck_Panel) ChallengeBuck_Panel!.SetActive(true);
        Buy = false;
    }

    public void ChallengeNoBack()
    {
        MenuServices.playTouch();
        if (ChallengeBuck_Panel) ChallengeBuck_Panel!.SetActive(false);
    }

    public void ClickBack()
    {
        MenuServices.playTouch();
        Buy = false;
        Config.loadScene(ScreenNames.STAGE_SELECT);
    }
}
