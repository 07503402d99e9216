using PitLark.Platform.Diagnostics;

namespace PitLark.Desktop.Text;

public sealed record FontCoverageReport(string DefaultFamily, IReadOnlyList<string> MissingScripts)
{
    public bool Complete => MissingScripts.Count == 0;
}

/// <summary>Checks at start-up that some font, carried or installed, draws each script the game's languages are written in.</summary>
public static class FontCoverage
{
    /// <summary>Each script with letters its texts cannot do without.</summary>
    public static readonly IReadOnlyList<(string Script, string Sample)> Scripts =
    [
        ("Latin", "AaZzÉéÑñßĞğŞşİıŁłŐőÇç"),
        ("Cyrillic", "АаЯяЖжЩщЁё"),
        ("Vietnamese", "ƠơƯưĐđẠạẾếỆệỹ"),
        ("Thai", "กขคงจฉญฐณดตถทนบปผพฟมยรลวศษสหอฮะาำิีึืุูเแโใไ่้๊๋"),
        ("Arabic", "ابتثجحخدذرزسشصضطظعغفقكلمنهوي"),
        ("Han (Simplified)", "们这个来说时会对发"),
        ("Han (Traditional)", "們這個來說時會對發"),
        ("Hangul", "가나다라마바사아자차카타파하한글"),
    ];

    public static FontCoverageReport Check(FontSystem fonts)
    {
        var missing = new List<string>();
        foreach (var (script, sample) in Scripts)
        {
            for (var i = 0; i < sample.Length; i += char.IsSurrogatePair(sample, i) ? 2 : 1)
            {
                if (fonts.CanDraw(char.ConvertToUtf32(sample, i))) continue;
                missing.Add(script);
                break;
            }
        }
        return new FontCoverageReport(fonts.FamilyName, missing);
    }

    /// <summary>Logs one line: the scripts without a font, or that all is well.</summary>
    public static FontCoverageReport Report(FontSystem fonts)
    {
        var report = Check(fonts);
        if (report.Complete)
            Log.Info($"Fonts: every script has a font; texts use \"{report.DefaultFamily}\".");
        else
            Log.Warn($"Fonts: no font for {string.Join(", ", report.MissingScripts)}; these texts will show boxes.");
        return report;
    }
}
