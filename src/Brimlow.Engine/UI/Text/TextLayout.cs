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

    /// <summary>A soft hyphen: where a word may break. It is not drawn, unless a line breaks there: then a "-" is.</summary>
    public const char SoftHyphen = '\u00AD';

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
        bool soft = s.IndexOf(SoftHyphen) >= 0;
        if (spans.Count == 1 && s.IndexOf('\n') < 0 && !soft)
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
                adv[i] = s[i] is '\n' or SoftHyphen ? 0 : m.MeasureWidth(s.AsSpan(i, 1), size, sp.Style);
            }
        }

        // Lines break between words: at a space, after a hyphen, or at a soft hyphen (which then shows as "-").
        // Only a word that is wider than the line by itself is cut where the line is full.
        var lineRanges = new List<(int Start, int End, bool Hyphen)>();
        int start = 0;
        while (start <= s.Length)
        {
            int end = start;
            float w = 0;
            int lastSpace = -1, lastHyphen = -1, lastSoft = -1;
            bool hard = false;
            while (end < s.Length)
            {
                char c = s[end];
                if (c == '\n') { hard = true; break; }
                if (limitWidth && w + adv[end] > maxWidth + 0.01f && end > start && c != ' ' && c != SoftHyphen)
                    break;
                w += adv[end];
                if (c == ' ') lastSpace = end;
                else if (c == '-' && end > start) lastHyphen = end;
                else if (c == SoftHyphen && end > start && w + HyphenWidth(m, spans, spanOf, end, fontSize) <= maxWidth + 0.01f) lastSoft = end;
                end++;
            }
            if (end < s.Length && !hard && limitWidth)
            {
                int best = Math.Max(lastSpace, Math.Max(lastHyphen, lastSoft));
                if (best >= start && best == lastSpace)
                {
                    lineRanges.Add((start, TrimEnd(s, start, lastSpace), false));
                    start = lastSpace + 1;
                    while (start < s.Length && s[start] == ' ') start++;
                    continue;
                }
                if (best >= start && best == lastHyphen)
                {
                    lineRanges.Add((start, lastHyphen + 1, false));
                    start = lastHyphen + 1;
                    continue;
                }
                if (best >= start && best == lastSoft)
                {
                    lineRanges.Add((start, lastSoft, true));
                    start = lastSoft + 1;
                    continue;
                }
                lineRanges.Add((start, end, false));
                start = end;
                continue;
            }
            lineRanges.Add((start, limitWidth ? TrimEnd(s, start, end) : end, false));
            if (!hard) break;
            start = end + 1;
            if (start == s.Length) { lineRanges.Add((start, start, false)); break; }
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
            var (ls, le, hyphen) = lineRanges[li];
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
                if (soft) piece = piece.Replace(SoftHyphen.ToString(), string.Empty, StringComparison.Ordinal);
                if (piece.Length > 0)
                {
                    float pw = m.MeasureWidth(piece, size, sp.Style);
                    _runs.Add(new TextRunLayout(piece, i, x, pw, size, sp.Style, sp.Color));
                    x += pw;
                }
                i = j;
            }
            if (hyphen && !ellipsis)
            {
                var sp = spans[spanOf[Math.Clamp(le, 0, s.Length - 1)]];
                float size = (sp.Style & TextStyle.Superscript) != 0 ? fontSize * SuperscriptScale : fontSize;
                float hw = m.MeasureWidth("-", size, sp.Style);
                _runs.Add(new TextRunLayout("-", le, x, hw, size, sp.Style, sp.Color));
                x += hw;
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

    private static float HyphenWidth(ITextMeasurer m, IReadOnlyList<StyledSpan> spans, int[] spanOf, int at, float fontSize)
    {
        var sp = spans[spanOf[at]];
        float size = (sp.Style & TextStyle.Superscript) != 0 ? fontSize * SuperscriptScale : fontSize;
        return m.MeasureWidth("-", size, sp.Style);
    }

    /// <summary>
    /// The width of the widest piece of the text that no line may break inside (a word, up to a space, a hyphen,
    /// a soft hyphen or a new line), at a font size. A wrapping label whose widest word is wider than its rectangle
    /// shrinks rather than cut the word.
    /// </summary>
    public static float WidestWord(RichText text, ITextMeasurer m, float fontSize)
    {
        string s = text.Plain;
        float widest = 0, w = 0;
        foreach (var sp in text.Spans)
        {
            float size = (sp.Style & TextStyle.Superscript) != 0 ? fontSize * SuperscriptScale : fontSize;
            for (int i = sp.Start; i < sp.Start + sp.Length && i < s.Length; i++)
            {
                char c = s[i];
                if (c is ' ' or '\n') { widest = MathF.Max(widest, w); w = 0; continue; }
                if (c == SoftHyphen) { widest = MathF.Max(widest, w + m.MeasureWidth("-", size, sp.Style)); w = 0; continue; }
                w += m.MeasureWidth(s.AsSpan(i, 1), size, sp.Style);
                if (c == '-') { widest = MathF.Max(widest, w); w = 0; }
            }
        }
        return MathF.Max(widest, w);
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
