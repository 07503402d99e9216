using PitLark.Desktop.Rendering;
using PitLark.Game.Screens;
using PitLark.Server;
using PitLark.Server.Storage;

namespace PitLark.Desktop.Tests.Window;

/// <summary>The real program in a window: a whole battle against a ghost of the game server that runs inside the game.</summary>
public sealed class BattleInWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pitlark-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static WidgetEntry Widget(List<WidgetEntry> widgets, string name) =>
        widgets.SingleOrDefault(w => w.Name == name && w.Kind == "text") ?? throw new Xunit.Sdk.XunitException($"no widget {name} on the screen: "
            + string.Join(", ", widgets.Select(w => w.Name)));

    private static int Count(Picture shot, WidgetEntry w, Func<SkiaSharp.SKColor, bool> test) =>
        shot.Count((int)w.X, (int)w.Y, (int)(w.X + w.Width), (int)(w.Y + w.Height), test);

    /// <summary>The figure of a money text as the play displays write it ("$ 1 234").</summary>
    private static int Money(string text) => int.Parse(new string(text.Where(char.IsAsciiDigit).ToArray()));

    private static bool IsLight(SkiaSharp.SKColor c) => c.Red > 200 && c.Green > 190 && c.Blue > 150;

    /// <summary>A game server on loopback for the program to talk to, holding one ghost of stage 1 that ends on $300.</summary>
    private async Task<RunningGameServer> ServerWithGhost()
    {
        var server = await GameServerHost.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = Path.Combine(_folder, "server"),
            Configure = o =>
            {
                o.SeedGhosts = false;
                o.GhostWorker = false;
            },
        });
        var store = (IGameStore)server.Services.GetService(typeof(IGameStore))!;
        await store.AddRecordAsync(new NewRecord("ghost-Digger", "Digger", "6", 0, 1, "0.0,0,0|8.0,120,0|20.5,300,0|58.0,END,END", 300, 0,
            IsBattle: true, IsGhost: true, DateTimeOffset.UtcNow.ToUnixTimeSeconds()), CancellationToken.None);
        return server;
    }

    /// <summary>
    /// From the dashboard a signed-out player links an account, asks for a battle, plays the ghost's stage with a
    /// few fires of the claw, sees both players' money during play and the result panel with its winner, and
    /// finds the battle in the dashboard's list.
    /// </summary>
    [SkippableFact]
    public async Task A_whole_battle_from_the_dashboard_shows_both_players_money_the_winner_and_the_battle_in_the_list()
    {
        var display = XDisplay.Require();
        Directory.CreateDirectory(_folder);
        await using var server = await ServerWithGhost();
        string play = Path.Combine(_folder, "play.png"), result = Path.Combine(_folder, "result.png"), back = Path.Combine(_folder, "back.png");
        // About 1 s at the dashboard, the account linked, 4 s to the start of play, 24 s of the stage's 60 with a fire
        // every few seconds, then the rest of the clock (the ghost ended at 58 s), the result's reveals and the way back.
        var fires = string.Join(",", Enumerable.Repeat("key:Space,wait:240", 6));
        var run = GameProcess.Run(display, [
            "--data-dir", Path.Combine(_folder, "data"), "--server", server.BaseAddress.ToString(), "--screen", ScreenNames.BATTLE, "--windowed",
            "--window-size", "1280x720", "--report-widgets",
            "--script", $"wait:60,click:{BattleScreen.BATTLE_BUTTON},wait:180,click:PlayOnlineButton,wait:180,click:AccountClose,wait:5," +
                $"click:{BattleScreen.BATTLE_BUTTON},wait:330,{fires},shot:{play},wait:2700,shot:{result},click:BtnBattleEndBack,wait:60",
            "--frames", "5600", "--screenshot", back,
        ], timeoutSeconds: 400);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");

        // During play: both plates with the players' money, drawn in their own pixels.
        var during = WidgetReport.Read(WidgetReport.PathFor(play));
        using (var shot = new Picture(play))
        {
            var mine = Widget(during, "TxtBattleMyDollar");
            var theirs = Widget(during, "TxtBattleOpponentDollar");
            Assert.True(mine.Text.StartsWith("$\u00A0") && Money(theirs.Text) > 0,
                $"money during play: {mine.Text} against {theirs.Text}");
            Assert.True(Count(shot, mine, c => Picture.IsGold(c) || IsLight(c)) > 40, "the player's money is not drawn");
            Assert.True(Count(shot, theirs, c => Picture.IsGold(c) || IsLight(c)) > 40, "the opponent's money is not drawn");
            Assert.Equal("Digger", Widget(during, "TxtBattleOpponentName").Text);
        }

        // The result: both scores, one trophy over the winner, the rewards revealed.
        var end = WidgetReport.Read(WidgetReport.PathFor(result));
        int myMoney = Money(Widget(end, "TxtBattleEndMyDollar").Text);
        int theirMoney = Money(Widget(end, "TxtBattleEndOpponentDollar").Text);
        bool won = myMoney >= theirMoney;
        // The verdict, large, in the player's language, drawn in its own pixels.
        var verdict = Widget(end, "TxtBattleEndVerdict");
        Assert.Equal(won ? "YOU WON!" : "You lost!", verdict.Text);
        Assert.True(verdict.Height >= 60, $"the verdict should be large, not {verdict.Height} px");
        // The trophy stands over the winner's face, up and to the right of his name.
        WidgetEntry TrophyOver(string name)
        {
            var w = Widget(end, name);
            return new WidgetEntry("Trophy", "", w.X + w.Width / 2 + 62 - 48, w.Y + w.Height / 2 - 160 - 48, 96, 96);
        }
        var cups = Widget(end, "TxtBattleEndCups").Text;
        Assert.True(won ? cups.StartsWith('+') : cups == "-2", $"cups {cups} after {myMoney} against {theirMoney}");
        using (var shot = new Picture(result))
        {
            int overMe = Count(shot, TrophyOver("TxtBattleEndMyName"), Picture.IsGold);
            int overThem = Count(shot, TrophyOver("TxtBattleEndOpponentName"), Picture.IsGold);
            // The face frames below carry some gold of their own; the trophy adds far more.
            var (winnerGold, loserGold) = won ? (overMe, overThem) : (overThem, overMe);
            Assert.True(winnerGold > 1000 && winnerGold > 3 * loserGold,
                $"gold of a trophy over me {overMe}, over the opponent {overThem}, after {myMoney} against {theirMoney}");
            Assert.True(Count(shot, verdict, c => won ? Picture.IsGold(c) : c.Red > 200 && c.Green < 160) > 400, "the verdict is not drawn");
        }

        // Back on the dashboard the battle heads the list.
        var dashboard = WidgetReport.Read(WidgetReport.PathFor(back));
        Assert.Equal("Digger", Widget(dashboard, "OpponentName").Text);
        Assert.Equal(won ? "YOU WON!" : "You lost!", Widget(dashboard, "Status").Text);
    }

    /// <summary>
    /// A fresh game server, with nobody ranked and no week settled: each contest panel of the dashboard shows its
    /// picture and its line of what will appear there and when, not a bare panel.
    /// </summary>
    [SkippableFact]
    public async Task On_a_fresh_server_the_contest_panels_show_their_empty_states()
    {
        var display = XDisplay.Require();
        Directory.CreateDirectory(_folder);
        await using var server = await GameServerHost.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = Path.Combine(_folder, "server"),
            Configure = o => o.SeedGhosts = false,
        });
        string Shot(string name) => Path.Combine(_folder, name + ".png");
        var run = GameProcess.Run(display, [
            "--data-dir", Path.Combine(_folder, "data"), "--server", server.BaseAddress.ToString(), "--screen", ScreenNames.BATTLE, "--windowed",
            "--window-size", "1280x720", "--report-widgets",
            "--script", $"wait:90,click:AccountClose,wait:20,click:WeeklyCupsButton,wait:120,shot:{Shot("weekly")},click:WeeklyClose,wait:10," +
                $"click:LegendButton,wait:30,shot:{Shot("legend")},click:LegendClose,wait:10," +
                $"click:PreviousTopButton,wait:30,shot:{Shot("previous")},click:PreviousClose,wait:10,click:MyCupsButton,wait:30",
            "--frames", "420", "--screenshot", Shot("mine"),
        ], timeoutSeconds: 120);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");

        foreach (var (shotName, empty, line, lines) in new[]
        {
            ("weekly", "WeeklyEmptyText", "No ranking yet this week.", "WeeklyLine0"),
            ("legend", "LegendEmptyText", "No legend yet.", "LegendLine0"),
            ("previous", "PreviousEmptyText", "No previous week yet.", "PreviousLine0"),
            ("mine", "MyCupsEmptyText", "No weekly rewards yet.", ""),
        })
        {
            var widgets = WidgetReport.Read(WidgetReport.PathFor(Shot(shotName)));
            var text = Widget(widgets, empty);
            Assert.StartsWith(line, text.Text);
            Assert.DoesNotContain(widgets, w => lines.Length > 0 && w.Name.StartsWith(lines, StringComparison.Ordinal));
            using var shot = new Picture(Shot(shotName));
            // The line in dark ink on the light panel, and its picture in gold above it (beside it under the reward tiers).
            Assert.True(Count(shot, text, c => c.Red < 110 && c.Green < 80 && c.Blue < 60) > 300, $"{shotName}: the line is not drawn");
            var picture = shotName == "mine"
                ? new WidgetEntry("Picture", "", text.X - 90, text.Y, 80, text.Height)
                : new WidgetEntry("Picture", "", text.X + text.Width / 2 - 80, text.Y - 230, 160, 170);
            Assert.True(Count(shot, picture, c => Picture.IsGold(c) || c.Red > 150 && c.Green > 150 && c.Blue > 150 && Math.Abs(c.Red - c.Blue) < 25) > 600,
                $"{shotName}: the picture is not drawn");
        }
    }
}
