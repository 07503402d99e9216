using System.Numerics;
using PitLark.Platform.Objects;
using PitLark.Platform.Time;
using PitLark.Platform.UI;
using Raylib_cs;

namespace PitLark.Desktop.Rendering;

/// <summary>
/// Every canvas in sorting order, each widget tree depth first (later siblings on top). Canvas groups fade their
/// subtree, a control that cannot be used is drawn dimmed with everything on it, and a scroll view clips its content.
/// </summary>
internal sealed class UiPass
{
    /// <summary>Nine-slice pictures are painted no taller than this many canvas units, so borders keep one size on any panel.</summary>
    private const float SliceReferenceHeight = 160f;
    private const float DimFactor = 0.55f;
    /// <summary>
    /// Compared with the product of a widget's own alpha and that of the groups above it; a value
    /// equal to the limit is skipped too.
    /// </summary>
    private const float InvisibleAlpha = 0.002f;

    private readonly ArtTextures _art;
    private readonly TextTextures _text;
    private readonly WorldPass _insetWorld;
    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// A stack of nested scroll view areas, each already cut to the one below it, so the last entry
    /// is the clip in force.
    /// </summary>
    private readonly List<Rectangle> _clips = new();

    private sealed class CanvasOrder : IComparer<Canvas>
    {
        public static readonly CanvasOrder Instance = new();
        public int Compare(Canvas? a, Canvas? b) => a!.SortingOrder.CompareTo(b!.SortingOrder);
    }

    public UiPass(ArtTextures art, TextTextures text)
    {
        _art = art;
        _text = text;
        _insetWorld = new WorldPass(art);
    }

    /// <summary>
    /// Pictures and texts added by the last Build, which resets it. A filled picture at zero fill
    /// still counts; selections, carets and planned texts do not.
    /// </summary>
    public int WidgetCount { get; private set; }

    /// <summary>While set, texts are only noted for <see cref="TextTextures.RenderAhead"/>, not drawn.</summary>
    public bool Planning { get; set; }

