using System.Numerics;
using PitLark.Desktop.Art;
using PitLark.Desktop.Text;
using PitLark.Platform.UI;
using Raylib_cs;
using CameraComponent = PitLark.Platform.Camera.Camera;

namespace PitLark.Desktop.Rendering;

/// <summary>
/// Draws the active screen: the world under the main camera, then every canvas. A frame is built into a list of
/// commands first (painting any picture not yet painted, all together), then drawn with premultiplied alpha.
/// </summary>
public sealed class FrameRenderer : IDisposable
{
    private readonly ArtTextures _art;
    private readonly TextTextures _text;
    private readonly WorldPass _world;
    private readonly UiPass _ui;
    private readonly DrawList _list = new();
    private readonly LineStrips _lines = new();
    private int _height;

    public FrameRenderer(ArtLibrary art, FontSystem fonts, TextRenderer text)
    {
        _art = new ArtTextures(art);
        _text = new TextTextures(fonts, text);
        _world = new WorldPass(_art);
        _ui = new UiPass(_art, _text);
    }

    public Color ClearColor { get; private set; } = Color.Black;

    /// <summary>Textured quads in the last frame (sprites, widgets, texts).</summary>
    public int TexturedCount { get; private set; }
    public int CommandCount => _list.Count;
    /// <summary>How many of the last frame's commands draw the world; the canvases' follow them.</summary>
    public int WorldCommandCount { get; private set; }
    public int ArtTextureCount => _art.TextureCount;
    public int TextTextureCount => _text.TextureCount;
    public long PaintedPictures => _art.PaintedPictures;
    public double PaintMilliseconds => _art.PaintMilliseconds;
    public long TextUploads => _text.Uploads;
    public long ArtTextureBytes => _art.Bytes;
    public long TextTextureBytes => _text.Bytes;

    /// <summary>
    /// Works out what a frame of <paramref name="width"/> by <paramref name="height"/> pixels would show now and starts
    /// painting its pictures and texts on worker threads. Needs no window: call it while the window opens. Until the
    /// next <see cref="Build"/> (which waits for that work), the fonts and the widgets belong to the workers.
    /// </summary>
    public void PrepareAhead(int width, int height)
    {
        _list.Clear();
        var camera = CameraComponent.Main;
        if (camera is not null && camera.GameObject.ActiveInHierarchy)
        {
            var p = camera.Transform.Position;
            _world.Build(_list, new WorldView(new Vector2(p.X, p.Y), camera.OrthographicSize, width, height));
        }
        _ui.Planning = true;
        try { _ui.Build(_list, width, height); }
        finally { _ui.Planning = false; }
        _list.Clear();
        _art.PaintPendingAhead();
        _text.RenderAhead();
    }

    /// <summary>Milliseconds the workers spent painting pictures ahead of the frame that shows them.</summary>
    public double PaintAheadMilliseconds => _art.AheadMilliseconds;
    public long PaintedAheadPictures => _art.AheadPictures;

    /// <summary>Builds the frame for a drawable area of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    /// <summary>Draws the world's moving things between its last two steps (see <see cref="MotionSmoothing"/>); null for none.</summary>
    public MotionSmoothing? Smoothing
    {
        get => _world.Smoothing;
        set => _world.Smoothing = value;
    }

    public void Build(int width, int height)
    {
        _height = height;
        _list.Clear();
        _text.BeginFrame();
        var camera = CameraComponent.Main;
        if (camera is not null && camera.GameObject.ActiveInHierarchy)
        {
            var p = camera.Transform.Position;
            var view = new WorldView(new Vector2(p.X, p.Y), camera.OrthographicSize, width, height);
            _world.Build(_list, view);
            WorldCommandCount = _list.Count;
            var bg = camera.Background;
            ClearColor = new Color((byte)(bg.R * 255f), (byte)(bg.G * 255f), (byte)(bg.B * 255f), (byte)255);
        }
        else
        {
            ClearColor = Color.Black;
            WorldCommandCount = 0;
        }
        _ui.Build(_list, width, height);
        _text.EndFrame();
        _art.PaintPending();
    }

