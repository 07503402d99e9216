using PitLark.Game.Audio;
using PitLark.Platform.Objects;

namespace PitLark.Game.Battle;

/// <summary>The dashboard's Battle button: asks for an opponent, or opens the account panel for a signed-out player.</summary>
public class BattleSelectModeUI : MatchingPanelOwner
{
    /// <summary>The account panel a signed-out player is shown; battles need an account.</summary>
    public AccountPanel? accountPanel;

    public override void Start() => setShown(closeButton, false);

    public void ClickBattle() => startBattleRequest();

    protected override void playTouch()
    {
        if (GUISound.instance) GUISound.instance!.playTouch();
    }

    protected override void openAccountPanel()
    {
        if (accountPanel) accountPanel!.show();
    }
}
