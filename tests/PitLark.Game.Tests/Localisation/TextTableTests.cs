/*
 * Compares the text table of each language in Lang.languages with the English one and pins a
 * number of Chinese and English texts. Table creates and initialises a table for a code, and
 * AllLanguages feeds the codes to the theories, so each rule runs once per language. The rules
 * cover keys and their order, placeholders, colour marks and entries left in English. Two regular
 * expressions at the end pull the placeholders and marks out of a text. No host or screen is
 * needed.
 */
using System.Text.RegularExpressions;
using PitLark.Game.Localisation;

namespace PitLark.Game.Tests.Localisation;

public partial class TextTableTests
{
    /// <summary>
    /// Takes the codes from the language list itself, so a language added there goes through the
    /// theories without a change here. The fixed list in the next test must then be extended by
    /// hand.
    /// </summary>
    public static TheoryData<string> AllLanguages()
    {
        var data = new TheoryData<string>();
        foreach (var entry in Lang.languages) data.Add(entry.code);
        return data;
    }

    private static LangStore Table(string code)
    {
        // initLang runs before the table is handed out, so callers can read keyOrder and words
        // straight away.
        var table = Lang.createTable(code);
        table.initLang();
        return table;
    }

    /// <summary>
    /// Built once and shared by the tests, which must therefore only read it.
    /// </summary>
    private static readonly LangStore English = Table("en");

    [Fact]
    public void The_language_list_has_a_distinct_table_class_for_each_of_the_fourteen_codes()
    {
        var codes = Lang.languages.Select(l => l.code).ToArray();
        Assert.Equal(["en", "zh", "de", "es", "pt", "ru", "pl", "hu", "tr", "ar", "id", "th", "vi", "kr"], codes);
        // If two codes led to the same table class, the distinct count would drop to 13.
        Assert.Equal(14, codes.Select(c => Table(c).GetType()).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Every_table_holds_the_same_keys_in_the_same_order(string code)
    {
        var table = Table(code);
        // The lower bound stops an empty or cut-down English table from passing, since the
        // comparisons below would hold between two equally short tables. Adding keys is allowed.
        Assert.InRange(English.keyOrder.Count, 116, int.MaxValue);
        Assert.Equal(English.keyOrder, table.keyOrder);
        // Catches what the key order alone cannot show: a key listed twice, or a word that has no
        // place in the order, makes the two counts differ.
        Assert.Equal(English.keyOrder.Count, table.words.Count);
        Assert.All(table.words.Values, text => Assert.False(string.IsNullOrWhiteSpace(text)));
    }

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Every_text_carries_exactly_the_placeholders_and_colour_marks_of_its_English_text(string code)
    {
        var table = Table(code);
        foreach (var key in English.keyOrder)
        {
            string english = English.words[key], text = table.words[key];
            // Placeholders come back sorted, so a translation may change their order but not their
            // number. The Chinese "collect_x_coins" does so: given 650 and 60, it puts the 60
            // seconds before the 650 coins.
            Assert.True(Placeholders(english).SequenceEqual(Placeholders(text)),
                $"{code}/{key}: placeholders {string.Join(",", Placeholders(text))} differ from English {string.Join(",", Placeholders(english))}");
            // Marks are compared in the order they stand in the text, colour value included, so a
            // swapped or recoloured mark fails.
            Assert.True(Marks(english).SequenceEqual(Marks(text)), $"{code}/{key}: colour marks differ from English");
            if (Placeholders(english).Any())
            {
                // Two arguments cover indexes 0 and 1. A higher index or a stray brace makes
                // Format throw, and the pattern for placeholders would not notice the brace.
                var ex = Record.Exception(() => string.Format(text, "A", "B"));
                Assert.True(ex is null, $"{code}/{key} does not format: {ex?.Message}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void No_table_leaves_an_entry_in_English(string code)
    {
        // The English table equals itself on every key, so its own run has nothing to check.
        if (code == "en") return;
        var table = Table(code);
        var english = English.keyOrder.Where(k => table.words[k] == English.words[k]).ToArray();
        Assert.True(english.Length == 0, $"{code} shows English for {string.Join(", ", english)}");
    }

    [Fact]
    public void The_Chinese_table_keeps_its_fixed_texts_and_names_battles_as_battles()
    {
        var zh = Table("zh");
        Assert.Equal("对战", zh.words["battle"]);
        Assert.Equal("第7天", string.Format(zh.words["day_num"], 7));
        Assert.Equal("在60秒内收集650枚金币", string.Format(zh.words["collect_x_coins"], 650, 60));
        Assert.Equal("+20 颗红宝石", zh.words["add_30_rubies"]);
        Assert.Equal("复活", zh.words["continue"]);
        Assert.Equal(("领取", "已签", "免费 1/1"), (zh.words["gift_take"], zh.words["checkin_claimed"], string.Format(zh.words["free_x_of_1"], 1)));
        Assert.Equal(["去评价", "确定", "喷策划", "赞策划", "喷一口", "赞一手", "感谢您的评价"],
            new[] { "rate_go", "rate_ok", "rate_boo", "rate_cheer", "rate_boo_again", "rate_cheer_again", "rate_thanks_short" }.Select(k => zh.words[k]));
    }

    [Fact]
    public void English_formats_fill_in_order_and_keep_their_trailing_spaces()
    {
        Assert.Equal("Day 7", string.Format(English.words["day_num"], 7));
        Assert.Equal("Collect 650 coins in 60 seconds", string.Format(English.words["collect_x_coins"], 650, 60));
        // The space at the end is part of the text, and an exact comparison is what keeps it from
        // being trimmed away.
        Assert.Equal("Your Rank: ", English.words["your_rank_2dot"]);
        Assert.Equal("+20 rubies", English.words["add_30_rubies"]);
        // Lookups must use this exact spelling of the key; the next check makes sure that no entry
        // exists under the other spelling.
        Assert.Equal("Network not found!", English.words["netowrk_not_found"]);
        Assert.False(English.words.ContainsKey("network_not_found"));
    }

    /// <summary>
    /// Sorted but not made distinct, so using the same placeholder twice still counts as two.
    /// </summary>
    private static IEnumerable<string> Placeholders(string text) =>
        FormatItem().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal);

    private static IEnumerable<string> Marks(string text) => ColourMark().Matches(text).Select(m => m.Value);

    /// <summary>
    /// Requires digits after the brace and allows an alignment or format part, so {0}, {1,5} and
    /// {0:N0} match while a named item such as {name} does not.
    /// </summary>
    [GeneratedRegex(@"\{\d+(?:[,:][^}]*)?\}")]
    private static partial Regex FormatItem();

    [GeneratedRegex(@"</?color(?:=[^>]*)?>")]
    private static partial Regex ColourMark();
}
