using System.Globalization;
using System.Numerics;
using PitLark.Game.Localisation;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Game.Screens;
using PitLark.Platform.Animation;
using PitLark.Platform.Device;
using PitLark.Platform.Objects;
using PitLark.Platform.Tweening;
using PitLark.Platform.UI;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Shop;

/// <summary>
/// Runs either shop: the classic one between levels (money, random shelf and prices) and the challenge one
/// before a stage (rubies, the stage's required items always on the shelf, prices from the stage number).
/// A fresh instance serves each visit.
/// </summary>
public partial class ShopItemCanvasHandler : Component
{
    public const string ITEM_ROCK_BOOST = "item_rock_boost";
    public const string ITEM_GOLD_BOOST = "item_gold_boost";
    public const string ITEM_DIAMOND_BOOST = "item_diamond_boost";
    public const string ITEM_STRENGTH = "item_strength";
    public const string ITEM_LUCKY = "item_lucky";
    public const string ITEM_MORE_TIME = "item_more_time";
    public const string ITEM_BOMB = "item_bomb";

    /// <summary>The label of the classic free button before and after its one use in a visit.</summary>
    /// <summary>The free item button's label while the free item is left, and greyed once it is taken.</summary>
    public static string FREE_LABEL_UNUSED => freeLabel(1);
    public static string FREE_LABEL_USED => "<color=#8c8c8c>" + freeLabel(0) + "</color>";

    private static string freeLabel(int left) =>
        (Lang.instance ? Lang.instance!.getText("free_x_of_1") : "Free {0}/1").Replace("{0}", left.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);


    // Slot numbers of the required items on the challenge shelf, in the order they are put out.
    private static readonly (string key, int slot)[] REQUIRED_SLOTS =
    [
        (ITEM_LUCKY, 5), (ITEM_STRENGTH, 4), (ITEM_GOLD_BOOST, 2), (ITEM_ROCK_BOOST, 1), (ITEM_DIAMOND_BOOST, 3),
    ];

    public static ref ShopItemCanvasHandler? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<ShopItemCanvasHandler?> InstanceLocal = new();

    public UIText? introText;
    public GameObject? buyNowBtn;
    public GameObject? freebtn;
    public GameObject? _activeButton;
    public GameObject? halfbtn;
    public UIText? halfbtnTX;
    public Button? nextBtn;
    public Animator? sellerGirlAni;
    public UIText? currentDollarTxt;
    public UIText? currentRubyTxt;
    public GameObject? loadingPanel;
    public GameObject? focusEffect;
    public GameObject? xiayiguan;
    public GameObject? Buck_Panel;
    public GameObject? ChallengeBuck_Panel;

    public string _itemKey = "";
    public int _itemPrice;
    public bool _hasBought;
    public int _currentDollar;
    public List<ShopItem> items = new();
    public UIText? challengeLevelTxt;
    public string _highestKeyChallenge = "";
    public int _requiredItemCount;
    public bool Buy;

    // The featured draw runs once per visit, also when the stage requires nothing and it finds no candidate.
    private bool _featuredDrawn;
    private bool _isTutorialShop;
    private bool _leaving;

    /// <summary>The shop tutorial is running: its marker follows the first purchase.</summary>
    public bool isShopTutorial => _isTutorialShop;

    public override void Awake() => SingleInstance.Claim(ref instance, this);

    public override void OnDestroy() => SingleInstance.Release(ref instance, this);

    public override void Start()
    {
        if (halfbtn) InvokeRepeating(nameof(_checkHalfButtonVideo), 0f, 1f);
        if (freebtn) InvokeRepeating(nameof(_checkFreeButtonVideo), 0f, 1f);
        if (halfbtnTX) halfbtnTX!.Text = FREE_LABEL_UNUSED;
        if (Config.getCurrentLevel() <= 2 && freebtn) freebtn!.SetActive(false);

        if (Config.isChallengeMode())
        {
            updateRubyGUI();
            _resetItemEffect();
            int stage = Config.getCurrentLevel();
            if (StageLoader.instance) StageLoader.instance!.loadChallengeSetting(stage);
            if (challengeLevelTxt) challengeLevelTxt!.Text = text("challenge") + " #" + stage.ToString(CultureInfo.InvariantCulture);
            _activateItemToBuy();
            if (Config.maxLevel == 1) Invoke(nameof(_showTutorialShop), 0.1f);
        }
        else
        {
            _currentDollar = Config.getCurrentDollar();
            updatePriceGUI();
            _resetItemEffect();
            _randomActivateItems();
        }

        if (loadingPanel && !loadingPanel!.ActiveSelf) loadingPanel.SetActive(true);
    }

