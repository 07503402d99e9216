/*
 * Walks the text of each language table and asks the carried fonts for a face for each character,
 * then checks that FontSystem picks those same fonts. The first test collects what is missing, so
 * one run reports all gaps of a language.
 */
using System.Globalization;
using PitLark.Desktop.Text;
using PitLark.Game.Localisation;

namespace PitLark.Desktop.Tests.Text;

/// <summary>The fonts inside the program draw every text the game has, whatever the machine has installed.</summary>
public sealed class BundledFontTests
{
    /// <summary>
    /// Each code must also stand exactly once in the title screen's LANGUAGES, or looking up its
    /// name throws.
    /// </summary>
    public static TheoryData<string, LangStore> Tables => new()
    {
        { "en", new LangEn() }, { "zh", new LangZh() }, { "de", new LangDe() }, { "es", new LangEs() },
        { "pt", new LangPt() }, { "ru", new LangRu() }, { "pl", new LangPl() }, { "hu", new LangHu() },
        { "tr", new LangTr() }, { "ar", new LangAr() }, { "id", new LangId() }, { "th", new LangTh() },
        { "vi", new LangVi() }, { "kr", new LangKr() },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Every_character_of_a_language_is_drawn_by_a_carried_font(string code, LangStore table)
    {
        // Called before words is read, as this fills the table.
        table.initLang();
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var text in table.words.Values.Append(TitleScreenName(code)))
        {
            // A character outside the basic plane takes two chars, so the step is 2 there; a step
            // of 1 would land on half a pair, which ConvertToUtf32 rejects.
            for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
            {
                int c = char.ConvertToUtf32(text, i);
                // Line feeds, joiners and direction marks have no shape of their own to draw.
                if (char.IsControl(text, i) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format) continue;
                if (BundledFonts.ForCodepoint(c) is null) missing.Add($"U+{c:X4} {char.ConvertFromUtf32(c)}");
            }
        }
        Assert.True(missing.Count == 0, $"{code}: no carried font draws {string.Join(", ", missing)}");
    }

    private static string TitleScreenName(string code) =>
        PitLark.Game.Screens.TitleScreen.LANGUAGES.Single(l => l.code == code).name;

    [Fact]
    public void Each_script_has_a_carried_face_and_the_game_face_is_the_carried_one()
    {
        using var fonts = new FontSystem();
        Assert.Equal("Comfortaa", fonts.FamilyName);
        Assert.True(BundledFonts.IsBundled(fonts.Regular));
        Assert.True(BundledFonts.IsBundled(fonts.Bold) && FontSystem.HasRealBold(fonts.Bold));
        foreach (var (script, sample) in FontCoverage.Scripts)
        {
            foreach (var rune in sample.EnumerateRunes())
            {
                // Asked for by character, since one script's sample may need more than one face.
                var face = fonts.FaceFor(rune.Value, bold: false);
                Assert.True(BundledFonts.IsBundled(face) && face.ContainsGlyph(rune.Value), $"{script}: {rune} from \"{face.FamilyName}\"");
                Assert.True(FontSystem.HasRealBold(fonts.FaceFor(rune.Value, bold: true)), $"{script}: {rune} has no bold face");
            }
        }
    }
}
