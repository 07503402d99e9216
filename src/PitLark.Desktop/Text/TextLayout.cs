/*
 * Turns a rich text into positioned glyph runs, line by line, ready to be drawn from one top-left
 * origin. Build parses the marks, splits the text at newlines and hands each paragraph to
 * LayoutParagraph, which picks faces, shapes runs in logical order, breaks lines from the advances
 * that shaping recorded, then reorders the pieces for display. Lines wait in a pending list until
 * the widest is known, and a second pass then aligns and stacks them. The resulting TextLayout
 * owns the SKFont objects its runs point to, so runs must not be drawn after it is disposed.
 */
using System.Globalization;
using System.Text;
using HarfBuzzSharp;
using SkiaSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace PitLark.Desktop.Text;

/// <summary>Glyphs of one font and colour, placed relative to the layout box's top-left corner.</summary>
public sealed class PlacedRun
{
    /// <summary>
    /// Keeps the arrays as given. LayoutParagraph makes runs relative to their own line, and Build
    /// makes new ones with shifted positions that share the same font and glyph array.
    /// </summary>
    internal PlacedRun(SKFont font, SKColor color, ushort[] glyphs, SKPoint[] positions, bool rightToLeft)
    {
        Font = font; Color = color; Glyphs = glyphs; Positions = positions; RightToLeft = rightToLeft;
    }

    public SKFont Font { get; }
    public SKColor Color { get; }
    public ushort[] Glyphs { get; }
    /// <summary>
    /// Parallel to Glyphs: entry i is the baseline origin of glyph i, with y growing downwards.
    /// </summary>
    public SKPoint[] Positions { get; }
    public bool RightToLeft { get; }
}

/// <summary>
/// One visual line. A blank paragraph still yields a line, with no runs and the base font's height,
/// so empty lines keep their space.
/// </summary>
public sealed class LayoutLine
{
    internal LayoutLine(IReadOnlyList<PlacedRun> runs, float x, float width, float top, float baseline, float height, bool rightToLeft)
    {
        Runs = runs; X = x; Width = width; Top = top; Baseline = baseline; Height = height; RightToLeft = rightToLeft;
    }

    /// <summary>Runs in visual order, left to right.</summary>
    public IReadOnlyList<PlacedRun> Runs { get; }
    public float X { get; }
    /// <summary>
    /// Advance sum without trailing whitespace, so spaces at a wrap do not disturb centring or
    /// right alignment.
    /// </summary>
    public float Width { get; }
    public float Top { get; }
    /// <summary>
    /// Distance from the box top to the baseline, not from this line's Top.
    /// </summary>
    public float Baseline { get; }
    public float Height { get; }
    public bool RightToLeft { get; }
}

/// <summary>
/// A text shaped and broken into lines: rich-text spans, per-character font fallback, bidirectional ordering and
/// HarfBuzz shaping (joining, marks, kerning). Lines are aligned inside the width of the widest one.
/// </summary>
public sealed class TextLayout : IDisposable
{
    /// <summary>
    /// Limits a fallback face to 1.2 times the base ascent and descent.
    /// </summary>
    private const float MaxFallbackGrowth = 1.2f;

    /// <summary>
    /// Holds the fonts from Build's cache, including the base font that was made for its metrics
    /// even if no run uses it.
    /// </summary>
    private readonly List<SKFont> _fonts;

    private TextLayout(IReadOnlyList<LayoutLine> lines, float width, float height, bool cutWords, List<SKFont> fonts)
    {
        Lines = lines; Width = width; Height = height; CutWords = cutWords; _fonts = fonts;
    }

    public IReadOnlyList<LayoutLine> Lines { get; }
    public float Width { get; }
    public float Height { get; }

    /// <summary>True when a word wider than the wrap width had to be cut between its letters.</summary>
    public bool CutWords { get; }

    internal int GlyphCount => Lines.Sum(l => l.Runs.Sum(r => r.Glyphs.Length));

    /// <summary>
    /// Frees the sized fonts but not their typefaces, which belong to the FontSystem. Clearing the
    /// list makes a second call do nothing.
    /// </summary>
    public void Dispose()
    {
        foreach (var f in _fonts) f.Dispose();
        _fonts.Clear();
    }

    /// <summary>
    /// Cluster is the UTF-16 index in the paragraph of the character the glyph came from; line
    /// breaking and glyph filtering depend on it. The other measures are already in layout units,
    /// with OffsetY pointing up as HarfBuzz gives it.
    /// </summary>
    private readonly record struct Glyph(ushort Id, int Cluster, float Advance, float OffsetX, float OffsetY);

    /// <summary>
    /// Covers the characters from Start up to but not including End. It is shaped before lines are
    /// broken, so one run may supply glyphs to several lines.
    /// </summary>
    private sealed record LogicalRun(int Start, int End, SKTypeface Face, bool FakeBold, SKColor Color, int Level, Glyph[] Glyphs);

