/*
 * Provides the building blocks for menu layouts, from bare positioned objects up to finished
 * dialogs. node and stretched create the rectangles, image, fill, text and button put a visible
 * component on them, and confirmPanel and loadingOverlay combine these into larger pieces. Nothing
 * is kept between calls: each helper creates new objects and returns one for the caller to place,
 * fill or show. soundPlayer and canvas create root objects, while the others need a parent.
 */
using System.Numerics;
using PitLark.Game.Audio;
using PitLark.Platform.Audio;
using PitLark.Platform.Objects;
using PitLark.Platform.Tweening;
using PitLark.Platform.UI;

namespace PitLark.Game.Screens;

/// <summary>The widget shapes the shop and map screens are made of, so their builders read as layouts.</summary>
internal static class MenuWidgets
{
    /// <summary>
    /// Anchors are fractions of the parent, with x growing to the right and y growing upwards: (0,
    /// 1) is the top left corner and (0.5, 0.5) the centre. Positions are offsets from there, so a
    /// widget at the top needs a negative y to move into the screen.
    /// </summary>
    public static readonly Vector2 TOP_LEFT = new(0, 1);
    public static readonly Vector2 TOP = new(0.5f, 1);
    public static readonly Vector2 TOP_RIGHT = new(1, 1);
    public static readonly Vector2 LEFT = new(0, 0.5f);
    public static readonly Vector2 CENTRE = new(0.5f, 0.5f);
    public static readonly Vector2 RIGHT = new(1, 0.5f);
    public static readonly Vector2 BOTTOM_LEFT = new(0, 0);
    public static readonly Vector2 BOTTOM = new(0.5f, 0);
    public static readonly Vector2 BOTTOM_RIGHT = new(1, 0);

    /// <summary>The menu screens' sound player with one source per sound, named by its clip.</summary>
    public static GUISound soundPlayer()
    {
        var obj = new GameObject("GUISound");
        var player = obj.AddComponent<GUISound>();
        player.bgIntroFirst = player.addSource("bgIntroFirst");
        player.catchedDiamond = player.addSource("catchedDiamond");
        player.catchedGold = player.addSource("catchedGold");
        player.catchedRock = player.addSource("catchedRock");
        player.scoreAdd = player.addSource("scoreAdd");
        player.scoreAddAfter = player.addSource("scoreAddAfter");
        player.touch = player.addSource("touch");
        // The two background tracks loop and go to the music bus; the other sources are added with
        // the defaults of addSource.
        player.bgMusic = player.addSource("bgMusic", loop: true, AudioBus.Music);
        player.timeTick = player.addSource("timeTick");
        player.bgBattle = player.addSource("bgBattle", loop: true, AudioBus.Music);
        return player;
    }

    /// <summary>
    /// Makes a root object with a rectangle and a canvas; sortingOrder sets its place among several
    /// canvases.
    /// </summary>
    public static GameObject canvas(string name, int sortingOrder = 0)
    {
        var obj = new GameObject(name);
        obj.AddComponent<RectTransform>();
        obj.AddComponent<Canvas>().SortingOrder = sortingOrder;
        return obj;
    }

    /// <summary>
    /// The base of the fixed-size widgets: image, text and button all get their rectangle here.
    /// </summary>
    public static GameObject node(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new GameObject(name, parent);
        obj.AddComponent<RectTransform>().Place(anchor, position, size);
        return obj;
    }

    /// <summary>
    /// Ties the rectangle to the parent's edges instead of giving it a size. The four values are
    /// insets, so the defaults of 0 cover the parent completely and follow its size.
    /// </summary>
    public static GameObject stretched(GameObject parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var obj = new GameObject(name, parent);
        obj.AddComponent<RectTransform>().Stretch(left, bottom, right, top);
        return obj;
    }

