using PitLark.Desktop.Art;
using Raylib_cs;
using SkiaSharp;

namespace PitLark.Desktop.Rendering;

/// <summary>
/// The art library's pictures as GPU textures, one per picture, frame and painted height, made once. A frame asks
/// for handles while it is built; pictures not painted yet are painted together, in parallel, before it is drawn.
/// </summary>
internal sealed unsafe class ArtTextures : IDisposable
{
    private struct Entry
    {
        public string Name;
        public int Frame;
        public int Height;
        public Texture2D Texture;
        public bool Ready;
        public bool Mipmaps;
    }

    private readonly ArtLibrary _art;
    private readonly Dictionary<(string Name, int Frame, int Height), int> _handles = new();
    private readonly Dictionary<string, ArtInfo> _infos = new(StringComparer.Ordinal);
    private readonly List<int> _pending = new();
    private Entry[] _entries = new Entry[256];
    private MipChain?[] _painted = new MipChain?[64];
    private int _count;
    private (int[] Handles, Task<MipChain[]> Painting)? _ahead;

    public ArtTextures(ArtLibrary art) => _art = art;

    public int TextureCount => _count;
    /// <summary>Bytes the textures hold, mip levels included.</summary>
    public long Bytes { get; private set; }
    public long PaintedPictures { get; private set; }
    public double PaintMilliseconds { get; private set; }

    public ArtInfo Describe(string name)
    {
        if (!_infos.TryGetValue(name, out var info)) _infos[name] = info = _art.Describe(name);
        return info;
    }

    /// <summary>The frame to show <paramref name="seconds"/> into a picture's animation (looping or holding the last frame).</summary>
    public int FrameAt(in ArtInfo info, double seconds, bool loop)
    {
        if (info.FrameCount <= 1 || info.FrameDuration <= 0f || seconds <= 0) return 0;
        long n = (long)(seconds / info.FrameDuration);
        return loop && info.Loops ? (int)(n % info.FrameCount) : (int)Math.Min(n, info.FrameCount - 1);
    }

    /// <summary>
    /// A handle to the picture painted <paramref name="height"/> pixels tall (a height from <see cref="SizeBuckets"/>).
    /// Pictures that are never shown smaller than painted (backgrounds) may go without mip levels, a third less memory.
    /// </summary>
    public int Request(string name, int frame, int height, bool mipmaps = true)
    {
        if (_handles.TryGetValue((name, frame, height), out var handle)) return handle;
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        handle = _count++;
        _entries[handle] = new Entry { Name = name, Frame = frame, Height = height, Mipmaps = mipmaps };
        _handles[(name, frame, height)] = handle;
        _pending.Add(handle);
        return handle;
    }

    public Texture2D Texture(int handle) => _entries[handle].Texture;

