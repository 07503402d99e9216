using System.Globalization;
using System.Numerics;
using PitLark.Game.Localisation;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Platform.Animation;
using PitLark.Platform.Device;
using PitLark.Platform.Objects;
using PitLark.Platform.Tweening;
using PitLark.Platform.UI;

namespace PitLark.Game.Shop;

/// <summary>
/// Runs either shop: the classic one between levels (money, random shelf and prices) and the challenge one
/// before a stage (rubies, the stage's required items always on the shelf, prices from the stage number).
/// A fresh instance serves each visit.
/// </summary>
public class ShopItemCanvasHandler : Component
{
    public const string ITEM_ROCK_BOOST = "item_rock_boost";
    public const string ITEM_GOLD_BOOST = "item_gold_boost";
    public const string ITEM_DIAMOND_BOOST = "item_diamond_boost";
    public const string ITEM_STRENGTH = "item_strength";
    public const string ITEM_LUCKY = "item_lucky";
    public const string ITEM_MORE_TIME = "item_more_time";
    public const string ITEM_BOMB = "item_bomb";

    /// <summary>The label of the classic free button before and after its one use in a visit.</summary>
    public const string FREE_LABEL_UNUSED = "免费 1/1";
    public const string FREE_LABEL_USED = "<color=#8c8c8c>免费 0/1</color>";

    private static readonly Color GREY = Color.FromBytes(0x8c, 0x8c, 0x8c);

    // Slot numbers of the required items on the challenge shelf, in the order they are put out.
    private static readonly (string key, int slot)[] REQUIRED_SLOTS =
    [
        (ITEM_LUCKY, 5), (ITEM_STRENGTH, 4), (ITEM_GOLD_BOOST, 2), (ITEM_ROCK_BOOST, 1), (ITEM_DIAMOND_BOOST, 3),
    ];

    public static ShopItemCanvasHandler? instance;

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
        if (Input.BackPressed) Config.loadScene("Title");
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

    // ---- Shelves ----

    /// <summary>Four random slots go (a slot may be drawn twice), the rest get fresh prices.</summary>
    public void _randomActivateItems()
    {
        if (items.Count == 0) return;
        for (int i = 0; i < 4; i++)
        {
            var slot = items[Platform.Device.GameRandom.Range(0, Math.Min(7, items.Count))];
            if (slot) slot.GameObject.SetActive(false);
        }
        foreach (var slot in items)
            if (slot && slot.GameObject.ActiveSelf) slot.updatePrice();
    }

    public void _activateItemToBuy()
    {
        foreach (var slot in items)
            if (slot) slot.GameObject.SetActive(false);
        _resetItemEffect();

        foreach (var (itemKey, slotIndex) in REQUIRED_SLOTS)
        {
            if (!isRequired(itemKey) || slotIndex >= items.Count || !items[slotIndex]) continue;
            items[slotIndex].GameObject.SetActive(true);
            items[slotIndex].updatePrice();
        }

        foreach (var slot in items)
        {
            if (!slot || slot.GameObject.ActiveSelf) continue;
            if (!_getRandomBool()) continue;
            slot.GameObject.SetActive(true);
            slot.updatePrice();
        }
    }

    public bool _getRandomBool() => Platform.Device.GameRandom.Range(0f, 15f) < 5f;

    public void _resetItemEffect() => Config.resetItemEffect();

    // ---- Selection ----

    public void setActiveItem(string itemKey, int price, GameObject holderButton)
    {
        highlightItem(itemKey, price);
        if (_activeButton && _activeButton != holderButton) _activeButton!.Transform.LocalScale = Vector3.One;
        _activeButton = holderButton;
        if (_activeButton) _activeButton!.Transform.LocalScale = new Vector3(1.08f, 1.08f, 1f);
        if (buyNowBtn) buyNowBtn!.SetActive(true);
        if (Config.getCurrentLevel() >= 3)
        {
            if (freebtn) freebtn!.SetActive(true);
            if (halfbtn) halfbtn!.SetActive(true);
        }
    }

    public void highlightItem(string itemKey, int price)
    {
        _itemKey = itemKey;
        _itemPrice = price;
        var introKey = introTextKey(itemKey);
        if (introKey != null && introText) introText!.Text = text(introKey);
    }

    public void setIntroText(string strIntro)
    {
        if (introText) introText!.Text = strIntro;
    }

    internal static string? introTextKey(string itemKey) => itemKey switch
    {
        ITEM_ROCK_BOOST => "rock_boost_intro",
        ITEM_GOLD_BOOST => "gold_boost_intro",
        ITEM_DIAMOND_BOOST => "diamond_boost_intro",
        ITEM_STRENGTH => "strength_intro",
        ITEM_LUCKY => "lucky_leaf_intro",
        ITEM_MORE_TIME => "extra_time_intro",
        ITEM_BOMB => "bomb_intro",
        _ => null,
    };

