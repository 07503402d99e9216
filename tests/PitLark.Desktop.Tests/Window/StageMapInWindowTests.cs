/*
 * Starts the desktop program on an X display and scripts it to photograph the map, click Stage1
 * and end on the shop. The test then reads the widget report belonging to each picture to learn
 * which screen was up, and compares the two pictures to learn whether the window was redrawn. All
 * output goes to one temp folder, which the test creates and Dispose removes.
 */
using PitLark.Desktop.Rendering;
using PitLark.Game.Screens;

namespace PitLark.Desktop.Tests.Window;

/// <summary>The real program in a window: a scripted click on the stage map leads on to the stage's shop.</summary>
public sealed class StageMapInWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pitlark-window-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A skipped test never creates the folder. Delete then throws DirectoryNotFoundException,
    /// which is an IOException and so is swallowed here.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void Clicking_the_first_stage_opens_the_challenge_shop_for_stage_one()
    {
        var display = XDisplay.Require();
        Directory.CreateDirectory(_folder);
        var map = Path.Combine(_folder, "map.png");
        var shop = Path.Combine(_folder, "shop.png");
        var run = GameProcess.Run(display, [
            "--data-dir", Path.Combine(_folder, "data"), "--screen", ScreenNames.STAGE_SELECT, "--windowed",
            "--window-size", "1280x720", "--report-widgets",
            "--script", $"wait:30,shot:{map},click:Stage1,wait:90",
            "--frames", "150", "--screenshot", shop,
        ]);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");

        var before = WidgetReport.Read(WidgetReport.PathFor(map));
        Assert.Contains(before, w => w.Name == "MapTitle");
        Assert.DoesNotContain(before, w => w.Name == "ChallengeLevelText");

        // The shop before a challenge stage names the stage; the map's title is gone with the map.
        var after = WidgetReport.Read(WidgetReport.PathFor(shop));
        Assert.DoesNotContain(after, w => w.Name == "MapTitle");
        var level = after.SingleOrDefault(w => w.Name == "ChallengeLevelText");
        Assert.True(level is not null, "no stage title on the screen after the click:\n" + run.Output);
        Assert.EndsWith("#1", level.Text);

        using var first = new Picture(map);
        using var last = new Picture(shop);
        // More than a quarter of the picture must differ, which is 230,400 of 921,600 pixels at
        // 1280x720.
        Assert.True(Picture.Differences(first, last, 0, 0, first.Width, first.Height) > first.Width * first.Height / 4,
            "the window looks the same after the click");
    }
}
