/*
 * Sets up one map button by comparing its stage number with Config.maxLevel, and opens the item
 * shop for that stage when pressed. Start picks one of three states; _isAvailable, set by that
 * choice, decides whether ClickPlay does anything. The current stage's button also hands its
 * rectangle to StageCanvasHandler, which may scroll the map to it.
 */
using PitLark.Game.Screens;
using System.Globalization;
using PitLark.Game.Profile;
using PitLark.Game.Shop;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;

namespace PitLark.Game.Challenge;

/// <summary>One stage on the map: open (won before), current (to play next) or locked, with its stars.</summary>
public class StageButton : Component
{
    /// <summary>The current stage's medallion; the open one is <see cref="availableIcon"/>'s own picture.</summary>
    public const string CURRENT_PICTURE = "ui/stage_current";

    public GameObject? availableIcon;
    public GameObject? lockedIcon;
    public GameObject? focusEffect;
    public int stageIndex = 1;
    public UIText? stageText;
    public GameObject? starIcon;
    public List<GameObject> stars = new();

    public bool _isAvailable;
    /// <summary>
    /// Stays 0 on a button that starts locked; StageCanvasHandler.AllStarNum sums this value over
    /// the buttons.
    /// </summary>
    public int StarNum;

    public override void Start()
    {
        if (stageText) stageText!.Text = stageIndex.ToString(CultureInfo.InvariantCulture);
        int m = Config.maxLevel;
        // With maxLevel 5, stages 1 to 4 are open, 5 is current and 6 onwards are locked.
        if (stageIndex < m) setAvailable();
        else if (stageIndex == m)
        {
            setCurrentStage();
            var map = StageCanvasHandler.instance;
            if (map) map!.setCurrentStageRectButton(GameObject.GetComponent<RectTransform>());
        }
        else setLocked();
    }

    public void setAvailable()
    {
        if (starIcon) starIcon!.SetActive(true);
        if (availableIcon) availableIcon!.SetActive(true);
        if (lockedIcon) lockedIcon!.SetActive(false);
        _isAvailable = true;
        _updateStar();
    }

    public void _updateStar()
    {
        StarNum = Config.getChallengeStar(stageIndex);
        // With StarNum 2 and three stars, the first two show and the third is hidden.
        for (int i = 0; i < stars.Count; i++)
            if (stars[i]) stars[i].SetActive(i < StarNum);
    }

    public void setCurrentStage()
    {
        // Must come first: it shows the star icon, which is hidden again below.
        setAvailable();
        if (availableIcon && availableIcon!.GetComponent<UIImage>() is { } medallion) medallion.Picture = CURRENT_PICTURE;
        if (starIcon) starIcon!.SetActive(false);
        if (focusEffect) focusEffect!.SetActive(true);
    }

    public void setLocked()
    {
        if (availableIcon) availableIcon!.SetActive(false);
        if (lockedIcon) lockedIcon!.SetActive(true);
        if (starIcon) starIcon!.SetActive(false);
        _isAvailable = false;
    }

    public void ClickPlay()
    {
        // Checked before any state changes, so a refused press leaves the mode and current level
        // alone.
        if (!_isAvailable || !Config.canLoad(ScreenNames.ITEM_SHOP_CHALLENGE)) return;
        // Replaying an earlier stage makes the map restore its saved position instead of snapping
        // to the current stage.
        if (stageIndex < Config.maxLevel) Config.isMapsBacktoLastPos = true;
        Config.setChallengeMode();
        MenuServices.playTouch();
        Config.setCurrentLevel(stageIndex);
        Config.loadScene(ScreenNames.ITEM_SHOP_CHALLENGE);
    }
}
