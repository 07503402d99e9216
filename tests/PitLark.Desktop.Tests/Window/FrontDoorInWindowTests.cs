using PitLark.Desktop.Rendering;

namespace PitLark.Desktop.Tests.Window;

/// <summary>The real program from its start: the splash, the title, a mode card into classic play and home again.</summary>
public sealed class FrontDoorInWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pitlark-front-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static HashSet<string> names(string shot) => WidgetReport.Read(WidgetReport.PathFor(shot)).Select(w => w.Name).ToHashSet();

    [SkippableFact]
    public void The_program_opens_on_the_title_and_classic_play_leads_back_home()
    {
        var display = XDisplay.Require();
        Directory.CreateDirectory(_folder);
        var splash = Path.Combine(_folder, "splash.png");
        var titleShot = Path.Combine(_folder, "title.png");
        var play = Path.Combine(_folder, "play.png");
        var home = Path.Combine(_folder, "home.png");
        // A player who has already been offered the language panel (the first title opens it by itself).
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        using (var store = new PitLark.Platform.Storage.SqliteKeyValueStore(Path.Combine(data, PitLark.Platform.Storage.SqliteKeyValueStore.DefaultFileName)))
        {
            store.SetInt("is_shown_select_lang", 1);
            store.Flush();
        }
        // The splash runs 120 frames; classic play starts its clock 3.1 s after it opens; Escape then pauses it.
        var run = GameProcess.Run(display, [
            "--data-dir", data, "--windowed", "--window-size", "1280x720", "--report-widgets",
            "--script", $"wait:30,shot:{splash},wait:170,shot:{titleShot},click:BtnClassic,wait:260,shot:{play}," +
                        "key:Escape,wait:20,click:BtnPausedHome,wait:60",
            "--frames", "560", "--screenshot", home,
        ]);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.Contains("opening \"Start\"", run.Output);

        Assert.Contains("TxtLoading", names(splash));
        var title = names(titleShot);
        Assert.Contains("BtnClassicLabel", title);
        Assert.Contains("TxtHighScore1", title);
        Assert.Contains("TxtDollar", names(play));
        Assert.DoesNotContain("TxtHighScore1", names(play));
        var back = names(home);
        Assert.Contains("TxtHighScore1", back);
        Assert.DoesNotContain("TxtDollar", back);

        using var picture = new Picture(titleShot);
        Assert.True(picture.DistinctColours(0, 0, 1280, 720) > 200, "the title looks flat");
    }
}
