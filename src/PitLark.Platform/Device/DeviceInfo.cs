using System.Globalization;
using PitLark.Platform.Hosting;

namespace PitLark.Platform.Device;

public enum PlatformKind { Android, IPhone, Other }

/// <summary>Facts about the device and the application. Hosts and tests may set each of them.</summary>
public static class DeviceInfo
{
    public static PlatformKind Platform { get => PlatformLocal.Value; set => PlatformLocal.Value = value; }
    private static readonly EngineLocal<PlatformKind> PlatformLocal = new(() => PlatformKind.Other);

    /// <summary>The system language by English name, as in "English", "ChineseSimplified", "ChineseTraditional", "Arabic".</summary>
    public static string SystemLanguage { get => SystemLanguageLocal.Value; set => SystemLanguageLocal.Value = value; }
    private static readonly EngineLocal<string> SystemLanguageLocal = new(() => DetectSystemLanguage());

    public static bool InternetReachable { get => InternetReachableLocal.Value; set => InternetReachableLocal.Value = value; }
    private static readonly EngineLocal<bool> InternetReachableLocal = new(() => true);
    public static string DeviceUniqueId { get => DeviceUniqueIdLocal.Value; set => DeviceUniqueIdLocal.Value = value; }
    private static readonly EngineLocal<string> DeviceUniqueIdLocal = new(() => "");
    public static string AppVersion { get => AppVersionLocal.Value; set => AppVersionLocal.Value = value; }
    private static readonly EngineLocal<string> AppVersionLocal = new(() => "1.0.0");
    public static string AppIdentifier { get => AppIdentifierLocal.Value; set => AppIdentifierLocal.Value = value; }
    private static readonly EngineLocal<string> AppIdentifierLocal = new(() => "game.pitlark.desktop");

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

    /// <summary>
    /// The system language: on Linux and the BSDs from the locale variables, as the C library reads them
    /// (LC_ALL, then LC_MESSAGES, then LANG; the first one set decides), elsewhere from the user's culture.
    /// </summary>
    public static string DetectSystemLanguage() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? LanguageOfLocaleVariables(Environment.GetEnvironmentVariable) ?? LanguageName(CultureInfo.CurrentUICulture)
            : LanguageName(CultureInfo.CurrentUICulture);

    /// <summary>The language named by the first set locale variable, or null when none is set.</summary>
    public static string? LanguageOfLocaleVariables(Func<string, string?> variable)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = variable(name);
            if (!string.IsNullOrWhiteSpace(value)) return LanguageOfPosixLocale(value);
        }
        return null;
    }

    /// <summary>
    /// The language of a POSIX locale name such as "de_DE.UTF-8", "pt_BR", "zh_TW.Big5" or "sr_RS@latin".
    /// "C", "POSIX" and names no culture knows read as English.
    /// </summary>
    public static string LanguageOfPosixLocale(string locale)
    {
        var name = locale.Trim();
        int cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0) name = name[..cut];
        if (name.Length == 0 || name is "C" or "POSIX") return "English";
        name = name.Replace('_', '-');
        foreach (var candidate in new[] { name, name.Split('-')[0] })
        {
            try
            {
                var culture = CultureInfo.GetCultureInfo(candidate, predefinedOnly: true);
                return LanguageName(culture);
            }
            catch (CultureNotFoundException)
            {
            }
        }
        return "English";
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
