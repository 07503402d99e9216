using System.Numerics;
using PitLark.Game.Localisation;
using PitLark.Game.Play;
using PitLark.Game.Shop;
using PitLark.Platform.Animation;
using PitLark.Platform.Objects;
using PitLark.Platform.Screens;
using PitLark.Platform.UI;
using static PitLark.Game.Screens.Ui;

namespace PitLark.Game.Screens;

/// <summary>
/// The two shop screens: "ItemShop" between classic levels (money, free item for a video once per visit)
/// and "ItemShopChallenge" before a stage (rubies, free items for videos, the first stage's tutorial).
/// </summary>
public static class ItemShopScreen
{
    /// <summary>The shelf in slot order: the challenge rules address the required items by these slot numbers.</summary>
    public static readonly IReadOnlyList<(string key, string icon)> SHELF =
    [
        (ShopItemCanvasHandler.ITEM_BOMB, "ui/dynamite"),
        (ShopItemCanvasHandler.ITEM_ROCK_BOOST, "ui/rockboost"),
        (ShopItemCanvasHandler.ITEM_GOLD_BOOST, "ui/goldboost"),
        (ShopItemCanvasHandler.ITEM_DIAMOND_BOOST, "ui/diamondboost"),
        (ShopItemCanvasHandler.ITEM_STRENGTH, "ui/strength"),
        (ShopItemCanvasHandler.ITEM_LUCKY, "ui/lucky"),
        (ShopItemCanvasHandler.ITEM_MORE_TIME, "ui/timer"),
    ];

    /// <summary>
    /// Registration stores only the two lambdas; no shop object is created until one of them is
    /// called, and each call builds a new set.
    /// </summary>
    public static void Register()
    {
        ScreenManager.Register(ScreenNames.ITEM_SHOP, () => build(challenge: false));
        ScreenManager.Register(ScreenNames.ITEM_SHOP_CHALLENGE, () => build(challenge: true));
    }

