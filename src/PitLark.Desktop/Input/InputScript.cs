using System.Globalization;
using System.Numerics;
using PitLark.Platform.Device;

namespace PitLark.Desktop.Input;

public enum ScriptAction { Wait, Key, Hold, Release, Tap, Click, Shot, Type, Crash }

/// <summary>The error a script's crash step raises, to try the crash report.</summary>
public sealed class ScriptedCrashException(string message) : Exception(message);

/// <summary>One step of an input script.</summary>
public readonly record struct ScriptStep(ScriptAction Action, int Frames = 0, Key Key = Key.None, Vector2 Point = default, string? Text = null);

/// <summary>
/// Scripted input for development and automated runs, e.g. "wait:200,key:Space,wait:120". Steps run in order;
/// everything up to the next wait happens in the same frame. A key or tap is down for exactly one frame.
/// </summary>
public sealed class InputScript
{
    private readonly ScriptStep[] _steps;
    private int _next;
    private int _waitLeft;

    private InputScript(ScriptStep[] steps) => _steps = steps;

    public IReadOnlyList<ScriptStep> Steps => _steps;
    public bool Finished => _next >= _steps.Length && _waitLeft == 0;

    /// <summary>Every step a script may hold, as it is written before its colon.</summary>
    public static readonly IReadOnlyList<string> StepNames = ["wait", "key", "hold", "release", "tap", "click", "type", "shot", "crash"];

    public static InputScript Parse(string text)
    {
        var steps = new List<ScriptStep>();
        foreach (var raw in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = raw.IndexOf(':');
            if (colon <= 0) throw Bad(raw, "a step is NAME:VALUE");
            var name = raw[..colon].ToLowerInvariant();
            var value = raw[(colon + 1)..];
            steps.Add(name switch
            {
                "wait" => new ScriptStep(ScriptAction.Wait, Frames: ParseFrames(raw, value)),
                "key" => new ScriptStep(ScriptAction.Key, Key: ParseKey(raw, value)),
                "hold" => new ScriptStep(ScriptAction.Hold, Key: ParseKey(raw, value)),
                "release" => new ScriptStep(ScriptAction.Release, Key: ParseKey(raw, value)),
                "tap" => new ScriptStep(ScriptAction.Tap, Point: ParsePoint(raw, value)),
                "click" => value.Length > 0 ? new ScriptStep(ScriptAction.Click, Text: value) : throw Bad(raw, "click needs a widget name"),
                "shot" => value.Length > 0 ? new ScriptStep(ScriptAction.Shot, Text: value) : throw Bad(raw, "shot needs a file name"),
                "type" => value.Length > 0 ? new ScriptStep(ScriptAction.Type, Text: value) : throw Bad(raw, "type needs a text"),
                "crash" => new ScriptStep(ScriptAction.Crash, Text: value.Length > 0 ? value : "a crash asked for by the script"),
                _ => throw Bad(raw, "steps are " + string.Join(", ", StepNames)),
            });
        }
        if (steps.Count == 0) throw new OptionsException("--script has no steps");
        return new InputScript(steps.ToArray());
    }

    private static OptionsException Bad(string step, string why) => new($"--script step \"{step}\": {why}");

    private static int ParseFrames(string step, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 0
            ? n
            : throw Bad(step, "wait needs a whole number of frames");

    private static Key ParseKey(string step, string value)
    {
        if (Enum.TryParse<Key>(value, ignoreCase: true, out var key) && key != Key.None && Enum.IsDefined(key)
            && !int.TryParse(value, out _))
            return key;
        throw Bad(step, $"no key named \"{value}\"");
    }

    private static Vector2 ParsePoint(string step, string value)
    {
        var parts = value.Split(':');
        if (parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            && x is >= 0 and <= 1 && y is >= 0 and <= 1)
            return new Vector2(x, y);
        throw Bad(step, "tap needs X:Y, each from 0 to 1 of the window from its top-left corner");
    }

    /// <summary>
    /// Advances one frame: releases the keys and taps of the previous frame, then runs steps up to the next wait.
    /// The target receives what the frame should do.
    /// </summary>
    public void Advance(IScriptTarget target)
    {
        if (_waitLeft > 0)
        {
            _waitLeft--;
            if (_waitLeft > 0) return;
        }
        while (_next < _steps.Length)
        {
            var step = _steps[_next++];
            switch (step.Action)
            {
                case ScriptAction.Wait:
                    _waitLeft = step.Frames;
                    if (_waitLeft > 0) return;
                    break;
                case ScriptAction.Key: target.TapKey(step.Key); break;
                case ScriptAction.Hold: target.HoldKey(step.Key, true); break;
                case ScriptAction.Release: target.HoldKey(step.Key, false); break;
                case ScriptAction.Tap: target.TapAt(step.Point); break;
                case ScriptAction.Click: target.ClickWidget(step.Text!); break;
                case ScriptAction.Shot: target.SaveScreenshot(step.Text!); break;
                case ScriptAction.Type: target.TypeText(step.Text!); break;
                case ScriptAction.Crash: throw new ScriptedCrashException(step.Text!);
            }
        }
    }
}

/// <summary>What a script step does to the running program.</summary>
public interface IScriptTarget
{
    /// <summary>Presses the key this frame and releases it the next.</summary>
    void TapKey(Key key);
    void HoldKey(Key key, bool down);
    /// <summary>Presses the pointer this frame at a point given as fractions of the window from its top-left.</summary>
    void TapAt(Vector2 windowFraction);
    void ClickWidget(string name);
    /// <summary>Types the text this frame, as the keyboard's character input would.</summary>
    void TypeText(string text);
    /// <summary>Saves the frame drawn this frame.</summary>
    void SaveScreenshot(string file);
}
