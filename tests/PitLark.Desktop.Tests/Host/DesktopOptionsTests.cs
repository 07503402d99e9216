/*
 * Checks how `DesktopOptions.Parse` turns a command line into options, which ones it refuses with
 * an `OptionsException`, and that the usage text keeps up with the script steps.
 */
namespace PitLark.Desktop.Tests.Host;

public class DesktopOptionsTests
{
    [Fact]
    public void Every_switch_is_read()
    {
        var o = DesktopOptions.Parse([
            "--data-dir", "/tmp/d", "--screen", "Classic", "--windowed", "--window-size", "1024x600",
            "--frames", "30", "--screenshot", "out.png", "--script", "wait:5,key:Space", "--report-widgets",
        ]);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("Classic", o.Screen);
        Assert.False(o.Fullscreen);
        Assert.Equal((1024, 600), o.WindowSize);
        Assert.Equal(30, o.Frames);
        Assert.Equal("out.png", o.ScreenshotFile);
        // The comma separates steps, so `wait:5,key:Space` makes two.
        Assert.Equal(2, o.Script!.Steps.Count);
        Assert.True(o.ReportWidgets);
        Assert.True(o.IsAutomated);
    }

    [Fact]
    public void With_no_switches_the_run_is_interactive_and_keeps_the_remembered_window()
    {
        var o = DesktopOptions.Parse([]);
        Assert.False(o.IsAutomated);
        // Null means the command line did not say, which differs from the false that `--windowed`
        // gives; only null leaves the remembered window in force.
        Assert.Null(o.Fullscreen);
        Assert.Null(o.WindowSize);
    }

    /// <summary>
    /// Covers values out of range, malformed or missing, a switch standing where a value belongs,
    /// contradictory switches and an unknown one. `--screenshot` is refused on its own here but
    /// accepted above alongside `--frames`.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames")]
    [InlineData("--data-dir", "--windowed")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--windowed", "--fullscreen")]
    [InlineData("--window-size", "100x100")]
    [InlineData("--window-size", "1280")]
    [InlineData("--bogus")]
    public void A_command_line_the_program_cannot_run_with_is_refused(params string[] args)
    {
        var e = Assert.Throws<OptionsException>(() => DesktopOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void The_help_names_every_script_step()
    {
        foreach (var step in PitLark.Desktop.Input.InputScript.StepNames)
            Assert.Contains(step + ":", DesktopOptions.Usage);
    }
}
