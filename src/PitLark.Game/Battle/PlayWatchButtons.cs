using PitLark.Game.Audio;
using PitLark.Platform.Objects;
using PitLark.Protocol;

namespace PitLark.Game.Battle;

/// <summary>
/// The "watch" buttons of a result panel: the player's own play, and in a battle the opponent's when the opponent
/// came with a record (the button shows only then). A press asks the front end to show the play again.
/// </summary>
public sealed class PlayWatchButtons : Component
{
    public GameObject? opponentButton;

    public override void OnEnable() => showOpponentButton();

    public override void Update() => showOpponentButton();

    private void showOpponentButton()
    {
        if (!opponentButton) return;
        bool has = AccountManager.instance && AccountManager.instance!.getOpponentInfo().play_record.Length > 0;
        if (opponentButton!.ActiveSelf != has) opponentButton.SetActive(has);
    }

    public void ClickWatchPlay()
    {
        ScreenSound.playTouch();
        ReplayViewer.watchCurrentPlay();
    }

    public void ClickWatchOpponentPlay()
    {
        ScreenSound.playTouch();
        ReplayViewer.watchOpponentPlay();
    }
}