    // ---- Purchases ----

    public void ClickBuyItem()
    {
        if (_currentDollar < _itemPrice)
        {
            MenuServices.playCatchedRock();
            return;
        }
        hideActiveSlot();
        MenuServices.playScoreAdd();
        _hasBought = true;
        _currentDollar -= _itemPrice;
        Config.setCurrentDollar(_currentDollar);
        updatePriceGUI();
        if (buyNowBtn) buyNowBtn!.SetActive(false);
        if (halfbtn) halfbtn!.SetActive(false);
        setIntroText(text("thank_you"));
        applyItemEffect(_itemKey);
    }

    public void ClickBuyItemChallenge()
    {
        if (_isTutorialShop) moveTutorialToNextLevel();
        if (xiayiguan) xiayiguan!.SetActive(true);

        if (Config.getRuby() < _itemPrice)
        {
            MenuServices.playCatchedRock();
            ClickShowShopPanel();
            return;
        }
        hideActiveSlot();
        Buy = true;
        MenuServices.playScoreAdd();
        _hasBought = true;
        Config.removeRuby(_itemPrice);
        updateRubyGUI();
        if (buyNowBtn) buyNowBtn!.SetActive(false);
        if (freebtn) freebtn!.SetActive(false);
        setIntroText(text("thank_you"));
        applyItemEffect(_itemKey);
    }

    public void ClickHalfOffBuy()
    {
        RewardedVideo.play(this, 7, _halfOffVideoWatched);
    }

    private void _halfOffVideoWatched()
    {
        Config.WatchVideocount += 1;

        hideActiveSlot();
        MenuServices.playScoreAdd();
        _hasBought = true;
        Config.setCurrentDollar(_currentDollar);
        updatePriceGUI();

        if (buyNowBtn) buyNowBtn!.SetActive(false);
        if (halfbtn)
        {
            // The once-a-second readiness check would make it usable again; this visit's free item is taken.
            CancelInvoke(nameof(_checkHalfButtonVideo));
            halfbtn!.SetActive(false);
            if (halfbtn.GetComponent<Button>() is { } button) button.Interactable = false;
            if (halfbtn.GetComponent<UIImage>() is { } image) image.Color = GREY;
        }
        if (halfbtnTX) halfbtnTX!.Text = FREE_LABEL_USED;

        setIntroText(text("thank_you"));
        applyItemEffect(_itemKey);
    }

    public void ClickFreeBuyItemChallenge()
    {
        MenuServices.playScoreAdd();
        RewardedVideo.play(this, 4, _freeVideoWatched);
    }

    private void _freeVideoWatched()
    {
        Config.WatchVideocount += 1;
        if (_isTutorialShop) moveTutorialToNextLevel();

        hideActiveSlot();
        _hasBought = true;
        if (buyNowBtn) buyNowBtn!.SetActive(false);
        if (freebtn) freebtn!.SetActive(false);
        setIntroText(text("thank_you"));
        applyItemEffect(_itemKey);

        MenuServices.playCatchedRock();
    }

    private void hideActiveSlot()
    {
        if (!_activeButton) return;
        _activeButton!.Transform.LocalScale = Vector3.One;
        _activeButton.SetActive(false);
    }

    /// <summary>What an item does for the next level; an unknown key only takes the price.</summary>
    internal static void applyItemEffect(string itemKey)
    {
        switch (itemKey)
        {
            case ITEM_ROCK_BOOST: Config.isItemBoostRock = true; break;
            case ITEM_GOLD_BOOST: Config.isItemBoostGold = true; break;
            case ITEM_DIAMOND_BOOST: Config.isItemBoostDiamond = true; break;
            case ITEM_STRENGTH: Config.isItemStrength = true; break;
            case ITEM_LUCKY: Config.isItemLucky = true; break;
            case ITEM_MORE_TIME: Config.isItemTimer = true; break;
            case ITEM_BOMB: Config.addItemQuantityBomb(1); break;
        }
    }

    public void ClickShowShopPanel() => MenuServices.playTouch();

    // ---- Leaving ----

    public void ClickNextLevel() => leaveFor(nameof(_loadTheMainScene));

    public void ClickNextChallenge() => leaveFor(nameof(_loadTheChallengeScene));

