using System.Numerics;
using PitLark.Game.Audio;
using PitLark.Game.Battle;
using PitLark.Game.Localisation;
using PitLark.Game.PlayScreen;
using PitLark.Game.Profile;
using PitLark.Platform.Animation;
using PitLark.Platform.Camera;
using PitLark.Platform.Objects;
using PitLark.Platform.Time;
using PitLark.Platform.Tweening;
using PitLark.Platform.UI;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Play;

/// <summary>
/// Runs one timed level on a play screen in every mode: set-up from the profile and the stage, the begin
/// display, the clock, the money and its animation, the target, the item list, pause and resume, and the
/// tutorials. The end of the level, the explosives and the skills are the other parts of this class.
/// </summary>
public partial class GameManager : Component
{
    public static ref GameManager? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<GameManager?> InstanceLocal = new();

    public static readonly Vector3 PLAYER_POSITION = new(1.347f, 3.218f, 0.5f);
    /// <summary>
    /// Matches bannerIn: the banners start to leave at 2.1 seconds and take 1 second, so play
    /// begins as they are gone.
    /// </summary>
    public const float CLASSIC_START_DELAY = 3.1f;

    private int _currentLevel;
    /// <summary>
    /// The true total, raised at once by addDollar; the figure on screen follows through
    /// _fromDollar and _toDollar.
    /// </summary>
    private int _currentDollar;
    private int _targetDollar;
    private int _timeCount;
    private bool _isWin;
    private int _fromDollar;
    private int _toDollar;
    /// <summary>
    /// With _numberOfSteps this sets the pace of the money count: 0.75 / 10 gives a step each 0.075
    /// seconds.
    /// </summary>
    public float _duration = 0.75f;
    public float _numberOfSteps = 10f;
    private int _incrementNum = 1;

    public UIText? txtDollar;
    public UIText? txtTarget;
    public UIText? txtTimer;
    public UIText? txtLevel;
    public UIText? txtRuby;
    public UIText? txtDollarShowUp0;
    public UIText? txtDollarShowUp1;

    public GameObject? superStrongIcon;
    /// <summary>The lucky leaf's mark, shown when it doubles a money bag.</summary>
    public GameObject? luckyIcon;
    public float superStrongSlowDownVal = 5f;

    /// <summary>Templates of the screen data: the sound player, the effects spawner, the miners (the first is used), the flying bomb.</summary>
    public Prefab? playSoundTemplate;
    public Prefab? effectManagerTemplate;
    public List<Prefab> playerTemplates = new();
    public Prefab? itemBombFlyTemplate;

    private GameObject? _playerRef;
    public bool isSuperStrong;

    public float _standardScreenWidth = 17.8f;
    /// <summary>
    /// Zero means not measured yet; keepInView and getItemNewXPos measure it on first need.
    /// </summary>
    private float _newScreenWidth;
    private bool _isReposition = true;
    private bool _isCheckReposition;

    public UIText? txtBombNumber;
    public GameObject? bombIcon1;
    public GameObject? bombIcon2;

    public GameObject? blurGUI;
    public GameObject? targetGUILevel;
    public GameObject? targetGUIGoal;
    public UIText? txtTargetGUILevel;
    public UIText? txtTargetGUIGoal;
    public UIText? txtEndGameStatus;
    public UIText? txtScoreLabel;
    public UIText? txtScoreEnd;
    public GameObject? gameOverBtnPanel;
    /// <summary>The panel behind the classic end texts; they enter with it.</summary>
    public GameObject? endGamePanel;

    public GameObject? pausedPanel;
    public UIText? pausedTxtLevel0;
    public UIText? pausedTxtLevel1;

    public GameObject? saveMePanel;
    private bool _isSaved;
    public GameObject? saveMeChallengePanel;
    private bool _isSavedMeChallenge;

    public GameObject? moreSkillPanel;

    public static ref int overGameConut => ref OverGameConutLocal.Ref;
    private static readonly EngineLocal<int> OverGameConutLocal = new();

