using PitLark.Game.Battle;
using PitLark.Platform.Audio;
using PitLark.Platform.Device;
using PitLark.Platform.Diagnostics;
using Raylib_cs;

namespace PitLark.Desktop;

/// <summary>
/// A kept play shown again in the window: its own world, stepped at the simulation's rate times the chosen speed,
/// drawn with the play's own field and HUD, and a bar of controls over it. Space pauses, 1, 2 and 4 set the speed,
/// R starts again, Left and Right (or the bar's arrows) go to the older and newer of the kept plays, Escape (or the
/// bar's close button) ends the showing.
/// </summary>
public sealed class ReplayView : IDisposable
{
    private const float StepSeconds = PlayRecorder.STEP_SECONDS;
    private const int MaxStepsPerFrame = 24;
    private static readonly string[] Buttons = ["<", "Pause", "1x", "2x", "4x", "Restart", ">", "Close"];

    private KeptPlay _play;
    private readonly IReadOnlyList<string> _kept;
    private int _keptIndex = -1;
    private readonly IAudioBackend? _audio;
    private PlayReplay _replay;
    private double _owed;

    private ReplayView(KeptPlay play, PlayReplay replay, IAudioBackend? audio, IReadOnlyList<string> kept)
    {
        _play = play;
        _replay = replay;
        _audio = audio;
        _kept = kept;
        UseAudio();
    }

    public int Speed { get; private set; } = 1;
    public bool Paused { get; private set; }
    public bool Closed { get; private set; }
    public PlayReplay Replay => _replay;

    /// <summary>A view of <paramref name="play"/>; null with the reason when this build cannot play it.</summary>
    /// <param name="kept">The kept plays' files, newest first, to step through with the arrows.</param>
    /// <param name="file">The file of <paramref name="play"/> when it is one of them (a play just made is not yet).</param>
    public static ReplayView? Open(KeptPlay play, IAudioBackend? audio, IReadOnlyList<string> kept, string? file, out string? problem)
    {
        if (!PlayReplay.TryStart(play.Record, out var replay, out problem, play.OpponentTrace)) return null;
        Log.Info($"Replay: {ReplayLibrary.modeName(play.Record.Mode)} {play.Record.Level}, {play.Record.LastStep} steps.");
        var view = new ReplayView(play, replay!, audio, kept);
        if (file is not null)
            for (int i = 0; i < kept.Count; i++)
                if (string.Equals(Path.GetFullPath(kept[i]), Path.GetFullPath(file), StringComparison.Ordinal)) view._keptIndex = i;
        return view;
    }

    /// <summary>The replay's sound goes to the window's output, as the play's did.</summary>
    private void UseAudio()
    {
        if (_audio is null) return;
        using (_replay.Host.Engine.Enter()) AudioSystem.Backend = _audio;
    }

