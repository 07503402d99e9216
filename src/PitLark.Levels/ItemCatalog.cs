using System.Numerics;

namespace PitLark.Levels;

/// <summary>The item component a template carries; the level file's settings JSON is applied to it.</summary>
public enum ItemClass
{
    Rod,
    Mouse,
    MysteryBox,
    Boom,
}

/// <summary>
/// One item template of the level format. <c>radius</c> is the collider's radius and
/// <c>pictureWidth</c>/<c>pictureHeight</c> the drawn size, all in world units.
/// </summary>
public sealed record ItemTemplate(
    int index,
    string name,
    string kind,
    ItemClass itemClass,
    int dollar,
    float slowDown,
    float radius,
    float pictureWidth,
    float pictureHeight,
    string picture);

/// <summary>
/// The item templates in level-file order, and the field geometry the level files are laid out for.
/// A level record's template number indexes <see cref="templates"/>, so the order below is part of
/// the level format: append new templates, never reorder or remove one.
/// </summary>
public static class ItemCatalog
{
    public const int GOLD_50 = 0;
    public const int GOLD_100 = 1;
    public const int GOLD_250 = 2;
    public const int GOLD_500 = 3;
    public const int GOLD_1000 = 4;
    public const int ROCK_SMALL = 5;
    public const int ROCK_BIG = 6;
    public const int DIAMOND = 7;
    public const int MOUSE = 8;
    public const int MOUSE_DIAMOND = 9;
    public const int MYSTERY_BOX = 10;
    public const int BOOM = 11;

    /// <summary>Width and height of the field the level files are laid out for, centred on (0, 0).</summary>
    public const float FIELD_WIDTH = 17.8f;
    public const float FIELD_HEIGHT = 10f;

    /// <summary>
    /// The claw's rest position under the miner's reel. The play screen places the claw here and the
    /// level tool measures every trip from here, so the two must read this one value.
    /// </summary>
    public static readonly Vector2 CLAW_ORIGIN = new(0f, 3.9f);

    /// <summary>The claw's run-out speed in world units per second; every slowDown stays below it.</summary>
    public const float CLAW_SPEED = 10f;

    /// <summary>The claw's widest swing either side of straight down, in degrees.</summary>
    public const float CLAW_MAX_ANGLE = 80f;

    /// <summary>Taps count only below this world height, so items lie below it too.</summary>
    public const float LIMIT_TOUCH_Y = 3f;

    // Slow-downs grow with weight: a 1000 nugget comes back at 3 units per second, a diamond at 9.5.
    public static readonly IReadOnlyList<ItemTemplate> templates =
    [
        new(GOLD_50, "gold_50", "gold", ItemClass.Rod, 50, 1.5f, 0.28f, 0.6f, 0.55f, "item/gold_50"),
        new(GOLD_100, "gold_100", "gold", ItemClass.Rod, 100, 2.5f, 0.4f, 0.85f, 0.8f, "item/gold_100"),
        new(GOLD_250, "gold_250", "gold", ItemClass.Rod, 250, 4f, 0.6f, 1.3f, 1.2f, "item/gold_250"),
        new(GOLD_500, "gold_500", "gold", ItemClass.Rod, 500, 5.5f, 0.8f, 1.7f, 1.6f, "item/gold_500"),
        new(GOLD_1000, "gold_1000", "gold", ItemClass.Rod, 1000, 7f, 1.05f, 2.2f, 2.1f, "item/gold_1000"),
        new(ROCK_SMALL, "rock_small", "rock", ItemClass.Rod, 11, 5f, 0.45f, 0.95f, 0.85f, "item/rock_small"),
        new(ROCK_BIG, "rock_big", "rock", ItemClass.Rod, 20, 7f, 0.75f, 1.6f, 1.4f, "item/rock_big"),
        new(DIAMOND, "diamond", "diamond", ItemClass.Rod, 600, 0.5f, 0.22f, 0.5f, 0.45f, "item/diamond"),
        new(MOUSE, "mouse", "mouse", ItemClass.Mouse, 20, 1.5f, 0.32f, 0.8f, 0.55f, "item/mouse"),
        new(MOUSE_DIAMOND, "mousediamond", "mousediamond", ItemClass.Mouse, 620, 1.5f, 0.32f, 0.8f, 0.6f, "item/mousediamond"),
        new(MYSTERY_BOX, "mysterybox", "mysterybox", ItemClass.MysteryBox, 100, 3f, 0.42f, 0.85f, 0.85f, "item/mysterybox"),
        new(BOOM, "boom", "boom", ItemClass.Boom, 0, 3f, 0.45f, 0.8f, 1f, "item/barrel"),
    ];

    /// <summary>The template with this level-file number, or null when the number is outside the list.</summary>
    public static ItemTemplate? get(int index) =>
        index >= 0 && index < templates.Count ? templates[index] : null;
}