    private static void build(bool challenge)
    {
        var lang = new GameObject("Lang").AddComponent<Lang>();
        soundPlayer();

        if (challenge)
        {
            // The shop reads only the stage's settings; the loader checks the file against the play templates.
            var loader = new GameObject("StageLoader").AddComponent<StageLoader>();
            loader.itemTemplates = PlayTemplates.items();
            new GameObject("ChallengeSetting").AddComponent<ChallengeSetting>();
        }

        var root = canvas("ShopCanvas");
        var shop = root.AddComponent<ShopItemCanvasHandler>();
        backdrop("Background", root, "bg/menu");

        void translate(UIText widget, string key)
        {
            lang.txtLangs.Add(widget);
            lang.strKey.Add(key);
        }

        // Top bar: back, title, purse.
        button("BackButton", root, TopLeft, new Vector2(66, -62), new Vector2(84, 84), "ui/back",
            challenge ? shop.ChallengeBackBT : shop.BackBT);
        if (challenge)
        {
            shop.challengeLevelTxt = text("ChallengeLevelText", root, Top, new Vector2(0, -59), new Vector2(520, 70), "", 44);
        }
        else
        {
            var title = text("ShopTitle", root, Top, new Vector2(0, -59), new Vector2(520, 70), "", 44);
            translate(title, "classic");
        }
        var purse = image("Purse", root, TopRight, new Vector2(-149, -61), new Vector2(250, 78), "ui/panel");
        image("PurseIcon", purse.GameObject, Left, new Vector2(41, 0), new Vector2(54, 54), challenge ? "ui/ruby" : "ui/coin");
        var held = text(challenge ? "RubyText" : "DollarText", purse.GameObject, Right, new Vector2(-98, 0), new Vector2(160, 60), "0", 34, TextAlign.Right);
        if (challenge) shop.currentRubyTxt = held;
        else shop.currentDollarTxt = held;

        // The keeper and her speech bubble.
        var keeper = image("ShopKeeper", root, BottomLeft, new Vector2(190, 240), new Vector2(340, 480), "shop/keeper");
        var animator = keeper.AddComponent<Animator>().WithState("keeper");
        animator.StateChanged += state => keeper.Picture = "shop/" + state;
        shop.sellerGirlAni = animator;

        // The bubble hangs over the keeper's head, so on a tall window it stays with her instead of the top edge.
        var bubble = image("SpeechBubble", keeper.GameObject, TopLeft, new Vector2(230, 45), new Vector2(420, 150), "ui/panel");
        shop.introText = text("IntroText", bubble.GameObject, Middle, Vector2.Zero, new Vector2(380, 120), "", 24);
        // Dark ink on the light bubble reads better than the outlined white used over pictures.
        shop.introText.Color = Color.FromBytes(74, 44, 20, 255);
        shop.introText.Outline = null;
        translate(shop.introText, "welcome_to_lucky_shop");

        // The shelf: four slots on the top row, three below.
        var shelf = image("Shelf", root, Right, new Vector2(-420, 10), new Vector2(780, 470), "ui/panel");
        for (int i = 0; i < SHELF.Count; i++)
        {
            bool topRow = i < 4;
            float x = topRow ? -270 + i * 180 : -180 + (i - 4) * 180;
            float y = topRow ? 105 : -115;
            var item = slot(shelf.GameObject, SHELF[i].key, SHELF[i].icon, new Vector2(x, y), challenge);
            shop.items.Add(item);
            // What was bought stays on the shelf in its place, marked as bought, so the shelf keeps no hole.
            var mark = image(SHELF[i].key + "Bought", shelf.GameObject, Middle, new Vector2(x, y), new Vector2(160, 190), "ui/panel_dark");
            mark.Color = new Color(1f, 1f, 1f, 0.75f);
            image(SHELF[i].key + "BoughtIcon", mark.GameObject, Middle, new Vector2(0, 25), new Vector2(110, 110), SHELF[i].icon).Color = new Color(1f, 1f, 1f, 0.6f);
            image(SHELF[i].key + "BoughtCheck", mark.GameObject, TopRight, new Vector2(-26, -26), new Vector2(48, 48), "ui/check");
            translate(text(SHELF[i].key + "BoughtLabel", mark.GameObject, Bottom, new Vector2(0, 30), new Vector2(150, 40), "", 24, color: Gold), "shop_bought");
            mark.GameObject.SetActive(false);
            item.boughtMark = mark.GameObject;
        }

        // Actions under the shelf.
        var (buy, buyLabel) = labelled("BuyNowButton", root, BottomRight, new Vector2(-670, 66), new Vector2(220, 80), "ui/button_green", "",
            challenge ? shop.ClickBuyItemChallenge : shop.ClickBuyItem);
        translate(buyLabel, "buy_now");
        buy.GameObject.SetActive(false);
        shop.buyNowBtn = buy.GameObject;

        if (challenge)
        {
            var (free, freeLabel) = labelled("FreeButton", root, BottomRight, new Vector2(-420, 66), new Vector2(240, 80), "ui/button_orange", "",
                shop.ClickFreeBuyItemChallenge, 26);
            translate(freeLabel, "watch_video");
            image("FreeVideoIcon", free.GameObject, Left, new Vector2(8, 0), new Vector2(56, 56), "ui/video");
            free.GameObject.SetActive(false);
            shop.freebtn = free.GameObject;
        }
        else
        {
            var (half, halfLabel) = labelled("HalfButton", root, BottomRight, new Vector2(-420, 66), new Vector2(240, 80), "ui/button_orange",
                ShopItemCanvasHandler.FREE_LABEL_UNUSED, shop.ClickHalfOffBuy, 26);
            image("HalfVideoIcon", half.GameObject, Left, new Vector2(8, 0), new Vector2(56, 56), "ui/video");
            half.GameObject.SetActive(false);
            shop.halfbtn = half.GameObject;
            shop.halfbtnTX = halfLabel;
            // A grey free item says why: the free item of this visit is taken, or no video is ready yet.
            var why = root.AddComponent<PitLark.Game.Menus.GreyedReason>();
            why.button = half;
            why.hintTxt = text("TxtHalfGreyReason", root, BottomRight, new Vector2(-420, 128), new Vector2(300, 40), "", 18);
            why.hintTxt.GameObject.SetActive(false);
            why.reason = () => shop.halfbtnTX!.Text == ShopItemCanvasHandler.FREE_LABEL_USED ? "free_used_reason" : "video_not_ready_reason";
        }

        var (next, nextLabel) = labelled("NextButton", root, BottomRight, new Vector2(-150, 66), new Vector2(240, 80), "ui/button_green", "",
            challenge ? shop.ClickNextChallenge : shop.ClickNextLevel);
        translate(nextLabel, challenge ? "start" : "next_level");
        shop.nextBtn = next;

        if (challenge)
        {
            var hint = image("NextHint", root, BottomRight, new Vector2(-150, 152), new Vector2(80, 80), "fx/tutorial_arrow");
            hint.GameObject.SetActive(false);
            shop.xiayiguan = hint.GameObject;
        }

        // Leave confirmations.
        if (challenge)
            shop.ChallengeBuck_Panel = confirmPanel("ChallengeBackPanel", root, "ui/ruby", shop.ClickBack, shop.ChallengeNoBack);
        else
            shop.Buck_Panel = confirmPanel("BackPanel", root, "ui/back", shop.Back, shop.NoBack);

        // The tutorial's pointing hand, above everything it points at.
        var hand = image("TutorialHand", root, BottomLeft, Vector2.Zero, new Vector2(84, 84), "fx/tutorial_hand");
        hand.Rect.Pivot = new Vector2(0.4f, 0.8f);
        hand.AddComponent<Animator>().WithState("idle").MapTrigger("start_anim", "tap");
        hand.GameObject.SetActive(false);
        shop.focusEffect = hand.GameObject;

        shop.loadingPanel = loadingOverlay(root);
    }

    /// <summary>
    /// Builds one shelf slot and returns its ShopItem with only the key and the price texts set;
    /// both prices start empty. The key also names the slot's objects, so it has to be unique on
    /// the shelf.
    /// </summary>
    private static ShopItem slot(GameObject shelf, string key, string icon, Vector2 position, bool challenge)
    {
        // The background must take raycasts because the whole slot is the button: a press on the
        // icon or price area lands here and reaches item.ClickMe.
        var back = image(key, shelf, Middle, position, new Vector2(160, 190), "ui/panel_dark", raycast: true);
        var obj = back.GameObject;
        var item = obj.AddComponent<ShopItem>();
        item.key = key;
        obj.AddComponent<Button>().OnClick.AddListener(item.ClickMe);

        image(key + "Icon", obj, Middle, new Vector2(0, 25), new Vector2(110, 110), icon);
        image(key + "Currency", obj, BottomLeft, new Vector2(28, 30), new Vector2(36, 36), challenge ? "ui/ruby" : "ui/coin");
        // The second price text is the first one's shadow.
        item.txtPrice1 = text(key + "PriceShadow", obj, Bottom, new Vector2(12, 30), new Vector2(120, 40), "", 28);
        item.txtPrice1.Color = new Color(0, 0, 0, 0.6f);
        item.txtPrice1.Outline = null;
        // Created after its shadow so that it lies on top, 2 to the left and 2 higher. The two are
        // separate texts, so a price has to be written to both.
        item.txtPrice = text(key + "Price", obj, Bottom, new Vector2(10, 32), new Vector2(120, 40), "", 28);
        return item;
    }
}