    /// <summary>
    /// Shared with the skills part. Entries whose object was destroyed stay until
    /// removeNullRodItems, so loops must test each rod first.
    /// </summary>
    private readonly List<Rod> _rodItems = new();
    /// <summary>
    /// Set on the first time the target is met and not cleared here, so the sound and effect come
    /// once per controller.
    /// </summary>
    private bool _isShowReachedEffect;

    public GameObject? ChallengeGUIStart;
    public GameObject? ChallengeGUIEnd;
    public GameObject? BattleGUIStart;
    public GameObject? BattleGUIEnd;
    public GameObject? BattleScoreObject;
    public GameObject? closeButton;
    public GameObject? pauseButton;

    public GameObject? challengeTutorialPanel;
    public List<GameObject> priceListPanels = new();

    /// <summary>Shown instead of play when the level file cannot be read, with the loader's message and a way back.</summary>
    public GameObject? levelErrorPanel;
    public UIText? txtLevelError;
    public GameObject? focusEffect;

    /// <summary>
    /// Also set when the stage cannot be loaded, and cleared by continueWithMoreTime when an ended
    /// level goes on.
    /// </summary>
    private bool _isEndedGame;

    // What each display shows now, so a display is only rewritten when its number changes.
    private int _shownDollar = -1, _shownTarget = -1, _shownTimer = -1, _shownLevel = -1, _shownRuby = -1, _shownBombs = -1;

    // ---- Creation and start ----

    public override void Awake()
    {
        // A controller that fails to claim the slot stops here, before it can spawn a second sound
        // player, effects spawner or miner.
        if (!SingleInstance.Claim(ref instance, this)) return;
        _hideTheShowUpText = hideTheShowUpText;
        playSoundTemplate?.Instantiate(Vector3.Zero);
        effectManagerTemplate?.Instantiate(Vector3.Zero);
        if (playerTemplates.Count > 0)
        {
            _playerRef = playerTemplates[0].Instantiate(PLAYER_POSITION);
            _playerRef.Transform.RotationZ = 0f;
        }
    }

    public override void OnDestroy() => SingleInstance.Release(ref instance, this);

    public override void Start()
    {
        var settings = ChallengeSetting.instance;
        var loader = StageLoader.instance;
        _hideGUIBeginAndEndGame();
        _showPauseButton();
        // The presence of a ChallengeSetting picks this branch, not the mode; the mode only
        // decides the panel, the buttons and the money reset. A missing loader is not treated as a
        // failed load.
        if (settings != null)
        {
            if (loader != null && !loader.loadChallenge(Config.getCurrentLevel()))
            {
                _showLevelError();
                return;
            }
            // Runs before _initSettings, which reads earningRequired from the same object.
            settings.setupSettings();
            if (Config.isChallengeMode())
            {
                _showGUIBeginChallenge();
                setShown(BattleScoreObject, false);
                // Must come before _initSettings copies the profile's dollars, or the level would
                // start with the money held before the reset.
                Config.resetCurrentDollar();
            }
            else if (Config.isBattleMode())
            {
                _showCloseButton();
                _showGUIBeginBattle();
                setShown(BattleScoreObject, true);
                Config.resetCurrentDollar();
            }
            else
            {
                setShown(BattleScoreObject, false);
            }
            _initSettings();
            return;
        }

        int level = Config.getCurrentLevel();
        if (loader != null && !loader.loadClassic(level))
        {
            _showLevelError();
            return;
        }
        if (level == 1) Config.saveMeCount = 0;
        // Fills _currentLevel and _targetDollar, which the begin banners print, so it has to
        // precede _showGUIBeginGame.
        _initSettings();
        _showGUIBeginGame();
        Invoke(nameof(_initGame), CLASSIC_START_DELAY);
    }

