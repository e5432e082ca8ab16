/*
 * Turns a string into positioned lines and coloured runs inside a box, and maps between character
 * indices and points for carets and hit tests. Update compares its inputs with the stored ones
 * and, on a difference, calls Build, which splits the text at newlines, wraps each paragraph, then
 * measures and aligns the resulting ranges. The caret and hit-test methods read what the last
 * Build left, so Update has to run first. Indices count UTF-16 units of Text, after colour tags
 * are removed, not of the string passed in.
 */
using System.Globalization;
using System.Numerics;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.UI;

/// <summary>
/// Lines and runs of a text for one set of <see cref="TextLayoutSettings"/>, measured with an
/// <see cref="IFontMetrics"/>. <see cref="Update"/> rebuilds only when the text, the settings or the
/// metrics changed, so drawing a label every frame does not allocate.
/// </summary>
public sealed class TextLayout
{
    private const string NoLineStart = "、。，．,.」』）)]｝】〉》！？!?ーぁぃぅぇぉっゃゅょァィゥェォッャュョ…‥";

    private readonly List<TextLine> _lines = new();
    private readonly List<TextRun> _runs = new();
    private readonly List<(int Start, int End, DrawColor Color)> _spans = new();
    private readonly Dictionary<int, Vector2> _caretCache = new();
    private string? _source;
    private TextLayoutSettings _settings;
    private IFontMetrics? _metrics;

    /// <summary>The text that is laid out (colour tags removed when rich text is on).</summary>
    public string Text { get; private set; } = string.Empty;

    public IReadOnlyList<TextLine> Lines => _lines;

    public IReadOnlyList<TextRun> Runs => _runs;

    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>Distance between two lines' tops.</summary>
    public float LineHeight { get; private set; }

    /// <summary>How many times the layout was rebuilt (diagnostics and tests).</summary>
    public int BuildCount { get; private set; }

    /// <summary>Lays the text out again if anything changed; true when it did.</summary>
    public bool Update(string? text, in TextLayoutSettings settings, IFontMetrics metrics)
    {
        text ??= string.Empty;
        // Metrics are compared by reference, settings by value. A null text has become empty by
        // now, so a null _source, as Invalidate leaves it, cannot match.
        if (ReferenceEquals(_metrics, metrics) && _settings == settings && string.Equals(_source, text, StringComparison.Ordinal))
        {
            return false;
        }

        _source = text;
        _settings = settings;
        _metrics = metrics;
        Build();
        return true;
    }

    /// <summary>Forgets the cached inputs, so the next <see cref="Update"/> rebuilds.</summary>
    public void Invalidate() => _source = null;

    /// <summary>Position (box coordinates, y downward) of a caret before source index <paramref name="index"/>.</summary>
    public Vector2 CaretPosition(int index)
    {
        if (_lines.Count == 0 || _metrics == null)
        {
            // Without lines the caret stands where a single line of zero width would be aligned.
            return new Vector2(AlignX(0), AlignY(LineHeight));
        }

        // Asked every frame by a focused field; measuring a long prefix each time would allocate.
        if (_caretCache.TryGetValue(index, out var cached))
        {
            return cached;
        }

        var line = _lines[LineOf(index)];
        // An index in spaces dropped at a wrap, or in a line break, belongs to the line before it;
        // the clamp puts its caret at that line's end.
        var offset = Math.Clamp(index - line.Start, 0, line.Length);
        var position = new Vector2(line.X + Measure(line.Start, offset), line.Y);
        if (_caretCache.Count > 16)
        {
            _caretCache.Clear();
        }

        _caretCache[index] = position;
        return position;
    }

