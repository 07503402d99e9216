namespace PitLark.Desktop.Sound;

public enum Waveform : byte { Sine, Triangle, Square, Saw, Noise }

/// <summary>One note of an instrument: oscillator, pitch, envelope and a gentle low-pass.</summary>
public record struct Voice(
    Waveform Wave,
    double Frequency,
    double Gate,
    float Volume,
    double Attack = 0.005,
    double Decay = 0.1,
    float Sustain = 0.7f,
    double Release = 0.05,
    double Duty = 0.5,
    double SlideTo = 0,
    double VibratoDepth = 0,
    double VibratoRate = 5.5,
    double Cutoff = 0);

/// <summary>
/// A mono mix buffer. Notes are summed in; on a looping buffer a note that runs past the end continues at the start,
/// so a loop rendered here joins without a seam.
/// </summary>
public sealed class Mix
{
    public const int Rate = 44100;

    private const int SineTableSize = 4096;
    private static readonly float[] SineTable = Enumerable.Range(0, SineTableSize + 1)
        .Select(i => (float)Math.Sin(i * 2 * Math.PI / SineTableSize)).ToArray();

    private uint _noise = 0x9E3779B9;

    public Mix(double seconds, bool loop, uint seed = 1)
    {
        Buffer = new float[Math.Max(1, (int)Math.Round(seconds * Rate))];
        Loop = loop;
        _noise ^= seed * 0x85EBCA6B;
    }

    public float[] Buffer { get; }
    public bool Loop { get; }
    public int Length => Buffer.Length;

    public void Add(double start, in Voice v)
    {
        var total = v.Gate + v.Release;
        var count = (int)(total * Rate);
        var first = (int)Math.Round(start * Rate);
        if (count <= 0) return;

        var phase = 0.0;
        var inc = v.Frequency / Rate;
        var slide = v.SlideTo > 0 ? Math.Pow(v.SlideTo / v.Frequency, 1.0 / count) : 1.0;
        var gateEnd = (int)(v.Gate * Rate);
        var attack = v.Attack > 0 ? Math.Max(1, (int)(v.Attack * Rate)) : 0;
        var decayK = v.Decay > 0 ? Math.Exp(-1.0 / (v.Decay * Rate)) : 0;
        var releaseN = Math.Max(1, count - gateEnd);
        // Vibrato by rotating a unit phasor: far cheaper per sample than a sine call.
        var vibCos = Math.Cos(v.VibratoRate * 2 * Math.PI / Rate);
        var vibSin = Math.Sin(v.VibratoRate * 2 * Math.PI / Rate);
        double vx = 1, vy = 0;
        var lpA = v.Cutoff > 0 ? (float)(1 - Math.Exp(-2 * Math.PI * v.Cutoff / Rate)) : 1f;
        var lp = 0f;
        var level = 0.0;
        var decayLevel = 1.0;
        var releaseFrom = 0.0;
        var sample = 0f;
        var heldNoise = 0f;
        var wave = v.Wave;
        var duty = v.Duty;
        var dutyOffset = (float)(2 * duty - 1);
        var sustain = v.Sustain;
        var volume = v.Volume;
        var vibratoDepth = v.VibratoDepth;
        var buffer = Buffer;

        for (var i = 0; i < count; i++)
        {
            // Envelope: linear attack, exponential decay to the sustain level, linear release from wherever it is.
            if (i < attack) level = (double)i / attack * (sustain + (1 - sustain) * decayLevel);
            else if (i < gateEnd)
            {
                decayLevel *= decayK;
                level = sustain + (1 - sustain) * decayLevel;
            }
            else
            {
                if (i == gateEnd) releaseFrom = level;
                level = releaseFrom * (1 - (double)(i - gateEnd) / releaseN);
            }

            var f = inc;
            if (vibratoDepth > 0)
            {
                var nx = vx * vibCos - vy * vibSin;
                vy = vx * vibSin + vy * vibCos;
                vx = nx;
                if (i > attack) f *= 1 + vibratoDepth * vy;
            }
            phase += f;
            if (phase >= 1) phase -= Math.Floor(phase);
            inc *= slide;

            switch (wave)
            {
                case Waveform.Sine:
                    var position = phase * SineTableSize;
                    var cell = (int)position;
                    var frac = (float)(position - cell);
                    sample = SineTable[cell] + (SineTable[cell + 1] - SineTable[cell]) * frac;
                    break;
                case Waveform.Triangle: sample = (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase); break;
                case Waveform.Square:
                    // A pulse of duty d averages 2d − 1; taking that off centres it, so narrow pulses carry no DC.
                    sample = (phase < duty ? 1f : -1f) - dutyOffset;
                    sample += PolyBlep(phase, f);
                    sample -= PolyBlep((phase + 1 - duty) % 1.0, f);
                    break;
                case Waveform.Saw: sample = (float)(2 * phase - 1) - PolyBlep(phase, f); break;
                case Waveform.Noise:
                    // Sample-and-hold noise; the frequency sets how often it changes, so it can be pitched.
                    if (phase < f || i == 0) heldNoise = NextNoise();
                    sample = heldNoise;
                    break;
            }

            lp += lpA * (sample - lp);
            var index = first + i;
            if (index >= buffer.Length)
            {
                if (!Loop) break;
                index %= buffer.Length;
            }
            if (index >= 0) buffer[index] += (float)(lp * level * volume);
        }
    }

