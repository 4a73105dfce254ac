/*
 * Turns a string into positioned glyphs in three passes over shared buffers, run in order by
 * Build. Parse strips the tags and fills chars with styled characters whose advances are already
 * scaled. BreakLines cuts chars into index ranges in lines, and Place turns those ranges into
 * Glyphs plus the overall Width and Height. Each pass reads what the one before it left, so none
 * can run alone or out of order. An instance holds one layout at a time: the next Build overwrites
 * Glyphs in place.
 */
using System.Globalization;

namespace TriFret.Platform.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    /// <summary>
    /// The order of the members matters: Place takes the row from the value divided by 3 and the
    /// column from the remainder.
    /// </summary>
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// Lays text out into glyphs: the rich-text tags &lt;color=#RRGGBB&gt; (or #RRGGBBAA), &lt;b&gt; and
/// &lt;size=N&gt; with their closing tags, hard line breaks, word wrapping at spaces (a word longer
/// than the line is broken), and alignment. A tag that is not one of these, or is malformed, is shown
/// as text. Reuses its buffers: laying out again allocates nothing once they have grown.
/// </summary>
public sealed class TextLayout
{
    private readonly List<StyledChar> chars = [];
    /// <summary>
    /// Start and End index chars, with End exclusive; Width leaves out trailing spaces.
    /// </summary>
    private readonly List<(int Start, int End, float Width, float MaxSize)> lines = [];
    private readonly List<Color> colorStack = [];
    private readonly List<float> sizeStack = [];

    /// <summary>The glyphs of the last layout, in reading order.</summary>
    public List<TextGlyph> Glyphs { get; } = [];

    /// <summary>Width of the widest line and total height of the last layout, in units.</summary>
    public float Width { get; private set; }

    public float Height { get; private set; }

    /// <summary>Number of lines of the last layout.</summary>
    public int LineCount => lines.Count;

    /// <summary>
    /// Lays out <paramref name="text"/> in a box of <paramref name="boxWidth"/> × <paramref name="boxHeight"/>
    /// units; without <paramref name="wrap"/> lines only break at '\n'.
    /// </summary>
    public void Build(string text, bool rich, float size, bool bold, bool wrap, float lineSpacing, TextAnchor anchor, float boxWidth, float boxHeight, ITextMetrics metrics, string? fontName = null)
    {
        Parse(text, rich, size, bold, metrics, fontName);
        // An infinite width makes the overflow test in BreakLines always false, which leaves only
        // '\n' to break lines.
        BreakLines(wrap ? boxWidth : float.PositiveInfinity, size);
        Place(anchor, boxWidth, boxHeight, lineSpacing);
    }

    private void Parse(string text, bool rich, float size, bool bold, ITextMetrics metrics, string? fontName)
    {
        chars.Clear();
        colorStack.Clear();
        sizeStack.Clear();
        var boldDepth = bold ? 1 : 0;
        var currentSize = size;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            // On success i lands on the closing '>' and the loop steps past it; on failure the '<'
            // falls through and is added as an ordinary character.
            if (rich && c == '<' && TryTag(text, i, ref boldDepth, ref currentSize, size, out var tagEnd))
            {
                i = tagEnd;
                continue;
            }

            var cp = (int)c;
            // A surrogate pair becomes one codepoint, hence one glyph. Dropping '\r' below makes
            // "\r\n" count as a single break.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[++i]);
            }
            else if (c == '\r')
            {
                continue;
            }

