using PitLark.Game.Audio;
using PitLark.Platform.Objects;

namespace PitLark.Game.Battle;

/// <summary>
/// The choice, after signing in to an account whose server copy of the progress differs from the device's,
/// between the server's copy and the device's.
/// </summary>
public class AccountRestoreUI : Component
{
    public void ClickUseServer()
    {
        _close();
        var client = AccountManager.instance;
        if (client) client!.restoreUserData();
        AccountPanel.refreshProfileDisplays();
    }

    public void ClickUserLocal()
    {
        _close();
        var client = AccountManager.instance;
        if (!client) return;
        if (AccountPanel.instance) client!.onSaveData = AccountPanel.instance!._onSaveData;
        client!.saveDataToServer(false);
    }

    private void _close()
    {
        GameObject.SetActive(false);
        if (GUISound.instance) GUISound.instance!.playTouch();
    }
}