    public static TextLayout Build(FontSystem fonts, TextLayoutKey key)
    {
        var plain = new StringBuilder();
        // Colour and weight are kept per UTF-16 unit, parallel to the plain text, so that later
        // steps can look up style by character index.
        var colors = new List<SKColor>();
        var bolds = new List<bool>();
        foreach (var span in RichText.Parse(key.Text, key.Color))
        {
            plain.Append(span.Text);
            for (var i = 0; i < span.Text.Length; i++) { colors.Add(span.Color); bolds.Add(span.Bold || key.Bold); }
        }

        // One font per face and emboldening, shared by the runs of this layout; the key needs both
        // because a face may serve plain and emboldened text.
        var fontCache = new Dictionary<(SKTypeface, bool), SKFont>();
        SKFont FontOf(SKTypeface face, bool fakeBold)
        {
            if (fontCache.TryGetValue((face, fakeBold), out var f)) return f;
            f = new SKFont(face, key.FontSize)
            {
                Embolden = fakeBold,
                Subpixel = true,
                Edging = SKFontEdging.Antialias,
                Hinting = SKFontHinting.Slight,
            };
            fontCache[(face, fakeBold)] = f;
            return f;
        }

        var baseFace = key.Bold ? fonts.Bold : fonts.Regular;
        // These metrics set the minimum height of each line, whatever faces its characters end up
        // using.
        var baseMetrics = FontOf(baseFace, key.Bold && !FontSystem.HasRealBold(baseFace)).Metrics;

        var text = plain.ToString().Replace("\r\n", "\n");
        var lines = new List<LayoutLine>();
        var pending = new List<(List<PlacedRun> Runs, float Width, float Ascent, float Descent, bool Rtl)>();
        var offset = 0;
        var cutWords = false;
        foreach (var paragraph in text.Split('\n'))
        {
            var styleColors = colors.GetRange(offset, paragraph.Length);
            var styleBolds = bolds.GetRange(offset, paragraph.Length);
            // The extra 1 steps over the newline that Split removed, which still has its entry in
            // the style lists.
            offset += paragraph.Length + 1;
            cutWords |= LayoutParagraph(fonts, key, paragraph, styleColors, styleBolds, FontOf, baseMetrics, pending);
        }

        var width = pending.Count == 0 ? 0 : pending.Max(p => p.Width);
        var y = 0f;
        foreach (var (runs, lineWidth, ascent, descent, rtl) in pending)
        {
            // Skia's ascent is negative, so descent minus ascent is the full extent.
            var height = (descent - ascent) * key.LineSpacing;
            // Aligns against the widest line, not the wrap width: in a box 200 wide, a line of 120
            // starts at 40 when centred and at 80 when right-aligned. Direction plays no part, so
            // right-to-left text is not moved right by itself.
            var x = key.Align switch
            {
                TextAlign.Center => (width - lineWidth) / 2,
                TextAlign.Right => width - lineWidth,
                _ => 0,
            };
            // Splits the extra line spacing evenly above and below. With ascent -20, descent 5 and
            // spacing 1.2, the height is 30, the spare 5 gives 2.5 on top, and the baseline lies
            // 22.5 below y.
            var baseline = y + (height - (descent - ascent)) / 2 - ascent;
            var placed = new List<PlacedRun>(runs.Count);
            foreach (var run in runs)
            {
                var positions = new SKPoint[run.Positions.Length];
                for (var i = 0; i < positions.Length; i++)
                    positions[i] = new SKPoint(run.Positions[i].X + x, run.Positions[i].Y + baseline);
                placed.Add(new PlacedRun(run.Font, run.Color, run.Glyphs, positions, run.RightToLeft));
            }
            lines.Add(new LayoutLine(placed, x, lineWidth, y, baseline, height, rtl));
            y += height;
        }

        return new TextLayout(lines, width, y, cutWords, fontCache.Values.ToList());
    }

