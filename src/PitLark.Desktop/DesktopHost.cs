using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using PitLark.Desktop.Art;
using PitLark.Desktop.Input;
using PitLark.Desktop.Online;
using PitLark.Desktop.Rendering;
using PitLark.Desktop.Sound;
using PitLark.Desktop.Text;
using PitLark.Game;
using PitLark.Game.Battle;
using PitLark.Game.Localisation;
using PitLark.Game.Screens;
using PitLark.Platform.Audio;
using PitLark.Platform.Camera;
using PitLark.Platform.Device;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Hosting;
using PitLark.Platform.Net;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;
using PitLark.Platform.UI;
using Raylib_cs;
using SkiaSharp;

namespace PitLark.Desktop;

/// <summary>
/// The game in a window. Each frame: window keys, input into the host's frame, one game frame, sound, then the
/// screen drawn. Losing focus or being minimised is the app going to the background: game frames stop until
/// it comes back. Closing the window quits the game the way its own quit does.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const string Title = "Pit Lark";
    private const float AutomatedFrameSeconds = 1f / 60f;
    private const float MaxFrameSeconds = 0.1f;
    private const double PlacementSaveDelay = 0.75;
    private const string DeviceIdKey = "desktop_device_id";
    public const long TextCacheBytes = 4L << 20;

    /// <summary>Where the program opens when no screen is named: the first of these that exists.</summary>
    public static readonly string[] StartScreens = [ScreenNames.START, ScreenNames.TITLE, DevGallery.ScreenName];

    private readonly DesktopOptions _options;
    private readonly Stopwatch _sinceLaunch;
    private readonly GameHost _host = new();
    private readonly InputMapper _mapper = new();
    private readonly List<string> _shotsThisFrame = new();
    private readonly HashSet<string> _playerShots = new(StringComparer.Ordinal);
    private readonly ScriptedInput _scripted;
    private SqliteKeyValueStore? _store;
    private FontSystem? _fonts;
    private TextRenderer? _textRenderer;
    private ArtLibrary? _art;
    private FrameRenderer? _renderer;
    private AudioOutput? _audio;
    private bool _windowOpen;
    private bool _quitRequested;
    private GameServerLink? _server;
    private WindowPlacement _placement;
    private (int W, int H) _lastWindowSize;
    private double _windowSizeChangedAt = -1;
    private int _raylibShotsToRemove;
    private ReplayView? _watching;
    private KeptPlay? _replayToOpen;
    private string? _replayFileToOpen;
    private double _owedStepSeconds;

    public DesktopHost(DesktopOptions options, Stopwatch sinceLaunch)
    {
        NativeHeap.LimitArenas();
        _options = options;
        _sinceLaunch = sinceLaunch;
        // Log lines and reports read the same whatever the system's language: the player's language is the game's
        // own setting, not the number format of the process (the system's language is still read for the first start).
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        _scripted = new ScriptedInput(options.Script, _mapper, _shotsThisFrame.Add);
    }

    public string DataFolderPath { get; private set; } = "";

    /// <summary>Whether this process has opened the game's window (the graphics library opens one per process).</summary>
    public bool WindowWasOpened { get; private set; }
    public long FramesRun { get; private set; }
    public FrameRenderer Renderer => _renderer ?? throw new InvalidOperationException("the host has not started");

    /// <summary>Milliseconds from launch to the first drawn frame of the opening screen.</summary>
    public double FirstFrameMilliseconds { get; private set; }

    public static void RegisterScreens()
    {
        if (!ScreenManager.IsRegistered(ScreenNames.CLASSIC)) GameScreens.RegisterAll();
        if (!ScreenManager.IsRegistered(DevGallery.ScreenName)) ScreenManager.Register(DevGallery.ScreenName, DevGallery.Build);
    }

    /// <summary>
    /// Opens the store, sound, fonts and the window, and loads the opening screen. The window opens as soon as the
    /// store says where and how big; meanwhile a worker builds the opening screen and starts painting its first
    /// pictures and texts, so the first frame only waits for what is left. What needs neither the store nor the
    /// world (sound, fonts and the renderer, the server's address, the window's icon) is made from the start.
    /// </summary>
    public void Start()
    {
        // The store first: the window waits for it. Opening it is mostly loading SQLite; meanwhile this thread and the
        // others do what needs no store.
        var opening = Task.Run(() =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var store = SqliteKeyValueStore.OpenInDataFolder(_options.DataDir);
            return (store, clock.ElapsedMilliseconds);
        });
        // The screen may start its music as it loads, and the output needs the bank; its effects are made meanwhile.
        var sound = SoundBank.StartMaking();
        _art = new ArtLibrary(premultiplied: true);
        var art = _art;
        var rendering = Task.Run(() =>
        {
            var fonts = new FontSystem();
            // The renderer's own copies of texts only save a redraw when a text comes back; the textures are what is
            // drawn, and widgets showing the same text already share one, so a small cache is enough.
            var text = new TextRenderer(fonts, maxBytes: TextCacheBytes, alphaType: SKAlphaType.Premul);
            return (fonts, text, new FrameRenderer(art, fonts, text));
        });
        var icon = Task.Run(PaintIcon);
        // Read once ahead: the first reading (the JSON reader and its reflection warming up, some tens of milliseconds)
        // is then not the screen's, which reads them as it builds.
        _ = Task.Run(PitLark.Game.Publisher.ConsoleBuildSetting.load);
        _ = Task.Run(Gfx.WarmUp);
        // Before anything of raylib's runs: the audio device may open on the worker while the window opens here.
        Raylib.SetTraceLogLevel(_options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Error);

        string startScreen;
        Task<GameServerLink> linking;
        try
        {
            startScreen = ChooseStartScreen();
            // The windowing library crashes the process when it cannot reach a display, so look first.
            if (!DisplayProbe.CanOpen(out var why)) throw new RefusalException($"could not open a window: {why}");
            // The address first, so the game's client and the play screens know it; a server inside the game starts
            // when online play is first needed (the account panel, the battle dashboard, a signed-in player's save).
            var dataFolder = Path.GetFullPath(DataFolder.Resolve(_options.DataDir));
            var address = GameServerLink.ConfiguredAddress(_options.Server, dataFolder);
            linking = Task.Run(() => GameServerLink.Connect(address, dataFolder));
        }
        catch
        {
            CloseWhenOpened(opening);
            throw;
        }

        // Throws StoreUnavailableException, with the one line the program prints, when no store can be kept.
        try
        {
            (_store, long storeOpen) = opening.GetAwaiter().GetResult();
            _storeTimings = $"store {_sinceLaunch.ElapsedMilliseconds} ms (open {storeOpen} ms)";
        }
        catch
        {
            linking.ContinueWith(static made => made.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            throw;
        }
        DataFolderPath = Path.GetDirectoryName(_store.FilePath)!;
        Prefs.Store = _store;
        if (Lang.storedLanguageCode == "th") LineBreaker.WarmUpInBackground(LineBreaker.DICTIONARY_SAMPLE);
        // What the start writes (the device's id, the first screen's defaults) goes to the disk in one transaction.
        using var startWrites = _store.Batch();
        PlaceWindow();

        // The world is the worker's alone until it is done; the window is this thread's. A thread of its own, so it
        // starts at once whatever the start's other workers keep busy.
        var placed = _placement;
        var building = Task.Factory.StartNew(() => BuildStartScreen(startScreen, placed, linking, sound, rendering),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        try
        {
            if (_options.ReplayFile is { } replayFile)
            {
                if (!ReplayLibrary.tryLoad(replayFile, out _replayToOpen, out var problem)) throw new OptionsException($"--replay: {problem}");
                _replayFileToOpen = replayFile;
                Log.Info($"Replay: {replayFile}");
            }
            OpenWindow(icon);
        }
        catch
        {
            // Nothing is closed under the worker's feet (a refusal, or a --replay file that cannot be read).
            try { building.Wait(); } catch (AggregateException) { }
            throw;
        }
        var windowAt = _sinceLaunch.ElapsedMilliseconds;
        var timings = building.GetAwaiter().GetResult();
        DeviceInput.ConnectClipboard();
        Display.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Log.Info($"Start-up: opening \"{startScreen}\" ({_storeTimings}, {timings}, window {windowAt} ms, ready {_sinceLaunch.ElapsedMilliseconds} ms).");
    }

    private string _storeTimings = "";

    /// <summary>
    /// On a worker while the window opens: the server link and the device, the sound, the opening screen loaded and
    /// its first game frame run, then its pictures and texts started painting. Says when each was ready.
    /// </summary>
    private string BuildStartScreen(string startScreen, WindowPlacement placed, Task<GameServerLink> linking, SoundBank bank,
        Task<(FontSystem Fonts, TextRenderer Text, FrameRenderer Renderer)> rendering)
    {
        using var world = _host.Engine.Enter();
        _server = linking.GetAwaiter().GetResult();
        var store = _store!;
        _server.StoredLink = () => PitLark.Game.Battle.UserData.storedLink(store);
        GameServices.gameServerAddress = _server.Address;
        if (_server.IsEmbedded) GameServerStatus.StartOnDemand(_server.StartEmbedded);
        SetUpDevice();
        Sprite.Decoder = ArtLibrary.DecodedSize;
        PictureCatalog.Contains = _art!.Has;

        if (AudioProbe.MayHaveOutput()) _audio = AudioOutput.Open(bank);
        else
        {
            Log.Info("Audio: no output device; the game runs silent.");
            _audio = AudioOutput.Silent(bank);
        }
        AudioSystem.Backend = _audio;
        var timings = $"sound {_sinceLaunch.ElapsedMilliseconds} ms (effects {(bank.EffectsMade ? "made" : "still being made")})";

        // Laid out for the window as placed; should the window come out another size, the first frame lays it out again.
        Display.SetSize(placed.Width, placed.Height);
        GameServices.EnsureCreated();
        // Every play from here on is kept as its record in the data folder, to be watched again.
        ReplayLibrary.keepPlaysIn(DataFolderPath);
        GameScreens.setModeForDirectEntry(startScreen);
        ScreenManager.LoadNow(startScreen);
        RunFirstGameFrame(placed.Height);
        timings += $", screen {_sinceLaunch.ElapsedMilliseconds} ms";

        (_fonts, _textRenderer, _renderer) = rendering.GetAwaiter().GetResult();
        // Full screen, the size is the monitor's, not known before the window opens; pictures painted for the wrong
        // size would only hold memory.
        if (!(_options.Fullscreen ?? placed.Fullscreen)) _renderer.PrepareAhead(placed.Width, placed.Height);
        return timings + $", fonts and first pictures started {_sinceLaunch.ElapsedMilliseconds} ms";
    }

    /// <summary>Closes the store that was being opened for a start that goes no further.</summary>
    private static void CloseWhenOpened(Task<(SqliteKeyValueStore Store, long Milliseconds)> opening)
    {
        try { opening.GetAwaiter().GetResult().Store.Dispose(); }
        catch (StoreUnavailableException) { }
    }

    /// <summary>
    /// The first frame's game step, before the window opens: no key or button can be down in a window nobody has seen,
    /// and what the step builds (the level, its items) is then what gets painted while the window opens.
    /// </summary>
    private void RunFirstGameFrame(int height)
    {
        var outside = new PointerSample { Position = new Vector2(-1f, -1f) };
        _scripted.Gather(_host.Input, outside, height);
        // A window's first frame has no time behind it; an automated run steps a fixed time every frame.
        _host.RunFrame(_options.IsAutomated ? AutomatedFrameSeconds : 0f);
        FramesRun++;
        _firstGameFrameRun = true;
    }

    private bool _firstGameFrameRun;

    private void SetUpDevice()
    {
        Application.QuitHandler = () => _quitRequested = true;
        Application.UrlOpener = Browser.Open;
        DeviceInfo.Platform = PlatformKind.Other;
        DeviceInfo.AppVersion = typeof(DesktopHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()
            ?.InformationalVersion.Split('+')[0] ?? "1.0.0";
        var id = Prefs.GetString(DeviceIdKey, "");
        if (id.Length == 0)
        {
            id = Guid.NewGuid().ToString("N");
            Prefs.SetString(DeviceIdKey, id);
        }
        DeviceInfo.DeviceUniqueId = id;
    }

    private string ChooseStartScreen()
    {
        RegisterScreens();
        if (_options.Screen is { } named)
        {
            if (ScreenManager.IsRegistered(named)) return named;
            throw new OptionsException(
                $"no screen named \"{named}\"; screens: {string.Join(", ", ScreenManager.RegisteredScreens.Order(StringComparer.Ordinal))}");
        }
        foreach (var s in StartScreens)
            if (ScreenManager.IsRegistered(s)) return s;
        return DevGallery.ScreenName;
    }

    /// <summary>The window's size and state as last left, or as the command line asks.</summary>
    private void PlaceWindow()
    {
        _placement = WindowPlacement.Load(_store!);
        if (_options.WindowSize is { } size) _placement = _placement with { Width = size.Width, Height = size.Height };
    }

    private void OpenWindow(Task<ArtLibrary> icon)
    {
        bool fullscreen = _options.Fullscreen ?? _placement.Fullscreen;
        // No multisampling: pictures carry their own soft edges and lines are drawn smooth (LineStrips), so a 4x
        // framebuffer (28 MB at 1280x720, four times that at 2560x1440) would buy nothing a player sees.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (!_options.IsAutomated) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_placement.Width, _placement.Height, Title);
        if (!Raylib.IsWindowReady())
            throw new RefusalException("could not open a window: is there a display with OpenGL 3.3 (DISPLAY set, a desktop session)?");
        _windowOpen = true;
        WindowWasOpened = true;

        int monitor = Raylib.GetCurrentMonitor();
        var fitted = _placement.FitTo(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (fitted != _placement && _options.WindowSize is null)
        {
            _placement = fitted;
            Raylib.SetWindowSize(fitted.Width, fitted.Height);
        }
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        // Escape is the game's back key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        SetIcon(icon);
        if (fullscreen) Raylib.ToggleBorderlessWindowed();
        if (!_options.IsAutomated)
        {
            int hz = Raylib.GetMonitorRefreshRate(monitor);
            Raylib.SetTargetFPS(hz is >= 30 and <= 360 ? hz : 60);
        }
        _lastWindowSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private const int IconSize = 64;

    /// <summary>The window's icon, painted by a library of its own: straight alpha, as the window system takes it.</summary>
    private static ArtLibrary PaintIcon()
    {
        var art = new ArtLibrary();
        art.Get(ArtNames.Avatar(0), IconSize);
        return art;
    }

    private static unsafe void SetIcon(Task<ArtLibrary> painted)
    {
        using var art = painted.GetAwaiter().GetResult();
        var bitmap = art.Get(ArtNames.Avatar(0), IconSize);
        var icon = new Image
        {
            Data = (void*)bitmap.GetPixels(),
            Width = bitmap.Width,
            Height = bitmap.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Raylib.SetWindowIcon(icon);
    }

    /// <summary>Runs frames until the window closes, the game quits, or the asked-for number of frames has run.</summary>
    public void Run()
    {
        // Drawing reads the world between frames too: its engine stays entered on this thread for the whole loop.
        using var world = _host.Engine.Enter();
        bool firstFrame = true;
        while (true)
        {
            if (Raylib.WindowShouldClose() || _quitRequested) break;
            HandleWindowKeys(out bool screenshotKey);

            bool away = !_options.IsAutomated && (Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused());
            _host.SetPaused(away);
            int width = Math.Max(1, Raylib.GetRenderWidth()), height = Math.Max(1, Raylib.GetRenderHeight());
            Display.SetSize(width, height);
            TrackWindowSize();

            // A "watch" button of the game asks for a replay; --replay asked for one at start.
            _replayToOpen ??= ReplayViewer.take();
            if (_replayToOpen is not null) OpenReplay();
            if (_watching is not null)
            {
                // The script still runs its waits and shots; what it presses reaches no world while the replay shows.
                GatherInput(width, height);
                float real = _options.IsAutomated ? AutomatedFrameSeconds : MathF.Min(Raylib.GetFrameTime(), MaxFrameSeconds);
                _watching.Update(_host.Input, real, _options.IsAutomated, width, height);
                _host.Input.BeginFrame();
                FramesRun++;
                if (_watching.Closed)
                {
                    _watching.Dispose();
                    _watching = null;
                    _host.Input.BeginFrame();
                    if (_options.ReplayFile is not null) break;
                }
            }
            else if (_firstGameFrameRun) _firstGameFrameRun = false; // its game step ran while the window opened
            else if (!away)
            {
                GatherInput(width, height);
                RunGameSteps();
                FramesRun++;
            }
            _audio!.Update();

            bool last = _options.Frames is { } n && FramesRun >= n;
            if (last && _options.ScreenshotFile is { } file) _shotsThisFrame.Add(file);
            if (screenshotKey)
            {
                var shot = NewScreenshotPath();
                _playerShots.Add(shot);
                _shotsThisFrame.Add(shot);
            }

            var shown = _watching?.Replay.Host.Engine;
            // A replay and an automated run are drawn step by step, exactly.
            _renderer!.Smoothing = shown is null && !_options.IsAutomated ? _smoothing : null;
            using (shown?.Enter()) _renderer!.Build(width, height);
            Raylib.BeginDrawing();
            // Draw in framebuffer pixels: the game's display is measured in them, on high-DPI screens too.
            Rlgl.LoadIdentity();
            _renderer!.Draw();
            _watching?.DrawControls(width, height);
            using (shown?.Enter()) SaveScreenshots();
            Raylib.EndDrawing();
            RemoveRaylibScreenshots();

            if (firstFrame)
            {
                firstFrame = false;
                FirstFrameMilliseconds = _sinceLaunch.Elapsed.TotalMilliseconds;
                long ahead = _renderer.PaintedAheadPictures;
                Log.Info($"Start-up: first frame drawn {FirstFrameMilliseconds:0} ms after launch ({ahead} pictures painted " +
                         $"while the window opened, in {_renderer.PaintAheadMilliseconds:0} ms; {_renderer.PaintedPictures - ahead} more " +
                         $"in the first frame; {_renderer.PaintMilliseconds:0} ms painting and uploading in it).");
                AfterFirstFrame();
            }
            if (last) break;
        }
        // A play cut short by quitting is kept as far as it went.
        PlayRecorder.finish();
        // Its line belongs in the log of even the shortest run.
        try { _fontCheck.Wait(); }
        catch (AggregateException e) { Log.Warn($"Fonts: the check of every script failed: {e.InnerException?.Message}"); }
        _watching?.Dispose();
        _watching = null;
        using var self = Process.GetCurrentProcess();
        Log.Info($"Run: {FramesRun} frames; peak memory {self.PeakWorkingSet64 / (1024 * 1024)} MB ({MemoryReport()}).");
    }

    /// <summary>
    /// What the start leaves until the first frame is up: the check that every script has a font (it reads every
    /// face the game carries), on a worker with fonts of its own.
    /// </summary>
    private void AfterFirstFrame() => _fontCheck = Task.Run(() =>
    {
        using var fonts = new FontSystem();
        FontCoverage.Report(fonts);
    });

    private Task _fontCheck = Task.CompletedTask;

    /// <summary>Where the memory is now: the managed heap and the caches this front end keeps.</summary>
    public string MemoryReport()
    {
        static string Mb(long bytes) => $"{bytes / (1024.0 * 1024.0):0.0} MB";
        var gc = GC.GetGCMemoryInfo();
        var parts = new List<string>
        {
            // The committed figure is the last collection's; the heap may have grown past it since.
            $"managed heap {Mb(GC.GetTotalMemory(false))} ({Mb(gc.TotalCommittedBytes)} committed at the last collection)",
        };
        if (_renderer is { } r)
        {
            parts.Add($"art textures {Mb(r.ArtTextureBytes)} in {r.ArtTextureCount}");
            parts.Add($"text textures {Mb(r.TextTextureBytes)} in {r.TextTextureCount}");
        }
        if (_textRenderer is { } t) parts.Add($"text bitmaps {Mb(t.Bytes)} in {t.Count}");
        if (_audio is { } a) parts.Add($"sound {Mb(a.Bank.Bytes)}");
        return string.Join(", ", parts);
    }

    private void HandleWindowKeys(out bool screenshot)
    {
        screenshot = DeviceInput.ScreenshotRequested;
        if (screenshot)
        {
            _raylibShotsToRemove++;
            _screenshotKeyAt = DateTime.UtcNow.AddSeconds(-1);
        }
        if (!DeviceInput.FullscreenToggleRequested) return;
        Raylib.ToggleBorderlessWindowed();
        bool fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        _placement = _placement with { Fullscreen = fullscreen };
        _placement.Save(_store!);
    }

    /// <summary>
    /// The game steps at the simulation's fixed rate whatever the display's: a 144 Hz screen runs a step every few
    /// frames, a 30 Hz one two a frame, so every play is the same game and its record plays again exactly. An
    /// automated run steps once a frame.
    /// </summary>
    private void RunGameSteps()
    {
        if (_options.IsAutomated)
        {
            _host.RunFrame(AutomatedFrameSeconds);
            return;
        }
        _owedStepSeconds += MathF.Min(Raylib.GetFrameTime(), MaxFrameSeconds);
        int steps = 0;
        while (_owedStepSeconds >= PlayRecorder.STEP_SECONDS - 1e-6 && steps < MaxStepsPerFrame)
        {
            _smoothing.BeforeStep();
            _host.RunFrame(PlayRecorder.STEP_SECONDS);
            _owedStepSeconds -= PlayRecorder.STEP_SECONDS;
            steps++;
        }
        if (steps == MaxStepsPerFrame) _owedStepSeconds = 0;
        // Drawn as far between the last two steps as real time has run into the next one.
        _smoothing.Alpha = Math.Clamp((float)(_owedStepSeconds / PlayRecorder.STEP_SECONDS), 0f, 1f);
    }

    private const int MaxStepsPerFrame = 6;
    private readonly MotionSmoothing _smoothing = new();

    /// <summary>Shows a kept play instead of the game until it is closed; the game waits meanwhile.</summary>
    private void OpenReplay()
    {
        var play = _replayToOpen!;
        _replayToOpen = null;
        _watching?.Dispose();
        _watching = ReplayView.Open(play, _audio, ReplayLibrary.list(), _replayFileToOpen, out var why);
        _replayFileToOpen = null;
        if (_watching is null) Log.Warn($"Replay: this play cannot be shown: {why}");
    }

    /// <summary>Remembers the window's size once a resize has settled (not the full-screen size).</summary>
    private void TrackWindowSize()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen() || Raylib.IsWindowMinimized()) return;
        var size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        double now = Raylib.GetTime();
        if (size != _lastWindowSize)
        {
            _lastWindowSize = size;
            _windowSizeChangedAt = now;
            return;
        }
        if (_windowSizeChangedAt < 0 || now - _windowSizeChangedAt < PlacementSaveDelay) return;
        _windowSizeChangedAt = -1;
        if (_options.IsAutomated) return;
        _placement = _placement with { Width = size.Item1, Height = size.Item2 };
        _placement.Save(_store!);
    }

    private void GatherInput(int width, int height)
    {
        float pixelsPerPoint = Raylib.GetScreenWidth() > 0 ? (float)width / Raylib.GetScreenWidth() : 1f;
        DeviceInput.ReadKeys(_mapper);
        DeviceInput.ReadTypedText(_mapper);
        _scripted.Gather(_host.Input, DeviceInput.ReadPointer(pixelsPerPoint), height);
    }

    private string NewScreenshotPath() =>
        Path.Combine(DataFolderPath, "screenshots", $"pitlark-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");

    private void SaveScreenshots()
    {
        foreach (var path in _shotsThisFrame)
        {
            try
            {
                Screenshot.Save(path);
                if (_options.ReportWidgets) WidgetReport.Write(path);
                Log.Info($"Screenshot saved to {Path.GetFullPath(path)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Screenshot could not be saved to {path}: {e.Message}");
                // A shot the command line or its script asked for is part of the run's result; a player's is not.
                if (!_playerShots.Contains(path)) ScreenshotFailed = true;
            }
        }
        _shotsThisFrame.Clear();
        _playerShots.Clear();
    }

    /// <summary>True when a screenshot the command line or its script asked for could not be written.</summary>
    public bool ScreenshotFailed { get; private set; }

    /// <summary>
    /// raylib itself saves "screenshotNNN.png" in the working directory on F12; ours went to the data folder, so
    /// its copy (and only a file it has just written) is removed rather than left to pile up wherever the game ran.
    /// </summary>
    private void RemoveRaylibScreenshots()
    {
        for (; _raylibShotsToRemove > 0; _raylibShotsToRemove--)
        {
            var stray = Path.Combine(_workingDirectory, $"screenshot{_raylibShotCounter++:000}.png");
            try
            {
                if (File.Exists(stray) && File.GetLastWriteTimeUtc(stray) >= _screenshotKeyAt) File.Delete(stray);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private int _raylibShotCounter;
    private DateTime _screenshotKeyAt;
    private readonly string _workingDirectory = Directory.GetCurrentDirectory();

    public void Dispose()
    {
        _host.Quit();
        if (_store is not null && _windowOpen && !_options.IsAutomated && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            var size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (size.Item1 >= WindowPlacement.MinWidth && size.Item2 >= WindowPlacement.MinHeight && !Raylib.IsWindowMinimized())
                (_placement with { Width = size.Item1, Height = size.Item2 }).Save(_store);
        }
        _renderer?.Dispose();
        _textRenderer?.Dispose();
        _fonts?.Dispose();
        _art?.Dispose();
        _audio?.Dispose();
        _server?.Dispose();
        _server = null;
        AudioSystem.Backend = new RecordingAudioBackend();
        PitLark.Platform.Device.Clipboard.Reader = null;
        PitLark.Platform.Device.Clipboard.Writer = null;
        if (_windowOpen) Raylib.CloseWindow();
        _windowOpen = false;
        _store?.Flush();
        Prefs.Store = new MemoryKeyValueStore();
        _store?.Dispose();
        _store = null;
    }
}
