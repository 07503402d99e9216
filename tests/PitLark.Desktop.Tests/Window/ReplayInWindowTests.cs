using System.Globalization;
using PitLark.Desktop.Rendering;
using PitLark.Game;
using PitLark.Game.Battle;
using PitLark.Game.Bot;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Hosting;

namespace PitLark.Desktop.Tests.Window;

/// <summary>The real program in a window plays a kept play back with --replay, with the play's own field and HUD.</summary>
public sealed class ReplayInWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pitlark-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>A classic level played by the bot headless, kept as a file the way the game keeps every play.</summary>
    private string RecordAPlay(int level = 2)
    {
        using var host = new HeadlessHost(PlayRecorder.STEP_SECONDS, seed: 5);
        GameScreens.RegisterAll();
        GameServices.EnsureCreated();
        ReplayLibrary.keepPlaysIn(_folder);
        Config.setClassicMode();
        Config.setCurrentLevel(level);
        host.Open(ScreenNames.CLASSIC);
        new BotDriver(host, new AutoPlayer(new BotOptions { seed = level, skill = 0.9f })).playLevel();
        host.RunSeconds(1f);
        PlayRecorder.finish();
        return ReplayLibrary.list()[0];
    }

    /// <summary>The viewer steps through the kept plays with the arrow keys: nothing is newer than the newest, Left goes to the one before it.</summary>
    [SkippableFact]
    public void The_arrows_go_from_a_kept_play_to_the_older_one()
    {
        var display = XDisplay.Require();
        Directory.CreateDirectory(_folder);
        RecordAPlay(level: 3);
        var newest = RecordAPlay(level: 5);
        Assert.Equal(2, Directory.GetFiles(Path.Combine(_folder, ReplayLibrary.FOLDER_NAME)).Length);
        string first = Path.Combine(_folder, "first.png"), older = Path.Combine(_folder, "older.png");
        var run = GameProcess.Run(display, [
            "--data-dir", _folder, "--windowed", "--window-size", "1280x720", "--report-widgets", "--replay", newest,
            "--script", $"wait:20,shot:{first},wait:1,key:Right,wait:5,key:Left,wait:20,shot:{older}", "--frames", "80",
        ]);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        string level(string shot) => WidgetReport.Read(WidgetReport.PathFor(shot)).Single(w => w.Name == "TxtLevel").Text;
        Assert.Equal("5", level(first));
        Assert.Equal("3", level(older));
    }

    [SkippableFact]
    public void A_kept_play_plays_back_in_the_window_to_the_money_it_ended_with()
    {
        var display = XDisplay.Require();
        Directory.CreateDirectory(_folder);
        var file = RecordAPlay();
        Assert.True(ReplayLibrary.tryLoad(file, out var kept, out var problem), problem);
        var expected = PlayReplay.Run(kept!.Record);
        Assert.True(expected.Completed, expected.Problem);
        Assert.True(expected.Money > 0, "the bot should have earned money");

        string mid = Path.Combine(_folder, "mid.png"), end = Path.Combine(_folder, "end.png");
        int frames = kept.Record.LastStep + 90;
        var run = GameProcess.Run(display, [
            "--data-dir", Path.Combine(_folder, "data"), "--windowed", "--window-size", "1280x720", "--report-widgets",
            "--replay", file, "--script", $"wait:{kept.Record.LastStep / 2},shot:{mid}", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", end,
        ], timeoutSeconds: 300);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");

        // Part way: the play's own HUD over its field, drawn in colour.
        Assert.True(File.Exists(WidgetReport.PathFor(mid)), "no mid-play shot:\n" + run.Output);
        var during = WidgetReport.Read(WidgetReport.PathFor(mid));
        Assert.Contains(during, w => w.Name == "TxtTimer");
        using (var shot = new Picture(mid))
            Assert.True(shot.DistinctColours(0, 0, shot.Width, shot.Height) > 200, "the replay's frame looks empty");
        // At the end: the end panel's score is the money the play ended with, as the headless replay of the record has it.
        var after = WidgetReport.Read(WidgetReport.PathFor(end));
        var money = after.First(w => w.Name == "TxtScoreEnd").Text;
        Assert.Equal(expected.Money.ToString(CultureInfo.InvariantCulture), new string(money.Where(char.IsAsciiDigit).ToArray()));
    }

    /// <summary>
    /// A play in the window is kept in the data folder as it is left (here, by the run's end), and the record plays
    /// again headless to the money the window showed: the window and a headless world are the same game.
    /// </summary>
    [SkippableFact]
    public void A_play_in_the_window_is_kept_and_replays_headless_to_the_money_the_window_showed()
    {
        var display = XDisplay.Require();
        Directory.CreateDirectory(_folder);
        string data = Path.Combine(_folder, "data"), end = Path.Combine(_folder, "end.png");
        var run = GameProcess.Run(display, [
            "--data-dir", data, "--screen", ScreenNames.CLASSIC, "--windowed", "--window-size", "1280x720", "--report-widgets",
            "--script", "wait:215,key:Space,wait:300,key:Space,wait:300,key:Space,wait:200,key:Space",
            "--frames", "1700", "--screenshot", end,
        ]);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");

        var shown = WidgetReport.Read(WidgetReport.PathFor(end)).Single(w => w.Name == "TxtDollar").Text;
        int windowMoney = int.Parse(new string(shown.Where(char.IsAsciiDigit).ToArray()), CultureInfo.InvariantCulture);
        Assert.True(windowMoney > 0, "the claw should have caught something");

        var kept = Directory.GetFiles(Path.Combine(data, ReplayLibrary.FOLDER_NAME), "*" + ReplayLibrary.EXTENSION);
        var file = Assert.Single(kept);
        Assert.True(ReplayLibrary.tryLoad(file, out var play, out var problem), problem);
        Assert.Equal((PitLark.Protocol.PlayRecord.ModeClassic, 1), (play!.Record.Mode, play.Record.Level));
        Assert.Equal(8, play.Record.Inputs.Count); // four presses of Space, each down and up
        var replayed = PlayReplay.Run(play.Record);
        Assert.True(replayed.Completed, replayed.Problem);
        Assert.Equal(windowMoney, replayed.Money);
    }

    [SkippableFact]
    public void A_file_that_is_no_kept_play_is_refused_with_the_reason()
    {
        var display = XDisplay.Require();
        Directory.CreateDirectory(_folder);
        var bad = Path.Combine(_folder, "bad.play");
        File.WriteAllText(bad, "PR2.1.0.3.5.100.-.!!!");
        var run = GameProcess.Run(display, ["--data-dir", Path.Combine(_folder, "data"), "--replay", bad, "--frames", "5"]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--replay: the inputs are not base64url", run.Output);
    }
}