    /// <summary>The level never starts: no clock, no claw; the player reads why and goes back.</summary>
    private void _showLevelError()
    {
        // Returning from Start after this leaves _initGame unscheduled, and the flag makes
        // isEndedGame answer true for callers that ask.
        _isEndedGame = true;
        if (txtLevelError != null) txtLevelError.Text = StageLoader.lastError?.message ?? "";
        setShown(levelErrorPanel, true);
    }

    private void _initSettings()
    {
        _currentLevel = Config.getCurrentLevel();
        _currentDollar = Config.getCurrentDollar();
        PlayText.showMoney(txtDollar, ref _shownDollar, _currentDollar);
        _targetDollar = ChallengeSetting.instance != null && (Config.isChallengeMode() || Config.isBattleMode())
            ? ChallengeSetting.instance.earningRequired
            : Config.getTargetDollar(_currentLevel);
        PlayText.showMoney(txtTarget, ref _shownTarget, _targetDollar);
        PlayText.show(txtLevel, ref _shownLevel, _currentLevel);
        updateUIRuby();
        isSuperStrong = Config.isItemStrength;
        // Under the start banner the clock and the dynamite read what play will start with, not 0.
        var settings = ChallengeSetting.instance;
        int clockAtStart = settings != null ? settings.timerVal
            : Config.STAGE_TIME_SECONDS + (Config.isItemTimer ? Config.ITEM_EXTRA_TIME : 0);
        PlayText.show(txtTimer, ref _shownTimer, clockAtStart);
        UpdateUIItemBomb();
    }

    /// <summary>Starts play: the clock, the claw and the music.</summary>
    public void _initGame()
    {
        _hideGUIBeginAndEndGame();
        _initTimer();
        setShown(txtDollarShowUp0?.GameObject, false);
        // The money, rubies, gain pop-ups and end score are written from characters; their buffers are made here, not in play.
        txtDollar?.ReserveChars(MONEY_CHARS);
        txtRuby?.ReserveChars(MONEY_CHARS);
        txtDollarShowUp0?.ReserveChars(MONEY_CHARS);
        txtDollarShowUp1?.ReserveChars(MONEY_CHARS);
        txtScoreEnd?.ReserveChars(MONEY_CHARS);
        _hideSuperStrongIcon();
        _hideLuckyIcon();
        _hideBombIcon();
        UpdateUIItemBomb();
        // Counts the rods registered so far, so the field has to be filled before play starts.
        reserveFieldEffects();

        if (Pod.instance != null) Pod.instance.startWorking();
        if (PlaySound.instance != null) PlaySound.instance.playBgMusic();
        // Money brought into the level may already meet the target, so this is checked before any
        // catch.
        checkReachTarget();

        var settings = ChallengeSetting.instance;
        if (settings != null)
        {
            settings.startAutoDestroyTasks();
            if (GameRecorder.instance) GameRecorder.instance!.startRecord(0);
        }

        if (Config.isChallengeMode())
        {
            // Depends on the highest level reached, not just the one being played: at 1 the price
            // list appears after 10 seconds, at 2 the rock tutorial after 3 seconds, and then only
            // on level 2.
            int reached = Config.maxLevel;
            if (reached == 1) Invoke(nameof(showPriceListPanel), 10f);
            else if (reached == 2 && Config.getCurrentLevel() == 2) Invoke(nameof(showTutorialDestroyRock), 3f);
        }
    }

    // ---- Clock ----

    private void _initTimer()
    {
        _timeCount = Config.STAGE_TIME_SECONDS;
        var settings = ChallengeSetting.instance;
        if (settings != null)
        {
            // The settings' time replaces the standard one, and clearing the item flag keeps the
            // extra seconds below from being added to it.
            _timeCount = settings.timerVal;
            Config.isItemTimer = false;
        }
        if (Config.isItemTimer) _timeCount += Config.ITEM_EXTRA_TIME;
        PlayText.show(txtTimer, ref _shownTimer, _timeCount);
        startTicks();
    }

