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
    private static readonly List<Action> FrameEndHooks = new();

    /// <summary>Work the engine's services run once per frame after tweens (e.g. network completions).</summary>
    public static void AddFrameHook(Action hook)
    {
        if (!FrameEndHooks.Contains(hook)) FrameEndHooks.Add(hook);
    }

    public InputFrame Input { get; } = new();

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds with the input gathered in <see cref="Input"/>.</summary>
    public void RunFrame(float unscaledDelta)
    {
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
        for (int i = 0; i < FrameEndHooks.Count; i++) FrameEndHooks[i]();
        ScreenManager.PerformPending();
        Input.BeginFrame();
    }

    /// <summary>The app goes to the background (true) or comes back (false).</summary>
    public void SetPaused(bool paused)
    {
        if (Application.IsInBackground == paused) return;
        Application.IsInBackground = paused;
        World.Broadcast(c => c.OnApplicationPause(paused));
        World.Broadcast(c => c.OnApplicationFocus(!paused));
    }

    public void Quit()
    {
        World.Broadcast(static c => c.OnApplicationQuit());
    }

    /// <summary>Clears every piece of engine state: objects, timers, tweens, physics, input, time.</summary>
    public static void ResetEngine(bool keepScreens = true)
    {
        World.Reset();
        Timers.Reset();
        Tween.Reset();
        Ticker.Reset();
        Physics2D.Reset();
        Canvas.Reset();
        EventSystem.Reset();
        PitLark.Platform.Camera.Camera.Reset();
        GameTime.Reset();
        Device.Input.Reset();
        Application.Reset();
        ScreenManager.Reset(keepScreens);
        Net.Http.Reset();
        Net.GameServerStatus.Reset();
        Audio.AudioSystem.Reset();
        Clipboard.Reset();
        Sprite.Reset();
        PictureCatalog.Reset();
    }
}
