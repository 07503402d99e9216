using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;
using HbFont = HarfBuzzSharp.Font;

namespace PitLark.Desktop.Text;

/// <summary>
/// The fonts texts are drawn with: a default family for Latin-script texts and, per character, a fallback face that
/// can draw it. The fonts the game carries (<see cref="BundledFonts"/>) come first, so texts look the same on every
/// machine; the operating system's fonts draw what those lack. Faces, their shaping fonts and each character's choice
/// are cached for the life of the process.
/// </summary>
public sealed class FontSystem : IDisposable
{
    /// <summary>Rounded, friendly faces first; the common sans families as the plain fallback.</summary>
    public static readonly IReadOnlyList<string> PreferredFamilies =
        ["Nunito", "Varela Round", "Comfortaa", "Quicksand", "Noto Sans", "DejaVu Sans", "Liberation Sans", "Arial"];

    // Letters a default family must draw so that no word of a Latin-script language mixes faces.
    private const string LatinSample = "AaZzÉéÑñÇçßÄäÖöÜüÕõŁłŚśŻżĄąĘęŐőŰűĞğŞşİıƠơƯưĐđẠạẾếỆệỹ";

    private readonly SKFontManager _manager;
    private readonly string[] _languageHints;
    private readonly Dictionary<int, SKTypeface?> _byCodepoint = new();
    private readonly Dictionary<string, SKTypeface> _boldByFamily = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<SKTypeface, HbFont> _shapers = new();
    private readonly List<IDisposable> _owned = new();

    public const int ShapingScale = 1 << 12;

    /// <param name="languageHints">BCP 47 tags that steer fallback between look-alike scripts (Han variants).</param>
    public FontSystem(string? family = null, IEnumerable<string>? languageHints = null, SKFontManager? manager = null)
    {
        _manager = manager ?? SKFontManager.Default;
        _languageHints = (languageHints ?? ["zh-Hans"]).ToArray();
        Regular = (family != null ? TryFamily(family, SKFontStyle.Normal, requireLatin: false) : null)
            ?? PickDefault()
            ?? SKTypeface.Default;
        Bold = BoldOf(Regular);
    }

    public SKTypeface Regular { get; }
    public SKTypeface Bold { get; }
    public string FamilyName => Regular.FamilyName;

    /// <summary>Whether some face can draw the code point: the default family or an installed fallback.</summary>
    public bool CanDraw(int codepoint) => FindFace(codepoint, out _);

    /// <summary>The face to draw a code point with; the default face when no installed face has it (it shows a box).</summary>
    public SKTypeface FaceFor(int codepoint, bool bold)
    {
        FindFace(codepoint, out var face);
        face ??= Regular;
        return bold ? BoldOf(face) : face;
    }

    /// <summary>Whether <paramref name="face"/> draws bold weight itself; if not, the glyphs are emboldened.</summary>
    public static bool HasRealBold(SKTypeface face) => face.FontWeight >= (int)SKFontStyleWeight.SemiBold;

    /// <summary>The HarfBuzz font for a face, at <see cref="ShapingScale"/> units per em.</summary>
    public HbFont ShaperFor(SKTypeface face)
    {
        if (_shapers.TryGetValue(face, out var font)) return font;
        // The blob reads the stream's memory in place, so the stream lives as long as the font.
        var stream = face.OpenStream(out var index);
        using var blob = stream.ToHarfBuzzBlob();
        var hbFace = new Face(blob, index) { UnitsPerEm = face.UnitsPerEm };
        font = new HbFont(hbFace);
        font.SetScale(ShapingScale, ShapingScale);
        font.SetFunctionsOpenType();
        _owned.Add(font);
        _owned.Add(hbFace);
        _owned.Add(stream);
        _shapers[face] = font;
        return font;
    }

    private bool FindFace(int codepoint, out SKTypeface? face)
    {
        if (_byCodepoint.TryGetValue(codepoint, out face)) return face != null;
        if (Regular.ContainsGlyph(codepoint)) { _byCodepoint[codepoint] = face = Regular; return true; }

        face = BundledFonts.ForCodepoint(codepoint)
            ?? PreferredFaceFor(codepoint)
            ?? _manager.MatchCharacter(Regular.FamilyName, _languageHints, codepoint);
        if (face != null && !face.ContainsGlyph(codepoint)) face = null;
        if (face != null && !BundledFonts.IsBundled(face)) face = Canonical(face);
        _byCodepoint[codepoint] = face;
        return face != null;
    }

