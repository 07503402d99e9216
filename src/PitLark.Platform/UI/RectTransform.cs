using System.Numerics;
using PitLark.Platform.Objects;
using PitLark.Platform.Hosting;

namespace PitLark.Platform.UI;

/// <summary>An axis-aligned rectangle in canvas units (origin bottom-left, y up).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>
/// Placement of a widget inside its parent's rectangle: anchors (fractions of the parent), pivot (fraction of
/// itself), anchored position (pivot offset from the anchor point) and size delta (size beyond the anchors'
/// span). The object's local scale scales the widget and its children about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    public RectTransform? ParentRect => GameObject.Parent?.GetComponent<RectTransform>();

    /// <summary>
    /// Lay every canvas that allows it out right to left (for a right-to-left language): each widget's anchors,
    /// pivot and horizontal position are read mirrored, so rows, label-and-field pairs and corners swap sides while
    /// the screen data stays as written. The contents of scroll views keep their order.
    /// </summary>
    public static bool MirrorLayout { get => MirrorLayoutLocal.Value; set => MirrorLayoutLocal.Value = value; }
    private static readonly EngineLocal<bool> MirrorLayoutLocal = new();

    /// <summary>This widget and its children keep their sides in a mirrored layout (controls tied to a direction on screen).</summary>
    public bool KeepsSides { get; set; }

    /// <summary>Whether this widget is laid out mirrored now (see <see cref="MirrorLayout"/>).</summary>
    public bool IsMirrored => Mirrored(0);

    // A walk that reads many widgets' rectangles at once (a raycast) passes a stamp of its own: within it nothing
    // moves, so each widget works its values out once and keeps them under that stamp. Stamp 0 keeps nothing.
    private int _keptFor;
    private byte _kept;
    private bool _keptMirrored;
    private Rect _keptLocal;
    private (Vector2 Offset, Vector2 Scale) _keptMapping;
    private const byte KeptMirrored = 1, KeptLocal = 2, KeptMapping = 4;
    private static ref int _lastStamp => ref LastStampLocal.Ref;
    private static readonly EngineLocal<int> LastStampLocal = new();

    /// <summary>A stamp for one walk over widgets that changes none of them.</summary>
    internal static int NewStamp()
    {
        ref int last = ref _lastStamp;
        last = last == int.MaxValue ? 1 : last + 1;
        return last;
    }

    private bool Has(int stamp, byte what)
    {
        if (stamp == 0) return false;
        if (_keptFor != stamp)
        {
            _keptFor = stamp;
            _kept = 0;
        }
        return (_kept & what) != 0;
    }

    private bool Mirrored(int stamp)
    {
        if (Has(stamp, KeptMirrored)) return _keptMirrored;
        bool mirrored = WorkOutMirrored();
        if (stamp != 0)
        {
            _keptMirrored = mirrored;
            _kept |= KeptMirrored;
        }
        return mirrored;
    }

    private bool WorkOutMirrored()
    {
        if (!MirrorLayout) return false;
        for (var o = GameObject; o is not null; o = o.Parent)
        {
            if (o.GetComponent<RectTransform>() is { KeepsSides: true }) return false;
            if (o.GetComponent<Canvas>() is { } canvas) return canvas.MirrorForRightToLeft;
            if (o != GameObject && o.GetComponent<ScrollView>() is not null) return false;
        }
        return false;
    }

    private (float MinX, float MaxX, Vector2 Pivot, Vector2 Position) Placement(bool mirrored) => mirrored
        ? (1f - AnchorMax.X, 1f - AnchorMin.X, new Vector2(1f - Pivot.X, Pivot.Y), new Vector2(-AnchoredPosition.X, AnchoredPosition.Y))
        : (AnchorMin.X, AnchorMax.X, Pivot, AnchoredPosition);

    public Canvas? Canvas
    {
        get
        {
            for (var o = GameObject; o is not null; o = o.Parent)
            {
                var c = o.GetComponent<Canvas>();
                if (c is not null) return c;
            }
            return null;
        }
    }

    /// <summary>Sets anchors, pivot and size so that the widget fills its parent with the given insets.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Anchors at one point of the parent (e.g. (0.5, 1) top centre) with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    private Vector2 EffectivePivot(int stamp) => Mirrored(stamp) ? new Vector2(1f - Pivot.X, Pivot.Y) : Pivot;

    /// <summary>The rectangle in the parent's local space, before any scale.</summary>
    public Rect LocalRect => LocalRectFor(0);

    private Rect LocalRectFor(int stamp)
    {
        if (Has(stamp, KeptLocal)) return _keptLocal;
        var rect = WorkOutLocalRect(stamp);
        if (stamp != 0)
        {
            _keptLocal = rect;
            _kept |= KeptLocal;
        }
        return rect;
    }

    private Rect WorkOutLocalRect(int stamp)
    {
        if (GameObject.GetComponent<Canvas>() is { } canvas)
        {
            var s = canvas.Size;
            return new Rect(0, 0, s.X, s.Y);
        }
        var parent = ParentRect is { } pr ? pr.LocalRectFor(stamp) : CanvasRootRect();
        var (minX, maxX, pivot, position) = Placement(Mirrored(stamp));
        var aMin = parent.Min + new Vector2(minX, AnchorMin.Y) * parent.Size;
        var aMax = parent.Min + new Vector2(maxX, AnchorMax.Y) * parent.Size;
        var size = aMax - aMin + SizeDelta;
        var pivotPoint = aMin + (aMax - aMin) * pivot + position;
        var min = pivotPoint - size * pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    private Rect CanvasRootRect()
    {
        var canvas = GameObject.GetComponent<Canvas>();
        var s = canvas?.Size ?? Canvas.ReferenceSize;
        return new Rect(0, 0, s.X, s.Y);
    }

    /// <summary>How local points of this widget map into canvas space: canvas = local * Scale + Offset.</summary>
    public (Vector2 Offset, Vector2 Scale) Mapping => MappingFor(0);

    private (Vector2 Offset, Vector2 Scale) MappingFor(int stamp)
    {
        if (Has(stamp, KeptMapping)) return _keptMapping;
        var mapping = WorkOutMapping(stamp);
        if (stamp != 0)
        {
            _keptMapping = mapping;
            _kept |= KeptMapping;
        }
        return mapping;
    }

    private (Vector2 Offset, Vector2 Scale) WorkOutMapping(int stamp)
    {
        if (GameObject.GetComponent<Canvas>() is not null) return (Vector2.Zero, Vector2.One);
        var (po, ps) = ParentRect is { } parent ? parent.MappingFor(stamp) : (Vector2.Zero, Vector2.One);
        var r = LocalRectFor(stamp);
        var pivot = r.Min + r.Size * EffectivePivot(stamp);
        var s = Transform.LocalScale;
        var scale = new Vector2(s.X, s.Y);
        // local -> pivot-scaled -> parent's mapping
        var offset = po + ps * (pivot - pivot * scale);
        return (offset, ps * scale);
    }

    /// <summary>The widget's rectangle in canvas units, scale included.</summary>
    public Rect CanvasRect => CanvasRectFor(0);

    /// <summary>As <see cref="CanvasRect"/>, within a walk under <paramref name="stamp"/> (see <see cref="NewStamp"/>).</summary>
    internal Rect CanvasRectFor(int stamp)
    {
        var r = LocalRectFor(stamp);
        var parentMap = ParentRect is { } parent && GameObject.GetComponent<Canvas>() is null ? parent.MappingFor(stamp) : (Vector2.Zero, Vector2.One);
        var pivot = r.Min + r.Size * EffectivePivot(stamp);
        var s = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        var min = pivot + (r.Min - pivot) * s;
        var max = pivot + (new Vector2(r.XMax, r.YMax) - pivot) * s;
        var a = parentMap.Item1 + parentMap.Item2 * min;
        var b = parentMap.Item1 + parentMap.Item2 * max;
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}
