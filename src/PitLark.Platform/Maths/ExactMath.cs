using System.Runtime.CompilerServices;

namespace PitLark.Platform.Maths;

/// <summary>
/// Sine, cosine and the exponential from additions and multiplications alone, which IEEE arithmetic rounds the same
/// everywhere: the simulation uses these rather than the C library's, whose last bits differ between platforms, so
/// a play's record replays to the same step on any machine. Computed in double and rounded once to float; compiled
/// fully optimised from the first call, as the engine calls them every frame.
/// </summary>
public static class ExactMath
{
    private const double HalfPiHigh = 1.5707963267341256;      // π/2 to 33 bits: k·HalfPiHigh is exact for |k| < 2^20
    private const double HalfPiLow = 6.077100506506192e-11;     // π/2 − HalfPiHigh
    private const double TwoOverPi = 0.6366197723675814;
    private const double Ln2High = 0.6931471803691238;          // ln 2 to 32 bits
    private const double Ln2Low = 1.9082149292705877e-10;
    private const double InvLn2 = 1.4426950408889634;

    public static float Sin(float radians)
    {
        SinCos(radians, out float s, out _);
        return s;
    }

    public static float Cos(float radians)
    {
        SinCos(radians, out _, out float c);
        return c;
    }

    /// <summary>
    /// Sine and cosine of one angle at float precision, with one reduction: the polynomials stop where their next
    /// term is far below a float's last bit (about 1e-11 on a quarter turn).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void SinCos(float radians, out float sin, out float cos)
    {
        double x = radians;
        if (!double.IsFinite(x))
        {
            sin = cos = float.NaN;
            return;
        }
        var (r, quadrant) = Reduce(x);
        double r2 = r * r;
        double s = r + r * r2 * (-1.0 / 6.0 + r2 * (1.0 / 120.0 + r2 * (-1.0 / 5040.0 + r2 * (1.0 / 362880.0 + r2 * (-1.0 / 39916800.0)))));
        double c = 1.0 - r2 * (0.5 + r2 * (-1.0 / 24.0 + r2 * (1.0 / 720.0 + r2 * (-1.0 / 40320.0 + r2 * (1.0 / 3628800.0 + r2 * (-1.0 / 479001600.0))))));
        (sin, cos) = quadrant switch
        {
            0 => ((float)s, (float)c),
            1 => ((float)c, (float)-s),
            2 => ((float)-s, (float)-c),
            _ => ((float)-c, (float)s),
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double Sin(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        var (r, quadrant) = Reduce(x);
        return quadrant switch
        {
            0 => SinPoly(r),
            1 => CosPoly(r),
            2 => -SinPoly(r),
            _ => -CosPoly(r),
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double Cos(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        var (r, quadrant) = Reduce(x);
        return quadrant switch
        {
            0 => CosPoly(r),
            1 => -SinPoly(r),
            2 => -CosPoly(r),
            _ => SinPoly(r),
        };
    }

    public static float Exp(float x) => (float)Exp((double)x);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double Exp(double x)
    {
        if (double.IsNaN(x)) return double.NaN;
        if (x > 709) return double.PositiveInfinity;
        if (x < -745) return 0;
        double k = Math.Floor(x * InvLn2 + 0.5);
        double r = x - k * Ln2High - k * Ln2Low;
        // Taylor series of e^r for |r| <= ln2 / 2, Horner form, to r^14/14! (below double's last bit).
        double p = 1.0 / 87178291200.0;
        p = p * r + 1.0 / 6227020800.0;
        p = p * r + 1.0 / 479001600.0;
        p = p * r + 1.0 / 39916800.0;
        p = p * r + 1.0 / 3628800.0;
        p = p * r + 1.0 / 362880.0;
        p = p * r + 1.0 / 40320.0;
        p = p * r + 1.0 / 5040.0;
        p = p * r + 1.0 / 720.0;
        p = p * r + 1.0 / 120.0;
        p = p * r + 1.0 / 24.0;
        p = p * r + 1.0 / 6.0;
        p = p * r + 0.5;
        p = p * r + 1.0;
        p = p * r + 1.0;
        return Math.ScaleB(p, (int)k);
    }

    /// <summary>x as r + k·π/2 with |r| ≤ π/4; the quadrant is k mod 4.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (double R, int Quadrant) Reduce(double x)
    {
        double k = Math.Floor(x * TwoOverPi + 0.5);
        double r = x - k * HalfPiHigh - k * HalfPiLow;
        // Two's complement: the low two bits are k mod 4, negative k included.
        int quadrant = (int)(long)k & 3;
        return (r, quadrant);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double SinPoly(double r)
    {
        double r2 = r * r;
        double p = -1.0 / 121645100408832000.0;     // -1/19!
        p = p * r2 + 1.0 / 355687428096000.0;       // 1/17!
        p = p * r2 - 1.0 / 1307674368000.0;         // -1/15!
        p = p * r2 + 1.0 / 6227020800.0;            // 1/13!
        p = p * r2 - 1.0 / 39916800.0;              // -1/11!
        p = p * r2 + 1.0 / 362880.0;                // 1/9!
        p = p * r2 - 1.0 / 5040.0;                  // -1/7!
        p = p * r2 + 1.0 / 120.0;                   // 1/5!
        p = p * r2 - 1.0 / 6.0;                     // -1/3!
        return r + r * r2 * p;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double CosPoly(double r)
    {
        double r2 = r * r;
        double p = 1.0 / 6402373705728000.0;        // 1/18!
        p = p * r2 - 1.0 / 20922789888000.0;        // -1/16!
        p = p * r2 + 1.0 / 87178291200.0;           // 1/14!
        p = p * r2 - 1.0 / 479001600.0;             // -1/12!
        p = p * r2 + 1.0 / 3628800.0;               // 1/10!
        p = p * r2 - 1.0 / 40320.0;                 // -1/8!
        p = p * r2 + 1.0 / 720.0;                   // 1/6!
        p = p * r2 - 1.0 / 24.0;                    // -1/4!
        p = p * r2 + 0.5;                           // 1/2!
        return 1.0 - r2 * p;
    }
}
