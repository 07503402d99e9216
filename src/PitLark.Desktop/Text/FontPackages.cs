namespace PitLark.Desktop.Text;

/// <summary>The Debian and Ubuntu packages that give every script of the game's languages a font.</summary>
public static class FontPackages
{
    public static readonly IReadOnlyList<string> Debian =
    [
        "fonts-comfortaa",
        "fonts-dejavu-core",
        "fonts-noto-core",
        "fonts-noto-cjk",
    ];
}
