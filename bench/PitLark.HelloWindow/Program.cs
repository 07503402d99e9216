using System.Diagnostics;
using Raylib_cs;

// A hello-world raylib window, opened the way the game opens its own (same flags, no vsync when frames are counted),
// that draws a line of text each frame. It prints when its first frame was drawn and its peak memory, in the
// game's own words, so the render bench reads both programs alike.
var sinceLaunch = Stopwatch.StartNew();
int frames = args.Length >= 2 && args[0] == "--frames" && int.TryParse(args[1], out var n) ? n : 1;

Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
Raylib.InitWindow(1280, 720, "hello");
for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.RayWhite);
    Raylib.DrawText("Hello, raylib", 500, 340, 40, Color.DarkGray);
    Raylib.EndDrawing();
    if (frame == 0) Console.WriteLine($"[info] Start-up: first frame drawn {sinceLaunch.Elapsed.TotalMilliseconds:0} ms after launch.");
}
Raylib.CloseWindow();
using var self = Process.GetCurrentProcess();
Console.WriteLine($"[info] Run: {frames} frames; peak memory {self.PeakWorkingSet64 / (1024 * 1024)} MB.");
