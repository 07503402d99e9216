using PitLark.Game.Profile;
using PitLark.Platform.Device;
using PitLark.Platform.Objects;
using PitLark.Platform.Storage;
using PitLark.Platform.UI;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Localisation;

/// <summary>
/// The user-interface language: chosen once per installation (forced by the build, or from the device), kept under
/// "lang_code", and answered key by key with English behind the current table. Every screen that shows
/// texts has its own; it reloads the stored language when created and fills the screen's texts on start.
/// </summary>
public class Lang : Component
{
    public static ref Lang? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<Lang?> InstanceLocal = new();

    private LangStore _langProvider;
    private LangStore _langProvider2;
    private string _langCode = "en";
    private string _langName = "English";

    public string defaultLanguageCode = "en";
    public string defaultLanguageName = "English";

    /// <summary>The screen's translated texts; entry i shows the text of key <see cref="strKey"/>[i].</summary>
    public List<UIText?> txtLangs = new();

    /// <summary>Keys parallel to <see cref="txtLangs"/>; an empty key leaves that widget as the screen made it.</summary>
    public List<string> strKey = new();

    /// <summary>Raised after the screen's listed texts are filled, at start and on every language choice, for texts
    /// a component composes itself (counters, states, marks).</summary>
    public event Action? languageChanged;

    internal const string KEY_LANG_CODE = "lang_code";
    internal const string KEY_LANG_NAME = "lang_name";
    internal const string UNKNOWN_CODE = "unknown";
    internal const string UNKNOWN_TEXT = "Unknown";

    /// <summary>Every language the game speaks: its code, its table and the system languages that pick it on a first start.</summary>
    internal static readonly IReadOnlyList<LanguageEntry> languages =
    [
        new("en", "English", () => new LangEn(), ["English"]),
        new("zh", "中文", () => new LangZh(), ["Chinese", "ChineseSimplified", "ChineseTraditional"]),
        new("de", "Deutsch", () => new LangDe(), ["German"]),
        new("es", "Español", () => new LangEs(), ["Spanish"]),
        new("pt", "Português", () => new LangPt(), ["Portuguese"]),
        new("ru", "Русский", () => new LangRu(), ["Russian"]),
        new("pl", "Polski", () => new LangPl(), ["Polish"]),
        new("hu", "Magyar", () => new LangHu(), ["Hungarian"]),
        new("tr", "Türkçe", () => new LangTr(), ["Turkish"]),
        new("ar", "العربية", () => new LangAr(), ["Arabic"]),
        new("id", "Bahasa Indonesia", () => new LangId(), ["Indonesian"]),
        new("th", "ไทย", () => new LangTh(), ["Thai"]),
        new("vi", "Tiếng Việt", () => new LangVi(), ["Vietnamese"]),
        // Korean is "kr", not "ko": stored codes and the choice buttons use it.
        new("kr", "한국어", () => new LangKr(), ["Korean"]),
    ];

    internal sealed record LanguageEntry(string code, string nativeName, Func<LangStore> createTable, string[] systemLanguages);

    public string currentLanguageCode
    {
        get => storedLanguageCode;
        set => Prefs.SetString(KEY_LANG_CODE, value);
    }

    /// <summary>"lang_code" as stored, for code that may run on a screen without a language service.</summary>
    public static string storedLanguageCode => Prefs.GetString(KEY_LANG_CODE, UNKNOWN_CODE);

    /// <summary>
    /// The name picked on the choice panel; before any pick, the current language's own name ("Deutsch" on a
    /// German system), and for a code without a table <see cref="defaultLanguageName"/>.
    /// </summary>
    public string currentLanguageName
    {
        get
        {
            var picked = Prefs.GetString(KEY_LANG_NAME, "");
            if (picked.Length > 0) return picked;
            return nativeNameOf(storedLanguageCode) ?? defaultLanguageName;
        }
        set => Prefs.SetString(KEY_LANG_NAME, value);
    }

