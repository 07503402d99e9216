using System.Numerics;
using PitLark.Game.Audio;
using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Platform.Device;
using PitLark.Platform.Objects;
using PitLark.Platform.Storage;
using PitLark.Platform.UI;

namespace PitLark.Game.Menus;

/// <summary>
/// The surprise gift: a gift flies across the title screen whenever its countdown is over (five a day); opened
/// with a video, it pays one random item: a bomb, a rock, gold or diamond skill charge.
/// </summary>
public class SurprisedGift : Component
{
    public const int REWARD_ID = 3;
    public static readonly Vector3 START_POSITION = new(515f, 112f, 0f);

    public GameObject? SP;
    public GameObject? RG;
    public GameObject? surpr;
    public GameObject? bom;
    public GameObject? stone;
    public GameObject? gold;
    public GameObject? diamond;
    public GameObject? gift;
    public TimeController? timeController;
    public GameObject? SuprisedButton;
    public int GetCount = TitleCanvasHandler.GIFTS_PER_DAY;
    public int wt;
    public string LAST_REWARD = DailyRewards.KEY_LAST_REWARD;
    public int availableReward;

    private IDisposable? _countdown;

    public override void Start()
    {
        timeController = TimeController.Instance;
        if (timeController)
            _countdown = timeController!.GetCountdown(TimeCtrlKey.SurprisedGift).Subscribe(left => SuprisedButton?.SetActive(left <= 0));
    }

    public override void OnDestroy()
    {
        _countdown?.Dispose();
        _countdown = null;
    }

    public override void Update()
    {
        if (surpr is not null && !surpr.ActiveSelf) closeGift();
        if (Prefs.GetInt(TitleCanvasHandler.KEY_GET_COUNT, TitleCanvasHandler.GIFTS_PER_DAY) <= 0) SuprisedButton?.SetActive(false);
    }

    /// <summary>The closed gift again, ready for the next one (its open button included).</summary>
    private void closeGift()
    {
        wt = 0;
        RG?.SetActive(false);
        SP?.SetActive(true);
        foreach (var prize in new[] { bom, stone, gold, diamond }) prize?.SetActive(false);
        gift?.SetActive(true);
    }

    public void ShowGift()
    {
        if (GUISound.instance) GUISound.instance!.playCatchedDiamond();
        GetCount = Config.countPlus(Prefs.GetInt(TitleCanvasHandler.KEY_GET_COUNT, TitleCanvasHandler.GIFTS_PER_DAY), -1);
        Prefs.SetInt(TitleCanvasHandler.KEY_GET_COUNT, GetCount);
        if (SuprisedButton)
        {
            SuprisedButton!.SetActive(false);
            DayGiftButtonMove.place(SuprisedButton, START_POSITION);
        }
        if (timeController) timeController!.StartCountdown(TimeCtrlKey.SurprisedGift);
        RewardedVideo.play(this, REWARD_ID, () => openGift(GameRandom.Range(1, 5)));
    }

    /// <summary>Opens the gift on prize <paramref name="prize"/> (1 bomb, 2 rock, 3 gold, 4 diamond) and pays it.</summary>
    public void openGift(int prize)
    {
        Config.WatchVideocount += 1;
        wt = prize;
        RG?.SetActive(true);
        SP?.SetActive(false);
        switch (wt)
        {
            case 1: bom?.SetActive(true); Config.addItemQuantityBomb(1); break;
            case 2: stone?.SetActive(true); Config.skillRockAmount += 1; break;
            case 3: gold?.SetActive(true); Config.skillGoldAmount += 1; break;
            case 4: diamond?.SetActive(true); Config.skillDiamondAmount += 1; break;
        }
        gift?.SetActive(false);
    }
}
