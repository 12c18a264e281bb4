/*
 * Breaks a text into lines that fit a width. Build first decodes the string into a buffer of code
 * points, leaving markup out, then walks the buffer and records each line as a range in it.
 * Callers ask IsCurrent first and call Build only when it returns false. Both arrays are reused
 * between builds and only grow, so a line or span taken from here must not be held across a Build.
 */
using System.Text;

namespace Orvanta.Engine.UI;

/// <summary>Lines of a text broken to a width, kept until one of their inputs changes. Glyphs
/// are stored as code points so the backend can draw a line straight from the buffer.</summary>
internal sealed class TextLayout
{
    internal struct Line
    {
        /// <summary>
        /// Start and Count index the code point buffer, not the string; the two differ once markup
        /// or surrogate pairs occur.
        /// </summary>
        public int Start;
        public int Count;
        public float Width;
    }

    private int[] _codepoints = new int[32];
    private Line[] _lines = new Line[4];

    public int LineCount { get; private set; }
    public float LineHeight { get; private set; }
    public float Width { get; private set; }

    // inputs of the current layout
    private string? _text;
    private Font? _font;
    private float _size;
    private float _lineSpacing;
    private float _maxWidth;
    private bool _wrap;
    private IFontMetrics? _metrics;
    private bool _richText;

    public ReadOnlySpan<int> LineCodepoints(int line) => _codepoints.AsSpan(_lines[line].Start, _lines[line].Count);

    public ref readonly Line GetLine(int line) => ref _lines[line];

    public float Height => LineCount * LineHeight;

    /// <summary>
    /// Text, font and metrics are compared by reference, which is cheap but treats an equal string
    /// in another instance as changed. The width counts only when wrapping is on.
    /// </summary>
    public bool IsCurrent(string text, Font? font, float size, float lineSpacing, float maxWidth, bool wrap, IFontMetrics metrics, bool richText = false)
        => ReferenceEquals(_text, text) && _richText == richText && ReferenceEquals(_font, font) && _size == size && _lineSpacing == lineSpacing
           && (!wrap || _maxWidth == maxWidth) && _wrap == wrap && ReferenceEquals(_metrics, metrics);

    public void Build(string text, Font? font, float size, float lineSpacing, float maxWidth, bool wrap, IFontMetrics metrics, bool richText = false)
    {
        _text = text;
        _richText = richText;
        _font = font;
        _size = size;
        _lineSpacing = lineSpacing;
        _maxWidth = maxWidth;
        _wrap = wrap;
        _metrics = metrics;
        LineHeight = metrics.LineHeight(font, size) * lineSpacing;
        LineCount = 0;
        Width = 0;

        var count = 0;
        for (var i = 0; i < text.Length;)
        {
            // A '<' that starts no known tag stays as text: "a<b" has no closing '>', so TagLength
            // returns 0 and the character is decoded below.
            if (richText && text[i] == '<' && TagLength(text, i) is var tag and > 0)
            {
                i += tag;
                continue;
            }
            // An unpaired surrogate becomes the replacement character and uses up one char, so the
            // loop always advances.
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                rune = Rune.ReplacementChar;
                used = 1;
            }
            i += used;
            if (count == _codepoints.Length)
                Array.Resize(ref _codepoints, count * 2);
            _codepoints[count++] = rune.Value;
        }

        var lineStart = 0;
        var lineWidth = 0f;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        for (var i = 0; i < count; i++)
        {
            var cp = _codepoints[i];
            // The newline belongs to neither line. A text ending in one gets an empty last line
            // from the final AddLine.
            if (cp == '\n')
            {
                AddLine(lineStart, i - lineStart, lineWidth);
                lineStart = i + 1;
                lineWidth = 0;
                lastSpace = -1;
                continue;
            }
            var advance = metrics.Advance(font, cp, size);
            // Requiring i > lineStart puts at least one character on each line, even when the
            // width is smaller than a glyph. A space never causes a break; it may hang over the
            // edge.
            if (wrap && lineWidth + advance > maxWidth && i > lineStart && cp != ' ')
            {
                // With advances of 10 and a width of 50, "abc def" overflows at 'e': "abc" is
                // stored with width 30, and the new line starts at 'd'.
                if (lastSpace >= lineStart)
                {
                    // break after the last space; the space itself is dropped
                    AddLine(lineStart, lastSpace - lineStart, widthAtSpace);
                    lineStart = lastSpace + 1;
                    // Measures only what precedes i; the advance of the current character is added
                    // at the end of the loop.
                    lineWidth = MeasureRange(lineStart, i, font, size, metrics);
                }
                else
                {
                    // A word with no space before it is cut where it overflows: at width 30,
                    // "abcdef" becomes "abc" and "def".
                    AddLine(lineStart, i - lineStart, lineWidth);
                    lineStart = i;
                    lineWidth = 0;
                }
                lastSpace = -1;
            }
            if (cp == ' ')
            {
                lastSpace = i;
                // Taken before the space's own advance is added, so the dropped space does not
                // widen the line and shift its alignment.
                widthAtSpace = lineWidth;
            }
            lineWidth += advance;
        }
        // Runs even when no characters are left, so an empty text still has one line and the
        // height of one.
        AddLine(lineStart, count - lineStart, lineWidth);
    }

    private static readonly string[] s_tags = ["b", "i", "color", "size", "material", "quad"];

    /// <summary>The length of a markup tag (bold, italic, colour, size) starting at <paramref name="start"/>, or 0.
    /// Markup is left out of the drawn text.</summary>
    internal static int TagLength(string text, int start)
    {
        var end = text.IndexOf('>', start + 1);
        if (end < 0)
            return 0;
        // For "<color=red>" the body is "color=red", the name "color" and the result 11. A leading
        // slash is dropped first, so "</b>" gives 4.
        var body = text.AsSpan(start + 1, end - start - 1);
        if (body.Length > 0 && body[0] == '/')
            body = body[1..];
        var eq = body.IndexOf('=');
        var name = eq < 0 ? body : body[..eq];
        foreach (var tag in s_tags)
        {
            if (name.Equals(tag, StringComparison.OrdinalIgnoreCase))
                return end - start + 1;
        }
        return 0;
    }

    private float MeasureRange(int from, int to, Font? font, float size, IFontMetrics metrics)
    {
        var w = 0f;
        for (var i = from; i < to; i++)
            w += metrics.Advance(font, _codepoints[i], size);
        return w;
    }

    private void AddLine(int start, int count, float width)
    {
        if (LineCount == _lines.Length)
            Array.Resize(ref _lines, LineCount * 2);
        _lines[LineCount++] = new Line { Start = start, Count = count, Width = width };
        if (width > Width)
            Width = width;
    }

    /// <summary>
    /// No string passed to IsCurrent can be the same reference as null, so the next check fails and
    /// leads to a rebuild.
    /// </summary>
    public void Invalidate() => _text = null;

    public override string ToString()
    {
        var sb = new StringBuilder();
        for (var i = 0; i < LineCount; i++)
        {
            foreach (var cp in LineCodepoints(i))
                sb.Append(char.ConvertFromUtf32(cp));
            // Ends each line with a bar, so "ab\nc" reads "ab|c|".
            sb.Append('|');
        }
        return sb.ToString();
    }
}
