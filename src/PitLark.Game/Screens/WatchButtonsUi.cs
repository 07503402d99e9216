using System.Numerics;
using PitLark.Game.Battle;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;
using static PitLark.Game.Screens.Ui;

namespace PitLark.Game.Screens;

/// <summary>The result panels' "watch" buttons: one for the player's play, and in a battle one for the opponent's.</summary>
public static class WatchButtonsUi
{
    public const string WATCH_PLAY = "BtnWatchPlay", WATCH_OPPONENT = "BtnWatchOpponentPlay";
    private static readonly Vector2 Size = new(150f, 52f);

    /// <summary>Puts the watch button at <paramref name="position"/> of <paramref name="window"/>; the opponent's goes at <paramref name="opponentPosition"/>.</summary>
    public static PlayWatchButtons add(GameObject window, Vector2 anchor, Vector2 position, Func<UIText, string, UIText> localised,
        Vector2? opponentPosition = null)
    {
        var watch = window.AddComponent<PlayWatchButtons>();
        var (_, label) = labelled(WATCH_PLAY, window, anchor, position, Size, "ui/button_blue", "Watch", watch.ClickWatchPlay, 26f);
        localised(label, "watch_replay");
        if (opponentPosition is { } at)
        {
            var (theirs, theirLabel) = labelled(WATCH_OPPONENT, window, anchor, at, Size, "ui/button_blue", "Their play", watch.ClickWatchOpponentPlay, 22f);
            localised(theirLabel, "watch_opponent");
            watch.opponentButton = theirs.GameObject;
            theirs.GameObject.SetActive(false);
        }
        return watch;
    }
}
