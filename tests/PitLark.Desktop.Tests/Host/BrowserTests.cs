/*
 * Pins Browser.IsOpenable to http and https addresses: other schemes, plain paths, switch-like
 * text, empty and null must give false, whatever the out value holds.
 */
namespace PitLark.Desktop.Tests.Host;

public class BrowserTests
{
    [Theory]
    [InlineData("https://example.com/game?id=3", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_addresses_are_handed_to_the_browser(string? url, bool opens)
    {
        Assert.Equal(opens, Browser.IsOpenable(url, out _));
    }
}
