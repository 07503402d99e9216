using System.Numerics;
using PitLark.Game.Screens;
using PitLark.Levels;

namespace PitLark.LevelForge;

/// <summary>
/// The layout rules every level obeys, shared by the generator (to place items) and the validator
/// (to check the files): inside the field, under the limit line, clear of the miner's pocket,
/// within the claw's swing, and apart from each other and from the lanes mice walk, at every window shape.
/// </summary>
public static class FieldRules
{
    /// <summary>
    /// A window shape the field is shown at: level x positions are multiplied by <see cref="Scale"/> (the play
    /// screen spreads a level over a view narrower than 1.7 : 1, mice walking their unscaled radius), and the
    /// view shows <see cref="HalfWidth"/> on either side of the centre.
    /// </summary>
    public readonly record struct View(string Name, float Scale, float HalfWidth);

    /// <summary>
    /// The two narrowest shapes on either side of the play screen's switch at 1.7 : 1: just above it the view
    /// is 17 units wide and items stay where the file puts them; at 4:3 the view is 13.3 units wide and the
    /// layout is squeezed into it. Anything between, or wider, leaves more room than one of these.
    /// </summary>
    public static readonly View[] Views =
    [
        new("1.7:1", 1f, 8.5f),
        new("4:3", ItemCatalog.FIELD_HEIGHT * 4f / 3f / ItemCatalog.FIELD_WIDTH, ItemCatalog.FIELD_HEIGHT * 2f / 3f),
    ];

    public const float HalfWidth = ItemCatalog.FIELD_WIDTH / 2;
    public const float HalfHeight = ItemCatalog.FIELD_HEIGHT / 2;
    public const float EdgeMargin = 0.12f;
    /// <summary>Items stay a little below the limit line so a tap just above them never reads as a tap on the top bar.</summary>
    public const float TopMargin = 0.1f;
    public const float PocketHalfWidth = 1.2f;
    public const float PocketBottom = 1.5f;
    /// <summary>A few degrees inside the swing limit, so every item can be aimed at.</summary>
    public const float MaxAimAngle = ItemCatalog.CLAW_MAX_ANGLE - 4f;
    public const float ItemGap = 0.08f;

    public static Vector2 Origin => ItemCatalog.CLAW_ORIGIN;

    public static ItemTemplate Template(PlacedItem item) =>
        ItemCatalog.get(item.Template) ?? throw new LevelFormatException($"template {item.Template} does not exist");

    public static float Radius(PlacedItem item) => Template(item).radius;

    public static bool IsMouse(PlacedItem item) => Template(item).itemClass == ItemClass.Mouse;

    public static float WalkRadius(PlacedItem item) => IsMouse(item) ? item.Get<float>("radius") ?? 2f : 0f;

    /// <summary>Aim angle in degrees from straight down, positive to the right.</summary>
    public static float AimAngle(Vector2 p) =>
        MathF.Atan2(p.X - Origin.X, Origin.Y - p.Y) * 180f / MathF.PI;

    /// <summary>How far an item reaches sideways from its centre: its collider or its picture, whichever is wider.</summary>
    public static float SideReach(ItemTemplate t) => MathF.Max(t.radius, t.pictureWidth / 2);

    /// <summary>
    /// Why a circle of radius r at p (sweeping ±walk in x, its picture reaching <paramref name="reach"/> sideways)
    /// breaks the field rules at some window shape, or null.
    /// </summary>
    public static string? PlacementProblem(Vector2 p, float r, float walk = 0, float reach = 0)
    {
        reach = MathF.Max(reach, r);
        foreach (var view in Views)
        {
            float x = p.X * view.Scale;
            if (MathF.Abs(x) + walk + reach > view.HalfWidth - EdgeMargin)
                return $"outside the {view.Name} view sideways at x {p.X:0.##}";
            if (SegmentCircleTouchesRect(x - walk, x + walk, p.Y, r))
                return $"in the pocket under the miner at ({p.X:0.##}, {p.Y:0.##}) in the {view.Name} view";
        }
        if (p.Y - r < -HalfHeight + EdgeMargin)
            return $"below the field at y {p.Y:0.##}";
        if (p.Y + r > ItemCatalog.LIMIT_TOUCH_Y - TopMargin)
            return $"reaches above the limit line at y {p.Y:0.##}";
        for (int side = -1; side <= 1; side += 2)
        {
            var end = new Vector2(p.X + side * walk, p.Y);
            if (MathF.Abs(AimAngle(end)) > MaxAimAngle)
                return $"out of the claw's swing at ({end.X:0.##}, {end.Y:0.##})";
        }
        return null;
    }

