using PitLark.Game.Audio;
using PitLark.Game.Battle;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Objects;
using PitLark.Platform.Screens;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Menus;

/// <summary>
/// The mode choice: classic play, the challenge map, or a battle against another player's recorded play. The
/// battle request is the one the dashboard makes; here a signed-out player is shown the title's account panel,
/// a missing network is told on the matching panel, and closing the matching drops a late answer.
/// </summary>
public class SelectModeUI : MatchingPanelOwner
{
    public static ref SelectModeUI? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<SelectModeUI?> InstanceLocal = new();

    public int _count = 3;

    public override void Awake() => SingleInstance.Claim(ref instance, this);

    public override void OnDestroy()
    {
        stopListening();
        SingleInstance.Release(ref instance, this);
    }

    /// <summary>On the title a closed matching no longer starts a battle when the answer comes.</summary>
    protected override void onMatchingClosed()
    {
        CancelInvoke(nameof(_showCloseButton));
        stopListening();
    }

    private void stopListening()
    {
        var client = AccountManager.instance;
        if (client && client!.onGetBattleInfo == onBattleCallBack) client.onGetBattleInfo = null;
    }

    public override void Start() => setShown(closeButton, false);

    public void ClickClassic()
    {
        Config.setClassicMode();
        playTouch();
        Config.loadCurrentLevel();
    }

    public void ClickChallenge()
    {
        playTouch();
        Config.setChallengeMode();
        Config.loadScene(ScreenNames.STAGE_SELECT);
    }

    /// <summary>A battle needs an account and a network; then the server is asked for an opponent.</summary>
    public void ClickBattle() => startBattleRequest();

    /// <summary>The battle dashboard, for a signed-in player.</summary>
    public void ClickLoadBattleDashboard()
    {
        if (!AccountManager.isLogined)
        {
            openAccountPanel();
            return;
        }
        playTouch();
        Config.setBattleMode();
        if (ScreenManager.IsRegistered(ScreenNames.BATTLE)) Config.loadScene(ScreenNames.BATTLE);
        else
        {
            setShown(matchingPanel, true);
            setText(infoTxt, AccountManager.text("netowrk_not_found"));
        }
    }

    public void ClickBack()
    {
        playTouch();
        GameObject.SetActive(false);
    }

    protected override void openAccountPanel()
    {
        var title = TitleCanvasHandler.instance;
        if (title) title!.ClickShowAccountPanel();
    }

    protected override void playTouch()
    {
        if (GUISound.instance) GUISound.instance!.playTouch();
    }
}
