namespace PitLark.Game.Audio;

/// <summary>
/// Sounds for parts that show on both kinds of screen (the stage panels, the rating prompt, any button):
/// the menu player when one is live, else the play-screen player, else nothing.
/// </summary>
internal static class ScreenSound
{
    public static void playTouch()
    {
        if (GUISound.instance) GUISound.instance!.playTouch();
        else if (PlaySound.instance) PlaySound.instance!.playTouch();
    }

    public static void playCatchedDiamond()
    {
        if (GUISound.instance) GUISound.instance!.playCatchedDiamond();
        else if (PlaySound.instance) PlaySound.instance!.playCatchedDiamond();
    }
}
