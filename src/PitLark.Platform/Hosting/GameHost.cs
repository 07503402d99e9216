using PitLark.Platform.Device;
using PitLark.Platform.Objects;
using PitLark.Platform.Physics;
using PitLark.Platform.Screens;
using PitLark.Platform.Time;
using PitLark.Platform.Tweening;
using PitLark.Platform.UI;

namespace PitLark.Platform.Hosting;

/// <summary>
/// Runs the game one frame at a time, always in this order: input, updates, physics contacts, timers and
/// tweens, HTTP completions, the pending screen load.
/// </summary>
public class GameHost
{
    /// <summary>A host with a fresh engine, made current on the calling thread.</summary>
    public GameHost() : this(new Engine()) { }

    /// <summary>A host of the given engine, made current on the calling thread.</summary>
    public GameHost(Engine engine)
    {
        Engine = engine;
        engine.MakeCurrent();
    }

    /// <summary>This host's world: every frame it runs reads and changes this engine alone.</summary>
    public Engine Engine { get; }

    public InputFrame Input { get; } = new();

    /// <summary>
    /// Runs at the start of every frame of the current world with the frame's input and length, before the game sees
    /// them: a recorder writes the input down, a replay writes its own into it.
    /// </summary>
    public static Action<InputFrame, float>? InputHook
    {
        get => InputHookLocal.Value;
        set => InputHookLocal.Value = value;
    }
    private static readonly EngineLocal<Action<InputFrame, float>?> InputHookLocal = new();

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDelta"/> real seconds with the input gathered in <see cref="Input"/>.
    /// The host's engine is current during the frame and stays current after it, unless the frame was run from inside
    /// another engine's frame (a world stepped beside another), which is current again when it returns.
    /// </summary>
    public void RunFrame(float unscaledDelta)
    {
        using var scope = Engine.Activate();
        InputHookLocal.Value?.Invoke(Input, unscaledDelta);
        GameTime.Advance(unscaledDelta);
        Device.Input.Apply(Input);
        EventSystem.Process(Input);
        World.RunStarts();
        World.RunUpdates();
        Physics2D.Step();
        Timers.Advance();
        Tween.Advance();
        Ticker.Advance();
        Net.Http.DeliverCompletions();
        ScreenManager.PerformPending();
        Input.BeginFrame();
    }

    /// <summary>The app goes to the background (true) or comes back (false).</summary>
    public void SetPaused(bool paused)
    {
        using var scope = Engine.Activate();
        if (Application.IsInBackground == paused) return;
        Application.IsInBackground = paused;
        World.Broadcast(c => c.OnApplicationPause(paused));
        World.Broadcast(c => c.OnApplicationFocus(!paused));
    }

    public void Quit()
    {
        using var scope = Engine.Activate();
        World.Broadcast(static c => c.OnApplicationQuit());
    }

}
