using PitLark.Platform.Diagnostics;

namespace PitLark.Platform.Device;

/// <summary>Application services: open an address, quit, focus and background state.</summary>
public static class Application
{
    /// <summary>Opens a web address; the desktop host opens the browser. Records the last address.</summary>
    public static Action<string> UrlOpener { get; set; } = url => Log.Info($"open address: {url}");

    /// <summary>Ends the app; the desktop host closes the window.</summary>
    public static Action QuitHandler { get; set; } = () => Log.Info("quit requested");

    public static string? LastOpenedUrl { get; private set; }
    public static bool QuitRequested { get; private set; }
    public static bool IsInBackground { get; internal set; }

    public static void OpenUrl(string url)
    {
        LastOpenedUrl = url;
        try { UrlOpener(url); }
        catch (Exception e) { Log.Warn($"could not open {url}: {e.Message}"); }
    }

    public static void Quit()
    {
        QuitRequested = true;
        QuitHandler();
    }

    internal static void Reset()
    {
        LastOpenedUrl = null;
        QuitRequested = false;
        IsInBackground = false;
        UrlOpener = url => Log.Info($"open address: {url}");
        QuitHandler = () => { };
    }
}