    /// <summary>The source index nearest to a point in box coordinates (y downward).</summary>
    public int IndexAt(Vector2 point)
    {
        if (_lines.Count == 0)
        {
            return 0;
        }

        var lineIndex = LineHeight <= 0 ? 0 : (int)MathF.Floor((point.Y - _lines[0].Y) / LineHeight);
        var line = _lines[Math.Clamp(lineIndex, 0, _lines.Count - 1)];
        var i = line.Start;
        var end = line.Start + line.Length;
        var x = line.X;
        while (i < end)
        {
            var len = ElementLength(Text, i, end);
            var w = Measure(i, len);
            // The left half of an element gives the index before it, the right half the one after.
            // With elements 10 wide from x 0, point 14 passes the first (14 >= 5) and stops at the
            // second (14 < 15), so the result is 1.
            if (point.X < x + (w / 2))
            {
                return i;
            }

            x += w;
            i += len;
        }

        return end;
    }

    /// <summary>Index of the line that holds source index <paramref name="index"/>.</summary>
    public int LineOf(int index)
    {
        for (var i = 0; i < _lines.Count; i++)
        {
            // The last line has no upper bound, so an index past the text falls on it; with no
            // lines the method returns -1.
            var next = i + 1 < _lines.Count ? _lines[i + 1].Start : int.MaxValue;
            if (index < next)
            {
                return i;
            }
        }

        return _lines.Count - 1;
    }

    private void Build()
    {
        BuildCount++;
        _caretCache.Clear();
        _lines.Clear();
        _runs.Clear();
        var s = _settings;
        Text = s.RichText ? RichTextParser.Parse(_source!, _spans) : _source!;
        if (!s.RichText)
        {
            _spans.Clear();
        }

        LineHeight = _metrics!.LineHeight(s.Font, s.FontSize) * (s.LineSpacing <= 0 ? 1 : s.LineSpacing);
        var text = Text;
        var pending = new List<(int Start, int End)>();
        var paragraphStart = 0;
        // The bound includes text.Length so that a trailing newline yields an empty last line: "a"
        // plus a newline gives the ranges (0, 1) and (2, 2).
        while (paragraphStart <= text.Length)
        {
            var nl = text.IndexOf('\n', paragraphStart);
            var paragraphEnd = nl < 0 ? text.Length : nl;
            var visibleEnd = paragraphEnd > paragraphStart && text[paragraphEnd - 1] == '\r' ? paragraphEnd - 1 : paragraphEnd;
            if (s.Wrap && s.BoxWidth > 0)
            {
                WrapParagraph(paragraphStart, visibleEnd, pending);
            }
            else
            {
                pending.Add((paragraphStart, visibleEnd));
            }

            if (nl < 0)
            {
                break;
            }

            paragraphStart = nl + 1;
        }

        if (text.Length == 0)
        {
            // The loop adds one empty range even for an empty text; dropping it leaves no lines
            // and a zero Size.
            pending.Clear();
        }

        var total = pending.Count * LineHeight;
        // Vertical alignment needs the final line count, so the ranges are collected first. Three
        // lines of height 20 centred in a box of 100 start at 20, 40 and 60.
        var top = AlignY(total);
        var widest = 0f;
        for (var i = 0; i < pending.Count; i++)
        {
            var (start, end) = pending[i];
            var width = Measure(start, end - start);
            widest = Math.Max(widest, width);
            var x = AlignX(width);
            var firstRun = _runs.Count;
            AddRuns(start, end, x);
            _lines.Add(new TextLine(start, end - start, x, top + (i * LineHeight), width, firstRun, _runs.Count - firstRun));
        }

        Size = new Vector2(widest, total);
    }

