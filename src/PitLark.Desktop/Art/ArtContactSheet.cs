/*
 * Packs the pictures listed in ArtNames.All into rows of cells, then paints them with their labels
 * on one bitmap and writes it as a PNG. Save works in two passes: the first only reads each
 * picture's aspect and frame count, because the number of rows sets the sheet's height, and the
 * second renders the frames. Both passes take cell widths from Span, so the packing matches the
 * drawing.
 */
using SkiaSharp;

namespace PitLark.Desktop.Art;

/// <summary>One labelled PNG of every picture (animations as a strip of frames), for reviewing the art at a glance.</summary>
public static class ArtContactSheet
{
    private const int Cell = 150;
    private const int Label = 18;
    private const int Columns = 8;

    /// <summary>
    /// Slightly wide pictures still share one cell; beyond 1.3 the width rounds up to whole cells,
    /// so an aspect of 2.4 takes 3.
    /// </summary>
    private static int Span(float aspect) => aspect <= 1.3f ? 1 : (int)MathF.Ceiling(aspect);

    public static void Save(string path, ArtLibrary? library = null)
    {
        library ??= new ArtLibrary(premultiplied: true);
        var rows = new List<List<(string Name, int Frame)>>();
        var row = new List<(string, int)>();
        var used = 0;
        void Flush()
        {
            if (row.Count > 0) rows.Add(row);
            // A new list is needed because rows now holds the old one; clearing it would empty the
            // stored row.
            row = [];
            used = 0;
        }
        foreach (var name in ArtNames.All)
        {
            var info = library.Describe(name);
            // Wide pictures take the cells they need; animations lay out all their frames.
            var span = Span(info.Aspect);
            var items = info.FrameCount > 1
                ? Enumerable.Range(0, info.FrameCount).Select(i => (name, i)).ToList()
                : [(name, 0)];
            var needed = items.Count * span;
            // A row holds 16 cells. An animation starts on a fresh row, and the flush after it
            // keeps later pictures off its strip.
            if (used + needed > Columns * 2 || (info.FrameCount > 1 && used > 0)) Flush();
            foreach (var item in items)
            {
                row.Add(item);
                used += span;
            }
            if (info.FrameCount > 1) Flush();
        }
        Flush();

        var width = Cell * Columns * 2;
        var height = rows.Count * (Cell + Label) + 8;
        using var sheet = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(0x2E, 0x24, 0x20));
        using var font = new SKFont(SKTypeface.Default, 12);
        using var text = new SKPaint { Color = new SKColor(0xF4, 0xE4, 0xC8), IsAntialias = true };
        using var checker = new SKPaint { Color = new SKColor(0x3A, 0x30, 0x2A) };
        var y = 4f;
        foreach (var r in rows)
        {
            var x = 4f;
            foreach (var (name, frame) in r)
            {
                var info = library.Describe(name);
                var span = Span(info.Aspect);
                var boxW = span * Cell - 6f;
                var boxH = Cell - 6f;
                // Fits the box without distortion: aspect 1.3 in one cell gives 144 / 1.3, cut to
                // 110 pixels.
                var h = (int)MathF.Min(boxH, boxW / info.Aspect);
                // The library owns this bitmap, so only the image wrapped around it is disposed
                // here.
                var bmp = library.GetFrame(name, frame, h);
                canvas.DrawRect(x, y, boxW, boxH, checker);
                using var image = SKImage.FromBitmap(bmp);
                canvas.DrawImage(image, x + (boxW - bmp.Width) / 2f, y + (boxH - bmp.Height) / 2f);
                var label = info.FrameCount > 1 ? $"{name} [{frame}]" : name;
                canvas.DrawText(label, x + 2, y + Cell + 8, SKTextAlign.Left, font, text);
                x += span * Cell;
            }
            y += Cell + Label;
        }
        canvas.Flush();
        using var png = sheet.Encode(SKEncodedImageFormat.Png, 90);
        // Replaces an existing file; the folder must already exist.
        using var file = File.Create(path);
        png.SaveTo(file);
    }
}
