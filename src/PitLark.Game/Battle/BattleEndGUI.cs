using System.Globalization;
using PitLark.Game.Audio;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Device;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;
using PitLark.Protocol;

namespace PitLark.Game.Battle;

/// <summary>
/// The battle's result panel: the player's money, then (once the opponent's replay has ended) the opponent's,
/// the verdict and the rewards: rubies, experience and cups. From here the player battles again or goes back.
/// </summary>
public class BattleEndGUI : MatchingPanelOwner
{
    public const float MY_DOLLAR_DELAY = 1f;
    public const float OPPONENT_FIRST_CHECK = 1.5f;
    public const float OPPONENT_CHECK_EVERY = 1f;
    public const float VERDICT_DELAY = 1f;
    /// <summary>
    /// Seconds counted from the verdict, not from one another. With the earliest verdict at 1.5 + 1
    /// = 2.5 s after showResult, the cups come at 3.4 s.
    /// </summary>
    public const float RUBY_REVEAL = 0.3f, EXP_REVEAL = 0.6f, CUPS_REVEAL = 0.9f;

    public List<AvatarLoader?> avatarImgs = new();
    public List<UIText?> usernameTxts = new();
    public List<UIText?> dollarTxts = new();
    /// <summary>[0] the player's win mark, [1] the opponent's.</summary>
    public List<GameObject?> winners = new();
    public GameObject? moreRubyObject;
    public UIText? moreRubyTxt;
    public GameObject? expObject;
    public UIText? moreExpTxt;
    public GameObject? cupsObject;
    public UIText? moreCupsTxt;
    public GameObject? replayButton;
    /// <summary>The verdict, large beside the win mark: "you_won" or "you_lost".</summary>
    public UIText? verdictTxt;
    /// <summary>Under the verdict at a tie, so equal money does not read as a mistake.</summary>
    public UIText? tieTxt;
    public Color winColor = Color.White, loseColor = Color.White;

    public const string TIE_KEY = "battle_tie_is_win";

    private int _myDollar;
    private int _opponentDollar;
    private bool _isWinBattle;
    private bool _isResultStarted;
    private bool _isSettled;
    private GameRecorder? _recorder;

    public override void Start()
    {
        var account = AccountManager.instance;
        if (account) _opponent = account!.getOpponentInfo();
        BattlePlayers.show(usernameTxts, avatarImgs, _opponent);
        foreach (var mark in winners) setShown(mark, false);
        setShown(closeButton, false);
        setShown(moreRubyObject, false);
        setShown(expObject, false);
        setShown(replayButton, false);
        setShown(cupsObject, false);
        setShown(verdictTxt?.GameObject, false);
        setShown(tieTxt?.GameObject, false);
    }

    /// <summary>
    /// Left before the verdict: the rewards are the player's all the same, settled from the opponent's trace,
    /// as the recorder settles the report.
    /// </summary>
    public override void OnDestroy()
    {
        if (!_isResultStarted || _isSettled) return;
        if (_recorder)
        {
            _recorder!.settleOpponent();
            _opponentDollar = _recorder.getLastDollar();
        }
        _settle();
    }

    /// <summary>
    /// Stays false until _showWin has run, so an earlier reading says nothing about the result.
    /// </summary>
    public bool isWinBattle() => _isWinBattle;

    public void showResult()
    {
        _isResultStarted = true;
        _recorder = GameRecorder.instance;
        _myDollar = GameManager.instance ? GameManager.instance!.getCurrentDollar() : 0;
        Invoke(nameof(_showMyDollar), MY_DOLLAR_DELAY);
        InvokeRepeating(nameof(_showOpponentDollar), OPPONENT_FIRST_CHECK, OPPONENT_CHECK_EVERY);
    }

    public void _showMyDollar()
    {
        if (PlaySound.instance) PlaySound.instance!.playCatchedGold();
        PlayText.writeMoney(at(dollarTxts, 0), _myDollar);
    }

    public void _showOpponentDollar()
    {
        var recorder = GameRecorder.instance;
        if (!recorder || !recorder!.isEndBattle()) return;
        CancelInvoke(nameof(_showOpponentDollar));
        if (PlaySound.instance) PlaySound.instance!.playCatchedGold();
        _opponentDollar = recorder.getLastDollar();
        PlayText.writeMoney(at(dollarTxts, 1), _opponentDollar);
        Invoke(nameof(_showWin), VERDICT_DELAY);
    }

