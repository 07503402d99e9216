using System.Numerics;
using PitLark.Game.Localisation;
using PitLark.Game.Play;
using PitLark.Game.Shop;
using PitLark.Platform.Animation;
using PitLark.Platform.Objects;
using PitLark.Platform.Screens;
using PitLark.Platform.UI;
using static PitLark.Game.Screens.MenuWidgets;

namespace PitLark.Game.Screens;

/// <summary>
/// The two shop screens: "ItemShop" between classic levels (money, free item for a video once per visit)
/// and "ItemShopChallenge" before a stage (rubies, free items for videos, the first stage's tutorial).
/// </summary>
public static class ItemShopScreen
{
    public const string CLASSIC = "ItemShop";
    public const string CHALLENGE = "ItemShopChallenge";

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

    public static void Register()
    {
        ScreenManager.Register(CLASSIC, () => build(challenge: false));
        ScreenManager.Register(CHALLENGE, () => build(challenge: true));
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
        fill(root, "Background", "bg/menu", Color.White, raycast: false);

        void translate(UIText widget, string key)
        {
            lang.txtLangs.Add(widget);
            lang.strKey.Add(key);
        }

        // Top bar: back, title, purse.
        button(root, "BackButton", "ui/back", TOP_LEFT, new Vector2(24, -20), new Vector2(84, 84),
            challenge ? shop.ChallengeBackBT : shop.BackBT);
        if (challenge)
        {
            shop.challengeLevelTxt = text(root, "ChallengeLevelText", "", TOP, new Vector2(0, -24), new Vector2(520, 70), 44);
        }
        else
        {
            var title = text(root, "ShopTitle", "", TOP, new Vector2(0, -24), new Vector2(520, 70), 44);
            translate(title, "classic");
        }
        var purse = image(root, "Purse", "ui/panel", TOP_RIGHT, new Vector2(-24, -22), new Vector2(250, 78));
        purse.PreserveAspect = false;
        purse.Type = ImageType.Sliced;
        image(purse.GameObject, "PurseIcon", challenge ? "ui/ruby" : "ui/coin", LEFT, new Vector2(14, 0), new Vector2(54, 54));
        var held = text(purse.GameObject, challenge ? "RubyText" : "DollarText", "0", RIGHT, new Vector2(-18, 0), new Vector2(160, 60), 34, TextAlign.Right);
        if (challenge) shop.currentRubyTxt = held;
        else shop.currentDollarTxt = held;

        // The keeper and her speech bubble.
        var keeper = image(root, "ShopKeeper", "shop/keeper", BOTTOM_LEFT, new Vector2(20, 0), new Vector2(340, 480));
        var animator = keeper.AddComponent<Animator>().WithState("keeper");
        animator.StateChanged += state => keeper.Picture = "shop/" + state;
        shop.sellerGirlAni = animator;

        // The bubble hangs over the keeper's head, so on a tall window it stays with her instead of the top edge.
        var bubble = image(keeper.GameObject, "SpeechBubble", "ui/panel", TOP_LEFT, new Vector2(20, 120), new Vector2(420, 150));
        bubble.PreserveAspect = false;
        bubble.Type = ImageType.Sliced;
        shop.introText = text(bubble.GameObject, "IntroText", "", CENTRE, Vector2.Zero, new Vector2(380, 120), 24);
        // Dark ink on the light bubble reads better than the outlined white used over pictures.
        shop.introText.Color = Color.FromBytes(74, 44, 20, 255);
        shop.introText.Outline = null;
        translate(shop.introText, "welcome_to_lucky_shop");

        // The shelf: four slots on the top row, three below.
        var shelf = image(root, "Shelf", "ui/panel", RIGHT, new Vector2(-30, 10), new Vector2(780, 470));
        shelf.PreserveAspect = false;
        shelf.Type = ImageType.Sliced;
        for (int i = 0; i < SHELF.Count; i++)
        {
            bool topRow = i < 4;
            float x = topRow ? -270 + i * 180 : -180 + (i - 4) * 180;
            float y = topRow ? 105 : -115;
            shop.items.Add(slot(shelf.GameObject, SHELF[i].key, SHELF[i].icon, new Vector2(x, y), challenge));
        }

        // Actions under the shelf.
        var buy = button(root, "BuyNowButton", "ui/button_green", BOTTOM_RIGHT, new Vector2(-560, 26), new Vector2(220, 80),
            challenge ? shop.ClickBuyItemChallenge : shop.ClickBuyItem, "");
        translate(buy.GameObject.Transform.Children[0].GameObject.GetComponent<UIText>()!, "buy_now");
        buy.GameObject.SetActive(false);
        shop.buyNowBtn = buy.GameObject;

        if (challenge)
        {
            var free = button(root, "FreeButton", "ui/button_orange", BOTTOM_RIGHT, new Vector2(-300, 26), new Vector2(240, 80),
                shop.ClickFreeBuyItemChallenge, "", 26);
            translate(free.GameObject.Transform.Children[0].GameObject.GetComponent<UIText>()!, "watch_video");
            image(free.GameObject, "FreeVideoIcon", "ui/video", LEFT, new Vector2(-20, 0), new Vector2(56, 56));
            free.GameObject.SetActive(false);
            shop.freebtn = free.GameObject;
        }
        else
        {
            var half = button(root, "HalfButton", "ui/button_orange", BOTTOM_RIGHT, new Vector2(-300, 26), new Vector2(240, 80),
                shop.ClickHalfOffBuy, ShopItemCanvasHandler.FREE_LABEL_UNUSED, 26);
            image(half.GameObject, "HalfVideoIcon", "ui/video", LEFT, new Vector2(-20, 0), new Vector2(56, 56));
            half.GameObject.SetActive(false);
            shop.halfbtn = half.GameObject;
            shop.halfbtnTX = half.GameObject.Transform.Children[0].GameObject.GetComponent<UIText>();
        }

        var next = button(root, "NextButton", "ui/button_green", BOTTOM_RIGHT, new Vector2(-30, 26), new Vector2(240, 80),
            challenge ? shop.ClickNextChallenge : shop.ClickNextLevel, "");
        translate(next.GameObject.Transform.Children[0].GameObject.GetComponent<UIText>()!, challenge ? "start" : "next_level");
        shop.nextBtn = next;

        if (challenge)
        {
            var hint = image(root, "NextHint", "fx/tutorial_arrow", BOTTOM_RIGHT, new Vector2(-110, 112), new Vector2(80, 80));
            hint.GameObject.SetActive(false);
            shop.xiayiguan = hint.GameObject;
        }

        // Leave confirmations.
        if (challenge)
            shop.ChallengeBuck_Panel = confirmPanel(root, "ChallengeBackPanel", "ui/ruby", shop.ClickBack, shop.ChallengeNoBack);
        else
            shop.Buck_Panel = confirmPanel(root, "BackPanel", "ui/back", shop.Back, shop.NoBack);

        // The tutorial's pointing hand, above everything it points at.
        var hand = image(root, "TutorialHand", "fx/tutorial_hand", BOTTOM_LEFT, Vector2.Zero, new Vector2(110, 110));
        hand.Rect.Pivot = new Vector2(0.4f, 0.8f);
        hand.AddComponent<Animator>().WithState("idle").MapTrigger("start_anim", "tap");
        hand.GameObject.SetActive(false);
        shop.focusEffect = hand.GameObject;

        shop.loadingPanel = loadingOverlay(root);
    }

    private static ShopItem slot(GameObject shelf, string key, string icon, Vector2 position, bool challenge)
    {
        var obj = node(shelf, key, CENTRE, position, new Vector2(160, 190));
        var back = obj.AddComponent<UIImage>();
        back.Picture = "ui/panel_dark";
        back.Type = ImageType.Sliced;
        var item = obj.AddComponent<ShopItem>();
        item.key = key;
        obj.AddComponent<Button>().OnClick.AddListener(item.ClickMe);

        image(obj, key + "Icon", icon, CENTRE, new Vector2(0, 25), new Vector2(110, 110));
        image(obj, key + "Currency", challenge ? "ui/ruby" : "ui/coin", BOTTOM_LEFT, new Vector2(10, 12), new Vector2(36, 36));
        // The second price text is the first one's shadow.
        item.txtPrice1 = text(obj, key + "PriceShadow", "", BOTTOM, new Vector2(12, 10), new Vector2(120, 40), 28);
        item.txtPrice1.Color = new Color(0, 0, 0, 0.6f);
        item.txtPrice1.Outline = null;
        item.txtPrice = text(obj, key + "Price", "", BOTTOM, new Vector2(10, 12), new Vector2(120, 40), 28);
        return item;
    }
}
