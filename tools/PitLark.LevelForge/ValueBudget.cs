using System.Numerics;
using PitLark.Game.Screens;
using PitLark.Levels;

namespace PitLark.LevelForge;

/// <summary>
/// Estimates the money a good player can bring up within the clock: trip after trip it takes the
/// catch with the best money per second, where a trip aimed at an item brings whatever the claw
/// touches first on that line, runs out at the claw's speed, comes back slowed by the load and
/// costs a swing wait for the aim. Barrels are never aimed at (they would only destroy value).
/// </summary>
public static class ValueBudget
{
    public const float SwingWait = 0.5f;
    /// <summary>Mice walk out of the line of aim, so each costs an extra wait.</summary>
    public const float MouseWait = 1f;
    /// <summary>Half-width of the claw's grabbing shape.</summary>
    public const float ClawRadius = 0.25f;

    /// <summary>
    /// What the greedy plan brings: the money, the seconds its trips take, how many, and the second by which
    /// the money reached the goal asked for (infinity when it never did).
    /// </summary>
    public readonly record struct Estimate(int Money, float Seconds, int Trips, float GoalSeconds = float.PositiveInfinity);

    public static int Money(PlacedItem item)
    {
        var t = FieldRules.Template(item);
        if (t.itemClass == ItemClass.Boom) return 0;
        if (t.itemClass == ItemClass.MysteryBox && (item.Get<int>("boxType") ?? 0) != 0) return 0;
        return item.Get<int>("dollar") ?? t.dollar;
    }

    public static float SlowDown(PlacedItem item) => item.Get<float>("slowDown") ?? FieldRules.Template(item).slowDown;

    struct Body
    {
        public Vector2 At;      // relative to the claw's origin
        public float Reach;     // item radius plus the claw's
        public int Money;
        public float Slow, Wait;
        public bool Boom, Alive;
    }

    static float TripSeconds(in Body b, float distance) =>
        distance / ItemCatalog.CLAW_SPEED + distance / (ItemCatalog.CLAW_SPEED - b.Slow) + b.Wait;

    /// <summary>One trip of the greedy plan: the item it brings, the second it is back, and the money so far.</summary>
    public readonly record struct Trip(int Item, float End, int MoneySoFar);

    public static Estimate Best(IReadOnlyList<PlacedItem> items, float seconds, Func<PlacedItem, bool>? exclude = null, int goal = int.MaxValue,
        List<Trip>? trips = null)
    {
        var bodies = new Body[items.Count];
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var t = FieldRules.Template(item);
            bodies[i] = new Body
            {
                At = new Vector2(item.X, item.Y) - FieldRules.Origin,
                Reach = t.radius + ClawRadius,
                Money = Money(item),
                Slow = SlowDown(item),
                Wait = SwingWait + (t.itemClass == ItemClass.Mouse ? MouseWait : 0),
                Boom = t.itemClass == ItemClass.Boom,
                Alive = exclude is null || !exclude(item),
            };
        }
        float used = 0, goalSeconds = goal <= 0 ? 0 : float.PositiveInfinity;
        int money = 0, tripCount = 0;
        while (true)
        {
            int best = -1;
            float bestRate = 0, bestTrip = 0;
            for (int target = 0; target < bodies.Length; target++)
            {
                if (!bodies[target].Alive || bodies[target].Boom) continue;
                var dir = Vector2.Normalize(bodies[target].At);
                var (hit, distance) = FirstHit(bodies, dir, -1);
                if (hit < 0 || bodies[hit].Boom) continue;
                float trip = TripSeconds(bodies[hit], distance);
                if (used + trip > seconds) continue;
                float value = bodies[hit].Money, time = trip;
                if (hit != target)
                {
                    // Clearing what lies in the way is worth the item behind it, if that is then free.
                    var (next, d2) = FirstHit(bodies, dir, hit);
                    float second = next == target ? TripSeconds(bodies[target], d2) : 0;
                    if (next == target && used + trip + second <= seconds
                        && (value + bodies[target].Money) / (trip + second) > value / trip)
                    {
                        value += bodies[target].Money;
                        time = trip + second;
                    }
                }
                if (value <= 0) continue;
                float rate = value / time;
                if (rate > bestRate)
                {
                    bestRate = rate;
                    best = hit;
                    bestTrip = trip;
                }
            }
            if (best < 0) break;
            used += bestTrip;
            money += bodies[best].Money;
            tripCount++;
            bodies[best].Alive = false;
            trips?.Add(new Trip(best, used, money));
            if (money >= goal && float.IsPositiveInfinity(goalSeconds)) goalSeconds = used;
        }
        return new Estimate(money, used, tripCount, goalSeconds);
    }

    /// <summary>The first item the claw touches running out along <paramref name="dir"/>, and how far it ran.</summary>
    static (int Hit, float Distance) FirstHit(Body[] bodies, Vector2 dir, int skip)
    {
        int best = -1;
        float bestS = float.MaxValue;
        for (int i = 0; i < bodies.Length; i++)
        {
            ref var b = ref bodies[i];
            if (!b.Alive || i == skip) continue;
            float along = Vector2.Dot(b.At, dir);
            if (along <= 0) continue;
            float perp2 = b.At.LengthSquared() - along * along;
            if (perp2 > b.Reach * b.Reach) continue;
            float s = along - MathF.Sqrt(b.Reach * b.Reach - perp2);
            if (s < bestS)
            {
                bestS = s;
                best = i;
            }
        }
        return (best, MathF.Max(0, bestS));
    }
}
