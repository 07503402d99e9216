/*
 * Fills in both players' names and avatars once, when the start panel starts. BattleStartUI takes
 * the opponent from AccountManager and hands its lists to BattlePlayers.show, which the result
 * panel calls too, so a change there alters both panels.
 */
using PitLark.Platform.Objects;
using PitLark.Platform.UI;
using PitLark.Protocol;

namespace PitLark.Game.Battle;

/// <summary>The battle's start panel: both players' faces and names ([0] the player, [1] the opponent).</summary>
public class BattleStartUI : Component
{
    public List<AvatarLoader?> avatarImgs = new();
    public List<UIText?> usernameTxts = new();

    /// <summary>
    /// Remains Empty when there is no AccountManager at Start; the opponent's slots are then filled
    /// from that.
    /// </summary>
    private OpponentInfo _opponent = OpponentInfo.Empty;

    public override void Start()
    {
        var account = AccountManager.instance;
        if (account) _opponent = account!.getOpponentInfo();
        BattlePlayers.show(usernameTxts, avatarImgs, _opponent);
    }
}

/// <summary>The two players as the start and result panels show them.</summary>
internal static class BattlePlayers
{
    /// <summary>
    /// The player's own values fall back to UserData without an AccountManager. Short lists and
    /// empty slots are skipped.
    /// </summary>
    public static void show(List<UIText?> names, List<AvatarLoader?> avatars, OpponentInfo opponent)
    {
        var account = AccountManager.instance;
        setText(names, 0, account ? account!.getUsername() : UserData.username);
        setText(names, 1, opponent.username);
        if (avatars.Count > 0 && avatars[0]) avatars[0]!.setAvatarURL(account ? account!.getAvatarURL() : UserData.avatar_url, true);
        if (avatars.Count > 1 && avatars[1]) avatars[1]!.setAvatarURL(opponent.avatar_url, false);
    }

    private static void setText(List<UIText?> texts, int index, string value)
    {
        if (index < texts.Count && texts[index]) texts[index]!.Text = value;
    }
}
