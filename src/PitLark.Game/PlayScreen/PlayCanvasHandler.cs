using PitLark.Game.Screens;
using System.Globalization;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Platform.Device;
using PitLark.Platform.Objects;
using PitLark.Platform.Time;
using PitLark.Platform.UI;
using PitLark.Platform.Hosting;

namespace PitLark.Game.PlayScreen;

/// <summary>
/// The controls over the playing field: pause and continue, the skill buttons and their counters, dynamite,
/// back, restart and try again, the props sheet, the extra-time box, the back key and the pause when the app
/// goes to the background. Each control hands its work to the game controller, the claw or the profile.
/// </summary>
public class PlayCanvasHandler : Component
{
    public const int TRY_AGAIN_PRICE = 10;
    public const int EXTRA_TIME_PRICE = 5;
    public const int EXTRA_TIME_SECONDS = 10;

    public UIText? rockNumPriceTxt;
    public UIText? goldNumPriceTxt;
    public UIText? diamondNumPriceTxt;
    public Color fullColor = Color.White;
    public Color emptyColor = Color.FromBytes(0xff, 0x5a, 0x4a);

    public static ref PlayCanvasHandler? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<PlayCanvasHandler?> InstanceLocal = new();

    public Prefab? loadingTemplate;
    public GameObject? propsIntroduce;

    public GameObject? superDestroyRock;
    public GameObject? superCollectGold;
    public GameObject? superCollectDiamond;
    public GameObject? itemBom;
    public GameObject? superDestroyRock1;
    public GameObject? superCollectGold1;
    public GameObject? superCollectDiamond1;
    public GameObject? itemBom1;

    /// <summary>The extra-time box that <see cref="ClickOpenRubyBox"/> opens (screen data).</summary>
    public GameObject? rubyBox;

    // The level and money this screen started with: what try-again plays again, since a lost classic
    // level has already sent the run back to level 1 by the time the game-over buttons show.
    private int _startLevel = 1;
    private int _startDollar;
    private float _timeScaleBeforeIntroduce = 1f;