    private void startTicks()
    {
        // Without this cancel, resuming while a tick is still pending would leave two running and
        // take 2 seconds off each second.
        CancelInvoke(nameof(_timerCounting));
        InvokeRepeating(nameof(_timerCounting), 1f, 1f);
    }

    public void _timerCounting()
    {
        _timeCount--;
        _secondsPlayed++;
        PlayText.show(txtTimer, ref _shownTimer, _timeCount);
        if (_timeCount <= 9 && PlaySound.instance != null) PlaySound.instance.playTimeTick();
        if (_timeCount <= 0) outOfTime();
    }

    /// <summary>
    /// Keeps _timeCount as it is; the tick comes back only through startTicks, which _addMoreTimer
    /// calls.
    /// </summary>
    public void pauseTimer() => CancelInvoke(nameof(_timerCounting));

    private void _addMoreTimer(int num)
    {
        // Adding 0 is a valid call: it leaves the time alone and just restarts a cancelled tick.
        _timeCount += num;
        PlayText.show(txtTimer, ref _shownTimer, _timeCount);
        startTicks();
    }

    public int getRemainTimeSeconds() => _timeCount;

    private int _secondsPlayed;

    /// <summary>Seconds the clock has ticked in this level (what a result says the level took).</summary>
    public int getSecondsPlayed() => _secondsPlayed;

    // ---- Money ----

    public void addDollar(int dollarNum)
    {
        _fromDollar = _currentDollar;
        // Money fills up at what the profile can carry rather than wrapping.
        _currentDollar = (int)Math.Min((long)_currentDollar + dollarNum, Config.MAX_STORED_AMOUNT);
        _toDollar = _currentDollar;
        PlayText.writeMoney(txtDollarShowUp0, dollarNum);
        PlayText.writeMoney(txtDollarShowUp1, dollarNum);
        showUpDollarText();
        checkReachTarget();
        gameRecorderUpdate();
        if (BattleUI.instance) BattleUI.instance!.setMyDollar(_currentDollar);
    }

    public int getCurrentDollar() => _currentDollar;

    /// <summary>The target; the money target of the level being played.</summary>
    public int getTargetDollar() => _targetDollar;

    public int getCurrentLevel() => _currentLevel;

    // "$ " and a grouped int: room for any gain.
    private const int MONEY_CHARS = 16;

    public static readonly Vector3 POPUP_START = new(-84f, -131f, 0f);
    /// <summary>The money area's coin, from the area's top-right corner.</summary>
    public static readonly Vector3 POPUP_LANDING = new(-384f, -46f, 0f);

    public void showUpDollarText()
    {
        if (txtDollarShowUp0 == null) return;
        var popup = txtDollarShowUp0.GameObject;
        // A newer gain takes over the flight from its start, whole; the count that follows shows the newest range.
        Tween.CancelAll(popup);
        restorePopup(popup);
        popup.SetActive(true);
        // The flight in seconds: to the start by 0.1, up by 0.7, swelling until 1.0, a short hold,
        // then landing from 1.1 to 1.6. Its end calls hideTheShowUpText, which starts the money
        // count.
        Tween.Move(popup, POPUP_START, 0.1f).SetEase(Ease.OutQuad);
        Tween.Move(popup, new Vector3(-180f, -118f, 0f), 0.6f).SetEase(Ease.OutQuad).SetDelay(0.1f);
        Tween.Scale(popup, new Vector3(1.2f, 1.2f, 1f), 0.3f).SetDelay(0.7f);
        // It lands in the coin beside the money, shrinking and fading there, so the figure it adds to stays in view.
        Tween.Move(popup, POPUP_LANDING, 0.5f).SetDelay(1.1f).SetEase(Ease.InQuad).OnComplete(_hideTheShowUpText ??= hideTheShowUpText);
        Tween.Scale(popup, new Vector3(0.3f, 0.3f, 1f), 0.5f).SetDelay(1.1f).SetEase(Ease.InQuad);
        Tween.Fade(popup, 0f, 0.5f).SetDelay(1.1f).SetEase(Ease.InQuad);
    }

