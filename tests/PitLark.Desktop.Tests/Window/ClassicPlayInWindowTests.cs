/*
 * Starts the built game through GameProcess.Run and judges it from outside, by its exit code, its
 * output and, in most of the runs, the pictures it saves. Scripted steps count frames, take shots
 * and press keys, and a widget report read beside a shot gives the text and box of a widget.
 * ToPixels links level data to screenshots, so AssertLevelOneGold can look for gold colour where
 * the level plan places its items. Each test works in a temporary folder of its own, which Dispose
 * removes.
 */
using PitLark.Desktop.Rendering;
using PitLark.Game.Play;
using PitLark.Game.Screens;
using PitLark.Platform.Resources;
using PitLark.Levels;

namespace PitLark.Desktop.Tests.Window;

/// <summary>The real program in a window: the classic play screen, the claw fired by a key, what the window shows.</summary>
public sealed class ClassicPlayInWindowTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    /// <summary>
    /// The window's height spans 10 world units, so 720 pixels give 72 pixels to a unit.
    /// </summary>
    private const float PixelsPerUnit = Height / 10f;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pitlark-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that ended before its folder was made lands here too: DirectoryNotFoundException
        // is an IOException, so the missing folder is ignored.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// World coordinates have their origin at the window's centre with y upwards, while pixels
    /// count down from the top, hence the minus. The point (1, 2) becomes x = 640 + 72 = 712 and y
    /// = 360 - 144 = 216.
    /// </summary>
    private static (int X, int Y) ToPixels(System.Numerics.Vector3 world) =>
        ((int)(Width / 2f + world.X * PixelsPerUnit), (int)(Height / 2f - world.Y * PixelsPerUnit));

    [SkippableFact]
    public void Firing_the_claw_with_space_catches_and_the_money_display_shows_the_catch()
    {
        var display = XDisplay.Require();
        Directory.CreateDirectory(_folder);
        var before = Path.Combine(_folder, "before.png");
        var after = Path.Combine(_folder, "after.png");
        // The claw swings on game time, which a frame-counted run steps exactly, so these shots are repeatable;
        // the later fires only matter if the first one were ever to miss.
        var run = GameProcess.Run(display, [
            "--data-dir", Path.Combine(_folder, "data"), "--screen", ScreenNames.CLASSIC, "--windowed",
            "--window-size", $"{Width}x{Height}", "--report-widgets",
            "--script", $"wait:215,shot:{before},key:Space,wait:300,key:Space,wait:300,key:Space",
            "--frames", "1200", "--screenshot", after,
        ]);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");

        using var first = new Picture(before);
        using var last = new Picture(after);
        // The pixel positions below are worked out from Width and Height, so a picture of another
        // size would be probed in the wrong places.
        Assert.Equal((Width, Height), (first.Width, first.Height));

        // The field is painted ground, not a flat fill.
        Assert.True(first.DistinctColours(0, 200, Width, Height) > 150, "the background looks flat");

        // Gold shows where level 1 lays its nuggets, and not where it lays rocks.
        AssertLevelOneGold(first);
        // Guards the colour test itself: if IsGold also accepted the ground, the nugget check
        // would pass on bare field. The limit is a fifth of the picture, 184,320 pixels.
        int allGold = first.Count(0, 0, Width, Height, Picture.IsGold);
        Assert.True(allGold < Width * Height / 5, $"{allGold} gold pixels: the colour test no longer tells gold apart");

        // The money display read 0 before the catch and shows the money after it, in its own pixels.
        var money = WidgetReport.Read(WidgetReport.PathFor(before)).Single(w => w.Name == "TxtDollar");
        Assert.Equal("$\u00A00", money.Text);
        var moneyAfter = WidgetReport.Read(WidgetReport.PathFor(after)).Single(w => w.Name == "TxtDollar");
        // The first two characters are the dollar sign and a no-break space; further no-break
        // spaces separate groups of digits and must go before parsing, so "1 234" is read as 1234.
        Assert.True(moneyAfter.Text.StartsWith("$\u00A0", StringComparison.Ordinal)
            && int.TryParse(moneyAfter.Text[2..].Replace("\u00A0", ""), out var dollars) && dollars > 0,
            $"money after the catches: \"{moneyAfter.Text}\"");
        // Both pictures are compared inside the box reported before the catch, so a change
        // elsewhere on the screen does not count.
        int changed = Picture.Differences(first, last, (int)money.X, (int)money.Y, (int)(money.X + money.Width), (int)(money.Y + money.Height));
        Assert.True(changed > 60, $"only {changed} pixels of the money display changed");
    }

    [SkippableFact]
    public void Every_picture_of_the_first_frame_is_painted_while_the_window_opens()
    {
        var display = XDisplay.Require();
        Directory.CreateDirectory(_folder);
        var shot = Path.Combine(_folder, "first.png");
        var run = GameProcess.Run(display, [
            "--data-dir", Path.Combine(_folder, "data"), "--screen", ScreenNames.CLASSIC, "--windowed",
            "--window-size", $"{Width}x{Height}", "--frames", "1", "--screenshot", shot,
        ]);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");

        // Group 1 is the number of pictures painted during opening, group 2 the number left for
        // the first frame. The dot does not match a line break, so both must stand on one output
        // line.
        var line = System.Text.RegularExpressions.Regex.Match(run.Output, @"\((\d+) pictures painted while the window opened.*?; (\d+) more in the first frame");
        Assert.True(line.Success, $"no start-up line:\n{run.Output}");
        Assert.True(int.Parse(line.Groups[1].Value) > 10, line.Value);
        Assert.Equal("0", line.Groups[2].Value);

        // The level opens under a fading veil, so its first frame is dark, but the field and its items are in it.
        using var first = new Picture(shot);
        // A pixel near the bottom left corner serves as the reference colour; a pixel stands out
        // when its three channel differences add up to more than 12.
        var veil = first[2, Height - 2];
        int shown = first.Count(0, 0, Width, Height, c =>
            Math.Abs(c.Red - veil.Red) + Math.Abs(c.Green - veil.Green) + Math.Abs(c.Blue - veil.Blue) > 12);
        Assert.True(shown > Width * Height / 50, $"only {shown} pixels stand out of the first frame");
    }

    [SkippableFact]
    public void A_run_whose_scripted_shot_cannot_be_written_fails()
    {
        var display = XDisplay.Require();
        Directory.CreateDirectory(_folder);
        // Its folder would be where a file already is.
        var blocker = Path.Combine(_folder, "a-file");
        // A path below a plain file cannot be created whatever rights the user has, which a
        // write-protected folder would not ensure.
        File.WriteAllText(blocker, "");
        var unwritable = Path.Combine(blocker, "shot.png");
        var run = GameProcess.Run(display, [
            "--data-dir", Path.Combine(_folder, "data"), "--screen", ScreenNames.CLASSIC, "--windowed",
            "--window-size", $"{Width}x{Height}", "--script", $"wait:5,shot:{unwritable}",
            "--frames", "20", "--screenshot", Path.Combine(_folder, "last.png"),
        ]);
        // The closing screenshot goes to a folder that exists, so the scripted shot is the only
        // one set up to fail.
        Assert.True(run.ExitCode != 0, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.Contains("Screenshot could not be saved to " + unwritable, run.Output);
    }

    private static void AssertLevelOneGold(Picture shot)
    {
        // The assembly is registered before the load below, which asks TextResources for the level
        // by its resource name.
        TextResources.AddAssembly(typeof(GameScreens).Assembly);
        var plan = LevelPlan.parse(LevelPlan.classicResourceName(1), TextResources.Load(LevelPlan.classicResourceName(1)),
            false, ItemCatalog.templates.Count, out var error, StageLoader.schema);
        Assert.True(plan is not null, error?.message);
        var gold = plan!.items.Where(i => ItemCatalog.templates[i.templateIndex].kind == "gold").ToList();
        var rocks = plan.items.Where(i => ItemCatalog.templates[i.templateIndex].kind == "rock").ToList();
        // With no nuggets the share test below would compare 0 with 0 and pass without looking at
        // a pixel.
        Assert.NotEmpty(gold);
        int shown = gold.Count(item =>
        {
            var (x, y) = ToPixels(item.position);
            // Looks at a square of 13 by 13 pixels around the item's position and asks for 40 gold
            // ones out of 169.
            return shot.Count(x - 6, y - 6, x + 7, y + 7, Picture.IsGold) >= 40;
        });
        // A fifth of the nuggets may fail the probe: with 5 nuggets, 4 are enough. The rocks below
        // get no such allowance.
        Assert.True(shown >= gold.Count * 0.8, $"gold drawn at {shown} of {gold.Count} nugget positions");
        foreach (var rock in rocks)
        {
            var (x, y) = ToPixels(rock.position);
            Assert.True(shot.Count(x - 4, y - 4, x + 5, y + 5, Picture.IsGold) < 10, $"gold colour on the rock at {rock.position}");
        }
    }

    [SkippableFact]
    public void A_screen_that_does_not_exist_is_refused_with_the_names_that_do()
    {
        var display = XDisplay.Require();
        var run = GameProcess.Run(display, ["--data-dir", Path.Combine(_folder, "data"), "--screen", "Nowhere", "--frames", "1"]);
        // The exit code is 2 here, whereas the crash and start-up refusal tests expect 1.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("no screen named \"Nowhere\"", run.Output);
        Assert.Contains(ScreenNames.CLASSIC, run.Output);
    }
}