    // The system's own fallback picks whatever font sorts first (a Japanese face for Chinese, a Latin face with a few
    // Arabic letters); these families are the well-drawn ones for each script, when installed.
    private static readonly (int First, int Last, string[] Families)[] ScriptFamilies =
    [
        (0x0600, 0x06FF, ["Noto Sans Arabic", "Noto Naskh Arabic", "Noto Sans Arabic UI", "Amiri", "KacstOne"]),
        (0x0750, 0x08FF, ["Noto Sans Arabic", "Noto Naskh Arabic", "Amiri"]),
        (0xFB50, 0xFEFF, ["Noto Sans Arabic", "Noto Naskh Arabic", "Amiri"]),
        (0x0E00, 0x0E7F, ["Noto Sans Thai", "Noto Sans Thai UI", "Noto Looped Thai", "Loma", "Garuda", "Tlwg Typo"]),
        (0x1100, 0x11FF, ["Noto Sans CJK KR", "Noto Sans KR", "NanumGothic", "UnDotum", "Baekmuk Gulim"]),
        (0x3130, 0x318F, ["Noto Sans CJK KR", "Noto Sans KR", "NanumGothic", "UnDotum", "Baekmuk Gulim"]),
        (0xAC00, 0xD7AF, ["Noto Sans CJK KR", "Noto Sans KR", "NanumGothic", "UnDotum", "Baekmuk Gulim"]),
        (0x2E80, 0x9FFF, ["Noto Sans CJK SC", "Noto Sans SC", "Source Han Sans SC", "WenQuanYi Micro Hei", "WenQuanYi Zen Hei", "Noto Sans CJK TC"]),
        (0xF900, 0xFAFF, ["Noto Sans CJK SC", "Noto Sans SC", "WenQuanYi Micro Hei", "Noto Sans CJK TC"]),
        (0xFF00, 0xFFEF, ["Noto Sans CJK SC", "Noto Sans SC", "WenQuanYi Micro Hei", "Noto Sans CJK TC"]),
        (0x20000, 0x2FFFF, ["Noto Sans CJK SC", "Noto Sans CJK TC", "Noto Sans SC"]),
    ];

    private readonly Dictionary<string, SKTypeface?> _familyFaces = new(StringComparer.OrdinalIgnoreCase);

    private SKTypeface? PreferredFaceFor(int codepoint)
    {
        foreach (var (first, last, families) in ScriptFamilies)
        {
            if (codepoint < first || codepoint > last) continue;
            foreach (var family in families)
            {
                if (!_familyFaces.TryGetValue(family, out var face))
                    _familyFaces[family] = face = TryFamily(family, SKFontStyle.Normal, requireLatin: false);
                if (face != null && face.ContainsGlyph(codepoint)) return face;
            }
        }
        return null;
    }

    // The manager hands out a new object per query; one object per family keeps shaping fonts and runs shared.
    private readonly Dictionary<(string, int, int), SKTypeface> _canonical = new();

    private SKTypeface Canonical(SKTypeface face)
    {
        var key = (face.FamilyName, face.FontWeight, (int)face.FontSlant);
        if (_canonical.TryGetValue(key, out var known)) { if (!ReferenceEquals(known, face)) face.Dispose(); return known; }
        _canonical[key] = face;
        return face;
    }

    /// <summary>The bold face of the same family, or the face itself when the family has none.</summary>
    public SKTypeface BoldOf(SKTypeface face)
    {
        if (HasRealBold(face)) return face;
        if (_boldByFamily.TryGetValue(face.FamilyName, out var bold)) return bold;
        if (BundledFonts.IsBundled(face))
        {
            bold = BundledFonts.Family(face.FamilyName, bold: true) ?? face;
            _boldByFamily[face.FamilyName] = bold;
            return bold;
        }
        var match = _manager.MatchFamily(face.FamilyName, SKFontStyle.Bold);
        bold = match != null && SameFamily(match, face.FamilyName) && HasRealBold(match) ? Canonical(match) : face;
        _boldByFamily[face.FamilyName] = bold;
        return bold;
    }

    private SKTypeface? PickDefault()
    {
        // A carried family first, whatever the machine has installed.
        foreach (var family in PreferredFamilies)
        {
            if (BundledFonts.Family(family, bold: false) is { } carried && DrawsAll(carried, LatinSample)) return carried;
        }
        foreach (var family in PreferredFamilies)
        {
            var face = TryFamily(family, SKFontStyle.Normal, requireLatin: true);
            if (face != null) return face;
        }
        return null;
    }

    private SKTypeface? TryFamily(string family, SKFontStyle style, bool requireLatin)
    {
        var bundled = BundledFonts.Family(family, bold: style.Weight >= (int)SKFontStyleWeight.SemiBold);
        if (bundled != null && (!requireLatin || DrawsAll(bundled, LatinSample))) return bundled;
        var face = _manager.MatchFamily(family, style);
        if (face == null) return null;
        if (!SameFamily(face, family) || (requireLatin && !DrawsAll(face, LatinSample)))
        {
            face.Dispose();
            return null;
        }
        return Canonical(face);
    }

    private static bool SameFamily(SKTypeface face, string family) =>
        string.Equals(face.FamilyName, family, StringComparison.OrdinalIgnoreCase);

    internal static bool DrawsAll(SKTypeface face, string sample)
    {
        for (var i = 0; i < sample.Length; i += char.IsSurrogatePair(sample, i) ? 2 : 1)
            if (!face.ContainsGlyph(char.ConvertToUtf32(sample, i))) return false;
        return true;
    }

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
        _owned.Clear();
        _shapers.Clear();
    }
}
