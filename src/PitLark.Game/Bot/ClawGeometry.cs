using System.Numerics;

namespace PitLark.Game.Bot;

/// <summary>Where a shot at a given angle goes, what it meets first and how many claw steps the trip takes.</summary>
public static class ClawGeometry
{
    /// <summary>
    /// A shot's line at a swing angle (degrees, positive to the right of straight down): the claw's direction,
    /// where its trigger's centre starts with the claw at its origin turned to the angle, and how far it runs
    /// before it turns back at the field's edge. Worked out once and shared by every probe along the line.
    /// </summary>
    public readonly struct Line
    {
        public readonly float angle;
        public readonly Vector2 dir, start;
        public readonly float limit;

        public Line(BotView v, float angleDegrees)
        {
            float r = angleDegrees * (MathF.PI / 180f), c = MathF.Cos(r), s = MathF.Sin(r);
            var o = v.triggerOffset;
            angle = angleDegrees;
            dir = new Vector2(s, -c);
            start = v.origin + new Vector2(o.X * c - o.Y * s, o.X * s + o.Y * c);
            limit = exitDistance(v, dir);
        }
    }

    /// <summary>
    /// How far the claw has run when it turns back at the field's edge: it checks its pivot after each step
    /// and turns back on the first step outside, where a contact no longer counts.
    /// </summary>
    public static float exitDistance(BotView v, Vector2 dir)
    {
        float t = float.MaxValue;
        if (dir.X > 1e-6f) t = MathF.Min(t, (v.leftMargin - v.origin.X) / dir.X);
        else if (dir.X < -1e-6f) t = MathF.Min(t, (-v.leftMargin - v.origin.X) / dir.X);
        if (dir.Y < -1e-6f) t = MathF.Min(t, (v.bottomMargin - v.origin.Y) / dir.Y);
        float step = v.speed * v.stepSeconds;
        return (MathF.Floor(MathF.Max(0f, t) / step) + 1f) * step;
    }

    /// <summary>Contacts within this of a collider's edge are too close to call either way.</summary>
    public const float GRAZE = 0.015f;

    /// <summary>Which items a probe looks at: all, the resting ones, or only the walking mice.</summary>
    public enum Movers { ALL, RESTING, WALKING }

    /// <summary>What a line meets, gathered over one or more groups of items.</summary>
    public struct Probe
    {
        public int best, second;
        public float bestT, bestSure, secondT, limit;

        public static Probe start(float limit) =>
            new() { best = -1, second = -1, bestT = limit, bestSure = float.MaxValue, secondT = limit, limit = limit };

        /// <summary>Takes in another group's findings along the same line.</summary>
        public void merge(in Probe other)
        {
            if (other.bestT < bestT)
            {
                if (bestT <= other.secondT) (second, secondT) = (best, bestT);
                else (second, secondT) = (other.second, other.secondT);
                best = other.best;
                bestT = other.bestT;
                bestSure = other.bestSure;
            }
            else if (other.bestT < secondT) (second, secondT) = (other.best, other.bestT);
        }

        /// <summary>The item is the claw's for certain: met well inside its edge before anything else could be touched.</summary>
        public readonly bool sure => best >= 0 && bestSure < secondT && bestSure < limit;

        public readonly float distance => sure ? bestSure : bestT;
    }

    /// <summary>
    /// The first item the trigger may touch running out along the line at <paramref name="angleDegrees"/>,
    /// fired <paramref name="delay"/> seconds from now (walking mice are met where they will be), skipping
    /// <paramref name="skip"/>; -1 when the claw reaches the field's edge first. The claw moves in steps and
    /// contacts are found between steps, so a line that grazes an item between two steps may miss it.
    /// <paramref name="sure"/> tells whether that item is the one the claw will take for certain.
    /// <paramref name="distance"/> is how far the claw runs until then.
    /// </summary>
    public static int firstHit(BotView v, float angleDegrees, float delay, int skip, out float distance, out bool sure)
    {
        var p = probe(v, new Line(v, angleDegrees), delay, skip, Movers.ALL);
        distance = p.distance;
        sure = p.sure;
        return p.best;
    }

    public static Probe probe(BotView v, float angleDegrees, float delay, int skip, Movers movers) =>
        probe(v, new Line(v, angleDegrees), delay, skip, movers);

    /// <summary>What the line meets, looking only at the items whose window can hold it.</summary>
    public static Probe probe(BotView v, in Line line, float delay, int skip, Movers movers) =>
        probeAmong(v, line, delay, skip, movers,
            movers == Movers.WALKING ? v.bearings.mice(v) : v.bearings.at(v, line.angle));

