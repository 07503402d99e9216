using System.Numerics;
using System.Text.Json.Nodes;
using PitLark.Game.Screens;
using PitLark.Levels;

namespace PitLark.LevelForge;

/// <summary>Places items one by one, each only where the field rules allow it.</summary>
public sealed class FieldBuilder(Rng rng, List<Vector2> slots)
{
    public readonly List<PlacedItem> Items = [];

    public bool Fits(int template, Vector2 p, float walk = 0)
    {
        var t = ItemCatalog.templates[template];
        float r = t.radius;
        if (FieldRules.PlacementProblem(p, r, walk, FieldRules.SideReach(t)) is not null) return false;
        foreach (var other in Items)
            if (FieldRules.Clearance(p, r, walk, new(other.X, other.Y), FieldRules.Radius(other), FieldRules.WalkRadius(other))
                < FieldRules.ItemGap)
                return false;
        return true;
    }

    public PlacedItem Add(int template, Vector2 p, JsonObject? settings = null)
    {
        var item = new PlacedItem(template, Round(p.X), Round(p.Y), 0, settings ?? new JsonObject());
        Items.Add(item);
        return item;
    }

    static float Round(float v) => MathF.Round(v, 2);

    /// <summary>
    /// Puts the item on a free layout spot within the depth band, or failing that anywhere in the band;
    /// null when the band has no room left.
    /// </summary>
    public PlacedItem? PlaceInBand(int template, float yLo, float yHi, JsonObject? settings = null, bool useSlots = true, float minReach = 0)
    {
        bool Far(Vector2 p) => minReach <= 0 || Vector2.Distance(p, FieldRules.Origin) >= minReach;
        if (useSlots)
        {
            var candidates = Enumerable.Range(0, slots.Count).Where(i => slots[i].Y >= yLo && slots[i].Y <= yHi).ToList();
            rng.Shuffle(candidates);
            foreach (int i in candidates)
            {
                var p = new Vector2(Round(slots[i].X), Round(slots[i].Y));
                if (!Far(p) || !Fits(template, p)) continue;
                slots.RemoveAt(i);
                return Add(template, p, settings);
            }
        }
        for (int tries = 0; tries < 400; tries++)
        {
            var p = new Vector2(Round(rng.Range(-8.6f, 8.6f)), Round(rng.Range(yLo, yHi)));
            if (Far(p) && Fits(template, p)) return Add(template, p, settings);
        }
        return null;
    }

    /// <summary>Puts the item close beside an existing one (barrels beside clusters, rocks shielding gold).</summary>
    public PlacedItem? PlaceBeside(int template, PlacedItem anchor, float minGap, float maxGap, JsonObject? settings = null)
    {
        float r = ItemCatalog.templates[template].radius + FieldRules.Radius(anchor);
        for (int tries = 0; tries < 60; tries++)
        {
            float a = rng.Range(0f, MathF.Tau), dist = r + rng.Range(minGap, maxGap);
            var p = new Vector2(Round(anchor.X + MathF.Cos(a) * dist), Round(anchor.Y + MathF.Sin(a) * dist));
            if (Fits(template, p)) return Add(template, p, settings);
        }
        return null;
    }

    /// <summary>Puts the item on the claw's line toward <paramref name="target"/>, part of the way there.</summary>
    public PlacedItem? PlaceInTheWay(int template, PlacedItem target, int tries = 20, float from = 0.45f, float to = 0.8f)
    {
        var line = new Vector2(target.X, target.Y) - FieldRules.Origin;
        for (int attempt = 0; attempt < tries; attempt++)
        {
            float t = rng.Range(from, to);
            var side = Vector2.Normalize(new Vector2(-line.Y, line.X)) * rng.Range(-0.25f, 0.25f);
            var p = FieldRules.Origin + line * t + side;
            p = new(Round(p.X), Round(p.Y));
            if (Fits(template, p)) return Add(template, p);
        }
        return null;
    }
}