    public void Build(DrawList list, int width, int height)
    {
        WidgetCount = 0;
        _canvases.Clear();
        var all = Canvas.Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            // A canvas inside another is left out because the outer one's Visit reaches it, and
            // listing both would draw it twice. It is therefore painted at its place in the tree,
            // and its own sorting order plays no part.
            if (c.IsDestroyed || !c.Enabled || !c.GameObject.ActiveInHierarchy || HasCanvasAbove(c.GameObject)) continue;
            _canvases.Add(c);
        }
        // Insertion sort: stable (equal orders keep their creation order) and free of allocation.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            // Only a strictly greater order moves up. With orders 2, 0, 0 the 2 shifts past both
            // zeros and these stay as they were; a test with >= would swap them.
            while (j >= 0 && CanvasOrder.Instance.Compare(_canvases[j], c) > 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            var view = new CanvasView(canvas.ScaleFactor, height);
            _clips.Clear();
            Visit(list, canvas.GameObject, view, 1f, false);
        }
    }

    private static bool HasCanvasAbove(GameObject obj)
    {
        for (var p = obj.Parent; p is not null; p = p.Parent)
            if (p.GetComponent<Canvas>() is not null) return true;
        return false;
    }

    private void Visit(DrawList list, GameObject node, in CanvasView view, float alpha, bool dim)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var group = node.GetComponent<CanvasGroup>();
        if (group is not null && group.Enabled) alpha *= group.Alpha;
        if (alpha <= InvisibleAlpha) return;
        var control = node.GetComponent<Selectable>();
        if (control is (Button or Toggle) && control.Enabled && !control.Interactable) dim = true;

        var rect = node.GetComponent<RectTransform>();
        if (rect is not null)
        {
            var image = node.GetComponent<UIImage>();
            if (image is not null && image.Enabled) AddImage(list, image, rect, view, alpha, dim);
            var text = node.GetComponent<UIText>();
            if (text is not null && text.Enabled) AddText(list, text, rect, view, alpha, dim);
            var inset = node.GetComponent<WorldInset>();
            if (inset is { Enabled: true, Source: not null }) AddWorld(list, inset.Source, view.ToPixels(rect.CanvasRect));
        }

        var field = control as InputField;
        if (field is not null && field.IsFocused && !Planning) AddSelection(list, field, view, alpha);

        var children = node.Transform.Children;
        bool focused = control is not null && rect is not null && !Planning && FocusNavigation.FocusVisible
            && ReferenceEquals(FocusNavigation.Focused, control);
        if (children.Count == 0)
        {
            if (field is not null && field.IsFocused && !Planning) AddCaret(list, field, view, alpha);
            if (focused) AddFocusRing(list, rect!, view);
            return;
        }
        bool clip = rect is not null && control is ScrollView && control.Enabled;
        if (clip) PushClip(list, view.ToPixels(rect!.CanvasRect));
        for (int i = 0; i < children.Count; i++)
            Visit(list, children[i].GameObject, view, alpha, dim);
        if (clip) PopClip(list);
        if (field is not null && field.IsFocused && !Planning) AddCaret(list, field, view, alpha);
        if (focused) AddFocusRing(list, rect!, view);
    }

    private static readonly PitLark.Platform.Objects.Color FocusLight = PitLark.Platform.Objects.Color.FromBytes(255, 236, 120);
    private static readonly PitLark.Platform.Objects.Color FocusDark = PitLark.Platform.Objects.Color.FromBytes(40, 22, 8, 220);

    /// <summary>The keyboard focus: a bright frame with a dark edge round the control, readable on light and dark art.</summary>
    private static void AddFocusRing(DrawList list, RectTransform rect, in CanvasView view)
    {
        var r = view.ToPixels(rect.CanvasRect);
        float t = MathF.Max(2f, MathF.Round(view.Scale * 4f));
        // A gentle pulse says it is alive without drawing the eye away.
        float beat = 0.75f + 0.25f * MathF.Sin((float)GameTime.UnscaledTime * 6f);
        Frame(list, new Rectangle(r.X - t * 2f, r.Y - t * 2f, r.Width + t * 4f, r.Height + t * 4f), t, FocusDark, 1f);
        Frame(list, new Rectangle(r.X - t, r.Y - t, r.Width + t * 2f, r.Height + t * 2f), t, FocusLight, beat);
    }

    private static void Frame(DrawList list, Rectangle r, float t, PitLark.Platform.Objects.Color colour, float alpha)
    {
        var tint = DrawList.Premultiply(colour, alpha);
        Span<Rectangle> sides =
        [
            new(r.X, r.Y, r.Width, t), new(r.X, r.Y + r.Height - t, r.Width, t),
            new(r.X, r.Y + t, t, r.Height - t * 2f), new(r.X + r.Width - t, r.Y + t, t, r.Height - t * 2f),
        ];
        foreach (var side in sides)
        {
            ref var op = ref list.Add(DrawOp.Rect);
            op.Dest = side;
            op.Tint = tint;
        }
    }

    private static readonly PitLark.Platform.Objects.Color SelectionColour = PitLark.Platform.Objects.Color.FromBytes(90, 150, 255, 110);

    /// <summary>Where a caret position of the field falls in window pixels, and the line's top and height.</summary>
    private bool CaretGeometry(InputField field, int position, in CanvasView view, out float x, out float top, out float height)
    {
        x = top = height = 0f;
        if (field.TextComponent is not { } text || !text.GameObject.ActiveInHierarchy) return false;
        var rect = text.Rect;
        var local = rect.LocalRect;
        if (local.Width <= 0f || local.Height <= 0f) return false;
        var shown = view.ToPixels(rect.CanvasRect);
        float fontPixels = MathF.Round(text.FontSize * view.Scale * 4f) / 4f;
        if (fontPixels < 1f) return false;
        string display = field.DisplayText;
        float sx = shown.Width / (local.Width * view.Scale);
        float full = _text.MeasureWidth(text, display, fontPixels);
        float prefix = _text.MeasureWidth(text, display[..field.DisplayIndex(position)], fontPixels);
        float h = TextTextures.HorizontalFactorOf(text.DisplayAlignment);
        x = shown.X + ((local.Width * view.Scale - full) * h + prefix) * sx;
        height = fontPixels * 1.2f * (shown.Height / (local.Height * view.Scale));
        top = shown.Y + (shown.Height - height) * 0.5f;
        return true;
    }

    private void AddSelection(DrawList list, InputField field, in CanvasView view, float alpha)
    {
        if (!field.HasSelection) return;
        if (!CaretGeometry(field, field.SelectionStart, view, out float x0, out float top, out float height)) return;
        if (!CaretGeometry(field, field.SelectionEnd, view, out float x1, out _, out _)) return;
        ref var r = ref list.Add(DrawOp.Rect);
        // Min and Abs keep the width positive whichever end lies further left.
        r.Dest = new Rectangle(MathF.Min(x0, x1), top, MathF.Abs(x1 - x0), height);
        r.Tint = DrawList.Premultiply(SelectionColour, alpha);
    }

    private void AddCaret(DrawList list, InputField field, in CanvasView view, float alpha)
    {
        if (!field.CaretVisible || field.TextComponent is not { } text) return;
        if (!CaretGeometry(field, field.CaretPosition, view, out float x, out float top, out float height)) return;
        ref var r = ref list.Add(DrawOp.Rect);
        // A whole-pixel position keeps the thin bar sharp. The width is 5 pixels at scale 2, and
        // at scale 0.5 the rounded 1 is raised to 2.
        r.Dest = new Rectangle(MathF.Round(x), top, MathF.Max(2f, MathF.Round(view.Scale * 2.5f)), height);
        r.Tint = DrawList.Premultiply(text.Color, alpha);
    }

    private void AddImage(DrawList list, UIImage image, RectTransform rect, in CanvasView view, float alpha, bool dim)
    {
        if (image.Color.A * alpha <= InvisibleAlpha) return;
        var shown = view.ToPixels(rect.CanvasRect);
        if (shown.Width < 0.5f || shown.Height < 0.5f) return;
        var tint = DrawList.Premultiply(image.Color, alpha, dim ? DimFactor : 1f);
        WidgetCount++;

        if (string.IsNullOrEmpty(image.Picture))
        {
            ref var r = ref list.Add(DrawOp.Rect);
            r.Dest = shown;
            r.Tint = tint;
            return;
        }

        var info = _art.Describe(image.Picture);
        float unscaledHeight = rect.LocalRect.Height * view.Scale;
        int frame = _art.FrameAt(info, GameTime.UnscaledTime, loop: true);

        if (image.Type == ImageType.Sliced && info.Slice is { } slice)
        {
            int paint = SizeBuckets.Nearest(MathF.Min(unscaledHeight, SliceReferenceHeight * view.Scale));
            var borders = slice.ForHeight(paint);
            ref var n = ref list.Add(DrawOp.NinePatch);
            n.Art = _art.Request(image.Picture, frame, paint);
            n.Dest = shown;
            n.Tint = tint;
            n.SliceLeft = borders.Left;
            n.SliceTop = borders.Top;
            n.SliceRight = borders.Right;
            n.SliceBottom = borders.Bottom;
            // Borders show at their painted size; a widget scaled by a tween scales them with it.
            float k = unscaledHeight > 0 ? shown.Height / unscaledHeight : 1f;
            n.Width = k;
            return;
        }

        var dest = shown;
        var source = new Rectangle(0f, 0f, 1f, 1f);
        if (image.PreserveAspect && info.Aspect > 0f)
        {
            float fitW = MathF.Min(dest.Width, dest.Height * info.Aspect);
            float fitH = fitW / info.Aspect;
            dest = new Rectangle(dest.X + (dest.Width - fitW) * 0.5f, dest.Y + (dest.Height - fitH) * 0.5f, fitW, fitH);
            unscaledHeight *= fitH / shown.Height;
        }
        else if (image.Type == ImageType.Simple && WorldPass.IsBackground(image.Picture) && info.Aspect > 0f && dest.Height > 0f)
        {
            // A background stretched over a panel or the screen covers it at its own proportions, cropping the
            // sides (or top and bottom) it has no room for, so its sun stays round on any window shape.
            source = CoverSource(info.Aspect, dest.Width / dest.Height);
            unscaledHeight = MathF.Max(unscaledHeight, dest.Width / info.Aspect);
        }
        if (image.Type == ImageType.Filled)
        {
            float fill = Math.Clamp(image.FillAmount, 0f, 1f);
            if (fill <= 0f) return;
            source.Width = fill;
            dest.Width *= fill;
        }
        // A picture that points a way turns round with a mirrored layout (a negative source width draws it flipped).
        if (image.FlipsWhenMirrored && rect.IsMirrored) source = new Rectangle(source.X, source.Y, -source.Width, source.Height);
        ref var c = ref list.Add(DrawOp.Texture);
        c.Art = _art.Request(image.Picture, frame, SizeBuckets.Up(MathF.Max(dest.Height, unscaledHeight)), mipmaps: !WorldPass.IsBackground(image.Picture));
        c.Source = source;
        c.Dest = dest;
        c.Tint = tint;
    }

    /// <summary>The centred part of a picture of <paramref name="pictureAspect"/> that fills a box of <paramref name="boxAspect"/>, in fractions.</summary>
    internal static Rectangle CoverSource(float pictureAspect, float boxAspect)
    {
        // Both aspects must be above zero, which AddImage checks. Picture 2 in box 1 keeps the
        // middle half across, from 0.25 to 0.75; in box 4 it keeps the middle half down.
        if (boxAspect < pictureAspect)
        {
            float w = boxAspect / pictureAspect;
            return new Rectangle((1f - w) * 0.5f, 0f, w, 1f);
        }
        float h = pictureAspect / boxAspect;
        return new Rectangle(0f, (1f - h) * 0.5f, 1f, h);
    }

    private void AddText(DrawList list, UIText text, RectTransform rect, in CanvasView view, float alpha, bool dim)
    {
        if (text.Color.A * alpha <= InvisibleAlpha || text.IsEmpty) return;
        var local = rect.LocalRect;
        if (local.Width <= 0f || local.Height <= 0f) return;
        var shown = view.ToPixels(rect.CanvasRect);
        float boxW = local.Width * view.Scale, boxH = local.Height * view.Scale;
        float fontPixels = MathF.Round(text.FontSize * view.Scale * 4f) / 4f;
        if (fontPixels < 1f) return;
        // A label on a button keeps clear of the picture's rounded ends.
        var (inset, insetY) = LabelInset(text, boxW, boxH);
        float fitW = boxW - inset, fitH = boxH - insetY;
        if (Planning)
        {
            _text.Plan(text, fontPixels, fitW, fitH);
            return;
        }
        if (TextTextures.IsGlyphRun(text) && AddGlyphRun(list, text, shown, boxW, boxH, inset, insetY, fontPixels, alpha, dim)) return;
        if (!_text.TryGet(text, fontPixels, fitW, fitH, out var t)) return;
        WidgetCount++;

        // Place the layout box in the unscaled box, then let the widget's scale (a tween) stretch the lot.
        float sx = shown.Width / boxW, sy = shown.Height / boxH;
        float h = TextTextures.HorizontalFactorOf(text.DisplayAlignment);
        float boxX = inset * 0.5f + (fitW - t.LayoutWidth) * h - t.OriginX;
        float boxY = insetY * 0.5f + (fitH - t.LayoutHeight) * TextTextures.VerticalOf(text.Alignment) - t.OriginY;
        AddTextTexture(list, t.Texture, new Rectangle(shown.X + boxX * sx, shown.Y + boxY * sy, t.Texture.Width * sx, t.Texture.Height * sy),
            Unscaled(sx, sy), DrawList.Premultiply(PitLark.Platform.Objects.Color.White, text.Color.A * alpha, dim ? DimFactor : 1f));
    }

    private static bool Unscaled(float sx, float sy) => MathF.Abs(sx - 1f) < 1e-3f && MathF.Abs(sy - 1f) < 1e-3f;

    private static void AddTextTexture(DrawList list, Texture2D texture, Rectangle dest, bool unscaled, Raylib_cs.Color tint)
    {
        if (unscaled)
        {
            // At its own size a text lands on whole pixels, or the filter would soften every glyph.
            dest.X = MathF.Round(dest.X);
            dest.Y = MathF.Round(dest.Y);
        }
        ref var c = ref list.Add(DrawOp.Texture);
        c.Texture = texture;
        c.Source = new Rectangle(0f, 0f, 1f, 1f);
        c.Dest = dest;
        c.Tint = tint;
    }

    /// <summary>
    /// A number drawn as a row of its glyphs, placed in the box as its whole layout would be. False (nothing added) when
    /// it does not fit the box at its size: then the whole text is laid out, to shrink or wrap.
    /// </summary>
    private bool AddGlyphRun(DrawList list, UIText text, Rectangle shown, float boxW, float boxH, float inset, float insetY,
        float fontPixels, float alpha, bool dim)
    {
        float fitW = boxW - inset, fitH = boxH - insetY;
        var chars = text.Chars;
        float total = 0f, lineHeight = 0f;
        foreach (var ch in chars)
        {
            var g = _text.Glyph(text, ch, fontPixels);
            total += g.LayoutWidth;
            lineHeight = MathF.Max(lineHeight, g.LayoutHeight);
        }
        if (total > fitW + 0.5f || (text.AutoShrink && lineHeight > fitH + 0.5f)) return false;
        WidgetCount++;

        float sx = shown.Width / boxW, sy = shown.Height / boxH;
        bool unscaled = Unscaled(sx, sy);
        float h = TextTextures.HorizontalFactorOf(text.DisplayAlignment);
        float pen = inset * 0.5f + (fitW - total) * h;
        float top = insetY * 0.5f + (fitH - lineHeight) * TextTextures.VerticalOf(text.Alignment);
        var tint = DrawList.Premultiply(PitLark.Platform.Objects.Color.White, text.Color.A * alpha, dim ? DimFactor : 1f);
        foreach (var ch in chars)
        {
            var g = _text.Glyph(text, ch, fontPixels);
            if (g.Texture.Id != 0)
                AddTextTexture(list, g.Texture,
                    new Rectangle(shown.X + (pen - g.OriginX) * sx, shown.Y + (top - g.OriginY) * sy, g.Texture.Width * sx, g.Texture.Height * sy),
                    unscaled, tint);
            pen += g.LayoutWidth;
        }
        return true;
    }

    /// <summary>
    /// Room kept free around a button's label, across and down: about the radius of the picture's rounded ends,
    /// and its rim. Other texts use their whole box.
    /// </summary>
    internal static (float Across, float Down) LabelInset(UIText text, float boxW, float boxH)
    {
        var parent = text.GameObject.Transform.Parent;
        if (parent is null || parent.GameObject.GetComponent<Button>() is null) return (0f, 0f);
        // Totals for both sides: 200 by 50 gives 20 and 8. In a narrow 40 by 50 button the width
        // limit wins, and 12 is kept free across.
        return (MathF.Min(boxH * 0.4f, boxW * 0.3f), boxH * 0.16f);
    }

    /// <summary>Another world's main camera, drawn into <paramref name="r"/> and clipped to it.</summary>
    private void AddWorld(DrawList list, PitLark.Platform.Hosting.GameHost source, Rectangle r)
    {
        if (r.Width < 1f || r.Height < 1f) return;
        using var other = source.Engine.Enter();
        var camera = PitLark.Platform.Camera.Camera.Main;
        if (camera is null || !camera.GameObject.ActiveInHierarchy) return;
        var p = camera.Transform.Position;
        // The other world's view keeps the shape its camera has; the widget's rectangle is its frame.
        PushClip(list, r);
        _insetWorld.Build(list, new WorldView(new Vector2(p.X, p.Y), camera.OrthographicSize, r.Width, r.Height, new Vector2(r.X, r.Y)));
        PopClip(list);
    }

    private void PushClip(DrawList list, Rectangle r)
    {
        if (_clips.Count > 0) r = Intersect(r, _clips[^1]);
        _clips.Add(r);
        ref var c = ref list.Add(DrawOp.ClipBegin);
        c.Dest = r;
    }

    private void PopClip(DrawList list)
    {
        _clips.RemoveAt(_clips.Count - 1);
        // Leaving an inner clip sends the outer rectangle again; ClipEnd is added only when no
        // clip remains.
        if (_clips.Count > 0)
        {
            ref var c = ref list.Add(DrawOp.ClipBegin);
            c.Dest = _clips[^1];
        }
        else list.Add(DrawOp.ClipEnd);
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        // Areas that do not meet give zero size instead of a negative one: a right edge at 100 and
        // a left edge at 150 make the width 0.
        return new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}