    /// <summary>Draws the built frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        Raylib.ClearBackground(ClearColor);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        int textured = 0;
        for (int i = 0; i < _list.Count; i++)
        {
            ref var c = ref _list[i];
            switch (c.Op)
            {
                case DrawOp.Texture:
                    {
                        var tex = c.Art >= 0 ? _art.Texture(c.Art) : c.Texture;
                        var src = new Rectangle(c.Source.X * tex.Width, c.Source.Y * tex.Height, c.Source.Width * tex.Width, c.Source.Height * tex.Height);
                        Raylib.DrawTexturePro(tex, src, c.Dest, c.Origin, c.Rotation, c.Tint);
                        textured++;
                        break;
                    }
                case DrawOp.NinePatch:
                    DrawNinePatch(_art.Texture(c.Art), c);
                    textured++;
                    break;
                case DrawOp.Rect:
                    Raylib.DrawRectangleRec(c.Dest, c.Tint);
                    break;
                case DrawOp.Line:
                    _lines.Draw(c.From, c.To, c.Width, c.Tint);
                    break;
                case DrawOp.ClipBegin:
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor((int)c.Dest.X, _height - (int)(c.Dest.Y + c.Dest.Height), (int)c.Dest.Width, (int)c.Dest.Height);
                    break;
                case DrawOp.ClipEnd:
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableScissorTest();
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.EndBlendMode();
        TexturedCount = textured;
    }

    /// <summary>Corners keep their painted size (times the widget's own scale), edges and middle stretch.</summary>
    private static void DrawNinePatch(Texture2D tex, in DrawCommand c)
    {
        float k = c.Width > 0f ? c.Width : 1f;
        var d = c.Dest;
        float l = c.SliceLeft * k, r = c.SliceRight * k, t = c.SliceTop * k, b = c.SliceBottom * k;
        if (l + r > d.Width && l + r > 0f)
        {
            float f = d.Width / (l + r);
            l *= f; r *= f;
        }
        if (t + b > d.Height && t + b > 0f)
        {
            float f = d.Height / (t + b);
            t *= f; b *= f;
        }
        float sl = c.SliceLeft, sr = c.SliceRight, st = c.SliceTop, sb = c.SliceBottom;
        float tw = tex.Width, th = tex.Height;
        Span<float> sx = [0f, sl, tw - sr, tw];
        Span<float> sy = [0f, st, th - sb, th];
        Span<float> dx = [d.X, d.X + l, d.X + d.Width - r, d.X + d.Width];
        Span<float> dy = [d.Y, d.Y + t, d.Y + d.Height - b, d.Y + d.Height];
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            float w = dx[col + 1] - dx[col], h = dy[row + 1] - dy[row];
            if (w <= 0f || h <= 0f) continue;
            var src = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
            if (src.Width <= 0f || src.Height <= 0f) continue;
            Raylib.DrawTexturePro(tex, src, new Rectangle(dx[col], dy[row], w, h), Vector2.Zero, 0f, c.Tint);
        }
    }

    /// <summary>
    /// The last built frame's commands with their textures resolved (the very textures drawn, mip levels and all),
    /// for the benchmark's bare loop to draw the same things without this renderer. Valid until the next build.
    /// </summary>
    internal List<(DrawCommand Command, Texture2D Texture)> SnapshotFrame()
    {
        var result = new List<(DrawCommand, Texture2D)>(_list.Count);
        for (int i = 0; i < _list.Count; i++)
        {
            var c = _list[i];
            var tex = c.Op switch
            {
                DrawOp.Texture => c.Art >= 0 ? _art.Texture(c.Art) : c.Texture,
                DrawOp.NinePatch => _art.Texture(c.Art),
                _ => default,
            };
            result.Add((c, tex));
        }
        return result;
    }

    /// <summary>The size of every texture the last frame drew, in drawing order, and where (for the benchmark).</summary>
    public List<(int Width, int Height, Rectangle Dest, bool NinePatch)> DescribeTexturedDraws()
    {
        var result = new List<(int, int, Rectangle, bool)>();
        foreach (var c in _list.Textured())
        {
            var tex = c.Art >= 0 ? _art.Texture(c.Art) : c.Texture;
            var dest = c.Dest;
            if (c.Op == DrawOp.Texture) dest = new Rectangle(dest.X - c.Origin.X, dest.Y - c.Origin.Y, dest.Width, dest.Height);
            result.Add((tex.Width, tex.Height, dest, c.Op == DrawOp.NinePatch));
        }
        return result;
    }

    public void Dispose()
    {
        _art.Dispose();
        _text.Dispose();
        _lines.Dispose();
    }
}
