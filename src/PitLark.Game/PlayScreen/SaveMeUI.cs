using System.Globalization;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;

namespace PitLark.Game.PlayScreen;

/// <summary>
/// The classic continue offer, shown when a level runs out of time short of its target: rubies (a price
/// that doubles with every paid continue of the run) or one video per run buy the missing money and ten
/// more seconds. Giving up takes two presses.
/// </summary>
public class SaveMeUI : OfferPanel
{
    public const int REWARD_ID = 8;
    public const int BASE_PRICE = 10;
    public const float HINT_SECONDS = 1f;

    public UIText? missingDollarTxt;
    public UIText? rubiesRequiredTxt;
    public GameObject? saveMeWindow;
    public GameObject? beginningNotice;
    public int _rubyRequired = BASE_PRICE;
    public int _missingDollar;
    public bool _noticeBeginning;
    public bool _notContinueMusicOnDisable;
    public GameObject? tishi;
    public GameObject? FreeContinueButton;
    public GameObject? FreeContinueButton1;

    /// <summary>10 × 2^n rubies after n paid continues in the run.</summary>
    public static int priceForPaidContinues(int n) => BASE_PRICE * (int)MathF.Pow(2f, n);

    private protected override GameObject? offerWindow => saveMeWindow;
    private protected override GameObject? offerVideoButton => FreeContinueButton;
    private protected override bool keepMusicStopped => _notContinueMusicOnDisable;

    public override void Start()
    {
        PlayServices.setShown(beginningNotice, false);
        base.Start();
        bool spent = Config.isContinue;
        PlayServices.setShown(FreeContinueButton, !spent);
        PlayServices.setShown(FreeContinueButton1, spent);
    }

    public override void OnEnable()
    {
        base.OnEnable();
        var gm = GameManager.instance;
        _missingDollar = gm != null ? gm.getDollarMissingToWin() : 0;
        if (missingDollarTxt) missingDollarTxt!.Text = "+" + PlayText.money(_missingDollar);
        _rubyRequired = priceForPaidContinues(Config.saveMeCount);
        if (rubiesRequiredTxt) rubiesRequiredTxt!.Text = "-" + _rubyRequired.ToString(CultureInfo.InvariantCulture);
    }

    public void ClickContinue()
    {
        if (!Config.removeRuby(_rubyRequired))
        {
            PlayServices.playCatchedRock();
            PlayServices.setShown(tishi, true);
            CancelInvoke(nameof(_hideTishi));
            Invoke(nameof(_hideTishi), HINT_SECONDS);
            return;
        }
        Config.saveMeCount = Config.saveMeCount + 1;
        PlayServices.playTouch();
        continueWithMissingDollar();
    }

    public void _hideTishi() => PlayServices.setShown(tishi, false);

    public void ClickFreeContinue()
    {
        PlayServices.playTouch();
        RewardedVideo.play(this, REWARD_ID, _freeContinueWatched);
    }

    private void _freeContinueWatched()
    {
        Config.isContinue = true;
        Config.WatchVideocount = Config.WatchVideocount + 1;
        continueWithMissingDollar();
    }

    /// <summary>Both ways of paying add the missing money; play resumes with ten more seconds.</summary>
    private void continueWithMissingDollar()
    {
        var gm = GameManager.instance;
        if (gm != null)
        {
            gm.addDollar(_missingDollar);
            gm.continueGameDelay();
            gm.updateUIRuby();
        }
        GameObject.SetActive(false);
    }

    public void ClickEndGame()
    {
        Config.isContinue = false;
        if (!_noticeBeginning)
        {
            PlayServices.playCatchedRock();
            PlayServices.setShown(beginningNotice, true);
            _noticeBeginning = true;
            return;
        }
        _notContinueMusicOnDisable = true;
        if (PlayCanvasHandler.instance) PlayCanvasHandler.instance!.ClickCloseSaveMe();
        else GameManager.instance?.closeSaveMePanel();
    }
}
