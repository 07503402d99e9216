/*
 * Checks how DeviceInfo turns POSIX locale names into language names, and which of three locale
 * variables it listens to, with a dictionary in place of the real environment.
 */
using PitLark.Platform.Device;

namespace PitLark.Platform.Tests.Engine;

public class SystemLanguageTests
{
    /// <summary>
    /// The part after the underscore matters for Chinese, where CN and TW give different names. C,
    /// POSIX and an unknown code such as xx all fall back to English.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "German")]
    [InlineData("pt_BR", "Portuguese")]
    [InlineData("zh_CN.UTF-8", "ChineseSimplified")]
    [InlineData("zh_TW.Big5", "ChineseTraditional")]
    [InlineData("ar_EG.UTF-8", "Arabic")]
    [InlineData("th_TH", "Thai")]
    [InlineData("vi_VN", "Vietnamese")]
    [InlineData("tr_TR.UTF-8", "Turkish")]
    [InlineData("id_ID.UTF-8", "Indonesian")]
    [InlineData("ko_KR.UTF-8", "Korean")]
    [InlineData("ru_RU.KOI8-R", "Russian")]
    [InlineData("sr_RS@latin", "Serbian")]
    [InlineData("en_US.UTF-8", "English")]
    [InlineData("C", "English")]
    [InlineData("POSIX", "English")]
    [InlineData("C.UTF-8", "English")]
    [InlineData("xx_YY", "English")]
    public void A_posix_locale_names_its_language(string locale, string language) =>
        Assert.Equal(language, DeviceInfo.LanguageOfPosixLocale(locale));

    /// <summary>
    /// LC_ALL comes before LC_MESSAGES, and LANG is last. With all three null the answer is null,
    /// not the English fallback.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", "de_DE.UTF-8", "es_ES.UTF-8", "French")]
    [InlineData("", "de_DE.UTF-8", "es_ES.UTF-8", "German")]
    [InlineData(null, null, "es_ES.UTF-8", "Spanish")]
    [InlineData(null, null, null, null)]
    public void The_first_set_locale_variable_decides(string? all, string? messages, string? lang, string? language)
    {
        // The indexer throws for a missing key, so the lookup may ask for these three names only.
        var variables = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(language, DeviceInfo.LanguageOfLocaleVariables(name => variables[name]));
    }
}
