using System.Globalization;

namespace PitLark.Platform.Device;

public enum PlatformKind { Android, IPhone, Other }

/// <summary>Facts about the device and the application. Hosts and tests may set each of them.</summary>
public static class DeviceInfo
{
    public static PlatformKind Platform { get; set; } = PlatformKind.Other;

    /// <summary>The system language by English name, as in "English", "ChineseSimplified", "ChineseTraditional", "Arabic".</summary>
    public static string SystemLanguage { get; set; } = LanguageName(CultureInfo.CurrentUICulture);

    public static bool InternetReachable { get; set; } = true;
    public static string DeviceUniqueId { get; set; } = "";
    public static string AppVersion { get; set; } = "1.0.0";
    public static string AppIdentifier { get; set; } = "game.pitlark.desktop";

    public static bool IsMobile => Platform is PlatformKind.Android or PlatformKind.IPhone;

    /// <summary>Maps a culture to the language names the game uses.</summary>
    public static string LanguageName(CultureInfo culture)
    {
        var name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            bool traditional = name.Contains("Hant", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase);
            return traditional ? "ChineseTraditional" : "ChineseSimplified";
        }
        if (culture.Equals(CultureInfo.InvariantCulture) || string.IsNullOrEmpty(name)) return "English";
        var english = culture.TwoLetterISOLanguageName switch
        {
            "iv" => "English",
            "pt" => "Portuguese",
            "es" => "Spanish",
            "id" => "Indonesian",
            "nb" or "nn" or "no" => "Norwegian",
            _ => (culture.Parent.Equals(CultureInfo.InvariantCulture) ? culture : culture.Parent).EnglishName,
        };
        return english.Split(' ', '(')[0];
    }

    internal static void Reset()
    {
        Platform = PlatformKind.Other;
        SystemLanguage = "English";
        InternetReachable = true;
        DeviceUniqueId = "test-device";
        AppVersion = "1.0.0";
    }
}