    private static void restorePopup(GameObject popup)
    {
        // Undoes the landing's shrink to 0.3 and its fade to 0, which would otherwise carry over
        // to the next pop-up. The alpha is restored only where a CanvasGroup exists.
        popup.Transform.LocalScale = Vector3.One;
        if (popup.GetComponent<CanvasGroup>() is { } group) group.Alpha = 1f;
    }

    // Made with the controller, so no catch makes a delegate of its own.
    private Action? _hideTheShowUpText;

    public void hideTheShowUpText()
    {
        if (txtDollarShowUp0 != null)
        {
            var popup = txtDollarShowUp0.GameObject;
            popup.SetActive(false);
            // The landing's shrink and fade end in this same frame, after this call: stopped here, they leave the
            // next pop-up whole instead of writing their end values over it.
            Tween.CancelAll(popup);
            restorePopup(popup);
            Tween.Move(popup, POPUP_START, 0.1f);
        }
        if (PlaySound.instance != null) PlaySound.instance.playScoreAddAfter();
        // Two zeros mean keep the range that addDollar left in _fromDollar and _toDollar.
        _animateCountingDollar(0, 0);
    }

    private void _animateCountingDollar(int from, int to)
    {
        // Stops a count still in progress, so two repeating calls never step _fromDollar together.
        CancelInvoke(nameof(_countingDollar));
        if (from != 0 || to != 0)
        {
            _fromDollar = from;
            _toDollar = to;
        }
        // The cast drops the fraction. From 500 to 620 the step is 12, reaching the end in ten
        // calls, or 0.75 seconds. A gain of 15 gives 1.5, cut to 1, so it takes fifteen calls,
        // about 1.1 seconds.
        _incrementNum = (int)((_toDollar - _fromDollar) / _numberOfSteps);
        // Also lifts zero and negative steps to 1, so the count moves upward and can finish.
        if (_incrementNum < 2) _incrementNum = 1;
        float interval = _duration / _numberOfSteps;
        InvokeRepeating(nameof(_countingDollar), interval, interval);
    }

    public void _countingDollar()
    {
        _fromDollar += _incrementNum;
        PlayText.showMoney(txtDollar, ref _shownDollar, _fromDollar);
        if (_fromDollar < _toDollar) return;
        _fromDollar = _toDollar;
        CancelInvoke(nameof(_countingDollar));
        // A step can overshoot: 500 to 625 moves by 12 and reaches 632 on the eleventh call.
        // Writing the true total in the same call replaces that figure.
        PlayText.showMoney(txtDollar, ref _shownDollar, _currentDollar);
    }

    public void updateUIRuby()
    {
        PlayText.show(txtRuby, ref _shownRuby, Config.getRuby());
        // The skill prices are refreshed with the rubies, so callers need only this one method
        // after spending or using a charge.
        if (PlayCanvasHandler.instance) PlayCanvasHandler.instance!.updateUIPriceSkills();
    }

    public void checkReachTarget()
    {
        // Reaching the target exactly counts as meeting it.
        if (_isShowReachedEffect || _currentDollar < _targetDollar) return;
        _isShowReachedEffect = true;
        if (PlaySound.instance != null) PlaySound.instance.playCollectDiamond();
        if (EffectManager.instance != null)
            EffectManager.instance.showFocusEffect(_getWorldVector3(0, 0).X + 1.7f, 4.2f, 0f);
    }

    // ---- Field items ----

    public void addRodItem(Rod item) => _rodItems.Add(item);

    /// <summary>The registered items in registration order (references only; destroyed ones read as gone).</summary>
    public IReadOnlyList<Rod> getRodItems() => _rodItems;

    /// <summary>
    /// A destroyed rod tests as false, so this drops the dead entries and keeps the rest in
    /// registration order.
    /// </summary>
    public void removeNullRodItems() => _rodItems.RemoveAll(static r => !r);