    public void _showWin()
    {
        int rubies = _settle();
        if (!_isWinBattle)
        {
            setShown(at(winners, 1), true);
            if (PlaySound.instance) PlaySound.instance!.playCatchedRock();
            setText(moreExpTxt, "-1");
            setText(moreRubyTxt, "+0");
            setText(moreCupsTxt, number(_cups));
        }
        else
        {
            setShown(at(winners, 0), true);
            if (PlaySound.instance) PlaySound.instance!.playCatchedDiamond();
            setText(moreRubyTxt, "+" + number(rubies));
            setText(moreExpTxt, "+2");
            setText(moreCupsTxt, "+" + number(_cups));
        }
        showVerdict();
        Invoke(nameof(_showMoreRuby), RUBY_REVEAL);
        Invoke(nameof(_showMoreExp), EXP_REVEAL);
        Invoke(nameof(_showMoreCups), CUPS_REVEAL);
    }

    private int _cups;

    /// <summary>The battle's rewards into the profile, once: experience, rubies for a win (a tie is one), the count.</summary>
    private int _settle()
    {
        if (_isSettled) return 0;
        _isSettled = true;
        var recorder = _recorder ? _recorder : GameRecorder.instance;
        _cups = recorder ? recorder!.getCups() : BattleCups.For(_myDollar, _opponentDollar);
        _isWinBattle = BattleCups.IsWin(_myDollar, _opponentDollar);
        int rubies = 0;
        if (!_isWinBattle) Config.exp -= 1;
        else
        {
            var day = Clock.Now.DayOfWeek;
            rubies = day is DayOfWeek.Saturday or DayOfWeek.Sunday ? 2 : 1;
            Config.addRuby(rubies);
            Config.exp += 2;
        }
        Config.numOfBattle += 1;
        return rubies;
    }

    /// <summary>"You won!" or "You lost!" in the player's language; at equal money a line says the tie is a win.</summary>
    private void showVerdict()
    {
        if (verdictTxt != null)
        {
            verdictTxt.Text = AccountManager.text(_isWinBattle ? "you_won" : "you_lost");
            verdictTxt.Color = _isWinBattle ? winColor : loseColor;
            setShown(verdictTxt.GameObject, true);
        }
        if (tieTxt == null) return;
        bool tie = _myDollar == _opponentDollar;
        if (tie) tieTxt.Text = AccountManager.text(TIE_KEY);
        setShown(tieTxt.GameObject, tie);
    }

    public void _showMoreRuby() => reveal(moreRubyObject);

    public void _showMoreExp() => reveal(expObject);

    /// <summary>
    /// Last of the three reveals, so the replay button appears only once the rewards are on show.
    /// </summary>
    public void _showMoreCups()
    {
        reveal(cupsObject);
        setShown(replayButton, true);
    }

    private void reveal(GameObject? obj)
    {
        setShown(obj, true);
        if (!PlaySound.instance) return;
        if (_isWinBattle) PlaySound.instance!.playCatchedDiamond();
        else PlaySound.instance!.playCatchedRock();
    }

    // ---- Buttons ----

    /// <summary>Battles again at once: a new request, whose opponent loads the play screen anew.</summary>
    public void ClickReplay() => startBattleRequest();

    /// <summary>
    /// Besides skipping the sign-in and network checks, false makes a failed request show its text
    /// on the matching panel even when the player is signed out.
    /// </summary>
    protected override bool checksBeforeSending => false;

    protected override void playTouch()
    {
        if (PlaySound.instance) PlaySound.instance!.playTouch();
    }

    protected override string failureText(string message) => message;

    public void ClickBack()
    {
        if (PlaySound.instance) PlaySound.instance!.playTouch();
        Config.loadScene(ScreenNames.BATTLE);
    }

    // ---- Helpers ----

    private static string number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives null past the end of the list, which the setters ignore, so a panel with fewer slots
    /// still works.
    /// </summary>
    private static T? at<T>(List<T?> list, int index) where T : class => index < list.Count ? list[index] : null;

    private static void setText(List<UIText?> texts, int index, string value) => setText(at(texts, index), value);
}
