/*
 * Checks how the game behaves when the save file can no longer grow during play. The constructor
 * puts a real SQLite store in a temporary folder behind a headless host. The test then caps the
 * file, looks for the notice on screen, lifts the cap and reads the file back through a second
 * store. The log sink and Prefs.Store are shared by the whole process, so Dispose puts both back.
 */
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Hosting;
using PitLark.Platform.Storage;
using PitLark.Platform.UI;

namespace PitLark.Game.Tests.Profile;

/// <summary>The game on a real store file whose disk fills up during play.</summary>
public sealed class SaveNoticeTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pitlark-notice-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so both fields hold the values from
    /// before this test.
    /// </summary>
    private readonly IKeyValueStore _previousStore = Prefs.Store;
    private readonly Action<LogLevel, string> _previousSink = Log.Sink;
    private readonly SqliteKeyValueStore _store;
    private readonly HeadlessHost _host;

    public SaveNoticeTests()
    {
        Log.Sink = (_, _) => { };
        _store = new SqliteKeyValueStore(Path.Combine(_folder, "prefs.db"));
        _host = new HeadlessHost(store: _store);
        GameScreens.RegisterAll();
        GameServices.EnsureCreated();
    }

    public void Dispose()
    {
        // The host goes before the store it uses, and the store before the folder that holds its
        // file.
        _host.Dispose();
        _store.Dispose();
        Prefs.Store = _previousStore;
        Log.Sink = _previousSink;
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static string? NoticeText() => HeadlessHost.FindWidget("SaveNoticeText")?.GetComponent<UIText>()?.Text;

    [Fact]
    public void A_full_disk_during_play_is_told_once_on_screen_and_the_progress_is_saved_when_room_comes_back()
    {
        _host.Open(ScreenNames.CLASSIC);
        _host.Step(5);
        Assert.Null(NoticeText());

        // A cap of one page leaves no room for the 50,000 characters of filler.
        _store.LimitPages(1);
        Config.setRuby(12_345);
        Prefs.SetString("filler", new string('x', 50_000));
        _host.Step();
        Assert.Contains(_store.FilePath, NoticeText());
        Assert.Equal(12_345, Config.getRuby());

        _host.RunSeconds(SaveNotice.SHOW_SECONDS + 1f);
        Assert.Null(NoticeText());
        _host.Open(ScreenNames.CLASSIC);
        _host.Step(5);
        Assert.Null(NoticeText()); // once a run, though the disk is still full

        _store.LimitPages(1_000_000);
        Config.setRuby(12_346);
        Assert.Null(_store.SaveProblem);
        // Dispose runs again after the test, so host and store must both accept a second call.
        _host.Dispose();
        _store.Dispose();
        using var reopened = new SqliteKeyValueStore(_store.FilePath);
        Assert.Equal(12_346, reopened.GetInt(Config.KEY_RUBY));
        // The filler was set while the disk was full, so finding it here shows it was kept and
        // written later.
        Assert.Equal(50_000, reopened.GetString("filler").Length);
    }
}
