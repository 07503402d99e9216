using System.Globalization;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;

namespace PitLark.Game.Shop;

/// <summary>One offer on the shop's shelf: an item key and its current price.</summary>
public class ShopItem : Component
{
    public string key = "";
    /// <summary>Shown in the slot's place once its item is bought (screen data).</summary>
    public GameObject? boughtMark;
    public UIText? txtPrice;
    public UIText? txtPrice1;

    public int _price = 100;

    public void updatePrice()
    {
        var shop = ShopItemCanvasHandler.instance;
        if (!shop) return;
        // Kept because ClickMe passes this number on: asking again could draw a different random
        // price than the one shown.
        _price = shop!.generatePrice(key);
        string shown = Config.isChallengeMode() ? _price.ToString(CultureInfo.InvariantCulture) : PlayText.money(_price);
        if (txtPrice) txtPrice!.Text = shown;
        if (txtPrice1) txtPrice1!.Text = shown;
    }

    public void ClickMe()
    {
        MenuServices.playTouch();
        var shop = ShopItemCanvasHandler.instance;
        if (!shop) return;
        shop!.setActiveItem(key, _price, GameObject);
        if (shop.isShopTutorial) shop.moveTutorialToBuyButton();
    }
}
