using System.Numerics;
using PitLark.Platform.Audio;
using PitLark.Platform.Camera;
using PitLark.Platform.Device;
using PitLark.Platform.Objects;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;
using PitLark.Platform.Time;
using PitLark.Platform.UI;

namespace PitLark.Platform.Hosting;

/// <summary>
/// Runs the real game without a window on a fixed clock (1/60 s a frame by default), as fast as the machine
/// allows. Input is scripted: taps at world points, clicks on named widgets, key presses, going to the
/// background. What played is in <see cref="Audio"/>.
/// </summary>
public sealed class HeadlessHost : GameHost, IDisposable
{
    private readonly List<Key> _releaseNextFrame = new();
    private bool _releasePointerNextFrame;

    /// <summary>A host with a fresh engine of its own, made current on the calling thread.</summary>
    public HeadlessHost(float frameSeconds = 1f / 60f, int width = 1280, int height = 720, IKeyValueStore? store = null, int seed = 12345)
    {
        FrameSeconds = frameSeconds;
        Audio = new RecordingAudioBackend();
        // Its own engine, even when made from inside another world's frame (a world stepped beside it).
        using var own = Engine.Enter();
        Display.SetSize(width, height);
        AudioSystem.Backend = Audio;
        Prefs.Store = store ?? new MemoryKeyValueStore();
        GameRandom.Seed(seed);
        DeviceInfo.Reset();
        Application.Reset();
    }

    public float FrameSeconds { get; set; }
    public RecordingAudioBackend Audio { get; }
    public long Frames { get; private set; }

