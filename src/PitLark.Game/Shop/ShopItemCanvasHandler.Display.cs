/*
 * Refreshes the shop's balance texts, keeps the two video buttons in step with whether a rewarded
 * video is ready, and steers the tutorial marker. The button checks run once a second from the
 * repeating calls made in Start. The marker starts on the fifth slot, moves to the buy button when
 * an item is tapped and to the next button on a purchase; all these positions come from
 * markerPositionOver.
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

// The shop's texts, video buttons and tutorial marker.
public partial class ShopItemCanvasHandler
{
    // ---- Texts ----

    public void updatePriceGUI()
    {
        if (currentDollarTxt) currentDollarTxt!.Text = PlayText.money(_currentDollar);
    }

    public void updateRubyGUI()
    {
        if (currentRubyTxt) currentRubyTxt!.Text = Config.getRuby().ToString(CultureInfo.InvariantCulture);
    }

    // ---- Video buttons ----

    public void _checkHalfButtonVideo() => refreshVideoButton(halfbtn);

    public void _checkFreeButtonVideo() => refreshVideoButton(freebtn);

    /// <summary>
    /// Only Interactable and the label colour follow readiness; the button component stays enabled.
    /// The label is taken from the button's first child, so that child must carry the text.
    /// </summary>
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
        if (label) label!.Color = ready ? Color.White : Palette.GREY;
        if (videoButton.GetComponent<UIImage>() is { } image) image.Color = Color.White;
    }

    // ---- Tutorial ----

    public void _showTutorialShop()
    {
        if (!focusEffect || items.Count <= 4 || !items[4]) return;
        // Set only once the marker and the fifth slot are known to exist; item taps and challenge
        // purchases read this flag before moving the marker on.
        _isTutorialShop = true;
        focusEffect!.SetActive(true);
        // The fingertip rests on the item's picture, so the hand keeps clear of the price below it.
        var slot = items[4].GameObject;
        // A slot with the key item_strength is searched for a child named item_strengthIcon;
        // without one the marker goes on the slot itself.
        var icon = slot.Transform.Find(items[4].key + "Icon");
        placeOver(focusEffect, icon != null ? icon.GameObject : slot);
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
        // Undoes the parent's mapping to get from canvas to parent units, then measures from the
        // marker's anchor. With centre (600, 300), offset (100, 100) and scale 2, local is (250,
        // 100); a 400 by 200 parent starting at (0, 0) with anchor 0.5 puts the anchor point at
        // (200, 100), so the result is (50, 0).
        var local = (centre - offset) / scale;
        var parentLocal = parentRect != null ? parentRect.LocalRect : new Rect(0, 0, Canvas.ReferenceSize.X, Canvas.ReferenceSize.Y);
        var anchorPoint = parentLocal.Min + parentLocal.Size * rect.AnchorMin;
        return local - anchorPoint;
    }

    private static string text(string key) => Lang.instance ? Lang.instance!.getText(key) : key;
}
