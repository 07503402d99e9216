/*
 * Runs the game on its account screen with a script that clicks the name field, types, presses Tab
 * and types again, then judges the run from the files it left. The widget report gives each text
 * and its box, and the two screenshots show whether that box was really painted. xUnit builds a
 * new instance for each test, so the folder named in the field belongs to one test and Dispose
 * removes it.
 */
using PitLark.Desktop.Rendering;
using PitLark.Game.Screens;

namespace PitLark.Desktop.Tests.Window;

/// <summary>The real program in a window: typing into the account panel's fields through the keyboard's character input.</summary>
public sealed class AccountPanelInWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pitlark-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test skipped before it creates the folder ends here too: the
        // DirectoryNotFoundException this raises is an IOException.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void Typed_text_of_any_script_shows_in_the_name_field_and_the_password_shows_masked()
    {
        var display = XDisplay.Require();
        Directory.CreateDirectory(_folder);
        var empty = Path.Combine(_folder, "empty.png");
        var typed = Path.Combine(_folder, "typed.png");
        var run = GameProcess.Run(display, [
            "--data-dir", Path.Combine(_folder, "data"), "--screen", ScreenNames.ACCOUNT, "--windowed",
            "--window-size", "1280x720", "--report-widgets",
            "--script", $"wait:20,shot:{empty},click:{AccountPanels.USERNAME_FIELD},wait:2,type:Грубер金,wait:2,key:Tab,wait:2,type:s3cret,wait:2",
            "--frames", "40", "--screenshot", typed,
        ]);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");

        var widgets = WidgetReport.Read(WidgetReport.PathFor(typed));
        var name = widgets.Single(w => w.Name == AccountPanels.USERNAME_FIELD + "Text");
        Assert.Equal("Грубер金", name.Text);
        // One bullet for each of the six characters of "s3cret", which also shows that Tab moved
        // the typing out of the name field.
        Assert.Equal("••••••", widgets.Single(w => w.Name == AccountPanels.PASSWORD_FIELD + "Text").Text);

        // The typed letters are drawn in the field, where the empty field showed only its frame.
        using var before = new Picture(empty);
        using var after = new Picture(typed);
        int x0 = (int)name.X, y0 = (int)name.Y, x1 = (int)(name.X + name.Width), y1 = (int)(name.Y + name.Height);
        Assert.True(Picture.Differences(before, after, x0, y0, x1, y1) > 200, "the name field looks empty after typing");
    }
}
