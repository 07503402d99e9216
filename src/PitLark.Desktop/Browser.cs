/*
 * Passes a web address to the system's own opener in a separate process, launching only what
 * IsOpenable has parsed and logging a warning when the address is refused or the launch fails.
 */
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using PitLark.Platform.Diagnostics;

namespace PitLark.Desktop;

/// <summary>Opens web addresses in the user's browser.</summary>
public static class Browser
{
    /// <summary>Only absolute http and https addresses are opened; anything else could name a local program or file.</summary>
    public static bool IsOpenable(string? url, [NotNullWhen(true)] out Uri? uri)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return true;
        // An address such as a file: one parses but fails the scheme test, leaving uri set;
        // clearing it keeps false paired with null.
        uri = null;
        return false;
    }

    public static void Open(string url)
    {
        if (!IsOpenable(url, out var uri))
        {
            Log.Warn($"Not opening \"{url}\": only http and https addresses are opened.");
            return;
        }
        // Windows' shell takes the address itself as the thing to start; elsewhere a helper
        // program receives it through ArgumentList as one argument, with no manual quoting.
        var start = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
        try
        {
            // Disposing releases only the handle, not the started program; a null result is fine
            // here too.
            using var _ = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"Could not open {uri.AbsoluteUri}: {e.Message}");
        }
    }
}
