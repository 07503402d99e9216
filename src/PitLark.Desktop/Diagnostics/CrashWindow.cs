/*
 * Shows a crash report in a small raylib window, preferably in a second process. ShowAfterFailure
 * starts this program again with --crash-report and waits for it; if that fails, it calls Show
 * here, provided this process has not opened a window before. Show paints three finished pictures
 * with Skia, one for each hover state, then opens the window. Run uploads them as textures and in
 * each frame draws the one that matches the mouse. The same button rectangles serve painting and
 * hit testing, so the two cannot drift apart.
 */
using System.Diagnostics;
using PitLark.Desktop.Rendering;
using PitLark.Desktop.Text;
using PitLark.Platform.Diagnostics;
using Raylib_cs;
using SkiaSharp;

namespace PitLark.Desktop.Diagnostics;

/// <summary>
/// A plain window saying why the game stopped and where its report is, with a button that opens the folder and one
/// that closes it. An automated run (<c>--frames</c>) shows it for a moment and saves a picture of it when asked.
/// </summary>
public static class CrashWindow
{
    private const int Width = 760, Height = 420, Margin = 32;
    private const int ButtonWidth = 220, ButtonHeight = 48;
    /// <summary>
    /// Used twice: as the --frames value handed to the new process, and as the number of frames
    /// after which Run stops. At the 30 frames a second set in Show, that is about one second.
    /// </summary>
    private const int AutomatedFrames = 30;

    private static readonly SKColor Background = new(0x2b, 0x22, 0x1c);
    private static readonly SKColor Panel = new(0xf4, 0xe9, 0xd4);
    private static readonly SKColor Ink = new(0x3a, 0x2a, 0x1e);
    private static readonly SKColor Accent = new(0xc0, 0x39, 0x2b);
    private static readonly SKColor ButtonFace = new(0x6b, 0x4a, 0x2f);
    private static readonly SKColor ButtonHover = new(0x8a, 0x60, 0x3c);

    /// <summary>
    /// Shows the report's window after the game failed. The graphics library cannot open a second window in a process
    /// that has had one (nor be trusted after a fault), so the window is a fresh copy of this program, waited for.
    /// </summary>
    public static void ShowAfterFailure(CrashReport report, bool automated, string? screenshotFile, bool windowWasOpened)
    {
        // The new process gets the report as a file, so a report without a path skips straight to
        // the fallback. The fallback also runs when the copy started but ended with a non-zero
        // exit code.
        if (report.FilePath is { } path && ShowInNewProcess(path, automated, screenshotFile)) return;
        if (!windowWasOpened) Show(report, automated, screenshotFile);
    }

