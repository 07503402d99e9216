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

    /// <summary>Contacts within this of a collider's edge are too close to call; the bot does not count on them.</summary>
    public const float GRAZE = 0.015f;

    /// <summary>
    /// The first item the trigger touches running out along the line at <paramref name="angleDegrees"/>, fired
    /// <paramref name="delay"/> seconds from now (walking mice are met where they will be), skipping
    /// <paramref name="skip"/>; -1 when the claw reaches the field's edge first. The claw moves in steps and
    /// contacts are found between steps, so a line that only grazes an item between two steps misses it.
    /// </summary>
    public static int firstHit(BotView v, float angleDegrees, float delay, int skip, out float distance)
    {
        var dir = direction(angleDegrees);
        var start = triggerStart(v, angleDegrees);
        float step = v.speed * v.stepSeconds;
        float limit = exitDistance(v, dir);
        int best = -1;
        float bestT = limit;
        var items = v.items;
        for (int i = 0; i < v.count; i++)
        {
            ref var it = ref items[i];
            if (it.caught || i == skip) continue;
            float reach = it.radius + v.triggerRadius - GRAZE;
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
            if (along + reach <= 0f) continue;
            float perp2 = d.LengthSquared() - along * along;
            float r2 = reach * reach;
            if (perp2 > r2) continue;
            float half = MathF.Sqrt(r2 - perp2);
            // The first step that ends inside the item's reach.
            float t = MathF.Max(1f, MathF.Ceiling((along - half) / step)) * step;
            if (t > along + half || t >= bestT) continue;
            bestT = t;
            best = i;
        }
        distance = bestT;
        return best;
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
