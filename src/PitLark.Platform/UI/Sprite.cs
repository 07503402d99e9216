using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;

namespace PitLark.Platform.UI;

/// <summary>
/// A picture made at run time from an encoded image (a downloaded avatar, say). It gets a picture name that an
/// image widget shows like any built-in picture; the front end decodes the bytes when it first draws it.
/// The same bytes always give the same sprite, so pictures fetched again take no more memory.
/// </summary>
public sealed class Sprite
{
    public const string NamePrefix = "sprite/";

    /// <summary>The largest encoded picture kept, and the largest side it may decode to.</summary>
    public const int MaxBytes = 4 << 20;
    public const int MaxSide = 4096;

    private static readonly Dictionary<string, Sprite> ByName = new(StringComparer.Ordinal);

    private Sprite(string name, byte[] encoded, int width, int height, Vector2 pivot)
    {
        Name = name;
        Encoded = encoded;
        Width = width;
        Height = height;
        Pivot = pivot;
    }

    /// <summary>The picture name to put in <see cref="UIImage.Picture"/>.</summary>
    public string Name { get; }
    public byte[] Encoded { get; }
    public int Width { get; }
    public int Height { get; }
    public Vector2 Pivot { get; }

    /// <summary>
    /// Decodes the front end's way when a front end is connected: answers the picture's size, or null when the
    /// bytes are not a picture it can show. Without one, the size is read from the image header.
    /// </summary>
    public static Func<byte[], (int Width, int Height)?>? Decoder { get; set; }

    /// <summary>
    /// A sprite of the whole image, from its corner (0, 0) over its full width and height, turning about
    /// <paramref name="pivot"/>; null when the bytes are not a picture (or one too large to show).
    /// </summary>
    public static Sprite? Create(byte[] encoded, Vector2 pivot)
    {
        if (encoded is null || encoded.Length == 0 || encoded.Length > MaxBytes) return null;
        (int Width, int Height)? size;
        try { size = Decoder is { } decode ? decode(encoded) : ImageHeader.ReadSize(encoded); }
        catch (Exception) { size = null; }
        if (size is not { Width: > 0 and <= MaxSide, Height: > 0 and <= MaxSide } s) return null;

        var name = NamePrefix + Convert.ToHexString(SHA256.HashData(encoded), 0, 12).ToLowerInvariant();
        lock (ByName)
        {
            if (ByName.TryGetValue(name, out var known) && known.Pivot == pivot) return known;
            var sprite = new Sprite(name, encoded, s.Width, s.Height, pivot);
            ByName[name] = sprite;
            return sprite;
        }
    }

    /// <summary>The sprite a picture name stands for (front ends call this from their painting threads).</summary>
    public static Sprite? Find(string name)
    {
        if (name is null || !name.StartsWith(NamePrefix, StringComparison.Ordinal)) return null;
        lock (ByName) return ByName.TryGetValue(name, out var s) ? s : null;
    }
}

/// <summary>The pixel size of PNG, JPEG, GIF, BMP and WebP images from their headers.</summary>
public static class ImageHeader
{
    public static (int Width, int Height)? ReadSize(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 24 && b[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])
            && b.Slice(12, 4).SequenceEqual("IHDR"u8))
            return Size(BinaryPrimitives.ReadInt32BigEndian(b[16..]), BinaryPrimitives.ReadInt32BigEndian(b[20..]));
        if (b.Length >= 10 && (b[..6].SequenceEqual("GIF87a"u8) || b[..6].SequenceEqual("GIF89a"u8)))
            return Size(BinaryPrimitives.ReadUInt16LittleEndian(b[6..]), BinaryPrimitives.ReadUInt16LittleEndian(b[8..]));
        if (b.Length >= 26 && b[0] == 'B' && b[1] == 'M')
            return Size(BinaryPrimitives.ReadInt32LittleEndian(b[18..]), Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(b[22..])));
        if (b.Length >= 30 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WEBP"u8))
            return WebP(b);
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8) return Jpeg(b);
        return null;
    }

    private static (int, int)? Size(long w, long h) => w > 0 && h > 0 && w <= int.MaxValue && h <= int.MaxValue ? ((int)w, (int)h) : null;

    private static (int, int)? WebP(ReadOnlySpan<byte> b)
    {
        var chunk = b.Slice(12, 4);
        if (chunk.SequenceEqual("VP8X"u8))
            return Size(1 + (b[24] | b[25] << 8 | b[26] << 16), 1 + (b[27] | b[28] << 8 | b[29] << 16));
        if (chunk.SequenceEqual("VP8L"u8) && b[20] == 0x2F)
        {
            uint bits = BinaryPrimitives.ReadUInt32LittleEndian(b[21..]);
            return Size(1 + (bits & 0x3FFF), 1 + ((bits >> 14) & 0x3FFF));
        }
        if (chunk.SequenceEqual("VP8 "u8) && b[23] == 0x9D && b[24] == 0x01 && b[25] == 0x2A)
            return Size(BinaryPrimitives.ReadUInt16LittleEndian(b[26..]) & 0x3FFF, BinaryPrimitives.ReadUInt16LittleEndian(b[28..]) & 0x3FFF);
        return null;
    }

    private static (int, int)? Jpeg(ReadOnlySpan<byte> b)
    {
        int i = 2;
        while (i + 9 < b.Length)
        {
            if (b[i] != 0xFF) return null;
            byte marker = b[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { i += 2; continue; }
            int length = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 2)..]);
            if (length < 2) return null;
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                return Size(BinaryPrimitives.ReadUInt16BigEndian(b[(i + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(b[(i + 5)..]));
            i += 2 + length;
        }
        return null;
    }
}

/// <summary>Which picture names the front end can draw; hosts that draw connect their catalogue.</summary>
public static class PictureCatalog
{
    /// <summary>Answers whether a built-in picture exists; null (headless, no catalogue) takes every name as existing.</summary>
    public static Func<string, bool>? Contains { get; set; }

    /// <summary>Whether a picture name can be shown: a known sprite, or a built-in picture of the catalogue.</summary>
    public static bool Exists(string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name.StartsWith(Sprite.NamePrefix, StringComparison.Ordinal)) return Sprite.Find(name) is not null;
        return Contains?.Invoke(name) ?? true;
    }
}