    /// <summary>
    /// Blocks until the copy's window is closed, and returns true only when the copy ran and exited
    /// with 0.
    /// </summary>
    private static bool ShowInNewProcess(string reportFile, bool automated, string? screenshotFile)
    {
        var self = Environment.ProcessPath;
        if (string.IsNullOrEmpty(self)) return false;
        var start = new ProcessStartInfo(self) { UseShellExecute = false };
        // Run as "dotnet PitLark.dll" (development), the assembly comes first.
        if (string.Equals(Path.GetFileNameWithoutExtension(self), "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            var assembly = typeof(CrashWindow).Assembly.Location;
            if (string.IsNullOrEmpty(assembly)) return false;
            start.ArgumentList.Add(assembly);
        }
        // These must follow the assembly path, because dotnet passes on to the program only what
        // comes after it. ArgumentList keeps each entry a single argument, so paths with spaces
        // need no quoting.
        start.ArgumentList.Add("--crash-report");
        start.ArgumentList.Add(reportFile);
        if (automated)
        {
            // DesktopOptions.Parse refuses --screenshot without --frames, so the two are added in
            // this order of dependence, and a run that is not automated passes neither.
            start.ArgumentList.Add("--frames");
            start.ArgumentList.Add(AutomatedFrames.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (screenshotFile != null)
            {
                start.ArgumentList.Add("--screenshot");
                // Resolved against this process's working directory. A full path also cannot start
                // with "--", which the option parser would take for a missing value.
                start.ArgumentList.Add(Path.GetFullPath(screenshotFile));
            }
        }
        try
        {
            using var window = Process.Start(start);
            if (window is null) return false;
            window.WaitForExit();
            if (window.ExitCode != 0) Log.Warn($"The report window ended with exit code {window.ExitCode}.");
            return window.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"The report window could not be started: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Placed from the right edge inwards: 760 - 32 - 440 - 16 puts this button at x 272, ending at
    /// 492. The close button starts 16 further on, at 508. Both have their top at y 340.
    /// </summary>
    private static readonly Rectangle OpenButton = new(Width - Margin - 2 * ButtonWidth - 16, Height - Margin - ButtonHeight, ButtonWidth, ButtonHeight);
    private static readonly Rectangle CloseButton = new(Width - Margin - ButtonWidth, Height - Margin - ButtonHeight, ButtonWidth, ButtonHeight);

    /// <summary>Shows the window until it is closed. Returns false when no window could be opened.</summary>
    public static bool Show(CrashReport report, bool automated, string? screenshotFile)
    {
        if (!DisplayProbe.CanOpen(out var why))
        {
            Console.Error.WriteLine($"PitLark: no window for the report ({why}).");
            return false;
        }
        // Painted before the window opens, as the game paints its first pictures: no button pressed, each one hovered.
        var pictures = new SKBitmap[3];
        // Any failure from here on is printed and becomes a false result, so trouble with the
        // report window does not throw a second error at the caller.
        try
        {
            using (var fonts = new FontSystem())
            using (var text = new TextRenderer(fonts, alphaType: SKAlphaType.Premul))
            {
                // Slot 0 has hovered -1 (neither button), slot 1 has 0 (open), slot 2 has 1
                // (close). Run relies on this order when it picks a texture with over + 1.
                for (int i = 0; i < pictures.Length; i++) pictures[i] = Paint(report, text, hovered: i - 1);
            }
            // Both the log level and the flags are set before InitWindow, as raylib applies the
            // window flags while creating the window.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow);
            Raylib.InitWindow(Width, Height, report.Refusal ? "Pit Lark cannot start" : "Pit Lark has stopped");
            if (!Raylib.IsWindowReady()) return false;
            // Raylib's default exit key is Escape. It is switched off here because Run checks for
            // Escape itself.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(30);
            Run(report, pictures, automated, screenshotFile);
            // Comes after Run has unloaded its textures, which need the window's graphics context.
            Raylib.CloseWindow();
            return true;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"PitLark: the report window failed: {e.Message}");
            return false;
        }
        finally
        {
            // The null check matters when painting failed partway and left later slots empty.
            foreach (var p in pictures) p?.Dispose();
        }
    }

    private static void Run(CrashReport report, SKBitmap[] pictures, bool automated, string? screenshotFile)
    {
        // Needs the open window, since a texture is created in its graphics context.
        var textures = pictures.Select(Upload).ToArray();
        int frames = 0;
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                var mouse = Raylib.GetMousePosition();
                int over = Raylib.CheckCollisionPointRec(mouse, OpenButton) ? 0 : Raylib.CheckCollisionPointRec(mouse, CloseButton) ? 1 : -1;
                bool clicked = Raylib.IsMouseButtonPressed(MouseButton.Left);
                if (clicked && over == 0) OpenFolder(report.Folder);
                // Leaving before drawing is fine here, but a pass that continues must reach
                // EndDrawing, where raylib polls for new input.
                if ((clicked && over == 1) || Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Enter)) break;

                frames++;
                // The count already includes the frame about to be drawn, so an automated run
                // draws exactly 30 and captures the thirtieth. Otherwise this stays false and the
                // user ends the loop.
                bool last = automated && frames >= AutomatedFrames;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                Raylib.DrawTexture(textures[over + 1], 0, 0, Color.White);
                if (last && screenshotFile != null) SaveShot(screenshotFile);
                Raylib.EndDrawing();
                if (last) break;
            }
        }
        finally
        {
            foreach (var t in textures) Raylib.UnloadTexture(t);
        }
    }

