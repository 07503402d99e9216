using System.Numerics;
using System.Runtime.InteropServices;
using PitLark.Desktop.Art;
using PitLark.Platform.Animation;
using PitLark.Platform.Objects;
using PitLark.Platform.Time;
using Raylib_cs;
using PlatformColor = PitLark.Platform.Objects.Color;

namespace PitLark.Desktop.Rendering;

/// <summary>
/// The world under the main camera: sprites and lines in sorting order (a line after the sprites of its own order,
/// so the rope runs over the items it pulls and under whatever sorts above it).
/// </summary>
internal sealed class WorldPass
{
    private const string BackgroundPrefix = "bg/";

    public static bool IsBackground(string? picture) => picture is not null && picture.StartsWith(BackgroundPrefix, StringComparison.Ordinal);

    private struct Item
    {
        public int Order;
        public int Kind; // sprites first at one order, then lines
        public int Sequence;
        public Component Component;
    }

    // Kept in a field: sorting through an IComparer would make a new delegate every frame.
    private static readonly Comparison<Item> ItemOrder = static (a, b) =>
    {
        int c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = a.Kind.CompareTo(b.Kind);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    private readonly ArtTextures _art;
    private readonly List<Item> _items = new();

    public WorldPass(ArtTextures art) => _art = art;

    /// <summary>Draws moving things between the last two steps; null draws the last step as it is.</summary>
    public MotionSmoothing? Smoothing { get; set; }

    public int SpriteCount { get; private set; }

    public void Build(DrawList list, in WorldView view)
    {
        _items.Clear();
        var objects = World.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            var components = obj.Components;
            for (int k = 0; k < components.Count; k++)
            {
                switch (components[k])
                {
                    case SpriteRenderer s when s.Enabled && s.Visible && !s.IsDestroyed:
                        _items.Add(new Item { Order = s.SortingOrder, Kind = 0, Sequence = _items.Count, Component = s });
                        break;
                    case LineRenderer l when l.Enabled && !l.IsDestroyed:
                        _items.Add(new Item { Order = l.SortingOrder, Kind = 1, Sequence = _items.Count, Component = l });
                        break;
                }
            }
        }
        CollectionsMarshal.AsSpan(_items).Sort(ItemOrder);
        SpriteCount = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            if (_items[i].Component is SpriteRenderer s) AddSprite(list, s, view);
            else AddLine(list, (LineRenderer)_items[i].Component, view, Smoothing);
        }
    }

    private void AddSprite(DrawList list, SpriteRenderer sprite, in WorldView view)
    {
        var animator = sprite.GameObject.GetComponent<Animator>();
        string? picture = animator is { State.Length: > 0 } ? animator.State : sprite.Picture;
        if (string.IsNullOrEmpty(picture) || sprite.Color.A <= 0f) return;

        var info = _art.Describe(picture);
        var t = sprite.Transform;
        var scale = t.LossyScale;
        var size = sprite.Size;
        float height = size.Y;
        float width = size.X == 0f ? height * info.Aspect : size.X;
        if (picture.StartsWith(BackgroundPrefix, StringComparison.Ordinal))
        {
            // Backgrounds keep their own proportions so a wide window sees more ground at the sides,
            // and never leave an uncovered strip, even on a window wider than the picture.
            width = MathF.Max(height * info.Aspect, view.WorldWidth / MathF.Max(1e-3f, MathF.Abs(scale.X)));
        }

        float w = width * MathF.Abs(scale.X) * view.PixelsPerUnit;
        float h = height * MathF.Abs(scale.Y) * view.PixelsPerUnit;
        if (w < 0.5f || h < 0.5f) return;

        double seconds = animator is { State.Length: > 0 } ? animator.StateTime : GameTime.Time;
        int frame = _art.FrameAt(info, seconds, animator?.Loop ?? true);
        // Paint for the larger of the shown and the unscaled size, so a grow tween paints once, at its end size.
        int paintHeight = SizeBuckets.Up(MathF.Max(h, height * view.PixelsPerUnit));

        var (at, rotation) = Smoothing is { } smooth
            ? smooth.Sprite(sprite, new Vector2(t.Position.X, t.Position.Y), t.RotationZ)
            : (new Vector2(t.Position.X, t.Position.Y), t.RotationZ);
        var centre = view.ToPixels(at);
        bool mirror = sprite.FlipX ^ (scale.X < 0f);
        ref var c = ref list.Add(DrawOp.Texture);
        c.Art = _art.Request(picture, frame, paintHeight, mipmaps: !IsBackground(picture));
        c.Source = mirror ? new Rectangle(1f, 0f, -1f, 1f) : new Rectangle(0f, 0f, 1f, 1f);
        c.Dest = new Rectangle(centre.X, centre.Y, w, h);
        c.Origin = new Vector2(w * 0.5f, h * 0.5f);
        // World angles turn anticlockwise with y up; the window's y runs down.
        c.Rotation = -rotation;
        if (scale.Y < 0f) c.Rotation += 180f;
        c.Tint = DrawList.Premultiply(sprite.Color);
        SpriteCount++;
    }

    private static void AddLine(DrawList list, LineRenderer line, in WorldView view, MotionSmoothing? smoothing)
    {
        if (line.Color.A <= 0f) return;
        Vector2 from = new(line.StartPoint.X, line.StartPoint.Y), to = new(line.EndPoint.X, line.EndPoint.Y);
        if (smoothing is not null) (from, to) = smoothing.Line(line, from, to);
        var a = view.ToPixels(from);
        var b = view.ToPixels(to);
        float width = MathF.Max(1f, line.Width * view.PixelsPerUnit);
        ref var c = ref list.Add(DrawOp.Line);
        c.From = a;
        c.To = b;
        c.Width = width;
        c.Tint = DrawList.Premultiply(line.Color);
        if (width < 3f) return;
        // A lighter strand down the middle reads as twisted rope rather than a flat bar.
        var hl = ArtNames.RopeHighlightColor;
        var highlight = PlatformColor.FromBytes(hl.Red, hl.Green, hl.Blue, (byte)(line.Color.A * 150));
        var offset = Vector2.Normalize(new Vector2(b.Y - a.Y, a.X - b.X) + new Vector2(1e-6f, 0f)) * (width * 0.15f);
        ref var s = ref list.Add(DrawOp.Line);
        s.From = a + offset;
        s.To = b + offset;
        s.Width = width * 0.3f;
        s.Tint = DrawList.Premultiply(highlight);
    }
}
