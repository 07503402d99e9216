namespace PitLark.Desktop.Sound;

/// <summary>
/// A look-ahead peak limiter for the master output: no frame leaves above <see cref="Ceiling"/>, and below it the
/// sound passes unchanged (only delayed by <see cref="LatencyFrames"/>). The gain for each frame is the lowest any
/// frame of the look-ahead window needs, averaged over the window, so it ramps down before a peak instead of
/// jumping at it, and recovers over the release time. Channels are limited together, so the stereo image holds.
/// </summary>
public sealed class MasterLimiter
{
    /// <summary>The highest sample the limiter lets through: −1 dBFS, room for the converter's own overshoot.</summary>
    public const float Ceiling = 0.8912509f;

    private readonly int _channels;
    private readonly int _window;
    private readonly float[] _delay;
    private readonly double[] _held;
    private readonly double[] _queueValue;
    private readonly long[] _queueIndex;
    private readonly double _release;
    private int _queueHead;
    private int _queueCount;
    private double _heldSum;
    private double _envelope = 1;
    private long _frame;

    public MasterLimiter(int sampleRate, int channels, double lookaheadSeconds = 0.0015, double releaseSeconds = 0.08)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        _channels = channels;
        LatencyFrames = Math.Max(1, (int)Math.Round(lookaheadSeconds * sampleRate));
        _window = LatencyFrames + 1;
        _delay = new float[LatencyFrames * channels];
        _held = new double[_window];
        _queueValue = new double[_window];
        _queueIndex = new long[_window];
        _release = 1 - Math.Exp(-1 / (releaseSeconds * sampleRate));
        Reset();
    }

    /// <summary>How many frames late the sound comes out.</summary>
    public int LatencyFrames { get; }

    /// <summary>The lowest gain applied since the last <see cref="Reset"/> (1 when the limiter never acted).</summary>
    public double LowestGain { get; private set; }

    public void Reset()
    {
        Array.Clear(_delay);
        Array.Fill(_held, 1.0);
        _heldSum = _window;
        _queueHead = _queueCount = 0;
        _envelope = 1;
        _frame = 0;
        LowestGain = 1;
    }

    /// <summary>Limits interleaved frames in place.</summary>
    public void Process(Span<float> samples)
    {
        var frames = samples.Length / _channels;
        for (var f = 0; f < frames; f++)
        {
            var frame = samples.Slice(f * _channels, _channels);
            var peak = 0f;
            for (var c = 0; c < _channels; c++)
            {
                if (!float.IsFinite(frame[c])) frame[c] = 0f;
                peak = Math.Max(peak, Math.Abs(frame[c]));
            }
            var needed = peak > Ceiling ? Ceiling / (double)peak : 1.0;

            // The lowest gain needed over the window ending at this frame, from a queue of rising minima.
            while (_queueCount > 0 && _queueIndex[_queueHead] <= _frame - _window) { _queueHead = (_queueHead + 1) % _window; _queueCount--; }
            while (_queueCount > 0 && _queueValue[Last] >= needed) _queueCount--;
            _queueValue[(_queueHead + _queueCount) % _window] = needed;
            _queueIndex[(_queueHead + _queueCount) % _window] = _frame;
            _queueCount++;
            var held = _queueValue[_queueHead];

            // Every held value in the window covers the frame now leaving the delay, so their mean is low enough for it.
            var slot = (int)(_frame % _window);
            _heldSum += held - _held[slot];
            _held[slot] = held;
            if (slot == 0) _heldSum = Sum(_held);
            var ramp = _heldSum / _window;
            _envelope = ramp < _envelope ? ramp : _envelope + (ramp - _envelope) * _release;
            LowestGain = Math.Min(LowestGain, _envelope);

            var delayed = _delay.AsSpan((int)(_frame % LatencyFrames) * _channels, _channels);
            for (var c = 0; c < _channels; c++)
            {
                var leaving = delayed[c];
                delayed[c] = frame[c];
                frame[c] = Math.Clamp((float)(leaving * _envelope), -Ceiling, Ceiling);
            }
            _frame++;
        }
    }

    private int Last => (_queueHead + _queueCount - 1) % _window;

    private static double Sum(double[] values)
    {
        var sum = 0.0;
        foreach (var v in values) sum += v;
        return sum;
    }
}
