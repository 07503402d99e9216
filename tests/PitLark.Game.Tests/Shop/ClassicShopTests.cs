/*
 * Drives the classic item shop through its widgets and checks prices, purchases, the free item for
 * a video and the ways out. Each test sets level and money through openClassicShop, clicks by
 * widget name on the headless host, then compares the shop's fields and texts with what Config and
 * Prefs hold. Slots and prices are drawn at random, so tests take whatever slot is shown and read
 * its price instead of expecting fixed ones. Tests of the free item must run the clock until a
 * video is ready, because the screen looks for one only once a second.
 */
using PitLark.Game.Menus;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Game.Shop;
using PitLark.Platform.Animation;
using PitLark.Platform.Device;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;
using PitLark.Platform.UI;

namespace PitLark.Game.Tests.Shop;

/// <summary>
/// xUnit builds a new instance for each test, so the fixture's constructor gives each one a new
/// host.
/// </summary>
public class ClassicShopTests : MenuScreenFixture
{
    /// <summary>
    /// Both ends count as valid, since Assert.InRange includes them. The lowest minimum, 50, is why
    /// the test for too little money opens the shop with 49.
    /// </summary>
    private static readonly Dictionary<string, (int min, int max)> Ranges = new()
    {
        ["item_lucky"] = (70, 500),
        ["item_gold_boost"] = (200, 799),
        ["item_rock_boost"] = (50, 199),
        ["item_bomb"] = (90, 400),
        ["item_strength"] = (300, 799),
        ["item_diamond_boost"] = (250, 1099),
        ["item_more_time"] = (300, 1000),
    };

    // The slots on offer fill rows from the left, the top row the longer, each row centred on the shelf.
    private static void assertShelfHasNoHoles(List<ShopItem> shownNow)
    {
        // Slots belong to one row when their Y is exactly equal. Rows are sorted by falling Y, so
        // rows[0] is the top one, and the X values inside a row run from left to right.
        var rows = shownNow.Select(i => i.GameObject.GetComponent<RectTransform>()!.AnchoredPosition)
            .GroupBy(p => p.Y).OrderByDescending(g => g.Key).Select(g => g.Select(p => p.X).Order().ToList()).ToList();
        Assert.InRange(rows.Count, 1, 2);
        // Five slots must stand as three over two (difference 1) and six as three over three
        // (difference 0). A single row may hold up to four.
        if (rows.Count == 2) Assert.InRange(rows[0].Count - rows[1].Count, 0, 1);
        else Assert.True(rows[0].Count <= 4);
        foreach (var xs in rows)
        {
            // A centred row has its ends at opposite X values, so they sum to zero: three slots
            // stand at minus one step, 0 and plus one step. A lone slot is both first and last, so
            // it must stand at 0.
            Assert.Equal(0f, xs.First() + xs.Last(), 3);
            for (int i = 1; i < xs.Count; i++) Assert.Equal(ShopItemCanvasHandler.SHELF_STEP, xs[i] - xs[i - 1], 3);
        }
    }

    [Fact]
    public void Every_visit_shows_three_to_six_slots_priced_inside_their_ranges_and_drawn_anew()
    {
        var shelfSizes = new HashSet<int>();
        var pricesSeen = new Dictionary<string, HashSet<int>>();
        // Sixty visits give the random draw enough chances to show each item at more than three
        // prices, which the checks after the loop depend on.
        for (int visit = 0; visit < 60; visit++)
        {
            openClassicShop(level: 4, money: 5000);

            var shownNow = shownSlots();
            Assert.InRange(shownNow.Count, 3, 6);
            shelfSizes.Add(shownNow.Count);
            foreach (var item in shownNow)
            {
                // A slot whose key is missing from Ranges throws here, so a new shop item needs an
                // entry in the table.
                var (min, max) = Ranges[item.key];
                Assert.InRange(item._price, min, max);
                Assert.Equal(PlayText.money(item._price), item.txtPrice!.Text);
                Assert.Equal(PlayText.money(item._price), item.txtPrice1!.Text);
                if (!pricesSeen.TryGetValue(item.key, out var set)) pricesSeen[item.key] = set = new HashSet<int>();
                set.Add(item._price);
            }
            Assert.Equal(PlayText.money(5000), shop.currentDollarTxt!.Text);
            assertShelfHasNoHoles(shownNow);
        }

        // Seven slots, four draws with repeats: the shelf size varies, and every item turns up at several prices.
        Assert.True(shelfSizes.Count >= 2, "the shelf size never varied");
        Assert.Equal(7, pricesSeen.Count);
        Assert.All(pricesSeen.Values, prices => Assert.True(prices.Count > 3));
    }