    private void WrapParagraph(int start, int end, List<(int Start, int End)> lines)
    {
        var text = Text;
        var lineStart = start;
        var width = 0f;
        var lastSpace = -1;
        var i = start;
        while (i < end)
        {
            var len = ElementLength(text, i, end);
            var w = Measure(i, len);
            // Requiring i > lineStart leaves an element wider than the box on its line; otherwise
            // the loop would break before it forever.
            if (width + w > _settings.BoxWidth && i > lineStart)
            {
                // lastSpace is the index after the latest space. With unit widths and a box of 5,
                // "ab cde" overflows at index 5 and breaks at 3, giving "ab" and "cde"; without a
                // usable space the break falls right before i.
                var breakAt = text[i] == ' ' || lastSpace <= lineStart ? i : lastSpace;
                // A break between two elements must not put such a character first, so the element
                // before it moves down too: "あいう。" in a box three wide becomes "あい" and "う。". A
                // line of one element has nothing to spare and keeps the break.
                if (breakAt == i && NoLineStart.Contains(text[i]) && PreviousElement(lineStart, i) is var prev && prev > lineStart)
                {
                    breakAt = prev;
                }

                lines.Add((lineStart, TrimEndSpaces(lineStart, breakAt)));
                lineStart = breakAt;
                while (lineStart < end && text[lineStart] == ' ')
                {
                    lineStart++;
                }

                // The break may lie before i, so what is carried over is measured again, and
                // element i is then retried against the new line.
                width = Measure(lineStart, Math.Max(0, i - lineStart));
                lastSpace = -1;
                if (lineStart > i)
                {
                    i = lineStart;
                }

                continue;
            }

            width += w;
            if (text[i] == ' ')
            {
                lastSpace = i + 1;
            }

            i += len;
        }

        lines.Add((lineStart, end));
    }

    private int PreviousElement(int lineStart, int index)
    {
        var i = lineStart;
        var prev = lineStart;
        while (i < index)
        {
            prev = i;
            i += ElementLength(Text, i, index);
        }

        return prev;
    }

    private int TrimEndSpaces(int start, int end)
    {
        while (end > start && Text[end - 1] == ' ')
        {
            end--;
        }

        return end;
    }

    private void AddRuns(int start, int end, float lineX)
    {
        // Without spans each line gets exactly one run, even an empty line; with spans an empty
        // line gets none.
        if (_spans.Count == 0)
        {
            _runs.Add(new TextRun(start == 0 && end == Text.Length ? Text : Text[start..end], lineX, null));
            return;
        }

        var i = start;
        while (i < end)
        {
            var color = ColorAt(i, out var until);
            var runEnd = Math.Min(end, until);
            _runs.Add(new TextRun(Text[i..runEnd], lineX + Measure(start, i - start), color));
            i = runEnd;
        }
    }

    /// <summary>
    /// Later spans win where they overlap, and until is the nearest index where the colour may
    /// change. With spans (0, 10, A) and (3, 5, B), index 0 gives A until 3, index 3 gives B until
    /// 5, and index 5 gives A until 10. It lies beyond index in every case, which keeps AddRuns
    /// advancing.
    /// </summary>
    private DrawColor? ColorAt(int index, out int until)
    {
        DrawColor? color = null;
        until = int.MaxValue;
        foreach (var (s, e, c) in _spans)
        {
            if (s > index)
            {
                until = Math.Min(until, s);
            }
            else if (index < e)
            {
                color = c;
                until = Math.Min(until, e);
            }
        }

        return color;
    }

    private float Measure(int start, int length) =>
        length <= 0 ? 0 : _metrics!.Measure(Text.Substring(start, length), _settings.Font, _settings.FontSize).X;

    /// <summary>
    /// The result is negative for centred or right-aligned text wider than the box: width 120 in
    /// 100 gives -10 when centred.
    /// </summary>
    private float AlignX(float width) => _settings.Alignment switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (_settings.BoxWidth - width) / 2,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => _settings.BoxWidth - width,
        _ => 0,
    };

    private float AlignY(float height) => _settings.Alignment switch
    {
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (_settings.BoxHeight - height) / 2,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => _settings.BoxHeight - height,
        _ => 0,
    };

    /// <summary>Length of the user-perceived character at <paramref name="index"/>; a surrogate pair is never split.</summary>
    internal static int ElementLength(string text, int index, int end)
    {
        var len = StringInfo.GetNextTextElementLength(text.AsSpan(index, end - index));
        // At least 1, because callers advance by this length and would otherwise stall.
        return Math.Max(1, len);
    }
}
