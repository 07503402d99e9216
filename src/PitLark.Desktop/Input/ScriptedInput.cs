using System.Numerics;
using PitLark.Platform.Camera;
using PitLark.Platform.Device;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Hosting;
using PitLark.Platform.Screens;
using PitLark.Platform.UI;

namespace PitLark.Desktop.Input;

/// <summary>
/// What an input script does to the devices, mixed with what the real devices report: scripted keys join the
/// held set, scripted taps and clicks replace the mouse for their press and release frames. The window feeds it
/// the real keyboard and mouse each frame; tests feed it samples of their own.
/// </summary>
public sealed class ScriptedInput : IScriptTarget
{
    private readonly InputScript? _script;
    private readonly InputMapper _mapper;
    private readonly Action<string> _saveScreenshot;
    private readonly HashSet<Key> _held = new();
    private readonly ScriptedPointer _pointer = new();

    public ScriptedInput(InputScript? script, InputMapper mapper, Action<string> saveScreenshot)
    {
        _script = script;
        _mapper = mapper;
        _saveScreenshot = saveScreenshot;
    }

    /// <summary>
    /// Runs this frame's script steps and writes the frame's input into <paramref name="frame"/>. The real keys
    /// must already be in the mapper's held set; <paramref name="realPointer"/> is the mouse in window pixels.
    /// </summary>
    public void Gather(InputFrame frame, in PointerSample realPointer, float viewHeight)
    {
        foreach (var k in _held) _mapper.Held.Add(k);
        _script?.Advance(this);
        var pointer = _pointer.Next(realPointer);
        _mapper.Apply(frame, pointer, viewHeight);
    }

    void IScriptTarget.TapKey(Key key) => _mapper.Held.Add(key);

    void IScriptTarget.HoldKey(Key key, bool down)
    {
        if (down)
        {
            _held.Add(key);
            _mapper.Held.Add(key);
        }
        else
        {
            _held.Remove(key);
            _mapper.Held.Remove(key);
        }
    }

    void IScriptTarget.TapAt(Vector2 windowFraction) =>
        _pointer.Tap(windowFraction * new Vector2(Display.Width, Display.Height));

    void IScriptTarget.ClickWidget(string name)
    {
        var widget = HeadlessHost.FindWidget(name);
        if (widget?.GetComponent<RectTransform>() is not { } rect)
        {
            Log.Warn($"Script: no widget named \"{name}\" on \"{ScreenManager.ActiveScreen}\"; the click is skipped.");
            return;
        }
        _pointer.Tap(ScriptedPointer.CanvasToWindow(rect.CanvasRect.Center, Canvas.SizeFor(Display.Aspect).Y, Display.Height));
    }

    void IScriptTarget.SaveScreenshot(string file) => _saveScreenshot(file);

    void IScriptTarget.TypeText(string text) => _mapper.Typed.Append(text);
}