    /// <summary>
    /// The probe over the items of <paramref name="among"/> (bits by item index), which must hold every item
    /// whose window holds the line.
    /// </summary>
    internal static Probe probeAmong(BotView v, in Line line, float delay, int skip, Movers movers, ReadOnlySpan<ulong> among)
    {
        float angleDegrees = line.angle;
        var dir = line.dir;
        var start = line.start;
        float step = v.speed * v.stepSeconds;
        var p = Probe.start(line.limit);
        var items = v.items;
        for (int w = 0; w < among.Length; w++)
            for (ulong bits = among[w]; bits != 0; bits &= bits - 1)
            {
                int i = (w << 6) + BitOperations.TrailingZeroCount(bits);
                ref var it = ref items[i];
                if (it.caught || i == skip || MathF.Abs(angleDegrees - it.bearing) > it.window) continue;
                bool walking = it.isMouse && it.velocityX != 0f;
                if (movers == Movers.RESTING ? walking : movers == Movers.WALKING && !walking) continue;
                float reach = it.radius + v.triggerRadius;
                var at = it.position;
                if (walking)
                {
                    // Meet the mouse where it will be when the claw gets there; two rounds settle it.
                    float along0 = Vector2.Dot(at - start, dir);
                    if (along0 <= -reach) continue;
                    for (int round = 0; round < 2; round++)
                    {
                        at = it.positionAfter(delay + MathF.Max(0f, along0) / v.speed);
                        along0 = Vector2.Dot(at - start, dir);
                    }
                }
                var d = at - start;
                float along = Vector2.Dot(d, dir);
                float wide = reach + GRAZE;
                if (along + wide <= 0f) continue;
                float perp2 = d.LengthSquared() - along * along;
                float t = touchStep(along, perp2, wide, step);
                if (t >= p.limit) continue;
                if (t < p.bestT)
                {
                    p.second = p.best;
                    p.secondT = p.bestT;
                    p.bestT = t;
                    p.best = i;
                    p.bestSure = touchStep(along, perp2, reach - GRAZE, step);
                }
                else if (t < p.secondT)
                {
                    p.second = i;
                    p.secondT = t;
                }
            }
        return p;
    }

    /// <summary>
    /// The first item not <paramref name="taken"/> that the trigger's path along <paramref name="angleDegrees"/>
    /// passes through, touched anywhere (not step by step), and the distance run until then; -1 at the field's edge.
    /// </summary>
    public static int firstHitAmong(BotView v, float angleDegrees, ReadOnlySpan<bool> taken, out float distance) =>
        firstHitAmong(v, new Line(v, angleDegrees), taken, v.bearings.at(v, angleDegrees), out distance);

    internal static int firstHitAmong(BotView v, in Line line, ReadOnlySpan<bool> taken, ReadOnlySpan<ulong> among, out float distance)
    {
        float angleDegrees = line.angle;
        var dir = line.dir;
        var start = line.start;
        float bestT = line.limit;
        int best = -1;
        var items = v.items;
        for (int w = 0; w < among.Length; w++)
            for (ulong bits = among[w]; bits != 0; bits &= bits - 1)
            {
                int i = (w << 6) + BitOperations.TrailingZeroCount(bits);
                ref var it = ref items[i];
                if (taken[i] || MathF.Abs(angleDegrees - it.bearing) > it.window) continue;
                var d = it.position - start;
                float reach = it.radius + v.triggerRadius;
                float along = Vector2.Dot(d, dir);
                if (along + reach <= 0f) continue;
                float perp2 = d.LengthSquared() - along * along;
                if (perp2 > reach * reach) continue;
                float t = MathF.Max(0f, along - MathF.Sqrt(reach * reach - perp2));
                if (t < bestT) (bestT, best) = (t, i);
            }
        distance = bestT;
        return best;
    }

    /// <summary>The first step (as a distance run) that ends within <paramref name="reach"/> of the item, or infinity.</summary>
    private static float touchStep(float along, float perp2, float reach, float step)
    {
        float r2 = reach * reach;
        if (perp2 > r2) return float.MaxValue;
        float half = MathF.Sqrt(r2 - perp2);
        float t = MathF.Max(1f, MathF.Ceiling((along - half) / step)) * step;
        return t > along + half ? float.MaxValue : t;
    }

    /// <summary>Claw steps to run out <paramref name="distance"/> and reel back in with <paramref name="slowDown"/>.</summary>
    public static int tripSteps(BotView v, float distance, float slowDown)
    {
        float outStep = v.speed * v.stepSeconds;
        float backStep = MathF.Max(0.05f, v.speed - slowDown) * v.stepSeconds;
        int outSteps = Math.Max(1, (int)MathF.Round(distance / outStep));
        int backSteps = (int)MathF.Ceiling(outSteps * outStep / backStep - 1e-4f);
        // One step for the shot to leave and one for the grab to register.
        return outSteps + backSteps + 2;
    }
}