    /// <summary>Reads the controls and runs the steps this frame's time owes; automated runs step exactly once a frame at 1x.</summary>
    /// <param name="input">The window's input this frame (the device's and a script's), which no world sees while a replay shows.</param>
    public void Update(InputFrame input, float realSeconds, bool automated, int width, int height)
    {
        HandleControls(input, width, height);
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

    private void HandleControls(InputFrame input, int width, int height)
    {
        var keys = input.KeysPressed;
        if (keys.Contains(Key.Space)) Paused = !Paused;
        if (keys.Contains(Key.D1)) SetSpeed(1);
        if (keys.Contains(Key.D2)) SetSpeed(2);
        if (keys.Contains(Key.D4)) SetSpeed(4);
        if (keys.Contains(Key.R)) Restart();
        if (keys.Contains(Key.Left)) Step(+1);
        if (keys.Contains(Key.Right)) Step(-1);
        if (keys.Contains(Key.Escape)) Closed = true;
        if (!input.PointerPressed) return;
        // The input's pointer is in pixels from the bottom-left; the bar is laid out from the top-left.
        var at = new System.Numerics.Vector2(input.PointerPosition.X, height - input.PointerPosition.Y);
        for (int i = 0; i < Buttons.Length; i++)
        {
            if (!Raylib.CheckCollisionPointRec(at, ButtonRect(i, width, height))) continue;
            switch (i)
            {
                case 0: Step(+1); break;
                case 1: Paused = !Paused; break;
                case 2: SetSpeed(1); break;
                case 3: SetSpeed(2); break;
                case 4: SetSpeed(4); break;
                case 5: Restart(); break;
                case 6: Step(-1); break;
                default: Closed = true; break;
            }
        }
    }

    private void SetSpeed(int speed)
    {
        Speed = speed;
        Paused = false;
    }

    /// <summary>
    /// To the kept play <paramref name="by"/> places older (negative: newer) than the one shown; a file that cannot be
    /// read is passed over.
    /// </summary>
    public void Step(int by)
    {
        if (_kept.Count == 0) return;
        // A play not among the kept ones is newer than all of them.
        if (_keptIndex < 0 && by < 0) return;
        int at = _keptIndex;
        for (int tries = 0; tries < _kept.Count; tries++)
        {
            at += by;
            if (at < 0 || at >= _kept.Count) return;
            if (!ReplayLibrary.tryLoad(_kept[at], out var play, out var problem))
            {
                Log.Warn($"Replay: {_kept[at]} is passed over: {problem}");
                continue;
            }
            var previous = _play;
            _play = play!;
            _keptIndex = at;
            if (!Restart()) _play = previous;
            return;
        }
    }

    /// <summary>Back to the play's first step, in a fresh world; false when it cannot be played.</summary>
    public bool Restart()
    {
        if (!PlayReplay.TryStart(_play.Record, out var fresh, out var problem, _play.OpponentTrace))
        {
            Log.Warn($"Replay: could not start: {problem}");
            return false;
        }
        _replay.Dispose();
        _replay = fresh!;
        _owed = 0;
        Paused = false;
        UseAudio();
        return true;
    }

    private static Rectangle ButtonRect(int i, int width, int height)
    {
        float scale = Math.Max(1f, height / 720f);
        float w = (i is 0 or 6 ? 44f : 86f) * scale, h = 34f * scale;
        float x = width / 2f - (6 * 86f + 2 * 44f + (Buttons.Length - 1) * 8f) * scale / 2f;
        for (int k = 0; k < i; k++) x += ((k is 0 or 6 ? 44f : 86f) + 8f) * scale;
        return new Rectangle(x, height - h - 12f * scale, w, h);
    }

    /// <summary>Draws the controls over the replay's frame (call after the frame is drawn).</summary>
    public void DrawControls(int width, int height)
    {
        float scale = Math.Max(1f, height / 720f);
        int font = (int)(18 * scale);
        for (int i = 0; i < Buttons.Length; i++)
        {
            var r = ButtonRect(i, width, height);
            bool on = (i == 1 && Paused) || (i == 2 && Speed == 1) || (i == 3 && Speed == 2) || (i == 4 && Speed == 4);
            Raylib.DrawRectangleRounded(r, 0.3f, 6, on ? new Color(240, 190, 60, 230) : new Color(30, 30, 40, 200));
            var label = i == 1 && Paused ? "Play" : Buttons[i];
            int tw = Raylib.MeasureText(label, font);
            Raylib.DrawText(label, (int)(r.X + (r.Width - tw) / 2), (int)(r.Y + (r.Height - font) / 2), font, on ? Color.Black : Color.White);
        }
        int seconds = _replay.Step / PlayRecorder.STEPS_PER_SECOND, total = _replay.Record.LastStep / PlayRecorder.STEPS_PER_SECOND;
        var which = _keptIndex >= 0 ? $"  {_keptIndex + 1}/{_kept.Count}" : "";
        var status = $"REPLAY{which}  {ReplayLibrary.modeName(_play.Record.Mode)} {_play.Record.Level}  {seconds / 60}:{seconds % 60:00} / {total / 60}:{total % 60:00}  {Speed}x{(Paused ? "  paused" : _replay.IsDone ? "  end" : "")}";
        Raylib.DrawRectangle(0, 0, Raylib.MeasureText(status, font) + (int)(24 * scale), font + (int)(14 * scale), new Color(0, 0, 0, 150));
        Raylib.DrawText(status, (int)(12 * scale), (int)(7 * scale), font, Color.White);
    }

    public void Dispose() => _replay.Dispose();
}
