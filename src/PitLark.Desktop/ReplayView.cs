using PitLark.Game.Battle;
using PitLark.Platform.Audio;
using PitLark.Platform.Diagnostics;
using Raylib_cs;

namespace PitLark.Desktop;

/// <summary>
/// A kept play shown again in the window: its own world, stepped at the simulation's rate times the chosen speed,
/// drawn with the play's own field and HUD, and a bar of controls over it. Space pauses, 1, 2 and 4 set the speed,
/// R starts again, Escape (or the bar's close button) ends the showing.
/// </summary>
public sealed class ReplayView : IDisposable
{
    private const float StepSeconds = PlayRecorder.STEP_SECONDS;
    private const int MaxStepsPerFrame = 24;
    private static readonly string[] Buttons = ["Pause", "1x", "2x", "4x", "Restart", "Close"];

    private readonly KeptPlay _play;
    private readonly IAudioBackend? _audio;
    private PlayReplay _replay;
    private double _owed;

    private ReplayView(KeptPlay play, PlayReplay replay, IAudioBackend? audio)
    {
        _play = play;
        _replay = replay;
        _audio = audio;
        UseAudio();
    }

    public int Speed { get; private set; } = 1;
    public bool Paused { get; private set; }
    public bool Closed { get; private set; }
    public PlayReplay Replay => _replay;

    /// <summary>A view of <paramref name="play"/>; null with the reason when this build cannot play it.</summary>
    public static ReplayView? Open(KeptPlay play, IAudioBackend? audio, out string? problem)
    {
        if (!PlayReplay.TryStart(play.Record, out var replay, out problem, play.OpponentTrace)) return null;
        Log.Info($"Replay: {ReplayLibrary.modeName(play.Record.Mode)} {play.Record.Level}, {play.Record.LastStep} steps.");
        return new ReplayView(play, replay!, audio);
    }

    /// <summary>The replay's sound goes to the window's output, as the play's did.</summary>
    private void UseAudio()
    {
        if (_audio is null) return;
        using (_replay.Host.Engine.Enter()) AudioSystem.Backend = _audio;
    }

    /// <summary>Reads the controls and runs the steps this frame's time owes; automated runs step exactly once a frame at 1x.</summary>
    public void Update(float realSeconds, bool automated, int width, int height)
    {
        HandleControls(width, height);
        if (Closed || Paused || _replay.IsDone) return;
        if (automated)
        {
            for (int i = 0; i < Speed; i++) _replay.StepOnce();
            return;
        }
        _owed += realSeconds * Speed;
        int steps = 0;
        while (_owed >= StepSeconds && steps < MaxStepsPerFrame && !_replay.IsDone)
        {
            _replay.StepOnce();
            _owed -= StepSeconds;
            steps++;
        }
        if (steps == MaxStepsPerFrame) _owed = 0;
    }

    private void HandleControls(int width, int height)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Space)) Paused = !Paused;
        if (Raylib.IsKeyPressed(KeyboardKey.One)) SetSpeed(1);
        if (Raylib.IsKeyPressed(KeyboardKey.Two)) SetSpeed(2);
        if (Raylib.IsKeyPressed(KeyboardKey.Four)) SetSpeed(4);
        if (Raylib.IsKeyPressed(KeyboardKey.R)) Restart();
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) Closed = true;
        if (!Raylib.IsMouseButtonPressed(MouseButton.Left)) return;
        var mouse = Raylib.GetMousePosition() * (Raylib.GetScreenWidth() > 0 ? (float)width / Raylib.GetScreenWidth() : 1f);
        for (int i = 0; i < Buttons.Length; i++)
        {
            if (!Raylib.CheckCollisionPointRec(mouse, ButtonRect(i, width, height))) continue;
            switch (i)
            {
                case 0: Paused = !Paused; break;
                case 1: SetSpeed(1); break;
                case 2: SetSpeed(2); break;
                case 3: SetSpeed(4); break;
                case 4: Restart(); break;
                default: Closed = true; break;
            }
        }
    }

    private void SetSpeed(int speed)
    {
        Speed = speed;
        Paused = false;
    }

    /// <summary>Back to the play's first step, in a fresh world.</summary>
    public void Restart()
    {
        if (!PlayReplay.TryStart(_play.Record, out var fresh, out var problem, _play.OpponentTrace))
        {
            Log.Warn($"Replay: could not start again: {problem}");
            return;
        }
        _replay.Dispose();
        _replay = fresh!;
        _owed = 0;
        Paused = false;
        UseAudio();
    }

    private static Rectangle ButtonRect(int i, int width, int height)
    {
        float scale = Math.Max(1f, height / 720f);
        float w = 86f * scale, h = 34f * scale, gap = 8f * scale;
        float x0 = width / 2f - (Buttons.Length * w + (Buttons.Length - 1) * gap) / 2f;
        return new Rectangle(x0 + i * (w + gap), height - h - 12f * scale, w, h);
    }

    /// <summary>Draws the controls over the replay's frame (call after the frame is drawn).</summary>
    public void DrawControls(int width, int height)
    {
        float scale = Math.Max(1f, height / 720f);
        int font = (int)(18 * scale);
        for (int i = 0; i < Buttons.Length; i++)
        {
            var r = ButtonRect(i, width, height);
            bool on = (i == 0 && Paused) || (i == 1 && Speed == 1) || (i == 2 && Speed == 2) || (i == 3 && Speed == 4);
            Raylib.DrawRectangleRounded(r, 0.3f, 6, on ? new Color(240, 190, 60, 230) : new Color(30, 30, 40, 200));
            var label = i == 0 && Paused ? "Play" : Buttons[i];
            int tw = Raylib.MeasureText(label, font);
            Raylib.DrawText(label, (int)(r.X + (r.Width - tw) / 2), (int)(r.Y + (r.Height - font) / 2), font, on ? Color.Black : Color.White);
        }
        int seconds = _replay.Step / PlayRecorder.STEPS_PER_SECOND, total = _replay.Record.LastStep / PlayRecorder.STEPS_PER_SECOND;
        var status = $"REPLAY  {seconds / 60}:{seconds % 60:00} / {total / 60}:{total % 60:00}  {Speed}x{(Paused ? "  paused" : _replay.IsDone ? "  end" : "")}";
        Raylib.DrawRectangle(0, 0, Raylib.MeasureText(status, font) + (int)(24 * scale), font + (int)(14 * scale), new Color(0, 0, 0, 150));
        Raylib.DrawText(status, (int)(12 * scale), (int)(7 * scale), font, Color.White);
    }

    public void Dispose() => _replay.Dispose();
}
