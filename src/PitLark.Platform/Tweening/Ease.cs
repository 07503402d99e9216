/*
 * Turns a tween's linear progress into the eased fraction of its path, pinning the ends to exactly
 * 0 and 1.
 */
using PitLark.Platform.Maths;

namespace PitLark.Platform.Tweening;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, Spring }

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // At 0.5, InQuad gives 0.25 and OutQuad 0.75; Linear takes the default arm.
        return ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => t * (2f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t,
            // A damped oscillation that overshoots and settles on 1.
            Ease.Spring => 1f - ExactMath.Exp(-6f * t) * ExactMath.Cos(3.5f * MathF.PI * t) * (1f - t),
            _ => t,
        };
    }
}
