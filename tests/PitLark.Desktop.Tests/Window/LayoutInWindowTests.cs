using PitLark.Desktop.Rendering;
using PitLark.Game.Screens;
using PitLark.Platform.Storage;

namespace PitLark.Desktop.Tests.Window;

/// <summary>
/// The real program in windows of four shapes (16:9, 4:3, 21:9, 800×600): on every screen, texts that carry different
/// words never sit over each other, pressable widgets and texts stay inside the window, no two close buttons lie over
/// one another, and every item of the level lies whole inside the window; the panels over play, in English and in
/// Arabic, keep their widgets inside them; in Arabic the menus read right to left.
/// </summary>
public sealed class LayoutInWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pitlark-layout-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static readonly string[] Screens =
    [
        ScreenNames.TITLE, ScreenNames.CLASSIC, ScreenNames.CHALLENGE, ScreenNames.ITEM_SHOP, ScreenNames.ITEM_SHOP_CHALLENGE,
        ScreenNames.STAGE_SELECT,
    ];

    private static readonly (int Width, int Height)[] Shapes = [(1280, 720), (1024, 768), (2560, 1080), (800, 600)];

    /// <summary>Two texts overlap when more than this share of the smaller one's box lies under the other.</summary>
    private const float OverlapShare = 0.2f;

    /// <summary>
    /// One run of the program: a screen opened in a language, a script played (its "shot:@NAME" steps take
    /// screenshots on the way, each showing the widget NAME), the last frame shot at the end (showing <paramref name="Last"/>). <paramref name="Panels"/> runs open the panels over
    /// play, whose shade lies over the HUD: their texts are held inside their panels instead of apart from the HUD's.
    /// </summary>
    private sealed record Run(string Screen, string Language, (int Width, int Height) Shape, int Frames, string Script = "",
        bool Panels = false, string Name = "", string Last = "")
    {
        public string Id => $"{(Name.Length > 0 ? Name : Screen)}-{Language}-{Shape.Width}x{Shape.Height}";
    }

    /// <summary>Classic play's panels: pause, the props sheet, the extra-time box, a skill's offer, the continue offer, game over.</summary>
    private const string ClassicPanels =
        "wait:300,key:Escape,wait:10,shot:@PausedPanel,click:BtnShowIntroduce,wait:30,shot:@PropsIntroduce,click:BtnCloseIntroduce,wait:5," +
        "click:BtnContinue,wait:10,click:BtnRubyBox,wait:40,shot:@RubyBoxPanel,click:BtnRubyBoxClose,wait:10," +
        "click:BtnSkillRock,wait:60,shot:@MoreSkillPanel,click:BtnMoreSkillClose,wait:3900,shot:@SaveMePanel," +
        "click:BtnSaveMeEndGame,wait:20,click:BtnSaveMeEndGame,wait:250";

    /// <summary>A stage's panels, past the first stages' lessons: the start, the continue offer once its 60 s clock is out, the result.</summary>
    private const string StagePanels =
        "wait:100,shot:@ChallengeGUIStart,click:BtnChallengePlay,wait:3800,shot:@SaveMeChallengePanel,click:BtnSaveMeChallengeEndGame,wait:300";

    private static IEnumerable<Run> Runs()
    {
        foreach (var screen in Screens)
            foreach (var shape in Shapes)
                yield return new Run(screen, "en", shape, 90);
        foreach (var language in new[] { "en", "ar" })
            foreach (var shape in new[] { (1280, 720), (800, 600) })
            {
                yield return new Run(ScreenNames.CLASSIC, language, shape, 4700, ClassicPanels, Panels: true, Name: "classic-panels", Last: "TxtEndGameStatus");
                yield return new Run(ScreenNames.CHALLENGE, language, shape, 4400, StagePanels, Panels: true, Name: "stage-panels", Last: "ChallengeGUIEnd");
            }
    }

    [SkippableFact]
    public void On_every_screen_and_panel_at_every_window_shape_texts_keep_apart_and_items_lie_in_view()
    {
        var display = XDisplay.Require();
        Directory.CreateDirectory(_folder);
        var faults = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(Runs().ToList(), new ParallelOptions { MaxDegreeOfParallelism = 4 }, run =>
        {
            var (width, height) = run.Shape;
            var data = Path.Combine(_folder, run.Id);
            Directory.CreateDirectory(data);
            // A player who has been offered the language panel and taken the home tutorial; for the panels, one past the
            // first stages' lessons with no rock skill left.
            using (var store = new SqliteKeyValueStore(Path.Combine(data, SqliteKeyValueStore.DefaultFileName)))
            {
                store.SetString("lang_code", run.Language);
                store.SetInt("is_shown_select_lang", 1);
                store.SetInt("home_tut_index", 3);
                if (run.Panels)
                {
                    store.SetInt("skill_rock_amount", 0);
                    store.SetInt("max_level", 3);
                }
                store.Flush();
            }
            var shot = Path.Combine(_folder, run.Id + ".png");
            List<string> args =
            [
                "--data-dir", data, "--screen", run.Screen, "--windowed", "--window-size", $"{width}x{height}",
                "--report-widgets", "--frames", run.Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot,
            ];
            if (run.Script.Length > 0) args.AddRange(["--script", run.Script.Replace("shot:@", $"shot:{Path.Combine(_folder, run.Id)}-")]);
            var result = GameProcess.Run(display, args);
            // Many windows open at once on a busy machine; a program that could not start is given one more go,
            // and a second failure is reported with its output.
            if (result.ExitCode != 0) result = GameProcess.Run(display, args);
            if (result.ExitCode != 0)
            {
                faults.Add($"{run.Id}: exit code {result.ExitCode}\n{result.Output}");
                return;
            }
            var shots = Directory.GetFiles(_folder, run.Id + "*.png").Where(f => f == shot || Path.GetFileName(f).StartsWith(run.Id + "-", StringComparison.Ordinal));
            foreach (var picture in shots)
            {
                string name = Path.GetFileNameWithoutExtension(picture);
                var widgets = WidgetReport.Read(WidgetReport.PathFor(picture));
                string shows = picture == shot ? run.Last : name[(run.Id.Length + 1)..];
                if (shows.Length > 0 && !widgets.Any(w => w.Name == shows))
                    faults.Add($"{name}: {shows} is not shown");
                var checks = (run.Panels ? OutsideTheirPanels(widgets) : Overlaps(widgets))
                    .Concat(OutOfWindow(widgets, width, height)).Concat(CloseButtonsOverlapping(widgets)).Concat(FillsOffTheirTracks(widgets));
                foreach (var fault in checks) faults.Add($"{name}: {fault}");
                foreach (var item in WidgetReport.Read(WidgetReport.ItemsPathFor(picture)))
                    if (item.X < -1 || item.Y < -1 || item.X + item.Width > width + 1 || item.Y + item.Height > height + 1)
                        faults.Add($"{name}: {item.Name} at ({item.X:0},{item.Y:0}) {item.Width:0}x{item.Height:0} leaves the window");
            }
        });
        Assert.True(faults.IsEmpty, string.Join("\n", faults.Order()));
    }

    [SkippableFact]
    public void In_Arabic_the_title_and_its_check_in_rows_read_right_to_left_and_play_does_not_mirror()
    {
        var display = XDisplay.Require();
        Directory.CreateDirectory(_folder);
        List<WidgetEntry> run(string language, string screen, string script)
        {
            var data = Path.Combine(_folder, language + "-" + screen);
            Directory.CreateDirectory(data);
            using (var store = new SqliteKeyValueStore(Path.Combine(data, SqliteKeyValueStore.DefaultFileName)))
            {
                store.SetString("lang_code", language);
                store.SetInt("is_shown_select_lang", 1);
                store.SetInt("home_tut_index", 3);
                store.Flush();
            }
            var shot = Path.Combine(_folder, $"{language}-{screen}.png");
            var result = GameProcess.Run(display, ["--data-dir", data, "--screen", screen, "--windowed", "--window-size", "1280x720",
                "--report-widgets", "--frames", "120", "--screenshot", shot, "--script", script]);
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}:\n{result.Output}");
            return WidgetReport.Read(WidgetReport.PathFor(shot));
        }
        float x(List<WidgetEntry> widgets, string name) => widgets.First(w => w.Name == name) is var w ? w.X + w.Width / 2 : 0;

        foreach (var (language, rtl) in new[] { ("en", false), ("ar", true) })
        {
            var title = run(language, ScreenNames.TITLE, "wait:20,click:BtnDailyReward,wait:40");
            Assert.Equal(rtl, x(title, "BtnAccount") > x(title, "BtnQuit"));
            // The top row of the check-in's days (listed as made: day 1 first), day 1 first in reading order.
            var days = title.Where(w => w.Name == "TxtDay").Take(4).Select(w => w.X + w.Width / 2).ToList();
            Assert.Equal(4, days.Count);
            var ordered = rtl ? days.OrderByDescending(v => v) : days.OrderBy(v => v);
            Assert.Equal(ordered, days);

            var play = run(language, ScreenNames.CLASSIC, "wait:10");
            Assert.True(x(play, "TxtTimer") > 640, $"{language}: the play HUD's clock moved to the left");
        }
    }

    /// <summary>Pairs of shown texts with different words whose boxes overlap (a shadow repeats its text, so it is no fault).</summary>
    internal static IEnumerable<string> Overlaps(List<WidgetEntry> widgets)
    {
        var shown = widgets.Where(w => w.Text.Trim().Length > 0 && w.Width > 0 && w.Height > 0).ToList();
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var (a, b) = (shown[i], shown[j]);
                if (a.Text == b.Text) continue;
                float across = MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X);
                float down = MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y);
                if (across <= 0 || down <= 0) continue;
                float smaller = MathF.Min(a.Width * a.Height, b.Width * b.Height);
                if (across * down > OverlapShare * smaller)
                    yield return $"\"{a.Name}\" ({a.Text}) and \"{b.Name}\" ({b.Text}) overlap";
            }
    }

    /// <summary>Pressable widgets a press could reach, and texts outside scroll views, that stick out of the window.</summary>
    internal static IEnumerable<string> OutOfWindow(List<WidgetEntry> widgets, int width, int height)
    {
        foreach (var w in widgets)
        {
            bool counts = w.Kind == "text" ? w.Text.Trim().Length > 0 && !w.Scrolled : w.Reachable;
            if (!counts || w.Width <= 0 || w.Height <= 0) continue;
            if (w.X < -1 || w.Y < -1 || w.X + w.Width > width + 1 || w.Y + w.Height > height + 1)
                yield return $"{w.Kind} \"{w.Name}\" ({w.Text}) at ({w.X:0},{w.Y:0}) {w.Width:0}x{w.Height:0} leaves the window";
        }
    }

    /// <summary>Texts and pressable widgets that stick out of the window of the panel they lie in.</summary>
    internal static IEnumerable<string> OutsideTheirPanels(List<WidgetEntry> widgets)
    {
        var panels = widgets.Where(w => w.Kind == "panel").GroupBy(w => w.Name).ToDictionary(g => g.Key, g => g.First());
        foreach (var w in widgets)
        {
            bool counts = w.Kind == "text" ? w.Text.Trim().Length > 0 : w.Kind != "panel";
            if (!counts || w.Panel.Length == 0 || w.Width <= 0 || w.Height <= 0 || !panels.TryGetValue(w.Panel, out var p)) continue;
            if (w.X < p.X - 1 || w.Y < p.Y - 1 || w.X + w.Width > p.X + p.Width + 1 || w.Y + w.Height > p.Y + p.Height + 1)
                yield return $"{w.Kind} \"{w.Name}\" ({w.Text}{w.Label}) leaves its panel \"{p.Name}\"";
        }
    }

    /// <summary>Bar fills that leave the track they lie on.</summary>
    internal static IEnumerable<string> FillsOffTheirTracks(List<WidgetEntry> widgets)
    {
        foreach (var fill in widgets.Where(w => w.Kind == "bar" && w.Label.Length > 0 && w.Width > 0))
        {
            var track = widgets.FirstOrDefault(w => w.Kind == "bar" && w.Name == fill.Label);
            if (track is null) continue;
            if (fill.X < track.X - 1 || fill.Y < track.Y - 1 || fill.X + fill.Width > track.X + track.Width + 1 || fill.Y + fill.Height > track.Y + track.Height + 1)
                yield return $"bar fill \"{fill.Name}\" leaves its track \"{track.Name}\"";
        }
    }

    /// <summary>Close buttons a press could reach that lie over one another.</summary>
    internal static IEnumerable<string> CloseButtonsOverlapping(List<WidgetEntry> widgets)
    {
        var closes = widgets.Where(w => w.Reachable && w.Picture == "ui/close").ToList();
        for (int i = 0; i < closes.Count; i++)
            for (int j = i + 1; j < closes.Count; j++)
            {
                var (a, b) = (closes[i], closes[j]);
                if (MathF.Min(a.X + a.Width, b.X + b.Width) > MathF.Max(a.X, b.X) && MathF.Min(a.Y + a.Height, b.Y + b.Height) > MathF.Max(a.Y, b.Y))
                    yield return $"close buttons \"{a.Name}\" and \"{b.Name}\" overlap";
            }
    }

    [Fact]
    public void Two_texts_overlap_only_when_different_words_share_much_of_a_box()
    {
        WidgetEntry at(string name, string text, float x, float y) => new(name, text, x, y, 100, 40);
        Assert.Single(Overlaps([at("A", "one", 0, 0), at("B", "two", 50, 10)]));
        Assert.Empty(Overlaps([at("A", "one", 0, 0), at("Shadow", "one", 2, 2)]));
        Assert.Empty(Overlaps([at("A", "one", 0, 0), at("B", "two", 95, 0)]));
        Assert.Empty(Overlaps([at("A", "one", 0, 0), at("B", "", 0, 0)]));
    }

    [Fact]
    public void A_widget_is_a_fault_only_where_it_leaves_the_window_of_its_own_panel()
    {
        var window = new WidgetEntry("PausedPanel", "", 100, 100, 400, 300, "panel");
        WidgetEntry at(float x, string panel = "PausedPanel") => new("BtnHome", "", x, 300, 96, 96, "button") { Panel = panel };
        Assert.Empty(OutsideTheirPanels([window, at(400)]));
        Assert.Single(OutsideTheirPanels([window, at(420)]));
        Assert.Empty(OutsideTheirPanels([window, at(420, panel: "")]));
    }

    [Fact]
    public void A_bar_fill_is_a_fault_only_where_it_leaves_its_track()
    {
        var track = new WidgetEntry("Bar", "", 100, 100, 300, 30, "bar", Picture: "ui/bar_bg");
        WidgetEntry fill(float x, float width) => new("BarFill", "", x, 100, width, 30, "bar", Picture: "ui/bar_fill") { Label = "Bar" };
        Assert.Empty(FillsOffTheirTracks([track, fill(100, 150)]));
        Assert.Single(FillsOffTheirTracks([track, fill(40, 150)]));
        Assert.Single(FillsOffTheirTracks([track, fill(100, 340)]));
    }
}
