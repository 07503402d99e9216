using System.Globalization;
using System.Text.Json.Nodes;
using PitLark.Game.Audio;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Device;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Json;
using PitLark.Platform.Net;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;
using PitLark.Protocol;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Battle;

/// <summary>
/// The battle dashboard: the player's weekly cups, the recent battles, the Battle button and the contest panels.
/// Opening it settles the last weekly contest: a fresh result's reward rubies are credited and shown.
/// </summary>
public class BattleCanvasHandler : Component
{
    public static ref BattleCanvasHandler? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<BattleCanvasHandler?> InstanceLocal = new();

    /// <summary>A weekly result that never answers stops showing the loading panel after this long at most.</summary>
    public static readonly float LOADING_GIVE_UP_SECONDS = (float)Http.DefaultTimeout.TotalSeconds + 1f;

    public UIText? totalCupsTxt;
    public GameObject? introTextOb;
    public GameObject? weekcupPanel;
    public GameObject? rewardInfoPanel;
    public GameObject? weeklyRewardPanel;
    public GameObject? rewardValuePanel;
    public GameObject? legendaryPanel;
    public GameObject? mycupsPanel;
    public GameObject? previousTopCupsPanel;
    public GameObject? loadingPanel;
    public UIText? gemsAwardTxt;
    public UIText? rankAwardTxt;
    public UIText? weekIdAwardTxt;
    public UIText? onlineTxt;
    /// <summary>The dashboard's own Battle button and matching panel.</summary>
    public BattleSelectModeUI? battleSelectMode;

    public static readonly Color ONLINE_COLOR = ServerStatusText.ONLINE_COLOR;
    public static readonly Color OFFLINE_COLOR = ServerStatusText.OFFLINE_COLOR;

    /// <summary>While the dashboard is open, the server is asked whether it is there this often (and at once).</summary>
    public const float SERVER_CHECK_SECONDS = 30f;

    public override void Awake() => SingleInstance.Claim(ref instance, this);

    public override void OnDestroy() => SingleInstance.Release(ref instance, this);

    public override void Start()
    {
        if (Config.isAutoLoadingBattle)
        {
            Config.isAutoLoadingBattle = false;
            if (battleSelectMode) battleSelectMode!.ClickBattle();
        }
        setText(totalCupsTxt, Config.weeklyCups.ToString(CultureInfo.InvariantCulture));
        if (GUISound.instance) GUISound.instance!.playBattleMusic();
        if (BattleList.getBattle(0) == null) setShown(introTextOb, true);

        // The dashboard is online play: the server starts now if it waits to be.
        GameServerStatus.Need();
        bool online = Config.isConnectedInternet();
        setShown(loadingPanel, online);
        var account = AccountManager.instance;
        if (account)
        {
            account!.onGetBattleResult = _onBattleWeeklyCupsCallback;
            int askedBefore = AccountManager.lastSendingBattleResultTime;
            account.sendBattleWeeklyCupsResultRequest();
            // No request went out (asked within the hour, nothing kept): nothing will answer.
            if (AccountManager.lastSendingBattleResultTime == askedBefore) setShown(loadingPanel, false);
            else Invoke(nameof(_hideLoading), LOADING_GIVE_UP_SECONDS);
        }
        else setShown(loadingPanel, false);

        // The status follows every reply of the server; between them it is asked now and then.
        if (onlineTxt && onlineTxt!.GetComponent<ServerStatusText>() is { } status) status.refresh();
        if (account) InvokeRepeating(nameof(_checkServer), 0f, SERVER_CHECK_SECONDS);
    }

    public void _checkServer()
    {
        if (AccountManager.instance) AccountManager.instance!.checkServer();
    }

    public override void Update()
    {
        // A request that failed calls nothing back: once nothing is on the way, nothing is loading.
        if (loadingPanel && loadingPanel!.ActiveSelf && Http.PendingCount == 0) _hideLoading();
        if (!Input.BackPressed) return;
        // The account panel and the matching panel lie over everything else and take the back key first.
        var select = battleSelectMode;
        if (AccountPanel.backKeyTakenThisFrame || (select && select!.accountPanel && select.accountPanel!.GameObject.ActiveSelf)) return;
        if (select && select!.matchingPanel && select.matchingPanel!.ActiveSelf)
        {
            select.ClickCloseMatching();
            return;
        }
        GameObject?[] order = [weekcupPanel, rewardInfoPanel, weeklyRewardPanel, legendaryPanel, rewardValuePanel, mycupsPanel, previousTopCupsPanel];
        foreach (var panel in order)
        {
            if (panel == null || !panel.ActiveSelf) continue;
            touch();
            panel.SetActive(false);
            return;
        }
        ClickBack();
    }

    public void _hideLoading() => setShown(loadingPanel, false);

    /// <summary>
    /// The last contest's result. A fresh one with rewards credits them all, even when the dashboard has been
    /// left meanwhile: the server hands each contest's rewards out once. The reply was read where it was received;
    /// the credit is one store transaction.
    /// </summary>
    public void _onBattleWeeklyCupsCallback(bool needUpdate, string json)
    {
        if (needUpdate && AccountManager.rewardsOf(json) is { } rewards)
        {
            rewards.credit();
            if (!IsDestroyed)
            {
                setAwardInfo(rewards.total, rewards.lastRank, rewards.weekId);
                ClickShowRewardValuePanel();
            }
        }
        if (IsDestroyed) return;
        CancelInvoke(nameof(_hideLoading));
        setShown(loadingPanel, false);
    }

    public void setAwardInfo(int rubyNum, int rankVal, string weekId)
    {
        setText(gemsAwardTxt, rubyNum.ToString(CultureInfo.InvariantCulture));
        setText(rankAwardTxt, rankVal.DisplayWithSuffix());
        setText(weekIdAwardTxt, "[" + weekId + "]");
    }

    // ---- Buttons ----

    public void ClickBack()
    {
        touch();
        Config.loadScene(ScreenNames.TITLE);
    }

    /// <summary>The Battle button's sound; its request is <see cref="BattleSelectModeUI.ClickBattle"/>.</summary>
    public void ClickBattle() => touch();

    public void ClickShowWeeklyCupsPanel() => open(weekcupPanel);
    public void ClickShowRewardInfoPanel() => open(rewardInfoPanel);
    public void ClickCloseRewardInfoPanel() => close(rewardInfoPanel);
    public void ClickShowWeeklyRewardPanel() => open(weeklyRewardPanel);
    public void ClickCloseWeeklyRewardPanel() => close(weeklyRewardPanel);

    public void ClickShowRewardValuePanel()
    {
        if (GUISound.instance) GUISound.instance!.playCatchedDiamond();
        setShown(rewardValuePanel, true);
    }

    public void ClickCloseRewardValuePanel() => close(rewardValuePanel);
    public void ClickShowLegendPanel() => open(legendaryPanel);
    public void ClickCloseLegendPanel() => close(legendaryPanel);
    public void ClickShowMyCupsPanel() => open(mycupsPanel);
    public void ClickShowPreviousTopCupsPanel() => open(previousTopCupsPanel);

    private static void open(GameObject? panel)
    {
        touch();
        setShown(panel, true);
    }

    private static void close(GameObject? panel)
    {
        touch();
        setShown(panel, false);
    }

    private static void touch()
    {
        if (GUISound.instance) GUISound.instance!.playTouch();
    }

    private static void setText(UIText? text, string value)
    {
        if (text) text!.Text = value;
    }

    private static void setShown(GameObject? obj, bool shown)
    {
        if (obj) obj!.SetActive(shown);
    }
}
