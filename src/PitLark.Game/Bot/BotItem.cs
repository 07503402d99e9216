using System.Numerics;
using PitLark.Game.Play;

namespace PitLark.Game.Bot;

/// <summary>What the bot makes of an item kind: what a delivery brings and how it must be treated.</summary>
public enum BotItemKind
{
    GOLD,
    ROCK,
    DIAMOND,
    MOUSE,
    MOUSE_DIAMOND,
    MYSTERY_BOX,
    BARREL,
    /// <summary>Anything the claw would not treat as an item (an exploded barrel, a bomb).</summary>
    OTHER,
}

/// <summary>One field item as the bot sees it on this frame.</summary>
public struct BotItem
{
    public Rod rod;
    public BotItemKind kind;
    /// <summary>Centre of the item's collider in world units.</summary>
    public Vector2 position;
    /// <summary>Radius of the item's collider in world units.</summary>
    public float radius;
    /// <summary>Money the claw would deliver, boosts applied.</summary>
    public int money;
    /// <summary>What the bot counts a catch as worth: the money, or its guess for a bag it cannot see into.</summary>
    public float worth;
    public float slowDown;
    /// <summary>A walking mouse: horizontal speed (signed) and the ends of its walk.</summary>
    public float velocityX, walkLeft, walkRight;
    public bool isMouse;
    /// <summary>Hanging on the claw: not in the way of anything.</summary>
    public bool caught;
    /// <summary>
    /// Seen from the claw's origin: the item's bearing in degrees (as a swing angle) and how far either side
    /// of it a line can pass and still touch it. Lines outside that window need no closer look.
    /// </summary>
    public float bearing, window;

    /// <summary>Where the item's collider centre will be <paramref name="seconds"/> from now.</summary>
    public readonly Vector2 positionAfter(float seconds)
    {
        if (!isMouse || velocityX == 0f || seconds <= 0f) return position;
        return new Vector2(walk(position.X, velocityX, walkLeft, walkRight, seconds), position.Y);
    }

    /// <summary>A mouse paces between its two ends, turning back at each; this unfolds that walk.</summary>
    internal static float walk(float x, float velocity, float left, float right, float seconds)
    {
        float span = right - left;
        if (span <= 1e-4f) return x;
        float period = 2f * span;
        // Position along the unfolded walk: 0..span going right, span..2span coming back.
        float phase = velocity > 0 ? x - left : period - (x - left);
        phase += MathF.Abs(velocity) * seconds;
        phase %= period;
        if (phase < 0) phase += period;
        return phase <= span ? left + phase : right - (phase - span);
    }
}