    /// <summary>
    /// Pictures ignore presses unless raycast is set, so decoration laid over a button does not
    /// block it. They also keep their aspect, so the size is a box to fit into; a caller who wants
    /// a stretched picture has to turn that off.
    /// </summary>
    public static UIImage image(GameObject parent, string name, string? picture, Vector2 anchor, Vector2 position, Vector2 size, bool raycast = false)
    {
        var img = node(parent, name, anchor, position, size).AddComponent<UIImage>();
        img.Picture = picture;
        img.RaycastTarget = raycast;
        img.PreserveAspect = true;
        return img;
    }

    /// <summary>
    /// Covers the whole parent. With a null picture, as confirmPanel passes for its shade, only the
    /// colour is given.
    /// </summary>
    public static UIImage fill(GameObject parent, string name, string? picture, Color color, bool raycast)
    {
        var img = stretched(parent, name).AddComponent<UIImage>();
        img.Picture = picture;
        img.Color = color;
        img.RaycastTarget = raycast;
        return img;
    }

    public static UIText text(GameObject parent, string name, string value, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 28f, TextAlign align = TextAlign.Center)
    {
        var t = node(parent, name, anchor, position, size).AddComponent<UIText>();
        t.Text = value;
        t.FontSize = fontSize;
        t.Alignment = align;
        return t;
    }

    /// <summary>A picture button; its label, when given, is its first child (video buttons colour it).</summary>
    public static Button button(GameObject parent, string name, string picture, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, string? label = null, float fontSize = 30f)
    {
        // Does not go through image, which would switch raycasts and aspect for decoration; the
        // picture is sliced so that it can stretch to the button's size.
        var obj = node(parent, name, anchor, position, size);
        var img = obj.AddComponent<UIImage>();
        img.Picture = picture;
        img.Type = ImageType.Sliced;
        var b = obj.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        // Null means no label object at all, while an empty string still creates one that can be
        // written later. The insets leave a 96 by 96 button a text area of 72 by 84.
        if (label != null)
        {
            var t = stretched(obj, name + "Label", 12, 6, 12, 6).AddComponent<UIText>();
            t.Text = label;
            t.FontSize = fontSize;
        }
        return b;
    }

    /// <summary>A full-screen shade over the screen that fades away as the screen appears; it never takes a press.</summary>
    public static GameObject loadingOverlay(GameObject canvasRoot)
    {
        var overlay = stretched(canvasRoot, "LoadingPanel");
        overlay.AddComponent<UIImage>().Color = Color.FromBytes(24, 14, 8);
        // The shade covers the screen while it fades, so raycasts are turned off on the image and
        // again on the group to let presses through to the widgets below.
        overlay.GetComponent<UIImage>()!.RaycastTarget = false;
        var group = overlay.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        // Fades to 0 over 0.35 seconds, unaffected by the time scale, so it also finishes while
        // game time is stopped. Only then is the overlay deactivated.
        Tween.Fade(overlay, 0f, 0.35f).SetIgnoreTimeScale().OnComplete(() => overlay.SetActive(false));
        return overlay;
    }

    /// <summary>A confirmation dialog over a shade that takes every press outside it; hidden until shown.</summary>
    public static GameObject confirmPanel(GameObject canvasRoot, string name, string icon, Action yes, Action no)
    {
        var panel = stretched(canvasRoot, name);
        fill(panel, name + "Shade", null, new Color(0, 0, 0, 0.55f), raycast: true);
        var box = image(panel, name + "Box", "ui/panel", CENTRE, Vector2.Zero, new Vector2(460, 300));
        // Undoes the aspect setting from image, so that the sliced frame really fills 460 by 300.
        box.PreserveAspect = false;
        box.Type = ImageType.Sliced;
        box.RaycastTarget = true;
        image(box.GameObject, name + "Icon", icon, CENTRE, new Vector2(0, 50), new Vector2(110, 110));
        // The buttons only run the callbacks; neither closes the dialog. A callback that leaves
        // the player on this screen has to hide the returned panel itself.
        button(box.GameObject, name + "Yes", "ui/check", CENTRE, new Vector2(-90, -80), new Vector2(96, 96), yes);
        button(box.GameObject, name + "No", "ui/close", CENTRE, new Vector2(90, -80), new Vector2(96, 96), no);
        panel.SetActive(false);
        return panel;
    }
}
