using System.Text.Json;
using PitLark.Platform.Camera;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;

namespace PitLark.Desktop.Rendering;

/// <summary>
/// One shown widget: its name, text and rectangle in window pixels from the top-left. <see cref="Kind"/> is "text"
/// for a text, "button", "toggle", "field" or "slider" for a pressable widget (whose text is its label's, if
/// any), "bar" for a bar's track or fill (a fill's label names its track), or "panel" for a panel's window (named
/// after its panel); <see cref="Reachable"/> says a press could reach it now (nothing covers it), <see cref="Picture"/> names
/// its picture, and <see cref="Scrolled"/> marks a widget inside a scroll view, which may lie out of view.
/// </summary>
public sealed record WidgetEntry(string Name, string Text, float X, float Y, float Width, float Height,
    string Kind = "text", bool Reachable = false, string Picture = "", bool Scrolled = false)
{
    /// <summary>A pressable widget's label text ("" for a picture button); texts keep theirs in <see cref="Text"/>.</summary>
    public string Label { get; init; } = "";

    /// <summary>The panel whose window the widget lies in ("" for none).</summary>
    public string Panel { get; init; } = "";
}

/// <summary>
/// The text widgets on screen, written beside a screenshot, so a test or a bug report can say what the pixels
/// of a region were meant to show.
/// </summary>
public static class WidgetReport
{
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    public static string PathFor(string screenshot) => Path.ChangeExtension(screenshot, null) + ".widgets.json";

    public static List<WidgetEntry> Collect()
    {
        var list = new List<WidgetEntry>();
        var reachable = FocusNavigation.Reachable().ToHashSet();
        foreach (var obj in World.AllObjects)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy || obj.GetComponent<RectTransform>() is not { } rect) continue;
            var canvas = rect.Canvas;
            if (canvas is null) continue;
            var r = new CanvasView(canvas.ScaleFactor, Display.Height).ToPixels(rect.CanvasRect);
            bool scrolled = InScrollView(obj);
            string panel = PanelOf(obj);
            if (IsPanelWindow(obj))
                list.Add(new WidgetEntry(obj.Parent!.Name, "", r.X, r.Y, r.Width, r.Height, "panel", Picture: obj.GetComponent<UIImage>()!.Picture ?? "",
                    Scrolled: scrolled) { Panel = panel });
            if (obj.GetComponent<UIText>() is { Enabled: true } text)
                list.Add(new WidgetEntry(obj.Name, text.Text, r.X, r.Y, r.Width, r.Height, Scrolled: scrolled) { Panel = panel });
            // Bars: a fill names the track it lies on, so a check can hold the one inside the other.
            if (obj.GetComponent<UIImage>() is { Enabled: true, Picture: { } bar } barImage && bar.StartsWith("ui/bar_", StringComparison.Ordinal)
                && barImage.Color.A > 0.01f)
                list.Add(new WidgetEntry(obj.Name, "", r.X, r.Y, r.Width, r.Height, "bar", false, bar, scrolled) { Label = TrackOf(obj), Panel = panel });
            var control = obj.GetComponent<Selectable>();
            string? kind = control switch { Button => "button", Toggle => "toggle", InputField => "field", Slider => "slider", _ => null };
            if (kind is null || !control!.Enabled) continue;
            var label = obj.GetComponentsInChildren<UIText>().FirstOrDefault(t => t.Enabled && t.GameObject.ActiveInHierarchy)?.Text ?? "";
            list.Add(new WidgetEntry(obj.Name, "", r.X, r.Y, r.Width, r.Height, kind, reachable.Contains(control),
                obj.GetComponent<UIImage>()?.Picture ?? "", scrolled) { Label = label, Panel = panel });
        }
        return list;
    }

    /// <summary>A panel's window: the picture a panel's widgets lie on, over the panel's shade.</summary>
    private static bool IsPanelWindow(GameObject obj) =>
        obj.Name == PitLark.Game.Play.GameManager.WINDOW && obj.Parent is not null && obj.GetComponent<UIImage>() is { Enabled: true };

    private static string PanelOf(GameObject obj)
    {
        for (var o = obj.Parent; o is not null; o = o.Parent)
            if (IsPanelWindow(o)) return o.Parent!.Name;
        return "";
    }

    private static string TrackOf(GameObject obj)
    {
        for (var o = obj.Parent; o is not null; o = o.Parent)
            if (o.GetComponent<UIImage>() is { Picture: "ui/bar_bg" }) return o.Name;
        return "";
    }

    private static bool InScrollView(GameObject obj)
    {
        for (var o = obj.Parent; o is not null; o = o.Parent)
            if (o.GetComponent<ScrollView>() is not null) return true;
        return false;
    }

    public static void Write(string screenshot)
    {
        var path = PathFor(screenshot);
        File.WriteAllText(path, JsonSerializer.Serialize(Collect(), Options));
        File.WriteAllText(ItemsPathFor(screenshot), JsonSerializer.Serialize(CollectFieldItems(), Options));
    }

    /// <summary>Where the field items shown with a screenshot are listed: NAME.items.json.</summary>
    public static string ItemsPathFor(string screenshot) => Path.ChangeExtension(screenshot, null) + ".items.json";

    /// <summary>Every field item of the level on screen: its name and its picture's rectangle in window pixels from the top-left.</summary>
    public static List<WidgetEntry> CollectFieldItems()
    {
        var list = new List<WidgetEntry>();
        var camera = PitLark.Platform.Camera.Camera.Main;
        if (camera is null) return list;
        foreach (var obj in World.AllObjects)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy || obj.GetComponent<PitLark.Game.Play.Rod>() is null) continue;
            if (obj.GetComponent<SpriteRenderer>() is not { Enabled: true } sprite) continue;
            var scale = obj.Transform.LocalScale;
            float w = sprite.Size.X * MathF.Abs(scale.X), h = sprite.Size.Y * MathF.Abs(scale.Y);
            var p = obj.Transform.Position;
            var min = camera.WorldToScreenPoint(new System.Numerics.Vector3(p.X - w / 2, p.Y + h / 2, 0));
            var max = camera.WorldToScreenPoint(new System.Numerics.Vector3(p.X + w / 2, p.Y - h / 2, 0));
            list.Add(new WidgetEntry(obj.Name, obj.Tag, min.X, Display.Height - min.Y, max.X - min.X, min.Y - max.Y));
        }
        return list;
    }

    public static List<WidgetEntry> Read(string path) =>
        JsonSerializer.Deserialize<List<WidgetEntry>>(File.ReadAllText(path)) ?? new List<WidgetEntry>();
}
