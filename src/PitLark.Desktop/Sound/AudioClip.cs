namespace PitLark.Desktop.Sound;

/// <summary>A synthesised clip: mono samples in [-1, 1] at <see cref="SampleRate"/>.</summary>
public sealed class AudioClip
{
    private short[]? _pcm;

    public AudioClip(string name, float[] samples, int sampleRate, bool seamless)
    {
        Name = name; Samples = samples; SampleRate = sampleRate; Seamless = seamless;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>True when the end runs straight into the start, so the clip can loop without a click.</summary>
    public bool Seamless { get; }

    public int Channels => 1;
    public float Duration => (float)Samples.Length / SampleRate;

    /// <summary>16-bit samples, made once.</summary>
    public short[] Pcm16 => _pcm ??= ToPcm16(Samples);

    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }
}
