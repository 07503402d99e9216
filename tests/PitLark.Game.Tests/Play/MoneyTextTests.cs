/*
 * Pins how PlayText.money writes an int; the spaces typed in the expected strings become no-break
 * spaces (U+00A0) before they are compared.
 */
using PitLark.Game.Play;

namespace PitLark.Game.Tests.Play;

public class MoneyTextTests
{
    [Theory]
    [InlineData(0, "$ 0")]
    [InlineData(999, "$ 999")]
    [InlineData(1111, "$ 1 111")]
    [InlineData(650000, "$ 650 000")]
    [InlineData(1234567, "$ 1 234 567")]
    [InlineData(-1500, "$ -1 500")]
    public void Money_is_written_one_way_with_digit_groups_kept_on_one_line(int value, string shown) =>
        Assert.Equal(shown.Replace(' ', '\u00A0'), PlayText.money(value));
}
