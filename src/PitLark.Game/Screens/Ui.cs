using System.Numerics;
using PitLark.Game.Audio;
using PitLark.Platform.Audio;
using PitLark.Platform.Objects;
using PitLark.Platform.Tweening;
using PitLark.Platform.UI;

namespace PitLark.Game.Screens;

/// <summary>
/// The widget kit every screen builder is made of, in canvas units of the 1280×720 reference
/// (origin bottom-left, y up). Bring it in with <c>using static PitLark.Game.Screens.Ui;</c>.
/// <list type="bullet">
/// <item>One argument order everywhere: <c>(name, parent, anchor, position, size, …content)</c>; the content
/// (picture, text, click handler) comes last.</item>
/// <item><c>position</c> is where the widget's centre sits, measured from the anchor point of the parent
/// (<see cref="TopLeft"/>, <see cref="Middle"/>, …). So a 84×84 button 24 units in from the top-left corner
/// is <c>button("Back", root, TopLeft, new(24 + 42, -24 - 42), new(84, 84), "ui/back", onBack)</c>; set
/// <c>Rect.Pivot</c> afterwards where a widget must turn about another point.</item>
/// <item>Pictures choose their own drawing: "ui/panel…", "ui/button…", "ui/bar_…" and "ui/banner" stretch as nine-slice
/// frames, everything else keeps its aspect.</item>
/// <item>Panels: <see cref="modal"/> (dimmer and a centred "Window", hidden) for dialogs,
/// <see cref="confirmPanel"/> for a yes/no question, <see cref="loadingOverlay"/> for a screen's fade-in.</item>
/// <item>A labelled button's text is its first child, named after the button with "Label" appended.</item>
/// </list>
/// </summary>
internal static class Ui
{
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Middle = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    public static readonly Color Gold = Color.FromBytes(255, 214, 64);
    public static readonly Color Cream = Color.FromBytes(255, 244, 214);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    /// <summary>Texts on the parchment panels: a dark brown, softer than black and still far above 7:1 on the cream.</summary>
    public static readonly Color Ink = Color.FromBytes(58, 34, 16);

    public static GameObject canvas(string name, int sortingOrder = 0)
    {
        var obj = new GameObject(name);
        obj.AddComponent<RectTransform>();
        obj.AddComponent<Canvas>().SortingOrder = sortingOrder;
        return obj;
    }

    /// <summary>An empty widget centred at <paramref name="position"/> from an anchor of its parent.</summary>
    public static GameObject node(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new GameObject(name, parent);
        obj.AddComponent<RectTransform>().Place(anchor, position, size, Middle);
        return obj;
    }

    /// <summary>A widget filling its parent, less the given insets.</summary>
    public static GameObject fill(string name, GameObject parent, float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        var obj = new GameObject(name, parent);
        obj.AddComponent<RectTransform>().Stretch(left, bottom, right, top);
        return obj;
    }

    public static UIImage image(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, string? picture, bool raycast = false)
    {
        var img = node(name, parent, anchor, position, size).AddComponent<UIImage>();
        dress(img, picture);
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>A picture or a flat colour covering the whole parent (backgrounds, shades, press catchers), stretched to it.</summary>
    public static UIImage backdrop(string name, GameObject parent, string? picture, Color? color = null, bool raycast = false)
    {
        var img = fill(name, parent).AddComponent<UIImage>();
        dress(img, picture);
        img.PreserveAspect = false;
        img.Color = color ?? Color.White;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>A full-cover dimming layer that also keeps presses from the widgets under it.</summary>
    public static UIImage dimmer(string name, GameObject parent) => backdrop(name, parent, null, Dim, raycast: true);

    public static UIText text(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, string value,
        float fontSize = 32f, TextAlign align = TextAlign.Center, Color? color = null)
    {
        var t = node(name, parent, anchor, position, size).AddComponent<UIText>();
        t.Text = value;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = color ?? Color.White;
        return t;
    }

    public static UIText fillText(string name, GameObject parent, string value, float fontSize)
    {
        var t = fill(name, parent).AddComponent<UIText>();
        t.Text = value;
        t.FontSize = fontSize;
        return t;
    }

    public static Button button(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, string picture, Action onClick)
    {
        var img = image(name, parent, anchor, position, size, picture, raycast: true);
        var b = img.GameObject.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A button with a text inside its frame: the first child, named <paramref name="name"/> + "Label".</summary>
    public static (Button button, UIText label) labelled(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size,
        string picture, string label, Action onClick, float fontSize = 30f)
    {
        var b = button(name, parent, anchor, position, size, picture, onClick);
        var t = fill(name + "Label", b.GameObject, 12f, 6f, 12f, 6f).AddComponent<UIText>();
        t.Text = label;
        t.FontSize = fontSize;
        return (b, t);
    }

    /// <summary>A panel root covering the screen (inactive), with a dimmer and a centred "Window".</summary>
    public static (GameObject panel, GameObject window) modal(string name, GameObject parent, Vector2 windowSize, string picture = "ui/panel")
    {
        var panel = fill(name, parent);
        dimmer("Dim", panel);
        var window = image(Play.GameManager.WINDOW, panel, Middle, Vector2.Zero, windowSize, picture, raycast: true).GameObject;
        panel.SetActive(false);
        return (panel, window);
    }

    /// <summary>A yes/no dialog with an icon over a shade that takes every press outside it; hidden until shown.</summary>
    public static GameObject confirmPanel(string name, GameObject parent, string icon, Action yes, Action no)
    {
        var panel = fill(name, parent);
        backdrop(name + "Shade", panel, null, Dim, raycast: true);
        var box = image(name + "Box", panel, Middle, Vector2.Zero, new Vector2(460f, 300f), "ui/panel", raycast: true);
        image(name + "Icon", box.GameObject, Middle, new Vector2(0f, 50f), new Vector2(110f, 110f), icon);
        button(name + "Yes", box.GameObject, Middle, new Vector2(-90f, -80f), new Vector2(96f, 96f), "ui/check", yes);
        button(name + "No", box.GameObject, Middle, new Vector2(90f, -80f), new Vector2(96f, 96f), "ui/close", no);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A full-screen shade over the screen that fades away as the screen appears; it never takes a press.</summary>
    public static GameObject loadingOverlay(GameObject parent)
    {
        var overlay = backdrop("LoadingPanel", parent, null, Color.FromBytes(24, 14, 8)).GameObject;
        var group = overlay.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        Tween.Fade(overlay, 0f, 0.35f).SetIgnoreTimeScale().OnComplete(() => overlay.SetActive(false));
        return overlay;
    }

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
        player.bgMusic = player.addSource("bgMusic", loop: true, AudioBus.Music);
        player.timeTick = player.addSource("timeTick");
        player.bgBattle = player.addSource("bgBattle", loop: true, AudioBus.Music);
        return player;
    }

    private static void dress(UIImage img, string? picture)
    {
        img.Picture = picture;
        // Bars stretch with their round ends kept, so a fill lies on its track at any length.
        bool frame = picture != null && (picture.StartsWith("ui/panel", StringComparison.Ordinal)
            || picture.StartsWith("ui/button", StringComparison.Ordinal) || picture == "ui/banner"
            || picture.StartsWith("ui/bar_", StringComparison.Ordinal));
        img.PreserveAspect = picture != null && !frame;
        if (frame) img.Type = ImageType.Sliced;
        // Back arrows point the reading way back: they turn round in a right-to-left layout.
        img.FlipsWhenMirrored = picture is "ui/back" or "ui/arrow_left" or "ui/arrow_right";
    }
}
