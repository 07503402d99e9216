/*
 * Plays short levels on the real screens and checks two things that leave the game: the clips,
 * buses and gains that reach the headless audio host, and the score form posted when a level ends.
 * Sound tests set the stored switches or the seed before a level opens, then read the audio log.
 * Report tests install the server client with useClassicTargets before opening a level, finish it
 * with one catch, and inspect the request. FormServer plays the game server on loopback, taking
 * one request on a background task and handing its form to the waiting test.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using PitLark.Game.Audio;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Audio;
using PitLark.Platform.Device;
using PitLark.Platform.Net;
using PitLark.Platform.Objects;
using PitLark.Platform.Storage;
using PitLark.Levels;

namespace PitLark.Game.Tests.Play;

public class SoundAndReportTests : PlayScreenFixture
{
    private const int GOLD_50 = ItemCatalog.GOLD_50;

    [Fact]
    public void Classic_play_draws_its_music_from_all_tracks_but_the_last_and_battles_play_the_last()
    {
        var tracks = new HashSet<string>();
        // Fixed seeds keep the draws repeatable, and twelve of them are enough for each of the
        // three classic tracks to turn up.
        for (int seed = 0; seed < 12; seed++)
        {
            GameRandom.Seed(seed);
            playClassic(2, item(GOLD_50, 0, -2));
            tracks.UnionWith(played.Where(PlayTemplates.PLAY_TRACKS.Contains));
            // Emptied after each round, so the last classic track cannot show up in the battle
            // check below.
            host.Audio.Log.Clear();
        }
        Assert.Equal(["bgPlay1", "bgPlay2", "bgPlay3"], tracks.Order());

        openStage(2, 3, "{\"timerVal\":40,\"earningRequired\":40}", item(GOLD_50, 0, -2));
        // openStage leaves play unstarted, so the test starts it by calling _initGame itself.
        gm._initGame();
        Assert.Equal(["bgPlayBattle"], played.Where(PlayTemplates.PLAY_TRACKS.Contains));
    }

    [Fact]
    public void Stopped_music_continues_with_the_same_track_from_its_start()
    {
        playClassic(2, item(GOLD_50, 0, -2));
        // Single also proves that exactly one track was started; the two equal entries expected
        // below are that start and the restart.
        string track = played.Single(PlayTemplates.PLAY_TRACKS.Contains);
        var sound = PlaySound.instance!;
        sound.stopBgMusic();
        Assert.DoesNotContain(sound.bgSounds, s => s.IsPlaying);
        sound.continueBgMusic();
        Assert.Equal([track, track], played.Where(PlayTemplates.PLAY_TRACKS.Contains));
    }

    /// <summary>
    /// A missing key leaves a switch on, and so does an unfamiliar value such as "yes"; of the
    /// values tried, "off" alone silences.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData("off", null, false, true)]
    [InlineData(null, "off", true, false)]
    [InlineData("yes", "on", false, true)]
    public void The_stored_switches_silence_effects_or_music(string? soundOn, string? musicOn, bool effects, bool music)
    {
        if (soundOn != null) Prefs.SetString("sound_on", soundOn);
        if (musicOn != null) Prefs.SetString("music_on", musicOn);
        playClassic(2, item(GOLD_50, 0, -1));
        fireAndReturn(new Vector2(0, -1));

        Assert.Equal(effects, played.Contains("shoot") && played.Contains("scoreAdd"));
        Assert.Equal(music, played.Any(PlayTemplates.PLAY_TRACKS.Contains));
    }

    [Fact]
    public void The_menu_player_stores_the_switches_and_restarts_its_music()
    {
        var obj = new GameObject("GUISound");
        var music = new GameObject("bgMusic", obj).AddComponent<AudioSource>();
        music.Clip = "bgMusic";
        music.Loop = true;
        var touch = new GameObject("touch", obj).AddComponent<AudioSource>();
        touch.Clip = "touch";
        var gui = obj.AddComponent<GUISound>();
        gui.bgMusic = music;
        gui.touch = touch;
        gui.playBgMusic();

        gui.turnOffMusic();
        Assert.False(music.IsPlaying);
        Assert.Equal("off", Prefs.GetString("music_on"));
        gui.turnOffSound();
        // The helper sits on its own object and is given no reference to gui, yet its touch has to
        // obey the switch that was just turned off.
        new GameObject("Helper").AddComponent<SoundHelperGUI>().playTouch();
        Assert.DoesNotContain("touch", played);
        gui.turnOnMusic();
        Assert.True(music.IsPlaying);
        // One entry comes from playBgMusic and one from turnOnMusic; the silenced touch adds none.
        Assert.Equal(["bgMusic", "bgMusic"], played);

        // A play screen opened afterwards reads the stored switches.
        playClassic(2, item(GOLD_50, 0, -2));
        Assert.False(PlaySound.instance!.isSound);
        Assert.True(PlaySound.instance.isMusic);
    }

    [Fact]
    public void Bus_volumes_are_stored_applied_at_once_and_read_by_later_screens()
    {
        playClassic(2, item(GOLD_50, 0, -2));
        var sound = PlaySound.instance!;
        Assert.All(sound.bgSounds, s => Assert.Equal(AudioBus.Music, s.Bus));
        Assert.Equal(AudioBus.Effects, sound.shoot!.Bus);
        // Defaults: effects at full gain, the music about 9 dB under them.
        Assert.Equal(1f, host.Audio.BusGain(AudioBus.Effects));
        // The default music volume is 0.7 and the gain is its cube: 0.343, or about -9.3 dB.
        Assert.InRange(20 * Math.Log10(host.Audio.BusGain(AudioBus.Music)), -10, -8);

        var heard = new List<float>();
        // Subscribing calls back at once with the current 0.7, and the change to 0.5 follows. The
        // effects volume is not reported here, NaN is dropped without a call, and 0.4 is set after
        // the subscription has been disposed.
        using (SoundVolumes.subscribeMusic(heard.Add))
        {
            SoundVolumes.setMusicVolume(0.5f);
            SoundVolumes.setSoundVolume(0.25f);
            SoundVolumes.setMusicVolume(float.NaN);
        }
        SoundVolumes.setMusicVolume(0.4f);
        Assert.Equal([0.7f, 0.5f], heard);
        Assert.Equal(0.4f, Prefs.GetFloat("music_volume"));
        Assert.Equal(0.25f, Prefs.GetFloat("sound_volume"));
        // Volumes are stored as set, but the bus gets the cube: 0.4 gives 0.064 and 0.25 gives
        // 0.015625.
        Assert.Equal(0.4f * 0.4f * 0.4f, host.Audio.BusGain(AudioBus.Music), 5);
        Assert.Equal(0.25f * 0.25f * 0.25f, host.Audio.BusGain(AudioBus.Effects), 5);

        // The engine's reset puts the buses back at full gain; the next screen's player applies the stored volumes.
        AudioSystem.Reset();
        GUISound menu = Ui.soundPlayer();
        Assert.Equal(AudioBus.Music, menu.bgMusic!.Bus);
        Assert.Equal(0.4f * 0.4f * 0.4f, host.Audio.BusGain(AudioBus.Music), 5);
        Assert.Equal(0.25f * 0.25f * 0.25f, host.Audio.BusGain(AudioBus.Effects), 5);
    }

    /// <summary>
    /// Finite values are clamped to 0..1, while NaN and infinity fall back to the default 0.7; a
    /// plain clamp would have turned infinity into 1.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 0.7f)]
    [InlineData(float.PositiveInfinity, 0.7f)]
    public void A_stored_volume_out_of_range_reads_within_it(float stored, float read)
    {
        Prefs.SetFloat("music_volume", stored);
        Assert.Equal(read, SoundVolumes.getMusicVolume());
    }

    /// <summary>
    /// The catch earns 50 in both rows: it beats the classic target of 40 (status 1) and misses the
    /// stage's 9000 (status 0).
    /// </summary>
    [Theory]
    [InlineData(0, true, "1", "1")]
    [InlineData(1, false, "0", "0")]
    public void The_end_of_a_level_reports_the_score_to_the_game_server(int mode, bool win, string winStatus, string modeField)
    {
        using var server = new FormServer();
        DeviceInfo.DeviceUniqueId = "device-7";
        DeviceInfo.AppVersion = "2.3.4";
        // In the challenge row the classic targets are 1,000,000, so a reported target of 9000
        // must come from the stage's own earningRequired.
        useClassicTargets(win ? 40 : 1_000_000, server.baseUrl);
        if (mode == 0) playClassic(6, item(GOLD_50, 0, -1));
        else
        {
            Config.maxLevel = 3;
            openStage(1, 6, "{\"timerVal\":40,\"earningRequired\":" + (win ? 40 : 9000) + "}", item(GOLD_50, 0, -1));
            // A stage waits for its play button, so the test lets the screen settle, clicks, and
            // gives play time to begin before aiming.
            host.RunSeconds(1.6f);
            host.ClickWidget("BtnChallengePlay");
            host.RunSeconds(0.55f);
        }
        fireAndReturn(new Vector2(0, -1));
        host.RunSeconds(1.6f);
        // The lost stage takes one step more than the won level: its save-me panel is closed
        // before the form is awaited.
        if (!win && mode == 1) gm.closeSaveMeChallengePanel();

        // No frames run while this blocks, so the post must already be under way.
        var form = server.waitForForm();
        // This checks the order of the fields as well as their names, since FormServer adds keys
        // as they occur in the body and removes none.
        Assert.Equal(["rnd", "device_id", "challenge_id", "earn_coin", "target_coin", "win_status", "gameversion", "mode"], form.Keys);
        Assert.Equal("/logscore/", server.lastPath);
        Assert.InRange(int.Parse(form["rnd"]), 0, 99999);
        Assert.Equal("device-7", form["device_id"]);
        Assert.Equal("6", form["challenge_id"]);
        Assert.Equal("50", form["earn_coin"]);
        Assert.Equal(win ? "40" : mode == 0 ? "1000000" : "9000", form["target_coin"]);
        Assert.Equal(winStatus, form["win_status"]);
        Assert.Equal("2.3.4", form["gameversion"]);
        Assert.Equal(modeField, form["mode"]);
    }

    /// <summary>
    /// Each row takes away one condition: the first has a network but no address, the second an
    /// address but no network.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("http://127.0.0.1:9/", false)]
    public void Without_a_server_address_or_a_network_no_report_goes_out(string address, bool network)
    {
        DeviceInfo.InternetReachable = network;
        useClassicTargets(40, address);
        playClassic(2, item(GOLD_50, 0, -1));
        fireAndReturn(new Vector2(0, -1));
        host.RunSeconds(1.6f);
        // Shows that the level really ended, so an empty request queue means the report was held
        // back and not merely still to come.
        Assert.True(gm.getIsWin());
        Assert.Equal(0, Http.PendingCount);
    }

    [Fact]
    public void A_report_to_an_unreachable_server_is_ignored()
    {
        // freePort has closed its probe by the time it returns, so nothing listens on this port
        // and the connection is refused.
        useClassicTargets(40, "http://127.0.0.1:" + FormServer.freePort() + "/");
        playClassic(2, item(GOLD_50, 0, -1));
        fireAndReturn(new Vector2(0, -1));
        host.RunSeconds(1.6f);
        // The refusal arrives on the network's time, not the game's.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Frames keep running while real time passes for the socket; the deadline turns a request
        // that never ends into a failed assertion, not a hang.
        while (Http.PendingCount > 0 && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(5);
        }
        Assert.Equal(0, Http.PendingCount);
        // The failed report must not hold up the game, which still moves on to the shop.
        host.RunSeconds(3.1f);
        Assert.Equal("ItemShop", Platform.Screens.ScreenManager.ActiveScreen);
    }

    /// <summary>A real HTTP server on loopback that keeps the forms posted to it.</summary>
    private sealed class FormServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        /// <summary>
        /// Asynchronous continuations keep code that waits for the form from running inline inside
        /// serve.
        /// </summary>
        private readonly TaskCompletionSource<Dictionary<string, string>> _form = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly string baseUrl;
        /// <summary>
        /// Written by serve before it completes _form, so read it only after waitForForm has
        /// returned.
        /// </summary>
        public string? lastPath;

        /// <summary>
        /// The listener is started before serve is launched, so the address accepts connections as
        /// soon as the constructor returns.
        /// </summary>
        public FormServer()
        {
            int port = freePort();
            baseUrl = "http://127.0.0.1:" + port + "/";
            _listener.Prefixes.Add(baseUrl);
            _listener.Start();
            _ = Task.Run(serve);
        }

        /// <summary>
        /// Binding to port 0 makes the system pick an unused port. The probe lets go of it before
        /// returning, so a caller can listen on it or leave it closed.
        /// </summary>
        public static int freePort()
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return port;
        }

        private async Task serve()
        {
            // Disposing the server while it still waits for a request makes the pending call
            // throw; that is a normal end for a test that posts nothing.
            try
            {
                var context = await _listener.GetContextAsync();
                using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
                var body = await reader.ReadToEndAsync();
                lastPath = context.Request.Url!.AbsolutePath;
                var form = new Dictionary<string, string>();
                foreach (var pair in body.Split('&'))
                {
                    // The limit of 2 keeps later equals signs in the value: "a=b=c" gives "a" and
                    // "b=c". Decoding comes after both splits, so an encoded "&" or "=" cannot
                    // break a pair.
                    var kv = pair.Split('=', 2);
                    form[WebUtility.UrlDecode(kv[0])] = WebUtility.UrlDecode(kv[1]);
                }
                var reply = Encoding.UTF8.GetBytes("{\"errorcode\":1}");
                context.Response.OutputStream.Write(reply);
                context.Response.Close();
                // Completed after the reply is closed, so the game has its answer by the time the
                // test wakes.
                _form.TrySetResult(form);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
            }
        }

        public Dictionary<string, string> waitForForm()
        {
            Assert.True(_form.Task.Wait(TimeSpan.FromSeconds(10)), "no report arrived");
            return _form.Task.Result;
        }

        public void Dispose() => _listener.Close();
    }
}