    [Fact]
    public void The_shop_clears_what_the_last_level_bought()
    {
        // The flags are static and outlive a screen, so they are set before the shop opens to
        // stand for the last level's purchases.
        Config.isItemBoostGold = true;
        Config.isItemTimer = true;

        openClassicShop(level: 4, money: 100);

        Assert.False(Config.isItemBoostGold);
        Assert.False(Config.isItemTimer);
    }

    [Fact]
    public void Buying_takes_the_price_from_the_stored_money_and_sets_the_items_flag()
    {
        openClassicShop(level: 4, money: 5000);
        var item = shownSlots().First();
        // Price and bomb stock are read before the purchase, because the checks below need the
        // values from before it.
        int price = item._price;
        int bombs = Config.getItemQuantityBomb();

        host.ClickWidget(item.key);
        Assert.True(shown("BuyNowButton"));
        Assert.Equal(Lang(ShopItemCanvasHandler.introTextKey(item.key)!), shop.introText!.Text);
        // Counted after the item was clicked, so only sounds from the purchase itself are looked
        // at.
        int logged = host.Audio.Log.Count;
        host.ClickWidget("BuyNowButton");

        Assert.False(item.GameObject.ActiveSelf);
        Assert.False(shown("BuyNowButton"));
        Assert.Equal(5000 - price, Config.getCurrentDollar());
        Assert.Equal(PlayText.money(5000 - price), shop.currentDollarTxt!.Text);
        Assert.Equal(Lang("thank_you"), shop.introText!.Text);
        Assert.Contains("scoreAdd", soundsSince(logged));
        // Which slot comes first depends on the draw, so the check follows its key. Six items set
        // a flag and the bomb raises a stock count. An unknown key gives false and fails the test.
        Assert.True(item.key switch
        {
            "item_lucky" => Config.isItemLucky,
            "item_gold_boost" => Config.isItemBoostGold,
            "item_rock_boost" => Config.isItemBoostRock,
            "item_strength" => Config.isItemStrength,
            "item_diamond_boost" => Config.isItemBoostDiamond,
            "item_more_time" => Config.isItemTimer,
            "item_bomb" => Config.getItemQuantityBomb() == bombs + 1,
            _ => false,
        });
    }

    [Fact]
    public void The_dynamite_stick_adds_one_to_the_stock_and_sets_no_flag()
    {
        openClassicShop(level: 4, money: 5000);
        // The draw may have left the bomb off the shelf, so the test switches the slot on and has
        // it work out a price before clicking it.
        var bomb = slot("item_bomb");
        bomb.GameObject.SetActive(true);
        bomb.updatePrice();
        int before = Config.getItemQuantityBomb();

        host.ClickWidget("item_bomb");
        host.ClickWidget("BuyNowButton");

        // Read by its raw key, so this also pins the name under which the stock is stored.
        Assert.Equal(before + 1, Prefs.GetInt("item_bomb_num"));
        Assert.False(Config.isItemLucky || Config.isItemStrength || Config.isItemTimer
            || Config.isItemBoostGold || Config.isItemBoostRock || Config.isItemBoostDiamond);
    }

    [Fact]
    public void Too_little_money_buys_nothing_and_stores_nothing()
    {
        openClassicShop(level: 4, money: 49); // below the cheapest price of any item
        var item = shownSlots().First();

        host.ClickWidget(item.key);
        int logged = host.Audio.Log.Count;
        host.ClickWidget("BuyNowButton");

        // A refused purchase leaves the slot on the shelf and the buy button up, so the player can
        // still choose something else.
        Assert.True(item.GameObject.ActiveSelf);
        Assert.True(shown("BuyNowButton"));
        Assert.Equal(49, Config.getCurrentDollar());
        Assert.Equal(49, shop._currentDollar);
        Assert.False(shop._hasBought);
        Assert.False(Config.isItemLucky || Config.isItemStrength || Config.isItemTimer
            || Config.isItemBoostGold || Config.isItemBoostRock || Config.isItemBoostDiamond);
        Assert.Equal(["catchedRock"], soundsSince(logged));
    }

