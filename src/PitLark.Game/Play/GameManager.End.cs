/*
 * Settles a level once the clock runs out or the field is empty. outOfTime decides win or loss
 * from the money. A win goes straight to _showGUIEndGame, while a loss outside battle can first
 * put up a continue panel, whose close method then calls _showGUIEndGame(false). That method picks
 * the classic, challenge or battle display and triggers the play count and, outside battle, the
 * score report. Results reach the next screen through Config, so a lost classic level must be
 * reported and its rubies granted before resetStage overwrites the level there.
 */
using PitLark.Game.Screens;
using System.Numerics;
using PitLark.Game.Audio;
using PitLark.Game.Battle;
using PitLark.Game.Menus;
using PitLark.Game.Challenge;
using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Platform.Device;
using PitLark.Platform.Net;
using PitLark.Platform.Storage;
using PitLark.Platform.Tweening;
using PitLark.Platform.UI;

namespace PitLark.Game.Play;

// The end of a level: win or loss, the one continue offer, the end display, the records and where play goes next.
public partial class GameManager
{
    /// <summary>
    /// The spelling is part of the saved key: changing it would lose the count already stored on
    /// the device.
    /// </summary>
    internal const string KEY_OVER_GAME_COUNT = "overGameConut";
    public const float NEXT_STAGE_DELAY = 3f;

    public void outOfTime()
    {
        // The clock, checkRodEmpty and processNoRemainItem can each arrive here, so the first one
        // wins. continueWithMoreTime clears the flag, which lets a continued level end again.
        if (_isEndedGame) return;
        _isEndedGame = true;
        // A price-list tutorial still waiting would pause the ended level and restart the claw.
        CancelInvoke(nameof(showPriceListPanel));
        // Stops the ticks but leaves _timeCount as it is; continueWithMoreTime adds its seconds to
        // that and starts the ticks again.
        pauseTimer();
        if (Pod.instance != null) Pod.instance.stopWorking();
        playTouch();
        Config.setHighScore(_currentDollar);
        // Meeting the target exactly is a win: 650 of 650 passes, 649 does not.
        _isWin = _currentDollar >= _targetDollar;

        if (!_isWin)
        {
            if (Config.isBattleMode()) _showGUIEndGame(false);
            else if (Config.isChallengeMode())
            {
                // The first loss offers to continue; a second loss after continuing goes straight
                // to the end display.
                if (!_isSavedMeChallenge) _showSaveMeChallengePanel();
                else _showGUIEndGame(false);
            }
            else _showSaveMePanel();
            return;
        }

        _showGUIEndGame(true);
        // Mode 0 moves on by itself after the delay. A win drops the item effects here, a classic
        // loss drops them in _showGUIEndGame.
        if (Config.getGameMode() == 0)
        {
            Invoke(nameof(nextStage), NEXT_STAGE_DELAY);
            Config.resetItemEffect();
        }
    }

    public bool getIsWin() => _isWin;

    private void _showSaveMePanel()
    {
        if (_isSaved) return;
        _isSaved = true;
        setShown(saveMePanel, true);
    }

    private void _showSaveMeChallengePanel()
    {
        if (_isSavedMeChallenge) return;
        _isSavedMeChallenge = true;
        setShown(saveMeChallengePanel, true);
    }

    /// <summary>
    /// Declining the offer makes the loss final. _isEndedGame is still set from outOfTime, so the
    /// level cannot end a second time meanwhile.
    /// </summary>
    public void closeSaveMePanel()
    {
        setShown(saveMePanel, false);
        _showGUIEndGame(false);
    }

    public void closeSaveMeChallengePanel()
    {
        setShown(saveMeChallengePanel, false);
        _showGUIEndGame(false);
    }

    /// <summary>
    /// With a target of 1000 and 850 earned this gives 150; it is zero or negative once the target
    /// is met.
    /// </summary>
    public int getDollarMissingToWin() => _targetDollar - _currentDollar;

    private void _showGUIEndGame(bool win)
    {
        var sound = PlaySound.instance;
        if (sound != null)
        {
            sound.stopBgMusic();
            sound.playBgIntroMid();
        }
        setShown(blurGUI, true);

        // Challenge and battle return early, so the ruby grant and the stage reset at the bottom
        // apply to classic play alone.
        if (Config.isChallengeMode())
        {
            _showChallengeEnd(win);
            return;
        }
        if (Config.isBattleMode())
        {
            _showBattleEnd();
            return;
        }

        if (!win) setShown(gameOverBtnPanel, true);
        if (txtEndGameStatus != null) txtEndGameStatus.Text = getText(win ? "you_won" : "game_over");
        if (win) countWonGame();

        setShown(endGamePanel, true);
        setShown(txtEndGameStatus?.GameObject, true);
        setShown(txtScoreLabel?.GameObject, true);
        setShown(txtScoreEnd?.GameObject, true);
        PlayText.writeMoney(txtScoreEnd, _currentDollar);
        if (endGamePanel != null)
        {
            // The texts ride in their panel, which comes down from above the screen and stops clear of the buttons.
            var rect = endGamePanel.GetComponent<RectTransform>();
            if (rect != null)
            {
                // The resting height is read once, before the panel is first moved, so a later
                // showing cannot take a lifted position for it. With a rest of 40 the panel starts
                // at 760 and slides down to 40.
                _endPanelRestY ??= rect.AnchoredPosition.Y;
                rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, _endPanelRestY.Value + END_PANEL_DROP);
                Tween.MoveY(endGamePanel, _endPanelRestY.Value, 0.6f).SetEase(Ease.OutQuad);
            }
        }
        else
        {
            if (txtEndGameStatus != null) dropIn(txtEndGameStatus.GameObject, 300f, 60f);
            if (txtScoreLabel != null) dropIn(txtScoreLabel.GameObject, -300f, -30f);
        }

