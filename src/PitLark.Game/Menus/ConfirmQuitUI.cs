using PitLark.Game.Audio;
using PitLark.Platform.Device;
using PitLark.Platform.Objects;

namespace PitLark.Game.Menus;

/// <summary>The quit panel. Quitting asks the host to end the program, which saves the timers and closes the store.</summary>
public class ConfirmQuitUI : Component
{
    public void ClickCloseMe() => close();

    public void ClickContinue() => close();

    public void ClickQuit()
    {
        close();
        Application.Quit();
    }

    private void close()
    {
        if (GUISound.instance) GUISound.instance!.playTouch();
        GameObject.SetActive(false);
    }
}