    static bool SegmentCircleTouchesRect(float x0, float x1, float y, float r)
    {
        // Nearest point of the horizontal segment to the pocket rectangle, then circle-rectangle distance.
        float px = Math.Clamp(0f, x0, x1);
        float dx = MathF.Max(0, MathF.Abs(px) - PocketHalfWidth);
        float dy = y >= PocketBottom ? 0 : PocketBottom - y;
        return dx * dx + dy * dy < r * r;
    }

    /// <summary>The smallest distance between the sweeps of two items over the window shapes.</summary>
    public static float Clearance(Vector2 a, float ra, float wa, Vector2 b, float rb, float wb)
    {
        float least = float.MaxValue;
        foreach (var view in Views)
            least = MathF.Min(least, ClearanceAt(new(a.X * view.Scale, a.Y), ra, wa, new(b.X * view.Scale, b.Y), rb, wb));
        return least;
    }

    /// <summary>Distance between the sweeps of two items as placed (a walking mouse sweeps a horizontal segment).</summary>
    static float ClearanceAt(Vector2 a, float ra, float wa, Vector2 b, float rb, float wb)
    {
        // Closest approach of two horizontal segments.
        float ax0 = a.X - wa, ax1 = a.X + wa, bx0 = b.X - wb, bx1 = b.X + wb;
        float gapX = MathF.Max(0, MathF.Max(ax0 - bx1, bx0 - ax1));
        float dy = a.Y - b.Y;
        return MathF.Sqrt(gapX * gapX + dy * dy) - ra - rb;
    }

    /// <summary>Every rule a level's items break, each naming the record (1 = first item).</summary>
    public static List<string> Check(IReadOnlyList<PlacedItem> items)
    {
        var problems = new List<string>();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var template = ItemCatalog.get(item.Template);
            if (template is null)
            {
                problems.Add($"record {i + 1}: template {item.Template} does not exist");
                continue;
            }
            var slow = item.Get<float>("slowDown");
            if (slow is { } s && (s < 0 || s >= ItemCatalog.CLAW_SPEED))
                problems.Add($"record {i + 1}: slowDown {s} must lie in [0, {ItemCatalog.CLAW_SPEED})");
            if (template.itemClass == ItemClass.Mouse)
            {
                if (item.Get<float>("speed") is not > 0f)
                    problems.Add($"record {i + 1}: a mouse needs a positive speed");
                if (item.Get<float>("radius") is not >= 0f)
                    problems.Add($"record {i + 1}: a mouse needs its walk radius");
            }
            if (item.Get<float>("hiddenInterval") is <= 0f || item.Get<float>("hiddenSpeed") is < 0f)
                problems.Add($"record {i + 1}: blink times must be positive");
            var where = PlacementProblem(new Vector2(item.X, item.Y), template.radius, WalkRadius(item), SideReach(template));
            if (where is not null)
                problems.Add($"record {i + 1} ({template.name}): {where}");
        }
        for (int i = 0; i < items.Count; i++)
        {
            if (ItemCatalog.get(items[i].Template) is null) continue;
            for (int j = i + 1; j < items.Count; j++)
            {
                if (ItemCatalog.get(items[j].Template) is null) continue;
                float c = Clearance(new(items[i].X, items[i].Y), Radius(items[i]), WalkRadius(items[i]),
                                    new(items[j].X, items[j].Y), Radius(items[j]), WalkRadius(items[j]));
                if (c < 0)
                    problems.Add($"records {i + 1} and {j + 1} overlap");
            }
        }
        return problems;
    }
}
