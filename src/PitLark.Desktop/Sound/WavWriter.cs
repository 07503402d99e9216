/*
 * Turns 16-bit samples into little-endian WAV images, in memory or on disk. Raw samples get their
 * header from WriteHeader and are then encoded one by one, while an AudioClip already carries its
 * image in Wav, which is copied or saved as it stands. WriteAll takes the bank's names through
 * TryGet and Write. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace PitLark.Desktop.Sound;

/// <summary>Writes 16-bit PCM WAV files and in-memory images.</summary>
public static class WavWriter
{
    /// <summary>Writes the 44-byte header of a 16-bit PCM WAV image of <paramref name="sampleCount"/> samples.</summary>
    public static void WriteHeader(Span<byte> s, int sampleCount, int sampleRate, int channels = 1)
    {
        // The count covers all channels together, so a stereo caller passes twice the number of
        // frames.
        var dataSize = sampleCount * 2;
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own tag and size field, 8 of the 44 header bytes: 3 samples
        // give 36 + 6 = 42.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // integer PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataSize);
    }

    public static byte[] ToBytes(ReadOnlySpan<short> samples, int sampleRate, int channels = 1)
    {
        var bytes = new byte[AudioClip.WavHeaderBytes + samples.Length * 2];
        var s = bytes.AsSpan();
        WriteHeader(s, samples.Length, sampleRate, channels);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(AudioClip.WavHeaderBytes + i * 2)..], samples[i]);
        return bytes;
    }

    public static byte[] ToBytes(AudioClip clip) => clip.Wav.ToArray();

    public static void Write(string path, AudioClip clip)
    {
        // Resolving the full path first gives a bare file name a directory too.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, clip.Wav);
    }

    /// <summary>Writes every clip of the bank as NAME.wav into a folder, for listening checks.</summary>
    public static IReadOnlyList<string> WriteAll(SoundBank bank, string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var name in bank.Names)
        {
            // This blocks while a music track is still being rendered; a name without a clip is
            // left out of the result.
            if (!bank.TryGet(name, out var clip)) continue;
            var path = Path.Combine(folder, name + ".wav");
            Write(path, clip);
            written.Add(path);
        }
        return written;
    }
}