    /// <summary>
    /// Starts painting every picture asked for so far on worker threads and returns at once; needs no window, so a
    /// screen's pictures are painted while it opens. The next <see cref="PaintPending"/> waits for them and uploads them.
    /// </summary>
    public void PaintPendingAhead()
    {
        if (_pending.Count == 0 || _ahead is not null) return;
        var handles = _pending.ToArray();
        // Copied out: the entries array grows under the main thread's requests while the workers paint.
        var work = handles.Select(h => (_entries[h].Name, _entries[h].Frame, _entries[h].Height, _entries[h].Mipmaps)).ToArray();
        _pending.Clear();
        var painting = Task.Run(() =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var chains = new MipChain[work.Length];
            Parallel.For(0, work.Length, StartWorkers.Options, i => chains[i] = MipChain.From(_art.GetFrame(work[i].Name, work[i].Frame, work[i].Height), work[i].Mipmaps));
            AheadMilliseconds = clock.Elapsed.TotalMilliseconds;
            return chains;
        });
        _ahead = (handles, painting);
    }

    /// <summary>Milliseconds the workers spent painting ahead (while the main thread did other things).</summary>
    public double AheadMilliseconds { get; private set; }
    /// <summary>Pictures painted ahead of the frame that showed them.</summary>
    public long AheadPictures { get; private set; }

    /// <summary>Paints every picture asked for since the last call and uploads it.</summary>
    public void PaintPending()
    {
        if (_ahead is not null) UploadAhead();
        if (_pending.Count == 0) return;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        if (_painted.Length < _pending.Count) _painted = new MipChain?[_pending.Count * 2];
        if (_pending.Count == 1) _painted[0] = Paint(_pending[0]);
        else Parallel.For(0, _pending.Count, StartWorkers.Options, i => _painted[i] = Paint(_pending[i]));

        for (int i = 0; i < _pending.Count; i++)
        {
            ref var e = ref _entries[_pending[i]];
            using (var chain = _painted[i]!) e.Texture = Upload(chain);
            e.Ready = true;
            Bytes += BytesOf(e.Texture);
            _painted[i] = null;
        }
        PaintedPictures += _pending.Count;
        _pending.Clear();
        // The textures are the copies that matter now; the library's bitmaps would only double the memory.
        _art.Clear();
        PaintMilliseconds += clock.Elapsed.TotalMilliseconds;
    }

    private void UploadAhead()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var (handles, painting) = _ahead!.Value;
        _ahead = null;
        var chains = painting.GetAwaiter().GetResult();
        for (int i = 0; i < handles.Length; i++)
        {
            ref var e = ref _entries[handles[i]];
            using (chains[i]) e.Texture = Upload(chains[i]);
            e.Ready = true;
            Bytes += BytesOf(e.Texture);
        }
        PaintedPictures += handles.Length;
        AheadPictures += handles.Length;
        // Painting already had the library's bitmaps; the pending pictures below are painted anew if any.
        if (_pending.Count == 0) _art.Clear();
        PaintMilliseconds += clock.Elapsed.TotalMilliseconds;
    }

    private MipChain Paint(int handle)
    {
        var e = _entries[handle];
        return MipChain.From(_art.GetFrame(e.Name, e.Frame, e.Height), e.Mipmaps);
    }

    internal static Texture2D Upload(SKBitmap bitmap, bool mipmaps = true)
    {
        if (mipmaps)
        {
            using var chain = MipChain.From(bitmap, mipmaps: true);
            return Upload(chain);
        }
        var image = new Image
        {
            Data = (void*)bitmap.GetPixels(),
            Width = bitmap.Width,
            Height = bitmap.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        return Configure(Raylib.LoadTextureFromImage(image));
    }

    /// <summary>
    /// A texture of the chain's levels. Pictures are painted near the size they show at, so one mipmap level sampled
    /// bilinearly is enough; the levels are there for widgets a tween shrinks.
    /// </summary>
    internal static Texture2D Upload(MipChain chain)
    {
        var image = new Image
        {
            Data = chain.Data,
            Width = chain.Width,
            Height = chain.Height,
            Mipmaps = chain.Levels,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        return Configure(Raylib.LoadTextureFromImage(image));
    }

    private static Texture2D Configure(Texture2D texture)
    {
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>RGBA bytes of a texture with its mip levels.</summary>
    internal static long BytesOf(in Texture2D t)
    {
        long bytes = 0;
        for (int level = 0, w = t.Width, h = t.Height; level < Math.Max(1, t.Mipmaps); level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            bytes += (long)w * h * 4;
        return bytes;
    }

    /// <summary>Drops every texture (a resize to far larger sizes, or shutting down).</summary>
    public void Clear()
    {
        if (_ahead is { } ahead)
        {
            _ahead = null;
            try { ahead.Painting.Wait(); }
            catch (AggregateException) { }
            if (ahead.Painting.IsCompletedSuccessfully)
                foreach (var chain in ahead.Painting.Result) chain.Dispose();
        }
        for (int i = 0; i < _count; i++)
            if (_entries[i].Ready) Raylib.UnloadTexture(_entries[i].Texture);
        _count = 0;
        Bytes = 0;
        _handles.Clear();
        _pending.Clear();
    }

    public void Dispose() => Clear();
}