    [Fact]
    public void On_level_2_no_free_button_is_offered()
    {
        openClassicShop(level: 2, money: 5000);
        // With a video ready, a missing free button can only come from the level. The tests at
        // level 3 and above do get the button.
        waitForVideo();

        host.ClickWidget(shownSlots().First().key);

        Assert.True(shown("BuyNowButton"));
        Assert.False(shown("HalfButton"));
    }

    [Fact]
    public void The_free_item_for_a_video_is_taken_once_per_visit_and_costs_nothing()
    {
        openClassicShop(level: 3, money: 800);
        // shownSlots returns a list made at this moment, so the second slot stays in reach after
        // the first has left the shelf.
        var slots = shownSlots();
        var first = slots[0];
        var second = slots[1];
        waitForVideo();

        host.ClickWidget(first.key);
        Assert.True(shown("HalfButton"));
        Assert.True(usable("HalfButton"));
        Assert.Equal(ShopItemCanvasHandler.FREE_LABEL_UNUSED, shop.halfbtnTX!.Text);

        host.ClickWidget("HalfButton");
        // Clicking only starts the video. The item is handed over when the video has played to its
        // end, which watchVideo waits for.
        Assert.True(first.GameObject.ActiveSelf, "granted before the video was watched");
        watchVideo();

        Assert.False(first.GameObject.ActiveSelf);
        // In its place the shelf shows it bought.
        Assert.True(first.boughtMark!.ActiveInHierarchy);
        Assert.Equal(first.GetComponent<PitLark.Platform.UI.RectTransform>()!.AnchoredPosition,
            first.boughtMark.GetComponent<PitLark.Platform.UI.RectTransform>()!.AnchoredPosition);
        Assert.True(shop._hasBought);
        Assert.Equal(800, Config.getCurrentDollar());
        Assert.Equal(1, Config.WatchVideocount);
        Assert.Equal(ShopItemCanvasHandler.FREE_LABEL_USED, shop.halfbtnTX!.Text);
        Assert.False(shown("HalfButton"));
        host.RunSeconds(1.1f);
        Assert.True(TimeController.Instance!.GetCountdown(TimeCtrlKey.Lowuser).Value > 0);

        // Another item, and a fresh video ready: the button comes back greyed and stays unusable.
        host.ClickWidget(second.key);
        waitForVideo();
        Assert.True(shown("HalfButton"));
        Assert.False(usable("HalfButton"));
        // It says why it is grey and when it comes back.
        host.RunSeconds(0.3f);
        Assert.Equal(PitLark.Game.Localisation.Lang.textAnywhere("free_used_reason"),
            PitLark.Platform.Hosting.HeadlessHost.FindWidget("TxtHalfGreyReason")!.GetComponent<PitLark.Platform.UI.UIText>()!.Text);
        // A click on the greyed button must do nothing: no video starts, the slot stays and the
        // count remains 1.
        host.ClickWidget("HalfButton");

        Assert.False(AdService.isShowingVideo);
        Assert.True(second.GameObject.ActiveSelf);
        Assert.Equal(1, Config.WatchVideocount);
    }

    [Fact]
    public void The_free_button_is_usable_only_while_a_video_is_ready()
    {
        openClassicShop(level: 5, money: 800);
        host.ClickWidget(shownSlots().First().key);
        // This outlasts the screen's once-a-second check, so the button has had its chance to
        // update, yet it is too short for a video to become ready.
        host.RunSeconds(1.1f);
        Assert.False(AdService.videoReady(""));
        Assert.False(usable("HalfButton"));
        // The grey is 140 of 255 in each channel, about 0.55. The label turns white once the
        // button can be used.
        Assert.Equal(new Platform.Objects.Color(0x8c / 255f, 0x8c / 255f, 0x8c / 255f), widget("HalfButtonLabel").GetComponent<UIText>()!.Color);

        waitForVideo();
        Assert.True(usable("HalfButton"));
        Assert.Equal(Platform.Objects.Color.White, widget("HalfButtonLabel").GetComponent<UIText>()!.Color);
    }