    /// <summary>Runs after every frame this host steps, whoever asked for the frame (a test's observer, say).</summary>
    public Action? AfterStep { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) StepOne();
    }

    private void StepOne()
    {
        RunFrame(FrameSeconds);
        Frames++;
        if (AfterStep is { } after)
        {
            using var scope = Engine.Activate();
            after();
        }
        foreach (var k in _releaseNextFrame) Input.Release(k);
        _releaseNextFrame.Clear();
        if (_releasePointerNextFrame)
        {
            _releasePointerNextFrame = false;
            Input.PointerDown = false;
            Input.PointerReleased = true;
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of the host's clock (real seconds, whatever the time scale).</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f);
        Step(Math.Max(0, frames));
    }

    /// <summary>Runs until <paramref name="gameSeconds"/> of game time have passed; false if time stood still for too long.</summary>
    public bool RunGameSeconds(float gameSeconds, float maxRealSeconds = 3600f)
    {
        using var scope = Engine.Activate();
        double target = GameTime.Time + gameSeconds - 1e-6;
        int limit = (int)(maxRealSeconds / FrameSeconds);
        for (int i = 0; i < limit && GameTime.Time < target; i++) StepOne();
        return GameTime.Time >= target;
    }

    /// <summary>Runs until the condition holds (checked after every frame); false when it did not within the time.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 120f)
    {
        using var scope = Engine.Activate();
        int limit = (int)MathF.Ceiling(maxSeconds / FrameSeconds);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            StepOne();
        }
        return condition();
    }

    /// <summary>
    /// Steps frames until the condition holds; while HTTP requests are out, at most as fast as real time, so that
    /// outside work (a server on loopback, the thread pool) keeps pace with game time as it does for a player.
    /// False when the wall-clock timeout passes first.
    /// </summary>
    public bool WaitFor(Func<bool> condition, TimeSpan? realTimeout = null)
    {
        using var scope = Engine.Activate();
        var timeout = realTimeout ?? DefaultRealTimeout;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double lastStep = double.NegativeInfinity;
        while (!condition())
        {
            var now = clock.Elapsed;
            if (now > timeout) return false;
            // While requests are out, frames run no faster than real time, so a game timer cannot run out ahead of
            // the reply it waits for.
            if (Net.Http.PendingCount > 0 && now.TotalSeconds - lastStep < FrameSeconds)
            {
                Thread.Sleep(1);
                continue;
            }
            StepOne();
            lastStep = now.TotalSeconds;
        }
        return true;
    }

    /// <summary>
    /// How long <see cref="WaitFor"/> and <see cref="WaitForReplies"/> wait in real time by default: long enough that
    /// only a hang runs out, however loaded the machine is.
    /// </summary>
    public static readonly TimeSpan DefaultRealTimeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Waits in real time, without stepping, until every HTTP request out has come back, then runs one frame to
    /// deliver the replies; again while the replies send more. Game time moves one frame a round however slow the
    /// replies are, so a game timer cannot run out ahead of them. False when the wall-clock timeout passes first.
    /// </summary>
    public bool WaitForReplies(TimeSpan? realTimeout = null)
    {
        using var scope = Engine.Activate();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var timeout = realTimeout ?? DefaultRealTimeout;
        while (Net.Http.PendingCount > 0)
        {
            while (Net.Http.ReadyCount < Net.Http.PendingCount)
            {
                if (clock.Elapsed > timeout) return false;
                Thread.Sleep(1);
            }
            StepOne();
        }
        return true;
    }

    /// <summary>Loads a screen now and runs one frame, so its objects have started.</summary>
    public void Open(string screen)
    {
        using var scope = Engine.Activate();
        ScreenManager.LoadNow(screen);
        Step();
    }

    /// <summary>Points at a pixel position (bottom-left origin) without pressing.</summary>
    public void PointAt(Vector2 screenPixels) => Input.PointerPosition = screenPixels;

    /// <summary>Presses the pointer at a screen point in one frame and releases it in the next (two frames run).</summary>
    public void TapScreen(Vector2 screenPixels)
    {
        Input.PointerPosition = screenPixels;
        Input.PointerDown = true;
        Input.PointerPressed = true;
        _releasePointerNextFrame = true;
        Step(2);
    }

    public void TapWorld(Vector2 world)
    {
        using var scope = Engine.Activate();
        var cam = PitLark.Platform.Camera.Camera.Main ?? throw new InvalidOperationException("the screen has no camera");
        var s = cam.WorldToScreenPoint(new Vector3(world, 0));
        TapScreen(new Vector2(s.X, s.Y));
    }

    /// <summary>Clicks the named widget at its centre, as the pointer would (whatever covers it gets the click).</summary>
    public void ClickWidget(string name)
    {
        using var scope = Engine.Activate();
        var obj = FindWidget(name) ?? throw new InvalidOperationException($"no active widget named \"{name}\" on \"{ScreenManager.ActiveScreen}\"");
        var rect = obj.GetComponent<RectTransform>()!.CanvasRect;
        var size = Canvas.SizeFor(Display.Aspect);
        var pixels = rect.Center * (Display.Height / size.Y);
        TapScreen(pixels);
    }

    public static GameObject? FindWidget(string name)
    {
        // By index: a foreach over the read-only list would box its enumerator, and the bot's presses are counted.
        var objects = World.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed && o.Name == name && o.ActiveInHierarchy && o.GetComponent<RectTransform>() is not null) return o;
        }
        return null;
    }

    /// <summary>Presses a key in the next frame and releases it in the one after.</summary>
    public void PressKey(Key key)
    {
        Input.Press(key);
        _releaseNextFrame.Add(key);
        Step();
    }

    /// <summary>Presses keys together in one frame (a chord such as Ctrl+V) and releases them in the next.</summary>
    public void PressKeys(params Key[] keys)
    {
        foreach (var key in keys)
        {
            Input.Press(key);
            _releaseNextFrame.Add(key);
        }
        Step();
    }

    /// <summary>Types text in one frame, as the keyboard's character input delivers it.</summary>
    public void TypeText(string text)
    {
        Input.TypedText = text;
        Step();
    }

    public void HoldKey(Key key) => Input.Press(key);
    public void ReleaseKey(Key key) => Input.Release(key);

    public void GoToBackground()
    {
        SetPaused(true);
        Step();
    }

    public void ComeBack()
    {
        SetPaused(false);
        Step();
    }

    /// <summary>Ends this world: its objects are destroyed, its requests dropped, and the thread is left with no engine if this one was current.</summary>
    public void Dispose()
    {
        using (Engine.Enter())
        {
            World.DestroyAll();
            Tweening.Tween.RetireAll();
            Net.Http.Reset();
        }
        Engine.Release();
    }
}
