using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Battle;

/// <summary>
/// The battle display on the play screen: both players' names, rubies and money ([0] the player, [1] the
/// opponent, whose values come from the replay). The player's money shows in the losing colour while behind.
/// </summary>
public class BattleUI : Component
{
    public static ref BattleUI? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<BattleUI?> InstanceLocal = new();

    /// <summary>The players' faces, [0] the player, [1] the opponent.</summary>
    public List<AvatarLoader?> avatarImgs = new();
    public List<UIText?> usernameTxts = new();
    public List<UIText?> rubyTxts = new();
    public List<UIText?> dollarTxts = new();
    public Color winColor = Color.Green;
    public Color loseColor = Color.Red;

    public override void Awake() => SingleInstance.Claim(ref instance, this);

    public override void OnDestroy() => SingleInstance.Release(ref instance, this);

    // The numbers on show, [0] the player, [1] the opponent, so a change writes characters and compares numbers.
    private readonly int[] _shownDollars = [-1, -1];
    private readonly int[] _shownRubies = [-1, -1];
    private readonly int[] _dollars = new int[2];

    public override void Start()
    {
        foreach (var text in dollarTxts) text?.ReserveChars(NUMBER_CHARS);
        foreach (var text in rubyTxts) text?.ReserveChars(NUMBER_CHARS);
        var account = AccountManager.instance;
        setText(usernameTxts, 0, account ? account!.getUsername() : UserData.username);
        setText(usernameTxts, 1, GameRecorder.instance ? GameRecorder.instance!.getOpponentUsername() : GameRecorder.DEFAULT_OPPONENT_USERNAME);
        setMyRuby(Config.getRuby());
        if (avatarImgs.Count > 0 && avatarImgs[0]) avatarImgs[0]!.setAvatarURL(account ? account!.getAvatarURL() : UserData.avatar_url, true);
        if (avatarImgs.Count > 1 && avatarImgs[1] && account) avatarImgs[1]!.setAvatarURL(account!.getOpponentInfo().avatar_url, false);
        setMyDollar(0);
    }

    public void setMyDollar(int n) => setDollar(0, n);

    public void setOpponentDollar(int n) => setDollar(1, n);

    public void setMyRuby(int n) => PlayText.show(at(rubyTxts, 0), ref _shownRubies[0], n);

    public void setOpponentRuby(int n) => PlayText.show(at(rubyTxts, 1), ref _shownRubies[1], n);

    private void setDollar(int who, int n)
    {
        _dollars[who] = n;
        PlayText.showMoney(at(dollarTxts, who), ref _shownDollars[who], n);
        recolour();
    }

    private void recolour()
    {
        var mine = at(dollarTxts, 0);
        if (mine == null) return;
        mine.Color = _dollars[0] < _dollars[1] ? loseColor : winColor;
    }

    // A signed int as money: "$", a space and the digits in groups.
    private const int NUMBER_CHARS = 16;

    private static UIText? at(List<UIText?> texts, int index) => index < texts.Count && texts[index] ? texts[index] : null;

    private static void setText(List<UIText?> texts, int index, string value)
    {
        var text = at(texts, index);
        if (text != null) text.Text = value;
    }

}
