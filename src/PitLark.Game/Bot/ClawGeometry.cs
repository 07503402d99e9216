using System.Numerics;

namespace PitLark.Game.Bot;

/// <summary>Where a shot at a given angle goes, what it meets first and how many claw steps the trip takes.</summary>
public static class ClawGeometry
{
    /// <summary>The claw's downward direction at a swing angle (degrees, positive to the right).</summary>
    public static Vector2 direction(float angleDegrees)
    {
        float r = angleDegrees * (MathF.PI / 180f);
        return new Vector2(MathF.Sin(r), -MathF.Cos(r));
    }

    /// <summary>The trigger's centre when the claw rests at its origin turned to <paramref name="angleDegrees"/>.</summary>
    public static Vector2 triggerStart(BotView v, float angleDegrees)
    {
        float r = angleDegrees * (MathF.PI / 180f), c = MathF.Cos(r), s = MathF.Sin(r);
        var o = v.triggerOffset;
        return v.origin + new Vector2(o.X * c - o.Y * s, o.X * s + o.Y * c);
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

    /// <summary>
    /// The first item the trigger may touch running out along the line at <paramref name="angleDegrees"/>,
    /// fired <paramref name="delay"/> seconds from now (walking mice are met where they will be), skipping
    /// <paramref name="skip"/>; -1 when the claw reaches the field's edge first. The claw moves in steps and
    /// contacts are found between steps, so a line that grazes an item between two steps may miss it.
    /// <paramref name="sure"/> tells whether that item is the one the claw will take for certain: it is met
    /// well inside its edge before anything else could be touched. <paramref name="distance"/> is how far the
    /// claw runs until then.
    /// </summary>
    public static int firstHit(BotView v, float angleDegrees, float delay, int skip, out float distance, out bool sure)
    {
        var dir = direction(angleDegrees);
        var start = triggerStart(v, angleDegrees);
        float step = v.speed * v.stepSeconds;
        float limit = exitDistance(v, dir);
        int best = -1;
        float bestT = limit, bestSure = float.MaxValue, secondT = limit;
        var items = v.items;
        for (int i = 0; i < v.count; i++)
        {
            ref var it = ref items[i];
            if (it.caught || i == skip || MathF.Abs(angleDegrees - it.bearing) > it.window) continue;
            float reach = it.radius + v.triggerRadius;
            var at = it.position;
            if (it.isMouse && it.velocityX != 0f)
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
            if (t >= limit) continue;
            if (t < bestT)
            {
                secondT = bestT;
                bestT = t;
                best = i;
                bestSure = touchStep(along, perp2, reach - GRAZE, step);
            }
            else if (t < secondT) secondT = t;
        }
        distance = bestT;
        sure = best >= 0 && bestSure < secondT && bestSure < limit;
        if (sure) distance = bestSure;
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
