/*
 * Runs the real game twice on one data folder, first straight into classic play, then on the title
 * screen with a click on the account button. Two traces tell whether the inner server started: its
 * log line in the program's output and its database file on disk. The order of the runs matters,
 * because the database must still be absent after the first for its presence after the second to
 * prove anything.
 */
using PitLark.Desktop.Rendering;
using PitLark.Game.Screens;
using PitLark.Platform.Storage;

namespace PitLark.Desktop.Tests.Window;

/// <summary>The real program in a window with no server named: the server inside it starts only for online play.</summary>
public sealed class OnlineOnDemandInWindowTests : IDisposable
{
    private const string Listening = "Game server: the one inside the game takes requests";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pitlark-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test skipped for want of a display never made the folder; the
        // DirectoryNotFoundException that follows is an IOException, so it is swallowed here too.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string Data => Path.Combine(_folder, "data");
    private string ServerDatabase => Path.Combine(Data, "server", "pitlark-server.db");

    [SkippableFact]
    public void Classic_plays_with_no_server_started_and_the_title_reads_offline_until_the_account_panel_opens_it()
    {
        var display = XDisplay.Require();
        Directory.CreateDirectory(Data);
        // A player who has already been offered the language panel (the first title opens it by itself).
        using (var store = new SqliteKeyValueStore(Path.Combine(Data, SqliteKeyValueStore.DefaultFileName)))
        {
            store.SetInt("is_shown_select_lang", 1);
            // The store is flushed and closed before the game starts, since another process then
            // reads the same file.
            store.Flush();
        }

        var classic = GameProcess.Run(display, [
            "--data-dir", Data, "--screen", ScreenNames.CLASSIC, "--windowed", "--window-size", "1280x720",
            "--script", "wait:215,key:Space,wait:300,key:Space", "--frames", "900",
        ]);
        Assert.True(classic.ExitCode == 0, $"exit code {classic.ExitCode}:\n{classic.Output}");
        Assert.DoesNotContain(Listening, classic.Output);
        Assert.False(File.Exists(ServerDatabase), "classic play made the server's database");

        var title = Path.Combine(_folder, "title.png");
        var panel = Path.Combine(_folder, "panel.png");
        // The script's waits add up to 360, which leaves 60 of the 420 frames after the panel's
        // wait.
        var run = GameProcess.Run(display, [
            "--data-dir", Data, "--screen", ScreenNames.TITLE, "--windowed", "--window-size", "1280x720", "--report-widgets",
            "--script", $"wait:60,shot:{title},click:BtnAccount,wait:300",
            "--frames", "420", "--screenshot", panel,
        ]);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        // This report belongs to the shot taken before the click, so it holds the status from
        // before the panel opened.
        var before = WidgetReport.Read(WidgetReport.PathFor(title));
        Assert.Equal("Offline", before.Single(w => w.Name == "TxtServerStatus").Text);
        Assert.Contains(Listening, run.Output);
        Assert.True(File.Exists(ServerDatabase), "the account panel did not start the server");
        // Its log line comes after the title's first frame: the start did not wait for it.
        Assert.True(run.Output.IndexOf("first frame drawn", StringComparison.Ordinal) < run.Output.IndexOf(Listening, StringComparison.Ordinal));
    }
}
