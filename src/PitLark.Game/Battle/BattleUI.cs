using System.Globalization;
using PitLark.Game.Profile;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;

namespace PitLark.Game.Battle;

/// <summary>
/// The battle display on the play screen: both players' names, rubies and money ([0] the player, [1] the
/// opponent, whose values come from the replay). The player's money shows in the losing colour while behind.
/// </summary>
public class BattleUI : Component
{
    public static BattleUI? instance;

    /// <summary>The players' faces, [0] the player, [1] the opponent.</summary>
    public List<AvatarLoader?> avatarImgs = new();
    public List<UIText?> usernameTxts = new();
    public List<UIText?> rubyTxts = new();
    public List<UIText?> dollarTxts = new();
    public Color winColor = Color.Green;
    public Color loseColor = Color.Red;

    public override void Awake() => SingleInstance.Claim(ref instance, this);

    public override void OnDestroy() => SingleInstance.Release(ref instance, this);

    public override void Start()
    {
        var account = AccountManager.instance;
        setText(usernameTxts, 0, account ? account!.getUsername() : UserData.username);
        setText(usernameTxts, 1, GameRecorder.instance ? GameRecorder.instance!.getOpponentUsername() : GameRecorder.DEFAULT_OPPONENT_USERNAME);
        setText(rubyTxts, 0, number(Config.getRuby()));
        if (avatarImgs.Count > 0 && avatarImgs[0]) avatarImgs[0]!.setAvatarURL(account ? account!.getAvatarURL() : UserData.avatar_url, true);
        if (avatarImgs.Count > 1 && avatarImgs[1] && account) avatarImgs[1]!.setAvatarURL(account!.getOpponentInfo().avatar_url, false);
        setMyDollar(0);
    }

    public void setMyDollar(int n)
    {
        setText(dollarTxts, 0, number(n));
        recolour();
    }

    public void setOpponentDollar(int n)
    {
        setText(dollarTxts, 1, number(n));
        recolour();
    }

    public void setMyRuby(int n) => setText(rubyTxts, 0, number(n));

    public void setOpponentRuby(int n) => setText(rubyTxts, 1, number(n));

    private void recolour()
    {
        var mine = at(dollarTxts, 0);
        if (mine == null) return;
        int opponent = readNumber(at(dollarTxts, 1));
        mine.Color = readNumber(mine) < opponent ? loseColor : winColor;
    }

    private static int readNumber(UIText? text) =>
        text != null && int.TryParse(text.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private static UIText? at(List<UIText?> texts, int index) => index < texts.Count && texts[index] ? texts[index] : null;

    private static void setText(List<UIText?> texts, int index, string value)
    {
        var text = at(texts, index);
        if (text != null) text.Text = value;
    }

    private static string number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