    /// <summary>
    /// Scales the mix to an integrated loudness of <paramref name="lufs"/>, or lower if that would put its loudest
    /// sample above <paramref name="peakDb"/> dB full scale: every clip keeps headroom for the ones it plays over.
    /// </summary>
    public float[] Levelled(double lufs, double peakDb)
    {
        var loudness = ClipMeter.Loudness(Buffer, Rate);
        var max = 0f;
        foreach (var s in Buffer) max = Math.Max(max, Math.Abs(s));
        if (max == 0 || double.IsNegativeInfinity(loudness)) return Buffer;
        var k = (float)Math.Min(Math.Pow(10, (lufs - loudness) / 20), Math.Pow(10, peakDb / 20) / max);
        for (var i = 0; i < Buffer.Length; i++) Buffer[i] *= k;
        return Buffer;
    }

    /// <summary>
    /// Rounds off the peaks through a tanh curve: a heavy hit keeps its weight at a lower peak, and the low boom gains
    /// overtones that small speakers can give. <paramref name="drive"/> is the slope at silence over that at full scale.
    /// </summary>
    public Mix Saturated(double drive)
    {
        var max = 0f;
        foreach (var s in Buffer) max = Math.Max(max, Math.Abs(s));
        if (max == 0) return this;
        var norm = Math.Tanh(drive);
        for (var i = 0; i < Buffer.Length; i++) Buffer[i] = (float)(Math.Tanh(drive * Buffer[i] / max) / norm);
        return this;
    }

    /// <summary>Takes the mean off, so a loop holds no DC; a constant shift leaves its seam as it was.</summary>
    public Mix WithoutDc()
    {
        var sum = 0.0;
        foreach (var s in Buffer) sum += s;
        var mean = (float)(sum / Buffer.Length);
        for (var i = 0; i < Buffer.Length; i++) Buffer[i] -= mean;
        return this;
    }

    /// <summary>
    /// Cuts a one-shot's silent tail: what follows the last sample within 60 dB of the peak goes, but for a short
    /// fade, so the clip ends when it stops sounding.
    /// </summary>
    public Mix Trimmed(double fadeOut = 0.01)
    {
        var max = 0f;
        foreach (var s in Buffer) max = Math.Max(max, Math.Abs(s));
        var floor = max * 0.001f;
        var last = Buffer.Length - 1;
        while (last > 0 && Math.Abs(Buffer[last]) <= floor) last--;
        var length = Math.Min(Buffer.Length, last + 1 + (int)(fadeOut * Rate));
        return length == Buffer.Length ? this : new Mix(this, length);
    }

    private Mix(Mix source, int length)
    {
        Buffer = source.Buffer[..length];
        Loop = source.Loop;
        _noise = source._noise;
    }

    /// <summary>Short fades at both ends of a one-shot so it neither starts nor stops with a click.</summary>
    public Mix Faded(double fadeIn = 0.002, double fadeOut = 0.01)
    {
        var inN = Math.Min(Buffer.Length, (int)(fadeIn * Rate));
        var outN = Math.Min(Buffer.Length, (int)(fadeOut * Rate));
        for (var i = 0; i < inN; i++) Buffer[i] *= (float)i / inN;
        for (var i = 0; i < outN; i++) Buffer[Buffer.Length - 1 - i] *= (float)i / outN;
        return this;
    }

    private float NextNoise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise / (float)uint.MaxValue) * 2 - 1;
    }

    private static float PolyBlep(double t, double dt)
    {
        if (t < dt) { t /= dt; return (float)(t + t - t * t - 1); }
        if (t > 1 - dt) { t = (t - 1) / dt; return (float)(t * t + t + t + 1); }
        return 0f;
    }

    public static double Midi(double note) => 440 * Math.Pow(2, (note - 69) / 12);
}
