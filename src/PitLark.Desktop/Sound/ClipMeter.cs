namespace PitLark.Desktop.Sound;

/// <summary>What a clip measures as: levels in dB full scale, loudness in LUFS, the DC offset as a fraction of full scale.</summary>
public readonly record struct ClipMeasure(
    double Seconds,
    double PeakDb,
    double RmsDb,
    double Lufs,
    double SmallSpeakerLufs,
    double LowShare,
    double Dc,
    double DcShare);

/// <summary>
/// Measures mono clips: peak, RMS, integrated loudness (K-weighted, 400 ms blocks gated at −70 LUFS and 10 LU under
/// the mean; a clip shorter than a block is one block), the loudness through a 150 Hz high-pass as a laptop speaker
/// would give it, the share of the power below 150 Hz, and the DC offset.
/// </summary>
public static class ClipMeter
{
    public const double SmallSpeakerCutoff = 150;

    public static ClipMeasure Measure(ReadOnlySpan<float> samples, int rate)
    {
        if (samples.Length == 0) return new ClipMeasure(0, double.NegativeInfinity, double.NegativeInfinity, double.NegativeInfinity, double.NegativeInfinity, 0, 0, 0);
        double peak = 0, power = 0, sum = 0;
        foreach (var s in samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
            power += (double)s * s;
            sum += s;
        }
        var meanSquare = power / samples.Length;
        var dc = sum / samples.Length;

        var low = Biquad.LowPass(SmallSpeakerCutoff, rate).Then(Biquad.LowPass(SmallSpeakerCutoff, rate));
        var lowPower = 0.0;
        foreach (var s in samples) { var y = low.Step(s); lowPower += y * y; }

        return new ClipMeasure(
            (double)samples.Length / rate,
            Db(peak),
            Db(Math.Sqrt(meanSquare)),
            Loudness(samples, rate, highPass: false),
            Loudness(samples, rate, highPass: true),
            power > 0 ? lowPower / power : 0,
            dc,
            meanSquare > 0 ? dc * dc / meanSquare : 0);
    }

    /// <summary>Integrated loudness of a mono signal, optionally heard through a small speaker's 150 Hz roll-off.</summary>
    public static double Loudness(ReadOnlySpan<float> samples, int rate, bool highPass = false)
    {
        var weighting = KWeighting(rate);
        if (highPass) weighting = Biquad.HighPass(SmallSpeakerCutoff, rate).Then(Biquad.HighPass(SmallSpeakerCutoff, rate)).Then(weighting);
        // Power in tenth-second steps; a block is four steps, so blocks overlap by three quarters.
        var step = (int)(0.1 * rate);
        var steps = new List<double>(samples.Length / step + 1);
        var energy = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var y = weighting.Step(samples[i]);
            energy += y * y;
            if ((i + 1) % step == 0) { steps.Add(energy); energy = 0; }
        }

        var blocks = new List<double>();
        if (steps.Count < 4) blocks.Add((steps.Sum() + energy) / samples.Length);
        else
            for (var first = 0; first + 4 <= steps.Count; first++)
                blocks.Add((steps[first] + steps[first + 1] + steps[first + 2] + steps[first + 3]) / (4.0 * step));

        static double Lufs(double meanSquare) => -0.691 + 10 * Math.Log10(meanSquare);
        var loud = blocks.Where(b => b > 0 && Lufs(b) > -70).ToList();
        if (loud.Count == 0) return double.NegativeInfinity;
        var relativeGate = Lufs(loud.Average()) - 10;
        var gated = loud.Where(b => Lufs(b) > relativeGate).ToList();
        return Lufs(gated.Average());
    }

    public static double Db(double amplitude) => amplitude > 0 ? 20 * Math.Log10(amplitude) : double.NegativeInfinity;

    // The loudness weighting: a high shelf of +4 dB above about 1.7 kHz and a high-pass at about 38 Hz, for any rate.
    private static Filter KWeighting(int rate)
    {
        var k = Math.Tan(Math.PI * 1681.974450955533 / rate);
        var vh = Math.Pow(10, 3.999843853973347 / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        const double q = 0.7071752369554196;
        var a0 = 1 + k / q + k * k;
        var shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);

        k = Math.Tan(Math.PI * 38.13547087602444 / rate);
        const double q2 = 0.5003270373238773;
        a0 = 1 + k / q2 + k * k;
        var highPass = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q2 + k * k) / a0);
        return new Filter([shelf, highPass]);
    }

    /// <summary>Biquads run one after another.</summary>
    private sealed class Filter(Biquad[] stages)
    {
        public double Step(double x)
        {
            foreach (var stage in stages) x = stage.Step(x);
            return x;
        }

        public Filter Then(Filter next) => new([.. stages, .. next.Stages]);
        public Filter Then(Biquad next) => new([.. stages, next]);
        public Biquad[] Stages => stages;
    }

    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double _x1, _x2, _y1, _y2;

        public double Step(double x)
        {
            var y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }

        public Filter Then(Biquad next) => new([this, next]);

        // Butterworth sections (Q = 1/√2) by the bilinear transform.
        public static Biquad LowPass(double cutoff, int rate)
        {
            var (cos, alpha) = Shape(cutoff, rate);
            var a0 = 1 + alpha;
            return new Biquad((1 - cos) / 2 / a0, (1 - cos) / a0, (1 - cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0);
        }

        public static Biquad HighPass(double cutoff, int rate)
        {
            var (cos, alpha) = Shape(cutoff, rate);
            var a0 = 1 + alpha;
            return new Biquad((1 + cos) / 2 / a0, -(1 + cos) / a0, (1 + cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0);
        }

        private static (double Cos, double Alpha) Shape(double cutoff, int rate)
        {
            var w = 2 * Math.PI * cutoff / rate;
            return (Math.Cos(w), Math.Sin(w) / (2 / Math.Sqrt(2)));
        }
    }
}
