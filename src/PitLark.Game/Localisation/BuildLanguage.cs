using System.Reflection;

namespace PitLark.Game.Localisation;

/// <summary>
/// The build's forced first-start language, set at build time by the MSBuild properties
/// <c>ForcedLanguageCode</c> and <c>ForcedLanguageName</c>. A build without them (the desktop release)
/// forces nothing, so a first start follows the system language.
/// </summary>
public static class BuildLanguage
{
    /// <summary>The forced language code, or null when the build forces none.</summary>
    public static readonly string? forcedCode = metadata("ForcedLanguageCode");

    /// <summary>The forced language's display name; the code itself when the build gave no name.</summary>
    public static readonly string forcedName = metadata("ForcedLanguageName") ?? forcedCode ?? "English";

    private static string? metadata(string key)
    {
        foreach (var attribute in typeof(BuildLanguage).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (attribute.Key == key && !string.IsNullOrWhiteSpace(attribute.Value)) return attribute.Value.Trim();
        return null;
    }
}
