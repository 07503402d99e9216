/*
 * Paints one portrait at several sizes and stores the PNGs singly and inside two icon containers.
 * WriteAll renders through a local cache and hands the encoded images to Ico and Icns, which only
 * lay out bytes: a header, sizes and offsets, and the PNG data unchanged. Ico writes its numbers
 * little-endian and Icns big-endian, as the two formats demand.
 */
using System.Buffers.Binary;
using PitLark.Desktop.Art;
using SkiaSharp;

namespace PitLark.Package;

/// <summary>
/// The program's icons, painted from the game's own art (the miner's portrait, as on the window): an .ico for
/// Windows, an .icns for macOS and PNGs for Linux desktops. Written into the repository, where the builds take them.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Packager reads this list too and packs one file per size, so after a new size is added here
    /// the icons must be painted again before a Linux package can be made.
    /// </summary>
    public static readonly int[] LinuxSizes = [48, 64, 128, 256, 512];
    private static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];
    /// <summary>
    /// Sizes repeat because some types are the double-density form of a smaller icon: ic11 is 16
    /// points at 2x, so 32 pixels, the same image as icp5.
    /// </summary>
    private static readonly (string Type, int Size)[] IcnsTypes =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512)];

    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        using var art = new ArtLibrary();
        var pngs = new Dictionary<int, byte[]>();
        // Paints each size once and keeps the bytes: the three lists together ask for 22 images
        // but only eight distinct sizes.
        byte[] Png(int size)
        {
            if (pngs.TryGetValue(size, out var png)) return png;
            var bitmap = art.Get(ArtNames.Avatar(0), size);
            using var square = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            square.Erase(SKColors.Transparent);
            using (var canvas = new SKCanvas(square))
            {
                // The portrait fits the square, centred, whatever its own aspect.
                float scale = Math.Min((float)size / bitmap.Width, (float)size / bitmap.Height);
                // A 100 by 200 portrait at size 64 gets the scale 0.32, so it is 32 by 64 and
                // spans 16 to 48 across, with transparent margins at the sides.
                float w = bitmap.Width * scale, h = bitmap.Height * scale;
                using var paint = new SKPaint { IsAntialias = true };
                canvas.DrawImage(SKImage.FromBitmap(bitmap), new SKRect((size - w) / 2, (size - h) / 2, (size + w) / 2, (size + h) / 2),
                    new SKSamplingOptions(SKCubicResampler.Mitchell), paint);
            }
            using var data = square.Encode(SKEncodedImageFormat.Png, 100);
            return pngs[size] = data.ToArray();
        }

        foreach (var size in LinuxSizes) File.WriteAllBytes(Path.Combine(folder, $"pitlark-{size}.png"), Png(size));
        File.WriteAllBytes(Path.Combine(folder, "pitlark.ico"), Ico(IcoSizes.Select(s => (s, Png(s))).ToList()));
        File.WriteAllBytes(Path.Combine(folder, "pitlark.icns"), Icns(IcnsTypes.Select(t => (t.Type, Png(t.Size))).ToList()));
        Console.WriteLine($"icons written to {folder}");
    }

    /// <summary>An .ico of PNG images (as Windows reads them since Vista).</summary>
    internal static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var o = new MemoryStream();
        Span<byte> b = stackalloc byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(b, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(b[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b[4..], (ushort)images.Count);
        o.Write(b[..6]);
        // Image data starts after the 6-byte header and one 16-byte entry per image: with seven
        // images, at 118.
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            // The buffer is reused and still holds the header or the last entry. Bytes 2 and 3 are
            // not set below, so without this the header's 1 would stay in the first entry.
            b.Clear();
            // Width and height have one byte each, and the format writes 256 as 0.
            b[0] = (byte)(size >= 256 ? 0 : size);
            b[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(b[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(b[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(b[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(b[12..], (uint)offset);
            o.Write(b);
            offset += png.Length;
        }
        // The same order as the entries, since the offsets were summed in it.
        foreach (var (_, png) in images) o.Write(png);
        return o.ToArray();
    }

    /// <summary>An .icns of PNG images.</summary>
    internal static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> images)
    {
        using var o = new MemoryStream();
        Span<byte> b = stackalloc byte[8];
        "icns"u8.CopyTo(b);
        // The length counts the header itself and the 8 bytes before each image: PNGs of 100 and
        // 200 bytes give 8 + 108 + 208 = 324.
        BinaryPrimitives.WriteUInt32BigEndian(b[4..], (uint)(8 + images.Sum(i => 8 + i.Png.Length)));
        o.Write(b);
        foreach (var (type, png) in images)
        {
            // The type must be exactly four ASCII characters: it fills bytes 0 to 3, and the
            // length follows in 4 to 7.
            System.Text.Encoding.ASCII.GetBytes(type, b);
            BinaryPrimitives.WriteUInt32BigEndian(b[4..], (uint)(8 + png.Length));
            o.Write(b);
            o.Write(png);
        }
        return o.ToArray();
    }
}
