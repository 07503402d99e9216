/*
 * Holds each engine's application state and passes requests to open an address or quit on to
 * delegates that a host can replace. OpenUrl and Quit record the request before calling their
 * delegate, so the state shows it whatever the delegate does.
 */
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Hosting;

namespace PitLark.Platform.Device;

/// <summary>Application services: open an address, quit, focus and background state.</summary>
public static class Application
{
    /// <summary>Opens a web address; the desktop host opens the browser. Records the last address.</summary>
    public static Action<string> UrlOpener { get => UrlOpenerLocal.Value; set => UrlOpenerLocal.Value = value; }
    private static readonly EngineLocal<Action<string>> UrlOpenerLocal = new(() => url => Log.Info($"open address: {url}"));

    /// <summary>Ends the app; the desktop host closes the window.</summary>
    public static Action QuitHandler { get => QuitHandlerLocal.Value; set => QuitHandlerLocal.Value = value; }
    private static readonly EngineLocal<Action> QuitHandlerLocal = new(() => () => Log.Info("quit requested"));

    public static string? LastOpenedUrl { get => LastOpenedUrlLocal.Value; private set => LastOpenedUrlLocal.Value = value; }
    private static readonly EngineLocal<string?> LastOpenedUrlLocal = new();
    public static bool QuitRequested { get => QuitRequestedLocal.Value; private set => QuitRequestedLocal.Value = value; }
    private static readonly EngineLocal<bool> QuitRequestedLocal = new();
    public static bool IsInBackground { get => IsInBackgroundLocal.Value; internal set => IsInBackgroundLocal.Value = value; }
    private static readonly EngineLocal<bool> IsInBackgroundLocal = new();

    public static void OpenUrl(string url)
    {
        LastOpenedUrl = url;
        // A throwing opener ends as a logged warning, so the caller carries on and LastOpenedUrl
        // still names the address.
        try { UrlOpener(url); }
        catch (Exception e) { Log.Warn($"could not open {url}: {e.Message}"); }
    }

    public static void Quit()
    {
        // Set first so that the handler already reads true; an exception from the handler reaches
        // the caller.
        QuitRequested = true;
        QuitHandler();
    }

    /// <summary>
    /// Replaces both delegates too, so a host must install its own after this call, not before.
    /// </summary>
    internal static void Reset()
    {
        LastOpenedUrl = null;
        QuitRequested = false;
        IsInBackground = false;
        UrlOpener = url => Log.Info($"open address: {url}");
        // From here Quit only sets QuitRequested, without the log line of the initial handler.
        QuitHandler = () => { };
    }
}
