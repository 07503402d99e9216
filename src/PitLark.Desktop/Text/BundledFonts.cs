using SkiaSharp;

namespace PitLark.Desktop.Text;

/// <summary>
/// The fonts the game carries inside its program: a face for every script of its languages, so texts look the
/// same on every machine and draw on one with no fonts installed. A face is read from the program the first time
/// a text needs it and kept for the life of the process.
/// </summary>
public static class BundledFonts
{
    private sealed record Entry(string Family, bool Bold, string Resource)
    {
        private SKTypeface? _face;
        private bool _loaded;

        public SKTypeface? Face
        {
            get
            {
                lock (this)
                {
                    if (_loaded) return _face;
                    _loaded = true;
                    _face = Load(Resource);
                    return _face;
                }
            }
        }

        public SKTypeface? LoadedFace => Volatile.Read(ref _loaded) ? _face : null;
    }

    // In the order a character is looked for: the game's own face, then each script's.
    private static readonly Entry[] Entries =
    [
        new("Comfortaa", false, "fonts/Comfortaa-Regular.ttf"),
        new("Comfortaa", true, "fonts/Comfortaa-Bold.ttf"),
        new("Noto Sans", false, "fonts/NotoSans-Regular.ttf"),
        new("Noto Sans", true, "fonts/NotoSans-Bold.ttf"),
        new("Noto Sans Arabic", false, "fonts/NotoSansArabic-Regular.ttf"),
        new("Noto Sans Arabic", true, "fonts/NotoSansArabic-Bold.ttf"),
        new("Noto Sans Thai", false, "fonts/NotoSansThai-Regular.ttf"),
        new("Noto Sans Thai", true, "fonts/NotoSansThai-Bold.ttf"),
        new("Noto Sans CJK SC", false, "fonts/NotoSansCJKsc-Regular.otf"),
        new("Noto Sans CJK SC", true, "fonts/NotoSansCJKsc-Bold.otf"),
    ];

    /// <summary>Set to leave the carried fonts out (the system's alone), as the font tests compare.</summary>
    public static bool Disabled { get; set; } = Environment.GetEnvironmentVariable("PITLARK_NO_BUNDLED_FONTS") == "1";

    public static IEnumerable<string> Families => Entries.Select(e => e.Family).Distinct();

    /// <summary>The carried face of a family, or null when the game carries none of that name.</summary>
    public static SKTypeface? Family(string family, bool bold)
    {
        if (Disabled) return null;
        foreach (var e in Entries)
            if (e.Bold == bold && string.Equals(e.Family, family, StringComparison.OrdinalIgnoreCase)) return e.Face;
        return null;
    }

    /// <summary>The first carried regular face that draws the code point.</summary>
    public static SKTypeface? ForCodepoint(int codepoint)
    {
        if (Disabled) return null;
        foreach (var e in Entries)
        {
            if (e.Bold) continue;
            if (e.Face is { } face && face.ContainsGlyph(codepoint)) return face;
        }
        return null;
    }

    /// <summary>Whether the face is one of the carried ones.</summary>
    public static bool IsBundled(SKTypeface face)
    {
        foreach (var e in Entries)
            if (e.LoadedFace is { } known && ReferenceEquals(known, face)) return true;
        return false;
    }

    private static unsafe SKTypeface? Load(string resource)
    {
        using var stream = typeof(BundledFonts).Assembly.GetManifestResourceStream(resource);
        if (stream is null) return null;
        // The resource lies in the program's mapped image for the life of the process: the face reads it in place,
        // so only the parts a text uses are ever read in (a CJK face is 3 MB). Otherwise it is copied once.
        var data = stream is UnmanagedMemoryStream mapped
            ? SKData.Create((IntPtr)mapped.PositionPointer, checked((int)mapped.Length))
            : SKData.Create(stream);
        return SKTypeface.FromData(data);
    }
}
