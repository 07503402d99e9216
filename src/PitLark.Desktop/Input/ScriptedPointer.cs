using System.Numerics;

namespace PitLark.Desktop.Input;

/// <summary>
/// Scripted taps and clicks as the pointer: a press at the point on one frame and its release at the same point on
/// the next, whatever the real mouse does meanwhile. A button clicks only when press and release land on it, so the
/// release must not wander off to wherever the mouse happens to be. While nothing is scripted the real mouse passes
/// through unchanged.
/// </summary>
public sealed class ScriptedPointer
{
    private readonly Queue<PointerSample> _pending = new();

    /// <summary>True while a scripted press or its release is still to be given to the game.</summary>
    public bool Busy => _pending.Count > 0;

    /// <summary>Queues a press and release at a point in window pixels from the top-left.</summary>
    public void Tap(Vector2 windowPixels)
    {
        _pending.Enqueue(new PointerSample { Position = windowPixels, Down = true, Pressed = true });
        _pending.Enqueue(new PointerSample { Position = windowPixels, Released = true });
    }

    /// <summary>The pointer for this frame: the next scripted sample, or the real one.</summary>
    public PointerSample Next(in PointerSample real)
    {
        if (!_pending.TryDequeue(out var scripted)) return real;
        scripted.Wheel = real.Wheel;
        return scripted;
    }

    /// <summary>A point of the canvas (bottom-left origin, canvas units) in window pixels from the top-left.</summary>
    public static Vector2 CanvasToWindow(Vector2 canvasPoint, float canvasHeight, float windowHeight)
    {
        float scale = windowHeight / canvasHeight;
        return new Vector2(canvasPoint.X * scale, windowHeight - canvasPoint.Y * scale);
    }
}
