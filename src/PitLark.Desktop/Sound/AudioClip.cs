using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace PitLark.Desktop.Sound;

/// <summary>
/// A synthesised clip: mono 16-bit samples at <see cref="SampleRate"/>, held as a ready WAV image. The image lives
/// in pinned memory, so the audio device streams a track straight from it: a track is kept once, at half the size
/// of float samples, with no native copy beside it.
/// </summary>
public sealed class AudioClip
{
    public const int WavHeaderBytes = 44;

    private readonly byte[] _wav;

    /// <summary>Makes the clip from samples in [-1, 1] (louder ones are clipped); the array is not kept.</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate, bool seamless)
    {
        Name = name; SampleRate = sampleRate; Seamless = seamless;
        SampleCount = samples.Length;
        _wav = GC.AllocateUninitializedArray<byte>(WavHeaderBytes + samples.Length * 2, pinned: true);
        WavWriter.WriteHeader(_wav, samples.Length, sampleRate, Channels);
        var pcm = _wav.AsSpan(WavHeaderBytes);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(pcm[(i * 2)..], ToPcm16(samples[i]));
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int SampleCount { get; }

    /// <summary>True when the end runs straight into the start, so the clip can loop without a click.</summary>
    public bool Seamless { get; }

    public int Channels => 1;
    public float Duration => (float)SampleCount / SampleRate;

    /// <summary>Bytes of sample data this clip holds.</summary>
    public long Bytes => _wav.Length;

    /// <summary>The samples as 16-bit integers (little-endian hosts, which every desktop target is).</summary>
    public ReadOnlySpan<short> Pcm16 => MemoryMarshal.Cast<byte, short>(_wav.AsSpan(WavHeaderBytes));

    /// <summary>The whole clip as a WAV file image.</summary>
    public ReadOnlySpan<byte> Wav => _wav;

    /// <summary>The WAV image's array, pinned for the life of the clip: native code may keep a pointer into it.</summary>
    internal byte[] PinnedWav => _wav;

    /// <summary>A fresh copy of the samples as floats in [-1, 1], for checks and analysis.</summary>
    public float[] ReadSamples()
    {
        var pcm = Pcm16;
        var samples = new float[pcm.Length];
        for (var i = 0; i < pcm.Length; i++) samples[i] = pcm[i] / (float)short.MaxValue;
        return samples;
    }

    public static short ToPcm16(float sample) => (short)Math.Round(Math.Clamp(sample, -1f, 1f) * short.MaxValue);
}
