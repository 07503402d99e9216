using System.Globalization;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;
using PitLark.Platform.Hosting;

namespace PitLark.Game.PlayScreen;

/// <summary>
/// The extra-skill offer, opened when a skill or dynamite is pressed with no charge left: rubies buy three
/// charges, a video one. With nine seconds or less on the clock the bought item is used at once.
/// </summary>
public class MoreSkillUI : OfferPanel
{
    public const int ITEM_ROCK = 0, ITEM_GOLD = 1, ITEM_DIAMOND = 2, ITEM_BOMB = 3;
    public const int FIRST_REWARD_ID = 9;
    public const int PAID_CHARGES = 3;
    public const int LAST_SECONDS_USE_AT_ONCE = 9;
    public const float HINT_SECONDS = 1f;

    public UIText? totalRubyTxt;
    public UIText? rubiesRequiredTxt;
    public UIText? buynowTxt;
    public GameObject? saveMeWindow;
    public List<GameObject> skillList = new();
    public GameObject? tishi;
    public int _rubyRequired = 50;
    public GameObject? FreeButton;

    /// <summary>Which item ran out, set by the game controller before it opens the panel (any value past 2 is dynamite).</summary>
    public static ref int missingItemIndex => ref MissingItemIndexLocal.Ref;
    private static readonly EngineLocal<int> MissingItemIndexLocal = new();

    public bool _notContinueMusicOnDisable;
    public static ref MoreSkillUI? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<MoreSkillUI?> InstanceLocal = new();

    /// <summary>The reward id of the last free item granted.</summary>
    public int i;

    /// <summary>The item a value of <see cref="missingItemIndex"/> stands for: 0 to 2 a skill, anything else dynamite.</summary>
    public static int itemOf(int index) => index is ITEM_ROCK or ITEM_GOLD or ITEM_DIAMOND ? index : ITEM_BOMB;

    public static int priceOf(int index) => itemOf(index) switch
    {
        ITEM_ROCK => 30,
        ITEM_GOLD => 50,
        ITEM_DIAMOND => 60,
        _ => 25,
    };

    private protected override GameObject? offerWindow => saveMeWindow;
    private protected override GameObject? offerVideoButton => FreeButton;
    private protected override bool keepMusicStopped => _notContinueMusicOnDisable;

    public override void Awake() => SingleInstance.Claim(ref instance, this);

    public override void OnDestroy() => SingleInstance.Release(ref instance, this);

    public override void OnEnable()
    {
        base.OnEnable();
        _rubyRequired = priceOf(missingItemIndex);
        int item = itemOf(missingItemIndex);
        for (int k = 0; k < skillList.Count; k++) PlayServices.setShown(skillList[k], k == item);
        updateRubyUI();
        if (buynowTxt) buynowTxt!.Text = PlayServices.getText("buy_now");
    }

    public void updateRubyUI()
    {
        if (totalRubyTxt) totalRubyTxt!.Text = Config.getRuby().ToString(CultureInfo.InvariantCulture);
        if (rubiesRequiredTxt) rubiesRequiredTxt!.Text = _rubyRequired.ToString(CultureInfo.InvariantCulture);
    }

    public void ClickBuy()
    {
        if (!Config.removeRuby(_rubyRequired))
        {
            PlayServices.setShown(tishi, true);
            CancelInvoke(nameof(_hideTishi));
            Invoke(nameof(_hideTishi), HINT_SECONDS);
            PlayServices.playCatchedRock();
            return;
        }
        PlayServices.playCatchedDiamond();
        addCharges(PAID_CHARGES);
        resumeAfterPurchase();
    }

    public void ClickFreeBuy()
    {
        PlayServices.playCatchedRock();
        int rewardId = FIRST_REWARD_ID + itemOf(missingItemIndex);
        RewardedVideo.play(this, rewardId, () => _freeItemWatched(rewardId));
    }

    private void _freeItemWatched(int rewardId)
    {
        Config.WatchVideocount = Config.WatchVideocount + 1;
        addCharges(1);
        i = rewardId;
        resumeAfterPurchase();
    }

    public void ClickClose()
    {
        GameManager.instance?.continueGameSkillDelay();
        GameObject.SetActive(false);
        PlayServices.setShown(tishi, false);
    }

    public void _hideTishi() => PlayServices.setShown(tishi, false);

    private static void addCharges(int count)
    {
        switch (itemOf(missingItemIndex))
        {
            case ITEM_ROCK: Config.skillRockAmount = Config.skillRockAmount + count; break;
            case ITEM_GOLD: Config.skillGoldAmount = Config.skillGoldAmount + count; break;
            case ITEM_DIAMOND: Config.skillDiamondAmount = Config.skillDiamondAmount + count; break;
            default: Config.addItemQuantityBomb(count); break;
        }
    }

    /// <summary>With more than nine seconds left play simply resumes; otherwise one more second and the item is used at once.</summary>
    private void resumeAfterPurchase()
    {
        var gm = GameManager.instance;
        if (gm != null)
        {
            if (gm.getRemainTimeSeconds() > LAST_SECONDS_USE_AT_ONCE) gm.continueGameSkillDelay();
            else gm.continueGameWithSkillDelay();
        }
        updateRubyUI();
        if (gm != null)
        {
            gm.updateUIRuby();
            gm.UpdateUIItemBomb();
        }
        GameObject.SetActive(false);
    }
}
