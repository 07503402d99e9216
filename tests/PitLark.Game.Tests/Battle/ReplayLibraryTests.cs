/*
 * Plays made on real screens are kept as files when their screen is left, and these tests read
 * them back, ask to watch them and run them again. The constructor points ReplayLibrary at a
 * temporary folder before any screen opens, and Dispose removes it. ReplayViewer holds one request
 * to watch, which stays pending until take collects it. The last tests use the library directly,
 * for the limit on kept plays and for files it must refuse.
 */
using PitLark.Game.Battle;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Hosting;
using PitLark.Protocol;

namespace PitLark.Game.Tests.Battle;

/// <summary>The data folder's "replays": every play kept when its screen is left, the newest fifty, read back strictly.</summary>
public sealed class ReplayLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each test gets a folder of its own and counts
    /// only its own files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pitlark-replays-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new(PlayRecorder.STEP_SECONDS);

    public ReplayLibraryTests()
    {
        GameScreens.RegisterAll();
        GameServices.EnsureCreated();
        ReplayLibrary.keepPlaysIn(_folder);
    }

    public void Dispose()
    {
        // The host goes first, so the world is gone before its folder is. A test that kept nothing
        // may have no folder, and the exception for that is an IOException too.
        _host.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Leaving_a_play_screen_keeps_its_play_and_watching_asks_for_it()
    {
        Config.setClassicMode();
        Config.setCurrentLevel(4);
        _host.Open(ScreenNames.CLASSIC);
        _host.RunSeconds(4f);
        _host.PressKey(Platform.Device.Key.Space);
        _host.RunSeconds(2f);
        // Asks for the play while its screen is still open, so this record ends here and the kept
        // one goes on.
        Assert.True(ReplayViewer.watchCurrentPlay());
        var asked = ReplayViewer.take()!;
        Assert.Equal(4, asked.Record.Level);
        Assert.Null(ReplayViewer.take());

        // Opening another screen leaves the classic one, and that is what writes the file.
        _host.Open(ScreenNames.TITLE);
        var file = Assert.Single(ReplayLibrary.list());
        Assert.Contains("-classic-4", Path.GetFileName(file));
        Assert.True(ReplayLibrary.tryLoad(file, out var kept, out var problem), problem);
        Assert.Equal(PlayRecord.ModeClassic, kept!.Record.Mode);
        // A key press is stored as KeyDownBase plus the key's number, so this finds the Space
        // pressed above.
        Assert.Contains(kept.Record.Inputs, i => i.Code == PlayInput.KeyDownBase + (int)Platform.Device.Key.Space);
        Assert.True(kept.Record.LastStep >= asked.Record.LastStep);
        Assert.True(PlayReplay.Run(kept.Record).Completed);
    }

    [Fact]
    public void The_classic_end_panel_and_the_challenge_result_offer_to_watch_the_play()
    {
        Config.setClassicMode();
        Config.setCurrentLevel(1);
        _host.Open(ScreenNames.CLASSIC);
        new PitLark.Game.Bot.BotDriver(_host, new PitLark.Game.Bot.AutoPlayer(new PitLark.Game.Bot.BotOptions { seed = 1 })).playLevel();
        Assert.True(_host.RunUntil(() => HeadlessHost.FindWidget(WatchButtonsUi.WATCH_PLAY) != null, 5f), "no watch button on the end panel");
        // Once the panel has come in.
        _host.RunSeconds(1f);
        _host.ClickWidget(WatchButtonsUi.WATCH_PLAY);
        Assert.Equal((PlayRecord.ModeClassic, 1), (ReplayViewer.pending!.Record.Mode, ReplayViewer.pending.Record.Level));
        Assert.Null(HeadlessHost.FindWidget(WatchButtonsUi.WATCH_OPPONENT));

        // Clears the classic request, so that the check after the challenge cannot be met by it.
        ReplayViewer.take();
        Config.setChallengeMode();
        Config.maxLevel = 3;
        Config.setCurrentLevel(2);
        _host.Open(ScreenNames.CHALLENGE);
        _host.RunSeconds(1.6f);
        _host.ClickWidget("BtnChallengePlay");
        new PitLark.Game.Bot.BotDriver(_host, new PitLark.Game.Bot.AutoPlayer(new PitLark.Game.Bot.BotOptions { seed = 2 })).playLevel();
        Assert.True(_host.RunUntil(() => HeadlessHost.FindWidget(WatchButtonsUi.WATCH_PLAY) != null, 8f), "no watch button on the result");
        _host.RunSeconds(1.5f);
        _host.ClickWidget(WatchButtonsUi.WATCH_PLAY);
        Assert.Equal((PlayRecord.ModeChallenge, 2), (ReplayViewer.pending!.Record.Mode, ReplayViewer.pending.Record.Level));
        // Opening the challenge kept the classic play; the challenge's own screen is still open,
        // so there is one file.
        Assert.Single(ReplayLibrary.list());
    }

    [Fact]
    public void Only_the_newest_fifty_plays_are_kept()
    {
        // Saves three more than the limit, with the level as a serial number: 1 to 53 for a limit
        // of fifty.
        for (int i = 1; i <= ReplayLibrary.KEPT + 3; i++)
            Assert.NotNull(ReplayLibrary.save(new KeptPlay(new PlayRecord { SimulationVersion = 1, Level = i, LastStep = 10 })));
        var files = ReplayLibrary.list();
        Assert.Equal(ReplayLibrary.KEPT, files.Count);
        // The list runs from newest to oldest. Levels 1 to 3 were dropped, so the last file holds
        // level 4.
        Assert.True(ReplayLibrary.tryLoad(files[0], out var newest, out _));
        Assert.Equal(ReplayLibrary.KEPT + 3, newest!.Record.Level);
        Assert.True(ReplayLibrary.tryLoad(files[^1], out var oldest, out _));
        Assert.Equal(4, oldest!.Record.Level);
    }

    /// <summary>
    /// The third row has a readable record line but a broken opponent's trace, so the whole file is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("hello", "known format")]
    [InlineData("PR2.1.2.3.4.10.-.\nopponent_trace=1,2", "opponent's trace")]
    public void A_file_that_is_no_kept_play_is_refused_with_the_reason(string text, string reason)
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "x.play");
        File.WriteAllText(path, text);
        Assert.False(ReplayLibrary.tryLoad(path, out var play, out var problem));
        Assert.Null(play);
        Assert.Contains(reason, problem);
        // A missing file is reported through the same false and reason, not by an exception.
        Assert.False(ReplayLibrary.tryLoad(Path.Combine(_folder, "none.play"), out _, out problem));
        Assert.Contains("no file", problem);
    }
}