    public void checkRodEmpty()
    {
        removeNullRodItems();
        // Clearing the field ends the level by the same route as the clock running out.
        if (_rodItems.Count == 0) outOfTime();
    }

    public void checkRodWithDelay(float delayT) => Invoke(nameof(checkRodEmpty), delayT);

    public void processNoRemainItem() => outOfTime();

    public bool isEndedGame() => _isEndedGame;

    // ---- Pause and resume ----

    public void pauseGame()
    {
        // A battle cannot be paused; Start gives that mode the close button in place of the pause
        // button.
        if (Config.isBattleMode()) return;
        setShown(pausedPanel, true);
        // The tick is left scheduled and only the time scale is zeroed, so continueGame restores
        // the scale and the claw without calling startTicks.
        GameTime.TimeScale = 0f;
        if (Pod.instance != null) Pod.instance.stopWorking();
        var text = levelText();
        if (pausedTxtLevel0 != null) pausedTxtLevel0.Text = text;
        if (pausedTxtLevel1 != null) pausedTxtLevel1.Text = text;
    }

    private string levelText() => getText("level") + " " + PlayText.number(_currentLevel);

    public void continueGame()
    {
        setShown(pausedPanel, false);
        GameTime.TimeScale = 1f;
        if (Pod.instance != null) Pod.instance.startWorking();
    }

    /// <summary>
    /// The same freeze as pauseGame without its panel or its battle check; showPriceListPanel uses
    /// it before covering the field.
    /// </summary>
    public void pauseForAction()
    {
        GameTime.TimeScale = 0f;
        if (Pod.instance != null) Pod.instance.stopWorking();
    }

    public void continueWithMoreTime(int numOfSeconds)
    {
        // Reopens a level that had ended and restarts the tick and claw. It does not touch the
        // time scale, so it pairs with pauseTimer and not with pauseGame.
        _isEndedGame = false;
        _addMoreTimer(numOfSeconds);
        setShown(saveMePanel, false);
        if (Pod.instance != null) Pod.instance.startWorking();
    }

    /// <summary>
    /// The three delayed resumes differ only in what they grant after half a second: 10 seconds,
    /// none, or 1 second and the skill that was missing.
    /// </summary>
    public void continueGameDelay() => Invoke(nameof(_continue10Seconds), 0.5f);

    public void continueGameSkillDelay() => Invoke(nameof(_continue0Seconds), 0.5f);

    public void continueGameWithSkillDelay() => Invoke(nameof(_continue1SecondsAndSkill), 0.5f);

    private void _continue10Seconds() => continueWithMoreTime(10);

    private void _continue0Seconds() => continueWithMoreTime(0);

    private void _continue1SecondsAndSkill()
    {
        continueWithMoreTime(1);
        // Uses the index left by the refused skill or throw, where 3 or any other value means
        // dynamite. The retry goes through the normal entry, so the charge is checked again and an
        // empty count reopens the skill panel.
        switch (MoreSkillUI.missingItemIndex)
        {
            case 0: destroyAllRock(); break;
            case 1: collectAllGold(); break;
            case 2: collectAllDiamond(); break;
            default: processItemBomb(); break;
        }
    }

    // ---- Begin display ----

    private void _showGUIBeginGame()
    {
        if (PlaySound.instance != null) PlaySound.instance.playBgIntroFirst();
        setShown(blurGUI, true);
        setShown(targetGUILevel, true);
        setShown(targetGUIGoal, true);
        setShown(txtTargetGUILevel?.GameObject, true);
        setShown(txtTargetGUIGoal?.GameObject, true);
        // Printed from the fields, not the profile, so these banners agree with what _initSettings
        // loaded.
        if (txtTargetGUILevel != null) txtTargetGUILevel.Text = PlayText.number(_currentLevel);
        if (txtTargetGUIGoal != null) txtTargetGUIGoal.Text = PlayText.money(_targetDollar);
        // The two banners come from opposite sides, 300 and -300, and settle at 59 and -30.
        bannerIn(targetGUILevel, 300f, 59f);
        bannerIn(targetGUIGoal, -300f, -30f);
    }

