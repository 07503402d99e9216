using System.Globalization;
using PitLark.Game.Audio;
using PitLark.Game.Profile;
using PitLark.Platform.Objects;

namespace PitLark.Game.Battle;

/// <summary>The avatar choice: one button per built-in picture, bound to <see cref="ClickAvatar"/> with its number.</summary>
public class AccountAvatarUI : Component
{
    /// <summary>Built-in avatar pictures "avatar/0" … "avatar/15".</summary>
    public const int AVATAR_COUNT = 16;

    /// <summary>One mark per picture, shown on the current one (screen data).</summary>
    public List<GameObject> currentMarks = new();

    /// <summary>Marks the picture the profile shows now each time the choice opens.</summary>
    public override void OnEnable()
    {
        string current = string.IsNullOrEmpty(UserData.avatar_url) ? "0" : UserData.avatar_url;
        for (int i = 0; i < currentMarks.Count; i++)
            if (currentMarks[i]) currentMarks[i].SetActive(current == i.ToString(CultureInfo.InvariantCulture));
    }

    public void ClickAvatar(int aIndex)
    {
        Config.needUpdateAvatar = true;
        UserData.avatar_url = aIndex.ToString(CultureInfo.InvariantCulture);
        // Signed out there is no account to save to: the choice is stored and goes out with the first save after sign-in.
        var client = AccountManager.instance;
        if (AccountManager.isLogined && client) client!.saveDataToServer(true);
        var profile = ProfileInfoUI.instance;
        if (profile)
        {
            // Signed out the chosen picture is the stored one, which the whole refresh shows.
            if (AccountManager.isLogined) profile!.reloadAvatar();
            else profile!.updateUI();
        }
        if (Menus.TitleCanvasHandler.instance) Menus.TitleCanvasHandler.instance!.updatePlayerCorner();
        ClickCloseMe();
    }

    public void ClickCloseMe()
    {
        GameObject.SetActive(false);
        if (GUISound.instance) GUISound.instance!.playTouch();
    }
}
