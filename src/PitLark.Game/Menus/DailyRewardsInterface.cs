/*
 * Draws the check-in calendar and passes claims to the DailyRewards controller, which owns the
 * streak and does the paying. Start must run first: it fetches the controller, hooks its claim
 * callbacks and begins a once-a-second poll for the video button and the countdown. Both claim
 * paths reset _claimedDay and call the controller, which calls back into OnClaimPrize before it
 * pays. Once the call returns, the panel shows the amount left in NotificationRewardUI.rewardValue
 * and redraws from the controller's new state.
 */
using System.Globalization;
using PitLark.Game.Audio;
using PitLark.Game.Profile;
using PitLark.Game.Localisation;
using PitLark.Game.Publisher;
using PitLark.Platform.Device;
using PitLark.Platform.Objects;
using PitLark.Platform.Storage;
using PitLark.Platform.UI;

namespace PitLark.Game.Menus;

/// <summary>The check-in panel: the seven day cells, the claim button, the double-by-video button and the reward panel.</summary>
public class DailyRewardsInterface : Component
{
    public const int DOUBLE_REWARD_ID = 1;

    /// <summary>
    /// Ordered by day: entry i is the cell of day i + 1 and shows the controller's rewards[i].
    /// </summary>
    public List<DailyRewardUI> dailyRewards = new();
    public GameObject? panelReward;
    public UIText? txtReward;
    public GameObject? btnClaim;
    public Button? DoubleVideo;
    public UIText? txtTimeDue;
    public int rewardCount;
    /// <summary>The reward panel's picture of what was paid.</summary>
    public UIImage? imgReward;

    private DailyRewards? _controller;
    /// <summary>
    /// Day paid by the claim in progress; still 0 after the controller returns when it refused the
    /// claim.
    /// </summary>
    private int _claimedDay;
    private Lang? _lang;

    public override void Start()
    {
        InvokeRepeating("_videoReady", showVideoReady, 0f, 1f);
        _controller = DailyRewards.instance;
        // Computes availableReward and lastReward now, so the UpdateUI below doesn't draw a
        // just-created controller's zeros.
        _controller.CheckRewards();
        // Plain assignment, so the controller reports to one panel at a time and the latest to
        // start takes over.
        _controller.onClaimPrize = OnClaimPrize;
        _controller.onPrizeAlreadyClaimed = OnPrizeAlreadyClaimed;
        _lang = Lang.instance;
        if (_lang) _lang!.languageChanged += onLanguageChanged;
        UpdateUI();
    }

    private void onLanguageChanged()
    {
        // A closed panel can skip this, as OnEnable redraws it on reopening.
        if (IsActiveAndEnabled) UpdateUI();
    }

    public override void OnEnable()
    {
        // No controller is held until Start has run, and Start does the first draw itself.
        if (_controller) UpdateUI();
    }

    public override void OnDestroy()
    {
        if (_lang != null) _lang.languageChanged -= onLanguageChanged;
        _lang = null;
        if (!_controller) return;
        // Cleared only while still this panel's own handler, so a panel that has since taken over
        // keeps its callbacks.
        if (_controller!.onClaimPrize == OnClaimPrize) _controller.onClaimPrize = null;
        if (_controller.onPrizeAlreadyClaimed == OnPrizeAlreadyClaimed) _controller.onPrizeAlreadyClaimed = null;
    }

    private void showVideoReady()
    {
        if (!DoubleVideo) return;
        bool ready = RewardedVideo.ready();
        DoubleVideo!.Interactable = ready;
        // The button's first picture (its video mark) goes grey while no video is ready.
        var mark = DoubleVideo.Transform.Children.Select(c => c.GameObject.GetComponent<UIImage>()).FirstOrDefault(i => i is not null);
        if (mark is not null) mark.Color = ready ? Color.White : Palette.GREY;
        showTimeDue();
    }

    /// <summary>While today's reward is taken: how long until the next one, at local midnight.</summary>
    private void showTimeDue()
    {
        if (!txtTimeDue || !txtTimeDue!.GameObject.ActiveSelf) return;
        var now = Clock.Now;
        // The cast drops the fraction: 23:59:30 gives 30, and the last part-second before midnight
        // gives 0.
        int seconds = (int)(now.Date.AddDays(1) - now).TotalSeconds;
        var format = Lang.instance ? Lang.instance!.getText("return_in_x_to_claim") : "{0}";
        txtTimeDue.Text = string.Format(CultureInfo.InvariantCulture, format, TimeController.GetCountdownStr(seconds));
    }

