/*
 * Runs the offer from opening to close on top of the base panel, which handles music, window and
 * video button. Enabling it prices the continue by the current stage. A ruby payment or a watched
 * video then has the game controller resume play and deactivates the panel, which brings the music
 * back through the base OnDisable. Giving up hands the closing to the controller instead.
 */
using System.Globalization;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;

namespace PitLark.Game.PlayScreen;

/// <summary>
/// The challenge continue offer, shown when a stage runs out of time short of its target: rubies (by stage)
/// or a video buy ten more seconds; no money is added.
/// </summary>
public class SaveMeChallengeUI : OfferPanel
{
    public const int REWARD_ID = 6;

    public UIText? rubiesRequiredTxt;
    public GameObject? saveMeWindow;
    public GameObject? beginningNotice;
    public int _rubyRequired = 10;
    public int _missingDollar;
    public bool _noticeBeginning;
    public bool _notContinueMusicOnDisable;
    public GameObject? ContinueButton;

    /// <summary>10 rubies on stages 1 to 10, 20 on 11 to 20, 25 from stage 21 on.</summary>
    public static int priceForStage(int stage) => stage <= 10 ? 10 : stage <= 20 ? 20 : 25;

    private protected override GameObject? offerWindow => saveMeWindow;
    private protected override GameObject? offerVideoButton => ContinueButton;
    private protected override bool keepMusicStopped => _notContinueMusicOnDisable;

    public override void Start()
    {
        PlayServices.setShown(beginningNotice, false);
        // Starts the once-a-second video check; without this call the video button would not
        // follow whether a video is ready.
        base.Start();
    }

    public override void OnEnable()
    {
        base.OnEnable();
        // Worked out again at each opening, replacing the field's initial 10: stage 15 gives 20,
        // shown as "-20".
        _rubyRequired = priceForStage(Config.getCurrentLevel());
        if (rubiesRequiredTxt) rubiesRequiredTxt!.Text = "-" + _rubyRequired.ToString(CultureInfo.InvariantCulture);
    }

    public void ClickContinue()
    {
        // Payment comes first, so a refusal leaves the offer open and play stopped.
        if (!Config.removeRuby(_rubyRequired))
        {
            PlayServices.playCatchedRock();
            return;
        }
        PlayServices.playTouch();
        var gm = GameManager.instance;
        if (gm != null)
        {
            gm.continueGameDelay();
            gm.updateUIRuby();
        }
        GameObject.SetActive(false);
    }

    public void ClickFreeContinue()
    {
        RewardedVideo.play(this, REWARD_ID, _freeContinueWatched);
    }

    private void _freeContinueWatched()
    {
        PlayServices.playTouch();
        GameManager.instance?.continueGameDelay();
        GameObject.SetActive(false);
    }

    public void ClickEndGame()
    {
        // Set before the controller closes the panel, because OnDisable reads it to decide whether
        // the music restarts.
        _notContinueMusicOnDisable = true;
        GameManager.instance?.closeSaveMeChallengePanel();
    }
}
