/*
 * Checks how Lang picks its language at start and how it looks up texts. A code stored in Prefs
 * comes first, then the forced language, then the system language, with English where no table
 * fits. CreateLang stands for the start of a screen, so Prefs, Config and the system language have
 * to be set before it is called. Calling it twice in one test shows what carries over through the
 * stored code.
 */
using PitLark.Game.Localisation;
using PitLark.Game.Profile;
using PitLark.Platform.Device;
using PitLark.Platform.Storage;

namespace PitLark.Game.Tests.Localisation;

public class LangTests : LocalisationFixture
{
    [Fact]
    public void The_desktop_build_forces_no_language()
    {
        Assert.Null(BuildLanguage.forcedCode);
        Assert.Equal("English", BuildLanguage.forcedName);
    }

    [Fact]
    public void A_first_start_uses_the_forced_Chinese_and_stores_only_its_code()
    {
        var lang = CreateLang();

        Assert.Equal("zh", Prefs.GetString("lang_code"));
        Assert.Equal("zh", lang.getLangCode());
        Assert.Equal("开始", lang.getText("start"));
        Assert.Equal("中文", lang.currentLanguageName);
        Assert.Equal("中文", lang.getLanguageName());
        // The name is not stored, so a later start has to work it out from the code alone.
        Assert.False(Prefs.HasKey("lang_name"));
    }

    [Fact]
    public void A_later_start_takes_the_stored_code_even_with_the_forced_language_on()
    {
        // Storing a code before the object exists is what makes this a later start.
        Prefs.SetString("lang_code", "de");

        var lang = CreateLang();

        Assert.True(Config.isForceLanguage);
        Assert.Equal("de", lang.getLangCode());
        Assert.Equal("SPIEL VORBEI!", lang.getText("game_over"));
        // Before any pick on the panel the language is named in itself; the forced name stays with the first object.
        Assert.Equal("Deutsch", lang.currentLanguageName);
        Assert.Equal("English", lang.getLanguageName());
    }

    [Fact]
    public void A_screen_after_the_first_one_reloads_the_stored_language()
    {
        // The first object is not kept; it is made for the code it leaves in Prefs, which the
        // second one reads.
        CreateLang();
        var later = CreateLang();

        Assert.Equal("zh", later.getLangCode());
        Assert.Equal("游戏结束！", later.getText("game_over"));
        Assert.Equal("中文", later.currentLanguageName);
    }

    /// <summary>
    /// Both Chinese variants share one table. Japanese has none and falls back to English, which is
    /// then stored as the chosen code.
    /// </summary>
    [Theory]
    [InlineData("ChineseTraditional", "zh", "开始", "中文")]
    [InlineData("ChineseSimplified", "zh", "开始", "中文")]
    [InlineData("German", "de", "SPIELEN", "Deutsch")]
    [InlineData("Korean", "kr", "시작", "한국어")]
    [InlineData("Arabic", "ar", "العب", "العربية")]
    [InlineData("Thai", "th", "เล่น", "ไทย")]
    [InlineData("Turkish", "tr", "OYNA", "Türkçe")]
    [InlineData("Japanese", "en", "PLAY", "English")]
    public void Without_the_forced_language_a_first_start_follows_the_system_language(string system, string code, string startText, string shownName)
    {
        Config.isForceLanguage = false;
        DeviceInfo.SystemLanguage = system;

        var lang = CreateLang();

        Assert.Equal(code, Prefs.GetString("lang_code"));
        Assert.Equal(startText, lang.getText("start"));
        // The system's own name is kept even after a fallback: for Japanese this reads "Japanese"
        // while the current language reads "English".
        Assert.Equal(system, lang.defaultLanguageName);
        Assert.Equal(shownName, lang.currentLanguageName);
    }

    /// <summary>
    /// Names match by exact case, so "korean" finds nothing. An unmatched name gives null instead
    /// of "en", which leaves the fallback to the caller.
    /// </summary>
    [Theory]
    [InlineData("English", "en")]
    [InlineData("Chinese", "zh")]
    [InlineData("Portuguese", "pt")]
    [InlineData("Indonesian", "id")]
    [InlineData("Vietnamese", "vi")]
    [InlineData("Arabic", "ar")]
    [InlineData("Thai", "th")]
    [InlineData("Turkish", "tr")]
    [InlineData("Norwegian", null)]
    [InlineData("korean", null)]
    public void System_language_names_map_to_table_codes(string system, string? code) =>
        Assert.Equal(code, Lang.langCodeOfSystemLanguage(system));

    [Fact]
    public void A_code_without_a_table_is_stored_and_reported_but_shows_English()
    {
        var lang = CreateLang();

        // The Korean table goes by "kr", so "ko" is a code without a table.
        lang.setLanguage("ko");

        Assert.Equal("ko", Prefs.GetString("lang_code"));
        Assert.Equal("ko", lang.getLangCode());
        Assert.Equal("GAME OVER!", lang.getText("game_over"));

        // The unknown code survives into the next object, which again shows English without
        // overwriting what was stored.
        var nextScreen = CreateLang();
        Assert.Equal("ko", nextScreen.getLangCode());
        Assert.Equal("PLAY", nextScreen.getText("start"));
    }

    [Fact]
    public void A_key_no_table_holds_reads_Unknown()
    {
        var lang = CreateLang();

        Assert.Equal("Unknown", lang.getText("network_not_found"));
        Assert.Equal("Unknown", lang.getText(""));
        Assert.Equal("Unknown", lang.getText(null!));
        // Keys are matched letter by letter. The tables hold this one in exactly this spelling, so
        // callers have to ask for it the same way.
        Assert.Equal("未找到网络！", lang.getText("netowrk_not_found"));
    }

    [Fact]
    public void Every_key_resolves_in_every_language_without_the_fallback()
    {
        var english = new LangEn();
        english.initLang();
        var lang = CreateLang();
        foreach (var entry in Lang.languages)
        {
            lang.setLanguage(entry.code);
            // A second, bare table is built for each language because getText may answer from
            // English. Only the table's own words show whether a key is really there.
            var own = Lang.createTable(entry.code);
            own.initLang();
            foreach (var key in english.keyOrder)
            {
                Assert.True(own.words.ContainsKey(key), $"{entry.code} lacks {key}");
                Assert.NotEqual("Unknown", lang.getText(key));
            }
        }
    }

    [Fact]
    public void The_German_weekly_cups_notice_names_the_configured_support_address()
    {
        var lang = CreateLang();
        lang.setLanguage("de");

        string text = lang.getText("weekly_cups_information");
        Assert.Contains("E-Mail an " + LocalisationSettings.defaultSupportEmail, text);
        Assert.EndsWith("Vielen Dank,\ndas Ferrox-Studio-Team.", text);
        // The mark in the stored text must have been replaced by the address, not left beside it.
        Assert.DoesNotContain(LocalisationSettings.supportEmailMark, text);

        LocalisationSettings.supportEmail = "help@example.org";
        // The text is read again without setting the language anew, so the address has to be
        // filled in at each lookup and not once when the table loads.
        text = lang.getText("weekly_cups_information");
        Assert.Contains("E-Mail an help@example.org", text);
        Assert.DoesNotContain(LocalisationSettings.defaultSupportEmail, text);

        // An address of blanks only counts as not set, and the default takes its place.
        LocalisationSettings.supportEmail = "  ";
        Assert.Contains(LocalisationSettings.defaultSupportEmail, lang.getText("weekly_cups_information"));

        lang.setLanguage("en");
        Assert.DoesNotContain("@", lang.getText("weekly_cups_information"));
    }
}
