/*
 * Holds ExactMath against the runtime's Math and MathF: random arguments within tight tolerances,
 * the quarter turns, and the ends of the range.
 */
using PitLark.Platform.Maths;

namespace PitLark.Platform.Tests;

/// <summary>The simulation's own sine, cosine and exponential: as exact as the library's, from arithmetic alone.</summary>
public class ExactMathTests
{
    [Fact]
    public void Sine_cosine_and_exp_agree_with_the_library_to_its_last_bits()
    {
        var rng = new Random(7);
        for (int i = 0; i < 20000; i++)
        {
            // Even rounds draw from -10 to 10 and odd ones from -1000 to 1000, so angles many
            // turns out are covered too.
            double x = (rng.NextDouble() - 0.5) * (i % 2 == 0 ? 20.0 : 2000.0);
            Assert.InRange(ExactMath.Sin(x) - Math.Sin(x), -2e-15, 2e-15);
            Assert.InRange(ExactMath.Cos(x) - Math.Cos(x), -2e-15, 2e-15);
            double e = (rng.NextDouble() - 0.5) * 40.0;
            // A ratio is compared because results run from about 2e-9 to 4.9e8, too wide for one
            // absolute tolerance.
            Assert.InRange(ExactMath.Exp(e) / Math.Exp(e) - 1.0, -4e-16, 4e-16);
            float f = (float)x;
            Assert.InRange(ExactMath.Sin(f) - MathF.Sin(f), -1.2e-7f, 1.2e-7f);
        }
    }

    [Theory]
    [InlineData(0.0, 0.0, 1.0)]
    [InlineData(Math.PI / 2, 1.0, 0.0)]
    [InlineData(Math.PI, 0.0, -1.0)]
    [InlineData(-Math.PI / 2, -1.0, 0.0)]
    public void Quadrants_come_out_right(double x, double sin, double cos)
    {
        // Math.PI is itself rounded, so its sine is about 1.2e-16, not 0; twelve decimals absorb
        // that.
        Assert.Equal(sin, ExactMath.Sin(x), 12);
        Assert.Equal(cos, ExactMath.Cos(x), 12);
    }

    [Fact]
    public void Outside_its_range_exp_saturates_and_nan_stays_nan()
    {
        Assert.Equal(double.PositiveInfinity, ExactMath.Exp(1000.0));
        Assert.Equal(0.0, ExactMath.Exp(-1000.0));
        Assert.True(double.IsNaN(ExactMath.Sin(double.NaN)) && double.IsNaN(ExactMath.Cos(double.PositiveInfinity)));
        Assert.Equal(1.0, ExactMath.Exp(0.0));
    }
}
