/*
 * Prepares the panel shown before a stage and leads to GameManager's _initGame. Start fills in the
 * items, level and goal, and in battle mode also starts a repeating countdown. A press and the
 * countdown's last tick both end in ClickPlay, where _playPressed lets just the first one through
 * to hide the panel and schedule _delayInitGame.
 */
using PitLark.Game.Screens;
using System.Globalization;
using PitLark.Game.Audio;
using PitLark.Game.Localisation;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Platform.Animation;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;

namespace PitLark.Game.Challenge;

/// <summary>
/// The panel over the field before a stage: the goal, the items in effect, and the start of play, on the
/// player's press in challenge play or after a short countdown in a battle.
/// </summary>
public class ChallengeStartPanel : Component
{
    public const float COUNTDOWN_FIRST = 2f;
    public const float PLAY_DELAY = 0.5f;
    public const float TUTORIAL_DELAY = 0.5f;

    public UIText? levelTxt;
    public UIText? infoTxt;
    public GameObject? itemLucky;
    public GameObject? itemStrength;
    public GameObject? itemGold;
    public GameObject? itemDiamond;
    public GameObject? itemRock;
    public GameObject? focusEffect;
    /// <summary>
    /// Lowered before it is shown: from 4, the text becomes 3, 2, 1 and 0 at about 2, 3, 4 and 5
    /// seconds, and play is set up PLAY_DELAY after the 0.
    /// </summary>
    public int _count = 4;

    private bool _playPressed;

    public override void Start()
    {
        var settings = ChallengeSetting.instance;
        if (settings)
        {
            setShown(itemLucky, settings!.isItemLucky);
            setShown(itemStrength, settings.isItemStrength);
            setShown(itemGold, settings.isItemBoostGold);
            setShown(itemDiamond, settings.isItemBoostDiamond);
            setShown(itemRock, settings.isItemBoostRock);
        }

        if (Config.isBattleMode())
        {
            if (levelTxt) levelTxt!.Text = "";
            InvokeRepeating(nameof(_countDown), COUNTDOWN_FIRST, 1f);
        }
        else if (levelTxt) levelTxt!.Text = "#" + Config.getCurrentLevel().ToString(CultureInfo.InvariantCulture);

        // The required earning fills {0} and the timer value {1}; without a ChallengeSetting the
        // text stays as the screen made it.
        if (infoTxt && settings)
            infoTxt!.Text = fill(text("collect_x_coins"), settings!.earningRequired, settings.timerVal);

        // The check ignores the mode, so a player still on stage 1 gets the hint in a battle too.
        if (Config.maxLevel == 1) Invoke(nameof(_showTutorialFirstStage), TUTORIAL_DELAY);
    }

    public void ClickPlay()
    {
        // The countdown and a press can both arrive before play starts; play starts once.
        if (_playPressed) return;
        _playPressed = true;
        // A press before the count ends would otherwise leave the repeat scheduled.
        CancelInvoke(nameof(_countDown));
        GameObject.SetActive(false);
        if (PlaySound.instance) PlaySound.instance!.playTouch();
        // The panel is already inactive here, so the start of play depends on the timer still
        // firing for an inactive object.
        Invoke(nameof(_delayInitGame), PLAY_DELAY);
    }

    public void _delayInitGame()
    {
        if (GameManager.instance) GameManager.instance!._initGame();
    }

    public void ClickBack()
    {
        ScreenSound.playTouch();
        Config.loadScene(ScreenNames.ITEM_SHOP_CHALLENGE);
    }

    public void _countDown()
    {
        _count--;
        if (levelTxt) levelTxt!.Text = _count.ToString(CultureInfo.InvariantCulture);
        if (PlaySound.instance) PlaySound.instance!.playTimeTick();
        if (_count > 0) return;
        // Cancelled here as well because ClickPlay returns before its own cancel when play was
        // already pressed.
        CancelInvoke(nameof(_countDown));
        ClickPlay();
    }

    public void _showTutorialFirstStage()
    {
        if (!focusEffect) return;
        focusEffect!.SetActive(true);
        focusEffect.GetComponent<Animator>()?.SetTrigger("start_anim");
    }

    private static void setShown(GameObject? obj, bool shown)
    {
        if (obj) obj!.SetActive(shown);
    }

    /// <summary>
    /// Without a language service the key itself is shown; a service that lacks the key gives
    /// "Unknown" instead.
    /// </summary>
    internal static string text(string key) => Lang.instance ? Lang.instance!.getText(key) : key;

    /// <summary>Fills "{0}" and "{1}" of a text-table entry with decimal numbers.</summary>
    internal static string fill(string template, int first, int second) =>
        template.Replace("{0}", first.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{1}", second.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
}
