using Raylib_cs;
using SkiaSharp;

namespace PitLark.Desktop.Rendering;

/// <summary>Saves what has been drawn this frame as a PNG. Call after drawing and before the frame is shown.</summary>
public static unsafe class Screenshot
{
    public static void Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
                throw new IOException("the graphics driver returned no pixels");
            var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var pixels = new SKPixmap(info, (IntPtr)image.Data, image.Width * 4);
            using var data = pixels.Encode(SKEncodedImageFormat.Png, 100)
                ?? throw new IOException("the picture could not be encoded as PNG");
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Written beside the target and moved over it, so a reader never sees half a file.
            var temp = full + ".part";
            using (var file = File.Create(temp)) data.SaveTo(file);
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