    [Fact]
    public void A_video_closed_before_its_end_grants_nothing()
    {
        openClassicShop(level: 3, money: 800);
        var item = shownSlots().First();
        waitForVideo();

        host.ClickWidget(item.key);
        host.ClickWidget("HalfButton");
        Assert.True(AdService.isShowingVideo);
        // Closing the overlay ends the video early. The free label must still read as unused, so
        // the visit's free item is not spent.
        host.ClickWidget(AdVideoOverlay.CLOSE_NAME);

        Assert.False(AdService.isShowingVideo);
        Assert.True(item.GameObject.ActiveSelf);
        Assert.False(shop._hasBought);
        Assert.Equal(0, Config.WatchVideocount);
        Assert.Equal(ShopItemCanvasHandler.FREE_LABEL_UNUSED, shop.halfbtnTX!.Text);
    }

    /// <summary>
    /// The second value is the delay in seconds before the screen changes: one second for the sad
    /// reaction when nothing was bought, half a second after a purchase.
    /// </summary>
    [Theory]
    [InlineData(false, 1.0f)]
    [InlineData(true, 0.5f)]
    public void Next_level_goes_to_the_level_after_the_keepers_reaction(bool buyFirst, float wait)
    {
        openClassicShop(level: 6, money: 5000);
        if (buyFirst)
        {
            host.ClickWidget(shownSlots().First().key);
            host.ClickWidget("BuyNowButton");
        }
        int logged = host.Audio.Log.Count;

        host.ClickWidget("NextButton");
        // The button is locked at the first click, so a second one cannot start the change of
        // screen again during the wait.
        Assert.False(widget("NextButton").GetComponent<Button>()!.Interactable);
        Assert.Equal(buyFirst ? "keeper" : "girlsad", shop.sellerGirlAni!.State);
        Assert.Equal(buyFirst ? "shop/keeper" : "shop/girlsad", widget("ShopKeeper").GetComponent<UIImage>()!.Picture);
        Assert.Equal([buyFirst ? "catchedDiamond" : "catchedRock"], soundsSince(logged));

        // The two runs bracket the delay. After a purchase the shop must still be there at 0.4
        // seconds and be gone by 0.55.
        host.RunSeconds(wait - 0.1f);
        Assert.Equal("ItemShop", ScreenManager.ActiveScreen);
        host.RunSeconds(0.15f);
        Assert.Equal("Classic", ScreenManager.ActiveScreen);
        // The shop leaves the level number alone: opened with level 6, it leads into level 6.
        Assert.Equal(6, Config.getCurrentLevel());
    }

    [Fact]
    public void Back_asks_first_and_keeps_the_stored_run()
    {
        openClassicShop(level: 6, money: 1234);

        host.ClickWidget("BackButton");
        Assert.True(shown("BackPanel"));
        host.ClickWidget("BackPanelNo");
        Assert.False(shown("BackPanel"));
        Assert.Equal("ItemShop", ScreenManager.ActiveScreen);

        host.ClickWidget("BackButton");
        host.ClickWidget("BackPanelYes");
        Assert.Equal("Title", ScreenManager.ActiveScreen);
        Assert.Equal(6, Config.getCurrentLevel());
        Assert.Equal(1234, Config.getCurrentDollar());
    }

    /// <summary>
    /// Unlike the button on screen, the Escape key skips the question panel.
    /// </summary>
    [Fact]
    public void The_back_key_goes_to_the_title_at_once()
    {
        openClassicShop(level: 6, money: 10);
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Equal("Title", ScreenManager.ActiveScreen);
    }

    /// <summary>
    /// Looks up the expected text in the game's own table, so the tests hold in whichever language
    /// is loaded. Its name hides the Lang class inside this one, which is why the class is written
    /// with its full namespace.
    /// </summary>
    private static string Lang(string key) => PitLark.Game.Localisation.Lang.instance!.getText(key);
}