    private void leaveFor(string loader)
    {
        if (_leaving) return;
        _leaving = true;
        if (nextBtn) nextBtn!.Interactable = false;
        if (_hasBought)
        {
            MenuServices.playCatchedDiamond();
            Invoke(loader, 0.5f);
        }
        else
        {
            if (sellerGirlAni) sellerGirlAni!.Play("girlsad");
            MenuServices.playCatchedRock();
            Invoke(loader, 1f);
        }
    }

    public void _loadTheMainScene() => Config.loadCurrentLevel();

    public void _loadTheChallengeScene()
    {
        Buy = false;
        Config.loadLevel(Config.getCurrentLevel());
    }

    public void BackBT()
    {
        MenuServices.playTouch();
        if (Buck_Panel) Buck_Panel!.SetActive(true);
    }

    public void NoBack()
    {
        MenuServices.playTouch();
        if (Buck_Panel) Buck_Panel!.SetActive(false);
    }

    public void Back()
    {
        MenuServices.playTouch();
        Config.loadScene("Title");
    }

    public void ChallengeBackBT()
    {
        if (!Buy)
        {
            Config.loadScene("stageselect");
            return;
        }
        MenuServices.playTouch();
        if (ChallengeBuck_Panel) ChallengeBuck_Panel!.SetActive(true);
        Buy = false;
    }

    public void ChallengeNoBack()
    {
        MenuServices.playTouch();
        if (ChallengeBuck_Panel) ChallengeBuck_Panel!.SetActive(false);
    }

    public void ClickBack()
    {
        MenuServices.playTouch();
        Buy = false;
        Config.loadScene("stageselect");
    }

    // ---- Texts ----

    public void updatePriceGUI()
    {
        if (currentDollarTxt) currentDollarTxt!.Text = _currentDollar.ToString(CultureInfo.InvariantCulture);
    }

    public void updateRubyGUI()
    {
        if (currentRubyTxt) currentRubyTxt!.Text = Config.getRuby().ToString(CultureInfo.InvariantCulture);
    }

    // ---- Video buttons ----

    public void _checkHalfButtonVideo() => refreshVideoButton(halfbtn);

    public void _checkFreeButtonVideo() => refreshVideoButton(freebtn);

    private static void refreshVideoButton(GameObject? videoButton)
    {
        if (!videoButton) return;
        bool ready = RewardedVideo.ready();
        var button = videoButton!.GetComponent<Button>();
        if (button)
        {
            button!.Interactable = ready;
            button.Enabled = true;
        }
        var label = videoButton.Transform.Children.Count > 0 ? videoButton.Transform.Children[0].GameObject.GetComponent<UIText>() : null;
        if (label) label!.Color = ready ? Color.White : GREY;
        if (videoButton.GetComponent<UIImage>() is { } image) image.Color = Color.White;
    }

    // ---- Tutorial ----

    public void _showTutorialShop()
    {
        if (!focusEffect || items.Count <= 4 || !items[4]) return;
        _isTutorialShop = true;
        focusEffect!.SetActive(true);
        placeOver(focusEffect, items[4].GameObject);
        focusEffect.GetComponent<Animator>()?.SetTrigger("start_anim");
    }

    public void moveTutorialToBuyButton() => moveMarkerTo(buyNowBtn);

    public void moveTutorialToNextLevel() => moveMarkerTo(nextBtn ? nextBtn!.GameObject : null);

    private void moveMarkerTo(GameObject? target)
    {
        if (!focusEffect || !target) return;
        var to = markerPositionOver(focusEffect!, target!);
        if (to is { } position) Tween.Move(focusEffect!, new Vector3(position, 0f), 0.5f);
    }

    private static void placeOver(GameObject marker, GameObject target)
    {
        var rect = marker.GetComponent<RectTransform>();
        if (rect != null && markerPositionOver(marker, target) is { } position) rect.AnchoredPosition = position;
    }

    /// <summary>The marker's anchored position that puts its pivot on the target's centre.</summary>
    private static Vector2? markerPositionOver(GameObject marker, GameObject target)
    {
        var rect = marker.GetComponent<RectTransform>();
        var targetRect = target.GetComponent<RectTransform>();
        if (rect == null || targetRect == null) return null;
        var centre = targetRect.CanvasRect.Center;
        var parentRect = rect.ParentRect;
        var (offset, scale) = parentRect != null ? parentRect.Mapping : (Vector2.Zero, Vector2.One);
        var local = (centre - offset) / scale;
        var parentLocal = parentRect != null ? parentRect.LocalRect : new Rect(0, 0, Canvas.ReferenceSize.X, Canvas.ReferenceSize.Y);
        var anchorPoint = parentLocal.Min + parentLocal.Size * rect.AnchorMin;
        return local - anchorPoint;
    }

    private static string text(string key) => Lang.instance ? Lang.instance!.getText(key) : key;
}
