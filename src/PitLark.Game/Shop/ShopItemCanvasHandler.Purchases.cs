/*
 * Completes a purchase in either shop, paid with money or rubies or granted after a video. The
 * item and its price come from _itemKey and _itemPrice, which setActiveItem fills when a slot is
 * chosen, so a selection has to come first. Paid purchases check the balance and finish at once,
 * while the video ones hand a callback to RewardedVideo and finish there. All four routes then
 * take the slot off the shelf, set _hasBought and end in applyItemEffect, which records the effect
 * in Config.
 */
using System.Globalization;
using System.Numerics;
using PitLark.Game.Menus;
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

// Buying, at full price, half off or free after a video.
public partial class ShopItemCanvasHandler
{
    // ---- Purchases ----

    public void ClickBuyItem()
    {
        // A balance equal to the price is enough: 300 against a price of 300 buys and leaves 0,
        // while 299 only plays the sound.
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

        // Rubies are read from Config at each press, unlike money, which is kept in _currentDollar
        // from Start on.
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
        // Nothing is granted here; the item, the counter and the button states change only in
        // _halfOffVideoWatched.
        RewardedVideo.play(this, 7, _halfOffVideoWatched);
    }

    private void _halfOffVideoWatched()
    {
        Config.WatchVideocount += 1;

        hideActiveSlot();
        MenuServices.playScoreAdd();
        _hasBought = true;
        // The balance is written back without subtracting _itemPrice, as the video stands in for
        // payment.
        Config.setCurrentDollar(_currentDollar);
        updatePriceGUI();

        if (buyNowBtn) buyNowBtn!.SetActive(false);
        if (halfbtn)
        {
            // The once-a-second readiness check would make it usable again; this visit's free item is taken.
            CancelInvoke(nameof(_checkHalfButtonVideo));
            halfbtn!.SetActive(false);
            // From level 3 on, setActiveItem shows this button again at the next selection, so
            // hiding alone would not keep it from being pressed.
            if (halfbtn.GetComponent<Button>() is { } button) button.Interactable = false;
            if (halfbtn.GetComponent<UIImage>() is { } image) image.Color = Palette.GREY;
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
        // Undoes the 1.08 enlargement that setActiveItem gave the chosen slot.
        _activeButton!.Transform.LocalScale = Vector3.One;
        _activeButton.SetActive(false);
        if (_activeButton.GetComponent<ShopItem>()?.boughtMark is { } mark && _activeButton.GetComponent<RectTransform>() is { } from
            && mark.GetComponent<RectTransform>() is { } to)
        {
            // layOutShelf moves slots away from fixed places, so the mark takes the slot's current
            // position and fills the gap it leaves.
            to.AnchoredPosition = from.AnchoredPosition;
            mark.SetActive(true);
        }
    }

    /// <summary>What an item does for the next level; an unknown key only takes the price.</summary>
    internal static void applyItemEffect(string itemKey)
    {
        // Boosts are flags, so setting one twice adds nothing, whereas each bomb bought raises a
        // quantity by one.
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
}