    public override void Update()
    {
        if (Input.BackPressed) Config.loadScene(ScreenNames.TITLE);
    }

    // ---- Prices ----

    public int generatePrice(string itemKey) =>
        Config.isChallengeMode() ? _generatePriceChallenge(itemKey) : classicPrice(itemKey);

    /// <summary>A money price drawn from the item's range, both ends included.</summary>
    internal static int classicPrice(string itemKey) => itemKey switch
    {
        ITEM_LUCKY => Platform.Device.GameRandom.Range(70, 501),
        ITEM_GOLD_BOOST => Platform.Device.GameRandom.Range(200, 800),
        ITEM_ROCK_BOOST => Platform.Device.GameRandom.Range(50, 200),
        ITEM_BOMB => Platform.Device.GameRandom.Range(90, 401),
        ITEM_STRENGTH => Platform.Device.GameRandom.Range(300, 800),
        ITEM_DIAMOND_BOOST => Platform.Device.GameRandom.Range(250, 1100),
        _ => Platform.Device.GameRandom.Range(300, 1001),
    };

    public int _generatePriceChallenge(string itemKey)
    {
        int stage = Config.getCurrentLevel();
        int a = (int)(stage / 30f) + (stage == 1 ? 1 : 2);

        string featured = _getHighestKeyChallenge();
        if (featured.Length > 0 && itemKey == featured)
            return _requiredItemCount == 1 ? a - 1 : a;

        bool required = isRequired(itemKey);
        return itemKey switch
        {
            ITEM_LUCKY => required ? a - 1 : Platform.Device.GameRandom.Range(a, a + 5),
            ITEM_GOLD_BOOST => required ? a - 1 : Platform.Device.GameRandom.Range(a, a + 7),
            ITEM_ROCK_BOOST => required ? a - 1 : Platform.Device.GameRandom.Range(a, a + 2),
            ITEM_STRENGTH => required ? a - 1 : Platform.Device.GameRandom.Range(a, a + 8),
            ITEM_DIAMOND_BOOST => required ? a - 1 : Platform.Device.GameRandom.Range(a, a + 9),
            ITEM_BOMB => a,
            _ => Platform.Device.GameRandom.Range(a + 2, a + 10),
        };
    }

    /// <summary>
    /// The featured required item of this visit, drawn once among the stage's required items. A stage that
    /// requires nothing features nothing (the empty key), so no price takes the featured rule.
    /// </summary>
    public string _getHighestKeyChallenge()
    {
        if (_highestKeyChallenge.Length > 0 || _featuredDrawn) return _highestKeyChallenge;
        _featuredDrawn = true;

        var places = new string[5];
        string[] order = [ITEM_LUCKY, ITEM_STRENGTH, ITEM_GOLD_BOOST, ITEM_ROCK_BOOST, ITEM_DIAMOND_BOOST];
        for (int i = 0; i < order.Length; i++)
        {
            if (!isRequired(order[i])) { places[i] = ""; continue; }
            places[i] = order[i];
            _requiredItemCount++;
        }
        if (_requiredItemCount == 0) return _highestKeyChallenge;

        string drawn;
        do drawn = places[Platform.Device.GameRandom.Range(0, places.Length)];
        while (drawn.Length == 0);
        _highestKeyChallenge = drawn;
        return drawn;
    }

    private static bool isRequired(string itemKey)
    {
        var settings = ChallengeSetting.instance;
        if (!settings) return false;
        return itemKey switch
        {
            ITEM_LUCKY => settings!.isItemLucky,
            ITEM_STRENGTH => settings!.isItemStrength,
            ITEM_GOLD_BOOST => settings!.isItemBoostGold,
            ITEM_ROCK_BOOST => settings!.isItemBoostRock,
            ITEM_DIAMOND_BOOST => settings!.isItemBoostDiamond,
            _ => false,
        };
    }
}