    private static void bannerIn(GameObject? banner, float outside, float shown)
    {
        if (banner == null) return;
        // In seconds: placed outside by 0.1, in by 1.1, held until 2.1, out again by 3.1. Changing
        // these means changing CLASSIC_START_DELAY too.
        Tween.MoveY(banner, outside, 0.1f).SetEase(Ease.InQuad);
        Tween.MoveY(banner, shown, 1f).SetDelay(0.1f).SetEase(Ease.InQuad);
        Tween.MoveY(banner, outside, 1f).SetDelay(2.1f).SetEase(Ease.InQuad);
    }

    private void _showGUIBeginChallenge() => showStartPanel(ChallengeGUIStart);

    private void _showGUIBeginBattle() => showStartPanel(BattleGUIStart);

    private void showStartPanel(GameObject? panel)
    {
        if (PlaySound.instance != null) PlaySound.instance.playBgIntroFirst();
        setShown(blurGUI, true);
        setShown(panel, true);
        springIn(panel);
    }

    /// <summary>The panel's window drops in on a spring: to y 200, then to y 0.</summary>
    private static void springIn(GameObject? panel)
    {
        var window = panelWindow(panel);
        if (window == null) return;
        Tween.MoveY(window, 200f, 0.5f).SetEase(Ease.Spring);
        Tween.MoveY(window, 0f, 1f).SetDelay(0.5f).SetEase(Ease.Spring);
    }

    /// <summary>The moving picture of a panel: its child "Window" when the screen data gives one.</summary>
    internal static GameObject? panelWindow(GameObject? panel)
    {
        if (panel == null) return null;
        // When there is no such child the panel itself is moved, so screen data without one still
        // animates.
        var window = panel.Transform.Find(WINDOW);
        return window != null ? window.GameObject : panel;
    }

    public const string WINDOW = "Window";

    /// <summary>
    /// Covers both the begin and the end displays, and runs twice: in Start, before any panel is
    /// chosen, and in _initGame, to clear the begin display.
    /// </summary>
    private void _hideGUIBeginAndEndGame()
    {
        setShown(blurGUI, false);
        setShown(targetGUILevel, false);
        setShown(targetGUIGoal, false);
        setShown(txtTargetGUILevel?.GameObject, false);
        setShown(txtTargetGUIGoal?.GameObject, false);
        setShown(txtEndGameStatus?.GameObject, false);
        setShown(txtScoreLabel?.GameObject, false);
        setShown(txtScoreEnd?.GameObject, false);
        setShown(gameOverBtnPanel, false);
        setShown(endGamePanel, false);
    }

    private void _showPauseButton()
    {
        setShown(pauseButton, true);
        setShown(closeButton, false);
    }

    private void _showCloseButton()
    {
        setShown(pauseButton, false);
        setShown(closeButton, true);
    }

    // ---- Tutorials ----

    public void showTutorialPanel()
    {
        setShown(challengeTutorialPanel, true);
        playTouch();
    }

    public void hideTutorialPanel()
    {
        setShown(challengeTutorialPanel, false);
        playTouch();
    }

    /// <summary>
    /// Opens the first page and freezes play; the overload with an index only shows a page, leaving
    /// time and the claw as they are.
    /// </summary>
    public void showPriceListPanel()
    {
        pauseForAction();
        if (priceListPanels.Count > 0) setShown(priceListPanels[0], true);
        playTouch();
    }

    public void showPriceListPanel(int priceListIndex)
    {
        // An index outside the list shows nothing, though the touch sound still plays.
        if (priceListIndex >= 0 && priceListIndex < priceListPanels.Count) setShown(priceListPanels[priceListIndex], true);
        playTouch();
    }

