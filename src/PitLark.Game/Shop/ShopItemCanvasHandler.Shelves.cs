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

// Putting items on the shelf and choosing one.
public partial class ShopItemCanvasHandler
{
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
        layOutShelf();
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
        layOutShelf();
    }

    /// <summary>Distance between neighbouring slots, and the rows' distance from the shelf's middle.</summary>
    public const float SHELF_STEP = 180f, SHELF_ROW = 110f;
    /// <summary>Where the shelf's rows centre, from the shelf's middle (its top rim is thicker than its foot).</summary>
    public static readonly Vector2 SHELF_CENTRE = new(0f, -5f);

    /// <summary>
    /// Lays out the slots on offer, not the fixed places: up to four in one row, more in two rows with the
    /// longer on top, each row centred, so the shelf shows no holes.
    /// </summary>
    public void layOutShelf()
    {
        var shown = new List<ShopItem>();
        foreach (var slot in items)
            if (slot && slot.GameObject.ActiveSelf) shown.Add(slot);
        int n = shown.Count;
        if (n == 0) return;
        int top = n <= 4 ? n : (n + 1) / 2;
        for (int i = 0; i < n; i++)
        {
            bool first = i < top;
            int inRow = first ? top : n - top, column = first ? i : i - top;
            float y = n <= 4 ? 0f : first ? SHELF_ROW : -SHELF_ROW;
            var rect = shown[i].GameObject.GetComponent<RectTransform>();
            if (rect != null) rect.AnchoredPosition = SHELF_CENTRE + new Vector2((column - (inRow - 1) / 2f) * SHELF_STEP, y);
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
}
