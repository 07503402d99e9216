using System.Globalization;
using PitLark.Game.Audio;
using PitLark.Game.Battle;
using PitLark.Game.Localisation;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Device;
using PitLark.Platform.Objects;
using PitLark.Platform.Screens;
using PitLark.Platform.UI;
using PitLark.Protocol;

namespace PitLark.Game.Menus;

/// <summary>The mode choice: classic play, the challenge map, or a battle against another player's recorded play.</summary>
public class SelectModeUI : Component
{
    public const float CLOSE_BUTTON_DELAY = 5f;

    public static SelectModeUI? instance;

    public GameObject? matchingPanel;
    public UIText? infoTxt;
    public OpponentInfo _opponent = OpponentInfo.Empty;
    public GameObject? closeButton;
    public int _count = 3;

    public override void Awake() => SingleInstance.Claim(ref instance, this);

    public override void OnDestroy()
    {
        stopListening();
        SingleInstance.Release(ref instance, this);
    }

    /// <summary>A matching the player closed, or a screen that is gone, no longer starts a battle when the answer comes.</summary>
    private void stopListening()
    {
        var client = AccountManager.instance;
        if (client && client!.onGetBattleInfo == onBattleCallBack) client.onGetBattleInfo = null;
    }

    public override void Start() => closeButton?.SetActive(false);

    public void ClickClassic()
    {
        if (!Config.canLoad(ScreenNames.CLASSIC)) return;
        Config.setClassicMode();
        playTouch();
        Config.loadCurrentLevel();
    }

    public void ClickChallenge()
    {
        playTouch();
        if (!Config.canLoad(ScreenNames.STAGE_SELECT)) return;
        Config.setChallengeMode();
        Config.loadScene(ScreenNames.STAGE_SELECT);
    }

    /// <summary>A battle needs an account and a network; then the server is asked for an opponent.</summary>
    public void ClickBattle()
    {
        if (!isSignedIn())
        {
            openAccountPanel();
            return;
        }
        if (!DeviceInfo.InternetReachable)
        {
            showMatching("netowrk_not_found");
            closeButton?.SetActive(true);
            return;
        }
        playTouch();
        showMatching("auto_matching");
        Invoke("_showCloseButton", () => closeButton?.SetActive(true), CLOSE_BUTTON_DELAY);
        requestBattle();
    }

    public void onBattleCallBack(bool isSuccess, string message)
    {
        if (!isSuccess)
        {
            closeButton?.SetActive(true);
            if (infoTxt) infoTxt!.Text = text("network_error_please_check");
            return;
        }
        _opponent = opponent();
        if (infoTxt) infoTxt!.Text = _opponent.username;
        Config.setBattleMode();
        Config.setCurrentLevel(int.TryParse(_opponent.chall_index, NumberStyles.Integer, CultureInfo.InvariantCulture, out var stage) ? stage : 1);
        Config.loadCurrentLevel();
    }

    /// <summary>The battle dashboard, for a signed-in player; in a build without one, straight to matching.</summary>
    public void ClickLoadBattleDashboard()
    {
        if (!isSignedIn())
        {
            openAccountPanel();
            return;
        }
        if (!ScreenManager.IsRegistered(ScreenNames.BATTLE))
        {
            ClickBattle();
            return;
        }
        playTouch();
        Config.setBattleMode();
        Config.loadScene(ScreenNames.BATTLE);
    }

    public void ClickCloseMatching()
    {
        playTouch();
        CancelInvoke("_showCloseButton");
        stopListening();
        matchingPanel?.SetActive(false);
    }

    public void ClickBack()
    {
        playTouch();
        GameObject.SetActive(false);
    }

    private void showMatching(string key)
    {
        matchingPanel?.SetActive(true);
        if (infoTxt) infoTxt!.Text = text(key);
    }

    private static void openAccountPanel()
    {
        var title = TitleCanvasHandler.instance;
        if (title) title!.ClickShowAccountPanel();
    }

    // ---- The game-server client ----

    private static bool isSignedIn() => AccountManager.isLogined;

    /// <summary>Registers this panel's callback right before the request, as every screen does with the client.</summary>
    private void requestBattle()
    {
        var client = AccountManager.instance;
        if (!client)
        {
            onBattleCallBack(false, "");
            return;
        }
        client!.onGetBattleInfo = onBattleCallBack;
        client.sendBattleRequest();
    }

    private static OpponentInfo opponent() => AccountManager.instance ? AccountManager.instance!.getOpponentInfo() : OpponentInfo.Empty;

    private static string text(string key) => Lang.instance ? Lang.instance!.getText(key) : key;

    private static void playTouch()
    {
        if (GUISound.instance) GUISound.instance!.playTouch();
    }
}
