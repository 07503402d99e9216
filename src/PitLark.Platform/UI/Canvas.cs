using System.Numerics;
using PitLark.Platform.Camera;
using PitLark.Platform.Objects;
using PitLark.Platform.Hosting;

namespace PitLark.Platform.UI;

/// <summary>
/// The root of a screen's widgets. Laid out against a 1280×720 reference: the short side of the window
/// keeps the reference size, so controls never fall outside any window shape, and wider or taller windows
/// get more room at the anchors.
/// </summary>
public sealed class Canvas : Component
{
    private static List<Canvas> All => AllLocal.Value;
    private static readonly EngineLocal<List<Canvas>> AllLocal = new(() => new List<Canvas>());

    public static readonly Vector2 ReferenceSize = new(1280, 720);

    /// <summary>Canvases draw in ascending order; a higher order is on top and hit first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Whether this canvas mirrors for a right-to-left language (<see cref="RectTransform.MirrorLayout"/>).</summary>
    public bool MirrorForRightToLeft { get; set; } = true;

    public static IReadOnlyList<Canvas> Canvases => All;

    /// <summary>The canvas size in canvas units for the current display.</summary>
    public Vector2 Size => SizeFor(Display.Aspect);

    public static Vector2 SizeFor(float aspect)
    {
        float refAspect = ReferenceSize.X / ReferenceSize.Y;
        return aspect >= refAspect
            ? new Vector2(ReferenceSize.Y * aspect, ReferenceSize.Y)
            : new Vector2(ReferenceSize.X, ReferenceSize.X / aspect);
    }

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor => Display.Height / Size.Y;

    public Vector2 ScreenToCanvas(Vector2 screenPixels) => screenPixels / ScaleFactor;

    public override void Awake()
    {
        var rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        if (!All.Contains(this)) All.Add(this);
    }

    public override void OnDestroy() => All.Remove(this);

    /// <summary>Canvases front to back (highest order first).</summary>
    private static List<Canvas> Ordered => OrderedLocal.Value;
    private static readonly EngineLocal<List<Canvas>> OrderedLocal = new(() => new List<Canvas>());

    /// <summary>The shown canvases, front first. The list is the same one every call: read it before asking again.</summary>
    internal static List<Canvas> FrontToBack()
    {
        var list = Ordered;
        list.Clear();
        foreach (var c in All)
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy) list.Add(c);
        list.Sort(static (a, b) => b.SortingOrder.CompareTo(a.SortingOrder));
        return list;
    }
}

/// <summary>Fades and disables a widget and all its children together.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

public enum TextAlign { UpperLeft, Upper, UpperRight, Left, Center, Right, LowerLeft, Lower, LowerRight }

/// <summary>A visible widget element with a colour; raycast targets take pointer presses.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    public RectTransform Rect => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Alpha after every enclosing canvas group.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = Color.A;
            for (var o = GameObject; o is not null; o = o.Parent)
                if (o.GetComponent<CanvasGroup>() is { } g) a *= g.Alpha;
            return a;
        }
    }
}

public enum ImageType { Simple, Sliced, Filled }

public sealed class UIImage : Graphic
{
    /// <summary>Picture resource name; null draws a plain rectangle of <see cref="Graphic.Color"/>.</summary>
    public string? Picture { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>For <see cref="ImageType.Filled"/>: the shown fraction, filled from the left.</summary>
    public float FillAmount { get; set; } = 1f;
    public bool PreserveAspect { get; set; }

    /// <summary>The picture points a way (a back arrow): where the layout is mirrored it is drawn mirrored too.</summary>
    public bool FlipsWhenMirrored { get; set; }
}

/// <summary>
/// A text widget. Supports rich-text colour marks: &lt;color=#rrggbb&gt;…&lt;/color&gt; and named colours.
/// </summary>
public sealed class UIText : Graphic
{
    private string _text = "";

    // A text set from characters is kept in this buffer and made a string only when someone reads it, so a
    // counter changing every frame costs nothing until it is drawn.
    private char[]? _pending;
    private int _pendingLength = -1;

    public UIText() => RaycastTarget = false;

    /// <summary>The alignment as drawn: left and right swap where the layout is mirrored for a right-to-left language.</summary>
    public TextAlign DisplayAlignment => Rect.IsMirrored ? Mirror(Alignment) : Alignment;

    private static TextAlign Mirror(TextAlign a) => a switch
    {
        TextAlign.UpperLeft => TextAlign.UpperRight, TextAlign.UpperRight => TextAlign.UpperLeft,
        TextAlign.Left => TextAlign.Right, TextAlign.Right => TextAlign.Left,
        TextAlign.LowerLeft => TextAlign.LowerRight, TextAlign.LowerRight => TextAlign.LowerLeft,
        _ => a,
    };

    public string Text
    {
        get
        {
            if (_pendingLength >= 0)
            {
                _text = new string(_pending!, 0, _pendingLength);
                _pendingLength = -1;
            }
            return _text;
        }
        set
        {
            value ??= "";
            if (_pendingLength < 0 ? _text == value : value.AsSpan().SequenceEqual(_pending.AsSpan(0, _pendingLength))) return;
            _pendingLength = -1;
            _text = value;
            Version++;
        }
    }

    /// <summary>The text's characters, without making a string of characters set by <see cref="SetText"/>.</summary>
    public ReadOnlySpan<char> Chars => _pendingLength >= 0 ? _pending.AsSpan(0, _pendingLength) : _text.AsSpan();

    /// <summary>Whether the text is empty, without making a string of characters set by <see cref="SetText"/>.</summary>
    public bool IsEmpty => _pendingLength >= 0 ? _pendingLength == 0 : _text.Length == 0;

    /// <summary>Makes room for <paramref name="length"/> characters up front, so a counter that first changes
    /// in play does not allocate its buffer then.</summary>
    public void ReserveChars(int length)
    {
        if (_pending is not null && _pending.Length >= length) return;
        var room = new char[Math.Max(16, length)];
        // Characters set and not yet read as a string move into the new room.
        if (_pendingLength > 0) _pending.AsSpan(0, _pendingLength).CopyTo(room);
        _pending = room;
    }

    /// <summary>Sets the text from characters; no string is made until <see cref="Text"/> is read.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (_pendingLength < 0 ? value.SequenceEqual(_text) : value.SequenceEqual(_pending.AsSpan(0, _pendingLength))) return;
        if (_pending is null || _pending.Length < value.Length) ReserveChars(value.Length);
        value.CopyTo(_pending);
        _pendingLength = value.Length;
        Version++;
    }

    /// <summary>Changes each time the text changes, so renderers can cache.</summary>
    public int Version { get; private set; }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 28f;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool Bold { get; set; } = true;
    public bool Wrap { get; set; } = true;

    /// <summary>Shrinks the font until the text fits the rectangle.</summary>
    public bool AutoShrink { get; set; } = true;
    public Color? Outline { get; set; } = Color.FromBytes(60, 36, 18, 200);
}