    /// <summary>The code of the table a system language (by English name) selects, or null when none does.</summary>
    public static string? langCodeOfSystemLanguage(string systemLanguage)
    {
        foreach (var entry in languages)
            if (Array.IndexOf(entry.systemLanguages, systemLanguage) >= 0) return entry.code;
        return null;
    }

    /// <summary>The language's name for itself, or null for a code without a table.</summary>
    public static string? nativeNameOf(string langCode)
    {
        foreach (var entry in languages)
            if (entry.code == langCode) return entry.nativeName;
        return null;
    }

    /// <summary>A fresh table of the language with this code; English for a code the game has no table for.</summary>
    internal static LangStore createTable(string langCode)
    {
        foreach (var entry in languages)
            if (entry.code == langCode) return entry.createTable();
        return new LangEn();
    }

    public override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
        _initLang();
    }

    // Runs after every object of the screen exists, so the lists the screen data filled are complete.
    public override void Start() => updateGUILang();

    public override void OnDestroy() => SingleInstance.Release(ref instance, this);

    internal void _initLang()
    {
        string code = currentLanguageCode;
        if (code == UNKNOWN_CODE)
        {
            if (Config.isForceLanguage)
            {
                code = Config.forceLanguageCode;
                _langName = Config.forceLanguageName;
                defaultLanguageName = Config.forceLanguageName;
            }
            else
            {
                code = _getLangCodeFromSystemLanguage();
            }
        }
        setLanguage(code);
    }

    private string _getLangCodeFromSystemLanguage()
    {
        string systemLanguage = DeviceInfo.SystemLanguage;
        defaultLanguageName = systemLanguage;
        return langCodeOfSystemLanguage(systemLanguage) ?? defaultLanguageCode;
    }

    public void setLanguage(string langCode)
    {
        _langCode = langCode;
        currentLanguageCode = langCode;

        var table = createTable(langCode);
        table.initLang();
        _langProvider = table;
        applyReadingDirection(langCode);

        if (_langProvider2 == null)
        {
            _langProvider2 = new LangEn();
            _langProvider2.initLang();
        }
    }

    /// <summary>The languages written right to left: with one of them, menus mirror and the focus reads from the right.</summary>
    public static readonly string[] RIGHT_TO_LEFT = ["ar"];

    internal static void applyReadingDirection(string langCode)
    {
        bool rtl = Array.IndexOf(RIGHT_TO_LEFT, langCode) >= 0;
        PitLark.Platform.UI.RectTransform.MirrorLayout = rtl;
        PitLark.Platform.UI.FocusNavigation.RightToLeft = rtl;
    }

    /// <summary>A text of the current language, also where the screen has no language service of its own.</summary>
    public static string textAnywhere(string key)
    {
        if (instance) return instance!.getText(key);
        var table = createTable(storedLanguageCode);
        table.initLang();
        if (!table.words.TryGetValue(key, out var found))
        {
            var english = new LangEn();
            english.initLang();
            english.words.TryGetValue(key, out found);
        }
        return LocalisationSettings.fillIn(found ?? "");
    }

    public string getText(string key)
    {
        if (key is null) return UNKNOWN_TEXT;
        if (_langProvider != null && _langProvider.words.TryGetValue(key, out var text)) return LocalisationSettings.fillIn(text);
        if (_langProvider2 != null && _langProvider2.words.TryGetValue(key, out text)) return LocalisationSettings.fillIn(text);
        return UNKNOWN_TEXT;
    }

    public void updateGUILang()
    {
        for (int i = 0; i < txtLangs.Count; i++)
            _translateTextGUI(i, i < strKey.Count ? strKey[i] : "");
        languageChanged?.Invoke();
    }

    private void _translateTextGUI(int i, string key)
    {
        var widget = txtLangs[i];
        if (!widget || string.IsNullOrEmpty(key)) return;
        widget!.Text = getText(key);
    }

    public string getLangCode() => _langCode;

    public string getLanguageName() => _langName;
}
