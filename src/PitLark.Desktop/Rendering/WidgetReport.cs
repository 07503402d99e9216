using System.Text.Json;
using PitLark.Platform.Camera;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;

namespace PitLark.Desktop.Rendering;

/// <summary>One shown text widget: its name, text and rectangle in window pixels from the top-left.</summary>
public sealed record WidgetEntry(string Name, string Text, float X, float Y, float Width, float Height);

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
        foreach (var obj in World.AllObjects)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            if (obj.GetComponent<UIText>() is not { Enabled: true } text || obj.GetComponent<RectTransform>() is not { } rect) continue;
            var canvas = rect.Canvas;
            if (canvas is null) continue;
            var r = new CanvasView(canvas.ScaleFactor, Display.Height).ToPixels(rect.CanvasRect);
            list.Add(new WidgetEntry(obj.Name, text.Text, r.X, r.Y, r.Width, r.Height));
        }
        return list;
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