    public void showTutorialDestroyRock()
    {
        playTouch();
        // Being active is what destroyAllRock looks for: while this is shown, the next rock sweep
        // is given an extra charge.
        setShown(focusEffect, true);
        var animator = focusEffect != null ? focusEffect.GetComponent<Animator>() : null;
        if (animator != null) animator.SetTrigger("start_anim");
    }

    // ---- Other parts' questions ----

    public GameObject? getPlayerRef() => _playerRef;

    public void gameRecorderUpdate()
    {
        // Classic play is not recorded, and neither is a challenge or battle without its settings
        // object.
        if (!(Config.isChallengeMode() || Config.isBattleMode()) || ChallengeSetting.instance == null) return;
        if (GameRecorder.instance) GameRecorder.instance!.addVal(_currentDollar, Config.getRuby());
    }

    /// <summary>Whether the level's layout is spread over a narrower view; decided once per screen.</summary>
    public bool isReposition()
    {
        // The first answer is kept, so a later change of view does not move items under a
        // different rule.
        if (_isCheckReposition) return _isReposition;
        _isCheckReposition = true;
        var cam = Camera.Main;
        // A 16:9 view, about 1.78, keeps the layout as it is; 3:2, at 1.5, is spread. Without a
        // camera the answer is false.
        _isReposition = cam != null && cam.Aspect < 1.7f;
        return _isReposition;
    }

    /// <summary><paramref name="x"/> moved in just far enough that an item <paramref name="halfWidth"/> either side of it lies in view.</summary>
    public float keepInView(float x, float halfWidth)
    {
        if (_newScreenWidth == 0f) _getNewScreenWidth();
        // For a view 16 wide and a half width of 0.5 the limit is 8 - 0.5 - 0.05 = 7.45, so x = 8
        // becomes 7.45 and x = 3 is unchanged.
        float limit = _newScreenWidth * 0.5f - halfWidth - VIEW_MARGIN;
        // An item too wide for the view is centred. This also protects Math.Clamp, which throws
        // when its lower bound exceeds its upper one.
        if (limit <= 0f) return 0f;
        return Math.Clamp(x, -limit, limit);
    }

    /// <summary>Room kept between an item and the view's side.</summary>
    private const float VIEW_MARGIN = 0.05f;

    public float getItemNewXPos(float currentX)
    {
        if (_newScreenWidth == 0f) _getNewScreenWidth();
        float w = _newScreenWidth;
        // Maps the range -8.9 to 8.9 of the standard 17.8 width onto the present view. With w =
        // 14, -8.9 becomes -7, 0 stays 0 and 8.9 becomes 7.
        return (currentX + 8.9f) / _standardScreenWidth * w - w * 0.5f;
    }

    public float _getNewScreenWidth()
    {
        // The distance between the view's left and right edges in world units. Without a camera
        // both corners are zero, so the width stays 0 and is measured again on the next request.
        _newScreenWidth = _getWorldVector3(1, 1).X - _getWorldVector3(0, 0).X;
        return _newScreenWidth;
    }

    public Vector3 _getWorldVector3(int x, int y)
    {
        var cam = Camera.Main;
        if (cam == null) return Vector3.Zero;
        // x and y are viewport fractions, so (0, 0) is the lower left corner and (1, 1) the upper
        // right, taken at the near clip distance.
        return cam.ViewportToWorldPoint(new Vector3(x, y, cam.NearClip));
    }

    // ---- Small helpers ----

    private static void setShown(GameObject? obj, bool shown)
    {
        // The object's own truth test skips destroyed objects as well as null ones, so screens may
        // leave out any optional display.
        if (obj) obj!.SetActive(shown);
    }

    private static void playTouch()
    {
        if (PlaySound.instance != null) PlaySound.instance.playTouch();
    }

    /// <summary>
    /// With no language table the key itself is shown, so a pause before one exists reads "level 3"
    /// instead of failing.
    /// </summary>
    private static string getText(string key) => Lang.instance != null ? Lang.instance.getText(key) : key;
}
