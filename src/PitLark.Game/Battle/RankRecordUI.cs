using System.Globalization;
using PitLark.Game.Localisation;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;

namespace PitLark.Game.Battle;

/// <summary>One line of a ranking: rank, face, name (the player's own marked "(You)") and cups.</summary>
public class RankRecordUI : Component
{
    /// <summary>The green mark after the player's own name, its word from the text table in the current language.</summary>
    public static string YOU_MARK => " <color=#4BFF04FF>" + Lang.textAnywhere("you_mark") + "</color>";
    public const int TOP_RANKS = 3;

    public UIText? rankTxt;
    public AvatarLoader? avatar;
    public UIText? usernameTxt;
    public UIText? cupsTxt;
    public Color topColor = Color.White;

    private string _my_user_id = "";
    private string _my_avatar_url = "0";

    public string userId => _my_user_id;

    /// <summary>The face is the one of the first <see cref="setInfo"/>; later calls keep it.</summary>
    public override void Start()
    {
        if (avatar) avatar!.setAvatarURL(_my_avatar_url, false);
    }

    public void setInfo(int rank, string avatar_url, string username, int cups, string user_id)
    {
        _my_user_id = user_id ?? "";
        _my_avatar_url = avatar_url ?? "0";
        if (rankTxt) rankTxt!.Text = rank == 0 ? "#1" : rank.ToString(CultureInfo.InvariantCulture);
        if (usernameTxt)
        {
            bool mine = _my_user_id.Length > 0 && _my_user_id == UserData.user_id;
            usernameTxt!.Text = (username ?? "") + (mine ? YOU_MARK : "");
            if (rank <= TOP_RANKS) usernameTxt.Color = topColor;
        }
        if (cupsTxt) cupsTxt!.Text = cups.ToString(CultureInfo.InvariantCulture);
        GameObject.SetActive(true);
    }
}
