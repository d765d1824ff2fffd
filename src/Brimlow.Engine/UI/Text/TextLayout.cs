namespace Brimlow.Engine.UI;

public enum TextOverflow
{
    /// <summary>Lines past the rectangle are still drawn.</summary>
    Overflow,
    /// <summary>Lines that do not fit the rectangle's height are dropped.</summary>
    Truncate,
    /// <summary>Like truncate, and the last shown line ends in "...".</summary>
    Ellipsis,
}

/// <summary>One piece of a laid-out line with a single style.</summary>
public readonly record struct TextRunLayout(string Text, int SourceStart, float X, float Width, float FontSize, TextStyle Style, Color? Color);

/// <summary>One laid-out line: its runs, width and top (Y down from the text block's top).</summary>
public readonly record struct TextLineLayout(int FirstRun, int RunCount, float Width, float Top, int SourceStart, int SourceLength);

/// <summary>Text broken into lines and styled runs for a width. Built only when its inputs change.</summary>
public sealed class TextLayout
{
    public const string Ellipsis = "...";
    public const float SuperscriptScale = 0.6f;

    private readonly List<TextRunLayout> _runs = new();
    private readonly List<TextLineLayout> _lines = new();

    public IReadOnlyList<TextRunLayout> Runs => _runs;
    public IReadOnlyList<TextLineLayout> Lines => _lines;
    public float Width { get; private set; }
    public float Height { get; private set; }
    public float LineHeight { get; private set; }
    public bool Truncated { get; private set; }

    /// <summary>
    /// Lays text out. maxWidth &lt;= 0 or wrap off means no wrapping; maxHeight &lt;= 0 means no height limit.
    /// </summary>
    public void Build(RichText text, ITextMeasurer m, float fontSize, bool wrap, float maxWidth, float maxHeight, TextOverflow overflow, float lineSpacing)
    {
        _runs.Clear();
        _lines.Clear();
        Truncated = false;
        string s = text.Plain;
        LineHeight = m.LineHeight(fontSize) * (lineSpacing <= 0 ? 1 : lineSpacing);
        if (s.Length == 0)
        {
            Width = 0;
            Height = 0;
            return;
        }

        var spans = text.Spans;
        bool limitWidth = wrap && maxWidth > 0;
        if (spans.Count == 1 && s.IndexOf('\n') < 0)
        {
            // one style on one line that fits: the common label, laid out without per-character work
            var only = spans[0];
            float size = (only.Style & TextStyle.Superscript) != 0 ? fontSize * SuperscriptScale : fontSize;
            float w = m.MeasureWidth(s, size, only.Style);
            bool fits = maxWidth <= 0 || w <= maxWidth + 0.01f;
            if (fits || (!limitWidth && overflow != TextOverflow.Ellipsis))
            {
                _runs.Add(new TextRunLayout(s, 0, 0, w, size, only.Style, only.Color));
                _lines.Add(new TextLineLayout(0, 1, w, 0, 0, s.Length));
                Width = w;
                Height = LineHeight;
                return;
            }
        }

        // per-character style index and advance
        var spanOf = new int[s.Length];
        var adv = new float[s.Length];
        for (int si = 0; si < spans.Count; si++)
        {
            var sp = spans[si];
            float size = (sp.Style & TextStyle.Superscript) != 0 ? fontSize * SuperscriptScale : fontSize;
            for (int i = sp.Start; i < sp.Start + sp.Length; i++)
            {
                spanOf[i] = si;
                adv[i] = s[i] == '\n' ? 0 : m.MeasureWidth(s.AsSpan(i, 1), size, sp.Style);
            }
        }

        var lineRanges = new List<(int Start, int End)>();
        int start = 0;
        while (start <= s.Length)
        {
            int end = start;
            float w = 0;
            int lastBreak = -1;
            bool hard = false;
            while (end < s.Length)
            {
                char c = s[end];
                if (c == '\n') { hard = true; break; }
                if (limitWidth && w + adv[end] > maxWidth + 0.01f && end > start && c != ' ')
                    break;
                w += adv[end];
                if (c == ' ') lastBreak = end;
                end++;
            }
            if (end < s.Length && !hard && limitWidth)
            {
                // soft break: go back to the last space when there is one on this line
                if (lastBreak >= start)
                {
                    lineRanges.Add((start, TrimEnd(s, start, lastBreak)));
                    start = lastBreak + 1;
                    while (start < s.Length && s[start] == ' ') start++;
                    continue;
                }
                lineRanges.Add((start, end));
                start = end;
                continue;
            }
            lineRanges.Add((start, limitWidth ? TrimEnd(s, start, end) : end));
            if (!hard) break;
            start = end + 1;
            if (start == s.Length) { lineRanges.Add((start, start)); break; }
        }

        int maxLines = lineRanges.Count;
        if (overflow != TextOverflow.Overflow && maxHeight > 0)
            maxLines = Math.Max(1, (int)MathF.Floor((maxHeight + 0.01f) / LineHeight));
        bool cut = lineRanges.Count > maxLines;
        if (cut)
        {
            lineRanges.RemoveRange(maxLines, lineRanges.Count - maxLines);
            Truncated = true;
        }

        float widest = 0;
        for (int li = 0; li < lineRanges.Count; li++)
        {
            var (ls, le) = lineRanges[li];
            bool ellipsis = false;
            if (overflow == TextOverflow.Ellipsis && maxWidth > 0)
            {
                bool last = li == lineRanges.Count - 1;
                float lw = Sum(adv, ls, le);
                if ((last && cut) || lw > maxWidth + 0.01f)
                {
                    var lastStyle = le > ls ? spans[spanOf[le - 1]] : spans[spanOf[Math.Min(ls, s.Length - 1)]];
                    float ew = m.MeasureWidth(Ellipsis, fontSize, lastStyle.Style);
                    while (le > ls && Sum(adv, ls, le) + ew > maxWidth + 0.01f) le--;
                    while (le > ls && s[le - 1] == ' ') le--;
                    ellipsis = true;
                    Truncated = true;
                }
            }
            int firstRun = _runs.Count;
            float x = 0;
            int i = ls;
            while (i < le)
            {
                int si = spanOf[i];
                int j = i;
                while (j < le && spanOf[j] == si) j++;
                var sp = spans[si];
                float size = (sp.Style & TextStyle.Superscript) != 0 ? fontSize * SuperscriptScale : fontSize;
                string piece = s.Substring(i, j - i);
                float pw = m.MeasureWidth(piece, size, sp.Style);
                _runs.Add(new TextRunLayout(piece, i, x, pw, size, sp.Style, sp.Color));
                x += pw;
                i = j;
            }
            if (ellipsis)
            {
                var sp = spans[spanOf[Math.Clamp(le - 1, 0, s.Length - 1)]];
                var style = sp.Style & ~TextStyle.Superscript;
                float ew = m.MeasureWidth(Ellipsis, fontSize, style);
                _runs.Add(new TextRunLayout(Ellipsis, le, x, ew, fontSize, style, sp.Color));
                x += ew;
            }
            _lines.Add(new TextLineLayout(firstRun, _runs.Count - firstRun, x, li * LineHeight, ls, le - ls));
            widest = MathF.Max(widest, x);
        }
        Width = widest;
        Height = _lines.Count * LineHeight;
    }

    private static int TrimEnd(string s, int start, int end)
    {
        while (end > start && s[end - 1] == ' ') end--;
        return end;
    }

    private static float Sum(float[] adv, int from, int to)
    {
        float w = 0;
        for (int i = from; i < to; i++) w += adv[i];
        return w;
    }
}