    /// <summary>Lays out one paragraph into <paramref name="output"/>; true when a word had to be cut.</summary>
    private static bool LayoutParagraph(
        FontSystem fonts, TextLayoutKey key, string para, List<SKColor> colors, List<bool> bolds,
        Func<SKTypeface, bool, SKFont> fontOf, SKFontMetrics baseMetrics,
        List<(List<PlacedRun>, float, float, float, bool)> output)
    {
        var n = para.Length;
        var paragraphLevel = Bidi.ParagraphLevel(para);
        var levels = Bidi.ResolveLevels(para, paragraphLevel);

        // Choose a face per character; marks, joiners and spaces stay with their neighbour's face when it can draw them.
        var faces = new SKTypeface[n];
        for (var i = 0; i < n; i++)
        {
            // Both halves of a surrogate pair must share a face, or the character would be split
            // between two runs.
            if (char.IsLowSurrogate(para[i]) && i > 0) { faces[i] = faces[i - 1]; continue; }
            var cp = char.IsHighSurrogate(para[i]) && i + 1 < n ? char.ConvertToUtf32(para[i], para[i + 1]) : para[i];
            // Spaces and punctuation look for a new face when the neighbour's lacks them. Marks
            // and joiners keep the neighbour's face even then, because a run boundary would part
            // them from their base letter in shaping.
            var follower = IsFollower(para[i]) || char.IsWhiteSpace(para[i]) || char.IsPunctuation(para[i]);
            if (follower && i > 0 && faces[i - 1].ContainsGlyph(cp)) faces[i] = faces[i - 1];
            else if (follower && i > 0 && IsFollower(para[i])) faces[i] = faces[i - 1];
            else faces[i] = fonts.FaceFor(cp, bold: false);
        }

        // Logical runs of one face, weight, colour and level.
        var runs = new List<LogicalRun>();
        var advances = new float[n];
        var start = 0;
        // Goes one step past the last character so that the final run is closed too; an empty
        // paragraph gives no runs.
        for (var i = 1; i <= n; i++)
        {
            if (i < n && !char.IsLowSurrogate(para[i]) &&
                (faces[i] != faces[start] || bolds[i] != bolds[start] || colors[i] != colors[start] || levels[i] != levels[start]))
            {
                runs.Add(Shape(fonts, key, para, start, i, faces[start], bolds[start], colors[start], levels[start], advances));
                start = i;
            }
            else if (i == n && n > 0)
            {
                runs.Add(Shape(fonts, key, para, start, n, faces[start], bolds[start], colors[start], levels[start], advances));
            }
        }

        // Must follow the shaping loop, which fills advances through Shape.
        var breaks = BreakLines(para, advances, key.MaxWidth, out var cutWord);
        foreach (var (lineStart, lineEnd) in breaks)
        {
            var end = lineEnd;
            while (end > lineStart && char.IsWhiteSpace(para[end - 1])) end--;

            var pieces = new List<(LogicalRun Run, Glyph[] Glyphs)>();
            foreach (var run in runs)
            {
                if (run.End <= lineStart || run.Start >= end) continue;
                // A run cut by the line edge is not shaped again: its glyphs are picked by cluster
                // and keep their order. Using the trimmed end also drops the glyphs of trailing
                // spaces.
                var glyphs = run.Start >= lineStart && run.End <= end
                    ? run.Glyphs
                    : run.Glyphs.Where(g => g.Cluster >= lineStart && g.Cluster < end).ToArray();
                if (glyphs.Length > 0) pieces.Add((run, glyphs));
            }

            // Reordering is done per line, after breaking, since the visual order depends on which
            // pieces share the line.
            var order = Bidi.VisualOrder(pieces.Select(p => p.Run.Level).ToList());
            var placed = new List<PlacedRun>();
            var ascent = baseMetrics.Ascent;
            var descent = baseMetrics.Descent;
            var cursor = 0f;
            // HarfBuzz returns right-to-left glyphs already in visual order, so the cursor moves
            // rightwards for both directions.
            foreach (var index in order)
            {
                var (run, glyphs) = pieces[index];
                var font = fontOf(run.Face, run.FakeBold);
                // Fallback faces often declare far taller extents than they draw; let them grow the line a little only.
                var metrics = font.Metrics;
                // Ascents are negative, so Min picks the taller. With a base of -20, a fallback
                // declaring -40 is held to -24.
                ascent = Math.Min(ascent, Math.Max(metrics.Ascent, baseMetrics.Ascent * MaxFallbackGrowth));
                descent = Math.Max(descent, Math.Min(metrics.Descent, baseMetrics.Descent * MaxFallbackGrowth));
                var ids = new ushort[glyphs.Length];
                var positions = new SKPoint[glyphs.Length];
                for (var g = 0; g < glyphs.Length; g++)
                {
                    ids[g] = glyphs[g].Id;
                    // HarfBuzz offsets point up while Skia's y points down, hence the minus sign.
                    positions[g] = new SKPoint(cursor + glyphs[g].OffsetX, -glyphs[g].OffsetY);
                    cursor += glyphs[g].Advance;
                }
                placed.Add(new PlacedRun(font, run.Color, ids, positions, (run.Level & 1) == 1));
            }
            output.Add((placed, cursor, ascent, descent, paragraphLevel == 1));
        }
        return cutWord;
    }

