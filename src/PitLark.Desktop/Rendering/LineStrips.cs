using System.Numerics;
using Raylib_cs;

namespace PitLark.Desktop.Rendering;

/// <summary>
/// Smooth lines without a multisampled framebuffer: a line is drawn as a quad textured with its own cross-section,
/// one texel per pixel across, whose edge texels hold how much of them the line covers. Bilinear filtering then
/// softens the edges at any angle, as multisampling would, for the cost of a tiny texture per width in use.
/// </summary>
internal sealed unsafe class LineStrips : IDisposable
{
    private const float WidthStep = 0.25f;
    private readonly Dictionary<int, Texture2D> _strips = new();

    /// <summary>Draws a line <paramref name="width"/> pixels wide with butt ends; <paramref name="tint"/> is premultiplied.</summary>
    public void Draw(Vector2 from, Vector2 to, float width, Color tint)
    {
        var along = to - from;
        float length = along.Length();
        if (length < 1e-3f || width <= 0f) return;
        var strip = StripFor(width, out float stripHeight);
        float degrees = MathF.Atan2(along.Y, along.X) * (180f / MathF.PI);
        Raylib.DrawTexturePro(strip, new Rectangle(0, 0, strip.Width, strip.Height),
            new Rectangle(from.X, from.Y, length, stripHeight), new Vector2(0f, stripHeight * 0.5f), degrees, tint);
    }

    /// <summary>
    /// How much of each pixel row of a strip a centred line of <paramref name="width"/> pixels covers; the strip has
    /// an empty row at each side so the quad's own edges never show.
    /// </summary>
    public static float[] Coverage(float width)
    {
        int rows = (int)MathF.Ceiling(width) + 2;
        float top = (rows - width) * 0.5f, bottom = top + width;
        var coverage = new float[rows];
        for (int r = 0; r < rows; r++) coverage[r] = Math.Clamp(MathF.Min(r + 1, bottom) - MathF.Max(r, top), 0f, 1f);
        return coverage;
    }

    private Texture2D StripFor(float width, out float height)
    {
        int key = Math.Max(1, (int)MathF.Round(width / WidthStep));
        if (!_strips.TryGetValue(key, out var texture))
        {
            var coverage = Coverage(key * WidthStep);
            // White, premultiplied: the tint gives the colour.
            var pixels = new byte[coverage.Length * 4];
            for (int r = 0; r < coverage.Length; r++)
            {
                byte a = (byte)MathF.Round(coverage[r] * 255f);
                pixels[r * 4] = pixels[r * 4 + 1] = pixels[r * 4 + 2] = pixels[r * 4 + 3] = a;
            }
            fixed (byte* data = pixels)
            {
                var image = new Image { Data = data, Width = 1, Height = coverage.Length, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            _strips[key] = texture;
        }
        height = texture.Height;
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _strips.Values) Raylib.UnloadTexture(t);
        _strips.Clear();
    }
}
