using System.Runtime.InteropServices;

namespace PitLark.Desktop;

/// <summary>Checks, before the window is opened, that a display can be reached (on Linux: X11 or Wayland).</summary>
internal static class DisplayProbe
{
    // The name is passed, not left to Xlib's own getenv: .NET's environment changes do not reach the C library's.
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    public static bool CanOpen(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            why = "no display is set (DISPLAY is empty); start the game from a desktop session, or under a virtual display such as Xvfb";
            return false;
        }
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                why = $"the display {display} cannot be reached";
                return false;
            }
            XCloseDisplay(handle);
            return true;
        }
        catch (DllNotFoundException)
        {
            return true; // no Xlib to ask; let the window library try
        }
        catch (EntryPointNotFoundException)
        {
            return true;
        }
    }
}
