using PitLark.Platform.Audio;

namespace PitLark.Desktop.Sound;

/// <summary>
/// Renders what the output would send to the device for a timed list of plays, without a device: each voice at the
/// gain the output gives its source (volume, bus, mute), summed, then through the same master limiter. As on the
/// device, a source's own clip restarts when the source plays again, one-shots pile up, and a looping clip repeats.
/// </summary>
public sealed class OfflineMix
{
    private readonly SoundBank _bank;
    private readonly AudioOutput _output;
    private readonly List<(double At, AudioSource Source, string Clip, bool OneShot, bool Loop)> _plays = new();

    public OfflineMix(AudioOutput output)
    {
        _output = output;
        _bank = output.Bank;
    }

    /// <summary>The highest sample of the last render before the limiter, in [0, ∞).</summary>
    public float PeakBeforeLimiter { get; private set; }

    /// <summary>The limiter's lowest gain in the last render (1 when it did not act).</summary>
    public double LowestLimiterGain { get; private set; }

    public OfflineMix Play(double at, AudioSource source, string? clip = null, bool oneShot = false)
    {
        clip ??= source.Clip ?? throw new ArgumentException("the source has no clip", nameof(source));
        _plays.Add((at, source, clip, oneShot, !oneShot && source.Loop));
        return this;
    }

    /// <summary>The mixed samples of <paramref name="seconds"/>, mono; <paramref name="limited"/> false leaves out the limiter.</summary>
    public float[] Render(double seconds, bool limited = true)
    {
        var mix = new float[(int)Math.Ceiling(seconds * Mix.Rate)];
        var ordered = _plays.OrderBy(p => p.At).ToList();
        for (var i = 0; i < ordered.Count; i++)
        {
            var (at, source, clip, oneShot, loop) = ordered[i];
            if (!_bank.TryGet(clip, out var data)) continue;
            var start = (int)Math.Round(at * Mix.Rate);
            var end = mix.Length;
            if (!oneShot)
            {
                // The source's next plain play cuts this one off.
                var next = ordered.Skip(i + 1).FirstOrDefault(p => p.Source == source && !p.OneShot);
                if (next.Source != null) end = Math.Min(end, (int)Math.Round(next.At * Mix.Rate));
            }
            if (!loop) end = Math.Min(end, start + data.SampleCount);
            var gain = _output.HeardVolume(source);
            var pcm = data.Pcm16;
            for (var n = Math.Max(0, start); n < end; n++)
                mix[n] += pcm[(n - start) % data.SampleCount] / (float)short.MaxValue * gain;
        }

        PeakBeforeLimiter = mix.Length == 0 ? 0 : mix.Max(Math.Abs);
        LowestLimiterGain = 1;
        if (!limited) return mix;

        var limiter = AudioOutput.CreateMasterLimiter(Mix.Rate, channels: 1);
        // Run the limiter past the end by its latency so the last frames come out too.
        var padded = new float[mix.Length + limiter.LatencyFrames];
        mix.CopyTo(padded, 0);
        limiter.Process(padded);
        LowestLimiterGain = limiter.LowestGain;
        return padded[limiter.LatencyFrames..];
    }
}