            var isBold = boldDepth > 0;
            var hasColor = colorStack.Count > 0;
            // A line break stays in the list, with no advance, because BreakLines looks for it
            // there.
            chars.Add(new StyledChar(cp, currentSize, isBold, hasColor, hasColor ? colorStack[^1] : default, cp == '\n' ? 0 : metrics.Advance(cp, isBold, fontName) * currentSize));
        }
    }

    /// <summary>
    /// Matches the text between '&lt;' and the next '&gt;' exactly, case included, and updates the
    /// style state only when it returns true.
    /// </summary>
    private bool TryTag(string text, int start, ref int boldDepth, ref float currentSize, float baseSize, out int end)
    {
        end = text.IndexOf('>', start);
        if (end < 0)
        {
            return false;
        }

        var tag = text.AsSpan(start + 1, end - start - 1);
        switch (tag)
        {
            case "b":
                boldDepth++;
                return true;
            case "/b":
                // Stopping at 0 keeps a stray closing tag from cancelling a later opening one.
                boldDepth = Math.Max(0, boldDepth - 1);
                return true;
            case "/color":
                if (colorStack.Count > 0)
                {
                    colorStack.RemoveAt(colorStack.Count - 1);
                }

                return true;
            case "/size":
                if (sizeStack.Count > 0)
                {
                    sizeStack.RemoveAt(sizeStack.Count - 1);
                }

                // Falls back to the enclosing size: with base 28, closing the inner tag of 40 then
                // 20 gives 40, and closing the outer one gives 28.
                currentSize = sizeStack.Count > 0 ? sizeStack[^1] : baseSize;
                return true;
        }

        if (tag.StartsWith("color=") && Color.TryParseHex(tag[6..].Trim('"').ToString(), out var color))
        {
            colorStack.Add(color);
            return true;
        }

        // The invariant culture reads "1.5" alike on every machine. Zero, negative, infinite and
        // NaN sizes are refused, so the tag shows as text.
        if (tag.StartsWith("size=") && float.TryParse(tag[5..].Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && float.IsFinite(s))
        {
            sizeStack.Add(s);
            currentSize = s;
            return true;
        }

        return false;
    }

    private void BreakLines(float maxWidth, float baseSize)
    {
        lines.Clear();
        var start = 0;
        var width = 0f;
        var lastSpace = -1;
        for (var i = 0; i < chars.Count; i++)
        {
            var ch = chars[i];
            if (ch.Codepoint == '\n')
            {
                AddLine(start, i, baseSize);
                start = i + 1;
                width = 0;
                lastSpace = -1;
                continue;
            }

            // A space never starts a new line, it may hang past the edge. Requiring i > start
            // gives every line at least one character, even in a box narrower than a glyph.
            if (width + ch.Advance > maxWidth && i > start && ch.Codepoint != ' ')
            {
                // With advances of 6 and a width of 20, "ab cde" overflows at 'c' (18 + 6), so the
                // line ends before the space and the next starts after it. Without a usable space
                // the word is cut at i.
                if (lastSpace > start)
                {
                    AddLine(start, lastSpace, baseSize);
                    start = lastSpace + 1;
                }
                else
                {
                    AddLine(start, i, baseSize);
                    start = i;
                }

                lastSpace = -1;
                width = 0;
                // Characters after the space have already been passed, so their width is counted
                // again for the new line.
                for (var k = start; k < i; k++)
                {
                    width += chars[k].Advance;
                }
            }

            width += ch.Advance;
            if (ch.Codepoint == ' ')
            {
                lastSpace = i;
            }
        }

        // Runs even when nothing is left: empty text has one line, and a final '\n' adds an empty
        // one.
        AddLine(start, chars.Count, baseSize);
    }

    private void AddLine(int start, int end, float baseSize)
    {
        var width = 0f;
        var max = 0f;
        var visibleEnd = end;
        // Trailing spaces would otherwise shift centred and right-aligned lines to the left.
        while (visibleEnd > start && chars[visibleEnd - 1].Codepoint == ' ')
        {
            visibleEnd--;
        }

        for (var k = start; k < end; k++)
        {
            if (k < visibleEnd)
            {
                width += chars[k].Advance;
            }

            max = MathF.Max(max, chars[k].Size);
        }

        // An empty line has no characters to measure and takes the base size, so blank lines keep
        // their height.
        lines.Add((start, end, width, max > 0 ? max : baseSize));
    }

    private void Place(TextAnchor anchor, float boxWidth, float boxHeight, float lineSpacing)
    {
        Glyphs.Clear();
        var total = 0f;
        var widest = 0f;
        foreach (var line in lines)
        {
            total += line.MaxSize * lineSpacing;
            widest = MathF.Max(widest, line.Width);
        }

        // The last line needs only its own glyph height, not the gap below it.
        if (lines.Count > 0)
        {
            total -= lines[^1].MaxSize * (lineSpacing - 1);
        }

        Width = widest;
        // Two lines of size 10 at spacing 1.2 give 24 - 2 = 22.
        Height = total;
        // MiddleRight is 5: column 2 (right), row 1 (middle).
        var column = (int)anchor % 3;
        var row = (int)anchor / 3;
        // Measured downwards from the top of the box; text taller than the box gives a negative
        // value in the middle and lower rows.
        var top = row switch
        {
            0 => 0f,
            1 => (boxHeight - total) / 2,
            _ => boxHeight - total,
        };
        var w = float.IsFinite(boxWidth) ? boxWidth : widest;
        foreach (var line in lines)
        {
            var x = column switch
            {
                0 => 0f,
                1 => (w - line.Width) / 2,
                _ => w - line.Width,
            };
            for (var k = line.Start; k < line.End; k++)
            {
                var ch = chars[k];
                // Spaces only move x, so Glyphs can hold fewer entries than the text has
                // characters.
                if (ch.Codepoint != ' ' && ch.Codepoint != '\n')
                {
                    // Smaller glyphs share the line's baseline (about 0.78 of the box down).
                    var glyphTop = top + ((line.MaxSize - ch.Size) * 0.78f);
                    // In a line of size 20, a glyph of size 10 starts 7.8 units below the line's
                    // top.
                    Glyphs.Add(new TextGlyph(ch.Codepoint, x, glyphTop, ch.Size, ch.Bold, ch.HasColor, ch.Color));
                }

                x += ch.Advance;
            }

            top += line.MaxSize * lineSpacing;
        }
    }

    /// <summary>
    /// Advance is already multiplied by Size. When HasColor is false no colour tag was open and
    /// Color is only the default value.
    /// </summary>
    private readonly record struct StyledChar(int Codepoint, float Size, bool Bold, bool HasColor, Color Color, float Advance);
}
