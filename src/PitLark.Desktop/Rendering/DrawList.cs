using System.Numerics;
using Raylib_cs;

namespace PitLark.Desktop.Rendering;

internal enum DrawOp : byte { Texture, NinePatch, Rect, Line, ClipBegin, ClipEnd }

/// <summary>
/// One thing to draw, in window pixels (top-left origin). Art textures are named by handle and looked up when
/// drawn, since a frame may ask for pictures that are painted only after it is built.
/// </summary>
internal struct DrawCommand
{
    public DrawOp Op;
    public int Art;
    public Texture2D Texture;
    /// <summary>Source in fractions of the texture (0..1); a negative width mirrors.</summary>
    public Rectangle Source;
    public Rectangle Dest;
    public Vector2 Origin;
    public float Rotation;
    /// <summary>Premultiplied by its alpha, as the frame blends.</summary>
    public Color Tint;
    /// <summary>Nine-slice borders in texture pixels (left, top, right, bottom).</summary>
    public int SliceLeft, SliceTop, SliceRight, SliceBottom;
    public Vector2 From, To;
    public float Width;
}

/// <summary>The frame's commands in drawing order; the array is kept from frame to frame.</summary>
internal sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[512];

    public int Count { get; private set; }
    public ref DrawCommand this[int index] => ref _items[index];

    public void Clear() => Count = 0;

    public ref DrawCommand Add(DrawOp op)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        c = default;
        c.Op = op;
        c.Art = -1;
        return ref c;
    }

    /// <summary>The textured commands: how many, and their texture sizes, for the benchmark's bare loop.</summary>
    public IEnumerable<DrawCommand> Textured()
    {
        for (int i = 0; i < Count; i++)
            if (_items[i].Op is DrawOp.Texture or DrawOp.NinePatch) yield return _items[i];
    }

    public static Color Premultiply(PitLark.Platform.Objects.Color c, float alpha = 1f, float dim = 1f)
    {
        float a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new Color(
            (byte)(Math.Clamp(c.R * dim, 0f, 1f) * a * 255f + 0.5f),
            (byte)(Math.Clamp(c.G * dim, 0f, 1f) * a * 255f + 0.5f),
            (byte)(Math.Clamp(c.B * dim, 0f, 1f) * a * 255f + 0.5f),
            (byte)(a * 255f + 0.5f));
    }
}