    public void UpdateUI()
    {
        var controller = DailyRewards.instance;
        bool anyAvailable = false;
        // Stops at the shorter list. With two days claimed and the third open (lastReward 2,
        // availableReward 3), cells 1 and 2 are claimed, cell 3 is available and the rest are
        // plain.
        for (int i = 0; i < controller.rewards.Count && i < dailyRewards.Count; i++)
        {
            var cell = dailyRewards[i];
            cell.day = i + 1;
            cell.reward = controller.rewards[i];
            cell.isAvailable = i + 1 == controller.availableReward;
            cell.isClaimed = i + 1 <= controller.lastReward;
            anyAvailable |= cell.isAvailable;
            cell.Refresh();
        }
        btnClaim?.SetActive(anyAvailable);
        if (DoubleVideo) DoubleVideo!.GameObject.SetActive(anyAvailable);
        if (txtTimeDue) txtTimeDue!.GameObject.SetActive(!anyAvailable);
        // Fills a countdown that has just become visible without waiting for the next tick.
        showTimeDue();
    }

    public void OnClaimClick()
    {
        countClaim();
        var controller = DailyRewards.instance;
        _claimedDay = 0;
        controller.ClaimPrize(controller.availableReward);
        // Must follow ClaimPrize: OnClaimPrize runs before the grant sets rewardValue, so reading
        // it there would give the previous payout.
        if (_claimedDay > 0) showAmount(_claimedDay);
        UpdateUI();
    }

    /// <summary>
    /// The day is read when the callback runs, not at the click. Day 2 then pays 60 rubies instead
    /// of 30.
    /// </summary>
    public void OnDoubleVideoClick() => RewardedVideo.play(this, DOUBLE_REWARD_ID, () =>
    {
        countClaim();
        var controller = DailyRewards.instance;
        _claimedDay = 0;
        controller.ClaimDoublePrize(controller.availableReward);
        if (_claimedDay > 0) showAmount(_claimedDay);
        UpdateUI();
    });

    private void countClaim()
    {
        // The stored count also drives the title's check-in notice, which stays off from 7 on.
        rewardCount = Config.countPlus(Prefs.GetInt(TitleCanvasHandler.KEY_REWARD_COUNT, 0), 1);
        Prefs.SetInt(TitleCanvasHandler.KEY_REWARD_COUNT, rewardCount);
    }

    /// <summary>
    /// Shows what the day paid: rubies in the words of the text table, a skill or the bombs as their picture and count.
    /// The amount is the one paid, so a doubled reward reads doubled.
    /// </summary>
    public void OnClaimPrize(int day)
    {
        panelReward?.SetActive(true);
        if (imgReward) imgReward!.Picture = DailyRewards.rewardKind(day);
        // The amount is known once the grant is done: the claim shows it right after.
        _claimedDay = day;
        if (GUISound.instance) GUISound.instance!.playCatchedDiamond();
    }

    private void showAmount(int day)
    {
        if (!txtReward) return;
        var amount = NotificationRewardUI.rewardValue.ToString(CultureInfo.InvariantCulture);
        bool rubies = DailyRewards.rewardKind(day) == "ui/ruby";
        // Without a language service rubies fall back to the plain form too, such as "+30".
        txtReward!.Text = rubies && Lang.instance
            ? string.Format(CultureInfo.InvariantCulture, Lang.instance!.getText("you_got_x_coins_rewards"), amount)
            : "+" + amount;
    }

    public void OnPrizeAlreadyClaimed(int day) { }

    public void OnCloseRewardsClick()
    {
        panelReward?.SetActive(false);
        if (GUISound.instance) GUISound.instance!.playTouch();
    }

    public void ClickCloseMe()
    {
        if (GUISound.instance) GUISound.instance!.playTouch();
        GameObject.SetActive(false);
    }

    public void OnAdvanceDayClick() => advance(TimeSpan.FromDays(1));

    public void OnAdvanceHourClick() => advance(TimeSpan.FromHours(1));

    /// <summary>
    /// Shifts the controller's date, not the clock. With day 2 just claimed, one day on opens day
    /// 3; a second day on without claiming restarts at day 1. An hour matters only when it crosses
    /// midnight.
    /// </summary>
    private void advance(TimeSpan by)
    {
        DailyRewards.instance.advance(by);
        UpdateUI();
    }
}
