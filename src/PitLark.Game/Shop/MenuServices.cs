using PitLark.Game.Audio;

namespace PitLark.Game.Shop;

/// <summary>
/// The menu sound player as the shops and the stage map call it, by its single instance; a screen
/// without one goes on silently.
/// </summary>
public static class MenuServices
{
    public static void playTouch() => GUISound.instance?.playTouch();
    public static void playCatchedRock() => GUISound.instance?.playCatchedRock();
    public static void playScoreAdd() => GUISound.instance?.playScoreAdd();
    public static void playCatchedDiamond() => GUISound.instance?.playCatchedDiamond();
    public static void playBgMusic() => GUISound.instance?.playBgMusic();
}
