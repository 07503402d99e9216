using System.Globalization;
using System.Text;
using SkiaSharp;

namespace PitLark.Desktop.Text;

/// <summary>A run of text in one colour and weight, as the marks of a rich text left it.</summary>
public readonly record struct TextSpan(string Text, SKColor Color, bool Bold);

/// <summary>
/// Reads the rich-text marks of widget texts: <c>&lt;color=…&gt;…&lt;/color&gt;</c> (nestable),
/// <c>&lt;b&gt;</c>, and tolerated marks that carry no meaning here (<c>&lt;i&gt;</c>, <c>&lt;size=…&gt;</c>).
/// Anything that is not a well-formed mark stays as literal text, so "a &lt; b" reads as written.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, SKColor> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new SKColor(0x00, 0xff, 0xff),
        ["black"] = new SKColor(0x00, 0x00, 0x00),
        ["blue"] = new SKColor(0x00, 0x00, 0xff),
        ["brown"] = new SKColor(0xa5, 0x2a, 0x2a),
        ["cyan"] = new SKColor(0x00, 0xff, 0xff),
        ["darkblue"] = new SKColor(0x00, 0x00, 0xa0),
        ["fuchsia"] = new SKColor(0xff, 0x00, 0xff),
        ["green"] = new SKColor(0x00, 0x80, 0x00),
        ["grey"] = new SKColor(0x80, 0x80, 0x80),
        ["gray"] = new SKColor(0x80, 0x80, 0x80),
        ["lightblue"] = new SKColor(0xad, 0xd8, 0xe6),
        ["lime"] = new SKColor(0x00, 0xff, 0x00),
        ["magenta"] = new SKColor(0xff, 0x00, 0xff),
        ["maroon"] = new SKColor(0x80, 0x00, 0x00),
        ["navy"] = new SKColor(0x00, 0x00, 0x80),
        ["olive"] = new SKColor(0x80, 0x80, 0x00),
        ["orange"] = new SKColor(0xff, 0xa5, 0x00),
        ["purple"] = new SKColor(0x80, 0x00, 0x80),
        ["red"] = new SKColor(0xff, 0x00, 0x00),
        ["silver"] = new SKColor(0xc0, 0xc0, 0xc0),
        ["teal"] = new SKColor(0x00, 0x80, 0x80),
        ["white"] = new SKColor(0xff, 0xff, 0xff),
        ["yellow"] = new SKColor(0xff, 0xff, 0x00),
    };

    /// <summary>
    /// Splits a marked text into spans. A span's colour is the innermost open colour mark, or
    /// <paramref name="baseColor"/>; its alpha is scaled by the base alpha so a fading widget fades its marked words too.
    /// An unclosed mark runs to the end; a stray closing mark is dropped; a colour mark with an unreadable value
    /// keeps the surrounding colour (and still pairs with its closing mark).
    /// </summary>
    public static IReadOnlyList<TextSpan> Parse(string? text, SKColor baseColor)
    {
        var spans = new List<TextSpan>();
        if (string.IsNullOrEmpty(text)) return spans;

        var colors = new Stack<SKColor>();
        var boldDepth = 0;
        var current = new StringBuilder();

        SKColor CurrentColor() => colors.Count > 0 ? colors.Peek() : baseColor;

        void Flush()
        {
            if (current.Length == 0) return;
            var color = CurrentColor();
            if (colors.Count > 0) color = color.WithAlpha((byte)(color.Alpha * baseColor.Alpha / 255));
            var bold = boldDepth > 0;
            if (spans.Count > 0 && spans[^1].Color == color && spans[^1].Bold == bold)
                spans[^1] = spans[^1] with { Text = spans[^1].Text + current };
            else
                spans.Add(new TextSpan(current.ToString(), color, bold));
            current.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryReadMark(text, i, out var name, out var value, out var closing, out var end))
            {
                switch (name)
                {
                    case "color":
                        Flush();
                        if (closing) { if (colors.Count > 0) colors.Pop(); }
                        else colors.Push(TryParseColor(value, out var c) ? c : CurrentColor());
                        break;
                    case "b":
                        Flush();
                        boldDepth = closing ? Math.Max(0, boldDepth - 1) : boldDepth + 1;
                        break;
                    default:
                        break; // i, size, material: accepted and dropped
                }
                i = end;
                continue;
            }
            current.Append(text[i]);
            i++;
        }
        Flush();
        return spans;
    }

    /// <summary>The text without its marks.</summary>
    public static string Strip(string? text)
    {
        var sb = new StringBuilder();
        foreach (var span in Parse(text, SKColors.White)) sb.Append(span.Text);
        return sb.ToString();
    }

    /// <summary>Reads "#rgb", "#rgba", "#rrggbb", "#rrggbbaa" or a colour name.</summary>
    public static bool TryParseColor(string? value, out SKColor color)
    {
        color = default;
        if (string.IsNullOrWhiteSpace(value)) return false;
        value = value.Trim().Trim('"', '\'');
        if (!value.StartsWith('#')) return NamedColors.TryGetValue(value, out color);

        var hex = value.AsSpan(1);
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        switch (hex.Length)
        {
            case 3:
                color = new SKColor(Dup(v >> 8), Dup(v >> 4), Dup(v));
                return true;
            case 4:
                color = new SKColor(Dup(v >> 12), Dup(v >> 8), Dup(v >> 4), Dup(v));
                return true;
            case 6:
                color = new SKColor((byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            case 8:
                color = new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            default:
                return false;
        }

        static byte Dup(uint nibble) => (byte)((nibble & 0xf) * 0x11);
    }

    private static readonly HashSet<string> KnownMarks = ["color", "b", "i", "size", "material"];

    private static bool TryReadMark(string text, int start, out string name, out string? value, out bool closing, out int end)
    {
        name = ""; value = null; closing = false; end = start;
        var close = text.IndexOf('>', start + 1);
        if (close < 0) return false;
        var body = text.AsSpan(start + 1, close - start - 1).Trim();
        if (body.Length > 0 && body[0] == '/') { closing = true; body = body[1..].Trim(); }

        var eq = body.IndexOf('=');
        var rawName = (eq >= 0 ? body[..eq] : body).Trim().ToString().ToLowerInvariant();
        if (!KnownMarks.Contains(rawName)) return false;
        if (closing && eq >= 0) return false;
        if (!closing && eq < 0 && rawName is "color" or "size" or "material") return false;

        name = rawName;
        value = eq >= 0 ? body[(eq + 1)..].ToString() : null;
        end = close + 1;
        return true;
    }
}
