using PitLark.Desktop.Rendering;
using PitLark.Game.Screens;
using PitLark.Platform.Storage;

namespace PitLark.Desktop.Tests.Window;

/// <summary>
/// The real program in windows of four shapes (16:9, 4:3, 21:9, 800×600): on every screen, texts that carry different
/// words never sit over each other, pressable widgets and texts stay inside the window, no two close buttons lie over
/// one another, and every item of the level lies whole inside the window; in Arabic the menus read right to left.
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

    [SkippableFact]
    public void On_every_screen_at_every_window_shape_texts_keep_apart_and_items_lie_in_view()
    {
        var display = XDisplay.Require();
        Directory.CreateDirectory(_folder);
        var runs = Screens.SelectMany(screen => Shapes.Select(shape => (screen, shape))).ToList();
        var faults = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = 4 }, run =>
        {
            var (screen, (width, height)) = run;
            string name = $"{screen}-{width}x{height}";
            var data = Path.Combine(_folder, name);
            Directory.CreateDirectory(data);
            // A player who has been offered the language panel and taken the home tutorial, in English.
            using (var store = new SqliteKeyValueStore(Path.Combine(data, SqliteKeyValueStore.DefaultFileName)))
            {
                store.SetString("lang_code", "en");
                store.SetInt("is_shown_select_lang", 1);
                store.SetInt("home_tut_index", 3);
                store.Flush();
            }
            var shot = Path.Combine(_folder, name + ".png");
            string[] args =
            [
                "--data-dir", data, "--screen", screen, "--windowed", "--window-size", $"{width}x{height}",
                "--report-widgets", "--frames", "90", "--screenshot", shot,
            ];
            var result = GameProcess.Run(display, args);
            // Many windows open at once on a busy machine; a program that could not start is given one more go,
            // and a second failure is reported with its output.
            if (result.ExitCode != 0) result = GameProcess.Run(display, args);
            if (result.ExitCode != 0)
            {
                faults.Add($"{name}: exit code {result.ExitCode}\n{result.Output}");
                return;
            }
            var widgets = WidgetReport.Read(WidgetReport.PathFor(shot));
            foreach (var fault in Overlaps(widgets).Concat(OutOfWindow(widgets, width, height)).Concat(CloseButtonsOverlapping(widgets))
                         .Concat(FillsOffTheirTracks(widgets)))
                faults.Add($"{name}: {fault}");
            foreach (var item in WidgetReport.Read(WidgetReport.ItemsPathFor(shot)))
                if (item.X < -1 || item.Y < -1 || item.X + item.Width > width + 1 || item.Y + item.Height > height + 1)
                    faults.Add($"{name}: {item.Name} at ({item.X:0},{item.Y:0}) {item.Width:0}x{item.Height:0} leaves the window");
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
    public void A_bar_fill_is_a_fault_only_where_it_leaves_its_track()
    {
        var track = new WidgetEntry("Bar", "", 100, 100, 300, 30, "bar", Picture: "ui/bar_bg");
        WidgetEntry fill(float x, float width) => new("BarFill", "", x, 100, width, 30, "bar", Picture: "ui/bar_fill") { Label = "Bar" };
        Assert.Empty(FillsOffTheirTracks([track, fill(100, 150)]));
        Assert.Single(FillsOffTheirTracks([track, fill(40, 150)]));
        Assert.Single(FillsOffTheirTracks([track, fill(100, 340)]));
    }
}