    /// <summary>
    /// The Image only borrows the bitmap's pixels for the upload and must not be unloaded through
    /// raylib; Show owns the bitmaps and disposes them. The format given here has to match the
    /// Rgba8888 layout chosen in Paint.
    /// </summary>
    private static unsafe Texture2D Upload(SKBitmap bitmap) => Raylib.LoadTextureFromImage(new Image
    {
        Data = (void*)bitmap.GetPixels(),
        Width = bitmap.Width,
        Height = bitmap.Height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    });

    /// <summary>
    /// A file error is logged and swallowed, so the window still closes normally.
    /// </summary>
    private static void SaveShot(string file)
    {
        try
        {
            Screenshot.Save(file);
            Log.Info($"Screenshot of the report window saved to {Path.GetFullPath(file)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot could not be saved to {file}: {e.Message}");
        }
    }

    /// <summary>
    /// Paints the whole window, buttons included, into a new bitmap that the caller must dispose.
    /// Here hovered is 0 for the open button, 1 for the close button and -1 for neither.
    /// </summary>
    private static SKBitmap Paint(CrashReport report, TextRenderer text, int hovered)
    {
        var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(Background);
            using var panel = new SKPaint { Color = Panel, IsAntialias = true };
            canvas.DrawRoundRect(new SKRect(12, 12, Width - 12, Height - 12), 14, 14, panel);

            // Runs down the page: each Line returns the y just below its text, so a message that
            // wraps pushes the following texts down.
            float y = Margin;
            y = Line(canvas, text, report.Headline, Margin, y, 30, Accent, bold: true) + 14;
            y = Line(canvas, text, report.Message, Margin, y, 19, Ink, bold: false) + 18;
            var where = report.FilePath is { } path
                ? $"A report was saved to:\n{path}"
                : $"No report could be saved; the log folder is:\n{report.Folder}";
            y = Line(canvas, text, where, Margin, y, 17, Ink, bold: false) + 10;
            var advice = report.Refusal
                ? "Once that is put right, start the game again."
                : "Please send it with a few words on what you were doing.";
            Line(canvas, text, advice, Margin, y, 17, Ink, bold: false);

            Button(canvas, text, OpenButton, "Open the folder", hovered == 0);
            Button(canvas, text, CloseButton, "Close", hovered == 1);
        }
        return bitmap;
    }

    private static float Line(SKCanvas canvas, TextRenderer text, string value, float x, float y, float size, SKColor color, bool bold)
    {
        // Marks in a message are its own text, not colours.
        var plain = value.Replace("<", "\u2039", StringComparison.Ordinal);
        // Wraps at 760 - 64 = 696, the width between the margins. The bitmap's layout origin can
        // lie inside it, so the origin is subtracted to put the layout itself at x, y.
        var rendered = text.Render(new TextLayoutKey(plain, size, color, MaxWidth: Width - 2 * Margin, Bold: bold));
        canvas.DrawBitmap(rendered.Bitmap, x - rendered.OriginX, y - rendered.OriginY);
        return y + rendered.LayoutHeight;
    }

    private static void Button(SKCanvas canvas, TextRenderer text, Rectangle r, string label, bool hovered)
    {
        using var face = new SKPaint { Color = hovered ? ButtonHover : ButtonFace, IsAntialias = true };
        canvas.DrawRoundRect(new SKRect(r.X, r.Y, r.X + r.Width, r.Y + r.Height), 10, 10, face);
        var rendered = text.Render(new TextLayoutKey(label, 20, SKColors.White, Bold: true));
        // Centres by layout size, not bitmap size: a label 120 wide in the 220 wide button at x
        // 272 starts at 322.
        float x = r.X + (r.Width - rendered.LayoutWidth) / 2, y = r.Y + (r.Height - rendered.LayoutHeight) / 2;
        canvas.DrawBitmap(rendered.Bitmap, x - rendered.OriginX, y - rendered.OriginY);
    }

    /// <summary>Shows the folder in the system's file manager.</summary>
    private static void OpenFolder(string folder)
    {
        var start = OperatingSystem.IsWindows()
            ? new ProcessStartInfo("explorer.exe") { ArgumentList = { folder } }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { ArgumentList = { folder } };
        start.UseShellExecute = false;
        try
        {
            // Not waited for, so the report window keeps responding. Disposing releases only the
            // handle and leaves the file manager running.
            using var _ = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"Could not open {folder}: {e.Message}");
        }
    }

}
