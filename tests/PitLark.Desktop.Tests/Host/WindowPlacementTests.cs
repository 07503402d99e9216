/*
 * Checks that WindowPlacement saves and loads through a key-value store, falls back to its
 * defaults, and fits itself to a monitor. One test uses a real SQLite file; the others need no
 * disk.
 */
using PitLark.Platform.Storage;

namespace PitLark.Desktop.Tests.Host;

public class WindowPlacementTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pitlark-placement-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never create the folder end here too: a missing directory raises a kind of
        // IOException.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Size_and_full_screen_survive_a_restart_in_the_real_store()
    {
        var file = Path.Combine(_folder, "prefs.db");
        // The first store is disposed before the second opens, so the values must come from the
        // file.
        using (var store = new SqliteKeyValueStore(file))
            new WindowPlacement(1600, 900, true).Save(store);
        using (var reopened = new SqliteKeyValueStore(file))
            Assert.Equal(new WindowPlacement(1600, 900, true), WindowPlacement.Load(reopened));
    }

    /// <summary>
    /// One bad side discards both: 200 by 900 gives the default height as well, not 900.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(200, 900)]
    [InlineData(1600, 100)]
    [InlineData(-5, 900)]
    [InlineData(99999, 900)]
    public void A_missing_or_unusable_size_reads_as_the_default_window(int w, int h)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(WindowPlacement.WidthKey, w);
        store.SetInt(WindowPlacement.HeightKey, h);
        var p = WindowPlacement.Load(store);
        Assert.Equal((WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight), (p.Width, p.Height));
        Assert.False(p.Fullscreen);
    }

    [Fact]
    public void A_window_remembered_from_a_bigger_monitor_shrinks_to_fit_keeping_its_shape()
    {
        // The height ratio 768/1440 is the tighter one, giving about 1365 by 768.
        var p = new WindowPlacement(2560, 1440, false).FitTo(1366, 768);
        Assert.True(p.Width <= 1366 && p.Height <= 768);
        Assert.Equal(16f / 9f, (float)p.Width / p.Height, 2);
        // A window that already fits is not enlarged.
        Assert.Equal(new WindowPlacement(1280, 720, false), new WindowPlacement(1280, 720, false).FitTo(1920, 1080));
    }
}
