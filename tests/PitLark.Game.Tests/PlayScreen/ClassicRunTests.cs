using System.Numerics;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Game.Shop;
using PitLark.Platform.Resources;
using PitLark.Platform.Screens;

namespace PitLark.Game.Tests.PlayScreen;

/// <summary>A classic run as a player meets it, through the real shop between levels.</summary>
public class ClassicRunTests : PlayControlsFixture
{
    public ClassicRunTests() => ItemShopScreen.Register();

    [Fact]
    public void A_run_goes_through_a_win_the_shop_continues_for_rubies_and_a_video_and_the_game_over_buttons()
    {
        Config.setClassicMode();
        Config.setCurrentLevel(1);
        Config.setCurrentDollar(0);
        level(1, item(GOLD_1000, 0, -1));
        for (int l = 2; l <= 4; l++) level(l, FAR_ROCK);

        // Level 1: one big nugget wins it; the shop follows three seconds after the end.
        host.Open(ScreenNames.CLASSIC);
        host.RunSeconds(GameManager.CLASSIC_START_DELAY + 0.05f);
        fireAndReturn(new Vector2(0, -1));
        Assert.True(host.RunUntil(() => gm.isEndedGame(), 3f));
        Assert.True(gm.getIsWin());
        host.RunSeconds(2.9f);
        Assert.Equal(ScreenNames.CLASSIC, ScreenManager.ActiveScreen);
        waitForScreen(ScreenNames.ITEM_SHOP, 1f);
        Assert.Equal(1000, Config.getCurrentDollar());

        // The shop: buy the first affordable item that works in play.
        host.Step();
        var bought = ShopItemCanvasHandler.instance!.items
            .Where(i => i.GameObject.ActiveInHierarchy && i.key != ShopItemCanvasHandler.ITEM_BOMB && i._price <= 1000)
            .First();
        host.ClickWidget(bought.key);
        host.ClickWidget("BuyNowButton");
        int carried = 1000 - bought._price;
        Assert.Equal(carried, Config.getCurrentDollar());
        host.ClickWidget("NextButton");
        waitForScreen(ScreenNames.CLASSIC, 3f);
        host.RunSeconds(GameManager.CLASSIC_START_DELAY + 0.05f);

        // Level 2: the money and the item came along.
        Assert.Equal(2, gm.getCurrentLevel());
        Assert.Equal(carried, gm.getCurrentDollar());
        Assert.True(itemInForce(bought.key), bought.key + " should be in force");
        if (bought.key == ShopItemCanvasHandler.ITEM_MORE_TIME) Assert.Equal(75, gm.getRemainTimeSeconds());

        // It runs out short: ten rubies continue it, and the paid-for money wins it.
        runOutOfTime();
        Assert.True(shown("SaveMePanel"));
        waitForWindow();
        int rubies = Config.getRuby();
        host.ClickWidget("BtnSaveMeContinue");
        Assert.Equal(rubies - 10, Config.getRuby());
        Assert.True(host.RunUntil(() => gm.isEndedGame() && gm.getIsWin(), 12f));
        waitForScreen(ScreenNames.ITEM_SHOP, 4f);
        host.Step();
        Assert.False(itemInForce(bought.key), "the item lasted one level");
        host.ClickWidget("NextButton");
        waitForScreen(ScreenNames.CLASSIC, 3f);

        // Level 3: the second continue costs 20; the free one is a video.
        host.RunSeconds(GameManager.CLASSIC_START_DELAY + 0.05f);
        Assert.Equal(3, gm.getCurrentLevel());
        runOutOfTime();
        waitForWindow();
        Assert.Equal("-20", widgetText("TxtRubiesRequired").Text);
        Assert.True(usable("BtnSaveMeVideo"));
        host.ClickWidget("BtnSaveMeVideo");
        watchVideo();
        Assert.True(host.RunUntil(() => gm.isEndedGame() && gm.getIsWin(), 12f));
        waitForScreen(ScreenNames.ITEM_SHOP, 4f);
        host.Step();
        int startOfLevel4 = Config.getCurrentDollar();
        host.ClickWidget("NextButton");
        waitForScreen(ScreenNames.CLASSIC, 3f);

        // Level 4: only paid continues raise the price, so still 20, and the video is spent; the player gives
        // up (twice) and meets the game-over buttons.
        host.RunSeconds(GameManager.CLASSIC_START_DELAY + 0.05f);
        runOutOfTime();
        waitForWindow();
        Assert.Equal("-20", widgetText("TxtRubiesRequired").Text);
        Assert.True(shown("BtnSaveMeVideoUsed"));
        host.ClickWidget("BtnSaveMeEndGame");
        host.ClickWidget("BtnSaveMeEndGame");
        Assert.True(shown("GameOverBtnPanel"));
        Assert.Equal(1, Config.getCurrentLevel());

        // Try again: level 4 once more, with the money it started with.
        rubies = Config.getRuby();
        host.ClickWidget("BtnTryAgain");
        waitForScreen(ScreenNames.CLASSIC, 1f);
        host.RunSeconds(GameManager.CLASSIC_START_DELAY + 0.05f);
        Assert.Equal(rubies - 10, Config.getRuby());
        Assert.Equal(4, gm.getCurrentLevel());
        Assert.Equal(startOfLevel4, gm.getCurrentDollar());
        runOutOfTime();
        waitForWindow();
        Assert.True(shown("BtnSaveMeVideo"), "giving up gave the free continue back");
        host.ClickWidget("BtnSaveMeEndGame");
        host.ClickWidget("BtnSaveMeEndGame");

        // Restart: a fresh run at level 1, whose continue costs 10 again; then home.
        host.ClickWidget("BtnRestart");
        waitForScreen(ScreenNames.CLASSIC, 1f);
        host.RunSeconds(GameManager.CLASSIC_START_DELAY + 0.05f);
        Assert.Equal(1, gm.getCurrentLevel());
        Assert.Equal(0, gm.getCurrentDollar());
        level(1, FAR_ROCK);
        runOutOfTime();
        waitForWindow();
        Assert.Equal("-10", widgetText("TxtRubiesRequired").Text);
        host.ClickWidget("BtnSaveMeEndGame");
        host.ClickWidget("BtnSaveMeEndGame");
        host.ClickWidget("BtnHome");
        host.Step(2);
        Assert.Equal("Title", ScreenManager.ActiveScreen);
    }

    private static void level(int number, params string[] records) =>
        TextResources.Override("classic/" + number, "bg1|padding-for-length" + string.Concat(records));

    private static bool itemInForce(string key) => key switch
    {
        ShopItemCanvasHandler.ITEM_ROCK_BOOST => Config.isItemBoostRock,
        ShopItemCanvasHandler.ITEM_GOLD_BOOST => Config.isItemBoostGold,
        ShopItemCanvasHandler.ITEM_DIAMOND_BOOST => Config.isItemBoostDiamond,
        ShopItemCanvasHandler.ITEM_STRENGTH => Config.isItemStrength && GameManager.instance!.isSuperStrong,
        ShopItemCanvasHandler.ITEM_LUCKY => Config.isItemLucky,
        ShopItemCanvasHandler.ITEM_MORE_TIME => Config.isItemTimer,
        _ => false,
    };
}
