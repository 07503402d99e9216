using System.Numerics;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;

namespace PitLark.Game.Screens;

/// <summary>Small builders for screen widgets, in canvas units of the 1280×720 reference.</summary>
internal static class Ui
{
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Middle = new(0.5f, 0.5f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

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

    /// <summary>An empty widget placed at an anchor of its parent (centre pivot).</summary>
    public static GameObject node(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new GameObject(name, parent);
        obj.AddComponent<RectTransform>().Place(anchor, position, size, Middle);
        return obj;
    }

    /// <summary>A widget filling its parent.</summary>
    public static GameObject fill(string name, GameObject parent)
    {
        var obj = new GameObject(name, parent);
        obj.AddComponent<RectTransform>().Stretch();
        return obj;
    }

    public static UIImage image(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, string? picture, bool raycast = false)
    {
        var img = node(name, parent, anchor, position, size).AddComponent<UIImage>();
        img.Picture = picture;
        img.PreserveAspect = picture != null && !picture.StartsWith("ui/panel", StringComparison.Ordinal)
            && !picture.StartsWith("ui/button", StringComparison.Ordinal) && picture != "ui/banner";
        if (picture is "ui/panel" or "ui/panel_dark" or "ui/banner" || picture?.StartsWith("ui/button", StringComparison.Ordinal) == true)
            img.Type = ImageType.Sliced;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>A full-cover dimming layer that also keeps presses from the widgets under it.</summary>
    public static UIImage dimmer(string name, GameObject parent)
    {
        var img = fill(name, parent).AddComponent<UIImage>();
        img.Color = Dim;
        return img;
    }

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

    public static Button button(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, string picture, Action onClick)
    {
        var img = image(name, parent, anchor, position, size, picture, raycast: true);
        var b = img.GameObject.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A wide button with a label child ("Label").</summary>
    public static (Button button, UIText label) labelled(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size,
        string picture, string label, Action onClick)
    {
        var b = button(name, parent, anchor, position, size, picture, onClick);
        var t = fillText("Label", b.GameObject, label, 30f);
        return (b, t);
    }

    public static UIText fillText(string name, GameObject parent, string value, float fontSize)
    {
        var t = fill(name, parent).AddComponent<UIText>();
        t.Text = value;
        t.FontSize = fontSize;
        return t;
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
}