    public override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
        _startLevel = Config.getCurrentLevel();
        _startDollar = Config.getCurrentDollar();
        // While the claw runs, the keys are play's; a panel over stopped play takes the menus' keys.
        FocusNavigation.KeysBelongToPlay = keysBelongToPlay;
    }

    /// <summary>
    /// The keys drive the claw unless a panel lies over the field: whatever covers the pause button's place is
    /// then a panel's full-screen shade (pause, offers, results, lessons), and the menus take the keys.
    /// </summary>
    private static bool keysBelongToPlay()
    {
        if (Pod.instance == null || !GameManager.instance) return false;
        var pause = GameManager.instance!.pauseButton?.GetComponent<RectTransform>();
        if (pause is null) return Pod.instance.isWorking;
        var hit = EventSystem.Raycast(pause.CanvasRect.Center);
        if (hit is null || hit.GameObject == GameManager.instance.pauseButton) return true;
        var cover = hit.Rect.CanvasRect;
        var view = Canvas.SizeFor(PitLark.Platform.Camera.Display.Aspect);
        return !(cover.Width >= view.X * 0.9f && cover.Height >= view.Y * 0.9f);
    }

    public override void OnDestroy()
    {
        if (instance == this && FocusNavigation.KeysBelongToPlay == keysBelongToPlay) FocusNavigation.KeysBelongToPlay = null;
        SingleInstance.Release(ref instance, this);
    }

    public override void Start()
    {
        AdsManager.initAds();
        updateUIPriceSkills();
        if (loadingTemplate != null)
        {
            var overlay = loadingTemplate.Instantiate(System.Numerics.Vector3.Zero, Transform);
            overlay.SetActive(true);
        }
    }

    public override void Update()
    {
        if (!Input.BackPressed) return;
        if (PlayServices.isShown(propsIntroduce))
        {
            ClickCloseIntroduce();
            return;
        }
        if (PlayServices.isShown(rubyBox))
        {
            ClickCloseRubyBox();
            return;
        }
        var gm = GameManager.instance;
        if (gm == null) return;
        if (PlayServices.isShown(gm.pausedPanel)) gm.continueGame();
        else if (clawWorking()) gm.pauseGame();
    }

    public override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        var gm = GameManager.instance;
        if (gm == null || Pod.instance == null || Config.isBattleMode() || !clawWorking()) return;
        gm.pauseGame();
    }

    private static bool clawWorking() => Pod.instance != null && Pod.instance.getIsWorkingStatus();

    // ---- Counters ----

    public void updateUIPriceSkills()
    {
        showCount(rockNumPriceTxt, Config.skillRockAmount);
        showCount(goldNumPriceTxt, Config.skillGoldAmount);
        showCount(diamondNumPriceTxt, Config.skillDiamondAmount);
    }

    private void showCount(UIText? counter, int charges)
    {
        if (!counter) return;
        counter!.Text = charges.ToString(CultureInfo.InvariantCulture);
        counter.Color = charges <= 0 ? emptyColor : fullColor;
    }

    // ---- Pause, props sheet ----

    public void ClickPause()
    {
        PlayServices.playTouch();
        GameManager.instance?.pauseGame();
    }

    public void ClickContinue()
    {
        PlayServices.playTouch();
        GameManager.instance?.continueGame();
    }

    public void ClickShowIntroduce()
    {
        PlayServices.playTouch();
        PlayServices.setShown(propsIntroduce, true);
        _timeScaleBeforeIntroduce = GameTime.TimeScale;
        GameTime.TimeScale = 0f;
    }

    /// <summary>Play goes on as it was before the sheet: opened from the pause panel, it stays paused.</summary>
    public void ClickCloseIntroduce()
    {
        PlayServices.playTouch();
        PlayServices.setShown(propsIntroduce, false);
        GameTime.TimeScale = _timeScaleBeforeIntroduce;
    }

    // ---- Leaving, restarting ----

    /// <summary>
    /// Ten rubies play the level of this screen again. In classic play that is the level that was lost, with
    /// the money it started with; the loss has already reset the run, which would otherwise make the paid
    /// button the same as the free restart.
    /// </summary>
    public void ClickTryAgain()
    {
        if (!Config.canLoad(Config.playScreenOfMode())) return;
        if (!Config.removeRuby(TRY_AGAIN_PRICE))
        {
            PlayServices.playCatchedRock();
            return;
        }
        PlayServices.playTouch();
        GameTime.TimeScale = 1f;
        if (Config.getGameMode() == 0)
        {
            Config.setCurrentLevel(_startLevel);
            Config.setCurrentDollar(_startDollar);
        }
        Config.reloadLevel();
    }

    public void ClickRestart()
    {
        if (!Config.canLoad(Config.playScreenOfMode())) return;
        PlayServices.playTouch();
        GameTime.TimeScale = 1f;
        GameManager.instance?.resetStage();
        Config.resetItemEffect();
        Config.loadCurrentLevel();
    }

    /// <summary>Leaves play by mode. Play stays paused unless the next screen has been accepted.</summary>
    public void ClickBack()
    {
        PlayServices.playTouch();
        if (!Config.loadScene(Config.isChallengeMode() ? ScreenNames.STAGE_SELECT : Config.isBattleMode() ? ScreenNames.BATTLE : ScreenNames.TITLE))
            return;
        GameTime.TimeScale = 1f;
    }

    public void ClickResetStageAndBack() => Config.loadScene(ScreenNames.TITLE);

    public void ClickCloseSaveMe() => GameManager.instance?.closeSaveMePanel();

    // ---- Extra time for rubies ----

    /// <summary>Opens the extra-time box during play only: before the start or after the end there is no clock to add to.</summary>
    public void ClickOpenRubyBox()
    {
        if (!clawWorking()) return;
        PlayServices.playTouch();
        ClickRubyBuyBox();
        PlayServices.setShown(rubyBox, true);
    }

    public void ClickRubyBuyBox()
    {
        if (Pod.instance != null) Pod.instance.stopWorking();
        GameTime.TimeScale = 0f;
    }

    public void ClickCloseRubyBox()
    {
        PlayServices.setShown(rubyBox, false);
        ClickContinue();
    }

    /// <summary>Five rubies: ten more seconds; bought from the box, play resumes at once.</summary>
    public void ClickUseRuby()
    {
        if (!Config.removeRuby(EXTRA_TIME_PRICE))
        {
            PlayServices.playCatchedRock();
            return;
        }
        PlayServices.playTouch();
        var gm = GameManager.instance;
        if (gm == null) return;
        gm.continueWithMoreTime(EXTRA_TIME_SECONDS);
        gm.updateUIRuby();
        if (PlayServices.isShown(rubyBox))
        {
            rubyBox!.SetActive(false);
            GameTime.TimeScale = 1f;
        }
    }

    public void ClickWatchVideo()
    {
        if (!AdsManager.isVideoReady())
        {
            PlayServices.playCatchedRock();
            return;
        }
        AdsManager.showRewardedVideo();
        GameManager.instance?.continueWithMoreTime(EXTRA_TIME_SECONDS);
    }

    // ---- Skills ----

    public void ClickDestroyAllRock()
    {
        PlayServices.playTouch();
        GameManager.instance?.destroyAllRock();
        highlight(superDestroyRock, superDestroyRock1);
    }

    public void ClickCollectAllGold()
    {
        PlayServices.playTouch();
        GameManager.instance?.collectAllGold();
        highlight(superCollectGold, superCollectGold1);
    }

    public void ClickCollectAllDiamond()
    {
        PlayServices.playTouch();
        GameManager.instance?.collectAllDiamond();
        highlight(superCollectDiamond, superCollectDiamond1);
    }

    public void ClickItemBomb()
    {
        GameManager.instance?.processItemBomb();
        highlight(itemBom, itemBom1);
    }

    public void ClickDestroyAllRock1()
    {
        PlayServices.playTouch();
        GameManager.instance?.destroyAllRock();
        GameTime.TimeScale = 1f;
    }

    /// <summary>The pressed skill's two highlights on, every other skill's off.</summary>
    private void highlight(GameObject? first, GameObject? second)
    {
        // On the stack: a press makes nothing.
        ReadOnlySpan<GameObject?> firsts = [superDestroyRock, superCollectGold, superCollectDiamond, itemBom];
        ReadOnlySpan<GameObject?> seconds = [superDestroyRock1, superCollectGold1, superCollectDiamond1, itemBom1];
        foreach (var h in firsts) PlayServices.setShown(h, ReferenceEquals(h, first));
        foreach (var h in seconds) PlayServices.setShown(h, ReferenceEquals(h, second));
    }
}
