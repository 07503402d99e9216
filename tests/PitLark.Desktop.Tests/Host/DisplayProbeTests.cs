/*
 * Checks that DisplayProbe.CanOpen refuses, and names the cause, both with no display set and with
 * one that does not answer. The variables belong to the whole process, so the old values are put
 * back in a finally block.
 */
namespace PitLark.Desktop.Tests;

public sealed class DisplayProbeTests
{
    [Fact]
    public void Without_a_display_the_program_says_so_instead_of_opening_a_window()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Assert.False(DisplayProbe.CanOpen(out var why));
            Assert.Contains("DISPLAY", why);

            // WAYLAND_DISPLAY is still unset, so DISPLAY alone decides.
            Environment.SetEnvironmentVariable("DISPLAY", ":4711");
            Assert.False(DisplayProbe.CanOpen(out why));
            Assert.Contains(":4711", why);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
