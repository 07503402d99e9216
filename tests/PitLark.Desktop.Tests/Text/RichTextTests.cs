/*
 * Checks how marked-up text becomes spans of colour and weight, by writing the spans as one
 * string. A closing tag returns to the colour around it, and tags that are not understood stay in
 * the text.
 */
using PitLark.Desktop.Text;
using SkiaSharp;

namespace PitLark.Desktop.Tests.Text;

public class RichTextTests
{
    private static readonly SKColor Base = new(10, 20, 30);

    // Spans written as "text|rrggbbaa|b" (b when bold), joined by ";".
    [Theory]
    [InlineData("plain", "plain|0a141eff|")]
    [InlineData("a <color=#ff0000>red</color> b", "a |0a141eff|;red|ff0000ff|; b|0a141eff|")]
    [InlineData("<color=red>r<color=#00ff0080>g</color>r</color>", "r|ff0000ff|;g|00ff0080|;r|ff0000ff|")]
    [InlineData("<color=#0000ff>unclosed", "unclosed|0000ffff|")]
    [InlineData("<color=#zzzzzz>keeps</color> base", "keeps base|0a141eff|")]
    [InlineData("<color=#ff0000>a<color=nonsense>b</color>c</color>d", "abc|ff0000ff|;d|0a141eff|")]
    [InlineData("stray</color> close", "stray close|0a141eff|")]
    [InlineData("<COLOR=Yellow>Y</COLOR>", "Y|ffff00ff|")]
    [InlineData("<color=#abc>s</color>", "s|aabbccff|")]
    [InlineData("<b>bold</b> <size=30>big</size> <i>it</i>", "bold|0a141eff|b; big it|0a141eff|")]
    [InlineData("a < b and c > d", "a < b and c > d|0a141eff|")]
    [InlineData("<color>no value</color>", "<color>no value|0a141eff|")]
    [InlineData("x <unknown>tag</unknown>", "x <unknown>tag</unknown>|0a141eff|")]
    [InlineData("", "")]
    public void Marks_become_colour_spans(string text, string expected)
    {
        // Neighbouring text of the same look has to come out as one span. In the case with
        // "nonsense", the unreadable colour keeps red but still opens a level, so the first
        // closing tag ends that level only and "abc" is one red span.
        var spans = RichText.Parse(text, Base);
        var written = string.Join(";", spans.Select(s =>
            $"{s.Text}|{s.Color.Red:x2}{s.Color.Green:x2}{s.Color.Blue:x2}{s.Color.Alpha:x2}|{(s.Bold ? "b" : "")}"));
        Assert.Equal(expected, written);
    }

    [Fact]
    public void Marked_colours_fade_with_the_base_colour()
    {
        // The mark gives no alpha of its own, so the red has to take the base's 128; otherwise
        // marked words would stay solid while the rest fades.
        var spans = RichText.Parse("<color=#ff0000>r</color>", Base.WithAlpha(128));
        Assert.Equal(128, spans.Single().Color.Alpha);
    }

    [Fact]
    public void Strip_leaves_the_visible_text() =>
        Assert.Equal("You got 5 rubies", RichText.Strip("You got <color=#ffd700><b>5</b></color> rubies"));
}