    /// <summary>
    /// Shapes one run and adds its advances to the paragraph-wide array, which BreakLines reads.
    /// Bold is resolved here: the family's own bold face if there is one, otherwise the regular
    /// face marked for emboldening.
    /// </summary>
    private static LogicalRun Shape(
        FontSystem fonts, TextLayoutKey key, string para, int start, int end,
        SKTypeface regularFace, bool bold, SKColor color, int level, float[] advances)
    {
        var face = bold ? fonts.BoldOf(regularFace) : regularFace;
        var fakeBold = bold && !FontSystem.HasRealBold(face);

        using var buffer = new Buffer();
        // Passes the whole paragraph with a range, so letters at the run's edge can join by their
        // context and clusters come back as paragraph indices.
        buffer.AddUtf16(para.AsSpan(), start, end - start);
        buffer.Direction = (level & 1) == 1 ? Direction.RightToLeft : Direction.LeftToRight;
        // Fills in script and language but leaves the direction set above, which must agree with
        // the resolved level.
        buffer.GuessSegmentProperties();
        fonts.ShaperFor(face).Shape(buffer);

        // Converts shaping units to the font size: at size 32, an advance of 2048 of the 4096
        // units becomes 16.
        var scale = key.FontSize / FontSystem.ShapingScale;
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        var glyphs = new Glyph[infos.Length];
        for (var i = 0; i < infos.Length; i++)
        {
            var cluster = (int)infos[i].Cluster;
            var advance = positions[i].XAdvance * scale;
            glyphs[i] = new Glyph((ushort)infos[i].Codepoint, cluster, advance, positions[i].XOffset * scale, positions[i].YOffset * scale);
            // Glyphs of one cluster add up on its first character, and the cluster's other
            // characters stay at 0. Indexing by character keeps widths in logical order for
            // right-to-left text as well.
            if (cluster >= 0 && cluster < advances.Length) advances[cluster] += advance;
        }
        return new LogicalRun(start, end, face, fakeBold, color, level, glyphs);
    }

    /// <summary>Greedy breaking at the allowed places; a piece wider than the line is cut between characters.</summary>
    private static List<(int Start, int End)> BreakLines(string para, float[] advances, float maxWidth, out bool cutWord)
    {
        cutWord = false;
        var lines = new List<(int, int)>();
        var n = para.Length;
        // A wrap width of zero or less means no wrapping. An empty paragraph gets one empty range,
        // which becomes a blank line.
        if (maxWidth <= 0 || n == 0) { lines.Add((0, n)); return lines; }

        var allowed = LineBreaker.BreakOpportunities(para);
        var lineStart = 0;
        // Ends because each range is at least one character long: the first character of a line is
        // accepted however wide it is.
        while (lineStart < n)
        {
            var width = 0f;
            var lastBreak = -1;
            var lastSpaceBreak = -1;
            var lastSpaceWidth = 0f;
            var lineEnd = n;
            for (var i = lineStart; i < n; i++)
            {
                if (i > lineStart && allowed[i])
                {
                    lastBreak = i;
                    // The stored width reaches up to the break and includes the space itself.
                    if (char.IsWhiteSpace(para[i - 1])) { lastSpaceBreak = i; lastSpaceWidth = width; }
                }
                width += advances[i];
                // The small slack absorbs rounding in the summed advances. Whitespace may run past
                // the limit, as it is trimmed from the line's end later.
                if (width > maxWidth + 0.01f && i > lineStart && !char.IsWhiteSpace(para[i]))
                {
                    // Between words beats inside one (Thai has breaks everywhere) unless it leaves the line too short.
                    var preferSpace = lastSpaceBreak > lineStart && lastSpaceWidth >= maxWidth * 0.6f;
                    // At a wrap width of 100, a space break at 65 wins over a later break inside a
                    // word at 90; a space break at 55 loses to it.
                    if (preferSpace) lineEnd = lastSpaceBreak;
                    else if (lastBreak > lineStart) lineEnd = lastBreak;
                    else { lineEnd = ForcedBreak(para, lineStart, i); cutWord = true; }
                    break;
                }
            }
            lines.Add((lineStart, lineEnd));
            lineStart = lineEnd;
        }
        return lines;
    }

    /// <summary>
    /// Finds a cut that does not separate a character from its marks. If index 5 overflows and is a
    /// mark on 4, the cut falls at 4.
    /// </summary>
    private static int ForcedBreak(string para, int lineStart, int overflow)
    {
        var j = overflow;
        while (j > lineStart && IsFollower(para[j])) j--;
        if (j > lineStart) return j;
        // Backing up reached the line start, so the cut goes after the whole first character
        // instead; the line overflows, but the caller still advances.
        j = overflow + 1;
        while (j < para.Length && IsFollower(para[j])) j++;
        return j;
    }

    /// <summary>Characters that belong to the one before: marks, joiners, selectors, low surrogates.</summary>
    private static bool IsFollower(char c)
    {
        if (char.IsLowSurrogate(c) || c is '\u200D' or '\u200C' or >= '\uFE00' and <= '\uFE0F') return true;
        var cat = CharUnicodeInfo.GetUnicodeCategory(c);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
    }
}