        // Must come before resetStage: the report reads the level from Config, which would by then
        // say 1.
        _sendLogScore(win, 1);
        _showGameAds();

        if (!win)
        {
            // Also needs the level reached, so it too runs ahead of the reset.
            updateDollarsForRuby();
            Config.resetItemEffect();
            resetStage();
        }
    }

    private const float END_PANEL_DROP = 720f;
    private float? _endPanelRestY;

    /// <summary>
    /// The second move waits 0.1 s, just as long as the first takes, so the text is outside before
    /// it comes in.
    /// </summary>
    private static void dropIn(Platform.Objects.GameObject obj, float outside, float shown)
    {
        Tween.MoveY(obj, outside, 0.1f).SetEase(Ease.InQuad);
        Tween.MoveY(obj, shown, 1f).SetDelay(0.1f).SetEase(Ease.InQuad);
    }

    /// <summary>Counts a won classic level or challenge stage; every second win asks for an interstitial.</summary>
    private void countWonGame()
    {
        // The stored count wins over the one in memory, which serves only when nothing is saved
        // yet.
        overGameConut = Config.countPlus(Prefs.GetInt(KEY_OVER_GAME_COUNT, overGameConut), 1);
        Prefs.SetInt(KEY_OVER_GAME_COUNT, overGameConut);
        if (overGameConut % 2 != 0) return;
        var timers = TimeController.instance;
        int lowUserLeft = timers ? timers!.GetCountdown(TimeCtrlKey.Lowuser).Value : 0;
        // A running Lowuser countdown holds the interstitial back; with no TimeController the time
        // left counts as 0.
        if (lowUserLeft > 0) return;
        AdService.playInterstitial(null, AdService.ZONE_INTERSTITIAL);
    }

    private void _showChallengeEnd(bool isWinChallenge)
    {
        setShown(ChallengeGUIEnd, true);
        // The play's report goes out as the play ends, not when the example replayed beside it would have.
        if (GameRecorder.instance) GameRecorder.instance!.endRecord();
        if (isWinChallenge)
        {
            Config.maxLevel = Config.getCurrentLevel() + 1;
            countWonGame();
        }
        if (ChallengeEndPanel.instance) ChallengeEndPanel.instance!.setResult(isWinChallenge);
        springIn(ChallengeGUIEnd);
        _sendLogScore(isWinChallenge, 0);
        _showGameAds();
    }

    private void _showBattleEnd()
    {
        setShown(BattleGUIEnd, true);
        if (GameRecorder.instance) GameRecorder.instance!.endRecord();
        var result = BattleGUIEnd ? BattleGUIEnd!.GetComponent<BattleEndGUI>() : null;
        if (result) result!.showResult();
        springIn(BattleGUIEnd);
        _showGameAds();
    }

    /// <summary>
    /// The level and money are saved before the scene changes, because the next GameManager reads
    /// both from Config in _initSettings.
    /// </summary>
    public void nextStage()
    {
        Config.setCurrentLevel(_currentLevel + 1);
        Config.setCurrentDollar(_currentDollar);
        Config.loadScene(ScreenNames.ITEM_SHOP);
    }

    /// <summary>
    /// Changes only Config; _currentLevel and _currentDollar keep their values, so the end display
    /// still shows what was earned.
    /// </summary>
    public void resetStage()
    {
        Config.setCurrentLevel(1);
        Config.setCurrentDollar(0);
    }

    public void updateDollarsForRuby()
    {
        // Both conditions must hold: level 3 with 3000 qualifies, level 2 with 5000 does not.
        if (Config.getCurrentLevel() > 2 && _currentDollar >= 3000) Config.addRuby(Config.getRubyFromMaxLevel());
    }

    /// <summary>
    /// Classic play passes mode 1 and a challenge 0; a battle sends no report from here.
    /// </summary>
    private void _sendLogScore(bool win, int mode)
    {
        // A score report is no reason to start a server that waits for online play.
        if (Config.isConnectedInternet() && GameServerStatus.Started) processLogScore(win, mode);
    }

    /// <summary>Sends the score report through the game-server client; without one nothing goes out, and a failure is ignored.</summary>
    public void processLogScore(bool win, int mode)
    {
        var client = AccountManager.instance;
        if (!client) return;
        var form = new Dictionary<string, string>
        {
            ["rnd"] = GameRandom.Range(0, 100000).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["device_id"] = DeviceInfo.DeviceUniqueId,
            ["challenge_id"] = PlayText.number(Config.getCurrentLevel()),
            ["earn_coin"] = PlayText.number(_currentDollar),
            ["target_coin"] = PlayText.number(_targetDollar),
            ["win_status"] = win ? "1" : "0",
            ["gameversion"] = DeviceInfo.AppVersion,
            ["mode"] = mode == 1 ? "1" : "0",
        };
        try
        {
            client!.sendLogScore(form);
        }
        catch (Exception e)
        {
            // A malformed address must not cost the player the end of the level.
            Platform.Diagnostics.Log.Warn("score report not sent: " + e.Message);
        }
    }

    private static void _showGameAds()
    {
        Config.addNumberOfPlay(1);
        AdsManager.showAds();
        int played = Config.getNumOfPlay();
        // The count is raised first, so this play is included: the gift is offered at 3, 6, 9 and
        // so on until it has been taken.
        if (played > 2 && played % 3 == 0 && !Config.getRatedForGift()) Config.setRateGiftAvailable(true);
    }
}
