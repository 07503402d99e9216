using PitLark.Platform.Storage;

namespace PitLark.Desktop;

/// <summary>The window's size and full-screen choice, remembered in the store between runs.</summary>
public readonly record struct WindowPlacement(int Width, int Height, bool Fullscreen)
{
    public const int MinWidth = 640;
    public const int MinHeight = 360;
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public const string WidthKey = "desktop_window_w";
    public const string HeightKey = "desktop_window_h";
    public const string FullscreenKey = "desktop_fullscreen";

    // The window is the machine's (its screen), so signing out keeps it.
    static WindowPlacement()
    {
        Prefs.MarkDeviceSetting(WidthKey, Prefs.Kind.Int);
        Prefs.MarkDeviceSetting(HeightKey, Prefs.Kind.Int);
        Prefs.MarkDeviceSetting(FullscreenKey, Prefs.Kind.Int);
    }

    /// <summary>What the store remembers, with sizes below the minimum (or absent) read as the default window.</summary>
    public static WindowPlacement Load(IKeyValueStore store)
    {
        int w = store.GetInt(WidthKey, 0), h = store.GetInt(HeightKey, 0);
        bool valid = w >= MinWidth && h >= MinHeight && w <= 16384 && h <= 16384;
        return new WindowPlacement(valid ? w : DefaultWidth, valid ? h : DefaultHeight, store.GetInt(FullscreenKey, 0) == 1);
    }

    public void Save(IKeyValueStore store)
    {
        if (store.GetInt(WidthKey, 0) != Width) store.SetInt(WidthKey, Width);
        if (store.GetInt(HeightKey, 0) != Height) store.SetInt(HeightKey, Height);
        int fs = Fullscreen ? 1 : 0;
        if (!store.HasKey(FullscreenKey) || store.GetInt(FullscreenKey, 0) != fs) store.SetInt(FullscreenKey, fs);
    }

    /// <summary>Shrinks the window to fit a monitor of the given size (a remembered size from a larger screen).</summary>
    public WindowPlacement FitTo(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return this;
        int maxW = Math.Max(MinWidth, (int)(monitorWidth * 0.95f)), maxH = Math.Max(MinHeight, (int)(monitorHeight * 0.9f));
        if (Width <= maxW && Height <= maxH) return this;
        float k = MathF.Min((float)maxW / Width, (float)maxH / Height);
        return this with { Width = Math.Max(MinWidth, (int)(Width * k)), Height = Math.Max(MinHeight, (int)(Height * k)) };
    }
}
